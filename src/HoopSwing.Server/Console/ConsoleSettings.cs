using System.Net;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>One person an identity provider names: the pair the console gives a role to.</summary>
public sealed record ProviderSubject(string Issuer, string Subject);

/// <summary>
/// Where the operator console listens and who may enter it ("Console:*"). By default it listens on a loopback port of
/// its own, so publishing the game API never publishes the console.
/// </summary>
public sealed class ConsoleSettings
{
    public const string DefaultUrls = "http://127.0.0.1:5081";
    public const string OperatorRole = "operator";
    public const string ViewerRole = "viewer";

    /// <summary>Where the console listens; empty when it is turned off ("Console:Urls" = "off").</summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrls];

    public string? OidcAuthority { get; init; }
    public string? OidcClientId { get; init; }
    public string? OidcClientSecret { get; init; }
    public bool OidcRequireHttpsMetadata { get; init; } = true;
    public IReadOnlyList<ProviderSubject> Operators { get; init; } = [];
    public IReadOnlyList<ProviderSubject> Viewers { get; init; } = [];

    /// <summary>A claim of the provider's whose value "operator" or "viewer" gives that role ("Console:RoleClaim").</summary>
    public string? RoleClaim { get; init; }

    /// <summary>Servers whose /metrics and /readyz the overview shows; empty means this server alone.</summary>
    public IReadOnlyList<string> Servers { get; init; } = [];

    public TimeSpan SampleInterval { get; init; } = TimeSpan.FromSeconds(5);

    public bool Enabled => Urls.Count > 0;
    public bool OidcEnabled => OidcAuthority is not null && OidcClientId is not null;

    /// <summary>Whether every address the console listens on is on this machine alone: only then may the operator key sign in.</summary>
    public bool LoopbackOnly => Urls.All(IsLoopbackUrl);

    public static bool IsLoopbackUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    public static ConsoleSettings From(IConfiguration config, IReadOnlyList<string> apiUrls)
    {
        var raw = config["Console:Urls"];
        string[] urls = raw is null ? [DefaultUrls]
            : raw.Trim().Equals("off", StringComparison.OrdinalIgnoreCase) || raw.Trim().Length == 0 ? []
            : raw.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ServerSettingsException($"Console:Urls holds \"{url}\", which is not an http or https address.");
            foreach (var api in apiUrls)
                if (Uri.TryCreate(api, UriKind.Absolute, out var a) && a.Port == uri.Port && a.Port != 0)
                    throw new ServerSettingsException($"Console:Urls ({url}) shares port {uri.Port} with the game API; the console needs a port of its own.");
        }
        var authority = Text(config, "Console:Oidc:Authority");
        var clientId = Text(config, "Console:Oidc:ClientId");
        if ((authority is null) != (clientId is null))
            throw new ServerSettingsException("Console:Oidc needs both Authority and ClientId.");
        bool requireHttps = config["Console:Oidc:RequireHttpsMetadata"] is not { Length: > 0 } rh || !bool.TryParse(rh, out bool b) || b;
        if (authority is not null)
        {
            if (!Uri.TryCreate(authority, UriKind.Absolute, out var au))
                throw new ServerSettingsException($"Console:Oidc:Authority \"{authority}\" is not an address.");
            if (au.Scheme != Uri.UriSchemeHttps && (requireHttps || !IsLoopbackUrl(authority)))
                throw new ServerSettingsException("Console:Oidc:Authority must be https (plain http only for a loopback provider with Console:Oidc:RequireHttpsMetadata=false).");
        }
        int seconds = int.TryParse(config["Console:SampleSeconds"], out int s) && s >= 1 ? s : 5;
        return new ConsoleSettings
        {
            Urls = urls,
            OidcAuthority = authority,
            OidcClientId = clientId,
            OidcClientSecret = Text(config, "Console:Oidc:ClientSecret"),
            OidcRequireHttpsMetadata = requireHttps,
            Operators = Subjects(config, "Console:Operators"),
            Viewers = Subjects(config, "Console:Viewers"),
            RoleClaim = Text(config, "Console:RoleClaim"),
            Servers = config.GetSection("Console:Servers").GetChildren().Select(c => c.Value).OfType<string>().Where(v => v.Length > 0).ToList(),
            SampleInterval = TimeSpan.FromSeconds(seconds),
        };
    }

    private static string? Text(IConfiguration config, string key) => config[key] is { } v && v.Trim().Length > 0 ? v.Trim() : null;

    private static List<ProviderSubject> Subjects(IConfiguration config, string key)
    {
        var list = new List<ProviderSubject>();
        foreach (var entry in config.GetSection(key).GetChildren())
        {
            var issuer = entry["Issuer"];
            var subject = entry["Subject"];
            if (string.IsNullOrWhiteSpace(issuer) || string.IsNullOrWhiteSpace(subject))
                throw new ServerSettingsException($"{key}:{entry.Key} needs an Issuer and a Subject.");
            list.Add(new ProviderSubject(issuer.Trim(), subject.Trim()));
        }
        return list;
    }

    /// <summary>The role a provider's person has here, or null: the configured lists first, then the role claim.</summary>
    public string? RoleOf(string issuer, string subject, IEnumerable<(string Type, string Value)> claims)
    {
        static bool Same(ProviderSubject p, string iss, string sub) =>
            string.Equals(p.Issuer.TrimEnd('/'), iss.TrimEnd('/'), StringComparison.Ordinal) && string.Equals(p.Subject, sub, StringComparison.Ordinal);
        if (Operators.Any(p => Same(p, issuer, subject))) return OperatorRole;
        if (Viewers.Any(p => Same(p, issuer, subject))) return ViewerRole;
        if (RoleClaim is { } type)
        {
            var values = claims.Where(c => c.Type == type).Select(c => c.Value).ToList();
            if (values.Contains(OperatorRole)) return OperatorRole;
            if (values.Contains(ViewerRole)) return ViewerRole;
        }
        return null;
    }
}
