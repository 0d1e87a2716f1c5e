using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Npgsql;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// What a write on the server store leaves locked for PostgreSQL's serializable checks. A lock on a whole table
/// collides with every other writer of that table, whoever the player: a write must lock rows and index pages only,
/// on a young database (tiny tables, no statistics) and for a player with a long history alike.
/// </summary>
public sealed class SerializableFootprintTests : IDisposable, IRunsOnPostgres
{
    private static readonly CancellationToken None = CancellationToken.None;
    private readonly string _cs = TestPostgres.CreateDatabase();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        NpgsqlConnection.ClearAllPools();
        TestPostgres.DropDatabase(_cs);
    }

    private async Task<(PostgresStore Store, CloudBackend Backend)> OpenAsync()
    {
        var store = PostgresStore.Open(_cs, migrate: true, retries: 20);
        var backend = await CloudBackend.OpenAsync(store, IdentityKeys.Generate(), new CloudOptions(), TimeProvider.System);
        _owned.Add(backend);
        return (store, backend);
    }

    /// <summary>The tables this transaction holds a whole-table serializable lock on, so far.</summary>
    private static async ValueTask<string> TableLocksAsync(IStoreTransaction tx) =>
        await ((PostgresStoreTransaction)tx).ScalarAsync<string>("""
            SELECT coalesce(string_agg(c.relname, ',' ORDER BY c.relname), '') FROM pg_locks l JOIN pg_class c ON c.oid = l.relation
            WHERE l.mode = 'SIReadLock' AND l.locktype = 'relation' AND l.pid = pg_backend_pid()
            """);

    [StoreFact]
    public async Task A_claim_on_a_young_database_and_for_a_long_history_locks_no_whole_table()
    {
        var (store, backend) = await OpenAsync();
        var profile = new Dictionary<string, object?> { ["coins"] = 0L, ["gems"] = 100L };
        for (int i = 1; i <= 30; i++)
        {
            int n = i;
            await store.WriteAsync(async tx =>
            {
                string id = await tx.EnsureAccountAsync($"player{n}", "https://issuer.test", $"subject{n}", $"p{n}@example.com", "P", "", 1);
                await tx.InsertSessionAsync($"session{n}", id, "hash", 1, 86_400_000);
                await tx.PutAsync(Paths.User(id), profile, 1);
                return 0;
            }, None);
        }
        const string Uid = "player1";
        // A young database as PostgreSQL's own maintenance first sees it: a page or two a table, just analysed. A
        // sequential scan is then the cheapest plan for a look-up by key.
        await using (var c = new NpgsqlConnection(_cs))
        {
            await c.OpenAsync();
            await using var analyse = new NpgsqlCommand("ANALYZE", c);
            await analyse.ExecuteNonQueryAsync();
        }

        var young = await store.WriteAsync(async tx =>
        {
            await tx.GetAsync(Paths.User(Uid));
            await tx.LastBonusDayAsync(Uid);
            await tx.TouchSignInAsync(Uid, 2);
            await tx.SessionLiveAsync("session1", Uid);
            await backend.Functions.EnsureOpenOfferAsync(tx, Uid);
            return await TableLocksAsync(tx);
        }, None);
        Assert.Equal("", young);

        // A player who has completed many offers: the next one's fee needs only as many as it can still grow by.
        // Other players' rows between them, as a shared database has them: a player's offers spread over many pages.
        var filler = Enumerable.Range(0, 24).ToDictionary(i => "f" + i, i => (object?)(long)i);
        await store.WriteAsync(async tx =>
        {
            for (int i = 0; i < 150; i++)
            {
                await backend.Functions.CreateOfferAsync(tx, Uid, $"old{i:000}", 50, 500, OfferRule.Completed);
                await tx.PutAsync($"things/filler{i:000}", filler, 1);
            }
            foreach (var open in await tx.QueryAsync(Paths.OffersOf(Uid), [OfferRule.NotCompleted]))
                await tx.DeleteAsync(open.Path);
            return 0;
        }, None);
        var (created, seasoned) = await store.WriteAsync(async tx =>
        {
            var id = await backend.Functions.EnsureOpenOfferAsync(tx, Uid);
            return (id, await TableLocksAsync(tx));
        }, None);
        Assert.NotNull(created);
        Assert.Equal("", seasoned);
    }
}
