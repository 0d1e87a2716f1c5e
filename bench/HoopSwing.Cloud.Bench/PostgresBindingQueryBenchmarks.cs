/*
 * Compares the device lookup on PostgreSQL at three depths: hand-written SQL, the store's query in
 * a read transaction, and the backend call that also checks the token and the rules. Set-up
 * creates a database, fills it through the admin API, refreshes the planner's statistics, signs in
 * and opens a separate pool for the baseline. Clean-up closes the pool and the backend before it
 * drops the database over the admin connection.
 */
using BenchmarkDotNet.Attributes;
using HoopSwing.Cloud.Backend;
using Npgsql;

namespace HoopSwing.Cloud.Bench;

/// <summary>
/// The sign-in binding query over 100,000 user documents on PostgreSQL, against a hand-written Npgsql query that reads
/// the same rows. Needs a server: HOOPSWING_BENCH_PG (or HOOPSWING_TEST_PG) names one where this user may create a
/// database; a database of its own is made for the run and dropped after.
/// </summary>
[MemoryDiagnoser]
public class PostgresBindingQueryBenchmarks
{
    /// <summary>
    /// Must stay a multiple of the batch size of 10,000 used in Setup, or the last batch would
    /// write users past this count.
    /// </summary>
    private const int Users = 100_000;
    private string _admin = null!;
    private string _database = null!;
    private CloudBackend _backend = null!;
    private SessionGrant _grant = null!;
    private NpgsqlDataSource _plain = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _admin = Environment.GetEnvironmentVariable("HOOPSWING_BENCH_PG") ?? Environment.GetEnvironmentVariable("HOOPSWING_TEST_PG")
            ?? throw new InvalidOperationException("Set HOOPSWING_BENCH_PG to a PostgreSQL connection string (.ci/pg-cluster start DIR prints one).");
        // A fresh name per run keeps runs apart. CREATE DATABASE takes no parameters, so the name
        // is joined into the text; its letters, digits and underscores need no quoting.
        string name = "hs_bench_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(_admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            cmd.ExecuteNonQuery();
        }
        _database = new NpgsqlConnectionStringBuilder(_admin) { Database = name }.ToString();
        // The database is new and empty, so opening has to create the tables before any document
        // can be written.
        _backend = BlockingCalls.OpenPostgres(_database, IdentityKeys.Generate(), new CloudOptions { MigrateOnStart = true });
        for (int start = 0; start < Users; start += 10_000)
        {
            int s = start;
            _backend.Admin.SetDocuments(Enumerable.Range(s, 10_000).Select(i =>
                ($"users/u{i:D7}", (IDictionary<string, object?>)BenchWorld.Profile($"u{i:D7}", $"p{i}@example.com", $"device-{i}"))));
        }
        using (var c = new NpgsqlConnection(_database))
        {
            c.Open();
            // Gives the planner statistics on the rows just loaded, without waiting for
            // autovacuum, so that plans do not change halfway through the measurements.
            using var analyze = new NpgsqlCommand("ANALYZE", c);
            analyze.ExecuteNonQuery();
        }
        _grant = _backend.SignIn(_backend.IssueGoogleIdToken(new IdentityAccount("bench@example.com", "Bench", "")));
        // Npgsql prepares statements by itself once they repeat, so the baseline does not pay for
        // parsing and planning its text on every call.
        _plain = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(_database) { MaxAutoPrepare = 64 }.ToString());
    }

    /// <summary>
    /// The step shares no factor with Users, so the lookups pass through all the devices before
    /// repeating. Changing Users to a multiple of 7919 would break that.
    /// </summary>
    private string NextDevice() => "device-" + (_i = (_i + 7919) % Users);

    [Benchmark(Baseline = true, Description = "hand-written Npgsql, same rows")]
    public async Task<int> Plain()
    {
        // Asynchronous like the store it is the yardstick of.
        await using var c = await _plain.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand("""
            SELECT d.path, d.data FROM doc_fields f JOIN documents d ON d.id = f.doc
            WHERE f.parent = 'users' AND f.name = 'userAndroidId' AND f.vkey = $1 AND d.parent = 'users' ORDER BY d.path
            """, c);
        // Unnamed, because the SQL uses the positional $1. The s: prefix is part of the stored
        // key, and the lookup would find nothing without it.
        cmd.Parameters.Add(new NpgsqlParameter { Value = "s:" + NextDevice() });
        int n = 0;
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) n += r.GetString(1).Length > 0 ? 1 : 0;
        return n;
    }

    [Benchmark(Description = "store query")]
    public async Task<int> Store() =>
        (await _backend.Store.ReadSingleAsync(tx => tx.QueryAsync("users", [new QueryFilter("userAndroidId", FilterOp.Equal, NextDevice())]),
            CancellationToken.None)).Count;

    [Benchmark(Description = "backend: token check + rules + query")]
    public async Task<int> Backend() =>
        (await _backend.RunQueryAsync(_grant.SessionToken, "users", [new QueryFilter("userAndroidId", FilterOp.Equal, NextDevice())],
            CancellationToken.None)).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _backend.Dispose();
        using var c = new NpgsqlConnection(_admin);
        c.Open();
        // PostgreSQL refuses to drop the database a session is connected to, hence the admin
        // connection. FORCE ends sessions still open, such as the idle pooled one that ran
        // ANALYZE.
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(_database).Database} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}
