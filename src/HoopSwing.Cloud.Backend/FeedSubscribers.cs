namespace HoopSwing.Cloud.Backend;

/// <summary>
/// Whom a change-feed subscriber speaks for: everything (a client inside this process, which sees every change as
/// the embedded backend always did), one player (its own documents and the shared ones), or nobody signed in (the
/// shared documents alone).
/// </summary>
internal readonly record struct FeedAudience(string? Uid, bool IsEverything)
{
    public static FeedAudience Everything => new(null, true);
    public static FeedAudience Anonymous => new(null, false);
    public static FeedAudience Player(string uid) => new(uid, false);

    public bool Sees(DocumentChange change) =>
        IsEverything || FeedSubscribers.IsShared(change) || (Uid is not null && FeedSubscribers.OwnerOf(change.Path) == Uid);
}

internal sealed class FeedSubscriber(FeedAudience audience, Action<IReadOnlyList<DocumentChange>> onChanges)
{
    public FeedAudience Audience { get; } = audience;
    public Action<IReadOnlyList<DocumentChange>> OnChanges { get; } = onChanges;
}

/// <summary>
/// The feed's subscribers, indexed by the player they speak for. A player's change is handed to that player's
/// subscribers and to those that see everything; only a change to a shared document goes to every subscriber.
/// </summary>
internal sealed class FeedSubscribers
{
    private readonly object _lock = new();
    private readonly Dictionary<string, List<FeedSubscriber>> _byUid = new(StringComparer.Ordinal);
    private readonly List<FeedSubscriber> _everything = [];
    private readonly List<FeedSubscriber> _anonymous = [];

    /// <summary>How many subscribers were handed a batch by the last deliveries, for tests of the routing's cost.</summary>
    public long Handed => Interlocked.Read(ref _handed);
    private long _handed;

    public int Count
    {
        get
        {
            lock (_lock) return _everything.Count + _anonymous.Count + _byUid.Values.Sum(l => l.Count);
        }
    }

    /// <summary>The player a path belongs to: the id of a "users/{uid}" document or of anything under it.</summary>
    public static string? OwnerOf(string path)
    {
        const string Prefix = Paths.Users + "/";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        int end = path.IndexOf('/', Prefix.Length);
        return end < 0 ? path[Prefix.Length..] : path[Prefix.Length..end];
    }

    /// <summary>The documents every player reads (the app's settings).</summary>
    public static bool IsShared(DocumentChange change) => change.Parent == Paths.AppEssentialsCollection;

    public void Add(FeedSubscriber s)
    {
        lock (_lock)
        {
            if (s.Audience.IsEverything) _everything.Add(s);
            else if (s.Audience.Uid is { } uid)
            {
                if (!_byUid.TryGetValue(uid, out var list)) _byUid[uid] = list = [];
                list.Add(s);
            }
            else _anonymous.Add(s);
        }
    }

    public void Remove(FeedSubscriber s)
    {
        lock (_lock)
        {
            if (s.Audience.IsEverything) _everything.Remove(s);
            else if (s.Audience.Uid is { } uid)
            {
                if (_byUid.TryGetValue(uid, out var list) && list.Remove(s) && list.Count == 0) _byUid.Remove(uid);
            }
            else _anonymous.Remove(s);
        }
    }

    /// <summary>Hands each subscriber the part of <paramref name="batch"/> it is for, in sequence order, or nothing.</summary>
    public void Deliver(IReadOnlyList<DocumentChange> batch)
    {
        // Split first, outside the lock: by owner, and the shared changes every subscriber gets.
        Dictionary<string, List<DocumentChange>>? owned = null;
        List<DocumentChange>? shared = null;
        foreach (var c in batch)
        {
            if (IsShared(c)) (shared ??= []).Add(c);
            else if (OwnerOf(c.Path) is { } uid)
            {
                owned ??= new Dictionary<string, List<DocumentChange>>(StringComparer.Ordinal);
                if (!owned.TryGetValue(uid, out var rows)) owned[uid] = rows = [];
                rows.Add(c);
            }
        }

        var work = new List<(FeedSubscriber To, IReadOnlyList<DocumentChange> Rows)>();
        lock (_lock)
        {
            foreach (var s in _everything) work.Add((s, batch));
            if (shared is not null)
            {
                foreach (var s in _anonymous) work.Add((s, shared));
                foreach (var (uid, list) in _byUid)
                {
                    IReadOnlyList<DocumentChange> rows = owned is not null && owned.TryGetValue(uid, out var own) ? Merge(own, shared) : shared;
                    foreach (var s in list) work.Add((s, rows));
                }
            }
            else if (owned is not null)
            {
                foreach (var (uid, rows) in owned)
                    if (_byUid.TryGetValue(uid, out var list))
                        foreach (var s in list) work.Add((s, rows));
            }
        }
        Interlocked.Add(ref _handed, work.Count);
        foreach (var (to, rows) in work) to.OnChanges(rows);
    }

    private static List<DocumentChange> Merge(List<DocumentChange> a, List<DocumentChange> b)
    {
        var all = new List<DocumentChange>(a.Count + b.Count);
        int i = 0, j = 0;
        while (i < a.Count || j < b.Count)
            all.Add(j >= b.Count || (i < a.Count && a[i].Sequence < b[j].Sequence) ? a[i++] : b[j++]);
        return all;
    }
}
