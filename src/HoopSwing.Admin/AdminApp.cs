using System.CommandLine;
using System.Globalization;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.Extensions.Configuration;
using Spectre.Console;

namespace HoopSwing.Admin;

/// <summary>
/// The operator tool for the embedded backend. It opens the same cloud folder the game uses (moved with --data-dir),
/// changes it with full rights, and every change reaches a running game through the change feed.
/// </summary>
public static class AdminApp
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = output == Console.Out ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = output == Console.Out ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        // Piped or captured output is read by people and scripts alike: never wrap uids and e-mails mid-word.
        if (output != Console.Out || Console.IsOutputRedirected) console.Profile.Width = 240;
        var dataDir = new Option<string?>("--data-dir") { Description = "The game's data folder (default: $XDG_DATA_HOME/hoopswing).", Recursive = true };
        var create = new Option<bool>("--create") { Description = "Create a new, empty backend when the data folder has none.", Recursive = true };
        var cloud = new Option<string?>("--cloud")
        {
            Description = "Work on the HoopSwing server at this URL through its operator API; the key comes from the setting Operator:Key (HOOPSWING_Operator__Key).",
            HelpName = "URL",
            Recursive = true,
        };
        var database = new Option<string?>("--database")
        {
            Description = "Work straight on a server's PostgreSQL database (a connection string; default: the Cloud:Database setting, HOOPSWING_Cloud__Database).",
            Recursive = true,
        };
        var root = new RootCommand("HoopSwing operator tool: users, balances, offers and the app essentials of the embedded cloud, a server, or a server's database.");
        root.Options.Add(dataDir);
        root.Options.Add(create);
        root.Options.Add(cloud);
        root.Options.Add(database);

        // A connection string given on the command line wins over the setting; either one means server mode.
        string? DatabaseOf(ParseResult parse, CloudOptions options) =>
            parse.GetValue(database) is { Length: > 0 } cs ? cs : string.IsNullOrWhiteSpace(options.Database) ? null : options.Database;

        int Act(ParseResult parse, Action<IOperator> work)
        {
            DataFolders? folders = null;
            try
            {
                var config = LoadConfiguration();
                if (parse.GetValue(cloud) is { } server)
                {
                    if (!CloudOptions.IsServerUrl(server)) throw new AdminException($"--cloud: '{server}' is not an http or https URL of a server.");
                    // The key is a setting, never an argument: command lines show up in process lists and shell history.
                    var key = config["Operator:Key"];
                    if (string.IsNullOrEmpty(key)) throw new AdminException("--cloud needs the operator key in the setting Operator:Key (environment variable HOOPSWING_Operator__Key).");
                    using var remote = new ServerOperator(server, key);
                    work(remote);
                    return 0;
                }
                var options = LoadOptions(config);
                if (DatabaseOf(parse, options) is { } cs)
                {
                    // The tool signs and checks no token, so without the servers' keys in its settings a throwaway pair serves.
                    var keys = string.IsNullOrWhiteSpace(options.IdTokenSigningKey) && string.IsNullOrWhiteSpace(options.SessionSigningKey)
                        ? IdentityKeys.Generate() : IdentityKeys.FromOptions(options);
                    using var direct = CloudBackend.OpenPostgres(cs, keys, options);
                    work(new LocalOperator(direct.Admin));
                    return 0;
                }
                folders = DataFolders.Resolve(parse.GetValue(dataDir));
                CheckDataFolder(folders, parse.GetValue(create));
                using var backend = CloudBackend.Open(folders.Cloud, options);
                work(new LocalOperator(backend.Admin));
                return 0;
            }
            catch (DataFolderException e)
            {
                error.WriteLine("error: " + e.Message);
                return 3;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: The data folder {folders?.Root ?? "(unresolved)"} cannot be used: {e.Message}");
                return 3;
            }
            catch (AdminException e)
            {
                error.WriteLine("error: " + e.Message);
                return 2;
            }
            catch (CloudException e) when (e.Code is CloudErrorCode.Unauthenticated or CloudErrorCode.PermissionDenied)
            {
                // A server that turns the key away refused the request; nothing is wrong with a data folder.
                error.WriteLine($"error: {e.Message} Check the operator key in Operator:Key (HOOPSWING_Operator__Key).");
                return 2;
            }
            catch (CloudException e)
            {
                error.WriteLine("error: " + e.Message);
                return 3;
            }
            catch (ArgumentException e)
            {
                error.WriteLine("error: " + e.Message);
                return 2;
            }
        }

        var user = new Argument<string>("user") { Description = "The user's uid or e-mail address." };

        // users list | users show <user>
        var users = new Command("users", "List and show users.");
        var usersList = new Command("list", "List every user with balances and last sign-in.");
        usersList.SetAction(p => Act(p, admin => console.Write(UsersTable(admin.ListUsers()))));
        var usersShow = new Command("show", "Show one user's account and profile document.");
        usersShow.Arguments.Add(user);
        usersShow.SetAction(p => Act(p, admin =>
        {
            var u = admin.FindUser(p.GetValue(user)!);
            console.Write(UsersTable([u]));
            if (u.Damage is not null) throw new CloudException(CloudErrorCode.DataLoss, u.Damage);
            if (!u.HasProfile)
            {
                console.WriteLine("(no profile document yet)");
                return;
            }
            var fields = new Table().AddColumn("field").AddColumn("value");
            foreach (var (k, v) in admin.GetProfile(u.Uid).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                fields.AddRow(Markup.Escape(k), Markup.Escape(CloudAdmin.Describe(v)));
            console.Write(fields);
        }));
        users.Subcommands.Add(usersList);
        users.Subcommands.Add(usersShow);
        root.Subcommands.Add(users);

        // grant / take
        foreach (var (name, sign, help) in new[] { ("grant", 1L, "Give a user coins and/or gems."), ("take", -1L, "Take coins and/or gems from a user.") })
        {
            var coins = new Option<long>("--coins") { Description = "How many coins." };
            var gems = new Option<long>("--gems") { Description = "How many gems." };
            var cmd = new Command(name, help);
            cmd.Arguments.Add(user);
            cmd.Options.Add(coins);
            cmd.Options.Add(gems);
            cmd.SetAction(p => Act(p, admin =>
            {
                long c = p.GetValue(coins), g = p.GetValue(gems);
                if (c < 0 || g < 0) throw new AdminException($"Amounts are counted up from 0; use \"{(sign > 0 ? "take" : "grant")}\" to go the other way.");
                if (c == 0 && g == 0) throw new AdminException("Say how many with --coins and/or --gems.");
                var (nc, ng) = admin.AdjustBalances(p.GetValue(user)!, sign * c, sign * g);
                console.WriteLine($"coins {nc.ToString(CultureInfo.InvariantCulture)}, gems {ng.ToString(CultureInfo.InvariantCulture)}");
            }));
            root.Subcommands.Add(cmd);
        }

        // ledger <user>
        var ledger = new Command("ledger", "Show every movement of a user's coins and gems, oldest first.");
        ledger.Arguments.Add(user);
        ledger.SetAction(p => Act(p, admin =>
        {
            var entries = admin.Ledger(p.GetValue(user)!);
            if (entries.Count == 0)
            {
                console.WriteLine("No coins or gems have moved for this user yet.");
                return;
            }
            var table = new Table().AddColumns("time (UTC)", "field", "delta", "balance", "reason");
            foreach (var e in entries)
                table.AddRow(e.Time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), e.Field,
                    e.Delta.ToString("+#;-#;0", CultureInfo.InvariantCulture), e.Balance.ToString(CultureInfo.InvariantCulture), Markup.Escape(e.Reason));
            console.Write(table);
        }));
        root.Subcommands.Add(ledger);

        // offers list | create | set-status
        var offers = new Command("offers", "List, create and set the status of a user's mega offers.");
        var offersList = new Command("list", "List a user's offers, oldest first.");
        offersList.Arguments.Add(user);
        offersList.SetAction(p => Act(p, admin =>
        {
            var table = new Table().AddColumn("offerId").AddColumn("status").AddColumn("fees").AddColumn("rewardAmount").AddColumn("timestamp");
            foreach (var o in admin.ListOffers(p.GetValue(user)!))
                table.AddRow(Markup.Escape(o.OfferId), Markup.Escape(o.Status), CloudAdmin.Describe(o.Fees), CloudAdmin.Describe(o.RewardAmount), o.Time?.ToString() ?? "—");
            console.Write(table);
        }));
        var fees = new Option<long?>("--fees") { Description = "Gems needed to unlock (default: what the next offer would ask)." };
        var reward = new Option<long?>("--reward") { Description = "Coins granted on claim (default: the reward setting)." };
        var createStatus = new Option<string>("--status") { Description = "LOCKED, PENDING or COMPLETED.", DefaultValueFactory = _ => "LOCKED" };
        var offersCreate = new Command("create", "Create an offer for a user.");
        offersCreate.Arguments.Add(user);
        offersCreate.Options.Add(fees);
        offersCreate.Options.Add(reward);
        offersCreate.Options.Add(createStatus);
        offersCreate.SetAction(p => Act(p, admin =>
            console.WriteLine(admin.CreateOffer(p.GetValue(user)!, p.GetValue(fees), p.GetValue(reward), p.GetValue(createStatus)!))));
        var offerId = new Argument<string>("offerId") { Description = "The offer's id." };
        var status = new Argument<string>("status") { Description = "LOCKED, PENDING or COMPLETED." };
        var offersSet = new Command("set-status", "Set the status of one of a user's offers.");
        offersSet.Arguments.Add(user);
        offersSet.Arguments.Add(offerId);
        offersSet.Arguments.Add(status);
        offersSet.SetAction(p => Act(p, admin =>
        {
            admin.SetOfferStatus(p.GetValue(user)!, p.GetValue(offerId)!, p.GetValue(status)!);
            console.WriteLine("ok");
        }));
        offers.Subcommands.Add(offersList);
        offers.Subcommands.Add(offersCreate);
        offers.Subcommands.Add(offersSet);
        root.Subcommands.Add(offers);

        // essentials show | set
        var essentials = new Command("essentials", "Show and set \"appLink\" and \"latestVersion\" of the app essentials.");
        var essentialsShow = new Command("show", "Show the app essentials.");
        essentialsShow.SetAction(p => Act(p, admin =>
        {
            var (link, version) = admin.GetAppEssentials();
            console.Write(new Table().AddColumn("field").AddColumn("value")
                .AddRow("appLink", Markup.Escape(link ?? "—"))
                .AddRow("latestVersion", Markup.Escape(CloudAdmin.Describe(version))));
        }));
        var appLink = new Option<string?>("--app-link") { Description = "The store link (http or https)." };
        var latest = new Option<long?>("--latest-version") { Description = "The newest published version code." };
        var essentialsSet = new Command("set", "Set the app essentials.");
        essentialsSet.Options.Add(appLink);
        essentialsSet.Options.Add(latest);
        essentialsSet.SetAction(p => Act(p, admin =>
        {
            if (p.GetValue(appLink) is null && p.GetValue(latest) is null) throw new AdminException("Say what to set with --app-link and/or --latest-version.");
            admin.SetAppEssentials(p.GetValue(appLink), p.GetValue(latest));
            console.WriteLine("ok");
        }));
        essentials.Subcommands.Add(essentialsShow);
        essentials.Subcommands.Add(essentialsSet);
        root.Subcommands.Add(essentials);

        // revenue <profile>: read from the device's own folder; it needs no backend.
        var profile = new Argument<string>("profile") { Description = "The device profile (the game's --profile; \"default\" when none was given)." };
        var revenue = new Command("revenue", "Sum a device profile's ad revenue by day (UTC) from its attribution record.");
        revenue.Arguments.Add(profile);
        revenue.SetAction(p =>
        {
            string? path = null;
            try
            {
                var folders = DataFolders.Resolve(p.GetValue(dataDir));
                path = Path.Combine(folders.Device(p.GetValue(profile)!), RevenueReport.FileName);
                var summary = RevenueReport.Read(path);
                var table = new Table().AddColumn("day").AddColumn("currency").AddColumn(new TableColumn("impressions").RightAligned())
                    .AddColumn(new TableColumn("revenue").RightAligned());
                foreach (var d in summary.Days)
                    table.AddRow(d.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Markup.Escape(d.Currency),
                        d.Impressions.ToString(CultureInfo.InvariantCulture), RevenueReport.Format(d.Amount));
                foreach (var total in summary.Days.GroupBy(d => d.Currency))
                    table.AddRow("total", Markup.Escape(total.Key), total.Sum(d => d.Impressions).ToString(CultureInfo.InvariantCulture),
                        RevenueReport.Format(total.Sum(d => d.Amount)));
                if (summary.Days.Count == 0) console.WriteLine("(no ad revenue recorded)");
                else console.Write(table);
                if (summary.SkippedLines > 0)
                    error.WriteLine($"warning: skipped {summary.SkippedLines} unreadable line(s) of {summary.Path}");
                return 0;
            }
            catch (ArgumentException e)
            {
                error.WriteLine("error: " + e.Message);
                return 2;
            }
            catch (FileNotFoundException e)
            {
                error.WriteLine("error: " + e.Message);
                return 3;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: The attribution record {path ?? "(unresolved)"} cannot be read: {e.Message}");
                return 3;
            }
        });
        root.Subcommands.Add(revenue);

        // push-token refresh <profile>: a request file in the device's folder, which the running game's messaging
        // watches; a game that is not running renews the token at its next start.
        var pushToken = new Command("push-token", "Work with a device profile's push token.");
        var pushRefresh = new Command("refresh", "Make a device profile renew its push token, as the push service does now and then.");
        pushRefresh.Arguments.Add(profile);
        pushRefresh.SetAction(p =>
        {
            string? folder = null;
            try
            {
                var folders = DataFolders.Resolve(p.GetValue(dataDir));
                folder = folders.Device(p.GetValue(profile)!);
                if (!Directory.Exists(folder))
                    throw new DirectoryNotFoundException($"There is no device profile \"{p.GetValue(profile)}\" in {folders.Root} ({folder} does not exist); check the profile name and --data-dir.");
                CloudMessaging.RequestRefresh(folder);
                console.WriteLine("refresh requested");
                return 0;
            }
            catch (ArgumentException e)
            {
                error.WriteLine("error: " + e.Message);
                return 2;
            }
            catch (DirectoryNotFoundException e)
            {
                error.WriteLine("error: " + e.Message);
                return 3;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: The device folder {folder ?? "(unresolved)"} cannot be written: {e.Message}");
                return 3;
            }
        });
        pushToken.Subcommands.Add(pushRefresh);
        root.Subcommands.Add(pushToken);

        // db migrate | db keys
        var db = new Command("db", "The server database: schema migrations and signing keys.");
        var migrate = new Command("migrate", "Bring the PostgreSQL database given with --database (or Cloud:Database) up to this build's schema.");
        migrate.SetAction(p =>
        {
            try
            {
                var cs = DatabaseOf(p, LoadOptions(LoadConfiguration())) ?? throw new AdminException("Say which database with --database CONNSTRING (or the Cloud:Database setting).");
                var (from, to) = PostgresDatabase.Migrate(cs);
                output.WriteLine(from == to ? $"The schema is current (version {to})." : $"Schema brought from version {from} to {to}.");
                return 0;
            }
            catch (AdminException e) { error.WriteLine("error: " + e.Message); return 2; }
            catch (ArgumentException e) { error.WriteLine("error: " + e.Message); return 2; }
            catch (CloudException e) { error.WriteLine("error: " + e.Message); return 3; }
        });
        var keys = new Command("keys", "Make a new pair of signing keys, printed as environment settings: run it once per database and give the same pair to every server of it.");
        keys.SetAction(_ =>
        {
            var (idKey, sessionKey) = IdentityKeys.GenerateText();
            // Every call makes a different pair; a second run handed to one more server would split the players.
            error.WriteLine("A new pair of signing keys: give these same two values to every server of this database (running db keys again makes a different pair).");
            output.WriteLine("HOOPSWING_Cloud__IdTokenSigningKey=" + idKey);
            output.WriteLine("HOOPSWING_Cloud__SessionSigningKey=" + sessionKey);
            return 0;
        });
        db.Subcommands.Add(migrate);
        db.Subcommands.Add(keys);
        root.Subcommands.Add(db);

        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private sealed class DataFolderException(string message) : Exception(message);

    /// <summary>
    /// A mistyped --data-dir must not quietly start a second, empty backend with a signing key of its own: the tool
    /// works only on a folder that already holds one, unless told to create it.
    /// </summary>
    private static void CheckDataFolder(DataFolders folders, bool create)
    {
        if (File.Exists(folders.Root))
            throw new DataFolderException($"The data folder {folders.Root} is a file, not a folder; check --data-dir.");
        if (File.Exists(folders.Cloud) && !Directory.Exists(folders.Cloud))
            throw new DataFolderException($"The cloud folder {folders.Cloud} is a file, not a folder; move it away.");
        var database = Path.Combine(folders.Cloud, "cloud.db");
        if (!create && !File.Exists(database))
            throw new DataFolderException($"There is no backend in {folders.Root} ({database} does not exist); check --data-dir, or add --create to make a new one there.");
    }

    private static Table UsersTable(IEnumerable<UserSummary> users)
    {
        var table = new Table().AddColumn("uid").AddColumn("e-mail").AddColumn("name").AddColumn("coins").AddColumn("gems").AddColumn("device")
            .AddColumn("last sign-in").AddColumn("profile");
        foreach (var u in users)
            table.AddRow(Markup.Escape(u.Uid), Markup.Escape(u.Email), Markup.Escape(u.DisplayName),
                CloudAdmin.Describe(u.Coins), CloudAdmin.Describe(u.Gems), Markup.Escape(u.DeviceId ?? "—"),
                u.LastSignIn?.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture) ?? "—",
                u.IsDamaged ? "damaged" : u.HasProfile ? "ok" : "none");
        return table;
    }

    /// <summary>The same "Cloud" settings the game reads, from HOOPSWING_-prefixed environment variables.</summary>
    private static IConfiguration LoadConfiguration() => new ConfigurationBuilder().AddEnvironmentVariables("HOOPSWING_").Build();

    private static CloudOptions LoadOptions(IConfiguration config)
    {
        var options = new CloudOptions();
        config.GetSection(CloudOptions.SectionName).Bind(options);
        return options;
    }
}
