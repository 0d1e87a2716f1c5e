/*
 * Checks that Prometheus.Deltas adds up repeated samples of a series within each scrape before
 * subtracting, and takes a fallen counter's new value as its growth.
 */
using HoopSwing.Server.OperatorConsole;

namespace HoopSwing.Server.Tests;

/// <summary>The overview reads the servers' own scrapes; what it gets must never stop it.</summary>
public class PrometheusTextTests
{
    [Fact]
    public void A_series_repeated_in_a_scrape_adds_up_and_a_restart_counts_from_zero()
    {
        var before = Prometheus.Parse("""
            calls_total{route="/a"} 10
            calls_total{route="/a"} 5
            calls_total{route="/b"} 7
            """);
        var after = Prometheus.Parse("""
            calls_total{route="/a"} 12
            calls_total{route="/a"} 9
            calls_total{route="/b"} 2
            calls_total{route="/c"} 1
            other_total 3
            """);
        // Route /a goes from 15 to 21, giving 6; /b falls from 7 to 2, giving 2; /c is new, giving
        // 1. ToDictionary would throw if a route came back twice.
        var deltas = Prometheus.Deltas(before, after, "calls_total").ToDictionary(d => d.Series.Label("route")!, d => d.Delta);
        Assert.Equal(new Dictionary<string, double> { ["/a"] = 6, ["/b"] = 2, ["/c"] = 1 }, deltas);
    }
}
