using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// Who the change feed tells: a player's subscribers hear of that player's documents and the shared ones, and what
/// one change costs is in proportion to the subscribers it is for, however many are open.
/// </summary>
public sealed class FeedRoutingTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private sealed class Heard
    {
        private readonly List<string> _paths = [];
        public void Add(IReadOnlyList<DocumentChange> batch)
        {
            lock (_paths) _paths.AddRange(batch.Select(c => c.Path));
        }
        public List<string> Paths
        {
            get
            {
                lock (_paths) return [.. _paths];
            }
        }
    }

    private static Dictionary<string, object?> Doc() => new() { ["n"] = 1L };

    public static TheoryData<string, string[], int> Writes => new()
    {
        // path written, the players told besides the all-seeing subscriber, and how many subscribers are handed it
        { "users/p7", ["p7"], 2 },
        { "users/p7/megaOffers/o1", ["p7"], 2 },
        // An id that merely starts with another player's is not that player's.
        { "users/p70", ["p70"], 2 },
        { "things/x", [], 1 },
        { "appEssentials/details", ["p0", "p7", "p70", "anonymous"], 2 + 40 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_change_reaches_its_owner_and_the_shared_documents_everyone(string path, string[] told, int handed)
    {
        var backend = _f.Backend;
        var none = CancellationToken.None;
        var players = Enumerable.Range(0, 40).Select(i => "p" + (i == 39 ? 70 : i)).ToList();
        var heard = players.ToDictionary(p => p, _ => new Heard());
        var anonymous = new Heard();
        var everything = new Heard();
        var subscriptions = new List<IDisposable>();
        // The app's settings seeded on open reach the feed on its first look; that look is had before anyone listens.
        await backend.PollChangesAsync();
        foreach (var p in players) subscriptions.Add(await backend.SubscribeChangesAsync(-1, FeedAudience.Player(p), heard[p].Add, none));
        subscriptions.Add(await backend.SubscribeChangesAsync(-1, FeedAudience.Anonymous, anonymous.Add, none));
        subscriptions.Add(await backend.SubscribeChangesAsync(-1, everything.Add, none));

        long before = backend.FeedHandOuts;
        await _f.Admin.SetDocumentAsync(path, Doc(), none);
        Assert.Equal(handed, backend.FeedHandOuts - before);

        Assert.Equal([path], everything.Paths);
        foreach (var p in players) Assert.Equal(told.Contains(p) || told.Length > 3 ? [path] : Array.Empty<string>(), heard[p].Paths);
        Assert.Equal(told.Contains("anonymous") ? [path] : Array.Empty<string>(), anonymous.Paths);
        foreach (var s in subscriptions) s.Dispose();
    }

    [Fact]
    public async Task A_player_resuming_is_replayed_only_its_own_and_the_shared_changes_in_order()
    {
        var backend = _f.Backend;
        var none = CancellationToken.None;
        long start = await backend.Store.LastSequenceAsync(none);
        foreach (var path in new[] { "users/a", "users/b", "users/a/megaOffers/1", "appEssentials/details", "users/b/megaOffers/2", "users/a" })
            await _f.Admin.SetDocumentAsync(path, Doc(), none);

        var a = new List<DocumentChange>();
        using (await backend.SubscribeChangesAsync(start, FeedAudience.Player("a"), batch => a.AddRange(batch), none)) { }
        Assert.Equal(["users/a", "users/a/megaOffers/1", "appEssentials/details", "users/a"], a.Select(c => c.Path));
        Assert.True(a.Zip(a.Skip(1)).All(p => p.First.Sequence < p.Second.Sequence));
    }
}
