using System.Collections.Concurrent;
using System.Diagnostics;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using HoopSwing.Server.Tests.Operations;
using Xunit.Abstractions;

namespace HoopSwing.Server.Tests;

/// <summary>
/// Two servers on a primary with a synchronous standby, players unlocking and claiming offers on both, the primary
/// killed outright in the middle, the standby promoted: every claim a player was told is done is in the new primary's
/// ledger, none is paid twice, every stream carries each change of its player exactly once, a stream opened again
/// from the start sequence replays them all, and the players see slow answers, not failures.
/// </summary>
public sealed class FailoverTests(ITestOutputHelper output) : IDisposable
{
    private const string Key = "failover-operator-key-0123456789";
    private const int Players = 16;
    private readonly string _root = Directory.CreateTempSubdirectory("hoopswing-failover-").FullName;
    private readonly CapturedLog _log = new();
    private readonly List<IAsyncDisposable> _servers = [];
    private readonly List<HttpPlayer> _players = [];

    private sealed class Player(HttpPlayer http)
    {
        public HttpPlayer Http { get; } = http;
        public ConcurrentQueue<string> Claimed { get; } = new();
        public ConcurrentQueue<string> Failures { get; } = new();
        public List<DocumentChange> Received { get; } = [];
        public long LastAnswer { get; set; } = Stopwatch.GetTimestamp();
        public TimeSpan LongestGap { get; set; }

        public void Answered()
        {
            long now = Stopwatch.GetTimestamp();
            var gap = Stopwatch.GetElapsedTime(LastAnswer, now);
            if (gap > LongestGap) LongestGap = gap;
            LastAnswer = now;
        }

        public bool Owns(DocumentChange c) => c.Path == Paths.User(Http.Uid) || c.Path.StartsWith(Paths.User(Http.Uid) + "/", StringComparison.Ordinal);
    }

    [PgClusterFact]
    public async Task A_primary_killed_under_claims_fails_over_with_nothing_lost_or_paid_twice()
    {
        using var hard = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var ct = hard.Token;
        string cluster = Path.Combine(_root, "pg");
        string connection = await PgClusterFactAttribute.RunAsync(ct, "start-pair", cluster, "--durable");
        try
        {
            var (idKey, sessionKey) = IdentityKeys.GenerateText();
            string[] Args(string name) =>
            [
                "--urls", "http://127.0.0.1:" + ServerFixture.FreePort(), "--data-dir", Path.Combine(_root, name), "--allow-local-tokens", "--Identity:AllowLocalTokensOnPostgres=true",
                "--Operator:Key=" + Key, "--Cloud:Store=postgres", "--Cloud:Database=" + connection, "--Cloud:MigrateOnStart=true",
                "--Cloud:IdTokenSigningKey=" + idKey, "--Cloud:SessionSigningKey=" + sessionKey,
                "--Cloud:FirstOfferFee=1", "--Cloud:OfferFeeGrowth=1", "--Cloud:FirstOfferReward=7", "--RateLimit:PermitsPerSecond=100000",
                // Sixteen players on a database this small collide on its few index pages now and then (the load
                // tool measures that); what this test is about is the switch, so a collision storm on a busy machine
                // is given room rather than counted as a failover fault.
                "--Cloud:SerializationRetries=40",
                "--RateLimit:Burst=100000",
            ];
            var a = await Start(Args("a"));
            var b = await Start(Args("b"));

            var players = new List<Player>();
            for (int i = 0; i < Players; i++)
            {
                var server = i % 2 == 0 ? a : b;
                var http = await HttpPlayer.SignInAsync(server.Urls[0], $"failover{i}@example.test", ct);
                _players.Add(http);
                await a.Admin.SetDocumentAsync(Paths.User(http.Uid), HttpPlayer.Profile(http.Uid, gems: 1_000_000), ct);
                Assert.True(HttpPlayer.Succeeded(await http.CallAsync(FunctionNames.RequestAuth, null, ct)));
                players.Add(new Player(http));
            }
            long start = await a.Backend.Store.LastSequenceAsync(ct);
            var streams = new List<IDisposable>();
            foreach (var p in players)
                streams.Add(await p.Http.Transport.SubscribeChangesAsync(start, batch => { lock (p.Received) p.Received.AddRange(batch.Where(p.Owns)); }, ct));

            using var stop = new CancellationTokenSource();
            foreach (var p in players) p.LastAnswer = Stopwatch.GetTimestamp();
            var play = players.Select(p => Task.Run(() => PlayAsync(p, stop.Token, ct), ct)).ToList();

            await Task.Delay(TimeSpan.FromSeconds(2), ct);
            int claimedBefore = players.Sum(p => p.Claimed.Count);
            var switchTime = Stopwatch.StartNew();
            await PgClusterFactAttribute.RunAsync(ct, "kill", Path.Combine(cluster, "primary"));
            await PgClusterFactAttribute.RunAsync(ct, "promote", Path.Combine(cluster, "standby"));
            var promoted = switchTime.Elapsed;
            int claimedAtSwitch = players.Sum(p => p.Claimed.Count);
            // Long enough for every server and player to have found the new primary and gone on claiming there.
            await Task.Delay(TimeSpan.FromSeconds(3), ct);
            stop.Cancel();
            await Task.WhenAll(play).WaitAsync(TimeSpan.FromSeconds(30), ct);
            int claimedAfter = players.Sum(p => p.Claimed.Count) - claimedAtSwitch;

            // The new primary's ledger: every claim answered as done, none twice.
            foreach (var p in players)
            {
                var ledger = await a.Admin.LedgerAsync(p.Http.Uid, ct);
                var claims = ledger.Where(e => e.Reason.StartsWith(FunctionNames.MegaOfferClaim + " ", StringComparison.Ordinal))
                    .Select(e => e.Reason[(FunctionNames.MegaOfferClaim.Length + 1)..]).ToList();
                var twice = claims.GroupBy(c => c).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
                Assert.True(twice.Count == 0, $"{p.Http.Uid}: offers paid twice: {string.Join(", ", twice)}");
                var lost = p.Claimed.Except(claims).ToList();
                Assert.True(lost.Count == 0, $"{p.Http.Uid}: claims answered as done but missing from the new primary's ledger: {string.Join(", ", lost)}");
                var profile = await a.Admin.GetDocumentAsync(Paths.User(p.Http.Uid), ct);
                Assert.Equal(ledger.Where(e => e.Field == Wallet.Coins).Sum(e => e.Delta), (long)profile![Wallet.Coins]!);
            }

            // Each stream, which stayed open through the switch, has carried every change of its player once, in order.
            var expected = (await a.Backend.Store.ChangesAfterAsync(start, long.MaxValue, int.MaxValue, ct));
            await EventuallyAsync(() => players.All(p => Missing(p, p.Received, expected).Count == 0), TimeSpan.FromSeconds(15),
                () => string.Join("; ", players.Select(p => $"{p.Http.Uid} lacks {Missing(p, p.Received, expected).Count}").Where(t => !t.EndsWith(" 0", StringComparison.Ordinal))));
            foreach (var p in players)
            {
                List<DocumentChange> seen;
                lock (p.Received) seen = [.. p.Received];
                CheckOnceInOrder(p, seen, expected, "the stream open through the failover");
            }

            // A stream opened again from the start, on the other server, replays the same.
            var again = players.ToDictionary(p => p, _ => new List<DocumentChange>());
            foreach (var p in players)
                streams.Add(await p.Http.Transport.SubscribeChangesAsync(start, batch => { lock (again[p]) again[p].AddRange(batch.Where(p.Owns)); }, ct));
            await EventuallyAsync(() => players.All(p => Missing(p, again[p], expected).Count == 0), TimeSpan.FromSeconds(15),
                () => "a stream opened again from sequence " + start + " did not replay every change");
            foreach (var p in players)
            {
                List<DocumentChange> seen;
                lock (again[p]) seen = [.. again[p]];
                CheckOnceInOrder(p, seen, expected, "a stream resumed from the start");
            }
            foreach (var s in streams) s.Dispose();

            var failures = players.SelectMany(p => p.Failures).ToList();
            var longest = players.Max(p => p.LongestGap);
            output.WriteLine($"{Players} players on 2 servers: {claimedBefore} claims before the kill, {claimedAtSwitch - claimedBefore} while switching, " +
                $"{claimedAfter} after; primary killed and standby promoted in {promoted.TotalMilliseconds:F0} ms; " +
                $"longest gap a player saw between two answers {longest.TotalMilliseconds:F0} ms; failures seen by players: {failures.Count}.");
            Assert.True(claimedBefore > 0 && claimedAfter > 0, $"The players claimed {claimedBefore} before the kill and {claimedAfter} after it: the load did not run on both sides.");
            Assert.True(failures.Count == 0, "Players saw failures instead of slow answers: " + string.Join(" | ", failures.Take(5)));
            Assert.True(longest < TimeSpan.FromSeconds(8), $"A player waited {longest.TotalMilliseconds:F0} ms for an answer across the failover.");
        }
        finally
        {
            foreach (var p in _players) p.Dispose();
            _players.Clear();
            foreach (var s in _servers) await s.DisposeAsync();
            _servers.Clear();
            await PgClusterFactAttribute.RunAsync(CancellationToken.None, "stop", cluster);
        }
    }

    private async Task<ServerApp> Start(string[] args)
    {
        var server = await InProcessServer.StartAsync(_log, args);
        _servers.Add(server);
        return server;
    }

    /// <summary>Unlock, claim, the next offer, and again; a failed call is noted and tried again, as the game would.</summary>
    private static async Task PlayAsync(Player p, CancellationToken stop, CancellationToken hard)
    {
        string? offer = null;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                offer ??= await OpenOfferAsync(p, hard);
                var unlocked = await p.Http.CallAsync(FunctionNames.MegaOfferUnlock, offer, hard);
                p.Answered();
                // Refused: the offer was completed by a claim whose answer got lost; look for the open one.
                if (!HttpPlayer.Succeeded(unlocked))
                {
                    offer = null;
                    continue;
                }
                var claimed = await p.Http.CallAsync(FunctionNames.MegaOfferClaim, offer, hard);
                p.Answered();
                if (HttpPlayer.Succeeded(claimed))
                {
                    p.Claimed.Enqueue(offer);
                    offer = claimed.GetValueOrDefault(FunctionAnswers.NextOfferId) as string;
                }
                else
                {
                    offer = null;
                }
                // Players pause between offers as people do: without it sixteen closed loops on a near-empty
                // database make this a test of serializable conflicts on shared index pages, not of the switch.
                await Task.Delay(Random.Shared.Next(40, 80), hard);
            }
            catch (CloudException e) when (!hard.IsCancellationRequested)
            {
                p.Failures.Enqueue($"{p.Http.Uid}: {e.Code} {e.Message}");
                await Task.Delay(50, hard);
            }
        }
    }

    private static async Task<string> OpenOfferAsync(Player p, CancellationToken cancel)
    {
        for (int tries = 0; ; tries++)
        {
            var open = await p.Http.Transport.QueryAsync(p.Http.SessionToken, Paths.OffersOf(p.Http.Uid),
                [new QueryFilter(OfferRule.StatusField, FilterOp.NotEqual, OfferRule.Completed)], cancel);
            p.Answered();
            if (open.Count > 0) return open[0].Id;
            if (tries > 0) throw new InvalidOperationException($"{p.Http.Uid} has no open offer even after requestAuth.");
            await p.Http.CallAsync(FunctionNames.RequestAuth, null, cancel);
            p.Answered();
        }
    }

    private static List<long> Missing(Player p, List<DocumentChange> received, List<DocumentChange> expected)
    {
        HashSet<long> got;
        lock (received) got = [.. received.Select(c => c.Sequence)];
        return expected.Where(p.Owns).Select(c => c.Sequence).Where(s => !got.Contains(s)).ToList();
    }

    private static void CheckOnceInOrder(Player p, List<DocumentChange> seen, List<DocumentChange> expected, string which)
    {
        var own = expected.Where(p.Owns).Select(c => (c.Sequence, c.Path)).ToList();
        var got = seen.Select(c => (c.Sequence, c.Path)).ToList();
        Assert.True(own.SequenceEqual(got),
            $"{p.Http.Uid}, {which}: expected {own.Count} changes in sequence order, got {got.Count}; first difference at " +
            $"{own.Zip(got).TakeWhile(x => x.First == x.Second).Count()}. A change the player saw that the new primary lacks, or one seen twice, shows here.");
    }

    private static async Task EventuallyAsync(Func<bool> done, TimeSpan within, Func<string> why)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > within) Assert.Fail($"Not so after {within.TotalSeconds:F0} s: {why()}");
            await Task.Delay(50);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A test that starts PostgreSQL clusters of its own through .ci/pg-cluster; skipped with the reason where the
/// PostgreSQL server binaries (or the script) are not on this machine.
/// </summary>
public sealed class PgClusterFactAttribute : FactAttribute
{
    public static string? Script { get; } = FindScript();

    public PgClusterFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The throwaway clusters are made by a bash script for Linux.";
        else if (Script is null) Skip = "The repository's .ci/pg-cluster script was not found above the test's folder.";
        else if (!HasPostgresBinaries()) Skip = "The PostgreSQL server binaries (initdb, pg_ctl, pg_basebackup) are not installed; .ci/run installs them.";
    }

    private static string? FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, ".ci", "pg-cluster");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static bool HasPostgresBinaries() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "initdb")))
        || (Directory.Exists("/usr/lib/postgresql") && Directory.GetDirectories("/usr/lib/postgresql").Any(v => File.Exists(Path.Combine(v, "bin", "pg_basebackup"))));

    /// <summary>Runs the script with these arguments and returns its last line; a failure carries what it printed.</summary>
    public static async Task<string> RunAsync(CancellationToken cancel, params string[] args)
    {
        // The cluster runs as its own user where the tests run as root: it must be able to reach its folder.
        string dir = args[1];
        for (var d = new DirectoryInfo(dir).Parent; d is not null && d.FullName.StartsWith(Path.GetTempPath(), StringComparison.Ordinal); d = d.Parent)
            if (d.Exists && !OperatingSystem.IsWindows()) File.SetUnixFileMode(d.FullName, File.GetUnixFileMode(d.FullName) | UnixFileMode.OtherExecute | UnixFileMode.GroupExecute);
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Script!);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync(cancel);
        var stderr = process.StandardError.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        string text = await stdout;
        if (process.ExitCode != 0) throw new InvalidOperationException($"pg-cluster {string.Join(' ', args)} failed ({process.ExitCode}): {text} {await stderr}");
        return text.TrimEnd().Split('\n')[^1];
    }
}
