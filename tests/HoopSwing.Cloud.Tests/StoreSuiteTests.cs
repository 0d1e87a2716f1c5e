/*
 * Runs one storage contract against both the embedded SQLite store and PostgreSQL, then checks
 * what only PostgreSQL has: schema migration and the rerunning of writes that lose a conflict. The
 * abstract suite holds the shared tests and takes the store kind through its constructor, so a
 * test added there runs on both stores through the two sealed subclasses. xUnit builds a new
 * instance for each test, so each one gets its own fixture, opened in InitializeAsync and torn
 * down in DisposeAsync. The PostgreSQL-only tests bypass that fixture and manage their databases
 * through TestPostgres.
 */
using HoopSwing.Cloud.Backend;
using Npgsql;

namespace HoopSwing.Cloud.Tests;

/// <summary>What every store must keep exactly and do atomically, whatever holds the data.</summary>
public abstract class StoreContractTests(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// With the daily gem bonus at zero, the ledger that the claims test compares row by row is
    /// expected to hold offer payments only.
    /// </summary>
    private readonly CloudFixture _f = new(o => o.DailySignInBonusGems = 0, store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>Equal in type and value, doubles to the bit; map order is not part of a value.</summary>
    private static void SameValue(object? expected, object? actual, string where)
    {
        switch (expected)
        {
            case double d:
                var a = Assert.IsType<double>(actual);
                // Comparing bits tells -0.0 from 0.0, which == calls equal, and lets NaN match
                // itself, which == does not.
                Assert.True(BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits(a), $"{where}: {d:R} came back as {a:R}");
                break;
            case Dictionary<string, object?> map:
                var other = Assert.IsType<Dictionary<string, object?>>(actual);
                // Comparing the key sets first catches extra keys and guarantees that other[k]
                // below finds its entry.
                Assert.Equal(map.Keys.Order(StringComparer.Ordinal), other.Keys.Order(StringComparer.Ordinal));
                foreach (var (k, v) in map) SameValue(v, other[k], where + "." + k);
                break;
            case List<object?> list:
                var items = Assert.IsType<List<object?>>(actual);
                Assert.Equal(list.Count, items.Count);
                for (int i = 0; i < list.Count; i++) SameValue(list[i], items[i], $"{where}[{i}]");
                break;
            case null:
                Assert.Null(actual);
                break;
            default:
                // The runtime type is pinned before the value, so a long that returns as an int or
                // a double fails here.
                Assert.IsType(expected.GetType(), actual);
                Assert.Equal(expected, actual);
                break;
        }
    }

    [StoreFact]
    public async Task Every_value_comes_back_exactly_integers_and_doubles_apart()
    {
        // The values sit where encodings tend to slip: long.MaxValue sent through a double would
        // round from 9223372036854775807 to 9223372036854775808, and JSON has no number form for
        // NaN or the infinities.
        var fields = new Dictionary<string, object?>
        {
            ["maxLong"] = long.MaxValue,
            ["minLong"] = long.MinValue,
            ["zero"] = 0L,
            ["wholeDouble"] = 1.0,
            ["negativeZero"] = -0.0,
            ["tiny"] = double.Epsilon,
            ["huge"] = double.MaxValue,
            ["third"] = 1.0 / 3,
            ["nan"] = double.NaN,
            ["inf"] = double.PositiveInfinity,
            ["-inf"] = double.NegativeInfinity,
            ["when"] = new Timestamp(1_741_946_400, 123_456_789),
            ["text"] = "héllo \"quoted\" \\ ✓",
            ["empty"] = "",
            ["yes"] = true,
            ["nothing"] = null,
            ["nested"] = new Dictionary<string, object?>
            {
                ["zz"] = 1L,
                ["a"] = 2.5,
                ["list"] = new List<object?> { 1L, 1.0, "1", null, new Dictionary<string, object?> { ["deep"] = -0.0 } },
            },
            ["d"] = new Dictionary<string, object?> { ["d"] = 1L }, // a map whose key looks like a type tag
        };
        var none = CancellationToken.None;
        await _f.Backend.Store.WriteAsync(async tx =>
        {
            await tx.PutAsync("things/all", fields, 1);
            return 0;
        }, none);
        // Reading through a second backend shows what was stored, not what the writing backend may
        // still hold in memory.
        using var other = await _f.OpenBackendAsync();
        SameValue(fields, (await other.Store.ReadSingleAsync(tx => tx.GetAsync("things/all"), none))!.Fields, "things/all");
        // 1 and 1.0 still match each other in a filter, as the cloud's numbers do.
        var hits = await _f.Backend.Store.ReadSingleAsync(tx => tx.QueryAsync("things", [new QueryFilter("wholeDouble", FilterOp.Equal, 1L)]), none);
        Assert.Single(hits);
    }

    [StoreFact]
    public async Task Claims_raced_from_two_backends_on_one_store_pay_each_offer_exactly_once()
    {
        var (_, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var tokens = new List<(CloudBackend Backend, string SessionToken)>();
        // The first backend is already owned by the fixture; the second is handed to Own so that
        // it is disposed with it. Each backend signs the same account in and gets a session token
        // of its own.
        foreach (var b in new[] { _f.Backend, _f.Own(await _f.OpenBackendAsync()) })
            tokens.Add((b, (await b.SignInAsync(await b.IssueGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann", "")))).SessionToken));
        var offers = new List<string>();
        for (int i = 0; i < 12; i++) offers.Add(await _f.Admin.CreateOfferAsync(user.UserId, 0, 100, "PENDING"));

        // Each offer claimed by both "servers" at once, every offer at the same time.
        var answers = await Task.WhenAll(offers.SelectMany(id => tokens.Select(t => (id, t))).Select(async x =>
            (x.id, Status: (string)CloudFixture.Map(await x.t.Backend.CallFunctionAsync(x.t.SessionToken, "megaOffer_claim",
                new Dictionary<string, object?> { ["offerId"] = x.id }))["status"]!)));

        // There are two answers per offer, 24 in all, and exactly one of each pair may be SUCCESS.
        foreach (var id in offers) Assert.Single(answers, a => a.id == id && a.Status == "SUCCESS");
        var ledger = await _f.Admin.LedgerAsync(user.UserId);
        Assert.Equal(offers.Count, ledger.Count);
        // Each reason is the function name, a space and the offer id. Cutting the prefix leaves
        // the ids, sorted on both sides because the race decides the payment order.
        Assert.Equal(offers.Order(), ledger.Select(e => e.Reason["megaOffer_claim ".Length..]).Order());
        Assert.Equal(100L * offers.Count, (long)(await _f.Admin.GetProfileAsync(user.UserId))["coins"]!);
        // The running balance must read 100, 200, up to 1200. Two payments that started from the
        // same balance would repeat a number even if the row count were right.
        Assert.Equal(Enumerable.Range(1, offers.Count).Select(i => 100L * i), ledger.Select(e => e.Balance));
    }
}

public sealed class StoreContractTestsOnSqlite() : StoreContractTests(StoreKind.Sqlite);
/// <summary>
/// The marker belongs on this class and not on the base: SkipFor tests the concrete test class, so
/// a marked base would skip the SQLite run too when no server is configured.
/// </summary>
public sealed class StoreContractTestsOnPostgres() : StoreContractTests(StoreKind.Postgres), IRunsOnPostgres;

/// <summary>What only the server store has: its schema record, and writes that lose a conflict being run again.</summary>
public sealed class PostgresStoreTests : IDisposable, IRunsOnPostgres
{
    private readonly List<string> _databases = [];

    private string NewDatabase()
    {
        var cs = TestPostgres.CreateDatabase();
        // Recorded as soon as it exists, so Dispose drops the database even when the test fails
        // halfway.
        _databases.Add(cs);
        return cs;
    }

    public void Dispose()
    {
        foreach (var cs in _databases) TestPostgres.DropDatabase(cs);
    }

    private static void Exec(string cs, string sql)
    {
        using var c = new NpgsqlConnection(cs);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    [StoreFact]
    public async Task The_schema_is_migrated_once_and_a_newer_foreign_or_empty_database_is_refused()
    {
        var cs = NewDatabase();
        // Opening must not create the schema silently; the error names the command that does.
        var empty = await Assert.ThrowsAsync<CloudStoreException>(() => CloudBackend.OpenPostgresAsync(cs, IdentityKeys.Generate()));
        Assert.Contains("hoopswing-server migrate", empty.Message);

        // Migrate returns the versions before and after, so the first run goes from 0 to the
        // current one and the second changes nothing.
        Assert.Equal((0, PostgresDatabase.SchemaVersion), PostgresDatabase.Migrate(cs));
        Assert.Equal((PostgresDatabase.SchemaVersion, PostgresDatabase.SchemaVersion), PostgresDatabase.Migrate(cs));
        using (var backend = await CloudBackend.OpenPostgresAsync(cs, IdentityKeys.Generate())) Assert.NotNull((await backend.Admin.GetAppEssentialsAsync()).AppLink);

        // A recorded version 99 stands above SchemaVersion, as if a later build had migrated this
        // database. Both migrating and opening must then refuse.
        Exec(cs, "INSERT INTO schema_migrations(version, description) VALUES (99, 'from the future')");
        foreach (var open in new Func<Task>[] { () => Task.FromResult(PostgresDatabase.Migrate(cs)), async () => (await CloudBackend.OpenPostgresAsync(cs, IdentityKeys.Generate())).Dispose() })
        {
            var e = await Assert.ThrowsAsync<CloudStoreException>(open);
            Assert.Equal(CloudErrorCode.FailedPrecondition, e.Code);
            Assert.Contains("newer build", e.Message);
        }

        var foreign = NewDatabase();
        Exec(foreign, "CREATE TABLE documents(x int)");
        // A documents table without migration records belongs to something else, so Migrate must
        // not adopt it.
        Assert.Contains("no HoopSwing migration made", Assert.Throws<CloudStoreException>(() => PostgresDatabase.Migrate(foreign)).Message);
        // Starting with the setting that allows it migrates on the way in.
        var fresh = NewDatabase();
        using (await CloudBackend.OpenPostgresAsync(fresh, IdentityKeys.Generate(), new CloudOptions { MigrateOnStart = true })) { }
        Assert.Equal(PostgresDatabase.SchemaVersion, PostgresDatabase.Version(fresh));
    }

    [StoreFact]
    public async Task A_write_that_loses_a_conflict_runs_again_a_bounded_number_of_times()
    {
        var cs = NewDatabase();
        PostgresDatabase.Migrate(cs);
        // Three retries come on top of the first run, so a write gets at most four attempts.
        using var store = PostgresStore.Open(cs, migrate: false, retries: 3);
        int attempts = 0;
        var none = CancellationToken.None;
        var result = await store.WriteAsync(async tx =>
        {
            await tx.PutAsync("things/a", new Dictionary<string, object?> { ["n"] = (long)attempts }, 1);
            // 40001 is PostgreSQL's serialization failure and 40P01 its deadlock. Attempts 1 and 2
            // store n = 0 and n = 1 and then throw; attempt 3 stores n = 2 and commits.
            if (++attempts < 3) throw new PostgresException("conflict", "ERROR", "ERROR", attempts == 1 ? "40001" : "40P01");
            return "done";
        }, none);
        Assert.Equal(("done", 3), (result, attempts));
        // Only the attempt that committed left anything behind.
        Assert.Equal(2L, (await store.ReadSingleAsync(tx => tx.GetAsync("things/a"), none))!.Fields["n"]);
        // The change is numbered a moment after the commit answers; wait for it (bounded), then count.
        var changes = await store.ChangesAfterAsync(0, long.MaxValue, int.MaxValue, none);
        for (var until = DateTime.UtcNow.AddSeconds(5); changes.Count == 0 && DateTime.UtcNow < until; await Task.Delay(20))
            changes = await store.ChangesAfterAsync(0, long.MaxValue, int.MaxValue, none);
        // A single change shows that the two failed attempts left no entry in the change feed
        // either.
        Assert.Single(changes);

        attempts = 0;
        var e = await Assert.ThrowsAsync<CloudException>(() => store.WriteAsync<int>(_ =>
        {
            attempts++;
            throw new PostgresException("conflict", "ERROR", "ERROR", "40001");
        }, none));
        // Four is the first run plus three retries. The caller then gets a CloudException with
        // Unavailable, not the PostgresException.
        Assert.Equal((CloudErrorCode.Unavailable, 4), (e.Code, attempts));
    }
}
