/*
 * Benchmarks a bare program and a game by running them as child processes and comparing the JSON
 * reports they write. Main parses the options and hands them to Runner.Run, which obtains the
 * executables through Prepare, readies the game's data folders through Seed, then sends the runs
 * of each round through Measure and Launch. Measure files its figures in _runs, by program and
 * then by round, and the table methods only read that dictionary, so they have to come after the
 * rounds. With --independent an OutsideWatch accompanies each measured child: Start after launch,
 * Finish after exit, then Reduce. A BenchFailure ends the whole benchmark, while a child that
 * fails in a round is noted in _failures and the next run goes on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace HoopSwing.WindowBench;

/// <summary>
/// Publishes both programs the same way (or builds them), starts one Xvfb, runs the bare program and the game's
/// scenes in turn under it (several rounds, the bare program first in one round and last in the next, so drift in
/// the machine hits both alike), reads the probe reports and prints medians and ranges over the rounds with the
/// game/bare ratios, per round as well.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 when the benchmark succeeded or help was asked for, 1 when it could not be
    /// carried out or a run failed, 2 when the command line was wrong. Runner.Run returns the 0 or
    /// 1 itself when it gets to its end; the catch blocks supply the others.
    /// </summary>
    public static int Main(string[] args)
    {
        RunnerOptions options;
        try
        {
            // Parsing has a try of its own, so that an ArgumentException leads to the usage text
            // only when it comes from the options; the same exception type thrown during the
            // benchmark is not mistaken for a wrong command line.
            options = RunnerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"window-bench: {e.Message}");
            Console.Error.WriteLine(RunnerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(RunnerOptions.Usage);
            return 0;
        }
        try
        {
            // The Runner is constructed inside the try because its field initializer looks for the
            // repository root and throws BenchFailure when there is none.
            return new Runner(options).Run();
        }
        catch (BenchFailure e)
        {
            Console.Error.WriteLine($"window-bench: {e.Message}");
            return 1;
        }
    }
}

/// <summary>
/// Ends the benchmark with a message meant for the user: Main prints the text without a stack trace
/// and returns 1. On its way there it unwinds Run, whose using declaration disposes of the display,
/// so an Xvfb started for the benchmark is stopped as well.
/// </summary>
public sealed class BenchFailure(string message) : Exception(message);

/// <summary>
/// The settings of one benchmark, fixed once parsed: the properties are init-only, and Parse builds
/// the result by replacing its copy through 'with' for each option it meets. The initial values are
/// the defaults that the usage text quotes, so the two have to change together.
/// </summary>
public sealed record RunnerOptions
{
    /// <summary>
    /// Printed for --help and after a wrong option. It is plain text that nothing checks against
    /// Parse, so an option added to the switch there needs its line here too.
    /// </summary>
    public const string Usage = """
        usage: dotnet run -c Release --project bench/window -- [options]
          --runs N        rounds; each runs the bare program and every game scene once, the bare program first in
                          odd rounds and last in even ones (default 5)
          --warmup N      frames left out before measuring (default 300)
          --frames M      frames measured per run (default 1200)
          --scenes A,B    game scenes to measure (default StartScene,sandbox,1; "1" is the game played by its bot)
          --timeout S     seconds a single run may take before it is stopped (default 120)
          --out DIR       where the published programs and the probe reports go (default: a new folder under the
                          system's temp folder)
          --display :N    use this X server instead of starting an Xvfb
          --build         measure Release builds (bin/Release) instead of publishing both programs
          --no-build      measure the Release builds already there, building nothing
          --game PATH     measure this executable of the game instead of building or publishing src/HoopSwing.Desktop
          --baseline PATH also measure this other executable of the game on the same scenes in the same rounds (its
                          columns are "base SCENE", with a data folder of its own), and print game/base per round: a
                          change's A/B in one run
          --capped        run both programs as players do, vsync on and held to the display's refresh
          --independent   also measure every run from outside: CPU from /proc by the runner, first picture from the
                          X screen
        """;

    public int Runs { get; init; } = 5;
    public int Warmup { get; init; } = 300;
    public int Frames { get; init; } = 1200;
    public string[] Scenes { get; init; } = ["StartScene", "sandbox", GameScene];

    /// <summary>The game scene; it is measured while the game's own bot plays it, so balls, effects and score move.</summary>
    public const string GameScene = "1";
    public int TimeoutSeconds { get; init; } = 120;
    /// <summary>
    /// Null makes Run create a folder named after the current time under the temp folder. The
    /// published programs, game data, probe reports and results.md all go below this one folder.
    /// </summary>
    public string? OutDir { get; init; }
    public string? Display { get; init; }
    public BuildMode Mode { get; init; } = BuildMode.Publish;
    /// <summary>
    /// When set, the game is neither built nor published and this file is run as it is; the bare
    /// program still goes through Prepare in the chosen mode.
    /// </summary>
    public string? GamePath { get; init; }
    public string? BaselinePath { get; init; }
    public bool Capped { get; init; }
    public bool Independent { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// Reads the arguments from left to right and throws ArgumentException on the first one it
    /// can't use. An option given twice takes its last value. --help does not stop the reading, so
    /// a wrong option beside it still ends in the error path.
    /// </summary>
    public static RunnerOptions Parse(string[] args)
    {
        var o = new RunnerOptions();
        // Tells a mode chosen on the command line from the default, since Mode holds Publish
        // before any option is read. Without it the first --build would already look like a
        // conflict.
        bool modeGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the argument after the option and moves i onto it, so the loop's own i++ goes
            // on to the next option. With "--runs 3" at index 0, i becomes 1 here and 2 in the
            // loop. At the end of the arguments i stays put, so the message names the option that
            // lacks its value.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Count(int min)
            {
                // The option's name has to be saved first, because Value() moves i to the number
                // and args[i] would then be the value. For "--runs 0" the message thus reads
                // "--runs needs a whole number of at least 1 (got '0')".
                var name = args[i];
                var text = Value();
                // Text that is no number and a number too large for an int both fail TryParse, so
                // they get the same message as one below the minimum. The invariant culture keeps
                // the result the same on every machine's locale.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{name} needs a whole number of at least {min} (got '{text}').");
                return n;
            }
            RunnerOptions WithMode(BuildMode mode)
            {
                // Repeating the same mode is accepted; only two different ones conflict. "--build
                // --build" passes, "--build --no-build" throws.
                if (modeGiven && o.Mode != mode) throw new ArgumentException("--build and --no-build exclude each other.");
                modeGiven = true;
                return o with { Mode = mode };
            }
            // The arms that take a value call Value or Count, which advance i while the switch is
            // evaluated. The option itself was read before that, so the choice of arm isn't
            // affected.
            o = args[i] switch
            {
                "--runs" => o with { Runs = Count(1) },
                "--warmup" => o with { Warmup = Count(0) },
                "--frames" => o with { Frames = Count(1) },
                "--timeout" => o with { TimeoutSeconds = Count(1) },
                "--scenes" => o with { Scenes = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                "--out" => o with { OutDir = Value() },
                "--display" => o with { Display = Value() },
                "--build" or "--no-publish" => WithMode(BuildMode.Build),
                "--no-build" => WithMode(BuildMode.Existing),
                "--game" => o with { GamePath = Path.GetFullPath(Value()) },
                "--baseline" => o with { BaselinePath = Path.GetFullPath(Value()) },
                "--capped" => o with { Capped = true },
                "--independent" => o with { Independent = true },
                "-h" or "--help" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{args[i]}'."),
            };
        }
        // Empty entries are dropped when --scenes is split, so "A,,B" gives two scenes, but ","
        // gives none. That is refused here rather than leaving a benchmark with no game columns.
        if (o.Scenes.Length == 0) throw new ArgumentException("--scenes needs at least one scene.");
        return o;
    }

    /// <summary>
    /// The programs of one round in the order they run: the bare program first in odd rounds and last in even
    /// ones, so neither side always gets the machine as the other left it (caches warm, the X server fresh).
    /// </summary>
    public static IReadOnlyList<string> Order(int round, IReadOnlyList<string> scenes, string bare) =>
        round % 2 == 1 ? [bare, .. scenes] : [.. scenes, bare];

    /// <summary>The prefix of a baseline build's column: "base SCENE".</summary>
    public const string BasePrefix = "base ";

    /// <summary>
    /// The game's runs of a round: every scene, and with a baseline each scene of the baseline after it, the whole
    /// order turned round in even rounds, so neither build always runs just after the other.
    /// </summary>
    public static IReadOnlyList<string> GameOrder(int round, IReadOnlyList<string> scenes, bool baseline)
    {
        // Without a baseline the scenes keep the order given in every round; only the bare program
        // changes its place, in Order.
        if (!baseline) return scenes;
        List<string> order = [.. scenes.SelectMany(s => new[] { s, BasePrefix + s })];
        // With scenes A and B and a baseline, round 1 runs A, base A, B, base B and round 2 runs
        // base B, B, base A, A. Order then puts the bare program before the first list and after
        // the second.
        if (round % 2 == 0) order.Reverse();
        return order;
    }
}

/// <summary>How the measured programs are made: both always the same way, from the same props file.</summary>
public enum BuildMode
{
    /// <summary>dotnet publish -c Release -r linux-x64, ReadyToRun, framework-dependent: as the game ships.</summary>
    Publish,
    /// <summary>dotnet build -c Release: JIT-compiled start-up.</summary>
    Build,
    /// <summary>The Release builds already in bin/.</summary>
    Existing,
}

/// <summary>One program run's probe report, reduced to what the table shows.</summary>
public sealed record ProbeReport(
    double CpuMs, double CpuP95Ms, double CpuMeanMs, double WallMs, double WallP95Ms, double DrawCalls, double Sprites, double ResidentMb,
    double? PeakResidentMb, double? FirstFrameMs, double? FirstPresentedMs, double? HomeMs, double? MeasureStartMs,
    double? MeasureEndMs, double? MeasuredWallMs, double? ProcessCpuMs, int MeasuredFrames, double[] PresentsMs)
{
    /// <summary>Cores kept busy by the whole process over the measured frames.</summary>
    public double? ProcessCores => MeasuredWallMs is > 0 and var wall && ProcessCpuMs is { } cpu ? cpu / wall : null;

    /// <summary>Every thread's CPU (the GL driver's rasteriser pool too) per measured frame.</summary>
    public double? ProcessCpuPerFrameMs => MeasuredFrames > 0 && ProcessCpuMs is { } cpu ? cpu / MeasuredFrames : null;

    /// <summary>
    /// Null when the report has no measured time or a time of zero, which avoids a division by zero
    /// and shows as "-" in the tables. 1200 frames in 6000 ms give 200.
    /// </summary>
    public double? FramesPerSecond => MeasuredWallMs is > 0 and var wall ? MeasuredFrames * 1000 / wall : null;

    /// <summary>
    /// Turns a report file into figures. The statistics and measuredFrames are required, and
    /// GetProperty throws when one is absent; the marks and the single numbers are optional and
    /// become null, which the tables print as "-". A new figure should be read by whichever of the
    /// local functions matches that choice.
    /// </summary>
    public static ProbeReport Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        double Stat(string name, string stat) => root.GetProperty(name).GetProperty(stat).GetDouble();
        // A mark may be absent because the whole marksMs object is, or because the program never
        // reached that point. Both give null, so the caller can't tell them apart.
        double? MarkMs(string name) =>
            root.TryGetProperty("marksMs", out var marks) && marks.TryGetProperty(name, out var v) ? v.GetDouble() : null;
        double? Number(string name) => root.TryGetProperty(name, out var v) ? v.GetDouble() : null;
        // A report without present times gives an empty array rather than null, so
        // ProcSampler.Reduce can count over it; it then finds 0 frames and leaves its per-frame
        // figures null.
        double[] presents = root.TryGetProperty("presentsMs", out var p) ? [.. p.EnumerateArray().Select(e => e.GetDouble())] : [];
        return new ProbeReport(
            Stat("mainThreadCpuMs", "median"), Stat("mainThreadCpuMs", "p95"), Stat("mainThreadCpuMs", "mean"),
            Stat("frameWallMs", "median"), Stat("frameWallMs", "p95"),
            Stat("drawCalls", "median"), Stat("sprites", "median"), Stat("residentMB", "median"), Number("peakResidentMB"),
            MarkMs("first drawn frame"), MarkMs("first presented frame"), MarkMs("home"), MarkMs("measure start"),
            Number("measureEndMs"), Number("measuredWallMs"), Number("processCpuMs"),
            root.GetProperty("measuredFrames").GetInt32(), presents);
    }
}

/// <summary>One measured run: the probe's report and, with --independent, the runner's own reading.</summary>
public sealed record RunFigures(ProbeReport Probe, IndependentReport? Outside);

/// <summary>
/// Carries one benchmark from start to end. The results and failures pile up in its fields and are
/// never cleared, so an instance is meant for a single call of Run, as Main does it.
/// </summary>
public sealed class Runner(RunnerOptions options)
{
    /// <summary>
    /// The seeding run and the measured runs have to name the same account: seeding creates it in
    /// the data folder, and the later runs rely on finding it there.
    /// </summary>
    private const string BenchAccount = "bench@example.com";
    /// <summary>
    /// Serves as the key in _runs, as the entry in a round's order and as the first table column;
    /// Run and the tables compare names with it to treat the bare program apart from the game's
    /// scenes.
    /// </summary>
    private const string BareName = "bare";

    /// <summary>
    /// Set while the object is constructed. The relative project paths in Prepare and the working
    /// directory of dotnet depend on it.
    /// </summary>
    private readonly string _root = FindRepoRoot();
    // Per program, per round, so each game figure can be set against the bare program's of the same round.
    private readonly Dictionary<string, Dictionary<int, RunFigures>> _runs = new();
    /// <summary>
    /// One entry for each measured run that failed. The benchmark carries on past them, but they
    /// are listed at the end and make Run return 1.
    /// </summary>
    private readonly List<string> _failures = [];

    /// <summary>
    /// Returns 0 only when no measured run failed and the bare program has figures. The steps build
    /// on each other: executables, the check for the probe, the display, seeding, rounds, and the
    /// tables last.
    /// </summary>
    public int Run()
    {
        var outDir = Path.GetFullPath(options.OutDir ?? Path.Combine(Path.GetTempPath(), $"hoopswing-window-bench-{DateTime.Now:yyyyMMdd-HHmmss}"));
        Directory.CreateDirectory(outDir);
        var bare = Prepare("bench/HoopSwing.Bare/HoopSwing.Bare.csproj", "HoopSwing.Bare", "bare", outDir);
        var game = options.GamePath ?? Prepare("src/HoopSwing.Desktop/HoopSwing.Desktop.csproj", "HoopSwing.Desktop", "game", outDir);
        // Checked before anything is started, which matters most for --no-build and for paths
        // given by the user. Without a baseline the game's path takes the third place, which
        // merely checks it twice.
        foreach (var exe in new[] { bare, game, options.BaselinePath ?? game })
            if (!File.Exists(exe))
                throw new BenchFailure($"{exe} is missing; build it with 'dotnet build -c Release' or drop --no-build.");

        // Decides whether the game takes part at all. When it is false, seeding is skipped, the
        // rounds hold just the bare program and the tables drop the ratio and target columns; a
        // baseline is left out in the same way.
        bool gameInstrumented = GameHasProbe(game);
        // The using declaration keeps the display up until Run is left, whether by its return or
        // by an exception. XDisplay knows whether it started the server and stops only one of its
        // own.
        using var display = options.Display is { } d ? XDisplay.Existing(d) : XDisplay.StartXvfb();
        Console.WriteLine($"Display {display.Name}; reports in {outDir}");
        Console.WriteLine($"bare: {BuildInfo.Describe(bare)}");
        Console.WriteLine($"game: {BuildInfo.Describe(game)}");
        if (options.BaselinePath is { } baseline) Console.WriteLine($"base: {BuildInfo.Describe(baseline)}");
        Console.WriteLine($"{options.Runs} rounds, {options.Warmup} warm-up + {options.Frames} measured frames each, "
            + (options.Capped ? "vsync on and capped at the display's refresh." : "vsync off, uncapped.")
            + " Both on a 540x960 back buffer; the bare program runs first in odd rounds, last in even ones.");
        Console.WriteLine(BareLoad);
        if (!gameInstrumented)
            Console.WriteLine("NOTE: the game is not instrumented yet (its --help has no --probe): only the bare program is measured.");

        var dataDir = Path.Combine(outDir, "game-data");
        var baseDir = Path.Combine(outDir, "base-data");
        // Game and baseline each get a data folder and a seeding run of their own, so neither
        // build works on files the other has written. Both must be seeded before the first round,
        // since the measured runs start signed in.
        if (gameInstrumented) Seed(game, display, dataDir, outDir);
        if (gameInstrumented && options.BaselinePath is { } b) Seed(b, display, baseDir, outDir);

        // The name alone decides which executable runs and with which folder: "bare" takes no game
        // arguments, "base SCENE" the baseline's executable and folder, any other name the game's.
        // The full name is passed on to Measure, so a scene and its baseline land under separate
        // keys in _runs.
        for (int round = 1; round <= options.Runs; round++)
            foreach (var name in RunnerOptions.Order(round, gameInstrumented ? RunnerOptions.GameOrder(round, options.Scenes, options.BaselinePath is not null) : [], BareName))
                if (name == BareName) Measure(BareName, bare, [], display, outDir, round);
                else if (BaselineScene(name) is { } scene) Measure(name, options.BaselinePath!, GameArgs(baseDir, scene), display, outDir, round);
                else Measure(name, game, GameArgs(dataDir, name), display, outDir, round);

        var table = Table(gameInstrumented) + RoundRatios() + (options.Independent ? IndependentTable() + ThreadTable() : "");
        Console.WriteLine();
        Console.WriteLine(table);
        File.WriteAllText(Path.Combine(outDir, "results.md"), table);
        if (!gameInstrumented)
            Console.WriteLine("The game side is not instrumented (no --probe option yet): no game figures, no ratios.");
        foreach (var f in _failures) Console.WriteLine($"FAILED: {f}");
        // A missing entry for the bare program counts as failure too, as there would be nothing to
        // set the game against.
        return _failures.Count == 0 && _runs.ContainsKey(BareName) ? 0 : 1;
    }

    /// <summary>What the yardstick draws, set against the home screen, so a reader knows what "bare" stands for.</summary>
    private const string BareLoad =
        "The bare program draws a picture like the signed-in home screen's: a full-window backdrop and 13 images "
        + "(panels, icons, buttons, a bobbing ball, a pulsing glow) from one texture it makes at start, 8 strings "
        + "in 4 sizes (about 64 glyphs), no particles, in one SpriteBatch: 78 sprites a frame, as the home screen draws.";

    private const string BasePrefix = RunnerOptions.BasePrefix;

    /// <summary>The game's columns: every scene, and with a baseline every scene of the baseline beside it.</summary>
    private IReadOnlyList<string> Columns => RunnerOptions.GameOrder(1, options.Scenes, options.BaselinePath is not null);

    /// <summary>
    /// Gives "sandbox" for "base sandbox", and null for a column that isn't the baseline's. The
    /// child must get the bare scene name, since the prefix exists only in the runner's own
    /// bookkeeping.
    /// </summary>
    private static string? BaselineScene(string column) => column.StartsWith(BasePrefix, StringComparison.Ordinal) ? column[BasePrefix.Length..] : null;

    /// <summary>
    /// The figures compared round by round in RoundRatios. A selector may return null when a report
    /// lacks the figure; Values then leaves that round out.
    /// </summary>
    private (string Label, Func<RunFigures, double?> Pick)[] Headline =>
    [
        ("whole-process CPU per frame", r => r.Probe.ProcessCpuPerFrameMs),
        ("main-thread CPU per frame", r => r.Probe.CpuMs),
        ("first presented frame", r => r.Probe.FirstPresentedMs),
        ("resident memory", r => r.Probe.ResidentMb),
    ];

    /// <summary>
    /// The headline figures as the ratio game/bare of each round, with their median and range: drift of a shared
    /// machine moves both programs of a round alike, so the per-round ratios are steadier than the ratio of the
    /// medians.
    /// </summary>
    private string RoundRatios()
    {
        // Without a successful run of the bare program the whole section is left out. Below, a
        // scene that has no successful run is passed over without a line.
        if (!_runs.TryGetValue(BareName, out var bare)) return "";
        var sb = new StringBuilder();
        sb.AppendLine().AppendLine("Game/bare per round: median (min-max) over the rounds, then each round's ratio.");
        foreach (var scene in Columns)
            if (_runs.TryGetValue(scene, out var game)) Ratios(sb, scene, game, bare);
        if (options.BaselinePath is null) return sb.ToString();
        sb.AppendLine().AppendLine("Game/base (the baseline build) per round: median (min-max) over the rounds, then each round's ratio.");
        foreach (var scene in options.Scenes)
            if (_runs.TryGetValue(scene, out var game) && _runs.TryGetValue(BasePrefix + scene, out var against)) Ratios(sb, scene, game, against);
        return sb.ToString();
    }

    /// <summary>
    /// The last parameter is whatever the game is divided by: the bare program's runs in the first
    /// section, the baseline's in the second. One line is written per headline figure, and none for
    /// a figure that yields no ratio.
    /// </summary>
    private void Ratios(StringBuilder sb, string scene, Dictionary<int, RunFigures> game, Dictionary<int, RunFigures> bare)
    {
        foreach (var (label, pick) in Headline)
        {
            var g = Values(game, pick);
            var b = Values(bare, pick);
            if (Spread.OfRatios(g, b) is not { } ratio) continue;
            // Pairs the values by round number, not by position, so a round that failed on one
            // side is dropped instead of shifting the others. With game 2.0, 3.0 in rounds 1, 3
            // and the divisor 1.6, 2.0, 2.0 in rounds 1, 2, 3 the list is 1.25, 1.50.
            var each = g.Where(x => b.ContainsKey(x.Key)).OrderBy(x => x.Key).Select(x => (x.Value / b[x.Key]).ToString("0.00", CultureInfo.InvariantCulture));
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"- {scene}, {label}: {ratio.Format("0.00")}x over {ratio.Count} rounds ({string.Join(", ", each)})"));
        }
    }

    /// <summary>
    /// Keeps the round as the key while dropping rounds whose figure is null, which is what lets
    /// Ratios match the two sides.
    /// </summary>
    private static Dictionary<int, double> Values(Dictionary<int, RunFigures> runs, Func<RunFigures, double?> pick) =>
        runs.Where(r => pick(r.Value).HasValue).ToDictionary(r => r.Key, r => pick(r.Value)!.Value);

    /// <summary>
    /// Used for seeding and measuring alike, so both meet the same account and folder. The scene
    /// the bot plays also gets a fixed seed, so that its rounds are started with the same
    /// arguments.
    /// </summary>
    private static string[] GameArgs(string dataDir, string scene) =>
        scene == RunnerOptions.GameScene
            ? ["--data-dir", dataDir, "--scene", scene, "--sign-in-as", BenchAccount, "--autoplay", "--seed", "5"]
            : ["--data-dir", dataDir, "--scene", scene, "--sign-in-as", BenchAccount];

    /// <summary>
    /// One run first, left out of the figures: it creates the account and the backend's files, so the measured
    /// runs start as a returning, signed-in player does.
    /// </summary>
    private void Seed(string game, XDisplay display, string dataDir, string outDir)
    {
        Console.WriteLine($"Seeding {dataDir} as {BenchAccount}...");
        // The report is asked for only as proof that the run got through: it is never read and
        // never enters _runs. It needs no warm-up and few frames, and it has no outside watch.
        var probe = Path.Combine(outDir, "seed.json");
        // Through the boot and the sign-in, as a new player comes: the probe waits for the signed-in home screen.
        var result = Launch(game, [.. GameArgs(dataDir, "Bootstrapper"), .. ProbeArgs(probe, 0, 60)], display, null);
        // Throws, where Measure would just note the failure: without the account and files from
        // this run, the measured runs would not start from the state they are meant to have.
        if (result.ExitCode != 0 || !File.Exists(probe))
            throw new BenchFailure($"the seeding run of the game failed ({result.Describe()}).");
    }

    /// <summary>
    /// Shared by both programs, so they get the same frame counts and the same vsync setting.
    /// --no-vsync is added unless --capped was given, which is why GameHasProbe looks for that
    /// option as well.
    /// </summary>
    private string[] ProbeArgs(string path, int warmup, int frames) =>
        ["--probe", path, "--warmup", warmup.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            .. options.Capped ? Array.Empty<string>() : ["--no-vsync"]];

    private void Measure(string name, string exe, string[] args, XDisplay display, string outDir, int round)
    {
        // The round is part of the name so that reports of one program don't overwrite each other:
        // "base sandbox" in round 2 is written to base_sandbox-2.json.
        var probe = Path.Combine(outDir, $"{Safe(name)}-{round}.json");
        Console.Write($"round {round}: {name,-12} ");
        // A new watch for each run, since it holds the samples and the first picture of a single
        // process. It gets the same time limit as the run itself.
        var outside = options.Independent ? new OutsideWatch(display.Name, TimeSpan.FromSeconds(options.TimeoutSeconds)) : null;
        var result = Launch(exe, [.. args, .. ProbeArgs(probe, options.Warmup, options.Frames)], display, outside);
        // A normal exit without a report counts as failed too. Nothing is added to _runs, so the
        // table header shows a lower count for this column and the other rounds keep their
        // numbers.
        if (result.ExitCode != 0 || !File.Exists(probe))
        {
            Console.WriteLine("failed");
            _failures.Add($"{name} round {round}: {result.Describe()}");
            return;
        }
        var report = ProbeReport.Read(probe);
        // The outside samples cover the child's whole life. Only the report knows when measuring
        // began and ended, so they can be reduced only after it has been read.
        var figures = new RunFigures(report, outside?.Reduce(report));
        if (!_runs.TryGetValue(name, out var rounds)) _runs[name] = rounds = [];
        // Stored under the round number instead of appended, so RoundRatios and ThreadTable can
        // still pair runs of one round when another round failed.
        rounds[round] = figures;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"process {report.ProcessCpuPerFrameMs:0.000} ms/frame, main thread {report.CpuMs:0.000} ms/frame, {report.FramesPerSecond:0.0} fps, {report.DrawCalls:0} draws, {report.Sprites:0} sprites, first presented {report.FirstPresentedMs:0} ms, {report.ResidentMb:0} MB ({result.Seconds:0.0} s)"));
        if (figures.Outside is { } o)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  outside: process {o.ProcessCpuPerFrameMs:0.000} ms/frame, main thread {o.MainThreadCpuPerFrameMs:0.000} ms/frame, {o.FramesPerSecond:0.0} fps over {o.WindowMs / 1000:0.0} s, first picture {o.FirstPixelMs:0} ms (looks every {o.PixelResolutionMs:0.0} ms)"));
        // Warns that the measured frames include some from before the home screen was reached, so
        // the figures may mix loading with the scene. A report that lacks either mark gives no
        // note.
        if (report.HomeMs is { } home && report.MeasureStartMs is { } start && start < home)
            Console.WriteLine($"  note: {name} measured from before its home mark");
    }

    /// <summary>
    /// Compares medians taken over all rounds, unlike RoundRatios, which divides within a round
    /// first. A column without successful runs stays in the table with a count of 0 and dashes.
    /// </summary>
    private string Table(bool gameInstrumented)
    {
        var columns = new List<string> { BareName };
        if (gameInstrumented) columns.AddRange(Columns);
        string frame = options.Capped ? "whole frame capped" : "whole frame uncapped";
        double? BareFirstPresented() => Median(BareName, r => r.Probe.FirstPresentedMs);
        // Target: the ratio game/bare a figure must stay at or under. The signed-in home is set against bare's
        // first presented frame, not its own home mark: the bare program has no sign-in to wait for.
        var rows = new (string Label, Func<RunFigures, double?> Pick, string Format, double? Target, Func<double?>? Against)[]
        {
            ("whole-process CPU per frame (ms, all threads)", r => r.Probe.ProcessCpuPerFrameMs, "0.000", 1.0, null),
            ("main-thread CPU per frame, median (ms)", r => r.Probe.CpuMs, "0.000", 1.0, null),
            ("main-thread CPU per frame, p95 (ms)", r => r.Probe.CpuP95Ms, "0.000", null, null),
            ("process CPU, cores busy", r => r.Probe.ProcessCores, "0.000", null, null),
            ("frames per second", r => r.Probe.FramesPerSecond, "0.0", null, null),
            ("GL draw calls per frame", r => r.Probe.DrawCalls, "0", null, null),
            ("sprites per frame", r => r.Probe.Sprites, "0", null, null),
            ($"{frame}, median (ms)", r => r.Probe.WallMs, "0.000", null, null),
            ($"{frame}, p95 (ms)", r => r.Probe.WallP95Ms, "0.000", null, null),
            ("start to first drawn frame (ms)", r => r.Probe.FirstFrameMs, "0", null, null),
            ("start to first presented frame (ms)", r => r.Probe.FirstPresentedMs, "0", 1.2, null),
            ("start to signed-in home (ms; ratio to bare's first presented)", r => r.Probe.HomeMs, "0", 1.5, BareFirstPresented),
            ("resident memory, median VmRSS (MB)", r => r.Probe.ResidentMb, "0.0", 1.2, null),
            ("peak resident memory, VmHWM (MB)", r => r.Probe.PeakResidentMb, "0.0", null, null),
        };

        var header = new List<string> { "metric: median (min-max) of the rounds" };
        foreach (var c in columns)
        {
            // The count in brackets is the number of rounds that succeeded, so a median that rests
            // on fewer rounds than asked for can be recognised.
            int n = _runs.TryGetValue(c, out var l) ? l.Count : 0;
            header.Add(c == BareName ? $"bare ({n})" : $"game {c} ({n})");
            if (c != BareName) header.Add("ratio");
        }
        if (gameInstrumented) header.Add("target");
        var lines = new List<string[]> { header.ToArray() };
        foreach (var (label, pick, format, target, against) in rows)
        {
            var line = new List<string> { label };
            // The divisor for the row: the bare program's median of the same figure, unless the
            // row names another. A game home at 1500 ms against a bare first presented frame at
            // 1000 ms gives 1.50x.
            double? bare = against is null ? Median(BareName, pick) : against();
            foreach (var c in columns)
            {
                var spread = SpreadOf(c, pick);
                line.Add(spread?.Format(format) ?? "-");
                // The bare column has no ratio after it. The header loop skips it by the same
                // test, and the two must agree or the cells slide under the wrong headings.
                if (c == BareName) continue;
                // A ratio needs a value on both sides and a divisor above zero; otherwise the cell
                // is a dash, which keeps the row's length.
                line.Add(spread is { } g && bare is > 0 and var b ? (g.Median / b).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-");
            }
            // The target is for the reader only. Nothing compares it with the ratio, and a missed
            // target does not change the exit code.
            if (gameInstrumented) line.Add(target is { } t ? $"<= {t.ToString("0.0#", CultureInfo.InvariantCulture)}x" : "");
            lines.Add(line.ToArray());
        }
        return Markdown(lines);
    }

    /// <summary>The runner's own reading of every run beside the probe's, so one can be checked against the other.</summary>
    private string IndependentTable()
    {
        var columns = new List<string> { BareName };
        // Unlike Table, this leaves out scenes without a successful run, which also leaves the
        // bare program as the sole column when the game was not measured.
        columns.AddRange(Columns.Where(_runs.ContainsKey));
        var rows = new (string Label, Func<RunFigures, double?> Pick, string Format)[]
        {
            ("whole-process CPU per frame (ms), /proc/PID/stat", r => r.Outside?.ProcessCpuPerFrameMs, "0.000"),
            ("  the probe's", r => r.Probe.ProcessCpuPerFrameMs, "0.000"),
            ("main-thread CPU per frame (ms), /proc/PID/task/PID/stat", r => r.Outside?.MainThreadCpuPerFrameMs, "0.000"),
            ("  the probe's (mean; its median is above)", r => r.Probe.CpuMeanMs, "0.000"),
            ("frames per second, presents in the runner's window", r => r.Outside?.FramesPerSecond, "0.0"),
            ("  the probe's", r => r.Probe.FramesPerSecond, "0.0"),
            ("start to first non-black pixel (ms)", r => r.Outside?.FirstPixelMs, "0"),
            ("  the probe's first presented frame", r => r.Probe.FirstPresentedMs, "0"),
            ("  resolution of the pixel watch (ms between looks)", r => r.Outside?.PixelResolutionMs, "0.0"),
            ("resident memory, median VmRSS sampled from outside (MB)", r => r.Outside?.ResidentMb, "0.0"),
            ("peak resident memory, largest VmHWM sampled (MB)", r => r.Outside?.PeakResidentMb, "0.0"),
            ("window the runner read (s)", r => r.Outside?.WindowMs / 1000, "0.0"),
        };
        var header = new List<string> { "checked from outside: median (min-max)" };
        foreach (var c in columns)
        {
            header.Add(c == BareName ? "bare" : $"game {c}");
            if (c != BareName) header.Add("ratio");
        }
        var lines = new List<string[]> { header.ToArray() };
        foreach (var (label, pick, format) in rows)
        {
            var line = new List<string> { label };
            // Each row is divided by the bare program's median of that same row, so the runner's
            // reading and the probe's have ratios of their own that can be compared.
            double? bare = Median(BareName, pick);
            foreach (var c in columns)
            {
                var spread = SpreadOf(c, pick);
                line.Add(spread?.Format(format) ?? "-");
                if (c == BareName) continue;
                line.Add(spread is { } g && bare is > 0 and var b ? (g.Median / b).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-");
            }
            lines.Add(line.ToArray());
        }
        return Environment.NewLine + Markdown(lines);
    }

    /// <summary>
    /// Where the whole-process difference lies: CPU per frame by thread name, bare and game, median over the
    /// rounds (a round whose program had no such thread counts as 0), and game minus bare, largest first.
    /// </summary>
    private string ThreadTable()
    {
        // The differences are taken against the bare program, so without its runs there is nothing
        // to show. With them, each scene gets a table of its own.
        if (!_runs.TryGetValue(BareName, out var bare)) return "";
        var sb = new StringBuilder();
        foreach (var scene in Columns)
        {
            if (!_runs.TryGetValue(scene, out var game)) continue;
            // Keeps two cases apart: null when the round has no usable outside reading, so it is
            // left out, and 0 when the reading is there but has no thread of that name, so it
            // counts as no CPU used.
            double? PerRound(Dictionary<int, RunFigures> runs, string group, int round) =>
                runs.TryGetValue(round, out var r) && r.Outside is { Frames: > 0 } o ? o.ThreadCpuPerFrameMs.GetValueOrDefault(group) : null;
            // The union of both programs' thread names, so a thread that exists on one side only
            // still gets its row, with 0 on the other.
            var groups = bare.Values.Concat(game.Values).SelectMany(r => r.Outside?.ThreadCpuPerFrameMs.Keys ?? []).Distinct().ToList();
            var rounds = game.Keys.Where(bare.ContainsKey).ToList();
            // The difference is taken within each round and the median afterwards, so the last
            // column need not equal game minus bare. Bare 1, 2, 3 and game 2, 5, 4 have medians 2
            // and 4, but the differences 1, 3, 1 have the median 1. Sorting by absolute size puts
            // -0.5 ahead of 0.2, so savings stand out as much as extra cost.
            var rows = groups.Select(g => (
                Group: g,
                Bare: Spread.Of(rounds.Select(r => PerRound(bare, g, r)).OfType<double>()),
                Game: Spread.Of(rounds.Select(r => PerRound(game, g, r)).OfType<double>()),
                Diff: Spread.Of(rounds.Select(r => PerRound(game, g, r) - PerRound(bare, g, r)).OfType<double>())))
                .Where(x => x.Diff is not null)
                .OrderByDescending(x => Math.Abs(x.Diff!.Value.Median))
                .ToList();
            // Reached when no round has an outside reading with frames for both programs; a
            // heading without rows is not worth printing.
            if (rows.Count == 0) continue;
            var lines = new List<string[]> { new[] { $"CPU per frame by thread, game {scene} (ms): median (min-max)", "bare", $"game {scene}", "game - bare" } };
            foreach (var (group, b, g, d) in rows)
                lines.Add([group, b?.Format("0.000") ?? "-", g?.Format("0.000") ?? "-", d!.Value.Format("0.000")]);
            sb.AppendLine().Append(Markdown(lines));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Lays the cells out so that the table reads well both as Markdown and on the console, by
    /// padding each column to its widest cell. The first entry is taken as the header. The list
    /// must not be empty, since Max throws on an empty sequence; the callers put their header in
    /// first.
    /// </summary>
    private static string Markdown(List<string[]> lines)
    {
        var sb = new StringBuilder();
        int cols = lines.Max(l => l.Length);
        var widths = new int[cols];
        foreach (var l in lines)
            for (int i = 0; i < l.Length; i++) widths[i] = Math.Max(widths[i], l[i].Length);
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            sb.Append("| ");
            for (int i = 0; i < cols; i++)
            {
                // A row shorter than the widest one is filled up with empty cells, so the columns
                // stay aligned.
                var cell = i < l.Length ? l[i] : "";
                sb.Append(i == 0 ? cell.PadRight(widths[i]) : cell.PadLeft(widths[i])).Append(" | ");
            }
            // Removes the blank left by the last " | ", so the line ends with the bar.
            sb.Length--;
            sb.AppendLine();
            if (li == 0)
            {
                // Markdown alignment row: text left, figures right.
                sb.Append('|');
                // Each piece is two characters wider than the column, to cover the blank on either
                // side of a cell: for a width of 5 that is six dashes and a colon, seven
                // characters in all.
                for (int i = 0; i < cols; i++) sb.Append(i == 0 ? ":" + new string('-', widths[i] + 1) : new string('-', widths[i] + 1) + ":").Append('|');
                sb.AppendLine();
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Null when the program has no successful run. Rounds that lack the figure are filtered out
    /// first, so they don't count as zero and pull the median down.
    /// </summary>
    private Spread? SpreadOf(string name, Func<RunFigures, double?> pick) =>
        _runs.TryGetValue(name, out var runs) ? Spread.Of(runs.Values.Select(pick).Where(v => v.HasValue).Select(v => v!.Value)) : null;

    private double? Median(string name, Func<RunFigures, double?> pick) => SpreadOf(name, pick)?.Median;

    /// <summary>
    /// Replaces characters that could be unwelcome in a file name, such as the blank in a
    /// baseline's name or a slash in a scene given by the user, by an underscore.
    /// </summary>
    private static string Safe(string name) => string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    /// <summary>The executable to measure, made as the options say: published (the default), built, or as it is.</summary>
    private string Prepare(string project, string name, string shortName, string outDir)
    {
        var exeName = OperatingSystem.IsWindows() ? name + ".exe" : name;
        // The place where a Release build is expected. The framework folder is written out here,
        // so it has to follow when the projects move to another target framework; otherwise Run
        // reports the executable as missing.
        var built = Path.Combine(_root, Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", exeName);
        switch (options.Mode)
        {
            case BuildMode.Existing:
                return built;
            case BuildMode.Build:
                Console.WriteLine($"Building {project} (Release)...");
                Dotnet(project, "build", "-c", "Release", "-nologo", "-v", "q", project);
                return built;
            default:
                // Each program is published to a subfolder of its own, so the files of one don't
                // mix with or overwrite those of the other.
                var pub = Path.Combine(outDir, "pub", shortName);
                Console.WriteLine($"Publishing {project} (Release, linux-x64, ReadyToRun) to {pub}...");
                // Publishes for the processor the benchmark runs on: the arm64 identifier when the
                // runtime reports one, x64 in every other case. The output is framework-dependent,
                // so the child uses the installed runtime.
                Dotnet(project, "publish", "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64", StringComparison.Ordinal) ? "linux-arm64" : "linux-x64",
                    "--self-contained", "false", "-nologo", "-v", "q", "-o", pub, project);
                return Path.Combine(pub, exeName);
        }
    }

    private void Dotnet(string project, params string[] args)
    {
        // The project path is relative to the repository root, hence the working directory. The
        // output is captured rather than shown, and comes to light only when the command fails.
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = _root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BenchFailure("could not start dotnet.");
        // Both streams are read while the command runs. If the runner waited for the exit first, a
        // full pipe would block dotnet and neither side would go on.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BenchFailure($"dotnet {args[0]} of {project} failed:\n{output.Result}{errors.Result}");
    }

    /// <summary>The game learns the probe's options in its own time; until then the runner says so.</summary>
    private static bool GameHasProbe(string game)
    {
        // Asks the program itself by running it with --help and searching its standard output; the
        // exit code plays no part. This happens before the display is started.
        var psi = new ProcessStartInfo(game, "--help") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi) ?? throw new BenchFailure($"could not start {game}.");
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // A program that ignores --help and opens its window instead would never end by itself, so
        // the wait is limited and the process killed together with its children.
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new BenchFailure($"{game} --help did not answer within 30 s.");
        }
        var help = output.Result;
        // Both options are needed, because ProbeArgs passes --probe in every run and --no-vsync in
        // the default, uncapped one.
        return help.Contains("--probe", StringComparison.Ordinal) && help.Contains("--no-vsync", StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one child to its end or to the timeout and returns its outcome; a bad exit code is left
    /// for the caller to judge. Only a program that can't be started, or an outside watch that
    /// can't be set up, throws.
    /// </summary>
    private RunResult Launch(string exe, string[] args, XDisplay display, OutsideWatch? outside)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // The game would fit its window to the screen; the bare program's back buffer is 540x960, so is the game's.
        psi.Environment["HOOPSWING_Window__Width"] = "540";
        psi.Environment["HOOPSWING_Window__Height"] = "960";
        // Started before the process, so the seconds reported include creating it.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new BenchFailure($"could not start {exe}.");
        // Comes right after the start, so that as little as possible of the child's start-up goes
        // by before the first look at the screen and at /proc.
        outside?.Start(p);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(options.TimeoutSeconds * 1000);
        if (!exited)
        {
            // The second wait has no limit and makes sure the child is gone before the watch is
            // finished and the output collected.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // Has to come after the child's exit and before p is disposed: the pixel thread asks
        // p.HasExited to know when to stop, and Finish waits for that thread.
        outside?.Finish();
        // A run that was stopped gets the exit code -1, so callers that test for 0 see it as
        // failed without asking about the timeout. Reading Result waits until both streams have
        // been read to their end.
        return new RunResult(exited ? p.ExitCode : -1, !exited, watch.Elapsed.TotalSeconds, output.Result, errors.Result);
    }

    /// <summary>
    /// Climbs from the current directory towards the root of the file system, looking for the
    /// solution file, then does the same from the folder of the runner's own binaries. The current
    /// directory thus wins when both lie in a checkout.
    /// </summary>
    private static string FindRepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "HoopSwing.slnx"))) return dir.FullName;
        throw new BenchFailure("run this from inside the HoopSwing checkout (HoopSwing.slnx not found above here).");
    }
}

/// <summary>The runner's own watch over one run: /proc sampled every 50 ms and the screen looked at every 5 ms.</summary>
public sealed class OutsideWatch(string displayName, TimeSpan timeout)
{
    private ProcSampler? _sampler;
    private Thread? _pixelThread;
    /// <summary>
    /// Written by the pixel thread and read by Reduce. No lock is needed because Finish joins that
    /// thread before anything reads the value; until then it holds no time and a resolution of 0.
    /// </summary>
    private (double? AtMs, double ResolutionMs) _pixel;
    private IReadOnlyList<ProcSample> _samples = [];

    /// <summary>
    /// Starts the two observers of a running process. The sampler comes first because it reads when
    /// the process was created, and the screen poller takes its times from the same clock.
    /// </summary>
    public void Start(Process process)
    {
        _sampler = new ProcSampler(process.Id, TimeSpan.FromMilliseconds(50));
        var sampler = _sampler;
        var poller = ScreenPoller.Open(displayName);
        _pixelThread = new Thread(() =>
        {
            // The thread owns the poller and closes its display connection when the watch ends, be
            // it by a picture, the timeout or the end of the process. The process object must
            // therefore stay undisposed until Finish has returned.
            using (poller) _pixel = poller.WaitForPicture(() => sampler.NowMs, () => !process.HasExited, timeout, TimeSpan.FromMilliseconds(5));
        })
        { IsBackground = true, Name = "pixel watch" };
        _pixelThread.Start();
    }

    /// <summary>
    /// Call after the process has ended, or the join may last until a picture shows or the timeout
    /// passes. It does nothing when Start was never called, leaving the samples empty.
    /// </summary>
    public void Finish()
    {
        _pixelThread?.Join();
        if (_sampler is not null) _samples = _sampler.Stop();
    }

    /// <summary>
    /// Meaningful only after Finish, which fills in the samples; before that the list is empty and
    /// the report has a window of 0 and no CPU figures.
    /// </summary>
    public IndependentReport Reduce(ProbeReport probe) => ProcSampler.Reduce(_samples, probe, _pixel.AtMs, _pixel.ResolutionMs);
}

/// <summary>How an executable was made, read from its files: whether it is precompiled and how it collects.</summary>
public static class BuildInfo
{
    /// <summary>
    /// Gives one line for the console, such as the folder, "ReadyToRun" and the collector settings.
    /// A part whose file isn't there is left out without an error, so an executable without a .dll
    /// beside it is described by its folder alone.
    /// </summary>
    public static string Describe(string exe)
    {
        // The program's name holds dots (HoopSwing.Bare), so the files beside it are named by appending, not by
        // changing an extension.
        var stem = exe.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? exe[..^4] : exe;
        var dll = stem + ".dll";
        var config = stem + ".runtimeconfig.json";
        var parts = new List<string> { Path.GetDirectoryName(exe) ?? exe };
        if (File.Exists(dll)) parts.Add(IsReadyToRun(dll) ? "ReadyToRun" : "JIT only");
        if (File.Exists(config))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(config));
            // Returns the value as written in the JSON, or the fallback when the file doesn't set
            // it. The fallbacks carry "(default)", so the reader can tell a setting from its
            // absence; they are fixed texts, not asked of the runtime.
            string Setting(string name, string fallback) =>
                doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props) && props.TryGetProperty(name, out var v)
                    ? v.GetRawText() : fallback;
            parts.Add($"server GC {Setting("System.GC.Server", "false (default)")}");
            parts.Add($"concurrent GC {Setting("System.GC.Concurrent", "true (default)")}");
            parts.Add($"tiered PGO {Setting("System.Runtime.TieredPGO", "true (default)")}");
        }
        return string.Join(", ", parts);
    }

    private static bool IsReadyToRun(string dll)
    {
        using var stream = File.OpenRead(dll);
        using var pe = new PEReader(stream);
        // Precompiled code is announced by a non-empty managed native header in the assembly's CLI
        // header. A file without a CLI header gives null, and comparing null with 0 is false.
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}

/// <summary>
/// The outcome of one child process. TimedOut goes with an ExitCode of -1, set by Launch; Output
/// and Errors hold the complete text of the two streams.
/// </summary>
public sealed record RunResult(int ExitCode, bool TimedOut, double Seconds, string Output, string Errors)
{
    public string Describe()
    {
        // Prefers the error stream and falls back on standard output only when that is empty. The
        // last five non-empty lines keep a long log from flooding the list of failures.
        var tail = string.Join('\n', (Errors.Length > 0 ? Errors : Output).Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(5));
        return TimedOut ? $"stopped after {Seconds:0} s without finishing; last output:\n{tail}" : $"exit code {ExitCode}; last output:\n{tail}";
    }
}

/// <summary>The X server the runs draw on: an Xvfb of our own, stopped at the end, or one given on the command line.</summary>
public sealed class XDisplay : IDisposable
{
    /// <summary>
    /// Null when the display was given by the user, which is how Dispose knows to leave that server
    /// running.
    /// </summary>
    private readonly Process? _xvfb;

    private XDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static XDisplay Existing(string name) => new(name, null);

    /// <summary>Xvfb picks a free display number itself and tells it on stdout once it accepts clients.</summary>
    public static XDisplay StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Descriptor 1 is standard output, so the display number chosen by the server arrives on
        // the stream that is read below. The screen is tall enough for the 540x960 window.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process xvfb;
        try
        {
            xvfb = Process.Start(psi) ?? throw new BenchFailure("could not start Xvfb.");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new BenchFailure("Xvfb is not installed (Debian/Ubuntu: sudo apt-get install xvfb), or pass --display :N.");
        }
        // Read only to keep the pipe empty; warnings that filled it up would otherwise stall the
        // server in the middle of the benchmark.
        _ = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        // Covers two failures: no answer in time, and a server that ended at once, where the
        // stream closes and the line is null. The process is then stopped and released here, as no
        // XDisplay exists yet to do it.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
            throw new BenchFailure("Xvfb did not report a display within 15 s.");
        }
        // The server reports just the number, so "99" becomes the display name ":99" that clients
        // expect in DISPLAY.
        return new XDisplay(":" + line.Result.Trim(), xvfb);
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        // The server may have ended by itself, so it is killed only while it still runs. The wait
        // afterwards is limited to five seconds, so that a slow end can't hold up the runner.
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}
