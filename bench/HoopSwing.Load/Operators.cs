using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Load;

/// <summary>The operator API over plain HTTP, with the key header; one client shared by the whole run.</summary>
internal sealed class Operator(string key) : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<JsonElement> SendAsync(string server, HttpMethod method, string path, object? body, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, server + Routes.Prefix + "/" + Routes.Admin + "/" + path);
        request.Headers.Add(Routes.OperatorKeyHeader, key);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await _http.SendAsync(request, cancel);
        var text = await response.Content.ReadAsStringAsync(cancel);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{method} {path}: HTTP {(int)response.StatusCode} {text}", null, response.StatusCode);
        if (text.Length == 0) return default;
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    public Task<JsonElement> GrantGemsAsync(string server, string uid, long gems, CancellationToken cancel) =>
        SendAsync(server, HttpMethod.Post, Routes.AdminBalances(uid), new { gems }, cancel);

    public void Dispose() => _http.Dispose();
}

internal sealed class RunCounters
{
    public long Delivered, Lost, OutOfOrder, DuplicateClaims, DoubleGrants, UnexpectedAnswers, Failures, Retries, AdsWatched, RoundsPlayed;
    public readonly List<string> Problems = [];

    public void Problem(string text)
    {
        lock (Problems) if (Problems.Count < 20) Problems.Add(text);
    }
}

/// <summary>
/// The operators' traffic, apart from the players': each operator acts at its own rate on a player picked at random
/// — looks the account up, reads its ledger, or grants it gems (a write the player's stream must show).
/// </summary>
internal static class OperatorTraffic
{
    public const long GrantGems = 50;

    public static Task RunAsync(RunContext run, IReadOnlyList<Player> players, IReadOnlyList<string> servers, DateTime until, CancellationToken stop)
    {
        if (run.Options.Operators == 0 || run.Options.OperatorRate <= 0) return Task.CompletedTask;
        return Task.WhenAll(Enumerable.Range(0, run.Options.Operators).Select(i => OneAsync(run, players, servers, until, new Random(1000 + i), stop)));
    }

    private static async Task OneAsync(RunContext run, IReadOnlyList<Player> players, IReadOnlyList<string> servers, DateTime until, Random random, CancellationToken stop)
    {
        double mean = 1 / run.Options.OperatorRate;
        while (!stop.IsCancellationRequested)
        {
            // Arrivals at random (exponential gaps), as a person at a console works.
            var pause = TimeSpan.FromSeconds(Math.Min(-Math.Log(1 - random.NextDouble()) * mean, 10 * mean));
            if (DateTime.UtcNow + pause >= until) return;
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { return; }
            List<Player> signedIn;
            lock (players) signedIn = players.Where(p => p.Ready).ToList();
            if (signedIn.Count == 0) continue;
            var player = signedIn[random.Next(signedIn.Count)];
            string server = servers[random.Next(servers.Count)];
            double roll = random.NextDouble();
            var stats = run.Stats;
            string name = roll < 0.5 ? "operator: user" : roll < 0.8 ? "operator: ledger" : "operator: grant gems";
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                if (roll < 0.5) await run.Operator.SendAsync(server, HttpMethod.Get, Routes.AdminUser(player.Uid), null, CancellationToken.None);
                else if (roll < 0.8) await run.Operator.SendAsync(server, HttpMethod.Get, Routes.AdminLedger(player.Uid), null, CancellationToken.None);
                else
                {
                    var mark = player.MarkWrite();
                    try
                    {
                        // Not cancelled by the run's end: whether the grant was made must be known.
                        await run.Operator.GrantGemsAsync(server, player.Uid, GrantGems, CancellationToken.None);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // The answer may be lost after the commit: the gems may or may not be there, and nobody
                        // waits for a row that may never come.
                        player.Gems.Unknown(GrantGems);
                        player.Forget(mark);
                        throw;
                    }
                    player.Gems.Answered(GrantGems);
                    stats.Add(name, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    await player.AwaitDeliveryAsync(name, mark);
                    continue;
                }
                stats.Add(name, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                stats.Error(name);
            }
        }
    }
}
