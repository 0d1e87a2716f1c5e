/*
 * Builds the db command with two independent subcommands. migrate finds a connection string and
 * has the schema brought up to date, while keys opens no database and only generates a pair and
 * prints it.
 */
using System.CommandLine;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Admin.Commands;

/// <summary>db migrate | db keys</summary>
internal static class DbCommand
{
    public static Command Create(AdminContext ctx)
    {
        var db = new Command("db", "The server database: schema migrations and signing keys.");
        var migrate = new Command("migrate", "Bring the PostgreSQL database given with --database (or Cloud:Database) up to this build's schema.");
        migrate.SetAction(p => ctx.Run(null, () =>
        {
            // Looked up inside the callback, so that a missing connection string is raised within
            // ctx.Run, just like a failure of the migration itself.
            var cs = ctx.DatabaseOf(p, AdminContext.LoadOptions(AdminContext.LoadConfiguration()))
                ?? throw new AdminException("Say which database with --database CONNSTRING (or the Cloud:Database setting).");
            var (from, to) = PostgresDatabase.Migrate(cs);
            ctx.Output.WriteLine(from == to ? $"The schema is current (version {to})." : $"Schema brought from version {from} to {to}.");
        }));

        var keys = new Command("keys", "Make a new pair of signing keys, printed as environment settings: run it once per database and give the same pair to every server of it.");
        keys.SetAction(_ =>
        {
            var (idKey, sessionKey) = IdentityKeys.GenerateText();
            // Every call makes a different pair; a second run handed to one more server would split the players.
            ctx.Error.WriteLine("A new pair of signing keys: give these same two values to every server of this database (running db keys again makes a different pair).");
            // The notice goes to ctx.Error and only the two NAME=value lines go to ctx.Output, so
            // captured output can be used as settings without editing.
            ctx.Output.WriteLine("HOOPSWING_Cloud__IdTokenSigningKey=" + idKey);
            ctx.Output.WriteLine("HOOPSWING_Cloud__SessionSigningKey=" + sessionKey);
            return ExitCodes.Ok;
        });

        db.Subcommands.Add(migrate);
        db.Subcommands.Add(keys);
        return db;
    }
}
