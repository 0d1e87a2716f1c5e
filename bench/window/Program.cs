using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace HoopSwing.WindowBench;

/// <summary>
/// Builds both programs in Release, starts one Xvfb, runs the bare program and the game's scenes in turn under it
/// (several rounds, alternating, so drift in the machine hits both alike), reads the probe reports and prints
/// medians over the rounds with the game/bare ratios.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        RunnerOptions options;
        try
        {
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
            return new Runner(options).Run();
        }
        catch (BenchFailure e)
        {
            Console.Error.WriteLine($"window-bench: {e.Message}");
            return 1;
        }
    }
}

public sealed class BenchFailure(string message) : Exception(message);

public sealed record RunnerOptions
{
    public const string Usage = """
        usage: dotnet run -c Release --project bench/window -- [options]
          --runs N        rounds; each runs the bare program and every game scene once (default 5)
          --warmup N      frames left out before measuring (default 300)
          --frames M      frames measured per run (default 1200)
          --scenes A,B    game scenes to measure (default StartScene,sandbox,1; "1" is the game played by its bot)
          --timeout S     seconds a single run may take before it is stopped (default 120)
          --out DIR       where the probe reports go (default: a new folder under the system's temp folder)
          --display :N    use this X server instead of starting an Xvfb
          --no-build      use the Release builds already there
          --game PATH     measure this build of the game instead of src/HoopSwing.Desktop's Release build
          --capped        run both programs as players do, vsync on and held to the display's refresh, and compare
                          what the whole process costs (every thread, the GL driver's too) instead of uncapped frames
        """;

    public int Runs { get; init; } = 5;
    public int Warmup { get; init; } = 300;
    public int Frames { get; init; } = 1200;
    public string[] Scenes { get; init; } = ["StartScene", "sandbox", GameScene];

    /// <summary>The game scene; it is measured while the game's own bot plays it, so balls, effects and score move.</summary>
    public const string GameScene = "1";
    public int TimeoutSeconds { get; init; } = 120;
    public string? OutDir { get; init; }
    public string? Display { get; init; }
    public bool NoBuild { get; init; }
    public string? GamePath { get; init; }
    public bool Capped { get; init; }
    public bool Help { get; init; }

    public static RunnerOptions Parse(string[] args)
    {
        var o = new RunnerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Count(int min)
            {
                var name = args[i];
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{name} needs a whole number of at least {min} (got '{text}').");
                return n;
            }
            o = args[i] switch
            {
                "--runs" => o with { Runs = Count(1) },
                "--warmup" => o with { Warmup = Count(0) },
                "--frames" => o with { Frames = Count(1) },
                "--timeout" => o with { TimeoutSeconds = Count(1) },
                "--scenes" => o with { Scenes = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                "--out" => o with { OutDir = Value() },
                "--display" => o with { Display = Value() },
                "--no-build" => o with { NoBuild = true },
                "--game" => o with { GamePath = Path.GetFullPath(Value()) },
                "--capped" => o with { Capped = true },
                "-h" or "--help" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{args[i]}'."),
            };
        }
        return o;
    }
}

/// <summary>One program run's probe report, reduced to what the table shows.</summary>
public sealed record ProbeReport(
    double CpuMs, double CpuP95Ms, double WallMs, double WallP95Ms, double DrawCalls, double ResidentMb,
    double? FirstFrameMs, double? HomeMs, double? MeasureStartMs, double? MeasuredWallMs = null, double? ProcessCpuMs = null,
    int MeasuredFrames = 0)
{
    /// <summary>Cores kept busy by the whole process over the measured frames.</summary>
    public double? ProcessCores => MeasuredWallMs is > 0 and var wall && ProcessCpuMs is { } cpu ? cpu / wall : null;

    public double? FramesPerSecond => MeasuredWallMs is > 0 and var wall ? MeasuredFrames * 1000 / wall : null;

    public static ProbeReport Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        double Stat(string name, string stat) => root.GetProperty(name).GetProperty(stat).GetDouble();
        double? MarkMs(string name) =>
            root.TryGetProperty("marksMs", out var marks) && marks.TryGetProperty(name, out var v) ? v.GetDouble() : null;
        return new ProbeReport(
            Stat("mainThreadCpuMs", "median"), Stat("mainThreadCpuMs", "p95"),
            Stat("frameWallMs", "median"), Stat("frameWallMs", "p95"),
            Stat("drawCalls", "median"), Stat("residentMB", "median"),
            MarkMs("first drawn frame"), MarkMs("home"), MarkMs("measure start"),
            root.TryGetProperty("measuredWallMs", out var wall) ? wall.GetDouble() : null,
            root.TryGetProperty("processCpuMs", out var cpu) ? cpu.GetDouble() : null,
            root.GetProperty("measuredFrames").GetInt32());
    }
}

public sealed class Runner(RunnerOptions options)
{
    private const string BenchAccount = "bench@example.com";
    private const string BareName = "bare";

    private readonly string _root = FindRepoRoot();
    private readonly Dictionary<string, List<ProbeReport>> _reports = new();
    // Per round, so each game figure can be set against the bare program's of the same round.
    private readonly Dictionary<string, Dictionary<int, ProbeReport>> _byRound = new();
    private readonly List<string> _failures = [];

    public int Run()
    {
        var outDir = Path.GetFullPath(options.OutDir ?? Path.Combine(Path.GetTempPath(), $"hoopswing-window-bench-{DateTime.Now:yyyyMMdd-HHmmss}"));
        Directory.CreateDirectory(outDir);
        var bare = Executable("bench/HoopSwing.Bare", "HoopSwing.Bare");
        var game = options.GamePath ?? Executable("src/HoopSwing.Desktop", "HoopSwing.Desktop");
        if (!options.NoBuild)
        {
            Build("bench/HoopSwing.Bare/HoopSwing.Bare.csproj");
            if (options.GamePath is null) Build("src/HoopSwing.Desktop/HoopSwing.Desktop.csproj");
        }
        foreach (var exe in new[] { bare, game })
            if (!File.Exists(exe)) throw new BenchFailure($"{exe} is missing; build it with 'dotnet build -c Release' or drop --no-build.");

        bool gameInstrumented = GameHasProbe(game);
        using var display = options.Display is { } d ? XDisplay.Existing(d) : XDisplay.StartXvfb();
        Console.WriteLine($"Display {display.Name}; reports in {outDir}");
        Console.WriteLine($"{options.Runs} rounds, {options.Warmup} warm-up + {options.Frames} measured frames each, "
            + (options.Capped ? "vsync on and capped at the display's refresh." : "vsync off, uncapped."));
        if (!gameInstrumented)
            Console.WriteLine("NOTE: the game is not instrumented yet (its --help has no --probe): only the bare program is measured.");

        var dataDir = Path.Combine(outDir, "game-data");
        if (gameInstrumented) Seed(game, display, dataDir, outDir);

        for (int round = 1; round <= options.Runs; round++)
        {
            Measure(BareName, bare, [], display, outDir, round);
            if (!gameInstrumented) continue;
            foreach (var scene in options.Scenes)
                Measure(scene, game, GameArgs(dataDir, scene), display, outDir, round);
        }

        var table = Table(gameInstrumented) + RoundRatios();
        Console.WriteLine();
        Console.WriteLine(table);
        File.WriteAllText(Path.Combine(outDir, "results.md"), table);
        if (!gameInstrumented)
            Console.WriteLine("The game side is not instrumented (no --probe option yet): no game figures, no ratios.");
        foreach (var f in _failures) Console.WriteLine($"FAILED: {f}");
        return _failures.Count == 0 && _reports.ContainsKey(BareName) ? 0 : 1;
    }

    /// <summary>
    /// The figure the comparison turns on (the whole process's CPU when capped, the main thread's per frame when
    /// not), as the ratio game/bare of each round, with its median and range: drift of a shared machine moves both
    /// programs of a round alike, so the per-round ratios are steadier than the ratio of the medians.
    /// </summary>
    private string RoundRatios()
    {
        if (!_byRound.TryGetValue(BareName, out var bare)) return "";
        var (label, pick) = options.Capped
            ? ("process CPU (cores busy)", (Func<ProbeReport, double?>)(r => r.ProcessCores))
            : ("main-thread CPU per frame", r => r.CpuMs);
        var sb = new StringBuilder();
        foreach (var scene in options.Scenes)
        {
            if (!_byRound.TryGetValue(scene, out var game)) continue;
            var ratios = game.Where(g => bare.ContainsKey(g.Key))
                .Select(g => pick(g.Value) is { } v && pick(bare[g.Key]) is > 0 and var b ? v / b : (double?)null)
                .Where(r => r.HasValue).Select(r => r!.Value).Order().ToArray();
            if (ratios.Length == 0) continue;
            double median = ratios.Length % 2 == 1 ? ratios[ratios.Length / 2] : (ratios[ratios.Length / 2 - 1] + ratios[ratios.Length / 2]) / 2;
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene}: {label}, game/bare per round: median {median:0.00}x, range {ratios[0]:0.00}x-{ratios[^1]:0.00}x over {ratios.Length} rounds ({string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        }
        return sb.Length == 0 ? "" : Environment.NewLine + sb.ToString();
    }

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
        var probe = Path.Combine(outDir, "seed.json");
        // Through the boot and the sign-in, as a new player comes: the probe waits for the signed-in home screen.
        var result = Launch(game, [.. GameArgs(dataDir, "Bootstrapper"), .. ProbeArgs(probe, 0, 60)], display);
        if (result.ExitCode != 0 || !File.Exists(probe))
            throw new BenchFailure($"the seeding run of the game failed ({result.Describe()}).");
    }

    private string[] ProbeArgs(string path, int warmup, int frames) =>
        ["--probe", path, "--warmup", warmup.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            .. options.Capped ? Array.Empty<string>() : ["--no-vsync"]];

    private void Measure(string name, string exe, string[] args, XDisplay display, string outDir, int round)
    {
        var probe = Path.Combine(outDir, $"{Safe(name)}-{round}.json");
        Console.Write($"round {round}: {name,-12} ");
        var result = Launch(exe, [.. args, .. ProbeArgs(probe, options.Warmup, options.Frames)], display);
        if (result.ExitCode != 0 || !File.Exists(probe))
        {
            Console.WriteLine("failed");
            _failures.Add($"{name} round {round}: {result.Describe()}");
            return;
        }
        var report = ProbeReport.Read(probe);
        if (!_reports.TryGetValue(name, out var list)) _reports[name] = list = [];
        list.Add(report);
        if (!_byRound.TryGetValue(name, out var rounds)) _byRound[name] = rounds = [];
        rounds[round] = report;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cpu {report.CpuMs:0.000} ms, frame {report.WallMs:0.000} ms, process {report.ProcessCores:0.000} cores at {report.FramesPerSecond:0.0} fps, {report.DrawCalls:0} draws, first frame {report.FirstFrameMs:0} ms, {report.ResidentMb:0} MB ({result.Seconds:0.0} s)"));
        if (report.HomeMs is { } home && report.MeasureStartMs is { } start && start < home)
            Console.WriteLine($"  note: {name} measured from before its home mark");
    }

    private string Table(bool gameInstrumented)
    {
        var columns = new List<string> { BareName };
        if (gameInstrumented) columns.AddRange(options.Scenes);
        string frame = options.Capped ? "whole frame capped" : "whole frame uncapped";
        var rows = new (string Label, Func<ProbeReport, double?> Pick, string Format, double? Target)[]
        {
            ("process CPU, cores busy (all threads)", r => r.ProcessCores, "0.000", options.Capped ? 1.2 : null),
            ("frames per second", r => r.FramesPerSecond, "0.0", null),
            ("main-thread CPU per frame, median (ms)", r => r.CpuMs, "0.000", options.Capped ? null : 1.2),
            ("main-thread CPU per frame, p95 (ms)", r => r.CpuP95Ms, "0.000", null),
            ("GL draw calls per frame", r => r.DrawCalls, "0", 2.0),
            ($"{frame}, median (ms)", r => r.WallMs, "0.000", null),
            ($"{frame}, p95 (ms)", r => r.WallP95Ms, "0.000", null),
            ("start to first drawn frame (ms)", r => r.FirstFrameMs, "0", 2.0),
            ("start to home screen (ms)", r => r.HomeMs, "0", 2.5),
            ("resident memory (MB)", r => r.ResidentMb, "0.0", 1.4),
        };

        var sb = new StringBuilder();
        var header = new List<string> { "metric (median of runs)" };
        foreach (var c in columns)
        {
            int n = _reports.TryGetValue(c, out var l) ? l.Count : 0;
            header.Add(c == BareName ? $"bare ({n})" : $"game {c} ({n})");
            if (c != BareName) header.Add("ratio");
        }
        if (gameInstrumented) header.Add("target");
        var lines = new List<string[]> { header.ToArray() };
        foreach (var (label, pick, format, target) in rows)
        {
            var line = new List<string> { label };
            double? bare = Median(BareName, pick);
            foreach (var c in columns)
            {
                double? v = Median(c, pick);
                line.Add(v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "-");
                if (c == BareName) continue;
                line.Add(v is { } g && bare is > 0 and var b ? (g / b).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-");
            }
            if (gameInstrumented) line.Add(target is { } t ? $"<= {t.ToString("0.0#", CultureInfo.InvariantCulture)}x" : "");
            lines.Add(line.ToArray());
        }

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
                var cell = i < l.Length ? l[i] : "";
                sb.Append(i == 0 ? cell.PadRight(widths[i]) : cell.PadLeft(widths[i])).Append(" | ");
            }
            sb.Length--;
            sb.AppendLine();
            if (li == 0)
            {
                // Markdown alignment row: text left, figures right.
                sb.Append('|');
                for (int i = 0; i < cols; i++) sb.Append(i == 0 ? ":" + new string('-', widths[i] + 1) : new string('-', widths[i] + 1) + ":").Append('|');
                sb.AppendLine();
            }
        }
        return sb.ToString();
    }

    private double? Median(string name, Func<ProbeReport, double?> pick)
    {
        if (!_reports.TryGetValue(name, out var list)) return null;
        var values = list.Select(pick).Where(v => v.HasValue).Select(v => v!.Value).Order().ToArray();
        if (values.Length == 0) return null;
        int mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    private static string Safe(string name) => string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    private string Executable(string projectDir, string name) =>
        Path.Combine(_root, projectDir, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);

    private void Build(string project)
    {
        Console.WriteLine($"Building {project} (Release)...");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = _root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", "-c", "Release", "-nologo", "-v", "q", project }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BenchFailure("could not start dotnet.");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BenchFailure($"building {project} failed:\n{output.Result}{errors.Result}");
    }

    /// <summary>The game learns the probe's options in its own time; until then the runner says so.</summary>
    private static bool GameHasProbe(string game)
    {
        var psi = new ProcessStartInfo(game, "--help") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi) ?? throw new BenchFailure($"could not start {game}.");
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new BenchFailure($"{game} --help did not answer within 30 s.");
        }
        var help = output.Result;
        return help.Contains("--probe", StringComparison.Ordinal) && help.Contains("--no-vsync", StringComparison.Ordinal);
    }

    private RunResult Launch(string exe, string[] args, XDisplay display)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // The game would fit its window to the screen; the bare program's back buffer is 540x960, so is the game's.
        psi.Environment["HOOPSWING_Window__Width"] = "540";
        psi.Environment["HOOPSWING_Window__Height"] = "960";
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new BenchFailure($"could not start {exe}.");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(options.TimeoutSeconds * 1000);
        if (!exited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return new RunResult(exited ? p.ExitCode : -1, !exited, watch.Elapsed.TotalSeconds, output.Result, errors.Result);
    }

    private static string FindRepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "HoopSwing.slnx"))) return dir.FullName;
        throw new BenchFailure("run this from inside the HoopSwing checkout (HoopSwing.slnx not found above here).");
    }
}

public sealed record RunResult(int ExitCode, bool TimedOut, double Seconds, string Output, string Errors)
{
    public string Describe()
    {
        var tail = string.Join('\n', (Errors.Length > 0 ? Errors : Output).Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(5));
        return TimedOut ? $"stopped after {Seconds:0} s without finishing; last output:\n{tail}" : $"exit code {ExitCode}; last output:\n{tail}";
    }
}

/// <summary>The X server the runs draw on: an Xvfb of our own, stopped at the end, or one given on the command line.</summary>
public sealed class XDisplay : IDisposable
{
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
        _ = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
            throw new BenchFailure("Xvfb did not report a display within 15 s.");
        }
        return new XDisplay(":" + line.Result.Trim(), xvfb);
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}
