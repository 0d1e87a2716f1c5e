/*
 * Picks one mode from the command line, runs it and stops. The modes are tested in a fixed order
 * and the first one found wins; with none of them, BenchmarkDotNet's switcher gets the arguments.
 * Quick serves --quick: it divides the time, allocated bytes and draw counts of long loops by
 * their frames. Its steps share one host and one surface per scene, so order matters: the draw
 * averages are taken before Breakdown adds to the counters, and the fixed step is changed last.
 */
using BenchmarkDotNet.Running;
using HoopSwing.Bench;
using HoopSwing.Engine;

// The pattern both tests for the option and keeps its index. The number after it is optional:
// missing, unreadable or not above zero gives the default, so --autoplay-stats --human makes 100
// runs. The modes below treat their numbers the same way.
if (Array.IndexOf(args, "--autoplay-stats") is >= 0 and var at)
{
    int runs = at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 100;
    // "--human [ms]": clicks land within that many ms of the moment (60 unless told), 250 ms after the swing resumes.
    float error = Array.IndexOf(args, "--human") is >= 0 and var hu
        ? (hu + 1 < args.Length && float.TryParse(args[hu + 1], out var ms) && ms > 0f ? ms : 60f) / 1000f : 0f;
    // The reaction delay comes only with --human: --human 80 passes 0.08 s of error and 0.25 s of
    // delay, and without the option both are 0.
    AutoplayStats.Run(runs, error, error > 0f ? 0.25f : 0f);
    return;
}

if (Array.IndexOf(args, "--soak") is >= 0 and var so)
{
    int runs = so + 1 < args.Length && int.TryParse(args[so + 1], out var n) && n > 0 ? n : 1000;
    // The return statements here carry no value, so the result reaches the shell through
    // Environment.ExitCode.
    Environment.ExitCode = Soak.Run(runs);
    return;
}

if (Array.IndexOf(args, "--shot-windows") is >= 0 and var sw)
{
    // Invariant culture, so 0.05 reads the same under a locale that writes a decimal comma.
    float step = sw + 1 < args.Length && float.TryParse(args[sw + 1], System.Globalization.CultureInfo.InvariantCulture, out var d) && d > 0f ? d : 0.1f;
    int phases = Array.IndexOf(args, "--phases") is >= 0 and var ph && ph + 1 < args.Length && int.TryParse(args[ph + 1], out var k) && k > 0 ? k : 4;
    ShotWindows.Run(step, phases);
    return;
}

if (Array.IndexOf(args, "--allocations") is >= 0 and var al)
{
    // FrameAllocations leaves its first 600 frames out of the per-scene figures, so a count of 600
    // or less prints no scene lines.
    int frames = al + 1 < args.Length && int.TryParse(args[al + 1], out var n) && n > 0 ? n : 20000;
    FrameAllocations.Run(frames);
    return;
}

// "--quick" prints the per-frame figures straight from a long headless run, in seconds instead of minutes.
if (args.Contains("--quick"))
{
    Quick.Run();
    return;
}
// The type serves only to name the assembly to search for benchmarks; args go on to
// BenchmarkDotNet's own command line.
BenchmarkSwitcher.FromAssembly(typeof(SandboxFrameBenchmark).Assembly).Run(args);

internal static class Quick
{
    public static void Run()
    {
        Log.SetSinks();
        using var host = SandboxRig.Create();
        var surface = new CountingSurface(540, 960);
        WarmUp(() => SandboxRig.FrameAndDraw(host, surface));
        surface.Quads = surface.Texts = 0;
        const int Frames = 6000;
        // Counts this thread's allocations only and does not drop when the collector runs, so the
        // difference is what the loop allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) SandboxRig.FrameAndDraw(host, surface);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double quads = surface.Quads / (double)Frames, texts = surface.Texts / (double)Frames;

        Breakdown(host, surface, Frames);

        // The same scene with the fixed step pushed out of reach: everything but the physics library runs.
        host.Runtime.Time.FixedDeltaTime = 1e6f;
        // Uncounted frames after the change. The fixed step is not put back, so a measurement that
        // needs physics on this host has to come before this point.
        for (int i = 0; i < 60; i++) SandboxRig.FrameAndDraw(host, surface);
        long nb = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) SandboxRig.FrameAndDraw(host, surface);
        long noPhysicsBytes = GC.GetAllocatedBytesForCurrentThread() - nb;

        var world = SandboxRig.CreateBareWorld();
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        long wb = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++) world.Step(0.02f);
        long worldBytes = GC.GetAllocatedBytesForCurrentThread() - wb;

        Console.WriteLine($"sandbox frame: {sw.Elapsed.TotalMilliseconds / Frames:0.0000} ms, {bytes / (double)Frames:0.0} B allocated per frame (all code)");
        Console.WriteLine($"sandbox frame without physics steps: {noPhysicsBytes / (double)Frames:0.0} B allocated per frame (the runtime's own code)");
        // A 0.02 s step runs 50 times a second against 60 frames, so 120 B per step would be 100 B
        // per frame.
        Console.WriteLine($"physics library alone: {worldBytes / 5000.0:0.0} B per 0.02 s step = {worldBytes / 5000.0 * 50 / 60:0.0} B per 1/60 s frame");
        Console.WriteLine($"drawn per frame: {quads:0} quads, {texts:0} texts");

        GameFrame(Frames);

        using var mix = UpdatePassRig.Create(updaters: 20, inert: 2000);
        var mixClock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) mix.Step();
        mixClock.Stop();
        Console.WriteLine($"frame of 20 updaters among 2000 inert components: {mixClock.Elapsed.TotalMilliseconds / Frames:0.0000} ms");

        using var ui = UiLayoutRig.Create(widgets: 400);
        var uiSurface = new CountingSurface(540, 960);
        WarmUp(() => UiLayoutRig.FrameAndDraw(ui, uiSurface));
        long ub = GC.GetAllocatedBytesForCurrentThread();
        // A running total, so the variable first holds the starting value and becomes the
        // difference after the loop.
        long laidOut = ui.Runtime.Ui.RectsLaidOut;
        var uiClock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) UiLayoutRig.FrameAndDraw(ui, uiSurface);
        uiClock.Stop();
        long uiBytes = GC.GetAllocatedBytesForCurrentThread() - ub;
        laidOut = ui.Runtime.Ui.RectsLaidOut - laidOut;
        Console.WriteLine($"UI frame, one widget moving on a canvas of 400: {uiClock.Elapsed.TotalMilliseconds / Frames:0.0000} ms, " +
            $"{laidOut / (double)Frames:0.0} rects laid out, {uiBytes / (double)Frames:0.0} B allocated per frame");
    }

    /// <summary>The game scene with three balls in flight: per-frame time, and allocations with and without the physics steps.</summary>
    private static void GameFrame(int frames)
    {
        using var host = GameSceneRig.Create();
        var surface = new CountingSurface(540, 960);
        WarmUp(() => SandboxRig.FrameAndDraw(host, surface));
        surface.Quads = surface.Texts = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) SandboxRig.FrameAndDraw(host, surface);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checks at the end of the loop that the load was the intended one: a ball counts if it
        // exists, is shown and is above -4.7. Fewer than 3 means the averages cover frames with
        // less in flight.
        int flying = 0;
        foreach (var name in new[] { "1", "2", "3" })
            if (GameObject.Find(name) is { } b && b.GetComponent<SpriteRenderer>()!.Enabled && b.Transform.Position.Y > -4.7f) flying++;
        Console.WriteLine($"game scene frame, 3 balls with effects: {sw.Elapsed.TotalMilliseconds / frames:0.0000} ms, {bytes / (double)frames:0.0} B allocated per frame (all code); " +
            $"{surface.Quads / (double)frames:0} quads, {surface.Texts / (double)frames:0} texts; {flying} balls still up in scene '{host.Runtime.ActiveScene.Name}'");
        foreach (var name in new[] { "1", "2", "3" })
        {
            var b = GameObject.Find(name)!;
            Console.WriteLine($"  ball {name}: at {b.Transform.Position}, {b.GetComponent<Rigidbody2D>()!.BodyType}, shown {b.GetComponent<SpriteRenderer>()!.Enabled}");
        }
        Breakdown(host, surface, frames);
        // At 60 frames a second, 6000 frames play 100 s, far short of 1e6, so no fixed step comes
        // due in the loop below.
        host.Runtime.Time.FixedDeltaTime = 1e6f;
        for (int i = 0; i < 60; i++) SandboxRig.FrameAndDraw(host, surface);
        long nb = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) SandboxRig.FrameAndDraw(host, surface);
        Console.WriteLine($"game scene frame without physics steps: {(GC.GetAllocatedBytesForCurrentThread() - nb) / (double)frames:0.0} B allocated per frame (our own code)");
    }

    /// <summary>
    /// Runs a frame until the JIT has had time to recompile the hot paths at full optimisation (it waits for a
    /// quiet spell of about 100 ms after the first calls): a few hundred frames take less than that, and would
    /// time the first-tier code instead.
    /// </summary>
    private static void WarmUp(Action frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        // Both limits must be met. At 0.1 ms a frame, 600 frames take 60 ms and the loop goes on
        // to about 15000; at 5 ms it stops at 600, after 3 s.
        while (n < 600 || clock.ElapsedMilliseconds < 1500) { frame(); n++; }
    }

    /// <summary>Where a sandbox frame's time and allocations go: the frame's passes, the world's and the UI's drawing,
    /// and the physics step split into the library's own World.Step and the runtime's work around it.</summary>
    private static void Breakdown(HeadlessHost host, CountingSurface surface, int frames)
    {
        var rt = host.Runtime;
        // One stopwatch, restarted for each pass, so no timing object is allocated inside the
        // measured spans.
        var clock = new System.Diagnostics.Stopwatch();
        double update = 0, world = 0, ui = 0;
        long updateBytes = 0, worldBytes = 0, uiBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step();
            update += clock.Elapsed.TotalMilliseconds;
            // Each reading closes one pass and opens the next, and is taken outside the timed
            // spans.
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            WorldDrawing.Draw(rt, surface);
            world += clock.Elapsed.TotalMilliseconds;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            rt.Ui.Draw(surface);
            ui += clock.Elapsed.TotalMilliseconds;
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            updateBytes += b1 - b0;
            worldBytes += b2 - b1;
            uiBytes += b3 - b2;
        }
        Console.WriteLine($"  update (all passes, physics included): {update / frames:0.0000} ms, {updateBytes / (double)frames:0.0} B per frame");
        Console.WriteLine($"  world drawing: {world / frames:0.0000} ms, {worldBytes / (double)frames:0.0} B per frame");
        Console.WriteLine($"  UI drawing: {ui / frames:0.0000} ms, {uiBytes / (double)frames:0.0} B per frame");

        // Steps of the sandbox's own world, taken between frames: the whole step, then the library's part alone.
        const int Steps = 3000;
        double whole = 0, library = 0;
        long wholeBytes = 0, libraryBytes = 0;
        for (int i = 0; i < Steps; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            // The whole step is timed first, then World.Step on a further step of its own, so each
            // turn moves the world on by 0.04 s. The two figures come from different steps, which
            // makes the gap between their averages an estimate of the runtime's share, not an
            // exact split.
            rt.Physics.Step(0.02f);
            whole += clock.Elapsed.TotalMilliseconds;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            rt.Physics.World.Step(0.02f);
            library += clock.Elapsed.TotalMilliseconds;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            wholeBytes += b1 - b0;
            libraryBytes += b2 - b1;
            // Runs at i = 0, 50, 100 and so on, 60 times in all, after the readings are taken, so
            // its cost is in neither average.
            if (i % 50 == 0) host.Step(); // keep the balls cycling through their drops
        }
        Console.WriteLine($"  physics step: {whole / Steps:0.0000} ms, {wholeBytes / (double)Steps:0.0} B; of which the library's " +
            $"World.Step alone {library / Steps:0.0000} ms, {libraryBytes / (double)Steps:0.0} B");
    }
}
