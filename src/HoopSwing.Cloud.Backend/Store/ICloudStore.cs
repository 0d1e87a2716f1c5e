namespace HoopSwing.Cloud.Backend;

/// <summary>A document as the store holds it.</summary>
internal sealed record StoredDocument(string Path, Dictionary<string, object?> Fields)
{
    public string Id => CloudPath.IdOf(Path);
}

/// <summary>An account of the identity service, as the operator sees it.</summary>
internal sealed record AccountRow(string Uid, string Email, string DisplayName, long CreatedMs, long? LastSignInMs);

internal sealed record LocalProviderAccount(string Sub, string DisplayName, string PhotoUrl);

/// <summary>
/// A session with the account it belongs to, for a refresh. <see cref="Generation"/> counts the refresh tokens handed
/// out so far (the one in hand is the last); <see cref="ExpiresMs"/> is when the one in hand stops working (0 for a
/// session made before refresh tokens had a lifetime, which then runs from <see cref="CreatedMs"/>).
/// </summary>
internal sealed record SessionRow(string SecretHash, bool Revoked, string Uid, string Email, string DisplayName, string PhotoUrl,
    long Generation, long CreatedMs, long ExpiresMs);

/// <summary>One movement of a balance: what moved, by how much, what it came to and why.</summary>
public sealed record LedgerEntry(long Id, string Uid, string Field, long Delta, long Balance, string Reason, DateTimeOffset Time, string Actor = "");

/// <summary>
/// Where the backend keeps everything. The backend's logic (identity, access rules, functions, the change feed)
/// sees only this; each store brings its own transactions, indexes and change table. Every call is asynchronous and
/// runs under the token it is given; a transaction's own calls run under the token the transaction was opened with.
/// </summary>
internal interface ICloudStore : IDisposable
{
    /// <summary>Where the data lives, for messages (a file, a database).</summary>
    string Location { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction that concurrent writers cannot interleave with; the
    /// documents it changed are appended to the change table in the same transaction. A store may run the body more
    /// than once (after losing a conflict), so it must not act outside the transaction. Once a commit that changed
    /// documents is done, <see cref="Committed"/> is awaited before the write returns.
    /// </summary>
    Task<T> WriteAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel);

    /// <summary>
    /// A <see cref="WriteAsync"/> for one player's own data, whose body reads with <see cref="IStoreTransaction.GetAsync"/>
    /// every document it goes on to change, the player's profile first. There a store may hold each document read
    /// locked until the commit instead of checking the whole transaction for conflicts: the profile then queues up
    /// the player's own calls, and other players' calls, which touch none of those rows, never meet them. What the
    /// body reads besides must be what only such calls of the same player change.
    /// </summary>
    Task<T> WriteLockedAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel) => WriteAsync(work, cancel);

    /// <summary>Runs <paramref name="work"/> on one consistent state of the data.</summary>
    Task<T> ReadAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel);

    /// <summary>Runs a read of a single statement, which is consistent on its own (cheaper where a store allows).</summary>
    Task<T> ReadSingleAsync<T>(Func<IStoreTransaction, ValueTask<T>> work, CancellationToken cancel);

    /// <summary>
    /// The change feed's wake-up, called after a commit that changed documents. A write awaits it for its own commit,
    /// so the feed has told the listeners before the write answers; the embedded store calls it only for its own
    /// commits (the feed polls for other processes'), a server store also on a notification.
    /// </summary>
    Func<Task>? Committed { get; set; }

    /// <summary>Whether <see cref="Committed"/> is also called for other processes' commits (so polling is only a safety net).</summary>
    bool WakesOtherProcesses { get; }

    /// <summary>
    /// A cheap mark that moves whenever anything may have been committed to the store, by this process or another,
    /// read without asking the store itself; null where there is none, and the feed then always asks. The embedded
    /// feed looks many times a second for other processes' commits (the operator tool's, a second game's), and
    /// nearly always finds none: an unmoved mark spares it the query.
    /// </summary>
    long? ChangeMark => null;

    /// <summary>The sequence number of the last change committed (0 when there is none).</summary>
    Task<long> LastSequenceAsync(CancellationToken cancel);

    /// <summary>Changes after <paramref name="afterSequence"/> up to <paramref name="upTo"/>, in order, at most <paramref name="limit"/>.</summary>
    Task<List<DocumentChange>> ChangesAfterAsync(long afterSequence, long upTo, int limit, CancellationToken cancel);

    /// <summary>Forgets changes before <paramref name="sequence"/>.</summary>
    Task PruneChangesBeforeAsync(long sequence, CancellationToken cancel);
}

/// <summary>What one store transaction can do; each call runs under the token the transaction was opened with.</summary>
internal partial interface IStoreTransaction
{
    // ---- documents ----
    ValueTask<StoredDocument?> GetAsync(string path);

    /// <summary>
    /// Two documents, read one after the other as two <see cref="GetAsync"/> calls would (so a locked write locks the
    /// first before it reads the second), in one round trip where the store allows.
    /// </summary>
    async ValueTask<(StoredDocument? First, StoredDocument? Second)> GetBothAsync(string first, string second) =>
        (await GetAsync(first), await GetAsync(second));

    /// <summary>
    /// <see cref="GetBothAsync"/>, then <see cref="QueryAsync"/> once both reads are made (and locked, in a locked
    /// write), and, given <paramref name="count"/>, a <see cref="CountAsync"/> after it; in the same round trip where
    /// the store allows. The count is 0 when none was asked for.
    /// </summary>
    async ValueTask<(StoredDocument? First, StoredDocument? Second, List<StoredDocument> Found, long Count)> GetBothThenQueryAsync(string first,
        string second, string collection, IReadOnlyList<QueryFilter> filters, (IReadOnlyList<QueryFilter> Filters, long UpTo)? count = null)
    {
        var (one, two) = await GetBothAsync(first, second);
        var found = await QueryAsync(collection, filters);
        return (one, two, found, count is { } c ? await CountAsync(collection, c.Filters, c.UpTo) : 0);
    }

    /// <summary>
    /// A document, then the day of the account's last sign-in bonus (<see cref="LastBonusDayAsync"/>), then a query and
    /// a count as <see cref="GetBothThenQueryAsync"/> makes them, each after the one before (so a locked write reads the
    /// rest with the document held), in one round trip where the store allows.
    /// </summary>
    async ValueTask<(StoredDocument? Document, string? LastBonusDay, List<StoredDocument> Found, long Count)> GetWithBonusDayThenQueryAsync(string path,
        string uid, string collection, IReadOnlyList<QueryFilter> filters, (IReadOnlyList<QueryFilter> Filters, long UpTo)? count = null)
    {
        var doc = await GetAsync(path);
        var day = await LastBonusDayAsync(uid);
        var found = await QueryAsync(collection, filters);
        return (doc, day, found, count is { } c ? await CountAsync(collection, c.Filters, c.UpTo) : 0);
    }

    /// <summary>Writes the whole document (and its field index) and records the change.</summary>
    ValueTask PutAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs);

    ValueTask<bool> DeleteAsync(string path);

    /// <summary>
    /// Writes a new document (and its field index) unless one is at <paramref name="path"/> already; says whether it
    /// wrote. It reads nothing first, so creations of different documents never conflict.
    /// </summary>
    ValueTask<bool> CreateAsync(string path, IReadOnlyDictionary<string, object?> fields, long nowMs);

    /// <summary>
    /// Documents of one collection that pass every filter (equal and not-equal, from the field index), in path
    /// order. Damaged documents are left out, their paths added to <paramref name="damaged"/>.
    /// </summary>
    ValueTask<List<StoredDocument>> QueryAsync(string collection, IReadOnlyList<QueryFilter> filters, int limit = -1, List<string>? damaged = null);

    /// <summary>
    /// How many documents pass every filter (at least one), from the field index alone; at most
    /// <paramref name="upTo"/>, and no more index rows are read than that.
    /// </summary>
    ValueTask<long> CountAsync(string collection, IReadOnlyList<QueryFilter> filters, long upTo = long.MaxValue);

    /// <summary>Whether any document passes every filter (at least one), from the field index alone.</summary>
    ValueTask<bool> AnyAsync(string collection, IReadOnlyList<QueryFilter> filters);

    /// <summary>The text fields named of a document as its field index holds them (for a damaged document).</summary>
    ValueTask<Dictionary<string, object?>> IndexedTextsAsync(string path, IReadOnlyList<string> names);

    ValueTask<List<string>> ListPathsAsync(string collection);

    // ---- the identity provider's accounts ----

    /// <summary>
    /// The provider's record of the account with this e-mail (in any letter case), made with <paramref name="newSub"/>,
    /// the name and the photo when there is none; an existing record is returned as it stands. One statement that reads nothing first, so
    /// sign-ups of different people never conflict.
    /// </summary>
    ValueTask<LocalProviderAccount> EnsureGoogleAccountAsync(string newSub, string email, string displayName, string photoUrl);

    // ---- accounts ----

    /// <summary>
    /// The uid of the account of <paramref name="subject"/> at <paramref name="issuer"/>, made with <paramref name="newUid"/>
    /// on the first sign-in; an existing account takes the provider's e-mail, name and photo. One statement, as above.
    /// </summary>
    ValueTask<string> EnsureAccountAsync(string newUid, string issuer, string subject, string email, string displayName, string photoUrl, long nowMs);

    /// <summary>Marks one ID token (by its issuer and nonce or id) as used until it expires; false when it already was.</summary>
    ValueTask<bool> ClaimIdTokenUseAsync(string issuer, string key, long expiresMs);

    /// <summary>Forgets the marks of tokens that expired before <paramref name="beforeMs"/>.</summary>
    ValueTask PruneIdTokenUsesAsync(long beforeMs);

    /// <summary>The rows a sign-in writes (accounts, sessions, used tokens), so a refused one can be shown to have written none.</summary>
    ValueTask<long> CountIdentityRowsAsync();

    ValueTask TouchSignInAsync(string uid, long nowMs);
    ValueTask<string?> LastBonusDayAsync(string uid);
    ValueTask SetLastBonusDayAsync(string uid, string day);
    ValueTask<List<AccountRow>> ListAccountsAsync();

    /// <summary>Accounts whose uid is <paramref name="uidOrEmail"/> (first) or whose e-mail is, in any letter case.</summary>
    ValueTask<List<AccountRow>> FindAccountsAsync(string uidOrEmail, int limit);

    // ---- sessions ----
    ValueTask InsertSessionAsync(string id, string uid, string secretHash, long nowMs, long expiresMs);
    ValueTask<SessionRow?> GetSessionAsync(string id);
    ValueTask<string?> SessionSecretHashAsync(string id);
    ValueTask RevokeSessionAsync(string id);

    /// <summary>
    /// Hands the session its next refresh token if <paramref name="generation"/> is still its last one and it stands;
    /// says whether it did, so of two uses of one token only one can win.
    /// </summary>
    ValueTask<bool> RotateSessionAsync(string id, long generation, string newSecretHash, long expiresMs);

    /// <summary>Whether the session stands: not revoked, and its account still there.</summary>
    ValueTask<bool> SessionLiveAsync(string id, string uid);

    // ---- the ledger ----
    ValueTask AppendLedgerAsync(string uid, string field, long delta, long balance, string reason, long nowMs);
    ValueTask<List<LedgerEntry>> LedgerAsync(string uid);
}
