using System.Diagnostics;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The backend: one per store and process (the embedded SQLite file, or a server's PostgreSQL database). It owns the store, the identity service and the
/// server functions, checks every client call against its session token and the access rules, and runs the
/// change feed that tells listeners about commits made here or by any other process on the same file.
/// </summary>
public sealed class CloudBackend : IDisposable
{
    private readonly ICloudStore _store;
    private readonly IdentityService _identity;
    private readonly ServerFunctions _functions;
    private readonly TimeProvider _time;
    private readonly Timer _poller;
    private readonly object _feedLock = new();
    private long _lastSeq;
    private long _lastPrune;
    private int _disposed;

    public CloudOptions Options { get; }

    /// <summary>Where the data lives: the cloud folder of the embedded backend, or the database (without credentials) of a server.</summary>
    public string CloudFolder { get; }

    private readonly List<Action<IReadOnlyList<DocumentChange>>> _subscribers = [];

    /// <summary>The last error the change feed met while polling; it keeps polling and clears this once it works again.</summary>
    public Exception? FeedError { get; private set; }

    private CloudBackend(Func<ICloudStore> openStore, Func<IdentityKeys> keys, string location, CloudOptions options, TimeProvider time)
    {
        options.Validate();
        CloudFolder = location;
        Options = options;
        _time = time;
        _store = openStore();
        try
        {
            _identity = new IdentityService(_store, keys(), options, time);
            _functions = new ServerFunctions(_store, options, time);
            _lastSeq = _store.LastSequence();
            SeedAppEssentials();
        }
        catch
        {
            _store.Dispose();
            throw;
        }
        _store.Committed += PollChanges;
        // A store that wakes every process on a commit only needs the timer as a safety net.
        int poll = _store.WakesOtherProcesses ? Math.Max(options.ChangePollMilliseconds, 1000) : options.ChangePollMilliseconds;
        _poller = new Timer(_ => PollChanges(), null, poll, poll);
    }

    /// <summary>Opens (or creates) the embedded backend in <paramref name="cloudFolder"/>. Throws <see cref="CloudStoreException"/> for an unusable file.</summary>
    public static CloudBackend Open(string cloudFolder, CloudOptions? options = null, TimeProvider? time = null)
    {
        var folder = Path.GetFullPath(cloudFolder);
        var o = options ?? new CloudOptions();
        return new(() => SqliteStore.Open(folder, o.DatabaseBusyTimeoutSeconds),
            () => IdentityKeys.LoadOrCreate(Path.Combine(folder, "identity-keys.json")), folder, o, time ?? TimeProvider.System);
    }

    /// <summary>
    /// Opens the backend on a PostgreSQL database (server mode). The schema must be current, or is brought up to date
    /// first when <see cref="CloudOptions.MigrateOnStart"/> is set. Every process on the same database must be given the
    /// same <paramref name="keys"/>. Throws <see cref="CloudStoreException"/> for a database that cannot be used.
    /// </summary>
    public static CloudBackend OpenPostgres(string connectionString, IdentityKeys keys, CloudOptions? options = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var o = options ?? new CloudOptions();
        return new(() => PostgresStore.Open(connectionString, o.MigrateOnStart, o.SerializationRetries), () => keys,
            PostgresStore.Describe(connectionString), o, time ?? TimeProvider.System);
    }

    /// <summary>
    /// Server mode from settings alone: the database from <see cref="CloudOptions.Database"/> and the signing keys from
    /// <see cref="CloudOptions.IdTokenSigningKey"/> and <see cref="CloudOptions.SessionSigningKey"/>.
    /// </summary>
    public static CloudBackend OpenServer(CloudOptions options, TimeProvider? time = null)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
            throw new ArgumentException("Cloud settings: Database (the PostgreSQL connection string) must be set for server mode.");
        return OpenPostgres(options.Database, IdentityKeys.FromOptions(options), options, time);
    }

    /// <summary>A backend on a store the caller opened (tests run one suite over each store this way).</summary>
    internal static CloudBackend Open(ICloudStore store, IdentityKeys keys, CloudOptions options, TimeProvider time) =>
        new(() => store, () => keys, store.Location, options, time);

    internal ICloudStore Store => _store;

    /// <summary>Operations with full rights, for the operator tool and tests: no session, no access rules.</summary>
    public CloudAdmin Admin => new(this);
    internal ServerFunctions Functions => _functions;
    internal long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private void SeedAppEssentials()
    {
        _store.Write(tx =>
        {
            var doc = tx.Get(Paths.AppEssentials);
            var fields = doc?.Fields ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            bool changed = false;
            // Only missing fields are filled in: what an operator set is theirs to keep.
            if (!fields.ContainsKey("appLink")) { fields["appLink"] = Options.AppLink; changed = true; }
            if (!fields.ContainsKey("latestVersion")) { fields["latestVersion"] = (long)CloudOptions.BuildVersionCode; changed = true; }
            if (changed) tx.Put(Paths.AppEssentials, fields, NowMs);
            return 0;
        });
    }

    // ---- identity ----

    /// <summary>Signs an ID token of the local identity provider for the desktop's Google-style sign-in.</summary>
    public string IssueGoogleIdToken(IdentityAccount account) => _identity.IssueIdToken(account, Options.GoogleWebClientId);

    /// <summary>Signs an ID token for any audience (tests use it to show that a token for another app is refused).</summary>
    internal string IssueIdTokenFor(IdentityAccount account, string audience) => _identity.IssueIdToken(account, audience);

    internal SessionGrant SignIn(string? idToken) => _identity.SignInWithIdToken(idToken);
    internal SessionGrant Refresh(string? refreshToken) => _identity.Refresh(refreshToken);
    internal void SignOut(string? refreshToken) => _identity.Revoke(refreshToken);

    private AuthContext? Caller(string? sessionToken, bool required)
    {
        if (sessionToken is null && !required) return null;
        return _identity.Verify(sessionToken);
    }

    // ---- client calls: token and rules on every one ----

    internal StoredDocument? GetDocument(string? sessionToken, string path)
    {
        CloudPath.Document(path);
        var auth = Caller(sessionToken, required: path != AccessRules.AppEssentialsPath);
        AccessRules.CheckRead(auth, path);
        return _store.ReadSingle(tx => tx.Get(path));
    }

    internal List<StoredDocument> RunQuery(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters)
    {
        CloudPath.Collection(collection);
        var auth = Caller(sessionToken, required: true)!;
        bool project = AccessRules.CheckQuery(auth, collection, filters);
        if (!project) return _store.ReadSingle(tx => tx.Query(collection, filters));
        return _store.Read(tx =>
        {
            var damaged = new List<string>();
            var docs = tx.Query(collection, filters, damaged: damaged).ConvertAll(d => AccessRules.Project(auth, d));
            // Another player's damaged profile still binds its device: what the binding check reads of it survives in
            // the field index. The caller's own damaged profile is only left out.
            foreach (var path in damaged)
                if (CloudPath.IdOf(path) != auth.Uid)
                    docs.Add(new StoredDocument(path, tx.IndexedTexts(path, AccessRules.BindingProjection)));
            if (damaged.Count > 0) docs.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
            return docs;
        });
    }

    internal void SetDocument(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields)
    {
        CloudPath.Document(path);
        var auth = Caller(sessionToken, required: true);
        _store.Write(tx =>
        {
            bool exists = tx.Get(path) is not null;
            AccessRules.CheckCreate(auth, path, fields, exists);
            tx.Put(path, fields, NowMs);
            return 0;
        });
    }

    internal void UpdateField(string? sessionToken, string path, string field, object? value)
    {
        CloudPath.Document(path);
        var auth = Caller(sessionToken, required: true);
        AccessRules.CheckUpdate(auth, path, field, value);
        _store.Write(tx =>
        {
            var doc = tx.Get(path) ?? throw new CloudException(CloudErrorCode.NotFound, $"No document to update: {path}");
            Values.SetField(doc.Fields, field, value);
            tx.Put(path, doc.Fields, NowMs);
            return 0;
        });
    }

    internal object? CallFunction(string? sessionToken, string name, object? data)
    {
        var auth = Caller(sessionToken, required: true)!;
        return _functions.Call(auth, name, data);
    }

    // ---- the change feed ----

    /// <summary>Reads the commits made since the last look (ours and other processes') and tells the listeners.</summary>
    internal void PollChanges()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        lock (_feedLock)
        {
            List<DocumentChange> batch;
            try
            {
                batch = _store.ChangesAfter(_lastSeq, limit: 5000);
                if (batch.Count > 0) _lastSeq = batch[^1].Sequence;
                PruneChanges();
                FeedError = null;
            }
            catch (CloudException e)
            {
                // A busy or briefly locked file: the next tick tries again, and nothing is lost since we go by sequence.
                FeedError = e;
                Trace.TraceWarning("Cloud change feed: " + e.Message);
                return;
            }
            if (batch.Count > 0) Deliver(batch);
        }
    }

    private void Deliver(IReadOnlyList<DocumentChange> batch)
    {
        Action<IReadOnlyList<DocumentChange>>[] subscribers;
        lock (_subscribers) subscribers = [.. _subscribers];
        foreach (var s in subscribers) s(batch);
    }

    /// <summary>
    /// Reports every change committed after <paramref name="afterSequence"/> (negative: from now on). The feed lock
    /// is held while the missed changes are read and the subscriber joins, so nothing falls between the two.
    /// </summary>
    internal IDisposable SubscribeChanges(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges)
    {
        lock (_feedLock)
        {
            if (afterSequence >= 0 && afterSequence < _lastSeq)
            {
                var missed = _store.ChangesAfter(afterSequence, _lastSeq);
                if (missed.Count > 0) onChanges(missed);
            }
            lock (_subscribers) _subscribers.Add(onChanges);
        }
        return new Subscription(this, onChanges);
    }

    private sealed class Subscription(CloudBackend backend, Action<IReadOnlyList<DocumentChange>> handler) : IDisposable
    {
        public void Dispose()
        {
            lock (backend._subscribers) backend._subscribers.Remove(handler);
        }
    }

    private void PruneChanges()
    {
        // Keep a long tail so a process that was busy for a while still finds what it missed.
        long now = Environment.TickCount64;
        if (now - _lastPrune < 30_000) return;
        _lastPrune = now;
        long keepFrom = _lastSeq - 100_000;
        if (keepFrom <= 0) return;
        _store.PruneChangesBefore(keepFrom);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _poller.Dispose();
        _store.Committed -= PollChanges;
        _store.Dispose();
    }
}
