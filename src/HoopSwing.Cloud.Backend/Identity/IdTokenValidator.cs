/*
 * Turns an ID token into a verified identity or refuses it with a CloudException. ValidateAsync
 * parses the token unverified, only to read its algorithm and issuer, then takes the local path
 * (one key held in memory) or the provider path (keys fetched through discovery). Both paths run
 * the same order: signature, issuer and audience, then lifetime, nonce, and last the account and
 * e-mail claims, so no claim reaches the result before the signature holds. The state shared
 * between calls is each provider's cached configuration and the time of its last forced key
 * refresh. The replay key is only computed here; enforcing single use falls to whoever receives
 * the identity.
 */
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Cloud.Backend;

/// <summary>Who an ID token proved the caller to be, and what marks this one sign-in so it is used once only.</summary>
internal sealed record VerifiedIdentity(string Issuer, string Subject, string Email, string Name, string Picture, string ReplayKey, long ExpiresMs);

/// <summary>
/// Checks an ID token against the one trusted issuer it names: signature (asymmetric algorithms only), issuer,
/// audience, lifetime with a ceiling, nonce and e-mail. Every refusal has its own plain message; none quotes the token.
/// </summary>
internal sealed class IdTokenValidator
{
    /// <summary>
    /// Allowed on expiry, issue time and not-before, but not on the lifetime ceiling, which
    /// compares two times from the token itself.
    /// </summary>
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    // HS* would let anyone holding a provider's public key sign; "none" signs nothing.
    internal static readonly string[] AllowedAlgorithms =
    [
        SecurityAlgorithms.RsaSha256, SecurityAlgorithms.RsaSha384, SecurityAlgorithms.RsaSha512,
        SecurityAlgorithms.RsaSsaPssSha256, SecurityAlgorithms.RsaSsaPssSha384, SecurityAlgorithms.RsaSsaPssSha512,
        SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.EcdsaSha384, SecurityAlgorithms.EcdsaSha512,
    ];

    private readonly IdentityTrust _trust;
    private readonly TimeProvider _time;
    private readonly JsonWebTokenHandler _handler = new();
    /// <summary>
    /// Keyed by the provider's authority, which must equal the token's issuer character for
    /// character. Filled only in the constructor, so concurrent sign-ins read it without a lock.
    /// </summary>
    private readonly Dictionary<string, Provider> _providers = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when the local issuer is not trusted; a token naming it then finds no provider either
    /// and is refused.
    /// </summary>
    private readonly (string Issuer, string Audience, SecurityKey Key)? _local;

    public IdTokenValidator(IdentityTrust trust, TimeProvider time, string localIssuer, string localAudience, SecurityKey localKey)
    {
        _trust = trust;
        _time = time;
        if (trust.TrustLocalIssuer) _local = (localIssuer, localAudience, localKey);
        foreach (var p in trust.Providers)
        {
            // Checked even when the local issuer is not trusted. ValidateAsync tries the local
            // issuer first, so a provider sharing its name would have its tokens checked against
            // the local key.
            if (string.Equals(p.Authority, localIssuer, StringComparison.Ordinal))
                throw new ArgumentException($"The identity provider {p.Authority} has the local provider's issuer name; an outside provider needs its own.");
            if (!_providers.TryAdd(p.Authority, new Provider(p, trust)))
                throw new ArgumentException($"The identity provider {p.Authority} is configured twice.");
        }
    }

    /// <summary>
    /// Lives as long as the validator, because the cached keys and the refresh limit only work if
    /// they outlast a single sign-in.
    /// </summary>
    private sealed class Provider
    {
        public IdentityProvider Settings { get; }
        private readonly IdentityTrust _trust;
        /// <summary>
        /// Volatile because Renew swaps the manager while other sign-ins read it without taking the
        /// lock.
        /// </summary>
        private volatile ConfigurationManager<OpenIdConnectConfiguration> _configuration;
        private readonly TimeSpan _minRefresh;
        /// <summary>
        /// The minimum value means no refresh has been forced yet.
        /// </summary>
        private long _lastForcedRefreshTicks = long.MinValue;
        private readonly object _gate = new();

        public Provider(IdentityProvider settings, IdentityTrust trust)
        {
            // Settings and _trust must be set before NewManager runs, since it reads both.
            Settings = settings;
            _trust = trust;
            _minRefresh = trust.MinKeyRefreshInterval;
            _configuration = NewManager();
        }

        /// <summary>Discovery and keys, read on first use and again on the schedule.</summary>
        public ConfigurationManager<OpenIdConnectConfiguration> Configuration => _configuration;

        private ConfigurationManager<OpenIdConnectConfiguration> NewManager() =>
            new(Settings.DiscoveryUrl, new OpenIdConnectConfigurationRetriever(), new HttpDocumentRetriever { RequireHttps = _trust.RequireHttpsMetadata })
            {
                AutomaticRefreshInterval = _trust.KeyRefreshInterval,
                RefreshInterval = _trust.MinKeyRefreshInterval,
            };

        /// <summary>
        /// A fresh manager reads the documents before it answers, where a refresh requested of the old one would be made
        /// in the background and the token in hand still refused.
        /// </summary>
        public void Renew() => _configuration = NewManager();

        /// <summary>True once per interval: the caller may then read the key set again for an unknown key id.</summary>
        public bool MayForceRefresh(DateTimeOffset now)
        {
            // The lock joins the test and the update, so of several sign-ins arriving together
            // with an unknown key only one gets true. That caps how often made-up key ids can
            // cause a fetch.
            lock (_gate)
            {
                // The first test is needed: subtracting the minimum value would overflow to a
                // negative number, which counts as too soon, and no refresh would ever be allowed.
                // With a five-minute interval and a refresh at 12:00, a call at 12:04 gets false
                // and one at 12:05 gets true.
                if (_lastForcedRefreshTicks != long.MinValue && now.UtcTicks - _lastForcedRefreshTicks < _minRefresh.Ticks) return false;
                // The interval starts when permission is given, whether or not the read that
                // follows succeeds.
                _lastForcedRefreshTicks = now.UtcTicks;
                return true;
            }
        }
    }

    private static CloudException Refused(string message) => new(CloudErrorCode.Unauthenticated, message);

    public async Task<VerifiedIdentity> ValidateAsync(string? idToken, string? nonce, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(idToken)) throw Refused("No ID token was sent.");
        JsonWebToken unverified;
        try
        {
            // Parsing proves nothing about the sender. What is read from this object only picks
            // the path and the key to look for; the identity is built from the token
            // CheckSignatureAsync returns.
            unverified = _handler.ReadJsonWebToken(idToken);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException)
        {
            throw Refused("The ID token is malformed.");
        }
        if (!AllowedAlgorithms.Contains(unverified.Alg, StringComparer.Ordinal))
            throw Refused("The ID token is signed with an algorithm this server does not accept.");
        string issuer = unverified.Issuer ?? "";
        if (_local is { } local && string.Equals(issuer, local.Issuer, StringComparison.Ordinal))
            return await ValidateLocalAsync(idToken, nonce, local);
        if (!_providers.TryGetValue(issuer, out var provider))
            throw Refused("The ID token comes from an identity provider this server does not trust.");
        return await ValidateProviderAsync(idToken, unverified, nonce, provider, cancel);
    }

    private async Task<VerifiedIdentity> ValidateLocalAsync(string idToken, string? nonce, (string Issuer, string Audience, SecurityKey Key) local)
    {
        var jwt = await CheckSignatureAsync(idToken, local.Issuer, local.Audience, [local.Key]);
        CheckLifetime(jwt);
        // The local provider's tokens are asked for in process or over loopback; a nonce binds them when the caller sent one.
        string tokenNonce = Claim(jwt, "nonce");
        // A nonce on either side forces the comparison. If the caller sent one and the token has
        // none, or the reverse, the token is refused; only when both are missing is the check
        // skipped, and then a token id is required below.
        if (!string.IsNullOrEmpty(nonce) || !string.IsNullOrEmpty(tokenNonce)) CheckNonce(tokenNonce, nonce);
        string jti = jwt.Id ?? "";
        // The prefixes keep the two kinds apart: a nonce of 7 and a token id of 7 give different
        // keys.
        string replayKey = !string.IsNullOrEmpty(tokenNonce) ? "nonce:" + tokenNonce
            : !string.IsNullOrEmpty(jti) ? "jti:" + jti
            : throw Refused("The ID token carries neither a nonce nor a token id, so it could be replayed.");
        // An empty domain list means no domain restriction; the verified e-mail is still required.
        return Identity(jwt, local.Issuer, replayKey, allowedDomains: []);
    }

    private async Task<VerifiedIdentity> ValidateProviderAsync(string idToken, JsonWebToken unverified, string? nonce, Provider provider, CancellationToken cancel)
    {
        OpenIdConnectConfiguration config;
        try
        {
            // Usually answered from the cache. A failed fetch becomes Unavailable rather than
            // Unauthenticated, because the token has not been judged; cancellation passes through
            // unchanged.
            config = await provider.Configuration.GetConfigurationAsync(cancel);
        }
        catch (InvalidOperationException)
        {
            throw new CloudException(CloudErrorCode.Unavailable, "The identity provider cannot be reached just now; try signing in again shortly.");
        }
        // An exact comparison, so even a trailing slash in the configured authority makes a
        // difference.
        if (!string.Equals(config.Issuer, provider.Settings.Authority, StringComparison.Ordinal))
            throw new CloudException(CloudErrorCode.Unavailable, "The identity provider's discovery document names another issuer; the server's settings need a look.");
        string kid = unverified.Kid ?? "";
        // A missing key often means the provider has rotated its keys since the last read. HasKey
        // comes first so that a known key does not use up the interval's one refresh.
        if (!HasKey(config, kid) && provider.MayForceRefresh(_time.GetUtcNow()))
        {
            provider.Renew();
            try
            {
                // Configuration must be read from the provider again here, as Renew has replaced
                // the manager behind it.
                config = await provider.Configuration.GetConfigurationAsync(cancel);
            }
            catch (InvalidOperationException)
            {
                throw new CloudException(CloudErrorCode.Unavailable, "The identity provider cannot be reached just now; try signing in again shortly.");
            }
        }
        if (!HasKey(config, kid))
            throw Refused("The ID token is signed with a key its provider does not publish.");
        var jwt = await CheckSignatureAsync(idToken, provider.Settings.Authority, provider.Settings.Audience, config.SigningKeys);
        CheckLifetime(jwt);
        string tokenNonce = Claim(jwt, "nonce");
        CheckNonce(tokenNonce, nonce);
        // CheckNonce has already refused an empty nonce, so this key is never the bare prefix.
        return Identity(jwt, provider.Settings.Authority, "nonce:" + tokenNonce, provider.Settings.AllowedEmailDomains);
    }

    /// <summary>
    /// A token without a key id matches nothing, so it is refused rather than tried against each
    /// published key.
    /// </summary>
    private static bool HasKey(OpenIdConnectConfiguration config, string kid) =>
        kid.Length > 0 && config.SigningKeys.Any(k => string.Equals(k.KeyId, kid, StringComparison.Ordinal));

    /// <summary>
    /// Lifetime validation is switched off in here, so a caller must run CheckLifetime on the token
    /// it gets back.
    /// </summary>
    private async Task<JsonWebToken> CheckSignatureAsync(string idToken, string issuer, string audience, IEnumerable<SecurityKey> keys)
    {
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = audience,
            IssuerSigningKeys = keys,
            ValidAlgorithms = AllowedAlgorithms,
            TryAllIssuerSigningKeys = false,
            ValidateLifetime = false, // checked against our own clock below, so tests can move time
            RequireExpirationTime = true,
            RequireSignedTokens = true,
        };
        TokenValidationResult result;
        try
        {
            result = await _handler.ValidateTokenAsync(idToken, parameters);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException)
        {
            throw Refused("The ID token is malformed.");
        }
        // The handler reports most failures in the result instead of throwing. A failure without
        // its own case below gets the signature message.
        if (result.IsValid && result.SecurityToken is JsonWebToken jwt) return jwt;
        // The validator's own message may quote the token, so only our own words go out.
        throw result.Exception switch
        {
            SecurityTokenInvalidAudienceException => Refused("The ID token was issued for another application."),
            SecurityTokenInvalidIssuerException => Refused("The ID token comes from an identity provider this server does not trust."),
            SecurityTokenInvalidAlgorithmException => Refused("The ID token is signed with an algorithm this server does not accept."),
            _ => Refused("The ID token's signature is not valid."),
        };
    }

    private void CheckLifetime(JsonWebToken jwt)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        // The token type gives the minimum date for a time claim that is absent, hence these
        // comparisons. For a token expiring at 12:00:00, 12:00:30 still passes and anything later
        // is refused.
        if (jwt.ValidTo == DateTime.MinValue) throw Refused("The ID token has no expiry.");
        if (now > jwt.ValidTo + ClockSkew) throw Refused("The ID token has expired; sign in again.");
        if (jwt.IssuedAt == DateTime.MinValue) throw Refused("The ID token does not say when it was issued.");
        if (jwt.IssuedAt > now + ClockSkew) throw Refused("The ID token was issued in the future; check the clock.");
        if (jwt.ValidFrom != DateTime.MinValue && now + ClockSkew < jwt.ValidFrom) throw Refused("The ID token is not valid yet.");
        // Measured from issue to expiry, so a provider cannot hand out tokens that stay usable for
        // longer than the configured limit.
        if (jwt.ValidTo - jwt.IssuedAt > _trust.MaxTokenLifetime) throw Refused("The ID token claims a lifetime longer than this server accepts.");
    }

    private static void CheckNonce(string tokenNonce, string? sent)
    {
        if (string.IsNullOrEmpty(sent)) throw Refused("The sign-in sent no nonce.");
        if (string.IsNullOrEmpty(tokenNonce)) throw Refused("The ID token carries no nonce.");
        if (!string.Equals(tokenNonce, sent, StringComparison.Ordinal)) throw Refused("The ID token's nonce is not the one this sign-in sent.");
    }

    private static VerifiedIdentity Identity(JsonWebToken jwt, string issuer, string replayKey, IReadOnlyList<string> allowedDomains)
    {
        string sub = jwt.Subject ?? "";
        string email = Claim(jwt, "email").Trim();
        if (sub.Length == 0) throw Refused("The ID token names no account.");
        // The game shows the e-mail and the operator finds players by it, so an address the provider has not checked
        // would let anyone pose as its owner: such a sign-in is refused rather than made with an untrusted address.
        if (email.Length == 0) throw Refused("The ID token carries no e-mail address; allow the e-mail scope at the provider.");
        // Accepts the claim as a JSON boolean or as the text "true" in any case; a missing claim
        // counts as not verified.
        if (!(jwt.TryGetPayloadValue("email_verified", out bool verified) && verified)
            && !(jwt.TryGetPayloadValue("email_verified", out string? text) && string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)))
            throw Refused("The identity provider has not verified this e-mail address; verify it there and sign in again.");
        if (allowedDomains.Count > 0)
        {
            // The last @ is used because a quoted local part may itself contain one.
            int at = email.LastIndexOf('@');
            string domain = at >= 0 ? email[(at + 1)..] : "";
            if (!allowedDomains.Any(d => string.Equals(d.Trim().TrimStart('@'), domain, StringComparison.OrdinalIgnoreCase)))
                throw Refused("This e-mail domain may not sign in to this server.");
        }
        // ValidTo is in UTC, so the zero offset keeps the instant unchanged.
        return new VerifiedIdentity(issuer, sub, email, Claim(jwt, "name"), Claim(jwt, "picture"), replayKey,
            new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero).ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// An empty result stands for a claim that is missing, null or not readable as text, so callers
    /// test for emptiness only.
    /// </summary>
    private static string Claim(JsonWebToken jwt, string type) =>
        jwt.TryGetPayloadValue(type, out string? value) && value is not null ? value : "";
}
