using System.Security.Cryptography;
using System.Text;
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

/// <summary>The sessions a signed-in account holds: issued, refreshed, ended and checked on every call.</summary>
internal sealed partial class IdentityService
{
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
}
