/*
 * Runs the command line: Main takes the first argument as the verb, has Configuration merge the
 * remaining arguments with the other settings sources, and then serves, migrates or prints keys.
 * The exit code tells a script what happened: 0 for success, 2 for wrong usage or settings, 3 when
 * the store fails or the listening address is taken. Exceptions outside those handled kinds leave
 * Main unhandled.
 */
using HoopSwing.Cloud;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server;

/// <summary>hoopswing-server serve | migrate | keygen.</summary>
public static class Program
{
    /// <summary>
    /// The environment provider strips this prefix and reads a double underscore as a colon, so
    /// HOOPSWING_Operator__Key sets Operator:Key.
    /// </summary>
    public const string EnvironmentPrefix = "HOOPSWING_";

    /// <summary>
    /// Option names listed here must keep in step with the switch and the mappings in
    /// Configuration.
    /// </summary>
    private const string Usage = """
        usage: hoopswing-server <verb> [options]

          serve     Run the API (HTTP, or HTTPS as configured for Kestrel).
          migrate   Create or upgrade the store's schema, then exit.
          keygen    Print a new pair of identity keys for Cloud:IdTokenSigningKey and Cloud:SessionSigningKey.

        options (each also a setting, from hoopswing-server.json, the environment or the command line):
          --urls URL[;URL]          where to listen (default http://127.0.0.1:5080)
          --data-dir DIR            the embedded store's data folder (setting DataDir)
          --settings FILE           a settings file to read as well
          --allow-local-tokens      development only: issue ID tokens for the desktop sign-in (Identity:AllowLocalTokens)
          --Section:Key=value       any other setting, e.g. --Cloud:Store=postgres

        https: --urls https://0.0.0.0:443 with Kestrel:Certificates:Default:Path (a PEM certificate, with KeyPath for its
        key, or a PKCS#12 file) or Kestrel:Endpoints:NAME:Url and :Certificate:Path; behind a TLS proxy, list it in
        Server:KnownProxies (addresses or networks) so each player's own address counts for the limits.

        secrets come from the environment, e.g. HOOPSWING_Operator__Key, HOOPSWING_Cloud__IdTokenSigningKey,
        HOOPSWING_Cloud__SessionSigningKey, HOOPSWING_ConnectionStrings__Cloud,
        HOOPSWING_Kestrel__Certificates__Default__Password; never put them in a file inside the repository.
        """;

    public static async Task<int> Main(string[] args)
    {
        // The length test comes first so that args[0] is never read from an empty array. Both
        // cases print the usage, but only an explicit request for help counts as success.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string verb = args[0];
        IConfiguration config;
        try
        {
            // The verb is dropped before parsing. Settings load before the verb is looked at, so a
            // malformed settings file stops even keygen or an unknown verb with code 2.
            config = Configuration(args[1..]);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or FileNotFoundException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        try
        {
            switch (verb)
            {
                case "serve":
                    {
                        // The server is disposed when RunAsync ends or throws, before a handler
                        // below reports the error.
                        await using var server = await ServerApp.CreateAsync(config);
                        await server.RunAsync();
                        return 0;
                    }
                case "migrate":
                    {
                        var settings = ServerSettings.From(config);
                        Console.WriteLine("schema up to date: " + BackendFactory.Migrate(settings));
                        return 0;
                    }
                case "keygen":
                    {
                        var (idToken, session) = HoopSwing.Cloud.Backend.IdentityKeys.GenerateText();
                        // Printed as NAME=value with the prefix and double underscores, so the
                        // lines can be used directly as environment variables.
                        Console.WriteLine("HOOPSWING_Cloud__IdTokenSigningKey=" + idToken);
                        Console.WriteLine("HOOPSWING_Cloud__SessionSigningKey=" + session);
                    }
                    return 0;
                default:
                    Console.Error.WriteLine($"error: unknown verb \"{verb}\".");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ServerSettingsException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (CloudStoreException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 3;
        }
        catch (IOException e) when (e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            // The filter goes by message text, so other I/O errors are not caught here.
            Console.Error.WriteLine("error: " + e.Message);
            return 3;
        }
    }

    /// <summary>Settings in layers: the file in the working folder, --settings FILE, HOOPSWING_ variables, the command line.</summary>
    public static IConfiguration Configuration(string[] args)
    {
        // Collects the arguments meant for the command-line provider, in their given order.
        var rest = new List<string>();
        string? settingsFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--allow-local-tokens":
                    // The provider expects a value with each key and would take the next argument
                    // as this flag's value, so the bare flag is rewritten as a complete setting.
                    rest.Add("--Identity:AllowLocalTokens=true");
                    break;
                case "--settings" when i + 1 < args.Length:
                    // Advancing i consumes the file name so it does not land in rest, and the
                    // guard above keeps the index in range. The full path ties a relative name to
                    // the working folder, where AddJsonFile would otherwise resolve it against the
                    // application's folder. If the option is repeated, the last file wins.
                    settingsFile = Path.GetFullPath(args[++i]);
                    if (!File.Exists(settingsFile)) throw new FileNotFoundException($"The settings file {settingsFile} does not exist.");
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        IConfigurationRoot Build(bool defaultUrls)
        {
            // Later sources override earlier ones, so the built-in address must come first. The
            // in-memory source is added even when empty, which keeps it at position 0 in both
            // builds.
            var builder = new ConfigurationBuilder()
                .AddInMemoryCollection(defaultUrls ? new Dictionary<string, string?> { ["urls"] = DefaultUrls } : [])
                .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "hoopswing-server.json"), optional: true);
            if (settingsFile is not null) builder.AddJsonFile(settingsFile, optional: false);
            return builder
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine([.. rest], new Dictionary<string, string> { ["--data-dir"] = "DataDir", ["--urls"] = "urls" })
                .Build();
        }
        // A first build is needed to learn whether named endpoints are configured. Skip(1) passes
        // over the built-in default, so only an address someone set counts. With
        // Kestrel:Endpoints:Main:Url set and no urls elsewhere, the settings are built again
        // without the default; with --urls given as well, the first build stands.
        var config = Build(defaultUrls: true);
        // Named endpoints replace "urls"; the default address would only be reported as overridden at every start.
        if (config.GetSection("Kestrel:Endpoints").GetChildren().Any() && !config.Providers.Skip(1).Any(p => p.TryGet("urls", out _)))
            config = Build(defaultUrls: false);
        return config;
    }

    /// <summary>
    /// A loopback address: unless configured otherwise, the server is reachable only from its own
    /// machine.
    /// </summary>
    private const string DefaultUrls = "http://127.0.0.1:5080";
}
