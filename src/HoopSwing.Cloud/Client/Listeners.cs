namespace HoopSwing.Cloud;

internal abstract class ListenerBase
{
    public ListenerHub Owner { get; set; } = null!;
    public volatile bool Stopped;
    public bool Running;
    public bool Dirty;
    /// <summary>The last read could not reach the backend; the listener reads again once the change feed is back.</summary>
    public volatile bool Waiting;
    public string? LastKey;
    public abstract string TargetPath { get; }
    public abstract bool Matches(DocumentChange change);

    /// <summary>Reads the current state; null when nothing can be said yet (offline with nothing cached).</summary>
    public abstract Task<(string Key, Action Deliver)?> EvaluateAsync(ListenerHub hub, bool offline);

    public abstract Action<CloudException>? OnError { get; }
}

internal sealed class DocumentListener(DocumentReference reference, Action<DocumentSnapshot> onNext, Action<CloudException>? onError) : ListenerBase
{
    public override string TargetPath => reference.Path;
    public override bool Matches(DocumentChange change) => change.Path == reference.Path;
    public override Action<CloudException>? OnError => onError;

    public override async Task<(string, Action)?> EvaluateAsync(ListenerHub hub, bool offline)
    {
        var snap = offline ? hub.FromCache(reference) : await hub.ReadDocumentAsync(reference, Source.Server);
        if (snap is null) return null;
        return (snap.ContentKey, () => onNext(snap));
    }
}

internal sealed class QueryListener(Query query, Action<QuerySnapshot> onNext, Action<CloudException>? onError) : ListenerBase
{
    public override string TargetPath => query.CollectionPath;
    public override bool Matches(DocumentChange change) => change.Parent == query.CollectionPath;
    public override Action<CloudException>? OnError => onError;

    public override async Task<(string, Action)?> EvaluateAsync(ListenerHub hub, bool offline)
    {
        var snap = offline ? hub.FromCache(query) : await hub.ReadQueryAsync(query, Source.Server);
        if (snap is null) return null;
        return (snap.ContentKey, () => onNext(snap));
    }
}

/// <summary>
/// Reads for the client and keeps its live listeners: on every change the feed reports, each matching listener
/// reads its target again off the main thread and, when the content differs from what it last delivered, posts
/// the new snapshot to the main thread. One evaluation per listener runs at a time, so snapshots arrive in order.
/// </summary>
internal sealed class ListenerHub : IDisposable
{
    private readonly CloudClient _client;
    private readonly object _lock = new();
    private readonly List<ListenerBase> _listeners = [];
    private ICloudTransport? _attached;
    private IDisposable? _subscription;
    private long _lastSequence = -1;
    private bool _disposed;

    public ListenerHub(CloudClient client) => _client = client;

    /// <summary>Follows the transport's change feed, resuming after the last change this hub has seen.</summary>
    public async Task AttachAsync(ICloudTransport transport, CancellationToken cancel)
    {
        lock (_lock)
        {
            if (ReferenceEquals(_attached, transport)) return;
            _subscription?.Dispose();
            _subscription = null;
            _attached = null;
        }
        // The client opens its transport once at a time, so no other attach runs meanwhile.
        var subscription = await transport.SubscribeChangesAsync(Interlocked.Read(ref _lastSequence), OnChanged, cancel);
        lock (_lock)
        {
            if (_disposed)
            {
                subscription.Dispose();
                return;
            }
            _attached = transport;
            _subscription = subscription;
        }
    }

    // ---- one-time reads (off the main thread) ----

    public async Task<DocumentSnapshot> ReadDocumentAsync(DocumentReference reference, Source source)
    {
        if (source == Source.Cache) return FromCache(reference) ?? throw NotCached(reference.Path);
        try
        {
            var transport = await _client.TransportAsync();
            var doc = await transport.GetDocumentAsync(await _client.Auth.SessionTokenAsync(), reference.Path, _client.Closing);
            _client.Cache.PutDocument(reference.Path, doc?.Fields);
            return new DocumentSnapshot(reference, doc?.Fields, fromCache: false);
        }
        catch (CloudException e) when (source == Source.Default && e.Code == CloudErrorCode.Unavailable && FromCache(reference) is { } cached)
        {
            return cached;
        }
    }

    public async Task<QuerySnapshot> ReadQueryAsync(Query query, Source source)
    {
        if (source == Source.Cache) return FromCache(query) ?? throw NotCached(query.CollectionPath);
        try
        {
            var transport = await _client.TransportAsync();
            var docs = await transport.QueryAsync(await _client.Auth.SessionTokenAsync(), query.CollectionPath, query.Filters, _client.Closing);
            _client.Cache.PutQuery(query.CacheKey, docs.Select(d => (d.Path, (IReadOnlyDictionary<string, object?>)d.Fields)).ToList());
            return new QuerySnapshot(query, docs.Select(d => new DocumentSnapshot(new DocumentReference(query.Firestore, d.Path), d.Fields, false)).ToList(), false);
        }
        catch (CloudException e) when (source == Source.Default && e.Code == CloudErrorCode.Unavailable && FromCache(query) is { } cached)
        {
            return cached;
        }
    }

    public DocumentSnapshot? FromCache(DocumentReference reference) =>
        _client.Cache.TryGetDocument(reference.Path, out var fields) ? new DocumentSnapshot(reference, fields, fromCache: true) : null;

    public QuerySnapshot? FromCache(Query query) =>
        _client.Cache.TryGetQuery(query.CacheKey, out var docs)
            ? new QuerySnapshot(query, docs.ConvertAll(d => new DocumentSnapshot(new DocumentReference(query.Firestore, d.Path), d.Fields, true)), true)
            : null;

    private static CloudException NotCached(string path) =>
        new(CloudErrorCode.Unavailable, $"{path} is not in the offline cache and the server was not asked.");

    // ---- listeners ----

    public ListenerRegistration Add(ListenerBase listener)
    {
        listener.Owner = this;
        lock (_lock) _listeners.Add(listener);
        Schedule(listener);
        return new ListenerRegistration(listener);
    }

    public void Remove(ListenerBase listener)
    {
        listener.Stopped = true;
        lock (_lock) _listeners.Remove(listener);
    }

    private void OnChanged(IReadOnlyList<DocumentChange> batch)
    {
        if (batch.Count > 0) Interlocked.Exchange(ref _lastSequence, Math.Max(Interlocked.Read(ref _lastSequence), batch[^1].Sequence));
        ListenerBase[] listeners;
        lock (_lock) listeners = [.. _listeners];
        foreach (var l in listeners)
        {
            // An empty batch means the stream has just (re)connected. The stream speaks for a signed-in player only,
            // so it may first open long after a listener's first read, from where the feed stands by then: whatever
            // changed in between would never be told. Every listener looks again instead.
            if (l.Waiting || batch.Count == 0)
            {
                l.Waiting = false;
                Schedule(l);
                continue;
            }
            foreach (var change in batch)
            {
                if (!l.Matches(change)) continue;
                Schedule(l);
                break;
            }
        }
    }

    private void Schedule(ListenerBase l)
    {
        lock (l)
        {
            if (l.Stopped) return;
            if (l.Running)
            {
                l.Dirty = true;
                return;
            }
            l.Running = true;
        }
        // Counted from here: a write's change that schedules this read is still under way itself.
        _client.BeginPending();
        _client.RunInBackground(() => _ = LoopAsync(l));
    }

    private async Task LoopAsync(ListenerBase l)
    {
        try
        {
            while (true)
            {
                await EvaluateOnceAsync(l);
                lock (l)
                {
                    if (l.Dirty && !l.Stopped)
                    {
                        l.Dirty = false;
                        continue;
                    }
                    l.Running = false;
                    return;
                }
            }
        }
        finally
        {
            _client.EndPending();
        }
    }

    private async Task EvaluateOnceAsync(ListenerBase l)
    {
        if (l.Stopped) return;
        try
        {
            Deliver(l, await l.EvaluateAsync(this, offline: false));
        }
        catch (Exception e)
        {
            var error = CloudClient.Wrap(e);
            if (error.Code is CloudErrorCode.Unavailable or CloudErrorCode.DeadlineExceeded)
            {
                // A server out of reach is not the listener's failure: it stays, and reads again when the feed
                // (re)connects, which the feed says with a batch, empty or not. Meanwhile it hears what the offline
                // cache holds, as a one-time read would be answered.
                l.Waiting = true;
                Deliver(l, await l.EvaluateAsync(this, offline: true));
                return;
            }
            // A failed listener ends, as the cloud's listeners do; the game registers a new one if it wants to.
            Remove(l);
            _client.Post(() =>
            {
                if (l.OnError is { } onError) onError(error);
                else _client.RaiseUnhandledListenerError(error);
            });
        }
    }

    private void Deliver(ListenerBase l, (string Key, Action Deliver)? result)
    {
        if (result is not { } r || r.Key == l.LastKey) return;
        l.LastKey = r.Key;
        _client.Post(() =>
        {
            // Checked on the main thread, where Stop is called: a stopped listener never hears again.
            if (!l.Stopped) r.Deliver();
        });
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            foreach (var l in _listeners) l.Stopped = true;
            _listeners.Clear();
            _subscription?.Dispose();
            _subscription = null;
            _attached = null;
        }
    }
}
