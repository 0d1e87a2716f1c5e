using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Server.Metrics;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server;

/// <summary>A setting the server cannot start with; the message names the setting.</summary>
public sealed class ServerSettingsException(string message) : Exception(message);

/// <summary>
/// What a server process is told by its settings: the store and where it lives, the cloud's own settings, the
/// operator key, and the limits it enforces. Secrets (the identity keys, the operator key, a database password)
/// come from the environment or a settings file outside the repository, never from defaults.
/// </summary>
public sealed class ServerSettings
{
    public const string SqliteStore = "sqlite";
    public const string PostgresStore = "postgres";

    /// <summary>Which store the backend runs on ("Cloud:Store").</summary>
    public string Store { get; init; } = SqliteStore;

    /// <summary>The data root for the embedded store ("DataDir" / --data-dir); its cloud/ folder holds the file.</summary>
    public string DataRoot { get; init; } = "";

    public string CloudFolder => new DataFolders(DataRoot).Cloud;

    /// <summary>The database connection for a server store ("ConnectionStrings:Cloud").</summary>
    public string? ConnectionString { get; init; }

    public CloudOptions Cloud { get; init; } = new();

    /// <summary>Development only: the server signs ID tokens of the local identity provider for the desktop sign-in.</summary>
    public bool AllowLocalTokens { get; init; }

    /// <summary>Whose ID tokens the server accepts: the configured providers, and the local provider on a developer's server only.</summary>
    public IdentityTrust Identity { get; init; } = new() { TrustLocalIssuer = false };

    /// <summary>The key the operator API asks for; without one the operator API is closed.</summary>
    public string? OperatorKey { get; init; }

    public int RatePermitsPerSecond { get; init; } = 100;
    public int RateBurst { get; init; } = 200;
    public int MaxRequestBytes { get; init; } = HttpWire.DefaultMaxRequestBytes;

    /// <summary>How often an open change stream sends a keep-alive, so proxies and the client notice a dead line.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Who may read /metrics ("Metrics:Access": local-or-key, key, open, off).</summary>
    public MetricsAccess MetricsAccess { get; init; } = MetricsAccess.LocalOrKey;

    public const int MinOperatorKeyLength = 16;

    public static ServerSettings From(IConfiguration config)
    {
        var cloud = new CloudOptions();
        try
        {
            config.GetSection(CloudOptions.SectionName).Bind(cloud);
        }
        catch (InvalidOperationException e)
        {
            throw new ServerSettingsException("A setting of the Cloud section has the wrong type: " + e.GetBaseException().Message);
        }
        try
        {
            cloud.Validate();
        }
        catch (ArgumentException e)
        {
            throw new ServerSettingsException(e.Message);
        }
        string store = (config["Cloud:Store"] is { Length: > 0 } s ? s : SqliteStore).Trim().ToLowerInvariant();
        string? key = config["Operator:Key"] is { Length: > 0 } k ? k : null;
        if (key is not null && key.Length < MinOperatorKeyLength)
            throw new ServerSettingsException($"Operator:Key must be at least {MinOperatorKeyLength} characters long (it guards every balance).");
        bool allowLocal = Bool(config, "Identity:AllowLocalTokens");
        if (allowLocal) CheckDeveloperSwitch(config, store);
        return new ServerSettings
        {
            Identity = IdentitySettings(config, allowLocal),
            Store = store,
            DataRoot = DataFolders.Resolve(config["DataDir"]).Root,
            ConnectionString = config.GetConnectionString("Cloud") is { Length: > 0 } connection ? connection : cloud.Database,
            Cloud = cloud,
            AllowLocalTokens = allowLocal,
            OperatorKey = key,
            RatePermitsPerSecond = Int(config, "RateLimit:PermitsPerSecond", 100, 1),
            RateBurst = Int(config, "RateLimit:Burst", 200, 1),
            MaxRequestBytes = Int(config, "Limits:MaxRequestBytes", HttpWire.DefaultMaxRequestBytes, 1024),
            MetricsAccess = Access(config, "Metrics:Access"),
        };
    }

    /// <summary>
    /// Local tokens name any e-mail the caller types, so they are for a developer's own machine: the switch is refused
    /// on a server others can reach, and on a shared database unless asked for twice.
    /// </summary>
    private static void CheckDeveloperSwitch(IConfiguration config, string store)
    {
        foreach (var url in Hosting.Tls.ListenUrls(config))
            if (!IsLoopbackUrl(url))
                throw new ServerSettingsException($"--allow-local-tokens (Identity:AllowLocalTokens) is for development only and this server listens on {url}; listen on 127.0.0.1 or localhost only, or sign players in through Identity:Providers.");
        if (store == PostgresStore && !Bool(config, "Identity:AllowLocalTokensOnPostgres"))
            throw new ServerSettingsException("--allow-local-tokens (Identity:AllowLocalTokens) is for development only and this server uses the PostgreSQL store; set Identity:AllowLocalTokensOnPostgres=true as well if this database is a developer's own.");
    }

    internal static bool IsLoopbackUrl(string url)
    {
        // Kestrel's wildcards (http://*:80, http://+:80) are no URIs; they listen everywhere.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    private static IdentityTrust IdentitySettings(IConfiguration config, bool allowLocal)
    {
        bool requireHttps = config["Identity:RequireHttpsMetadata"] is null or "" || Bool(config, "Identity:RequireHttpsMetadata");
        var lifetime = Duration(config, "Identity:MaxTokenLifetime", TimeSpan.FromHours(1));
        var providers = new List<IdentityProvider>();
        foreach (var section in config.GetSection("Identity:Providers").GetChildren())
        {
            string where = "Identity:Providers:" + section.Key;
            string authority = section["Authority"]?.Trim() ?? "";
            string audience = section["Audience"]?.Trim() ?? "";
            if (!Uri.TryCreate(authority, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Query.Length > 0 || uri.Fragment.Length > 0)
                throw new ServerSettingsException($"{where}:Authority must be the provider's issuer URL (https://...), not \"{authority}\".");
            if (uri.Scheme == "http" && (requireHttps || !IsLoopbackUrl(authority)))
                throw new ServerSettingsException($"{where}:Authority {authority} is not https; keys read in clear could be swapped on the way (Identity:RequireHttpsMetadata=false is allowed for a provider on loopback only).");
            if (!requireHttps && !IsLoopbackUrl(authority))
                throw new ServerSettingsException($"Identity:RequireHttpsMetadata=false is allowed for a provider on loopback only, and {where}:Authority is {authority}.");
            if (audience.Length == 0)
                throw new ServerSettingsException($"{where}:Audience must be set to the client id the game signs in with at that provider.");
            var domains = section.GetSection("AllowedEmailDomains").GetChildren().Select(d => d.Value?.Trim() ?? "").Where(d => d.Length > 0).ToList();
            if (section["AllowedEmailDomains"] is { Length: > 0 } single) domains.AddRange(single.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            providers.Add(new IdentityProvider(authority, audience, domains));
        }
        return new IdentityTrust
        {
            Providers = providers,
            TrustLocalIssuer = allowLocal,
            MaxTokenLifetime = lifetime,
            RequireHttpsMetadata = requireHttps,
        };
    }

    private static TimeSpan Duration(IConfiguration config, string key, TimeSpan fallback)
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (TimeSpan.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var span) && span > TimeSpan.Zero) return span;
        throw new ServerSettingsException($"{key} must be a positive time span such as 01:00:00, not \"{text}\".");
    }

    private static MetricsAccess Access(IConfiguration config, string key) => config[key]?.Trim().ToLowerInvariant() switch
    {
        null or "" or "local-or-key" => MetricsAccess.LocalOrKey,
        "key" => MetricsAccess.Key,
        "open" => MetricsAccess.Open,
        "off" => MetricsAccess.Off,
        var text => throw new ServerSettingsException($"{key} must be local-or-key, key, open or off, not \"{text}\"."),
    };

    private static bool Bool(IConfiguration config, string key) => config[key] switch
    {
        null or "" => false,
        var text when bool.TryParse(text, out bool b) => b,
        var text => throw new ServerSettingsException($"{key} must be true or false, not \"{text}\"."),
    };

    private static int Int(IConfiguration config, string key, int fallback, int atLeast)
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < atLeast)
            throw new ServerSettingsException($"{key} must be a whole number of at least {atLeast}, not \"{text}\".");
        return n;
    }
}
