using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Cloud.Backend;

/// <summary>Who is calling, as proven by a verified session token.</summary>
internal sealed record AuthContext(string Uid, string Email, string SessionId)
{
    /// <summary>
    /// Set when the session row is due for a look: the call makes it first thing on its own connection and in its own
    /// transaction, so a call costs one connection, not one for the check and one for the work.
    /// </summary>
    internal SessionCheck? Due { get; init; }

    /// <summary>Makes the session look if it is due, inside the call's transaction; throws when the session has ended.</summary>
    public ValueTask ConfirmAsync(IStoreTransaction tx) => Due is { } due ? due.ConfirmAsync(tx) : ValueTask.CompletedTask;

    /// <summary>The look for a call that is refused before it reaches the store, so an ended session is told as such.</summary>
    public async Task ConfirmAloneAsync(ICloudStore store, CancellationToken cancel)
    {
        if (Due is not null) await store.ReadSingleAsync(async tx => { await ConfirmAsync(tx); return 0; }, cancel);
    }
}

/// <summary>A session look still to be made for a verified token; once made, the token is trusted for a few seconds.</summary>
internal sealed class SessionCheck(Action remember, string sessionId, string uid)
{
    public async ValueTask ConfirmAsync(IStoreTransaction tx)
    {
        if (!await tx.SessionLiveAsync(sessionId, uid)) throw new CloudException(CloudErrorCode.Unauthenticated, "The session has ended; sign in again.");
        remember();
    }
}

/// <summary>
/// The local identity service: a Google-style identity provider that signs ID tokens (RS256), and the accounts
/// and sessions those tokens are exchanged for. Both keys are made once per installation and live only in the
/// cloud folder, readable by the owner alone; nothing here ever writes a key or a token to a log.
/// </summary>
internal sealed class IdentityService
{
    public const string IdTokenIssuer = "https://identity.hoopswing.local";
    private const string SessionIssuer = "hoopswing-cloud";
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    private readonly ICloudStore _store;
    private readonly CloudOptions _options;
    private readonly TimeProvider _time;
    private readonly RsaSecurityKey _idTokenKey;
    private readonly SymmetricSecurityKey _sessionKey;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly TokenValidationParameters _sessionValidation;
    private readonly IdTokenValidator _idTokens;
    private long _signIns;

    public IdentityService(ICloudStore store, IdentityKeys keys, CloudOptions options, TimeProvider time, IdentityTrust? trust = null)
    {
        _store = store;
        _options = options;
        _time = time;
        (_idTokenKey, _sessionKey) = (keys.IdTokenKey, keys.SessionKey);
        _idTokens = new IdTokenValidator(trust ?? IdentityTrust.LocalOnly, time, IdTokenIssuer, options.GoogleWebClientId, _idTokenKey);
        _sessionValidation = new TokenValidationParameters
        {
            ValidIssuer = SessionIssuer,
            ValidAudience = SessionIssuer,
            IssuerSigningKey = _sessionKey,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateLifetime = false,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
        };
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
        return _handler.CreateToken(new SecurityTokenDescriptor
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
            SigningCredentials = new SigningCredentials(_idTokenKey, SecurityAlgorithms.RsaSha256),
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
        var who = await _idTokens.ValidateAsync(idToken, nonce, cancel);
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

    /// <summary>Mints a fresh session token from a refresh token that has not been revoked.</summary>
    public async Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel)
    {
        var (sessionId, secret) = SplitRefresh(refreshToken);
        var row = await _store.ReadSingleAsync(tx => tx.GetSessionAsync(sessionId), cancel);
        if (row is null || row.Revoked || !HashMatches(secret, row.SecretHash))
            throw new CloudException(CloudErrorCode.Unauthenticated, "The saved session is no longer valid; sign in again.");
        return Grant(row.Uid, row.Email, row.DisplayName, row.PhotoUrl, sessionId, secret);
    }

    public async Task RevokeAsync(string? refreshToken, CancellationToken cancel)
    {
        var (sessionId, secret) = SplitRefresh(refreshToken);
        bool revoked = await _store.WriteAsync(async tx =>
        {
            if (await tx.SessionSecretHashAsync(sessionId) is not { } hash || !HashMatches(secret, hash)) return false;
            await tx.RevokeSessionAsync(sessionId);
            return true;
        }, cancel);
        // Only once the revocation is committed: a store may run the body more than once, and a token checked
        // between a forgotten cache entry and the commit would otherwise be cached as live again.
        if (revoked)
            foreach (var (token, v) in _verified)
                if (v.Auth.SessionId == sessionId) _verified.TryRemove(token, out _);
    }

    private sealed record Verified(AuthContext Auth, DateTime ValidTo, long CheckedAtMs);

    // Verified tokens by their exact text. A hit still checks the lifetime on every call; the session row is
    // looked at again every few seconds, so a sign-out made by another process is noticed quickly too.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Verified> _verified = new(StringComparer.Ordinal);
    private const long RecheckSessionMs = 5_000;

    /// <summary>
    /// Checks a session token on every call: signature, issuer and lifetime here, and that its session still stands
    /// through <see cref="AuthContext.Due"/>, which the caller must confirm before it reads or writes anything.
    /// </summary>
    public async ValueTask<AuthContext> VerifyAsync(string? sessionToken, CancellationToken cancel)
    {
        if (sessionToken is not null && _verified.TryGetValue(sessionToken, out var known))
        {
            var now = _time.GetUtcNow();
            if (now.UtcDateTime <= known.ValidTo + ClockSkew && now.ToUnixTimeMilliseconds() - known.CheckedAtMs < RecheckSessionMs)
                return known.Auth;
            _verified.TryRemove(sessionToken, out _);
        }
        var jwt = await ValidateAsync(sessionToken, _sessionValidation, "session token");
        var auth = new AuthContext(jwt.Subject, Claim(jwt, "email"), Claim(jwt, "sid"));
        string token = sessionToken!;
        var validTo = jwt.ValidTo;
        return auth with
        {
            Due = new SessionCheck(() =>
            {
                if (_verified.Count > 10_000) _verified.Clear();
                _verified[token] = new Verified(auth, validTo, NowMs);
            }, auth.SessionId, auth.Uid),
        };
    }

    private async Task<JsonWebToken> ValidateAsync(string? token, TokenValidationParameters parameters, string what)
    {
        if (string.IsNullOrEmpty(token)) throw new CloudException(CloudErrorCode.Unauthenticated, $"No {what} was sent.");
        TokenValidationResult result;
        try
        {
            result = await _handler.ValidateTokenAsync(token, parameters);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException)
        {
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} is malformed.");
        }
        // The validator's own message may quote the token, so only our own words go out.
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} is not valid (bad signature, issuer or audience).");
        var now = _time.GetUtcNow().UtcDateTime;
        if (jwt.ValidTo == DateTime.MinValue || now > jwt.ValidTo + ClockSkew)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} has expired.");
        if (jwt.ValidFrom != DateTime.MinValue && now + ClockSkew < jwt.ValidFrom)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} is not valid yet.");
        return jwt;
    }

    private static string Claim(JsonWebToken jwt, string type) =>
        jwt.TryGetPayloadValue(type, out string? value) && value is not null ? value : "";

    private static async ValueTask<(string Id, string Secret)> NewSessionAsync(IStoreTransaction tx, string uid, long now)
    {
        string id = Base64Url(RandomNumberGenerator.GetBytes(12));
        string secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        // Only a hash is kept, so the stored data alone is not enough to take over a session.
        await tx.InsertSessionAsync(id, uid, HashSecret(secret), now);
        return (id, secret);
    }

    private SessionGrant Grant(string uid, string email, string name, string photo, string sessionId, string secret)
    {
        var now = _time.GetUtcNow();
        var expires = now.AddMinutes(_options.SessionTokenMinutes);
        string token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = SessionIssuer,
            Audience = SessionIssuer,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = new Dictionary<string, object> { ["sub"] = uid, ["email"] = email, ["sid"] = sessionId },
            SigningCredentials = new SigningCredentials(_sessionKey, SecurityAlgorithms.HmacSha256),
        });
        return new SessionGrant(uid, email, name, photo, token, expires, sessionId + "." + secret);
    }

    private static (string Id, string Secret) SplitRefresh(string? refreshToken)
    {
        int dot = refreshToken?.IndexOf('.') ?? -1;
        if (refreshToken is null || dot <= 0 || dot == refreshToken.Length - 1)
            throw new CloudException(CloudErrorCode.Unauthenticated, "The saved session is malformed; sign in again.");
        return (refreshToken[..dot], refreshToken[(dot + 1)..]);
    }

    private static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static bool HashMatches(string secret, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashSecret(secret)), Encoding.ASCII.GetBytes(storedHash));

    private static string Base64Url(byte[] bytes) => Base64UrlEncoder.Encode(bytes);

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
