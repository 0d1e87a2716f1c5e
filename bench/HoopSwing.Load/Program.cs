using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Load;

/// <summary>
/// hoopswing-load: N players against two servers on one PostgreSQL database, then a check of every ledger against
/// every balance. Exits 1 when a check fails, 2 for a bad command line, 3 when the rig cannot be started.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: hoopswing-load [--players N] [--seconds S] [--duplicates FRACTION] [--ramp S] [--keep]
                              [--servers URL_A,URL_B]   (operator key from HOOPSWING_Operator__Key)

          Without --servers it starts a PostgreSQL cluster (.ci/pg-cluster) and two Release servers on free loopback
          ports, and takes them all down at the end (--keep leaves the logs in the temporary folder).
        """;

    public static async Task<int> Main(string[] args)
    {
        int players = 1000;
        double seconds = 60, duplicates = 0.1, ramp = 10;
        bool keep = false;
        string[]? servers = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--duplicates": duplicates = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--ramp": ramp = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--keep": keep = true; break;
                    case "--servers": servers = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException("unknown option " + args[i]);
                }
            }
            if (players < 1 || seconds <= 0 || duplicates is < 0 or > 1 || ramp < 0) throw new FormatException("--players ≥ 1, --seconds > 0, --duplicates in 0..1, --ramp ≥ 0");
            if (servers is { Length: not 2 }) throw new FormatException("--servers takes two URLs, A and B");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Each player blocks a thread of its own; the streams and the twin claims run on the pool beside them.
        ThreadPool.SetMinThreads(Math.Max(64, players / 4), 64);

        Rig rig;
        try
        {
            if (servers is not null)
            {
                string key = Environment.GetEnvironmentVariable("HOOPSWING_Operator__Key") ?? "";
                if (key.Length < 16) { Console.Error.WriteLine("error: --servers needs HOOPSWING_Operator__Key"); return 2; }
                rig = Rig.External(servers, key);
            }
            else rig = await Rig.StartAsync(RepoRoot(), keep, Say);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("error: the rig did not start: " + e.Message);
            return 3;
        }
        await using var _ = rig;
        rig.ServerLogStart = rig.ServerLogLength();
        return Run(rig, players, seconds, duplicates, ramp);
    }

    private static void Say(string text) => Console.WriteLine("· " + text);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HoopSwing.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HoopSwing.slnx"))) return d.FullName;
        throw new InvalidOperationException("run it from inside the repository (it needs .ci/pg-cluster and src/HoopSwing.Server)");
    }

    private static int Run(Rig rig, int playerCount, double seconds, double duplicates, double ramp)
    {
        var stats = new Stats();
        var counters = new RunCounters();
        var op = new Operator(rig.OperatorKey);
        string runId = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture) + Random.Shared.Next(1000, 9999);
        var players = Enumerable.Range(0, playerCount).Select(i => new Player(i, runId, rig.Urls[0], rig.Urls[1], stats, op, counters, duplicates)).ToList();
        Say($"{playerCount} players for {seconds:0} s (ramp {ramp:0} s, twin claims {duplicates:P0}), calls on A, streams on B");

        var started = Stopwatch.GetTimestamp();
        var until = DateTime.UtcNow.AddSeconds(ramp + seconds);
        using var stop = new CancellationTokenSource();
        var threads = players.Select((p, i) => new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(ramp * i / playerCount));
            try
            {
                p.Run(until, stop.Token);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref counters.Failures);
                counters.Problem($"player {i} stopped: {e.GetType().Name}: {e.Message}");
            }
        }, 256 * 1024)
        { IsBackground = true, Name = "player " + i }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads)
            if (!t.Join(TimeSpan.FromSeconds(ramp + seconds + 120))) { stop.Cancel(); counters.Problem("a player did not finish in time"); }
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;

        Say("checking every ledger against its balances");
        var ledger = Verify(players, op, rig.Urls[1], counters);
        var conflicts = rig.Conflicts();
        Report(stats, counters, ledger, conflicts, elapsed, playerCount);

        bool ok = counters.DoubleGrants == 0 && counters.Lost == 0 && counters.Failures == 0 && counters.UnexpectedAnswers == 0
                  && ledger.Mismatches == 0 && ledger.DoubleGrants == 0 && ledger.Missing == 0;
        var claim = stats.Summary("megaOffer_claim");
        var delivery = stats.Summary("delivery A→B");
        Console.WriteLine();
        Console.WriteLine($"target megaOffer_claim p99 < 25 ms: {(claim is { } c ? (c.P99 < 25 ? "met" : "MISSED") + $" ({c.P99:0.0} ms)" : "no samples")}");
        Console.WriteLine($"target delivery A→B p99 < 250 ms: {(delivery is { } d ? (d.P99 < 250 ? "met" : "MISSED") + $" ({d.P99:0.0} ms)" : "no samples")}");
        Console.WriteLine(ok ? "checks: PASS" : "checks: FAIL");
        return ok ? 0 : 1;
    }

    internal sealed record LedgerCheck(int Users, long Rows, long Mismatches, long DoubleGrants, long Missing);

    /// <summary>
    /// Every player's profile, ledger and offers read back through B: the balances equal the ledger's sums and the
    /// player's own account of what it was paid, each claimed offer is paid exactly once and is completed.
    /// </summary>
    private static LedgerCheck Verify(List<Player> players, Operator op, string server, RunCounters counters)
    {
        long rows = 0, mismatches = 0, doubles = 0, missing = 0;
        Parallel.ForEach(players.Where(p => p.Uid.Length > 0), new ParallelOptions { MaxDegreeOfParallelism = 32 }, p =>
        {
            try
            {
                Check(p);
            }
            catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException or KeyNotFoundException or FormatException)
            {
                Interlocked.Increment(ref mismatches);
                counters.Problem($"{p.Uid}: cannot be checked: {e.Message}");
            }
        });
        return new LedgerCheck(players.Count(p => p.Uid.Length > 0), rows, mismatches, doubles, missing);

        void Check(Player p)
        {
            var user = op.Send(server, HttpMethod.Get, "users/" + p.Uid, null);
            var profile = user.GetProperty("profile");
            if (profile.ValueKind == JsonValueKind.Null)
            {
                // A player that stopped before its profile was made (reported as stopped) owns nothing to check.
                if (p.CoinsExpected != 0 || p.GemsExpected != 0 || p.ClaimedOffers.Count > 0)
                {
                    Interlocked.Increment(ref mismatches);
                    counters.Problem($"{p.Uid}: was paid but has no profile");
                }
                return;
            }
            long coins = ReadLong(profile, "coins"), gems = ReadLong(profile, "gems");
            var entries = op.Send(server, HttpMethod.Get, $"users/{p.Uid}/ledger", null).GetProperty("entries").EnumerateArray().ToList();
            Interlocked.Add(ref rows, entries.Count);
            var running = new Dictionary<string, long> { ["coins"] = 0, ["gems"] = 0 };
            foreach (var e in entries.OrderBy(e => e.GetProperty("id").GetInt64()))
            {
                string field = e.GetProperty("field").GetString()!;
                running[field] = running.GetValueOrDefault(field) + e.GetProperty("delta").GetInt64();
                if (running[field] != e.GetProperty("balance").GetInt64())
                {
                    Interlocked.Increment(ref mismatches);
                    counters.Problem($"{p.Uid}: ledger row {e.GetProperty("id")} says {field} {e.GetProperty("balance")}, the rows before it add up to {running[field]}");
                }
            }
            void Same(string what, long a, long b)
            {
                if (a == b) return;
                Interlocked.Increment(ref mismatches);
                counters.Problem($"{p.Uid}: {what}: {a} ≠ {b}");
            }
            Same("coins in the profile vs the ledger", coins, running["coins"]);
            Same("gems in the profile vs the ledger", gems, running["gems"]);
            Same("coins in the profile vs what the player was paid", coins, p.CoinsExpected);
            Same("gems in the profile vs what the player was given and spent", gems, p.GemsExpected);

            var paid = entries.Select(e => e.GetProperty("reason").GetString()!).Where(r => r.StartsWith("megaOffer_claim ", StringComparison.Ordinal))
                .GroupBy(r => r["megaOffer_claim ".Length..]).ToDictionary(g => g.Key, g => g.Count());
            foreach (var (offer, n) in paid)
                if (n > 1) { Interlocked.Increment(ref doubles); counters.Problem($"{p.Uid}: offer {offer} paid {n} times"); }
            var offers = op.Send(server, HttpMethod.Get, $"users/{p.Uid}/offers", null).GetProperty("offers").EnumerateArray()
                .ToDictionary(o => o.GetProperty("offerId").GetString()!, o => o.GetProperty("status").GetString());
            foreach (var offer in p.ClaimedOffers)
            {
                if (!paid.ContainsKey(offer)) { Interlocked.Increment(ref missing); counters.Problem($"{p.Uid}: claimed offer {offer} has no ledger row"); }
                if (offers.GetValueOrDefault(offer) != OfferRule.Completed) { Interlocked.Increment(ref missing); counters.Problem($"{p.Uid}: claimed offer {offer} is {offers.GetValueOrDefault(offer) ?? "gone"}"); }
            }
            Same("claim rows in the ledger vs claims the player was paid for", paid.Count, p.ClaimedOffers.Count);
        }
    }

    private static long ReadLong(JsonElement fields, string name)
    {
        // Fields come in the cloud's tagged form, e.g. {"integer": "500"}; take the number whichever way it is written.
        var v = fields.GetProperty(name);
        if (v.ValueKind == JsonValueKind.Number) return v.GetInt64();
        foreach (var p in v.EnumerateObject())
            return p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt64() : long.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture);
        throw new FormatException($"cannot read {name}");
    }

    private static void Report(Stats stats, RunCounters counters, LedgerCheck ledger, (long Serialization, long Deadlocks)? conflicts, double elapsed, int players)
    {
        Console.WriteLine();
        Console.WriteLine($"{"call",-28} {"count",8} {"per s",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7}");
        foreach (var name in stats.Names)
        {
            var s = stats.Summary(name);
            int errors = stats.Errors(name);
            if (s is { } x)
                Console.WriteLine($"{name,-28} {x.Count,8} {x.Count / elapsed,8:0.0} {x.P50,8:0.0} {x.P99,8:0.0} {x.Max,8:0.0} {errors,7}");
            else Console.WriteLine($"{name,-28} {0,8} {"",8} {"",8} {"",8} {"",8} {errors,7}");
        }
        Console.WriteLine();
        Console.WriteLine($"players {players}, {elapsed:0.0} s; writes followed {counters.Writes}, delivered on B {counters.Delivered}, lost {counters.Lost}");
        Console.WriteLine($"twin claims {counters.DuplicateClaims}, double grants seen by players {counters.DoubleGrants}, unexpected answers {counters.UnexpectedAnswers}, players stopped {counters.Failures}");
        Console.WriteLine($"ledger: {ledger.Users} users, {ledger.Rows} rows, mismatches {ledger.Mismatches}, offers paid twice {ledger.DoubleGrants}, claims missing {ledger.Missing}");
        Console.WriteLine(conflicts is { } c
            ? $"PostgreSQL refused {c.Serialization} transactions as serialization failures and {c.Deadlocks} as deadlocks (each retried by the server)"
            : "serialization retries: not visible (the servers' database log is not ours)");
        foreach (var p in counters.Problems) Console.WriteLine("  problem: " + p);
    }
}
