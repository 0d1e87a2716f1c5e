/*
 * Checks the bench's arithmetic and parsing on figures made up by hand, without starting a program
 * to measure. The first tests cover the options and the order of runs in a round, the next the
 * statistics over rounds, and the rest how /proc text and timed samples become figures per frame.
 * The sampler tests build a list of samples and a probe report, then pass both to Reduce, which
 * sets the process's use against the frames presented in the same stretch of time. A last class
 * checks how a program's runtime settings are found and described.
 */
using HoopSwing.WindowBench;

namespace HoopSwing.WindowBench.Tests;

public class RunnerTests
{
    /// <summary>
    /// The flags --build and --no-publish ask for the same mode, so giving both is no
    /// contradiction; --build with --no-build is one, and the next test expects it to be refused.
    /// </summary>
    [Theory]
    [InlineData(new string[0], BuildMode.Publish)]
    [InlineData(new[] { "--build" }, BuildMode.Build)]
    [InlineData(new[] { "--no-publish" }, BuildMode.Build)]
    [InlineData(new[] { "--no-build" }, BuildMode.Existing)]
    [InlineData(new[] { "--build", "--no-publish" }, BuildMode.Build)]
    public void Both_programs_are_published_unless_told_otherwise(string[] args, BuildMode mode) =>
        Assert.Equal(mode, RunnerOptions.Parse(args).Mode);

    /// <summary>
    /// In order: two modes that exclude each other, a count below one, a count that is no number,
    /// an option without its value, a list with nothing between its commas, and an unknown option.
    /// Each must throw rather than fall back to a default.
    /// </summary>
    [Theory]
    [InlineData("--build", "--no-build")]
    [InlineData("--runs", "0")]
    [InlineData("--runs", "three")]
    [InlineData("--frames")]
    [InlineData("--scenes", ",")]
    [InlineData("--publish-everything")]
    public void Contradictory_or_malformed_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => RunnerOptions.Parse(args));

    /// <summary>
    /// Rounds count from 1. Only the bare program changes ends here; the scenes keep the order they
    /// were given in.
    /// </summary>
    [Fact]
    public void The_bare_program_runs_first_in_odd_rounds_and_last_in_even_ones()
    {
        string[] scenes = ["StartScene", "1"];
        Assert.Equal(["bare", "StartScene", "1"], RunnerOptions.Order(1, scenes, "bare"));
        Assert.Equal(["StartScene", "1", "bare"], RunnerOptions.Order(2, scenes, "bare"));
        Assert.Equal(["bare", "StartScene", "1"], RunnerOptions.Order(3, scenes, "bare"));
    }

    [Fact]
    public void A_baseline_build_runs_beside_each_scene_and_the_games_turn_round_with_the_bare_program()
    {
        string[] scenes = ["StartScene", "1"];
        var options = RunnerOptions.Parse(["--baseline", "old/HoopSwing.Desktop"]);
        // A relative path is made absolute against the current directory while parsing.
        Assert.Equal(Path.GetFullPath("old/HoopSwing.Desktop"), options.BaselinePath);
        Assert.Equal(["bare", "StartScene", "base StartScene", "1", "base 1"],
            RunnerOptions.Order(1, RunnerOptions.GameOrder(1, scenes, baseline: true), "bare"));
        // GameOrder reverses the whole list in an even round, so each baseline now runs before its
        // scene; with the bare program moved to the end, round 2 is the exact mirror of round 1.
        Assert.Equal(["base 1", "1", "base StartScene", "StartScene", "bare"],
            RunnerOptions.Order(2, RunnerOptions.GameOrder(2, scenes, baseline: true), "bare"));
        // Without a baseline the scenes are not reversed, even in an even round.
        Assert.Equal(scenes, RunnerOptions.GameOrder(2, scenes, baseline: false));
    }

    /// <summary>
    /// An even count takes the mean of the middle two: 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5. With NaN
    /// dropped, 1, 5, 9 gives 5, and the count kept in the spread is 3, not 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.0 }, 3.0, 3.0, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 2.5, 1.0, 4.0)]
    [InlineData(new[] { 5.0, double.NaN, 1.0, 9.0 }, 5.0, 1.0, 9.0)] // a figure a run could not give is left out
    public void Spread_is_the_median_and_range_of_what_was_measured(double[] values, double median, double min, double max) =>
        Assert.Equal(new Spread(median, min, max, values.Count(double.IsFinite)), Spread.Of(values));

    [Fact]
    public void Ratios_pair_each_game_round_with_the_bare_round_it_ran_beside()
    {
        // Round 2 of the game failed and round 4 of the bare program is missing; round 3's bare figure is zero.
        var game = new Dictionary<int, double> { [1] = 2.0, [3] = 9.0, [4] = 5.0, [5] = 3.3 };
        var bare = new Dictionary<int, double> { [1] = 1.0, [2] = 1.0, [3] = 0.0, [5] = 3.0 };
        // Pairs are matched by round number, not by position. Only rounds 1 and 5 have both
        // figures and a divisor above zero: 2.0 / 1.0 = 2.0 and 3.3 / 3.0 = 1.1.
        var ratios = Spread.OfRatios(game, bare);
        Assert.NotNull(ratios);
        Assert.Equal(2, ratios.Value.Count);
        Assert.Equal(1.1, ratios.Value.Min, 9);
        Assert.Equal(2.0, ratios.Value.Max, 9);
        // With no pair at all the result is null, not a spread of zeros.
        Assert.Null(Spread.OfRatios(game, new Dictionary<int, double>()));
    }

    [Theory]
    // The name may hold spaces and parentheses; utime and stime are fields 14 and 15 (100 ticks a second here).
    [InlineData("1234 (HoopSwing (x) y) S 1 1234 1234 0 -1 4194560 9 0 0 0 170 30 0 0 20 0 40 0 884120 1 2", 2000)]
    [InlineData("77 (a) R 1 77 77 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 5 1 2\n", 0)]
    public void Cpu_time_is_read_after_the_program_name(string stat, double ms)
    {
        // The rows assume 100 ticks a second, so the expected value is scaled to this machine's
        // rate. In the first row 170 + 30 = 200 ticks make 2000 ms at 100 a second, but 800 ms at
        // 250.
        Assert.Equal(ms * 100 / BootClock.TicksPerSecond, ProcSampler.StatCpuMs(stat));
    }

    /// <summary>
    /// The number stands between the key's padding and the kB unit. A key that is missing gives -1,
    /// as for a process that has ended, so callers must not treat the result as a size unchecked.
    /// </summary>
    [Theory]
    [InlineData("Name:\tx\nVmHWM:\t  200100 kB\nVmRSS:\t  150000 kB\n", "VmRSS:", 150000)]
    [InlineData("Name:\tx\nVmHWM:\t  200100 kB\nVmRSS:\t  150000 kB\n", "VmHWM:", 200100)]
    [InlineData("Name:\tx\n", "VmRSS:", -1)]
    public void Memory_lines_are_read_from_status(string status, string key, long kb) =>
        Assert.Equal(kb, ProcSampler.StatusKb(status, key));

    [Fact]
    public void Outside_figures_cover_the_samples_inside_the_measured_frames_and_the_presents_between_them()
    {
        // Measured from 1000 ms to 2000 ms; samples every 100 ms from 900 ms, the process using 3 ms of CPU and
        // the main thread 0.5 ms every 1 ms of wall time; a present every 10 ms from 1005 ms.
        var samples = Enumerable.Range(0, 13)
            .Select(i => new ProcSample(900 + 100 * i, 3.0 * (900 + 100 * i), 0.5 * (900 + 100 * i), 1000 * (10 + i), 99_000))
            .ToList();
        // The last look came after the process ended: a zombie's status has no memory lines.
        samples.Add(new ProcSample(2200, 3 * 2100, 0.5 * 2100, -1, -1));
        double[] presents = [.. Enumerable.Range(0, 100).Select(i => 1005.0 + 10 * i)];
        var probe = Probe(measureStart: 1000, measureEnd: 2000, presents);

        var outside = ProcSampler.Reduce(samples, probe, firstPixelMs: 250, pixelResolutionMs: 5);

        Assert.Equal(1000, outside.WindowMs); // the samples at 1000 and 2000 ms
        Assert.Equal(100, outside.Frames);
        // Between the samples at 1000 and 2000 ms the process used 3000 ms of CPU and the main
        // thread 500 ms; over 100 frames that is 30 and 5 ms each.
        Assert.Equal(30, outside.ProcessCpuPerFrameMs!.Value, 9);
        Assert.Equal(5, outside.MainThreadCpuPerFrameMs!.Value, 9);
        Assert.Equal(100, outside.FramesPerSecond!.Value, 9);
        // Those samples hold 11000 to 21000 kB in steps of 1000, so the middle one is 16000;
        // dividing by 1024 turns kB into MB.
        Assert.Equal(16000 / 1024.0, outside.ResidentMb!.Value, 9); // median of the 11 samples from 1000 to 2000 ms
        // The closing sample's -1 must not be taken for the peak.
        Assert.Equal(99_000 / 1024.0, outside.PeakResidentMb!.Value, 9);
        Assert.Equal(250, outside.FirstPixelMs);
    }

    [Fact]
    public void A_run_the_samples_missed_gives_no_outside_cpu_rather_than_a_wrong_one()
    {
        // The process ended before a second sample fell inside its measured frames.
        var samples = new List<ProcSample> { new(900, 100, 10, 5000, 6000), new(1500, 400, 40, 5000, 6000) };
        // Only the sample at 1500 ms lies inside the window, and a difference needs two. Both
        // presents fall inside as well, yet they are not counted, since there is no CPU time to
        // set them against.
        var outside = ProcSampler.Reduce(samples, Probe(1000, 2000, [1100, 1200]), null, 5);
        Assert.Equal(0, outside.Frames);
        Assert.Null(outside.ProcessCpuPerFrameMs);
        Assert.Null(outside.MainThreadCpuPerFrameMs);
        Assert.Null(outside.FramesPerSecond);
    }

    /// <summary>
    /// The name is what stands between the first and the last parenthesis. Each run of digits
    /// becomes one #, so 14 gives a single mark and 2x10 gives #x#.
    /// </summary>
    [Theory]
    [InlineData("12 (llvmpipe-14) S 1", "llvmpipe-#")]
    [InlineData("13 (.NET TP Worker) S 1", ".NET TP Worker")]
    [InlineData("14 (a (b) 2x10) R 1", "a (b) #x#")]
    public void Threads_are_tallied_by_name_with_a_pool_s_numbers_taken_out(string stat, string group) =>
        Assert.Equal(group, ProcSampler.ThreadGroup(stat));

    [Fact]
    public void Thread_cpu_adds_up_a_pool_and_keeps_what_threads_started_or_ended_inside_the_window_used()
    {
        // Over 100 frames: pool thread 2 runs throughout, 3 starts inside the window, 4 ends inside it (its last
        // look inside the window counts), and 5 ran only before the window.
        static ProcSample At(double ms, params (int Tid, string Group, double Cpu)[] threads) =>
            new(ms, 0, 0, 1000, 1000) { Threads = threads.ToDictionary(t => t.Tid, t => new ThreadCpu(t.Group, t.Cpu)) };
        var samples = new List<ProcSample>
        {
            At(900, (1, "main", 0), (2, "pool-#", 0), (4, "pool-#", 0), (5, "gone", 0)),
            At(1000, (1, "main", 10), (2, "pool-#", 100), (4, "pool-#", 50), (5, "gone", 7)),
            At(1500, (1, "main", 20), (2, "pool-#", 150), (3, "pool-#", 30), (4, "pool-#", 80)),
            At(2000, (1, "main", 30), (2, "pool-#", 200), (3, "pool-#", 60)),
        };
        double[] presents = [.. Enumerable.Range(0, 100).Select(i => 1001.0 + 10 * i)];
        var threads = ProcSampler.Reduce(samples, Probe(1000, 2000, presents), null, 5).ThreadCpuPerFrameMs;
        Assert.Equal(0.2, threads["main"], 9);
        // Thread 2 used 200 - 100 = 100 ms. Thread 3 began inside the window, so its full 60
        // counts, and thread 4 used 80 - 50 = 30 up to its last look: 190 ms over 100 frames.
        Assert.Equal((100 + 60 + 30) / 100.0, threads["pool-#"], 9);
        // Its 7 ms were used before the sample at 1000 ms, so the group is still listed but with
        // nothing added.
        Assert.Equal(0, threads["gone"], 9);
    }

    /// <summary>
    /// Callers choose just the window and the presents. Wall time and frame count are worked out
    /// from these so that the report agrees with itself; the other figures are fixed, and no test
    /// here checks them.
    /// </summary>
    private static ProbeReport Probe(double measureStart, double measureEnd, double[] presents) =>
        new(CpuMs: 1, CpuP95Ms: 1, CpuMeanMs: 1, WallMs: 10, WallP95Ms: 10, DrawCalls: 1, Sprites: 78, ResidentMb: 100,
            PeakResidentMb: 110, FirstFrameMs: 240, FirstPresentedMs: 245, HomeMs: 240, MeasureStartMs: measureStart,
            MeasureEndMs: measureEnd, MeasuredWallMs: measureEnd - measureStart, ProcessCpuMs: 3000,
            MeasuredFrames: presents.Length, PresentsMs: presents);
}

public class BuildInfoTests
{
    [Fact]
    public void The_settings_are_read_beside_a_program_whose_name_holds_dots()
    {
        var dir = Directory.CreateTempSubdirectory("buildinfo-");
        try
        {
            // Taking .Bare for a file extension would lead to HoopSwing.runtimeconfig.json, where
            // concurrent GC is true, and the first assertion would fail.
            var exe = Path.Combine(dir.FullName, "HoopSwing.Bare");
            File.WriteAllText(exe, "");
            File.WriteAllText(exe + ".runtimeconfig.json",
                """{ "runtimeOptions": { "configProperties": { "System.GC.Concurrent": false, "System.Runtime.TieredPGO": true } } }""");
            // A stray HoopSwing.runtimeconfig.json must not be taken for it.
            File.WriteAllText(Path.Combine(dir.FullName, "HoopSwing.runtimeconfig.json"),
                """{ "runtimeOptions": { "configProperties": { "System.GC.Concurrent": true } } }""");

            var described = BuildInfo.Describe(exe);

            Assert.Contains("concurrent GC false", described, StringComparison.Ordinal);
            Assert.Contains("tiered PGO true", described, StringComparison.Ordinal);
            // Server GC is absent from the file, so it is reported with its default and marked as
            // such.
            Assert.Contains("server GC false (default)", described, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder is left behind.
            dir.Delete(recursive: true);
        }
    }
}
