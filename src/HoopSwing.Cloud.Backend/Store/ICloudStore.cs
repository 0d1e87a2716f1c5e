namespace HoopSwing.Cloud.Backend;

/// <summary>A document as the store holds it.</summary>
internal sealed record StoredDocument(string Path, Dictionary<string, object?> Fields)
{
    public string Id => CloudPath.IdOf(Path);
}

/// <summary>An account of the identity service, as the operator sees it.</summary>
internal sealed record AccountRow(string Uid, string Email, string DisplayName, long CreatedMs, long? LastSignInMs);

/// <summary>A session with the account it belongs to, for a refresh.</summary>
internal sealed record SessionRow(string SecretHash, bool Revoked, string Uid, string Email, string DisplayName, string PhotoUrl);

/// <summary>One movement of a balance: what moved, by how much, what it came to and why.</summary>
public sealed record LedgerEntry(long Id, string Uid, string Field, long Delta, long Balance, string Reason, DateTimeOffset Time);

/// <summary>
/// Where the backend keeps everything. The backend's logic (identity, access rules, functions, the change feed)
/// sees only this; each store brings its own transactions, indexes and change table.
/// </summary>
internal interface ICloudStore : IDisposable
{
    /// <summary>Where the data lives, for messages (a file, a database).</summary>
    string Location { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction that concurrent writers cannot interleave with; the
    /// documents it changed are appended to the change table in the same transaction.
    /// </summary>
    T Write<T>(Func<IStoreTransaction, T> work);

    /// <summary>Runs <paramref name="work"/> on one consistent state of the data.</summary>
    T Read<T>(Func<IStoreTransaction, T> work);

    /// <summary>Runs a read of a single statement, which is consistent on its own (cheaper where a store allows).</summary>
    T ReadSingle<T>(Func<IStoreTransaction, T> work);

    /// <summary>
    /// The change feed's wake-up: raised after a commit that changed documents. The embedded store raises it for
    /// its own commits and the feed polls for other processes'; a server store can raise it on a notification.
    /// </summary>
    event Action? Committed;

    /// <summary>Whether <see cref="Committed"/> is also raised for other processes' commits (so polling is only a safety net).</summary>
    bool WakesOtherProcesses { get; }

    /// <summary>The sequence number of the last change committed (0 when there is none).</summary>
    long LastSequence();

    /// <summary>Changes after <paramref name="afterSequence"/> up to <paramref name="upTo"/>, in order, at most <paramref name="limit"/>.</summary>
    List<DocumentChange> ChangesAfter(long afterSequence, long upTo = long.MaxValue, int limit = int.MaxValue);

    /// <summary>Forgets changes before <paramref name="sequence"/>.</summary>
    void PruneChangesBefore(long sequence);
}

/// <summary>What one store transaction can do.</summary>
internal interface IStoreTransaction
{
    // ---- documents ----
    StoredDocument? Get(string path);

    /// <summary>Writes the whole document (and its field index) and records the change.</summary>
    void Put(string path, IReadOnlyDictionary<string, object?> fields, long nowMs);

    bool Delete(string path);

    /// <summary>
    /// Documents of one collection that pass every filter (equal and not-equal, from the field index), in path
    /// order. Damaged documents are left out, their paths added to <paramref name="damaged"/>.
    /// </summary>
    List<StoredDocument> Query(string collection, IReadOnlyList<QueryFilter> filters, int limit = -1, List<string>? damaged = null);

    /// <summary>How many documents pass every filter (at least one), from the field index alone.</summary>
    long Count(string collection, IReadOnlyList<QueryFilter> filters);

    /// <summary>Whether any document passes every filter (at least one), from the field index alone.</summary>
    bool Any(string collection, IReadOnlyList<QueryFilter> filters);

    /// <summary>The text fields named of a document as its field index holds them (for a damaged document).</summary>
    Dictionary<string, object?> IndexedTexts(string path, IReadOnlyList<string> names);

    List<string> ListPaths(string collection);

    // ---- the identity provider's accounts ----
    string? GoogleSubByEmail(string email);
    void PutGoogleAccount(string sub, string email, string displayName, string photoUrl);

    // ---- accounts ----
    string? UidByGoogleSub(string sub);
    void InsertAccount(string uid, string googleSub, string email, string displayName, string photoUrl, long nowMs);
    void UpdateAccountProfile(string uid, string email, string displayName, string photoUrl);
    void TouchSignIn(string uid, long nowMs);
    string? LastBonusDay(string uid);
    void SetLastBonusDay(string uid, string day);
    List<AccountRow> ListAccounts();

    /// <summary>Accounts whose uid is <paramref name="uidOrEmail"/> (first) or whose e-mail is, in any letter case.</summary>
    List<AccountRow> FindAccounts(string uidOrEmail, int limit);

    // ---- sessions ----
    void InsertSession(string id, string uid, string secretHash, long nowMs);
    SessionRow? GetSession(string id);
    string? SessionSecretHash(string id);
    void RevokeSession(string id);

    /// <summary>Whether the session stands: not revoked, and its account still there.</summary>
    bool SessionLive(string id, string uid);

    // ---- the ledger ----
    void AppendLedger(string uid, string field, long delta, long balance, string reason, long nowMs);
    List<LedgerEntry> Ledger(string uid);
}
