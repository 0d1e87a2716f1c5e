using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The local identity service: a Google-style identity provider that signs ID tokens (RS256), and the accounts
/// and sessions those tokens are exchanged for. Both keys are made once per installation and live only in the
/// cloud folder, readable by the owner alone; nothing here ever writes a key or a token to a log.
/// </summary>
internal sealed partial class IdentityService
{
    public const string IdTokenIssuer = "https://identity.hoopswing.local";
    private const string SessionIssuer = "hoopswing-cloud";
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    private readonly ICloudStore _store;
    private readonly CloudOptions _options;
    private readonly TimeProvider _time;
    private readonly IdentityKeys _keys;
    private readonly SessionTokens _sessionTokens;
    // The token library serves ID tokens only, which a sign-in brings; the calls of a signed-in player never load it.
    private readonly Lazy<IdTokenValidator> _idTokens;
    private JsonWebTokenHandler? _handler;
    private long _signIns;

    private JsonWebTokenHandler Handler =>
        LazyInitializer.EnsureInitialized(ref _handler, () => new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false });

    public IdentityService(ICloudStore store, IdentityKeys keys, CloudOptions options, TimeProvider time, IdentityTrust? trust = null)
    {
        _store = store;
        _options = options;
        _time = time;
        _keys = keys;
        _sessionTokens = new SessionTokens(keys.SessionKey, SessionIssuer);
        trust ??= IdentityTrust.LocalOnly;
        _idTokens = new Lazy<IdTokenValidator>(() => new IdTokenValidator(trust, time, IdTokenIssuer, options.GoogleWebClientId, keys.IdTokenKey));
        // Outside providers are a server's settings, and a mistake in them is told at start, not at the first sign-in.
        if (trust.Providers.Count > 0) _ = _idTokens.Value;
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- the identity provider ----

    /// <summary>
    /// Signs an ID token for an account of the local identity provider, creating the provider's record of the
    /// account on first use. The desktop sign-in calls this once the player has picked or typed an account.
    /// </summary>
    public async Task<string> IssueIdTokenAsync(IdentityAccount account, string audience, CancellationToken cancel)
    {
        var email = account.Email.Trim();
        if (!LooksLikeEmail(email)) throw new CloudException(CloudErrorCode.InvalidArgument, "The account needs a valid e-mail address.");
        string newSub = NewNumericId();
        // The provider's record is made once; whoever asks later gets the name and photo it was made with, so asking
        // for a token in someone else's address cannot rename their account.
        var known = await _store.WriteAsync(tx => tx.EnsureGoogleAccountAsync(newSub, email, account.DisplayName ?? "", account.PhotoUrl ?? ""), cancel);
        var now = _time.GetUtcNow();
        return Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = IdTokenIssuer,
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = now.AddMinutes(_options.IdTokenMinutes).UtcDateTime,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = known.Sub,
                ["jti"] = Base64Url(RandomNumberGenerator.GetBytes(16)),
                ["email"] = email,
                ["email_verified"] = true,
                ["name"] = known.DisplayName,
                ["picture"] = known.PhotoUrl,
            },
            SigningCredentials = new SigningCredentials(_keys.IdTokenKey, SecurityAlgorithms.RsaSha256),
        });
    }

    private static bool LooksLikeEmail(string email)
    {
        int at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && !email.Any(char.IsWhiteSpace) && email.Length <= 254;
    }

    // ---- sessions ----

    /// <summary>Exchanges a provider ID token for a session, creating the account on the first sign-in.</summary>
    public async Task<SessionGrant> SignInWithIdTokenAsync(string? idToken, string? nonce, CancellationToken cancel)
    {
        var who = await _idTokens.Value.ValidateAsync(idToken, nonce, cancel);
        var (email, name, photo) = (who.Email, who.Name, who.Picture);

        long now = NowMs;
        string newUid = NewUid();
        bool prune = Interlocked.Increment(ref _signIns) % 64 == 0;
        var (uid, sessionId, secret) = await _store.WriteAsync(async tx =>
        {
            // Marked used in the sign-in's own transaction: a token replayed at any server of this database finds the mark.
            if (!await tx.ClaimIdTokenUseAsync(who.Issuer, who.ReplayKey, who.ExpiresMs))
                throw new CloudException(CloudErrorCode.Unauthenticated, "This ID token has already been used to sign in; sign in again.");
            if (prune) await tx.PruneIdTokenUsesAsync(now - 60_000);
            // The account is the provider's subject; its e-mail, name and photo are claims that follow the provider.
            var id = await tx.EnsureAccountAsync(newUid, who.Issuer, who.Subject, email, name, photo, now);
            await CloudAdmin.RefuseBannedAsync(tx, id);
            var (sid, sec) = await NewSessionAsync(tx, id, now);
            return (id, sid, sec);
        }, cancel);
        return Grant(uid, email, name, photo, sessionId, secret);
    }

    /// <summary>A session token's claims once its signature, issuer, audience and lifetime hold.</summary>
    private SessionClaims ReadSessionToken(string? token)
    {
        const string What = "session token";
        if (string.IsNullOrEmpty(token)) throw new CloudException(CloudErrorCode.Unauthenticated, $"No {What} was sent.");
        SessionClaims? read;
        try
        {
            read = _sessionTokens.Read(token);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {What} is malformed.");
        }
        if (read is not { } claims)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {What} is not valid (bad signature, issuer or audience).");
        var now = _time.GetUtcNow().UtcDateTime;
        if (now > claims.ValidTo + ClockSkew)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {What} has expired.");
        if (claims.ValidFrom != DateTime.MinValue && now + ClockSkew < claims.ValidFrom)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {What} is not valid yet.");
        return claims;
    }

    private static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    private static string NewUid()
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var chars = new char[28];
        for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    private static string NewNumericId()
    {
        var chars = new char[21];
        chars[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < chars.Length; i++) chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }
}
