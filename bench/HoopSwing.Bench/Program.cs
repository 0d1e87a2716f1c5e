using BenchmarkDotNet.Running;
using HoopSwing.Bench;
using HoopSwing.Engine;

// "--quick" prints the per-frame figures straight from a long headless run, in seconds instead of minutes.
if (args.Contains("--quick"))
{
    Quick.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(SandboxFrameBenchmark).Assembly).Run(args);

internal static class Quick
{
    public static void Run()
    {
        Log.SetSinks();
        using var host = SandboxRig.Create();
        var surface = new CountingSurface(540, 960);
        for (int i = 0; i < 600; i++) SandboxRig.FrameAndDraw(host, surface);
        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) SandboxRig.FrameAndDraw(host, surface);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double quads = surface.Quads / (double)(frames + 600), texts = surface.Texts / (double)(frames + 600);

        // The same scene with the fixed step pushed out of reach: everything but the physics library runs.
        host.Runtime.Time.FixedDeltaTime = 1e6f;
        for (int i = 0; i < 60; i++) SandboxRig.FrameAndDraw(host, surface);
        long nb = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) SandboxRig.FrameAndDraw(host, surface);
        long noPhysicsBytes = GC.GetAllocatedBytesForCurrentThread() - nb;

        var world = SandboxRig.CreateBareWorld();
        for (int i = 0; i < 100; i++) world.Step(0.02f);
        long wb = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++) world.Step(0.02f);
        long worldBytes = GC.GetAllocatedBytesForCurrentThread() - wb;

        Console.WriteLine($"sandbox frame: {sw.Elapsed.TotalMilliseconds / frames:0.0000} ms, {bytes / (double)frames:0.0} B allocated per frame (all code)");
        Console.WriteLine($"sandbox frame without physics steps: {noPhysicsBytes / (double)frames:0.0} B allocated per frame (the runtime's own code)");
        Console.WriteLine($"physics library alone: {worldBytes / 5000.0:0.0} B per 0.02 s step = {worldBytes / 5000.0 * 50 / 60:0.0} B per 1/60 s frame");
        Console.WriteLine($"drawn per frame: {quads:0} quads, {texts:0} texts");

        using var mix = UpdatePassRig.Create(updaters: 20, inert: 2000);
        var mixClock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) mix.Step();
        mixClock.Stop();
        Console.WriteLine($"frame of 20 updaters among 2000 inert components: {mixClock.Elapsed.TotalMilliseconds / frames:0.0000} ms");

        using var ui = UiLayoutRig.Create(widgets: 400);
        var uiSurface = new CountingSurface(540, 960);
        for (int i = 0; i < 600; i++) UiLayoutRig.FrameAndDraw(ui, uiSurface);
        long ub = GC.GetAllocatedBytesForCurrentThread();
        long laidOut = ui.Runtime.Ui.RectsLaidOut;
        var uiClock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) UiLayoutRig.FrameAndDraw(ui, uiSurface);
        uiClock.Stop();
        long uiBytes = GC.GetAllocatedBytesForCurrentThread() - ub;
        laidOut = ui.Runtime.Ui.RectsLaidOut - laidOut;
        Console.WriteLine($"UI frame, one widget moving on a canvas of 400: {uiClock.Elapsed.TotalMilliseconds / frames:0.0000} ms, " +
            $"{laidOut / (double)frames:0.0} rects laid out, {uiBytes / (double)frames:0.0} B allocated per frame");
    }
}
