using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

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

/// <summary>A session look still to be made for a verified token; once made, the token is trusted until a revocation is heard of.</summary>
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
    /// <summary>
    /// Where an ended session is announced: one document per player, rewritten on every sign-out and revocation, so
    /// every backend on the store hears of it through the change feed and forgets what it trusted of that player.
    /// </summary>
    public const string RevocationsCollection = "sessionRevocations";

    private static string RevocationPath(string uid) => RevocationsCollection + "/" + uid;

    /// <summary>Mints a fresh session token and the next refresh token from the refresh token in hand, which is then used up.</summary>
    public async Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel)
    {
        var (sessionId, generation, secret) = SplitRefresh(refreshToken);
        long now = NowMs;
        string next = Base64Url(RandomNumberGenerator.GetBytes(32));
        long expires = now + RefreshLifetimeMs;
        var (outcome, row) = await _store.WriteAsync(async tx =>
        {
            var row = await tx.GetSessionAsync(sessionId);
            if (row is null || row.Revoked || generation > row.Generation) return (RefreshOutcome.Invalid, row);
            if (generation == row.Generation)
            {
                if (!HashMatches(secret, row.SecretHash)) return (RefreshOutcome.Invalid, row);
                long expiresAt = row.ExpiresMs > 0 ? row.ExpiresMs : row.CreatedMs + RefreshLifetimeMs;
                if (now > expiresAt)
                {
                    await tx.RevokeSessionAsync(sessionId);
                    return (RefreshOutcome.Expired, row);
                }
                if (await tx.RotateSessionAsync(sessionId, generation, HashSecret(next), expires)) return (RefreshOutcome.Rotated, row);
            }
            // An older token of this session came back, or two uses of one token raced: one of them is not the
            // player's, and which one cannot be told, so the session ends for both and the player signs in again.
            // Told after the commit: throwing in here would undo the revocation.
            await RevokeInsideAsync(tx, row.Uid, sessionId, now);
            return (RefreshOutcome.Reused, row);
        }, cancel);
        switch (outcome)
        {
            case RefreshOutcome.Reused:
                Forget(row!.Uid);
                throw new CloudException(CloudErrorCode.Unauthenticated,
                    "This saved session was used twice, so it has been ended on every device for safety; sign in again.");
            case RefreshOutcome.Expired:
                throw new CloudException(CloudErrorCode.Unauthenticated, "The saved session has expired; sign in again.");
            case RefreshOutcome.Invalid:
                throw new CloudException(CloudErrorCode.Unauthenticated, "The saved session is no longer valid; sign in again.");
        }
        return Grant(row!.Uid, row.Email, row.DisplayName, row.PhotoUrl, sessionId, generation + 1, next);
    }

    private enum RefreshOutcome { Rotated, Invalid, Expired, Reused }

    private long RefreshLifetimeMs => _options.RefreshTokenDays * 86_400_000L;

    /// <summary>Signs out: ends the session the refresh token belongs to, if the token is its last one.</summary>
    public async Task RevokeAsync(string? refreshToken, CancellationToken cancel)
    {
        var (sessionId, generation, secret) = SplitRefresh(refreshToken);
        long now = NowMs;
        string? uid = await _store.WriteAsync(async tx =>
        {
            var row = await tx.GetSessionAsync(sessionId);
            // An older token of the session ends it too: handing it back is a sign-out or a reuse, and either way
            // the session must end.
            if (row is null || generation > row.Generation || (generation == row.Generation && !HashMatches(secret, row.SecretHash))) return null;
            await RevokeInsideAsync(tx, row.Uid, sessionId, now);
            return row.Uid;
        }, cancel);
        // Only once the revocation is committed: a store may run the body more than once, and a token checked
        // between a forgotten cache entry and the commit would otherwise be cached as live again.
        if (uid is not null) Forget(uid);
    }

    /// <summary>
    /// Ends every session of a player and announces it through the change feed, so every backend on the store refuses
    /// the player's session tokens as soon as it hears of it. <paramref name="alongside"/> runs in the same transaction
    /// with how many sessions were still standing (a ban, a deletion, an audit row), so the sessions end only if it
    /// succeeds. When the player is being erased the announcement is taken down again in the same transaction: the
    /// feed still carries it, and nothing named after the player stays behind.
    /// </summary>
    public async Task<T> EndAllSessionsAsync<T>(string uid, Func<IStoreTransaction, int, long, ValueTask<T>> alongside, bool erase,
        CancellationToken cancel)
    {
        var result = await _store.WriteAsync(async tx =>
        {
            long now = NowMs;
            int n = await tx.RevokeSessionsOfAsync(uid);
            await AnnounceRevocationAsync(tx, uid, "", now);
            var r = await alongside(tx, n, now);
            if (erase) await tx.DeleteAsync(RevocationPath(uid));
            return r;
        }, cancel);
        Forget(uid);
        return result;
    }

    private static async ValueTask RevokeInsideAsync(IStoreTransaction tx, string uid, string sessionId, long now)
    {
        await tx.RevokeSessionAsync(sessionId);
        await AnnounceRevocationAsync(tx, uid, sessionId, now);
    }

    private static ValueTask AnnounceRevocationAsync(IStoreTransaction tx, string uid, string sessionId, long now) =>
        tx.PutAsync(RevocationPath(uid), new Dictionary<string, object?> { ["uid"] = uid, ["sessionId"] = sessionId, ["revokedAtMs"] = now }, now);

    /// <summary>
    /// The change feed's news for the session cache: a revocation written by any backend on the store makes this one
    /// forget what it trusted of that player, so the next call looks at the session rows again.
    /// </summary>
    public void HearChanges(IReadOnlyList<DocumentChange> changes)
    {
        foreach (var change in changes)
            if (change.Parent == RevocationsCollection) Forget(CloudPath.IdOf(change.Path));
    }

    /// <summary>
    /// While the feed cannot be read, a revocation elsewhere might go unheard: nothing is trusted until it is read again,
    /// so every call looks at its session row in the meantime.
    /// </summary>
    public void FeedInterrupted(bool interrupted)
    {
        Volatile.Write(ref _feedDown, interrupted ? 1 : 0);
        if (interrupted) ForgetAll();
    }

    private int _feedDown;

    private sealed record Verified(AuthContext Auth, DateTime ValidTo);

    // Verified tokens by their exact text. A hit still checks the lifetime on every call; the session row is looked
    // at again only after a revocation of that player has been heard of through the change feed.
    private readonly ConcurrentDictionary<string, Verified> _verified = new(StringComparer.Ordinal);

    // Moves on every forget, so a look that read "live" before a revocation and finishes after it is not remembered.
    private long _epoch;

    private void Forget(string uid)
    {
        Interlocked.Increment(ref _epoch);
        foreach (var (token, v) in _verified)
            if (v.Auth.Uid == uid) _verified.TryRemove(token, out _);
    }

    private void ForgetAll()
    {
        Interlocked.Increment(ref _epoch);
        _verified.Clear();
    }

    /// <summary>
    /// Checks a session token on every call: signature, issuer and lifetime here, and that its session still stands
    /// through <see cref="AuthContext.Due"/>, which the caller must confirm before it reads or writes anything.
    /// </summary>
    public async ValueTask<AuthContext> VerifyAsync(string? sessionToken, CancellationToken cancel)
    {
        if (sessionToken is not null && _verified.TryGetValue(sessionToken, out var known))
        {
            if (_time.GetUtcNow().UtcDateTime <= known.ValidTo + ClockSkew) return known.Auth;
            _verified.TryRemove(sessionToken, out _);
        }
        long epoch = Interlocked.Read(ref _epoch);
        var claims = ReadSessionToken(sessionToken);
        var auth = new AuthContext(claims.Subject, claims.Email, claims.SessionId);
        string token = sessionToken!;
        var validTo = claims.ValidTo;
        return auth with
        {
            Due = new SessionCheck(() =>
            {
                if (Volatile.Read(ref _feedDown) != 0 || Interlocked.Read(ref _epoch) != epoch) return;
                if (_verified.Count > 10_000) _verified.Clear();
                _verified[token] = new Verified(auth, validTo);
            }, auth.SessionId, auth.Uid),
        };
    }

    private async ValueTask<(string Id, string Secret)> NewSessionAsync(IStoreTransaction tx, string uid, long now)
    {
        string id = Base64Url(RandomNumberGenerator.GetBytes(12));
        string secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        // Only a hash is kept, so the stored data alone is not enough to take over a session.
        await tx.InsertSessionAsync(id, uid, HashSecret(secret), now, now + RefreshLifetimeMs);
        return (id, secret);
    }

    private SessionGrant Grant(string uid, string email, string name, string photo, string sessionId, string secret) =>
        Grant(uid, email, name, photo, sessionId, 0, secret);

    private SessionGrant Grant(string uid, string email, string name, string photo, string sessionId, long generation, string secret)
    {
        var now = _time.GetUtcNow();
        var expires = now.AddMinutes(_options.SessionTokenMinutes);
        string token = _sessionTokens.Create(uid, email, sessionId, now, expires);
        // The first token of a session keeps the old two-part shape, which saved sessions from older builds have too.
        string refresh = generation == 0 ? sessionId + "." + secret : sessionId + "." + generation + "." + secret;
        return new SessionGrant(uid, email, name, photo, token, expires, refresh);
    }

    private static (string Id, long Generation, string Secret) SplitRefresh(string? refreshToken)
    {
        var parts = refreshToken?.Split('.');
        long generation = 0;
        if (parts is null || parts.Length is < 2 or > 3 || parts.Any(p => p.Length == 0)
            || (parts.Length == 3 && (!long.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out generation) || generation <= 0)))
            throw new CloudException(CloudErrorCode.Unauthenticated, "The saved session is malformed; sign in again.");
        return (parts[0], generation, parts[^1]);
    }

    private static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static bool HashMatches(string secret, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashSecret(secret)), Encoding.ASCII.GetBytes(storedHash));
}
