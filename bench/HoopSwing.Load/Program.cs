/*
 * Runs a load test from the command line: it parses the options, attaches to running servers or
 * starts its own rig, and then takes one of two paths. One holds a fixed number of players for a
 * set time, with an optional database failover in the middle; the other raises the number step by
 * step until claim latency passes a limit. Both swap `run.Stats` between phases, so the calls of
 * joining players stay out of the measured figures. Both then stop the traffic, compare the
 * ledgers with the balances, measure the floor if asked and possible, and print the report. The
 * shared `RunCounters` decide the exit code together with the ledger result, while latency is
 * printed without affecting it.
 */
using System.Globalization;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Load;

/// <summary>
/// hoopswing-load: casual players against N servers on one PostgreSQL database, the floor endpoint beside them, then
/// a check of every ledger against every balance. Exits 1 when a check fails, 2 for a bad command line, 3 when the
/// rig cannot be started.
/// </summary>
public static class Program
{
    /// <summary>
    /// `RigFailed` is also returned when the rig breaks in the middle of a run, so a 3 does not say
    /// whether the checks would have passed.
    /// </summary>
    public const int Passed = 0, CheckFailed = 1, BadCommandLine = 2, RigFailed = 3;

    public static async Task<int> Main(string[] args)
    {
        // The list pattern matches a single argument; help next to other arguments goes on to the
        // parser.
        if (args is ["-h" or "--help"]) { Console.WriteLine(LoadOptions.Usage); return Passed; }
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(LoadOptions.Usage);
            return BadCommandLine;
        }

        Rig rig;
        try
        {
            if (options.Urls is not null)
            {
                // A missing variable becomes an empty string, so absent and too short keys both
                // end at the length test below, with exit code 2 and before any rig exists.
                string key = Environment.GetEnvironmentVariable("HOOPSWING_Operator__Key") ?? "";
                if (key.Length < 16) { Console.Error.WriteLine("error: --urls needs HOOPSWING_Operator__Key"); return BadCommandLine; }
                rig = Rig.External(options.Urls, key);
            }
            else rig = await Rig.StartAsync(RepoRoot(), options, Say);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("error: the rig did not start: " + e.Message);
            return RigFailed;
        }
        // Declared outside the `try` below, so the rig is disposed as `Main` leaves, after the
        // run's report or the error line has been written, whichever way the run ended.
        await using var _ = rig;
        // Taken before any player starts, so the mark separates what the servers logged while
        // starting from what they log during the run.
        rig.ServerLogStart = rig.ServerLogLength();
        try
        {
            // Both paths return `Passed` or `CheckFailed` themselves; a broken rig reaches this
            // level as an exception.
            return options.Mode == LoadMode.Stress ? await StressAsync(rig, options) : await RunAsync(rig, options);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            // The rig broke under the run (a server or the cluster went away, the floor did not start).
            Console.Error.WriteLine("error: the rig failed during the run: " + e.Message);
            return RigFailed;
        }
    }

    private static void Say(string text) => Console.WriteLine("· " + text);

    /// <summary>
    /// Walks up from the program's own directory first and from the current directory second, each
    /// until the root has no parent. The exception at the end is one that `Main` catches while
    /// starting the rig, so running outside the repository gives exit code 3.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HoopSwing.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HoopSwing.slnx"))) return d.FullName;
        throw new InvalidOperationException("run it from inside the repository (it needs .ci/pg-cluster and src/HoopSwing.Server)");
    }

    /// <summary>Player i calls one server and holds its stream on the next, so every change crosses the database.</summary>
    private static Player NewPlayer(int i, string runId, Rig rig, RunContext run) =>
        new(i, runId, rig.Urls[i % rig.Urls.Length], rig.Urls[(i + 1) % rig.Urls.Length], run);

    /// <summary>
    /// Wraps one player so that its end does not fault the returned task: a cancellation during the
    /// start delay returns quietly, and an exception out of `RunAsync` becomes a counted failure
    /// plus a problem line. The task itself gets `CancellationToken.None`, so the body runs even
    /// when `stop` is already cancelled and makes that decision itself.
    /// </summary>
    private static Task StartPlayer(Player p, RunContext run, TimeSpan delay, DateTime until, CancellationToken stop) => Task.Run(async () =>
    {
        try
        {
            await Task.Delay(delay, stop);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            await p.RunAsync(until, stop);
        }
        catch (Exception e)
        {
            // Players run in parallel, so the count must be atomic. `Report.Passed` holds it
            // against `AllowStopped`, and the stress loop uses its growth to see whether players
            // stopped in the current step.
            Interlocked.Increment(ref run.Counters.Failures);
            run.Counters.Problem($"player {p.Index} stopped: {e.GetType().Name}: {e.Message}");
        }
    }, CancellationToken.None);

    /// <summary>
    /// Six digits of UTC time and a random number from 1000 to 9998 (the upper bound is exclusive)
    /// make ten digits: 14:05:09 with 4821 gives "1405094821". This makes a clash between runs on
    /// one database unlikely, not impossible.
    /// </summary>
    private static string NewRunId() => DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture) + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);

    // ---- a run ----

    private static async Task<int> RunAsync(Rig rig, LoadOptions o)
    {
        using var op = new Operator(rig.OperatorKey);
        var counters = new RunCounters();
        var run = new RunContext(o, op, counters);
        // Keeps hold of the statistics the context was created with, because `run.Stats` is
        // replaced after the ramp and the joining phase still gets its own table.
        var ramp = run.Stats;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string runId = NewRunId();
        // `ToList` matters: a lazy sequence would build new players at each enumeration, while the
        // start tasks, the operators and the ledger check must all see the same objects.
        var players = Enumerable.Range(0, o.Players).Select(i => NewPlayer(i, runId, rig, run)).ToList();
        Say($"{o.Players} players for {o.Seconds:0} s after a {o.Ramp:0} s ramp on {rig.Urls.Length} servers, an action every {o.Think.Min:0.#}–{o.Think.Max:0.#} s; "
            + $"{o.Operators} operator(s) at {o.OperatorRate:0.##}/s; twin claims {o.Duplicates:P0}");

        // One shared deadline covers ramp and measurement, so players who start late play for a
        // shorter time instead of ending later.
        var until = DateTime.UtcNow.AddSeconds(o.Ramp + o.Seconds);
        using var stop = new CancellationTokenSource();
        // Starts are spread evenly over the ramp. With a 20 s ramp and 100 players, player 0
        // starts at once and player 50 after 10 s; the last one starts just before the ramp ends.
        var tasks = players.Select((p, i) => StartPlayer(p, run, TimeSpan.FromSeconds(o.Ramp * i / o.Players), until, stop.Token)).ToList();
        var operators = OperatorTraffic.RunAsync(run, players, rig.Urls, until, stop.Token);

        await Task.Delay(TimeSpan.FromSeconds(o.Ramp));
        // The order here sets the window: close the ramp's figures, switch the players to fresh
        // ones, then read the server metrics. Reading them earlier would put more sign-in calls
        // into the server's side of the comparison.
        ramp.End();
        var measured = new Stats();
        run.Stats = measured;
        var before = await ServerMetrics.ReadAsync(http, rig.Urls, CancellationToken.None);
        Task<(double Kill, double Promote)>? failover = null;
        if (o.Mode == LoadMode.Failover)
        {
            // Runs beside the players, so `KillAfter` counts from about the start of the measured
            // window. The task is awaited only after the players have stopped, which is where a
            // failed failover surfaces.
            failover = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(o.KillAfter));
                Say("stopping the primary hard (kill -9), then promoting the standby");
                var took = await rig.FailOverAsync();
                Say($"primary killed in {took.Kill:0.0} s, standby promoted in {took.Promote:0.0} s");
                return took;
            });
        }

        // Every call made and every operator done before the streams close, so each change has its stream to reach.
        var active = Task.WhenAll(players.Select(p => p.Active).Append(operators));
        // `WhenAny` returns the task that finished first, so anything but `active` means the time
        // ran out. The limit is the measured time plus 180 s of grace for calls that are still
        // trying again.
        if (await Task.WhenAny(active, Task.Delay(TimeSpan.FromSeconds(o.Seconds + 180))) != active)
        {
            counters.Problem("some players did not finish in time");
            // Counted like a stopped player, so a hang uses up `AllowStopped` and can fail the
            // checks instead of passing as a slow run.
            Interlocked.Increment(ref counters.Failures);
        }
        stop.Cancel();
        // Bounded, so that one stuck player cannot keep the report from being written.
        await Task.WhenAny(Task.WhenAll(tasks), Task.Delay(TimeSpan.FromSeconds(30)));
        measured.End();
        var after = await ServerMetrics.ReadAsync(http, rig.Urls, CancellationToken.None);
        var took = failover is null ? ((double, double)?)null : await failover;

        Say("checking every ledger against its balances");
        // Comes after the shutdown above, because balances that still move could not be held
        // against their ledgers.
        var ledger = await Ledger.VerifyAsync(players, op, rig.Urls[^1], counters);
        var conflicts = rig.Conflicts();
        var floor = await FloorAsync(rig, o, o.Players);

        Report.Table("while players joined (sign-in, profile, seed, \"requestAuth\")", ramp);
        Report.Table($"measured: {o.Seconds:0} s after the ramp", measured);
        Report.ServerSide(before, after, measured);
        if (floor is not null) Report.Floor(floor);
        Report.Checks(counters, ledger, conflicts, players);
        if (took is { } t)
        {
            // `Max` throws on an empty sequence, hence the case for no players.
            double gap = players.Count == 0 ? 0 : players.Max(p => p.LongestGapMs);
            Console.WriteLine($"failover: primary killed in {t.Item1:0.0} s, standby promoted in {t.Item2:0.0} s; players tried again {counters.Retries} times; the longest gap a player saw {gap / 1000:0.0} s");
        }

        // Twin claims are recorded under a name of their own; both names are merged here so that
        // the p99 covers every claim. The result is null without samples, which prints as "no
        // samples" or "-".
        var claim = measured.Summary("megaOffer_claim", "megaOffer_claim (twin)");
        var delivery = measured.Summary("delivery");
        Console.WriteLine();
        // With `Ci` set the latency targets are left out of the output; the exit code is the same
        // either way.
        if (!o.Ci)
        {
            Console.WriteLine($"target claim p99 ≤ 25 ms: {Report.Target(claim, 25)}");
            Console.WriteLine($"target delivery p99 ≤ 250 ms: {Report.Target(delivery, 250)}");
        }
        bool ok = Report.Passed(counters, ledger, o);
        Console.WriteLine(ok ? "checks: PASS" : "checks: FAIL");
        Console.WriteLine(Report.SummaryLine(o.Players, claim?.P99, delivery?.P99, measured.WritesPerSecond, floor?.WritesPerSecond, counters.Failures));
        return ok ? Passed : CheckFailed;
    }

    /// <summary>
    /// Measures the bare write rate of the same database, as a yardstick for the run's own writes
    /// per second. Returns null when the floor is switched off, when `rig.Work` is empty, or when
    /// it fails with one of the caught exceptions; callers must then report without it.
    /// </summary>
    private static async Task<FloorDriver.Result?> FloorAsync(Rig rig, LoadOptions o, int concurrency)
    {
        if (!o.Floor || rig.Work.Length == 0) return null;
        // Closed-loop callers beyond a thousand only queue in the connection pool; the figure stops moving long before.
        int callers = Math.Clamp(concurrency, 1, 1024);
        Say($"the floor: {callers} callers closed-loop for {o.FloorSeconds:0} s on the same database");
        try
        {
            string url = await rig.StartFloorAsync(callers);
            // The floor runs after the steps, on the same shared machine: who else used it then is part of its figure.
            var before = Cpu.Take([], rig.Postmaster);
            // The processor snapshots enclose just this call, so the time spent starting the floor
            // is not charged to it.
            var result = await FloorDriver.DriveAsync(url, callers, o.FloorSeconds);
            // No server processes are handed to `Cpu.Take` here, so the floor's own use falls
            // under "the rest of the machine", as `Report.Floor` words it.
            return result with { Cpu = Cpu.Between(before, Cpu.Take([], rig.Postmaster)) };
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            // The run's own figures and checks stand without it; the last line then says "no floor".
            Console.Error.WriteLine("floor: not measured: " + e.Message);
            return null;
        }
    }

    // ---- stress ----

    private const int MinClaimsPerStep = 200;

    /// <summary>
    /// No samples count as zero, so a step without a single claim is extended like one with too
    /// few.
    /// </summary>
    private static int ClaimCount(Stats s) => s.Summary("megaOffer_claim", "megaOffer_claim (twin)")?.Count ?? 0;

    /// <summary>
    /// One row of the stress table. `Players` is the step's target, `Stopped` is the growth of the
    /// failure count since the step began, joining time included, and the nullable latencies are
    /// null when nothing was sampled.
    /// </summary>
    internal sealed record Step(int Players, double Seconds, double WritesPerSecond, double CallsPerSecond, int Claims, double? ClaimP50, double? ClaimP99, double? DeliveryP99, long Stopped, int Errors);

    /// <summary>
    /// Each round adds players, lets them join, measures, and judges the step; `knee` holds the
    /// last step that passed. Players of earlier steps stay on, so the load accumulates instead of
    /// being rebuilt.
    /// </summary>
    private static async Task<int> StressAsync(Rig rig, LoadOptions o)
    {
        using var op = new Operator(rig.OperatorKey);
        var counters = new RunCounters();
        var run = new RunContext(o, op, counters);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string runId = NewRunId();
        var players = new List<Player>();
        var tasks = new List<Task>();
        using var stop = new CancellationTokenSource();
        // Separate from `stop`, because the operators have to end while the players' streams are
        // still open.
        using var stopOperators = new CancellationTokenSource();
        // A far deadline that is not meant to be reached: the number of steps is not known in
        // advance, so cancellation ends the players and operators.
        var until = DateTime.UtcNow.AddDays(1);
        // The operators receive the list while it is still empty and hold it as it grows, which is
        // why players are added under a lock on it.
        var operators = OperatorTraffic.RunAsync(run, players, rig.Urls, until, stopOperators.Token);
        var steps = new List<Step>();
        var cycles = new List<(Step Step, string Cycle, Cpu.Use Cpu)>();
        Say($"stress, paced by {(o.Loop == StressLoop.Answer ? "answers" : "the stream")}: from {o.StressStart} players ×{o.StressFactor:0.##} every {o.StepSeconds:0} s until claim p99 passes {o.ClaimLimitMs:0} ms "
            + $"(or {o.MaxPlayers} players); an action every {o.Think.Min:0.#}–{o.Think.Max:0.#} s, {rig.Urls.Length} servers");
        Step? knee = null;
        int target = o.StressStart;
        while (true)
        {
            // New players join over the first quarter of the step; the rest of the step is measured.
            var joining = new Stats();
            // Catches the sign-in and first calls of the new players. These figures are not
            // printed; they exist to keep the join out of the step's result.
            run.Stats = joining;
            double join = o.StepSeconds / 4;
            int adding = target - players.Count;
            // Read before the new players start, so one that stops while joining counts against
            // this step.
            long stoppedBefore = Interlocked.Read(ref counters.Failures);
            lock (players)
            {
                for (int k = 0; k < adding; k++)
                {
                    // The current count serves as the index, so numbering continues across steps
                    // and the spread over the servers goes on where it left off.
                    var p = NewPlayer(players.Count, runId, rig, run);
                    players.Add(p);
                    // Joins are spread over the first quarter: with 40 s steps and growth from 100
                    // to 150 players, the new player with k = 25 starts after 5 s of the 10 s.
                    tasks.Add(StartPlayer(p, run, TimeSpan.FromSeconds(join * k / Math.Max(1, adding)), until, stop.Token));
                }
            }
            await Task.Delay(TimeSpan.FromSeconds(join));
            var stats = new Stats();
            run.Stats = stats;
            var before = await ServerMetrics.ReadAsync(http, rig.Urls, CancellationToken.None);
            var cpuBefore = Cpu.Take(rig.ServerProcesses, rig.Postmaster);
            // The regular measuring time, 30 s of a 40 s step. The loop below then adds 2 s at a
            // time while claims are too few, until the measured part reaches four step lengths,
            // here 160 s.
            await Task.Delay(TimeSpan.FromSeconds(o.StepSeconds - join));
            // A p99 of a few dozen claims is their slowest one: the step is held longer until it stands on enough.
            for (double held = o.StepSeconds - join; ClaimCount(stats) < MinClaimsPerStep && held < 4 * o.StepSeconds; held += 2)
                await Task.Delay(TimeSpan.FromSeconds(2));
            // Closed before the rates are read, so the step's seconds include any extension and
            // the rates are per second actually measured.
            stats.End();
            var cpu = Cpu.Between(cpuBefore, Cpu.Take(rig.ServerProcesses, rig.Postmaster));
            var after = await ServerMetrics.ReadAsync(http, rig.Urls, CancellationToken.None);
            var claim = stats.Summary("megaOffer_claim", "megaOffer_claim (twin)");
            var delivery = stats.Summary("delivery");
            int errors = stats.Names.Sum(stats.Errors);
            var step = new Step(target, stats.Seconds, stats.WritesPerSecond, stats.CallsPerSecond, claim?.Count ?? 0, claim?.P50, claim?.P99, delivery?.P99, Interlocked.Read(ref counters.Failures) - stoppedBefore, errors);
            steps.Add(step);
            string server = Report.ServerClaimP99(before, after) is { } s ? $", server claim p99 {s:0.0} ms" : "";
            Say($"{step.Players,5} players: {step.WritesPerSecond,7:0.0} writes/s ({step.CallsPerSecond:0} calls/s), {step.Claims} claims, p50 {Report.Ms(step.ClaimP50)} p99 {Report.Ms(step.ClaimP99)}, delivery p99 {Report.Ms(step.DeliveryP99)}{server}, stopped {step.Stopped}, errors {errors}");
            string cycle = Report.Cycle(step, stats, before, after, o.Loop);
            Say("        " + cycle);
            Say("        " + cpu);
            cycles.Add((step, cycle, cpu));
            // A step without claims has no p99 and therefore fails, as does one in which any
            // player stopped, however fast the claims were. A p99 exactly on the limit passes.
            bool passed = step.ClaimP99 is { } p99 && p99 <= o.ClaimLimitMs && step.Stopped == 0;
            // Recorded before the break below, so a passing step at `MaxPlayers` still becomes the
            // knee.
            if (passed) knee = step;
            if (!passed || target >= o.MaxPlayers) break;
            // Rounding up lets small numbers grow: 3 players ×1.2 is 3.6 and becomes 4, where
            // rounding down would stay at 3 for good. The last step is cut to `MaxPlayers`.
            target = Math.Min(o.MaxPlayers, (int)Math.Ceiling(target * o.StressFactor));
        }
        // The operators first, so that a grant under way still finds its player's stream open.
        Say("stopping the players");
        stopOperators.Cancel();
        // The wait is limited, so an operator call that hangs delays the shutdown by 30 s at most.
        await Task.WhenAny(operators, Task.Delay(TimeSpan.FromSeconds(30)));
        stop.Cancel();
        await Task.WhenAny(Task.WhenAll(tasks), Task.Delay(TimeSpan.FromSeconds(60)));

        Say("checking every ledger against its balances");
        var ledger = await Ledger.VerifyAsync(players, op, rig.Urls[^1], counters);
        // The floor runs with as many callers as the knee had players, within the clamp in
        // `FloorAsync`, so the ratio printed below compares similar concurrency. Without a knee
        // the starting number is used.
        var floor = await FloorAsync(rig, o, knee?.Players ?? o.StressStart);

        Console.WriteLine();
        Console.WriteLine($"{"players",8} {"writes/s",9} {"calls/s",8} {"claims",7} {"claim p50",10} {"claim p99",10} {"deliv p99",10} {"stopped",8} {"errors",7}");
        foreach (var s in steps)
            Console.WriteLine($"{s.Players,8} {s.WritesPerSecond,9:0.0} {s.CallsPerSecond,8:0} {s.Claims,7} {Report.Ms(s.ClaimP50),10} {Report.Ms(s.ClaimP99),10} {Report.Ms(s.DeliveryP99),10} {s.Stopped,8} {s.Errors,7}");
        Console.WriteLine();
        Console.WriteLine("where a player's cycle went (means, ms; \"server\" is the handler's own time from /metrics), and who used the processors");
        foreach (var (s, cycle, cpu) in cycles) Console.WriteLine($"{s.Players,8}  {cycle}\n{"",8}  {cpu}");
        if (floor is not null) Report.Floor(floor);
        Report.Checks(counters, ledger, rig.Conflicts(), players);
        Console.WriteLine();
        // The loop ends either on a failed step or at `MaxPlayers`. If the knee is the last step
        // there was no failing one to quote; otherwise the last step is the one that failed, and
        // its p99 is printed.
        if (knee is { } kk)
        {
            string ratio = floor is null ? "" : $" ({kk.WritesPerSecond / floor.WritesPerSecond:0.00}× the floor's {floor.WritesPerSecond:0} at {floor.Callers} callers)";
            Console.WriteLine($"knee: {kk.Players} players, {kk.WritesPerSecond:0.0} writes/s{ratio}, {kk.CallsPerSecond:0} calls/s; paced by {(o.Loop == StressLoop.Answer ? "answers" : "the stream")}; the next step "
                + (steps[^1] == kk ? $"was not taken (--max-players {o.MaxPlayers})" : $"({steps[^1].Players} players) had claim p99 {Report.Ms(steps[^1].ClaimP99)} ms"));
        }
        else Console.WriteLine($"knee: below {o.StressStart} players (the first step already passed {o.ClaimLimitMs:0} ms)");
        // Players stopped at the step that passed the limit are the knee's signal, not a failed check.
        bool ok = Report.Passed(counters, ledger, o with { AllowStopped = int.MaxValue });
        Console.WriteLine(ok ? "checks: PASS" : "checks: FAIL");
        // Without a knee the loop broke on its first step, so the list holds that one. It is not
        // empty, because each round adds its step before the break.
        var last = knee ?? steps[^1];
        Console.WriteLine(Report.SummaryLine(last.Players, last.ClaimP99, last.DeliveryP99, last.WritesPerSecond, floor?.WritesPerSecond, counters.Failures));
        return ok ? Passed : CheckFailed;
    }
}

/// <summary>Run-time figures measured for the report.</summary>
internal static class Report
{
    /// <summary>
    /// Null means no samples and prints as "-", which keeps it apart from a measured 0.0.
    /// </summary>
    public static string Ms(double? v) => v is { } x ? x.ToString("0.0", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// The limit itself still counts as met: a p99 of 25.0 against 25 is "met".
    /// </summary>
    public static string Target((int Count, double P50, double P99, double Max)? s, double limit) =>
        s is { } x ? (x.P99 <= limit ? "met" : "MISSED") + $" ({x.P99:0.0} ms)" : "no samples";

    /// <summary>
    /// Builds the closing line in the invariant culture, so decimals have a point on any machine. A
    /// missing or zero floor gives "no floor" instead of a division by zero; 450 writes/s over a
    /// floor of 1800 gives "0.25× floor".
    /// </summary>
    public static string SummaryLine(int players, double? claimP99, double? deliveryP99, double writes, double? floor, long stopped)
    {
        string ratio = floor is > 0 ? string.Create(CultureInfo.InvariantCulture, $"{writes / floor.Value:0.00}× floor") : "no floor";
        return string.Create(CultureInfo.InvariantCulture,
            $"players {players}, claim p99 {Ms(claimP99)} ms, delivery p99 {Ms(deliveryP99)} ms, writes/s {writes:0.0} ({ratio}), stopped {stopped}");
    }

    public static void Table(string title, Stats stats)
    {
        Console.WriteLine();
        Console.WriteLine($"{title} — {stats.Seconds:0.0} s, {stats.Writes} writes followed ({stats.WritesPerSecond:0.0}/s)");
        Console.WriteLine($"{"call",-30} {"count",8} {"per s",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7}");
        foreach (var name in stats.Names)
        {
            // A call that produced errors but no timed sample has no summary; it still gets a row,
            // with blank latencies, so its errors are not hidden.
            var s = stats.Summary(name);
            int errors = stats.Errors(name);
            if (s is { } x)
                Console.WriteLine($"{name,-30} {x.Count,8} {x.Count / stats.Seconds,8:0.0} {x.P50,8:0.0} {x.P99,8:0.0} {x.Max,8:0.0} {errors,7}");
            else Console.WriteLine($"{name,-30} {0,8} {"",8} {"",8} {"",8} {"",8} {errors,7}");
        }
    }

    /// <summary>
    /// One player's cycle in a stress step, in means: each call as the tool timed it and as the server's handler did,
    /// and the wait for the stream after each write's answer. The cycle itself is the step's length over each
    /// player's claims, so what the parts leave of it is the tool's own time between calls.
    /// </summary>
    public static string Cycle(Program.Step step, Stats stats, ServerMetrics.Scrape? before, ServerMetrics.Scrape? after, StressLoop loop)
    {
        // Paced by answers, the waits for the stream run beside the loop and are not part of the cycle.
        string stream = loop == StressLoop.Stream ? " + stream " : ", its stream after ";
        // Null when the second scrape is missing. The server parts below then shrink to nothing
        // and the tool's own figures are still printed.
        var d = after?.Since(before);
        string Server(string function) =>
            d?.Mean(ServerMetrics.FunctionDuration, function) is { } s ? string.Create(CultureInfo.InvariantCulture, $" (server {s * 1000:0.0})") : "";
        string Route(string route) =>
            d?.Mean(ServerMetrics.RequestDuration, route) is { } s ? string.Create(CultureInfo.InvariantCulture, $" (server {s * 1000:0.0})") : "";
        // Means are used because they can be added up and held against the cycle; percentiles of
        // the parts could not.
        string M(string name) => Ms(stats.Mean(name));
        // Player time divided by claims: 100 players over 30 s with 6000 claims make 3,000,000 ms
        // / 6000 = 500 ms per cycle. Zero claims give 0 instead of a division by zero.
        double cycle = step.Claims > 0 ? step.Players * step.Seconds * 1000 / step.Claims : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"cycle {cycle:0.0}: unlock {M(FunctionNames.MegaOfferUnlock)}{Server(FunctionNames.MegaOfferUnlock)}{stream}{M(Player.AfterAnswer + FunctionNames.MegaOfferUnlock)}"
            + $", claim {M(FunctionNames.MegaOfferClaim)}{Server(FunctionNames.MegaOfferClaim)}{stream}{M(Player.AfterAnswer + FunctionNames.MegaOfferClaim)}"
            + $", offers query {M("query (open offers)")}{Route("POST /v1/query")}; the functions' route on the server {Ms(d?.Mean(ServerMetrics.RequestDuration, "POST /v1/functions/{name}") * 1000)}");
    }

    /// <summary>
    /// Takes the first of two spellings of the function label that has buckets, and turns seconds
    /// into milliseconds. Null leaves the figure out of the step's line.
    /// </summary>
    public static double? ServerClaimP99(ServerMetrics.Scrape? before, ServerMetrics.Scrape? after)
    {
        if (after is null) return null;
        var d = after.Since(before);
        foreach (var name in new[] { FunctionNames.MegaOfferClaim, "megaOfferClaim" })
            if (d.Buckets.TryGetValue((ServerMetrics.FunctionDuration, name), out var b)) return ServerMetrics.Quantile(b, 0.99) * 1000;
        return null;
    }

    /// <summary>The servers' own durations beside the tool's: the difference is the network, queues in front of the handler and the client.</summary>
    public static void ServerSide(ServerMetrics.Scrape? before, ServerMetrics.Scrape? after, Stats tool)
    {
        Console.WriteLine();
        if (before is null || after is null)
        {
            Console.WriteLine("server metrics: not available");
            return;
        }
        // The histograms are running totals, so the difference of two scrapes leaves what happened
        // inside the window.
        var d = after.Since(before);
        Console.WriteLine("server side, from /metrics (all servers, the measured window)");
        Console.WriteLine($"{"route or function",-44} {"count",8} {"p50 ms",8} {"p99 ms",8}   tool p50/p99 ms");
        // The function label is the function's own name; the camel-case spelling is accepted as well.
        var toolName = new Dictionary<string, string[]>
        {
            ["requestAuth"] = ["requestAuth"],
            ["megaOfferUnlock"] = ["megaOffer_unlock"],
            ["megaOffer_unlock"] = ["megaOffer_unlock"],
            ["megaOfferClaim"] = ["megaOffer_claim", "megaOffer_claim (twin)"],
            ["megaOffer_claim"] = ["megaOffer_claim", "megaOffer_claim (twin)"],
        };
        foreach (var ((histogram, group), buckets) in d.Buckets.OrderBy(k => k.Key.Histogram, StringComparer.Ordinal).ThenBy(k => k.Key.Group, StringComparer.Ordinal))
        {
            // Groups without a call in the window are skipped; they have no quantile worth
            // printing.
            double n = ServerMetrics.Count(buckets);
            // A stream lasts as long as its player: its "duration" says nothing about the server's speed.
            if (n <= 0 || group.EndsWith("/" + Routes.Changes, StringComparison.Ordinal)) continue;
            string label = histogram == ServerMetrics.FunctionDuration ? "function " + group : group;
            // The tool's column is filled for the functions in the map above and left blank for
            // routes. Claims merge plain and twin calls, since the server has one label for both.
            string mine = toolName.TryGetValue(group, out var names) && tool.Summary(names) is { } t ? $"{t.P50:0.0} / {t.P99:0.0}" : "";
            Console.WriteLine($"{label,-44} {n,8:0} {ServerMetrics.Quantile(buckets, 0.5) * 1000,8:0.0} {ServerMetrics.Quantile(buckets, 0.99) * 1000,8:0.0}   {mine}");
        }
    }

    public static void Floor(FloorDriver.Result f)
    {
        Console.WriteLine();
        Console.WriteLine($"floor (one update + one insert per call, same database): {f.WritesPerSecond:0} writes/s with {f.Callers} callers over {f.Seconds:0.0} s, "
            + $"p50 {f.P50:0.0} ms, p99 {f.P99:0.0} ms, errors {f.Errors}");
        // The processor line is left out when there was no reading to compare.
        if (f.Cpu is { } cpu) Console.WriteLine($"  while the floor ran: PostgreSQL {cpu.Postgres:0.00} cores, the tool {cpu.Tool:0.00}, the floor and the rest of the machine {cpu.Others:0.00}");
    }

    /// <summary>
    /// Prints the counts and decides nothing: what fails a run is settled in `Passed`, so a new
    /// check has to be added in both places.
    /// </summary>
    public static void Checks(RunCounters c, Ledger.Result ledger, (long Serialization, long Deadlocks)? conflicts, IReadOnlyList<Player> players)
    {
        Console.WriteLine();
        Console.WriteLine($"players {players.Count}; delivered {c.Delivered}, lost {c.Lost}, out of order or repeated {c.OutOfOrder}; ads watched {c.AdsWatched}, games played {c.RoundsPlayed}");
        Console.WriteLine($"twin claims {c.DuplicateClaims}, double grants seen by players {c.DoubleGrants}, unexpected answers {c.UnexpectedAnswers}, calls tried again {c.Retries}, players stopped {c.Failures}");
        Console.WriteLine($"ledger: {ledger.Users} users, {ledger.Rows} rows, mismatches {ledger.Mismatches}, offers paid twice {ledger.DoubleGrants}, answered claims missing {ledger.Missing}");
        Console.WriteLine(conflicts is { } k
            ? $"PostgreSQL refused {k.Serialization} transactions as serialization failures and {k.Deadlocks} as deadlocks (each retried by the server)"
            : "serialization retries: not visible (the servers' database log is not ours)");
        // Locked because the waits at shutdown are bounded: a player that outlived them may still
        // be adding a problem while the list is printed.
        lock (c.Problems) foreach (var p in c.Problems) Console.WriteLine("  problem: " + p);
    }

    /// <summary>
    /// The checks that fail a run: nothing lost, nothing paid twice, the ledgers whole, the players' answers as
    /// expected, no more players stopped than allowed. Latency targets are reported, not checked.
    /// </summary>
    public static bool Passed(RunCounters c, Ledger.Result ledger, LoadOptions o) =>
        c.DoubleGrants == 0 && c.Lost == 0 && c.OutOfOrder == 0 && c.UnexpectedAnswers == 0 && c.Failures <= o.AllowStopped
        && ledger.Mismatches == 0 && ledger.DoubleGrants == 0 && ledger.Missing == 0;
}
