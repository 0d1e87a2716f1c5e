namespace HoopSwing.Cloud.Backend;

/// <summary>An outside OpenID Connect provider whose ID tokens the backend accepts.</summary>
/// <param name="Authority">The issuer URL, exactly as its tokens' <c>iss</c> claim and its discovery document name it.</param>
/// <param name="Audience">The client id the token's <c>aud</c> must hold.</param>
/// <param name="AllowedEmailDomains">When not empty, only players whose verified e-mail is in one of these domains get in.</param>
public sealed record IdentityProvider(string Authority, string Audience, IReadOnlyList<string> AllowedEmailDomains)
{
    public string DiscoveryUrl => Authority.TrimEnd('/') + "/.well-known/openid-configuration";
}

/// <summary>
/// Whose ID tokens the backend exchanges for sessions. The embedded game trusts its own local provider only; a
/// production server trusts its configured providers only, and the local provider just on a developer's server.
/// </summary>
public sealed class IdentityTrust
{
    public IReadOnlyList<IdentityProvider> Providers { get; init; } = [];

    /// <summary>Whether tokens of the local identity provider, signed with this backend's own key, are accepted.</summary>
    public bool TrustLocalIssuer { get; init; } = true;

    /// <summary>The longest span from issue to expiry a token may claim, so a token that never ends cannot be replayed for ever.</summary>
    public TimeSpan MaxTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Discovery and keys over https only; tests turn it off for a provider on loopback.</summary>
    public bool RequireHttpsMetadata { get; init; } = true;

    /// <summary>How often a provider's keys are read again on a schedule.</summary>
    public TimeSpan KeyRefreshInterval { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The least time between two reads forced by an unknown key id, so junk tokens cannot hammer the provider.</summary>
    public TimeSpan MinKeyRefreshInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The embedded game's trust: its own provider and nothing else.</summary>
    public static IdentityTrust LocalOnly { get; } = new();
}
