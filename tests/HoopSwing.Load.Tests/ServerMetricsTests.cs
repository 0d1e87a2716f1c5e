/*
 * Feeds exporter text to ServerMetrics and checks the numbers that come out. Parse turns one
 * scrape into buckets keyed by histogram and route or function, Add merges the scrape of another
 * server into it, and Since subtracts an earlier scrape to leave a window. Quantile and Mean then
 * read latencies from the result. The two sample scrapes are constants, and tests that need a
 * later scrape make it by replacing numbers in that text, so the replaced fragments must match the
 * samples to the letter.
 */
using HoopSwing.Load;

namespace HoopSwing.Load.Tests;

public class ServerMetricsTests
{
    // The exporter's form: a route template holds braces inside a quoted label, and other metrics sit between.
    private const string ServerA = """
        # TYPE http_server_request_duration_seconds histogram
        http_server_request_duration_seconds_bucket{http_request_method="POST",http_response_status_code="200",http_route="/v1/functions/{name}",le="0.005"} 10 1700000000000
        http_server_request_duration_seconds_bucket{http_request_method="POST",http_response_status_code="200",http_route="/v1/functions/{name}",le="0.01"} 30
        http_server_request_duration_seconds_bucket{http_request_method="POST",http_response_status_code="200",http_route="/v1/functions/{name}",le="+Inf"} 40
        http_server_request_duration_seconds_bucket{http_request_method="POST",http_response_status_code="503",http_route="/v1/functions/{name}",le="0.005"} 0
        http_server_request_duration_seconds_bucket{http_request_method="POST",http_response_status_code="503",http_route="/v1/functions/{name}",le="0.01"} 0
        http_server_request_duration_seconds_bucket{http_request_method="POST",http_response_status_code="503",http_route="/v1/functions/{name}",le="+Inf"} 2
        http_server_request_duration_seconds_sum{http_request_method="POST",http_response_status_code="200",http_route="/v1/functions/{name}"} 0.4
        hoopswing_function_duration_seconds_bucket{function="megaOfferClaim",outcome="success",le="0.005"} 4
        hoopswing_function_duration_seconds_bucket{function="megaOfferClaim",outcome="success",le="0.01"} 8
        hoopswing_function_duration_seconds_bucket{function="megaOfferClaim",outcome="success",le="+Inf"} 8
        hoopswing_streams_open 12
        hoopswing_function_calls_total{function="megaOfferClaim",outcome="failed",reason="ALREADY_CLAIMED"} 3
        """;

    /// <summary>
    /// The second server reports a different outcome of the same function, so merging must add
    /// counts across both labels, and a function name with escaped quotes, which the parser must
    /// unescape.
    /// </summary>
    private const string ServerB = """
        hoopswing_function_duration_seconds_bucket{function="megaOfferClaim",outcome="failed",le="0.005"} 2
        hoopswing_function_duration_seconds_bucket{function="megaOfferClaim",outcome="failed",le="0.01"} 2
        hoopswing_function_duration_seconds_bucket{function="megaOfferClaim",outcome="failed",le="+Inf"} 2
        hoopswing_function_duration_seconds_bucket{function="odd \"name\"",outcome="success",le="+Inf"} 1
        """;

    [Fact]
    public void Buckets_are_summed_over_status_outcome_and_servers_and_keyed_by_route_or_function()
    {
        // Add changes the scrape it is called on, so all holds both servers' counts afterwards.
        var all = ServerMetrics.Parse(ServerA);
        all.Add(ServerMetrics.Parse(ServerB));

        var route = all.Buckets[(ServerMetrics.RequestDuration, "POST /v1/functions/{name}")];
        // Status 200 and 503 fall under one key: 10 + 0, 30 + 0 and 40 + 2. The first sample line
        // also ends in a timestamp, which must not be taken for the count.
        Assert.Equal([10, 30, 42], route.Values);
        var claim = all.Buckets[(ServerMetrics.FunctionDuration, "megaOfferClaim")];
        Assert.Equal([0.005, 0.01, double.PositiveInfinity], claim.Keys);
        // Server A's successes and server B's failures together: 4 + 2, 8 + 2 and 8 + 2.
        Assert.Equal([6, 10, 10], claim.Values);
        Assert.True(all.Buckets.ContainsKey((ServerMetrics.FunctionDuration, "odd \"name\"")));
        // Two keys, megaOfferClaim and the quoted name; the calls_total counter shares the
        // function label but is no bucket of this histogram.
        Assert.Equal(2, all.Buckets.Count(b => b.Key.Histogram == ServerMetrics.FunctionDuration));
    }

    [Fact]
    public void A_window_is_the_difference_of_two_scrapes()
    {
        var before = ServerMetrics.Parse(ServerA);
        // Bucket counts are cumulative, so 100 more calls of 5 to 10 ms must raise both the 0.01
        // and the +Inf bucket, while 0.005 stays as it was.
        var later = ServerA.Replace("le=\"0.01\"} 30", "le=\"0.01\"} 130", StringComparison.Ordinal).Replace("le=\"+Inf\"} 40", "le=\"+Inf\"} 140", StringComparison.Ordinal);
        var window = ServerMetrics.Parse(later).Since(before).Buckets[(ServerMetrics.RequestDuration, "POST /v1/functions/{name}")];
        // The differences per bound are 10 - 10, 130 - 30 and 142 - 42.
        Assert.Equal([0, 100, 100], window.Values);
        // All of the window's calls fell between 5 and 10 ms.
        Assert.InRange(ServerMetrics.Quantile(window, 0.5)!.Value, 0.005, 0.01);
        // A scrape minus itself keeps its keys but has only zero counts, and with no calls there
        // is no quantile to give.
        Assert.Null(ServerMetrics.Quantile(ServerMetrics.Parse(ServerA).Since(before).Buckets[(ServerMetrics.RequestDuration, "POST /v1/functions/{name}")], 0.99));
    }

    [Fact]
    public void A_mean_over_a_window_adds_the_sums_of_every_status_and_server()
    {
        // The sample has a sum for status 200 only; this adds one for 503, so the mean has two
        // sums to join. The leading newline is needed because the raw string ends without one.
        const string Sum503 = "\nhttp_server_request_duration_seconds_sum{http_request_method=\"POST\",http_response_status_code=\"503\",http_route=\"/v1/functions/{name}\"} 0.02";
        var before = ServerMetrics.Parse(ServerA + Sum503);
        // 100 more calls of 5–10 ms between the scrapes, 0.7 s in all.
        var later = ServerMetrics.Parse((ServerA + Sum503)
            .Replace("le=\"0.01\"} 30", "le=\"0.01\"} 130", StringComparison.Ordinal)
            .Replace("le=\"+Inf\"} 40", "le=\"+Inf\"} 140", StringComparison.Ordinal)
            .Replace("} 0.4", "} 1.1", StringComparison.Ordinal));
        // The sums are 0.4 + 0.02 and the +Inf buckets 40 + 2, so the mean is 0.01 s.
        Assert.Equal(0.42 / 42, before.Mean(ServerMetrics.RequestDuration, "POST /v1/functions/{name}")!.Value, 9);
        // The 200 sum grows from 0.4 to 1.1 while the calls grow by 100, and 0.7 / 100 is 0.007.
        // The 503 sum is in both scrapes and cancels out.
        Assert.Equal(0.007, later.Since(before).Mean(ServerMetrics.RequestDuration, "POST /v1/functions/{name}")!.Value, 9);
        // No calls in the window, or no sum exported: no mean, rather than a made-up one.
        Assert.Null(before.Since(before).Mean(ServerMetrics.RequestDuration, "POST /v1/functions/{name}"));
        // The sample has buckets for this function but no sum line.
        Assert.Null(before.Mean(ServerMetrics.FunctionDuration, "megaOfferClaim"));
    }

    /// <summary>
    /// Worked through for the third row: the rank is 0.99 × 100 = 99, the first bucket holds 50, so
    /// it lies 49/50 of the way from 0.01 to 0.02, at 0.0198. In the fourth row the rank falls in
    /// the first bucket, which is taken to start at 0, giving 0.0099.
    /// </summary>
    public static TheoryData<double[], double[], double, double?> Quantiles => new()
    {
        // bounds, cumulative counts, q, expected (linear inside the bucket the rank falls in, as histogram_quantile)
        { [0.01, 0.02, double.PositiveInfinity], [0, 100, 100], 0.5, 0.015 },
        { [0.01, 0.02, double.PositiveInfinity], [50, 100, 100], 0.5, 0.01 },
        { [0.01, 0.02, double.PositiveInfinity], [50, 100, 100], 0.99, 0.0198 },
        { [0.01, 0.02, double.PositiveInfinity], [100, 100, 100], 0.99, 0.0099 },
        // past the last finite bound all that can be said is "at least that"
        { [0.01, 0.02, double.PositiveInfinity], [0, 0, 10], 0.99, 0.02 },
        { [0.01, double.PositiveInfinity], [0, 0], 0.5, null },
    };

    [Theory]
    [MemberData(nameof(Quantiles))]
    public void Quantile_from_cumulative_buckets(double[] bounds, double[] counts, double q, double? expected)
    {
        // The sorted dictionary keeps the bounds ascending with +Inf last, the order in which
        // cumulative counts make sense.
        var buckets = new SortedDictionary<double, double>(bounds.Zip(counts).ToDictionary(x => x.First, x => x.Second));
        var got = ServerMetrics.Quantile(buckets, q);
        if (expected is null) Assert.Null(got);
        else Assert.Equal(expected.Value, got!.Value, 6);
    }
}
