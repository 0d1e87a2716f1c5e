namespace HoopSwing.Cloud;

/// <summary>
/// How the game signs a player in through an OpenID Connect provider: the provider (its issuer, where discovery
/// lives), the client id the game is registered under there (a public desktop client with PKCE and a loopback
/// redirect), the scopes, the program that opens the player's browser and how long the game waits for the player.
/// </summary>
public sealed class OidcSignInOptions
{
    public const string DefaultScopes = "openid email profile";
    public const int DefaultTimeoutSeconds = 180;

    /// <summary>The provider's issuer URL; its discovery document is at /.well-known/openid-configuration below it.</summary>
    public string? Authority { get; set; }

    /// <summary>The game's client id at the provider: the audience the server expects in the ID token.</summary>
    public string? ClientId { get; set; }

    public string Scopes { get; set; } = DefaultScopes;

    /// <summary>
    /// The program that opens the authorization page, given the page's address as its one argument (never through a
    /// shell); empty for the desktop's own opener, the one the game opens every link with.
    /// </summary>
    public string? BrowserCommand { get; set; }

    /// <summary>How long the game waits for the browser to come back before it gives up on the sign-in.</summary>
    public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Whether a provider is named at all; the other settings are then checked by <see cref="Problem"/>.</summary>
    public bool IsConfigured => !string.IsNullOrWhiteSpace(Authority);

    /// <summary>What is wrong with the settings, naming the setting, or null when a sign-in can start with them.</summary>
    public string? Problem()
    {
        if (!Uri.TryCreate(Authority?.Trim(), UriKind.Absolute, out var authority)
            || authority.Scheme is not ("https" or "http") || authority.UserInfo.Length > 0
            || !string.IsNullOrEmpty(authority.Query) || !string.IsNullOrEmpty(authority.Fragment))
            return $"Cloud:Oidc:Authority '{Authority}' is not the https address of an identity provider.";
        // The authorization code and the ID token would cross the network in clear; loopback is a test provider.
        if (authority.Scheme == "http" && !authority.IsLoopback)
            return $"Cloud:Oidc:Authority '{Authority}' must use https (http is allowed for a provider on this machine only).";
        if (string.IsNullOrWhiteSpace(ClientId))
            return "Cloud:Oidc:ClientId is not set: give the client id the game is registered under at the provider.";
        if (!ScopeList().Contains("openid"))
            return $"Cloud:Oidc:Scopes '{Scopes}' must include openid, or the provider returns no ID token.";
        if (TimeoutSeconds is < 10 or > 3600)
            return $"Cloud:Oidc:TimeoutSeconds {TimeoutSeconds} must be between 10 and 3600.";
        if (BrowserCommand is { Length: > 0 } command && command.Trim().Length != command.Length)
            return $"Cloud:Oidc:BrowserCommand '{command}' has spaces around it: give the program alone, without arguments.";
        return null;
    }

    public IReadOnlyList<string> ScopeList() =>
        (Scopes ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
