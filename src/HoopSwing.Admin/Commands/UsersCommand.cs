/*
 * Builds the users command: list and show are made here, and revoke-sessions comes from
 * RevokeSessionsCommand. list and show print accounts through the same Table method, show by
 * wrapping its one user in a collection. show then goes on to the profile document, unless the
 * account is damaged or has none.
 */
using System.CommandLine;
using System.Globalization;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>users list | users show &lt;user&gt; | users revoke-sessions &lt;user&gt;</summary>
internal static class UsersCommand
{
    public static Command Create(AdminContext ctx)
    {
        var users = new Command("users", "List and show users.");
        var list = new Command("list", "List every user with balances and last sign-in.");
        list.SetAction((p, cancel) => ctx.Act(p, async admin => ctx.Console.Write(Table(await admin.ListUsersAsync(cancel)))));

        var user = AdminContext.UserArgument();
        var show = new Command("show", "Show one user's account and profile document.");
        show.Arguments.Add(user);
        show.SetAction((p, cancel) => ctx.Act(p, admin => ShowAsync(ctx.Console, admin, p.GetValue(user)!, cancel)));

        users.Subcommands.Add(list);
        users.Subcommands.Add(show);
        users.Subcommands.Add(RevokeSessionsCommand.Create(ctx));
        return users;
    }

    private static async Task ShowAsync(IAnsiConsole console, IOperator admin, string user, CancellationToken cancel)
    {
        var u = await admin.FindUserAsync(user, cancel);
        console.Write(Table([u]));
        // Thrown only after the summary row is printed, so the operator still sees which account
        // is damaged before the command fails.
        if (u.Damage is not null) throw new CloudException(CloudErrorCode.DataLoss, u.Damage);
        // This has to come before GetProfileAsync, which throws in ServerOperator when there is no
        // document; here that is a normal state and not an error.
        if (!u.HasProfile)
        {
            console.WriteLine("(no profile document yet)");
            return;
        }
        var fields = new Table().AddColumn("field").AddColumn("value");
        // Asks by the uid just found, not by what was typed. Ordinal sorting gives the same order
        // under every culture, with capitals before small letters.
        foreach (var (k, v) in (await admin.GetProfileAsync(u.Uid, cancel)).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            fields.AddRow(Markup.Escape(k), Markup.Escape(CloudAdmin.Describe(v)));
        console.Write(fields);
    }

    private static Table Table(IEnumerable<UserSummary> users)
    {
        var table = new Table().AddColumn("uid").AddColumn("e-mail").AddColumn("name").AddColumn("coins").AddColumn("gems").AddColumn("device")
            .AddColumn("last sign-in").AddColumn("profile");
        // Damage is tested before HasProfile, so a damaged account is never listed as ok.
        foreach (var u in users)
            table.AddRow(Markup.Escape(u.Uid), Markup.Escape(u.Email), Markup.Escape(u.DisplayName),
                CloudAdmin.Describe(u.Coins), CloudAdmin.Describe(u.Gems), Markup.Escape(u.DeviceId ?? "—"),
                u.LastSignIn?.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture) ?? "—",
                u.IsDamaged ? "damaged" : u.HasProfile ? "ok" : "none");
        return table;
    }
}
