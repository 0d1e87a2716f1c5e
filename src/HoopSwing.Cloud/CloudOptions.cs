using System.Reflection;

namespace HoopSwing.Cloud;

/// <summary>
/// Settings of the embedded backend and the client, bindable from the "Cloud" section of the game's settings file
/// (or environment variables such as HOOPSWING_Cloud__DailySignInBonusGems).
/// </summary>
public sealed class CloudOptions
{
    public const string SectionName = "Cloud";

    /// <summary>Gems credited by "requestAuth" on the first call of each UTC day.</summary>
    public int DailySignInBonusGems { get; set; } = 10;

    /// <summary>Gems the first offer asks for before it can be unlocked.</summary>
    public int FirstOfferFee { get; set; } = 50;

    /// <summary>Coins a claimed offer grants.</summary>
    public int FirstOfferReward { get; set; } = 500;

    /// <summary>Each new offer's fee is the first fee times this, once per offer already completed.</summary>
    public double OfferFeeGrowth { get; set; } = 2.0;

    /// <summary>The store link seeded into "appEssentials"/"details" as "appLink" when that field is missing.</summary>
    public string AppLink { get; set; } = "https://play.google.com/store/apps/details?id=com.tamrel.hoopswing";

    /// <summary>
    /// The Google sign-in web client id: the audience every ID token must carry. The desktop sign-in asks the local
    /// identity provider for tokens addressed to the same value.
    /// </summary>
    public string GoogleWebClientId { get; set; } = "hoopswing-desktop.apps.googleusercontent.local";

    /// <summary>How long a session token lasts before the client renews it with its refresh token.</summary>
    public int SessionTokenMinutes { get; set; } = 60;

    /// <summary>
    /// How long a refresh token works unused. Each use hands out the next one with a fresh lifetime, so a player who
    /// plays now and then stays signed in, and a token left on a lost machine stops working.
    /// </summary>
    public int RefreshTokenDays { get; set; } = 30;

    /// <summary>How long an ID token from the local identity provider may be exchanged for a session.</summary>
    public int IdTokenMinutes { get; set; } = 5;

    /// <summary>How often the backend looks for changes written by other processes.</summary>
    public int ChangePollMilliseconds { get; set; } = 100;

    /// <summary>How long a call waits for another process's write on the data file before it reports the file as locked.</summary>
    public int DatabaseBusyTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// The server to use instead of the embedded backend (an http or https URL of a HoopSwing server); empty for the
    /// embedded backend in the data folder.
    /// </summary>
    public string? Endpoint { get; set; }

    // ---- server mode: none of these belong in a file of the repository; give them through the environment
    // (HOOPSWING_Cloud__Database, ...) or a settings file the server's operator keeps ----

    /// <summary>The PostgreSQL connection string of server mode; empty for the embedded backend.</summary>
    public string? Database { get; set; }

    /// <summary>Whether a backend on <see cref="Database"/> brings the schema up to date itself when it opens.</summary>
    public bool MigrateOnStart { get; set; }

    /// <summary>Server mode: the identity provider's RSA private key (base64 PKCS#8 or PEM).</summary>
    public string? IdTokenSigningKey { get; set; }

    /// <summary>Server mode: the session tokens' HMAC key (base64, 32 bytes or more).</summary>
    public string? SessionSigningKey { get; set; }

    /// <summary>How many times a write that lost a serialization conflict or a deadlock is run again before it fails.</summary>
    public int SerializationRetries { get; set; } = 10;

    /// <summary>
    /// How long a call of a server store keeps retrying when the database connection is lost (a primary failing over to
    /// its standby) before it answers "unavailable"; 0 turns the riding through off.
    /// </summary>
    public double FailoverSeconds { get; set; } = 10;

    /// <summary>
    /// The game's sign-in in server mode: the OpenID Connect provider the server trusts ("Cloud:Oidc:Authority", ...).
    /// Unset, a server-mode game asks the server's local identity provider, which only a developer's server offers.
    /// </summary>
    public OidcSignInOptions Oidc { get; set; } = new();

    /// <summary>This build's version code, baked in at build time from the HoopSwingVersionCode property.</summary>
    public static int BuildVersionCode { get; } = ReadBuildVersionCode();

    private static int ReadBuildVersionCode()
    {
        var meta = typeof(CloudOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "HoopSwingVersionCode");
        return meta?.Value is { } text && int.TryParse(text, out int code) ? code : 0;
    }

    /// <summary>Settings that make no sense are refused up front with a message naming the setting.</summary>
    public void Validate()
    {
        static void Require(bool ok, string message)
        {
            if (!ok) throw new ArgumentException("Cloud settings: " + message);
        }
        Require(DailySignInBonusGems >= 0, "DailySignInBonusGems must be 0 or more.");
        Require(FirstOfferFee >= 0, "FirstOfferFee must be 0 or more.");
        Require(FirstOfferReward >= 0, "FirstOfferReward must be 0 or more.");
        Require(double.IsFinite(OfferFeeGrowth) && OfferFeeGrowth >= 1, "OfferFeeGrowth must be a number of 1 or more.");
        Require(!string.IsNullOrWhiteSpace(GoogleWebClientId), "GoogleWebClientId must be set.");
        Require(SessionTokenMinutes > 0 && IdTokenMinutes > 0, "token lifetimes must be positive.");
        Require(RefreshTokenDays is > 0 and <= 3650, "RefreshTokenDays must be between 1 and 3650.");
        Require(ChangePollMilliseconds is > 0 and <= 1000, "ChangePollMilliseconds must be between 1 and 1000.");
        Require(DatabaseBusyTimeoutSeconds is > 0 and <= 600, "DatabaseBusyTimeoutSeconds must be between 1 and 600.");
        Require(SerializationRetries is >= 0 and <= 100, "SerializationRetries must be between 0 and 100.");
        Require(FailoverSeconds is >= 0 and <= 300, "FailoverSeconds must be between 0 and 300.");
        Require(string.IsNullOrWhiteSpace(Endpoint) || IsServerUrl(Endpoint), "Endpoint must be an absolute http or https URL.");
    }

    /// <summary>Whether <paramref name="text"/> can name a server: an absolute http(s) URL without user info.</summary>
    public static bool IsServerUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.UserInfo.Length == 0
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);
}

/// <summary>Where the game keeps its data, following the XDG base directories unless --data-dir moves it.</summary>
public sealed class DataFolders
{
    public string Root { get; }
    public string Cloud => Path.Combine(Root, "cloud");

    public DataFolders(string root) => Root = Path.GetFullPath(root);

    /// <summary>The data root: <paramref name="dataDir"/> when given, else $XDG_DATA_HOME/hoopswing, else ~/.local/share/hoopswing.</summary>
    public static DataFolders Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return new DataFolders(dataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new DataFolders(Path.Combine(baseDir, "hoopswing"));
    }

    /// <summary>The folder of one device profile. Profile names are plain words, so a name can never point elsewhere.</summary>
    public string Device(string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"The profile name \"{profile}\" may only hold letters, digits, '-' and '_' (at most 64).");
        return Path.Combine(Root, "devices", profile);
    }

    public static bool IsValidProfileName(string? profile) =>
        !string.IsNullOrEmpty(profile) && profile.Length <= 64 && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
