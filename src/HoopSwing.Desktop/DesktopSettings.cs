namespace HoopSwing.Desktop;

/// <summary>
/// The launcher's settings: <c>hoopswing.settings.json</c> next to the executable, then the one in the data folder,
/// then <c>HOOPSWING_</c> environment variables (<c>HOOPSWING_Font__Folder</c>), then the command line.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "hoopswing.settings.json";
    public const string EnvironmentPrefix = "HOOPSWING_";

    public string? Scene { get; private init; }
    public string DataRoot { get; private init; } = "";
    public string Profile { get; private init; } = ProfileNames.Default;
    public int? Seed { get; private init; }
    /// <summary>The window's client width when the settings give one; else it fits the display (or its last size).</summary>
    public int? WindowWidth { get; private init; }
    /// <summary>The window's client height when the settings give one; one side alone keeps the picture's 9:16.</summary>
    public int? WindowHeight { get; private init; }
    public bool Fullscreen { get; private init; }
    /// <summary>Waits for the display's refresh; off only to measure frames uncapped.</summary>
    public bool VSync { get; private init; } = true;
    /// <summary>A TrueType file to use instead of looking one up.</summary>
    public string? FontFile { get; private init; }
    /// <summary>The only folder to look for a font in (instead of fontconfig and the system folders).</summary>
    public string? FontFolder { get; private init; }

    /// <summary>The game's deployment settings (the "Game" section).</summary>
    public HoopSwing.Game.Platform.GameSettings Game { get; private init; } = new();

    /// <summary>What the desktop's platform services read of the same "Game" section.</summary>
    public Platform.DesktopPlatformSettings Platform { get; private init; } = new();

    /// <summary>The embedded backend's settings (the "Cloud" section).</summary>
    public HoopSwing.Cloud.CloudOptions Cloud { get; private init; } = new();

    /// <summary>Problems with the settings files that did not stop the game; logged once logging runs.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = [];

    /// <summary>Reads every layer; throws <see cref="SettingsException"/> for a value the game cannot run with.</summary>
    public static DesktopSettings Load(LaunchOptions cli, string executableFolder, Func<string, string?>? environment = null,
        bool readProcessEnvironment = true)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var warnings = new List<string>();
        var cliLayer = CommandLineLayer(cli);

        // The data folder can itself come from the settings, so find it first without the data folder's own file.
        var first = Build([Path.Combine(executableFolder, FileName)], cliLayer, readProcessEnvironment, warnings);
        string root = ResolveDataRoot(first["DataDir"], environment);
        var config = Build([Path.Combine(executableFolder, FileName), Path.Combine(root, FileName)], cliLayer,
            readProcessEnvironment, warnings);

        string profile = config["Profile"] is { Length: > 0 } p ? p : ProfileNames.Default;
        if (ProfileNames.Problem(profile) is { } problem) throw new SettingsException($"Profile: {problem}");

        var game = new HoopSwing.Game.Platform.GameSettings();
        var platform = new Platform.DesktopPlatformSettings();
        var cloud = new HoopSwing.Cloud.CloudOptions();
        try
        {
            config.Bind("Game", game);
            config.Bind("Game", platform);
            config.Bind(HoopSwing.Cloud.CloudOptions.SectionName, cloud);
        }
        catch (FormatException ex)
        {
            throw new SettingsException($"A setting of the Game or Cloud section has the wrong type: {ex.Message}");
        }
        if (cli.SignInAs is { } who) game.SignInAs = who;
        // The fixed rate link and the "appLink" the backend seeds name one store page: the package identifier
        // decides both unless an operator sets the cloud's link on purpose.
        if (string.IsNullOrEmpty(config["Cloud:AppLink"]))
            cloud.AppLink = HoopSwing.Game.Services.ButtonRate.StorePageLink(game.PackageIdentifier);

        return new DesktopSettings
        {
            Game = game,
            Platform = platform,
            Cloud = cloud,
            Scene = config["Scene"] is { Length: > 0 } s ? s : null,
            DataRoot = root,
            Profile = profile,
            Seed = ReadInt(config, "Seed", warnings),
            WindowWidth = ReadSize(config, "Window:Width", warnings),
            WindowHeight = ReadSize(config, "Window:Height", warnings),
            Fullscreen = ReadBool(config, "Window:Fullscreen", warnings),
            VSync = ReadBool(config, "Window:VSync", warnings, fallback: true),
            FontFile = config["Font:File"] is { Length: > 0 } f ? f : null,
            FontFolder = config["Font:Folder"] is { Length: > 0 } d ? d : null,
            Warnings = warnings.Distinct().ToList(),
        };
    }

    /// <summary>$XDG_DATA_HOME/hoopswing (an absolute XDG_DATA_HOME only), else ~/.local/share/hoopswing.</summary>
    public static string ResolveDataRoot(string? dataDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        var xdg = environment("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(environment("HOME") is { Length: > 0 } home
                    ? home
                    : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "hoopswing");
    }

    private static Dictionary<string, string?> CommandLineLayer(LaunchOptions cli)
    {
        var layer = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (cli.Scene is not null) layer["Scene"] = cli.Scene;
        if (cli.DataDir is not null) layer["DataDir"] = cli.DataDir;
        if (cli.Profile is not null) layer["Profile"] = cli.Profile;
        if (cli.Seed is { } seed) layer["Seed"] = seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cli.NoVsync) layer["Window:VSync"] = "false";
        if (cli.CloudEndpoint is not null) layer["Cloud:Endpoint"] = cli.CloudEndpoint;
        return layer;
    }

    private static SettingsLayers Build(IEnumerable<string> files, Dictionary<string, string?> cliLayer,
        bool readProcessEnvironment, List<string>? warnings)
    {
        var layers = new SettingsLayers();
        // A broken settings file is reported and skipped; the game still starts with the other layers.
        foreach (var file in files) layers.AddJsonFile(file, warnings);
        if (readProcessEnvironment) layers.AddEnvironment(EnvironmentPrefix, Environment.GetEnvironmentVariables());
        layers.Add(cliLayer);
        return layers;
    }

    private static int? ReadInt(SettingsLayers config, string key, List<string> warnings)
    {
        var raw = config[key];
        if (string.IsNullOrWhiteSpace(raw)) return null;
        if (int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
            return v;
        warnings.Add($"Setting {key} = '{raw}' is not a whole number; ignored.");
        return null;
    }

    private static int? ReadSize(SettingsLayers config, string key, List<string> warnings)
    {
        var v = ReadInt(config, key, warnings);
        if (v is null or (>= 90 and <= 16384)) return v;
        warnings.Add($"Setting {key} = {v} is outside 90..16384 pixels; ignored.");
        return null;
    }

    private static bool ReadBool(SettingsLayers config, string key, List<string> warnings, bool fallback = false)
    {
        var raw = config[key];
        if (string.IsNullOrWhiteSpace(raw)) return fallback;
        if (bool.TryParse(raw, out var b)) return b;
        warnings.Add($"Setting {key} = '{raw}' is neither true nor false; ignored.");
        return fallback;
    }
}

/// <summary>A setting the game cannot run with; the message is shown as it stands.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>Where one device profile keeps its files, under the data root.</summary>
public sealed class DataFolders
{
    public DataFolders(string root, string profile)
    {
        Root = root;
        Profile = profile;
        Device = Path.Combine(root, "devices", profile);
        Cloud = Path.Combine(root, "cloud");
        Logs = Path.Combine(Device, "logs");
        Screenshots = Path.Combine(Device, "screenshots");
    }

    public string Root { get; }
    public string Profile { get; }
    public string Device { get; }
    public string Cloud { get; }
    public string Logs { get; }
    public string Screenshots { get; }
    public string LogFile => Path.Combine(Logs, "hoopswing.log");
    /// <summary>The drawn art of this build, shared by every profile; made when first written.</summary>
    public string ArtCache => Path.Combine(Root, "art-cache");

    /// <summary>Creates the folders the game writes to at start-up (screenshots are made when first taken).</summary>
    public void Create()
    {
        Directory.CreateDirectory(Device);
        Directory.CreateDirectory(Logs);
        Directory.CreateDirectory(Cloud);
    }
}
