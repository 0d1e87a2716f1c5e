/*
 * Measures two hot paths of the backend with BenchmarkDotNet: finding a user by device id, and
 * claiming an offer. The lookup runs at three depths over one database file, as raw SQL, as a
 * backend call and through the client, so the differences show what the layers cost. Claims use up
 * offers, so they are queued before an iteration and taken one per call. Both classes build their
 * world in the global set-up and dispose of it in the clean-up.
 */
using BenchmarkDotNet.Attributes;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud.Bench;

/// <summary>The sign-in binding query over 100,000 user documents, against the same lookup in plain SQL.</summary>
[MemoryDiagnoser]
public class BindingQueryBenchmarks
{
    private BenchWorld _world = null!;
    private SqliteConnection _plain = null!;
    private SqliteCommand _plainCmd = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(100_000);
        _plain = new SqliteConnection($"Data Source={Path.Combine(_world.Folders.Cloud, "cloud.db")};Mode=ReadOnly");
        _plain.Open();
        _plainCmd = _plain.CreateCommand();
        _plainCmd.CommandText = """
            SELECT d.path, d.data FROM doc_fields f JOIN documents d ON d.rowid = f.doc
            WHERE f.parent = 'users' AND f.name = 'userAndroidId' AND f.vkey = $v AND d.parent = 'users' ORDER BY d.path
            """;
        _plainCmd.Parameters.Add("$v", SqliteType.Text);
    }

    /// <summary>
    /// The step of 7919 shares no factor with 100,000, so all the devices come up once before any
    /// repeats, and neighbouring calls ask for distant rows: 7919, 15838, and so on to 95028, then
    /// 102947 % 100,000 = 2947.
    /// </summary>
    private string NextDevice() => "device-" + (_i = (_i + 7919) % 100_000);

    [Benchmark(Baseline = true, Description = "plain SQL on the same file")]
    public int PlainSql()
    {
        _plainCmd.Parameters["$v"].Value = "s:" + NextDevice();
        // Reading the data column makes the baseline fetch the document as well as find it.
        int n = 0;
        using var r = _plainCmd.ExecuteReader();
        while (r.Read()) n += r.GetString(1).Length > 0 ? 1 : 0;
        return n;
    }

    [Benchmark(Description = "store: token check + rules + query")]
    public async Task<int> Store() =>
        (await _world.Backend.RunQueryAsync(_world.Grant.SessionToken, "users", [new QueryFilter("userAndroidId", FilterOp.Equal, NextDevice())],
            CancellationToken.None)).Count;

    [Benchmark(Description = "client: GetSnapshotAsync end to end")]
    public int Client() =>
        _world.Client.Firestore.Collection("users").WhereEqualTo("userAndroidId", NextDevice()).GetSnapshotAsync().GetAwaiter().GetResult().Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainCmd.Dispose();
        _plain.Dispose();
        _world.Dispose();
    }
}

/// <summary>"megaOffer_claim" through the client, one fresh "PENDING" offer per call.</summary>
[MemoryDiagnoser]
public class ClaimBenchmarks
{
    /// <summary>
    /// Sets both the offers queued and the calls made in an iteration. The two must stay equal: a
    /// call more than the offers queued would find the queue empty and Dequeue would throw.
    /// </summary>
    private const int PerIteration = 100;
    private BenchWorld _world = null!;
    private readonly Queue<string> _offers = new();

    [GlobalSetup]
    public void Setup() => _world = new BenchWorld(0);

    [IterationSetup]
    public void MakeOffers()
    {
        for (int i = 0; i < PerIteration; i++)
            _offers.Enqueue(_world.Backend.Admin.CreateOffer(_world.User.UserId, 0, 500, OfferRule.Pending));
    }

    [Benchmark(Description = "megaOffer_claim end to end")]
    [InvocationCount(PerIteration)]
    public object? Claim() =>
        _world.Client.Functions.GetHttpsCallable(FunctionNames.MegaOfferClaim)
            .CallAsync(new Dictionary<string, object?> { ["offerId"] = _offers.Dequeue() }).GetAwaiter().GetResult().Data;

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
