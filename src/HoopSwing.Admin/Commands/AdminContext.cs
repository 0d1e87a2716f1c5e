using System.CommandLine;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.Extensions.Configuration;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>
/// What every command shares: the options that pick the backend, the console it writes to, and the one place that
/// turns what went wrong into an error line and its exit code.
/// </summary>
internal sealed class AdminContext(IAnsiConsole console, TextWriter output, TextWriter error)
{
    public IAnsiConsole Console { get; } = console;
    public TextWriter Output { get; } = output;
    public TextWriter Error { get; } = error;

    public Option<string?> DataDir { get; } = new("--data-dir") { Description = "The game's data folder (default: $XDG_DATA_HOME/hoopswing).", Recursive = true };

    public Option<bool> Create { get; } = new("--create") { Description = "Create a new, empty backend when the data folder has none.", Recursive = true };

    public Option<string?> Cloud { get; } = new("--cloud")
    {
        Description = "Work on the HoopSwing server at this URL through its operator API; the key comes from the setting Operator:Key (HOOPSWING_Operator__Key).",
        HelpName = "URL",
        Recursive = true,
    };

    public Option<string?> Database { get; } = new("--database")
    {
        Description = "Work straight on a server's PostgreSQL database (a connection string; default: the Cloud:Database setting, HOOPSWING_Cloud__Database).",
        Recursive = true,
    };

    public Option<string?> Reason { get; } = new("--reason")
    {
        Description = "Why you make this change; it goes into the audit log (and, for grants and takes, the ledger).",
        Recursive = true,
    };

    /// <summary>Who the audit log says made a change from this machine, and why.</summary>
    private OperatorAct ActOf(ParseResult parse) =>
        OperatorAct.ForTool($"hoopswing-admin ({Environment.UserName})", parse.GetValue(Reason));

    public static Argument<string> UserArgument() => new("user") { Description = "The user's uid or e-mail address." };

    public static Argument<string> ProfileArgument() =>
        new("profile") { Description = "The device profile (the game's --profile; \"default\" when none was given)." };

    /// <summary>A connection string given on the command line wins over the setting; either one means server mode.</summary>
    public string? DatabaseOf(ParseResult parse, CloudOptions options) =>
        parse.GetValue(Database) is { Length: > 0 } cs ? cs : string.IsNullOrWhiteSpace(options.Database) ? null : options.Database;

    /// <summary>
    /// Runs work on the operator the options pick: a server's operator API (--cloud), a server's database
    /// (--database or Cloud:Database), or the embedded backend in the data folder.
    /// </summary>
    public Task<int> Act(ParseResult parse, Func<IOperator, Task> work)
    {
        var place = new Place("data folder", "used");
        return RunAsync(place, async () =>
        {
            var config = LoadConfiguration();
            if (parse.GetValue(Cloud) is { } server)
            {
                if (ServerAddress.Problem(server) is { } problem) throw new AdminException("--cloud: " + problem);
                // The key is a setting, never an argument: command lines show up in process lists and shell history.
                var key = config["Operator:Key"];
                if (string.IsNullOrEmpty(key)) throw new AdminException("--cloud needs the operator key in the setting Operator:Key (environment variable HOOPSWING_Operator__Key).");
                var reason = parse.GetValue(Reason);
                _ = OperatorAct.ForTool("check", reason); // a bad reason is refused here, before anything is sent
                using var remote = new ServerOperator(server, key, reason);
                await work(remote);
                return;
            }
            var options = LoadOptions(config);
            if (DatabaseOf(parse, options) is { } cs)
            {
                // The tool signs and checks no token, so without the servers' keys in its settings a throwaway pair serves.
                var keys = string.IsNullOrWhiteSpace(options.IdTokenSigningKey) && string.IsNullOrWhiteSpace(options.SessionSigningKey)
                    ? IdentityKeys.Generate() : IdentityKeys.FromOptions(options);
                using var direct = await CloudBackend.OpenPostgresAsync(cs, keys, options);
                await work(new LocalOperator(direct.Admin, ActOf(parse)));
                return;
            }
            var folders = DataFolders.Resolve(parse.GetValue(DataDir));
            place.Path = folders.Root;
            CheckDataFolder(folders, parse.GetValue(Create));
            using var backend = await CloudBackend.OpenAsync(folders.Cloud, options);
            await work(new LocalOperator(backend.Admin, ActOf(parse)));
        });
    }

    /// <summary>
    /// Runs one command's work and answers what goes wrong with one "error: ..." line and its exit code. A refusal
    /// is the operator's to correct (<see cref="ExitCodes.Refused"/>); anything about the data, its folder or the
    /// backend holding it is <see cref="ExitCodes.Unusable"/>.
    /// </summary>
    public int Run(Place? place, Action work)
    {
        try
        {
            work();
            return ExitCodes.Ok;
        }
        catch (Exception e) when (Refusal(place, e) is { } refusal)
        {
            return Fail(refusal.Code, refusal.Message);
        }
    }

    /// <inheritdoc cref="Run"/>
    public async Task<int> RunAsync(Place? place, Func<Task> work)
    {
        try
        {
            await work();
            return ExitCodes.Ok;
        }
        catch (Exception e) when (Refusal(place, e) is { } refusal)
        {
            return Fail(refusal.Code, refusal.Message);
        }
    }

    /// <summary>The exit code and the message of a failure the tool answers itself; null for one it does not know.</summary>
    private static (int Code, string Message)? Refusal(Place? place, Exception e) => e switch
    {
        UnusableDataException => (ExitCodes.Unusable, e.Message),
        // Ours say what is missing and where to look; the path alone would say less.
        FileNotFoundException or DirectoryNotFoundException => (ExitCodes.Unusable, e.Message),
        IOException or UnauthorizedAccessException => (ExitCodes.Unusable, place is null ? e.Message : place.Refusal(e)),
        AdminException => (ExitCodes.Refused, e.Message),
        ArgumentException => (ExitCodes.Refused, e.Message),
        CloudException => (ExitCodes.Unusable, e.Message),
        _ => null,
    };

    private int Fail(int code, string message)
    {
        Error.WriteLine("error: " + message);
        return code;
    }

    /// <summary>
    /// A mistyped --data-dir must not quietly start a second, empty backend with a signing key of its own: the tool
    /// works only on a folder that already holds one, unless told to create it.
    /// </summary>
    private static void CheckDataFolder(DataFolders folders, bool create)
    {
        if (File.Exists(folders.Root))
            throw new UnusableDataException($"The data folder {folders.Root} is a file, not a folder; check --data-dir.");
        if (File.Exists(folders.Cloud) && !Directory.Exists(folders.Cloud))
            throw new UnusableDataException($"The cloud folder {folders.Cloud} is a file, not a folder; move it away.");
        var database = Path.Combine(folders.Cloud, "cloud.db");
        if (!create && !File.Exists(database))
            throw new UnusableDataException($"There is no backend in {folders.Root} ({database} does not exist); check --data-dir, or add --create to make a new one there.");
    }

    /// <summary>The same "Cloud" settings the game reads, from HOOPSWING_-prefixed environment variables.</summary>
    public static IConfiguration LoadConfiguration() => new ConfigurationBuilder().AddEnvironmentVariables("HOOPSWING_").Build();

    public static CloudOptions LoadOptions(IConfiguration config)
    {
        var options = new CloudOptions();
        config.GetSection(CloudOptions.SectionName).Bind(options);
        return options;
    }
}

/// <summary>A file or folder of this machine that a command works on, named when the machine refuses it.</summary>
internal sealed class Place(string what, string verb)
{
    public string? Path { get; set; }

    public string Refusal(Exception e) => $"The {what} {Path ?? "(unresolved)"} cannot be {verb}: {e.Message}";
}

/// <summary>Data the tool finds unusable and says why in its own words: a folder that is a file, no backend, a damaged record.</summary>
internal sealed class UnusableDataException(string message) : Exception(message);
