/*
 * Polls a list of servers for metrics and health and turns the differences between counter
 * readings into rates and quantiles. Start launches one loop that calls SampleAsync at once and
 * then on each timer tick; it scrapes the servers in parallel, files the results per address and
 * adds one fleet-wide sample to the history. Current is the reading side: it builds the overview
 * from the stored scrapes without touching the network. Both sides share the stored scrapes and
 * the history under one lock. DisposeAsync ends the loop before releasing what it uses.
 */
using System.Net;
using HoopSwing.Cloud.Contract;
using Microsoft.Extensions.Logging;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>One server's state at one scrape.</summary>
internal sealed record ServerScrape(string Url, DateTimeOffset At, IReadOnlyList<Series> Series, string Health, string? Error);

/// <summary>What the overview plots: the whole fleet over one sampling interval.</summary>
internal sealed record FleetSample(DateTimeOffset At, double StreamsOpen, double RequestsPerSecond, double ClaimsPerMinute, double GrantsPerMinute,
    double RetriesPerMinute, double? FeedLagP99Seconds);

/// <summary>Requests of one route over the last minute.</summary>
internal sealed record RouteFigures(string Route, double PerSecond, double? P50Ms, double? P99Ms);

/// <summary>The overview's figures at one moment.</summary>
internal sealed record Overview(
    DateTimeOffset At, double StreamsOpen, IReadOnlyList<RouteFigures> Routes,
    IReadOnlyList<(string Outcome, double PerMinute)> Claims, IReadOnlyList<(string Currency, string Source, double PerMinute)> Grants,
    double SerializationRetriesPerMinute, double? FeedLagP50Ms, double? FeedLagP99Ms,
    IReadOnlyList<ServerScrape> Servers, IReadOnlyList<FleetSample> History)
{
    /// <summary>
    /// A scrape with an error carries no series, so this is false until at least one server's
    /// latest scrape succeeded, and false for an empty list.
    /// </summary>
    public bool HasData => Servers.Any(s => s.Error is null);
}

/// <summary>
/// Scrapes every server's /metrics and /readyz on a short interval and keeps the last hour of fleet figures in a
/// ring in memory, so the overview draws its chart without a metrics database.
/// </summary>
internal sealed class MetricsSampler : IAsyncDisposable
{
    /// <summary>
    /// Counted in samples, not time: 720 samples at 5 seconds make one hour, while at 10 seconds
    /// they would span two.
    /// </summary>
    public const int HistoryLength = 720;
    /// <summary>
    /// Called anew for every round, so the set of servers may change while the sampler runs.
    /// </summary>
    private readonly Func<IReadOnlyList<string>> _servers;
    private readonly TimeSpan _interval;
    private readonly string? _operatorKey;
    private readonly ILogger _log;
    private readonly HttpClient _http;
    /// <summary>
    /// Guards _recent and _history, which the loop writes and page requests read. It is taken only
    /// after the network calls are done, so a slow server never holds up a page.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Scrapes by server address, oldest first, failed ones included; Pairs and the trimming in
    /// SampleAsync rely on that order.
    /// </summary>
    private readonly Dictionary<string, List<ServerScrape>> _recent = new(StringComparer.Ordinal);
    private readonly Queue<FleetSample> _history = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    /// <param name="ownCertificates">SHA-256 hashes of the certificates this server serves, trusted whatever name they were
    /// issued for: the sampler may reach them under another (loopback).</param>
    public MetricsSampler(Func<IReadOnlyList<string>> servers, TimeSpan interval, string? operatorKey, ILogger log,
        IReadOnlySet<string>? ownCertificates = null)
    {
        // Pooled connections are replaced after five minutes, so a server whose DNS entry moves is
        // found again without a restart.
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        // With no hashes given, the platform's normal validation stays in force. Otherwise a
        // certificate that fails it is accepted only if its hash is in the set, which must hold
        // the hex text that GetCertHashString produces.
        if (ownCertificates is { Count: > 0 })
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => errors == System.Net.Security.SslPolicyErrors.None
                || (certificate is not null && ownCertificates.Contains(certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256)));
        // The limit applies to each request; a server that hangs therefore ends as a failed scrape
        // instead of stalling the whole round.
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(3) };
        _servers = servers;
        _interval = interval;
        _operatorKey = operatorKey;
        _log = log;
    }

    /// <summary>
    /// Calling it again does nothing once the loop exists. Task.Run keeps the first scrape off the
    /// caller's thread.
    /// </summary>
    public void Start() => _loop ??= Task.Run(() => LoopAsync(_stop.Token));

    private async Task LoopAsync(CancellationToken stop)
    {
        // Rounds never overlap, because the next tick is awaited only after a round ends; ticks
        // missed during a slow round collapse into one.
        using var timer = new PeriodicTimer(_interval);
        do
        {
            try
            {
                await SampleAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // One bad scrape must not end the overview's sampling for the rest of the server's life.
                _log.SamplingFailed(e.Message);
            }
        }
        while (await WaitAsync(timer, stop));
    }

    /// <summary>
    /// Turns cancellation into false, so stopping during the wait ends the loop normally rather
    /// than by an exception.
    /// </summary>
    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Takes one scrape of every server and adds the fleet's sample to the history.</summary>
    internal async Task SampleAsync(CancellationToken cancel)
    {
        var urls = _servers();
        // An unreachable server comes back as a scrape with an error, so it does not cost the
        // others their results; an exception that ScrapeAsync lets through loses the round and is
        // logged by LoopAsync.
        var scrapes = await Task.WhenAll(urls.Select(u => ScrapeAsync(u, cancel)));
        lock (_gate)
        {
            // The oldest scrape goes only while the second oldest is still 60 seconds back, so the
            // list keeps covering a full minute. At 5-second steps, the scrape at 0 goes when the
            // one at 65 arrives, leaving 13 from 5 to 65.
            foreach (var s in scrapes)
            {
                if (!_recent.TryGetValue(s.Url, out var list)) _recent[s.Url] = list = [];
                list.Add(s);
                // Enough scrapes to span the last minute at any interval of a second or more.
                while (list.Count > 2 && list[^1].At - list[1].At >= TimeSpan.FromSeconds(60)) list.RemoveAt(0);
                while (list.Count > 120) list.RemoveAt(0);
            }
            // A server no longer listed loses its scrapes, or its last readings would go on
            // counting in the fleet's figures. If it returns, it needs two good scrapes again
            // before it has rates.
            foreach (var gone in _recent.Keys.Except(urls).ToList()) _recent.Remove(gone);
            // Null when no server has two usable scrapes, as in the first round; nothing is queued
            // then, so the history holds no false zeros.
            var sample = FleetOver(TimeSpan.Zero);
            if (sample is not null)
            {
                _history.Enqueue(sample);
                while (_history.Count > HistoryLength) _history.Dequeue();
            }
        }
    }

    private async Task<ServerScrape> ScrapeAsync(string url, CancellationToken cancel)
    {
        var at = DateTimeOffset.UtcNow;
        var root = url.TrimEnd('/');
        try
        {
            using var metrics = new HttpRequestMessage(HttpMethod.Get, root + "/metrics");
            // The key goes only where nobody on the way can read it: this machine, or over TLS.
            if (_operatorKey is not null && (ConsoleSettings.IsLoopbackUrl(root) || root.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
                metrics.Headers.Add(Routes.OperatorKeyHeader, _operatorKey);
            using var answer = await _http.SendAsync(metrics, cancel);
            // Asked before the metrics status is judged, so health is shown even for a server
            // whose metrics are off or refused.
            string health = await HealthAsync(root, cancel);
            if (answer.StatusCode == HttpStatusCode.NotFound) return new ServerScrape(url, at, [], health, "metrics are off on this server");
            if (!answer.IsSuccessStatusCode) return new ServerScrape(url, at, [], health, $"metrics refused ({(int)answer.StatusCode})");
            return new ServerScrape(url, at, Prometheus.Parse(await answer.Content.ReadAsStringAsync(cancel)), health, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            // Timeouts land here too, since HttpClient reports them as TaskCanceledException. When
            // the caller cancelled, the filter lets the exception pass so that LoopAsync can stop.
            return new ServerScrape(url, at, [], "unreachable", "unreachable: " + e.Message);
        }
    }

    private async Task<string> HealthAsync(string root, CancellationToken cancel)
    {
        try
        {
            using var answer = await _http.GetAsync(root + "/readyz", cancel);
            var text = (await answer.Content.ReadAsStringAsync(cancel)).Trim();
            // A successful answer's own words are shown if they run to 1 to 39 characters; an
            // empty or longer body becomes "Healthy". Any other status is "Unhealthy" whatever the
            // body says.
            return answer.IsSuccessStatusCode ? (text.Length is > 0 and < 40 ? text : "Healthy") : "Unhealthy";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            return "unreachable";
        }
    }

    /// <summary>The fleet between each server's latest scrape and the one <paramref name="span"/> before it (zero: the one before).</summary>
    private FleetSample? FleetOver(TimeSpan span)
    {
        double streams = 0, requests = 0, claims = 0, grants = 0, retries = 0;
        // Bucket increases of all servers are pooled before the quantile is taken, because
        // averaging each server's own p99 would not give the fleet's.
        var lag = new List<(Series, double)>();
        bool any = false;
        DateTimeOffset at = DateTimeOffset.MinValue;
        foreach (var (before, after) in Pairs(span))
        {
            any = true;
            at = after.At > at ? after.At : at;
            // Each server's increase is divided by its own elapsed time before summing: 30 claims
            // in 5 seconds add 360 per minute. The floor avoids dividing by zero when two scrapes
            // carry the same time.
            double seconds = Math.Max(0.001, (after.At - before.At).TotalSeconds);
            // Open streams are a level, not a counter, so the latest reading is added as it is.
            streams += after.Series.Where(s => s.Name == "hoopswing_streams_open").Sum(s => s.Value);
            requests += Prometheus.Deltas(before.Series, after.Series, "http_server_request_duration_seconds_count").Sum(d => d.Delta) / seconds;
            claims += Prometheus.Deltas(before.Series, after.Series, "hoopswing_function_calls_total")
                .Where(d => d.Series.Label("function") == "megaOfferClaim").Sum(d => d.Delta) * 60 / seconds;
            grants += Prometheus.Deltas(before.Series, after.Series, "hoopswing_grants_total").Sum(d => d.Delta) * 60 / seconds;
            retries += Prometheus.Deltas(before.Series, after.Series, "hoopswing_store_retries_total")
                .Where(d => d.Series.Label("reason") == "serialization").Sum(d => d.Delta) * 60 / seconds;
            lag.AddRange(Prometheus.Deltas(before.Series, after.Series, "hoopswing_feed_lag_seconds_bucket"));
        }
        return any ? new FleetSample(at, streams, requests, claims, grants, retries, Prometheus.Quantile(lag, 0.99)) : null;
    }

    /// <summary>For each server that answered, its latest scrape and the oldest within <paramref name="span"/> (or the one before).</summary>
    private IEnumerable<(ServerScrape Before, ServerScrape After)> Pairs(TimeSpan span)
    {
        // Runs lazily over _recent, so callers must hold _gate until they have finished
        // enumerating.
        foreach (var list in _recent.Values)
        {
            var ok = list.Where(s => s.Error is null).ToList();
            // A server whose latest scrape failed is left out even if older ones succeeded, so old
            // rates are not shown as current.
            if (ok.Count < 2 || ok[^1] != list[^1]) continue;
            var after = ok[^1];
            // The extra second absorbs timer drift: with a span of 60, a scrape 60.4 seconds back
            // still counts as the start of the minute.
            var before = span == TimeSpan.Zero ? ok[^2] : ok.FirstOrDefault(s => after.At - s.At <= span + TimeSpan.FromSeconds(1)) ?? ok[^2];
            // With scrapes 120 seconds apart, only the latest lies within the minute and would be
            // compared with itself; the previous good one is used instead.
            if (before == after) before = ok[^2];
            yield return (before, after);
        }
    }

    /// <summary>The overview as of the latest scrapes: the per-route table and the rates over the last minute.</summary>
    public Overview Current()
    {
        // Held for the whole build, so the table, the server list and the history all belong to
        // the same round.
        lock (_gate)
        {
            var minute = TimeSpan.FromSeconds(60);
            var pairs = Pairs(minute).ToList();
            var routes = new Dictionary<string, (double Count, List<(Series, double)> Buckets)>(StringComparer.Ordinal);
            var claims = new Dictionary<string, double>(StringComparer.Ordinal);
            var grants = new Dictionary<(string, string), double>();
            double retries = 0, streams = 0;
            var lag = new List<(Series, double)>();
            foreach (var (before, after) in pairs)
            {
                double seconds = Math.Max(0.001, (after.At - before.At).TotalSeconds);
                streams += after.Series.Where(s => s.Name == "hoopswing_streams_open").Sum(s => s.Value);
                foreach (var (s, d) in Prometheus.Deltas(before.Series, after.Series, "http_server_request_duration_seconds_count"))
                {
                    var key = Route(s);
                    var r = routes.GetValueOrDefault(key, (0, []));
                    // The tuple is a copy and must be stored back to keep the new count; its
                    // bucket list is shared by reference, so adding to it below needs no such
                    // step.
                    routes[key] = (r.Count + d / seconds, r.Buckets);
                }
                foreach (var b in Prometheus.Deltas(before.Series, after.Series, "http_server_request_duration_seconds_bucket"))
                {
                    var key = Route(b.Series);
                    if (!routes.TryGetValue(key, out var r)) routes[key] = r = (0, []);
                    r.Buckets.Add(b);
                }
                foreach (var (s, d) in Prometheus.Deltas(before.Series, after.Series, "hoopswing_function_calls_total").Where(x => x.Series.Label("function") == "megaOfferClaim"))
                {
                    // The reason becomes part of the key, so one outcome with two reasons gives
                    // two rows.
                    var outcome = s.Label("outcome") + (s.Label("reason") is { Length: > 0 } why ? " · " + why : "");
                    claims[outcome] = claims.GetValueOrDefault(outcome) + d * 60 / seconds;
                }
                foreach (var (s, d) in Prometheus.Deltas(before.Series, after.Series, "hoopswing_grants_total"))
                    grants[(s.Label("currency"), s.Label("source"))] = grants.GetValueOrDefault((s.Label("currency"), s.Label("source"))) + d * 60 / seconds;
                retries += Prometheus.Deltas(before.Series, after.Series, "hoopswing_store_retries_total")
                    .Where(d => d.Series.Label("reason") == "serialization").Sum(d => d.Delta) * 60 / seconds;
                lag.AddRange(Prometheus.Deltas(before.Series, after.Series, "hoopswing_feed_lag_seconds_bucket"));
            }
            // Summed over methods and statuses, a route's buckets add up like one histogram.
            var table = routes.Select(r => new RouteFigures(r.Key, r.Value.Count,
                    Prometheus.Quantile(r.Value.Buckets, 0.5) * 1000, Prometheus.Quantile(r.Value.Buckets, 0.99) * 1000))
                .Where(r => r.PerSecond > 0).OrderByDescending(r => r.PerSecond).ThenBy(r => r.Route, StringComparer.Ordinal).ToList();
            // Failed scrapes stay in this list, so a server that is down still appears with its
            // error. No list is empty, since SampleAsync creates and fills it under the same lock.
            var servers = _recent.Values.Select(l => l[^1]).OrderBy(s => s.Url, StringComparer.Ordinal).ToList();
            // Quantiles come in seconds and are multiplied by 1000 for the millisecond fields. The
            // history is copied, because the loop goes on changing the queue after the lock is
            // released.
            return new Overview(DateTimeOffset.UtcNow, streams, table,
                [.. claims.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => (c.Key, c.Value))],
                [.. grants.OrderBy(g => g.Key.Item1, StringComparer.Ordinal).ThenBy(g => g.Key.Item2, StringComparer.Ordinal).Select(g => (g.Key.Item1, g.Key.Item2, g.Value))],
                retries, Prometheus.Quantile(lag, 0.5) * 1000, Prometheus.Quantile(lag, 0.99) * 1000, servers, [.. _history]);
        }
    }

    /// <summary>
    /// Requests without a route label share one "(no route)" row per method.
    /// </summary>
    private static string Route(Series s) =>
        (s.Label("http_request_method") is { Length: > 0 } m ? m + " " : "") + (s.Label("http_route") is { Length: > 0 } r ? r : "(no route)");

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancel, wait for the loop, then dispose, because a round still
        // running uses both the token and the HTTP client.
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            try
            {
                await _loop;
            }
            catch (OperationCanceledException)
            {
                // stopped
            }
        }
        _stop.Dispose();
        _http.Dispose();
    }
}
