using HoopSwing.Cloud.Backend;
using Npgsql;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// The server store's change feed when writers overlap: transactions held open by the test at the points where a
/// feed that numbered changes inside the writers would go wrong, many writers at once, and a database that already
/// had a feed before its writers stopped numbering their own changes.
/// </summary>
public sealed class ChangeFeedOrderTests : IDisposable, IRunsOnPostgres
{
    private static readonly CancellationToken None = CancellationToken.None;
    private static readonly Dictionary<string, object?> Fields = new() { ["n"] = 1L };
    private readonly List<string> _databases = [];
    private readonly List<IDisposable> _owned = [];

    private string NewDatabase()
    {
        var cs = TestPostgres.CreateDatabase();
        _databases.Add(cs);
        return cs;
    }

    public void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        NpgsqlConnection.ClearAllPools();
        foreach (var cs in _databases) TestPostgres.DropDatabase(cs);
    }

    private async Task<(PostgresStore Store, CloudBackend Backend)> OpenAsync(string cs)
    {
        var store = PostgresStore.Open(cs, migrate: true, retries: 20);
        // The feed also moves on its own (the timer, notifications): nothing below depends on who moves it when.
        var backend = await CloudBackend.OpenAsync(store, IdentityKeys.Generate(), new CloudOptions(), TimeProvider.System);
        _owned.Add(backend);
        return (store, backend);
    }

    /// <summary>What one subscriber has been told, in the order it was told.</summary>
    private sealed class Heard
    {
        private readonly List<DocumentChange> _all = [];
        public void Add(IReadOnlyList<DocumentChange> batch)
        {
            lock (_all) _all.AddRange(batch);
        }
        public List<DocumentChange> Of(string prefix)
        {
            lock (_all) return _all.FindAll(c => c.Path.StartsWith(prefix, StringComparison.Ordinal));
        }
        public List<DocumentChange> All
        {
            get
            {
                lock (_all) return [.. _all];
            }
        }
    }

    /// <summary>A write transaction of the store's own kind on a connection the test holds, committed when the test says.</summary>
    private sealed class Writer : IAsyncDisposable
    {
        private NpgsqlConnection _c = null!;
        private NpgsqlTransaction _t = null!;
        public PostgresStoreTransaction Tx { get; private set; } = null!;

        public static async Task<Writer> BeginAsync(string cs)
        {
            var w = new Writer { _c = new NpgsqlConnection(cs) };
            await w._c.OpenAsync();
            w._t = await w._c.BeginTransactionAsync(System.Data.IsolationLevel.Serializable);
            w.Tx = new PostgresStoreTransaction(w._c, w._t, "test", None);
            return w;
        }

        /// <summary>A document written now (the store's transaction holds writes back until its next statement).</summary>
        public async Task PutAsync(string path)
        {
            await Tx.PutAsync(path, Fields, 1);
            await Tx.FlushAsync();
        }

        public Task CommitAsync() => _t.CommitAsync();

        public async ValueTask DisposeAsync()
        {
            await _t.DisposeAsync();
            await _c.DisposeAsync();
        }
    }

    private static async Task FeedAsync(PostgresStore store, CloudBackend backend)
    {
        await store.SequenceAsync();
        await backend.PollChangesAsync();
    }

    /// <summary>
    /// Moves the feed until <paramref name="done"/>: the horizon is the whole server's, so a transaction of another
    /// database on it (another test) can hold the numbering back for a moment.
    /// </summary>
    private static async Task FeedUntilAsync(PostgresStore store, CloudBackend backend, Func<bool> done)
    {
        for (var until = DateTime.UtcNow.AddSeconds(20); !done() && DateTime.UtcNow < until; await Task.Delay(20))
            await FeedAsync(store, backend);
    }

    /// <summary>Waits for the feed to move on its own (the commit's catch-up, notifications, the safety net).</summary>
    private static async Task WaitUntilAsync(Func<bool> done)
    {
        for (var until = DateTime.UtcNow.AddSeconds(20); !done() && DateTime.UtcNow < until;) await Task.Delay(5);
    }

    private static void AssertIncreasing(IReadOnlyList<DocumentChange> changes)
    {
        for (int i = 1; i < changes.Count; i++)
            Assert.True(changes[i - 1].Sequence < changes[i].Sequence, $"sequence {changes[i].Sequence} came after {changes[i - 1].Sequence}");
    }

    [StoreTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Overlapping_writers_reach_the_feed_once_each_and_in_increasing_order(bool olderCommitsFirst)
    {
        var cs = NewDatabase();
        var (store, backend) = await OpenAsync(cs);
        var heard = new Heard();
        using var _ = await backend.SubscribeChangesAsync(-1, heard.Add, None);

        await using var older = await Writer.BeginAsync(cs);
        await older.PutAsync("things/older");
        await using var newer = await Writer.BeginAsync(cs);
        await newer.PutAsync("things/newer");
        // The newer transaction records its change first: a writer that numbered its own rows would give it the
        // smaller number, and a feed that then delivered the older one's would never go back for it.
        long newerXid = await newer.Tx.AppendChangesAsync();
        long olderXid = await older.Tx.AppendChangesAsync();
        Assert.True(olderXid < newerXid);

        var (first, second) = olderCommitsFirst ? (older, newer) : (newer, older);
        await first.CommitAsync();
        if (olderCommitsFirst)
            await FeedUntilAsync(store, backend, () => heard.Of("things/").Count > 0);
        else
            await FeedAsync(store, backend);
        // The newer one is held back while the older one may still add a change before it.
        Assert.Equal(olderCommitsFirst ? ["things/older"] : Array.Empty<string>(), heard.Of("things/").Select(c => c.Path));

        await second.CommitAsync();
        await FeedUntilAsync(store, backend, () => heard.Of("things/").Count == 2);
        var mine = heard.Of("things/");
        Assert.Equal(["things/older", "things/newer"], mine.Select(c => c.Path));
        AssertIncreasing(heard.All);

        // Resuming after the first tells exactly the second; from the start, each once.
        var resumed = new Heard();
        using (await backend.SubscribeChangesAsync(mine[0].Sequence, resumed.Add, None))
            Assert.Equal([mine[1]], resumed.Of("things/"));
        var replay = new Heard();
        using (await backend.SubscribeChangesAsync(0, replay.Add, None))
            Assert.Equal(mine, replay.Of("things/"));
    }

    [StoreFact]
    public async Task Many_writers_at_once_are_each_told_of_their_write_soon_after_it_answers_and_nothing_comes_twice()
    {
        var cs = NewDatabase();
        var (store, backend) = await OpenAsync(cs);
        var heard = new Heard();
        using var _ = await backend.SubscribeChangesAsync(-1, heard.Add, None);
        const int Writers = 8, Writes = 25;

        await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            string own = "things/w" + w;
            for (int i = 0; i < Writes; i++)
            {
                // Every write also bumps one shared counter, so the writers conflict and retry as well as overlap.
                await store.WriteAsync(async tx =>
                {
                    var shared = await tx.GetAsync("things/shared");
                    await tx.PutAsync("things/shared", new Dictionary<string, object?> { ["n"] = ((shared?.Fields["n"] as long?) ?? 0) + 1 }, 1);
                    await tx.PutAsync(own, new Dictionary<string, object?> { ["n"] = (long)i }, 1);
                    return 0;
                }, None);
                // The answer does not wait for the feed; the write's own change follows it, once.
                await WaitUntilAsync(() => heard.Of(own).Count >= i + 1);
                Assert.Equal(i + 1, heard.Of(own).Count);
            }
        })));

        await FeedUntilAsync(store, backend, () => heard.Of("things/").Count == Writers * Writes * 2);
        var all = heard.Of("things/");
        AssertIncreasing(all);
        Assert.Equal(Writers * Writes, all.Count(c => c.Path == "things/shared"));
        for (int w = 0; w < Writers; w++) Assert.Equal(Writes, all.Count(c => c.Path == "things/w" + w));
        // The table holds exactly what was told, and nothing waits unnumbered.
        Assert.Equal(all, (await store.ChangesAfterAsync(all[0].Sequence - 1, long.MaxValue, int.MaxValue, None)).FindAll(c => c.Path.StartsWith("things/", StringComparison.Ordinal)));
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var pending = new NpgsqlCommand("SELECT count(*) FROM pending_changes", c);
        Assert.Equal(0L, await pending.ExecuteScalarAsync());
    }

    [StoreFact]
    public async Task A_write_answers_while_an_older_transaction_holds_the_feed_back_and_is_told_once_that_ends()
    {
        var cs = NewDatabase();
        var (store, backend) = await OpenAsync(cs);
        var heard = new Heard();
        using var _ = await backend.SubscribeChangesAsync(-1, heard.Add, None);
        await using var stuck = await Writer.BeginAsync(cs);
        await stuck.PutAsync("things/stuck");

        // Committed, and answered after a bounded wait, though its change cannot be numbered yet.
        await store.WriteAsync(async tx =>
        {
            await tx.PutAsync("things/later", Fields, 1);
            return 0;
        }, None);
        Assert.Empty(heard.Of("things/"));

        await stuck.CommitAsync();
        await FeedUntilAsync(store, backend, () => heard.Of("things/").Count > 0);
        Assert.Equal(["things/later"], heard.Of("things/").Select(c => c.Path));
    }

    [StoreFact]
    public async Task A_feed_from_before_keeps_its_numbers_and_goes_on_past_every_number_given()
    {
        var cs = NewDatabase();
        using (var source = NpgsqlDataSource.Create(cs))
        {
            PostgresSchema.Migrate(source, "test", upTo: 2);
            await using var c = await source.OpenConnectionAsync();
            // Three changes numbered by their writers as before, and a fourth number taken by a write that rolled back.
            await using (var cmd = new NpgsqlCommand("INSERT INTO changes(path, parent) VALUES ('things/a', 'things'), ('things/b', 'things'), ('things/c', 'things')", c))
                await cmd.ExecuteNonQueryAsync();
            await using (var t = await c.BeginTransactionAsync())
            {
                await using var cmd = new NpgsqlCommand("INSERT INTO changes(path, parent) VALUES ('things/lost', 'things')", c, t);
                await cmd.ExecuteNonQueryAsync();
                await t.RollbackAsync();
            }
        }

        var (store, backend) = await OpenAsync(cs);
        await store.WriteAsync(async tx =>
        {
            await tx.PutAsync("things/d", Fields, 1);
            return 0;
        }, None);
        // The write answers before its change is numbered; the numbering follows on its own.
        var changes = await store.ChangesAfterAsync(0, long.MaxValue, int.MaxValue, None);
        for (var until = DateTime.UtcNow.AddSeconds(20); changes[^1].Path != "things/d" && DateTime.UtcNow < until; await Task.Delay(10))
            changes = await store.ChangesAfterAsync(0, long.MaxValue, int.MaxValue, None);
        Assert.Equal([(1L, "things/a"), (2L, "things/b"), (3L, "things/c")], changes.Take(3).Select(c => (c.Sequence, c.Path)));
        // The app's settings seeded on open, then our write: both numbered past the one the rolled-back write took.
        Assert.All(changes.Skip(3), c => Assert.True(c.Sequence > 4));
        Assert.Equal("things/d", changes[^1].Path);
        Assert.Equal(changes[^1].Sequence, await store.LastSequenceAsync(None));
        Assert.Equal(PostgresDatabase.SchemaVersion, PostgresDatabase.Version(cs));
        _ = backend;
    }
}
