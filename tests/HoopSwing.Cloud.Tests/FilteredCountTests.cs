using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// Not-equal queries and bounded counts on both stores: the server store reads them as index ranges and stops at the
/// bound, and must still answer what the plain filters mean.
/// </summary>
public abstract class FilteredCountTests(StoreKind store) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(o => o.DailySignInBonusGems = 0, store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [StoreFact]
    public async Task Not_equal_queries_and_bounded_counts_agree_with_the_documents()
    {
        // Values either side of "COMPLETED" in the index's order, another type, and a document without the field.
        var statuses = new object?[] { "COMPLETED", "COMPLETED", "COMPLETED", "A", "LOCKED", "PENDING", "zz", 7L, null };
        for (int i = 0; i < statuses.Length; i++)
        {
            var fields = new Dictionary<string, object?> { ["n"] = (long)i };
            if (statuses[i] is { } s) fields["status"] = s;
            await _f.Admin.SetDocumentAsync($"things/d{i}", fields);
        }
        var db = _f.Backend.Store;
        var notCompleted = new[] { new QueryFilter("status", FilterOp.NotEqual, "COMPLETED") };
        var open = await db.ReadAsync(tx => tx.QueryAsync("things", notCompleted), CancellationToken.None);
        Assert.Equal(["things/d3", "things/d4", "things/d5", "things/d6", "things/d7"], open.Select(d => d.Path));

        var completed = new[] { new QueryFilter("status", FilterOp.Equal, "COMPLETED") };
        foreach (var (upTo, expected) in new (long, long)[] { (long.MaxValue, 3), (5, 3), (3, 3), (2, 2), (1, 1), (0, 0) })
            Assert.Equal(expected, await db.ReadAsync(tx => tx.CountAsync("things", completed, upTo), CancellationToken.None));
    }
}

public sealed class FilteredCountTestsOnSqlite() : FilteredCountTests(StoreKind.Sqlite);
public sealed class FilteredCountTestsOnPostgres() : FilteredCountTests(StoreKind.Postgres), IRunsOnPostgres;

/// <summary>The bound a claim counts completed offers up to never changes the fee it sets.</summary>
public sealed class OfferFeeBoundTests
{
    [Theory]
    [InlineData(50, 2.0)]
    [InlineData(50, 1.0)]
    [InlineData(0, 2.0)]
    [InlineData(1, 1.5)]
    [InlineData(3, 1.07)]
    [InlineData(int.MaxValue, 2.0)]
    [InlineData(int.MaxValue - 1, 1.0000001)]
    public void Counting_past_the_bound_changes_no_fee_and_the_bound_is_the_least_that_does_not(int firstFee, double growth)
    {
        var options = new CloudOptions { FirstOfferFee = firstFee, OfferFeeGrowth = growth };
        var functions = new ServerFunctions(null!, options, TimeProvider.System);
        long bound = ServerFunctions.FeeSettlesAt(options);
        Assert.InRange(bound, 0, 100_000);
        foreach (long n in new long[] { 0, 1, bound - 1, bound, bound + 1, bound + 50, 1_000_000 })
            if (n >= 0) Assert.Equal(functions.NextFee(n), functions.NextFee(Math.Min(n, bound)));
        if (bound > 0) Assert.NotEqual(functions.NextFee(bound - 1), functions.NextFee(bound));
    }
}
