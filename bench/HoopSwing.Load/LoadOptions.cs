using System.Globalization;

namespace HoopSwing.Load;

internal enum LoadMode { Run, Stress, Failover }

/// <summary>When a player acts again after a write of the offer's steps: once it has the answer, or once the change is on its stream.</summary>
internal enum StressLoop { Answer, Stream }

/// <summary>The command line, checked; a bad one is a <see cref="FormatException"/> saying what is wrong.</summary>
internal sealed record LoadOptions
{
    public LoadMode Mode { get; init; } = LoadMode.Run;
    public int Players { get; init; } = 1000;
    public double Seconds { get; init; } = 60;
    public double Ramp { get; init; } = 10;

    /// <summary>Seconds between two actions of a player, drawn evenly from the range.</summary>
    public (double Min, double Max) Think { get; init; } = (20, 60);

    public double Duplicates { get; init; } = 0.1;
    public int Operators { get; init; } = 1;

    /// <summary>Actions a second of each operator (a look-up, a ledger read or a grant).</summary>
    public double OperatorRate { get; init; } = 0.5;

    public int Servers { get; init; } = 2;
    public string[]? Urls { get; init; }
    public bool Durable { get; init; }
    public bool Keep { get; init; }
    public bool Ci { get; init; }
    public int AllowStopped { get; init; }

    /// <summary>How long a player keeps trying a call that failed before it gives up ("Try again").</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.Zero;

    public TimeSpan DeliveryTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public double FloorSeconds { get; init; } = 10;
    public bool Floor { get; init; } = true;

    // Stress: players are added step by step until the claim's p99 passes the limit.
    public int StressStart { get; init; } = 10;
    public double StressFactor { get; init; } = 2;
    public double StepSeconds { get; init; } = 20;
    public int MaxPlayers { get; init; } = 6400;
    public double ClaimLimitMs { get; init; } = 25;

    /// <summary>What paces a player of the offer's steps; a plain run's players wait for their stream, as before.</summary>
    public StressLoop Loop { get; init; } = StressLoop.Stream;

    /// <summary>When the failover run stops the primary, in seconds after the ramp.</summary>
    public double KillAfter { get; init; } = 10;

    // The player's mix of actions: the offer's next step, a look at the profile, or a game that calls nothing.
    public double OfferShare { get; init; } = 0.5;
    public double ReadShare { get; init; } = 0.2;

    public long SeedGems { get; init; } = 1_000_000;
    public long DailyBonusGems { get; init; } = 10;

    public const string Usage = """
        usage: hoopswing-load [--players N] [--seconds S] [--ramp S] [--think MIN,MAX] [--duplicates FRACTION]
                              [--operators N] [--operator-rate PER_S] [--servers N | --urls URL,URL...]
                              [--durable] [--stress [--start N] [--factor F] [--step S] [--max-players N]
                              [--loop answer|stream]]
                              [--failover [--kill-after S]] [--ci] [--patience S] [--allow-stopped N]
                              [--floor-seconds S | --no-floor] [--keep]

          A run: N casual players (sign in, profile, stream, "requestAuth", then an action every MIN..MAX seconds:
          the offer's next step — unlock, or a rewarded ad and the claim —, a profile read, or a game that calls
          nothing) against N servers (default 2) on one PostgreSQL database; operators act separately. Then every
          ledger is checked against every balance.
          --think MIN,MAX   seconds between a player's actions (default 20,60; --ci and --failover: 0.5,1.5;
                            --stress: 0,0 — closed loop —, and every action is the offer's next step)
          --servers N       servers the rig starts (default 2); --urls uses running ones (HOOPSWING_Operator__Key)
          --durable         fsync and synchronous commit on
          --stress          from --start players (10), multiply by --factor (2) every --step seconds (20, held
                            until 200 claims) until the claim's p99 passes 25 ms; reports the knee (players, writes
                            a second) and the floor at as many callers
          --loop answer     (--stress, the default) a player sends its next call as soon as its last is answered,
                            as each of the floor's callers does; its changes are awaited on its stream beside the loop
          --loop stream     (--stress) a player acts again only once its last change has reached its stream
          --failover        a primary with a synchronous standby (durable); the primary is killed --kill-after
                            seconds (10) into the measured window and the standby promoted; players try failed
                            calls again (--patience 30); 200 players, 30 s, think 0.5,1.5 unless given
          --patience S      how long a player taps "Try again" on a failed call before it stops (default 0)
          --ci              a short run for CI: 300 players, 20 s, ramp 5 s, think 0.5,1.5, --patience 5, no floor
                            (unless --floor-seconds); fails on a broken promise, latency is only reported
          The floor (bench/HoopSwing.Floor: one update and one insert per call on the same database) is driven at
          the same concurrency for --floor-seconds (10) in the same run.
          Last line: players N, claim p99 X ms, delivery p99 Y ms, writes/s W (R× floor), stopped S
          Exit: 0 all checks passed, 1 a check failed, 2 bad command line, 3 the rig failed.
        """;

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LoadOptions();
        bool thinkGiven = false, playersGiven = false, secondsGiven = false, rampGiven = false, patienceGiven = false, floorGiven = false, loopGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException(name + " needs a value");
            double Number() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
                ? v : throw new FormatException(name + " needs a number");
            int Whole() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException(name + " needs a whole number");
            switch (name)
            {
                case "--players": o = o with { Players = Whole() }; playersGiven = true; break;
                case "--seconds": o = o with { Seconds = Number() }; secondsGiven = true; break;
                case "--ramp": o = o with { Ramp = Number() }; rampGiven = true; break;
                case "--think": o = o with { Think = Range(name, Next()) }; thinkGiven = true; break;
                case "--duplicates": o = o with { Duplicates = Number() }; break;
                case "--operators": o = o with { Operators = Whole() }; break;
                case "--operator-rate": o = o with { OperatorRate = Number() }; break;
                case "--servers": o = o with { Servers = Whole() }; break;
                case "--urls": o = o with { Urls = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) }; break;
                case "--durable": o = o with { Durable = true }; break;
                case "--keep": o = o with { Keep = true }; break;
                case "--ci": o = o with { Ci = true }; break;
                case "--stress": o = o with { Mode = LoadMode.Stress }; break;
                case "--loop":
                    o = o with
                    {
                        Loop = Next() switch
                        {
                            "answer" => StressLoop.Answer,
                            "stream" => StressLoop.Stream,
                            var other => throw new FormatException("--loop takes answer or stream, not " + other),
                        },
                    };
                    loopGiven = true;
                    break;
                case "--failover": o = o with { Mode = LoadMode.Failover }; break;
                case "--start": o = o with { StressStart = Whole() }; break;
                case "--factor": o = o with { StressFactor = Number() }; break;
                case "--step": o = o with { StepSeconds = Number() }; break;
                case "--max-players": o = o with { MaxPlayers = Whole() }; break;
                case "--kill-after": o = o with { KillAfter = Number() }; break;
                case "--patience": o = o with { Patience = TimeSpan.FromSeconds(Number()) }; patienceGiven = true; break;
                case "--allow-stopped": o = o with { AllowStopped = Whole() }; break;
                case "--floor-seconds": o = o with { FloorSeconds = Number() }; floorGiven = true; break;
                case "--no-floor": o = o with { Floor = false }; break;
                default: throw new FormatException("unknown option " + name);
            }
        }
        if (o.Ci)
        {
            if (o.Mode != LoadMode.Run) throw new FormatException("--ci is a plain run; it does not go with --stress or --failover");
            // A CI run checks promises, not speed: the floor is left out unless asked for, and a player taps
            // "Try again" for a few seconds as a person would, so a busy machine does not read as a broken server.
            o = o with
            {
                Players = playersGiven ? o.Players : 300,
                Seconds = secondsGiven ? o.Seconds : 20,
                Ramp = rampGiven ? o.Ramp : 5,
                Floor = floorGiven && o.Floor,
                Patience = patienceGiven ? o.Patience : TimeSpan.FromSeconds(5),
            };
        }
        // CI needs writes in a short time; a person's pace would give too few.
        if (!thinkGiven && o.Ci) o = o with { Think = (0.5, 1.5) };
        // The knee is a matter of throughput: every action is the offer's next step, and a player goes on as soon
        // as its last change has reached its stream, so the players are the concurrency, as the floor's callers are.
        // Paced by answers unless told otherwise: see bench/README.md ("A fair closed loop").
        if (o.Mode == LoadMode.Stress) o = o with { Think = thinkGiven ? o.Think : (0, 0), OfferShare = 1, ReadShare = 0, Loop = loopGiven ? o.Loop : StressLoop.Answer };
        else if (loopGiven) throw new FormatException("--loop goes with --stress");
        if (o.Mode == LoadMode.Failover)
        {
            o = o with { Durable = true, Patience = patienceGiven ? o.Patience : TimeSpan.FromSeconds(30), DeliveryTimeout = TimeSpan.FromSeconds(40) };
            if (!thinkGiven) o = o with { Think = (0.5, 1.5) };
            if (!playersGiven) o = o with { Players = 200 };
            if (!secondsGiven) o = o with { Seconds = 30 };
            if (!rampGiven) o = o with { Ramp = 5 };
            if (o.KillAfter >= o.Seconds) throw new FormatException("--kill-after must be less than --seconds");
        }
        if (o.Players < 1) throw new FormatException("--players must be 1 or more");
        if (o.Seconds <= 0 || o.Ramp < 0) throw new FormatException("--seconds must be more than 0 and --ramp 0 or more");
        if (o.Duplicates is < 0 or > 1) throw new FormatException("--duplicates is a fraction from 0 to 1");
        if (o.Operators < 0 || o.OperatorRate < 0) throw new FormatException("--operators and --operator-rate must be 0 or more");
        if (o.Urls is null && o.Servers is < 2 or > 16) throw new FormatException("--servers takes 2 to 16 (calls and streams go to different servers)");
        if (o.Urls is { Length: < 2 }) throw new FormatException("--urls takes two URLs or more");
        if (o.Urls is not null && (o.Durable || o.Mode == LoadMode.Failover)) throw new FormatException("--durable and --failover start their own cluster; they do not go with --urls");
        if (o.Urls is not null && o.Urls.Any(u => !Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw new FormatException("--urls takes http or https URLs");
        if (o.StressStart < 1 || o.StressFactor <= 1 || o.StepSeconds <= 0 || o.MaxPlayers < o.StressStart)
            throw new FormatException("--start ≥ 1, --factor > 1, --step > 0, --max-players ≥ --start");
        if (o.Patience < TimeSpan.Zero || o.AllowStopped < 0 || o.FloorSeconds <= 0 || o.KillAfter < 0)
            throw new FormatException("--patience, --allow-stopped and --kill-after must be 0 or more, --floor-seconds more than 0");
        return o;
    }

    private static (double, double) Range(string name, string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double min)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double max)
            || !double.IsFinite(min) || !double.IsFinite(max) || min < 0 || max < min)
            throw new FormatException(name + " takes MIN,MAX in seconds with 0 ≤ MIN ≤ MAX, e.g. 20,60");
        return (min, max);
    }
}
