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
    // One look at the change table at a time, and a subscriber joins between two looks. Waited for asynchronously:
    // a write waits here for its own changes to be told before it answers.
    private readonly SemaphoreSlim _feed = new(1, 1);
    private long _lastSeq;
    private long _lastPrune;
    private int _disposed;

    public CloudOptions Options { get; }

    /// <summary>Where the data lives: the cloud folder of the embedded backend, or the database (without credentials) of a server.</summary>
    public string CloudFolder { get; }

    private readonly FeedSubscribers _subscribers = new();
    private readonly CoalescedRun _poll;

    /// <summary>The last error the change feed met while polling; it keeps polling and clears this once it works again.</summary>
    public Exception? FeedError { get; private set; }

    private CloudBackend(Func<ICloudStore> openStore, Func<IdentityKeys> keys, string location, CloudOptions options, TimeProvider time,
        IdentityTrust? trust = null)
    {
        options.Validate();
        CloudFolder = location;
        Options = options;
        _time = time;
        _store = openStore();
        try
        {
            _identity = new IdentityService(_store, keys(), options, time, trust);
            _functions = new ServerFunctions(_store, options, time);
        }
        catch
        {
            _store.Dispose();
            throw;
        }
        _poll = new CoalescedRun(PollOnceAsync);
        // Started once the backend has opened (see StartAsync): until then there is nothing to look for.
        _poller = new Timer(_ => PollTick());
    }

    /// <summary>Reads where the change feed stands, seeds the app's settings document and starts the feed.</summary>
    private async Task<CloudBackend> StartAsync(CancellationToken cancel)
    {
        try
        {
            _lastSeq = await _store.LastSequenceAsync(cancel);
            _delivered = _lastSeq;
            await SeedAppEssentialsAsync(cancel);
        }
        catch
        {
            Dispose();
            throw;
        }
        _store.Committed = PollChangesAsync;
        // A store that wakes every process on a commit only needs the timer as a safety net.
        int poll = _store.WakesOtherProcesses ? Math.Max(Options.ChangePollMilliseconds, 1000) : Options.ChangePollMilliseconds;
        _poller.Change(poll, poll);
        return this;
    }

    /// <summary>
    /// Opens (or creates) the embedded backend in <paramref name="cloudFolder"/>. Throws <see cref="CloudStoreException"/>
    /// for an unusable file.
    /// </summary>
    public static Task<CloudBackend> OpenAsync(string cloudFolder, CloudOptions? options = null, TimeProvider? time = null,
        IdentityTrust? trust = null, CancellationToken cancel = default)
    {
        var folder = Path.GetFullPath(cloudFolder);
        var o = options ?? new CloudOptions();
        return new CloudBackend(() => SqliteStore.Open(folder, o.DatabaseBusyTimeoutSeconds),
            () => IdentityKeys.LoadOrCreate(Path.Combine(folder, "identity-keys.json")), folder, o, time ?? TimeProvider.System, trust).StartAsync(cancel);
    }


    /// <summary>
    /// Opens the backend on a PostgreSQL database (server mode). The schema must be current, or is brought up to date
    /// first when <see cref="CloudOptions.MigrateOnStart"/> is set. Every process on the same database must be given the
    /// same <paramref name="keys"/>. Throws <see cref="CloudStoreException"/> for a database that cannot be used.
    /// </summary>
    public static Task<CloudBackend> OpenPostgresAsync(string connectionString, IdentityKeys keys, CloudOptions? options = null,
        TimeProvider? time = null, IdentityTrust? trust = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var o = options ?? new CloudOptions();
        return new CloudBackend(() => new FailoverStore(PostgresStore.Open(connectionString, o.MigrateOnStart, o.SerializationRetries), TimeSpan.FromSeconds(o.FailoverSeconds)), () => keys,
            PostgresStore.Describe(connectionString), o, time ?? TimeProvider.System, trust).StartAsync(cancel);
    }

    /// <summary>
    /// Server mode from settings alone: the database from <see cref="CloudOptions.Database"/> and the signing keys from
    /// <see cref="CloudOptions.IdTokenSigningKey"/> and <see cref="CloudOptions.SessionSigningKey"/>.
    /// </summary>
    public static Task<CloudBackend> OpenServerAsync(CloudOptions options, TimeProvider? time = null, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
            throw new ArgumentException("Cloud settings: Database (the PostgreSQL connection string) must be set for server mode.");
        return OpenPostgresAsync(options.Database, IdentityKeys.FromOptions(options), options, time, cancel: cancel);
    }

    /// <summary>A backend on a store the caller opened (tests run one suite over each store this way).</summary>
    internal static Task<CloudBackend> OpenAsync(ICloudStore store, IdentityKeys keys, CloudOptions options, TimeProvider time, IdentityTrust? trust = null) =>
        new CloudBackend(() => store, () => keys, store.Location, options, time, trust).StartAsync(CancellationToken.None);

    internal ICloudStore Store => _store;

    /// <summary>Operations with full rights, for the operator tool and tests: no session, no access rules.</summary>
    public CloudAdmin Admin => new(this);
    internal ServerFunctions Functions => _functions;
    internal long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task SeedAppEssentialsAsync(CancellationToken cancel) =>
        await _store.WriteAsync(async tx =>
        {
            var doc = await tx.GetAsync(Paths.AppEssentials);
            var fields = doc?.Fields ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            bool changed = false;
            // Only missing fields are filled in: what an operator set is theirs to keep.
            if (!fields.ContainsKey("appLink")) { fields["appLink"] = Options.AppLink; changed = true; }
            if (!fields.ContainsKey("latestVersion")) { fields["latestVersion"] = (long)CloudOptions.BuildVersionCode; changed = true; }
            if (changed) await tx.PutAsync(Paths.AppEssentials, fields, NowMs);
            return 0;
        }, cancel);

    // ---- identity ----

    /// <summary>Signs an ID token of the local identity provider for the desktop's Google-style sign-in.</summary>
    public Task<string> IssueGoogleIdTokenAsync(IdentityAccount account, CancellationToken cancel) =>
        _identity.IssueIdTokenAsync(account, Options.GoogleWebClientId, cancel);

    /// <summary>Signs an ID token for any audience (tests use it to show that a token for another app is refused).</summary>
    internal Task<string> IssueIdTokenForAsync(IdentityAccount account, string audience, CancellationToken cancel) =>
        _identity.IssueIdTokenAsync(account, audience, cancel);

    internal Task<SessionGrant> SignInAsync(string? idToken, CancellationToken cancel) => _identity.SignInWithIdTokenAsync(idToken, null, cancel);

    /// <summary>Signs in with a provider's ID token and the nonce the game sent in its authorization request.</summary>
    internal Task<SessionGrant> SignInAsync(string? idToken, string? nonce, CancellationToken cancel) => _identity.SignInWithIdTokenAsync(idToken, nonce, cancel);
    internal Task<SessionGrant> RefreshAsync(string? refreshToken, CancellationToken cancel) => _identity.RefreshAsync(refreshToken, cancel);
    internal Task SignOutAsync(string? refreshToken, CancellationToken cancel) => _identity.RevokeAsync(refreshToken, cancel);
    /// <summary>The one way every session of a player ends: see <see cref="IdentityService.EndAllSessionsAsync{T}"/>.</summary>
    internal Task<T> EndAllSessionsAsync<T>(string uid, Func<IStoreTransaction, int, long, ValueTask<T>> alongside, CancellationToken cancel,
        bool erase = false) => _identity.EndAllSessionsAsync(uid, alongside, erase, cancel);

    private async ValueTask<AuthContext?> CallerAsync(string? sessionToken, bool required, CancellationToken cancel)
    {
        if (sessionToken is null && !required) return null;
        return await _identity.VerifyAsync(sessionToken, cancel);
    }

    // ---- client calls: token and rules on every one ----

    // A refusal by the rules is told only once the session is known to stand: an ended session hears that first.
    private async Task CheckAsync(AuthContext? auth, Action rule, CancellationToken cancel)
    {
        try
        {
            rule();
        }
        catch (CloudException)
        {
            if (auth is not null) await auth.ConfirmAloneAsync(_store, cancel);
            throw;
        }
    }

    private static ValueTask ConfirmAsync(AuthContext? auth, IStoreTransaction tx) => auth?.ConfirmAsync(tx) ?? ValueTask.CompletedTask;

    internal async Task<StoredDocument?> GetDocumentAsync(string? sessionToken, string path, CancellationToken cancel)
    {
        CloudPath.Document(path);
        var auth = await CallerAsync(sessionToken, required: path != AccessRules.AppEssentialsPath, cancel);
        await CheckAsync(auth, () => AccessRules.CheckRead(auth, path), cancel);
        return await _store.ReadSingleAsync(async tx =>
        {
            await ConfirmAsync(auth, tx);
            return await tx.GetAsync(path);
        }, cancel);
    }

    internal async Task<List<StoredDocument>> RunQueryAsync(string? sessionToken, string collection, IReadOnlyList<QueryFilter> filters,
        CancellationToken cancel)
    {
        CloudPath.Collection(collection);
        var auth = (await CallerAsync(sessionToken, required: true, cancel))!;
        bool project = false;
        await CheckAsync(auth, () => project = AccessRules.CheckQuery(auth, collection, filters), cancel);
        if (!project)
            return await _store.ReadSingleAsync(async tx =>
            {
                await auth.ConfirmAsync(tx);
                return await tx.QueryAsync(collection, filters);
            }, cancel);
        // One statement is consistent on its own, which is all a query without damaged documents needs; one that
        // met damage reads again in a transaction, so the index rows it adds come from the same state of the data.
        var found = new List<string>();
        var plain = await _store.ReadSingleAsync(async tx =>
        {
            await auth.ConfirmAsync(tx);
            return await tx.QueryAsync(collection, filters, damaged: found);
        }, cancel);
        if (found.Count == 0) return plain.ConvertAll(d => AccessRules.Project(auth, d));
        return await _store.ReadAsync(async tx =>
        {
            var damaged = new List<string>();
            var docs = (await tx.QueryAsync(collection, filters, damaged: damaged)).ConvertAll(d => AccessRules.Project(auth, d));
            // Another player's damaged profile still binds its device: what the binding check reads of it survives in
            // the field index. The caller's own damaged profile is only left out.
            foreach (var path in damaged)
                if (CloudPath.IdOf(path) != auth.Uid)
                    docs.Add(new StoredDocument(path, await tx.IndexedTextsAsync(path, AccessRules.BindingProjection)));
            if (damaged.Count > 0) docs.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
            return docs;
        }, cancel);
    }

    internal async Task SetDocumentAsync(string? sessionToken, string path, IReadOnlyDictionary<string, object?> fields, CancellationToken cancel)
    {
        CloudPath.Document(path);
        var auth = await CallerAsync(sessionToken, required: true, cancel);
        // Checked as a creation first, then written only where nothing is: no read of the path beforehand, so players
        // creating their profiles at once never conflict over the index page their paths share.
        await CheckAsync(auth, () => AccessRules.CheckCreate(auth, path, fields, exists: false), cancel);
        await _store.WriteAsync(async tx =>
        {
            await ConfirmAsync(auth, tx);
            // Read in the same transaction as the write: of two accounts creating their profiles on one device at
            // once, the store lets one commit and the other, run again, finds the first one's profile.
            if (await AccessRules.DeviceBoundElsewhereAsync(tx, auth!.Uid, (string)fields[AccessRules.DeviceField]!)) throw AccessRules.DeviceLinked();
            if (!await tx.CreateAsync(path, fields, NowMs)) AccessRules.CheckCreate(auth, path, fields, exists: true);
            return 0;
        }, cancel);
    }

    internal async Task UpdateFieldAsync(string? sessionToken, string path, string field, object? value, CancellationToken cancel)
    {
        CloudPath.Document(path);
        var auth = await CallerAsync(sessionToken, required: true, cancel);
        await CheckAsync(auth, () => AccessRules.CheckUpdate(auth, path, field, value), cancel);
        // The rules allow only the caller's own profile here, and that one document is all the write reads and
        // changes: it may queue on the profile with the player's other calls instead of being checked for conflicts.
        await _store.WriteLockedAsync(async tx =>
        {
            await ConfirmAsync(auth, tx);
            var doc = await tx.GetAsync(path) ?? throw new CloudException(CloudErrorCode.NotFound, $"No document to update: {path}");
            Values.SetField(doc.Fields, field, value);
            await tx.PutAsync(path, doc.Fields, NowMs);
            return 0;
        }, cancel);
    }

    internal async Task<object?> CallFunctionAsync(string? sessionToken, string name, object? data, CancellationToken cancel)
    {
        var auth = (await CallerAsync(sessionToken, required: true, cancel))!;
        return await _functions.CallAsync(auth, name, data, cancel);
    }

    // ---- the change feed ----

    /// <summary>
    /// Reads the commits made since the last look (ours and other processes') and tells the listeners. Callers that
    /// ask while a look is under way share the next one, so a burst of commits costs a few reads, not one each.
    /// </summary>
    /// <summary>
    /// The timer's look for other processes' commits: skipped while the store's mark has not moved, though never for
    /// longer than a second, so a mark that missed a commit (a clock that did not tick) costs at most that.
    /// </summary>
    private void PollTick()
    {
        long now = Environment.TickCount64;
        long? mark;
        try
        {
            mark = _store.ChangeMark;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mark = null; // no mark to go by: look
        }
        if (mark is { } m && m == Volatile.Read(ref _lastMark) && now - Volatile.Read(ref _lastFullLook) < 1000) return;
        // Read before the look: a commit after this point moves the mark again, so it is looked for on a later tick.
        Volatile.Write(ref _lastMark, mark ?? 0);
        Volatile.Write(ref _lastFullLook, now);
        _ = PollChangesAsync();
    }

    private long _lastMark;
    private long _lastFullLook;

    internal Task PollChangesAsync() => Volatile.Read(ref _disposed) != 0 ? Task.CompletedTask : _poll.RunAsync();

    private async Task PollOnceAsync()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        long woken = CloudMetrics.FeedWoken();
        await _feed.WaitAsync();
        try
        {
            const int Page = 5000;
            while (Volatile.Read(ref _disposed) == 0)
            {
                List<DocumentChange> batch;
                try
                {
                    batch = await _store.ChangesAfterAsync(_lastSeq, long.MaxValue, Page, CancellationToken.None);
                    if (batch.Count > 0) _lastSeq = batch[^1].Sequence;
                    await PruneChangesAsync();
                    FeedError = null;
                }
                catch (CloudException e)
                {
                    // A busy or briefly locked file: the next tick tries again, and nothing is lost since we go by sequence.
                    FeedError = e;
                    _identity.FeedInterrupted(true);
                    Trace.TraceWarning("Cloud change feed: " + e.Message);
                    return;
                }
                catch (ObjectDisposedException)
                {
                    // Closed while a look was starting: there is nobody left to tell.
                    return;
                }
                _identity.FeedInterrupted(false);
                if (batch.Count > 0)
                {
                    // Before anyone is told: a listener woken by a revocation must find the session already forgotten.
                    _identity.HearChanges(batch);
                    _subscribers.Deliver(batch);
                    CloudMetrics.FeedDeliveredSince(woken, batch.Count);
                }
                Volatile.Write(ref _delivered, _lastSeq);
                if (batch.Count < Page) return;
            }
        }
        finally
        {
            _feed.Release();
        }
    }

    /// <summary>
    /// Every change up to this sequence has been handed to each subscriber it was for. A subscriber that has taken
    /// everything it was handed may move its resume point here, past the changes that were not its to see.
    /// </summary>
    internal long DeliveredSequence => Volatile.Read(ref _delivered);

    /// <summary>Batches handed to subscribers so far: one per subscriber a delivery was for.</summary>
    internal long FeedHandOuts => _subscribers.Handed;
    private long _delivered;

    /// <summary>
    /// Reports every change committed after <paramref name="afterSequence"/> (negative: from now on). The feed lock
    /// is held while the missed changes are read and the subscriber joins, so nothing falls between the two.
    /// </summary>
    internal Task<IDisposable> SubscribeChangesAsync(long afterSequence, Action<IReadOnlyList<DocumentChange>> onChanges, CancellationToken cancel) =>
        SubscribeChangesAsync(afterSequence, FeedAudience.Everything, onChanges, cancel);

    /// <summary>
    /// As <see cref="SubscribeChangesAsync(long, Action{IReadOnlyList{DocumentChange}}, CancellationToken)"/>, for one
    /// audience: a player hears of its own documents and the shared ones only, so what each change costs is in
    /// proportion to the streams it is for.
    /// </summary>
    internal async Task<IDisposable> SubscribeChangesAsync(long afterSequence, FeedAudience audience, Action<IReadOnlyList<DocumentChange>> onChanges,
        CancellationToken cancel)
    {
        var subscriber = new FeedSubscriber(audience, onChanges);
        await _feed.WaitAsync(cancel);
        try
        {
            if (afterSequence >= 0 && afterSequence < _lastSeq)
            {
                var missed = await _store.ChangesAfterAsync(afterSequence, _lastSeq, int.MaxValue, cancel);
                var mine = audience.IsEverything ? missed : missed.FindAll(audience.Sees);
                if (mine.Count > 0) onChanges(mine);
            }
            _subscribers.Add(subscriber);
        }
        finally
        {
            _feed.Release();
        }
        return new Subscription(_subscribers, subscriber);
    }

    private sealed class Subscription(FeedSubscribers subscribers, FeedSubscriber subscriber) : IDisposable
    {
        public void Dispose() => subscribers.Remove(subscriber);
    }

    private async Task PruneChangesAsync()
    {
        // Keep a long tail so a process that was busy for a while still finds what it missed.
        long now = Environment.TickCount64;
        if (now - _lastPrune < 30_000) return;
        _lastPrune = now;
        long keepFrom = _lastSeq - 100_000;
        if (keepFrom <= 0) return;
        await _store.PruneChangesBeforeAsync(keepFrom, CancellationToken.None);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _poller.Dispose();
        _store.Committed = null;
        _store.Dispose();
    }
}
