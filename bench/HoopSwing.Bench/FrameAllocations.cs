using System.Diagnostics.Tracing;
using HoopSwing.Desktop;
using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Bench;

/// <summary>
/// The game as the desktop's headless run wires it (embedded backend, the cloud's work run between frames on the
/// main thread, the bot signing in and playing from the boot screen): the bytes the main thread allocates per
/// frame in each scene it passes through, split into the frame itself and the work between frames, and the types
/// the runtime's allocation sampling saw (one sample about every 100 KB, so rare types need a long run).
/// </summary>
internal static class FrameAllocations
{
    public static void Run(int frames)
    {
        Log.SetSinks();
        var root = Path.Combine(Path.GetTempPath(), "hs-alloc-" + Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(root, "default");
        folders.Create();
        try
        {
            var settings = new GameSettings { SignInAs = "a@example.com", Autoplay = AutoplayMode.Precise };
            using var host = new HeadlessHost(new RuntimeOptions
            {
                Scenes = GameScenes.CreateRegistry(),
                Preferences = new PreferencesStore(folders.Device),
                Platform = new HoopSwing.Desktop.Platform.DesktopPlatform("bench-device", start: null),
                Seed = 7,
            });
            var services = GameServiceSetup.Install(host.Runtime, new GameServiceOptions
            {
                DeviceFolder = folders.Device,
                CloudFolder = folders.Cloud,
                Game = settings,
                Device = new HoopSwing.Desktop.Platform.DesktopDeviceOptions { VpnSampleInterval = HoopSwing.Desktop.Platform.DesktopVpnChecker.SampleInterval },
                Worker = host.Work.Queue,
                Clock = host.Clock,
            });
            using var cloud = services.Cloud;
            host.Outstanding = cloud.WhenIdle;
            Autoplay.InstallIfWanted();
            host.LoadScene(GameScenes.DefaultStartScene);

            var perScene = new Dictionary<string, (long Frames, long FrameBytes, long BetweenBytes, long AllocatingFrames)>();
            var drawn = new Dictionary<string, (long Quads, double Pixels)>();
            var surface = new CountingSurface(540, 960);
            using var sampler = new AllocationSampler();
            for (int i = 0; i < frames && !host.Runtime.QuitRequested; i++)
            {
                string scene = host.Runtime.ActiveScene.Name;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                surface.Quads = 0;
                surface.Pixels = 0;
                WorldDrawing.Draw(host.Runtime, surface);
                host.Runtime.Ui.Draw(surface);
                // Warm-up: the first frames of a run build caches and pools.
                if (i < 600) continue;
                perScene.TryGetValue(scene, out var s);
                var d = drawn.GetValueOrDefault(scene);
                drawn[scene] = (d.Quads + surface.Quads, d.Pixels + surface.Pixels);
                perScene[scene] = (s.Frames + 1, s.FrameBytes + (b1 - b0), 0, s.AllocatingFrames + (b1 > b0 ? 1 : 0));
            }
            foreach (var (scene, s) in perScene)
                Console.WriteLine($"scene '{scene}': {s.Frames} frames, {s.FrameBytes / (double)Math.Max(1, s.Frames):0.0} B per frame, " +
                    $"{s.AllocatingFrames} frames allocated; {drawn[scene].Quads / (double)s.Frames:0} quads covering " +
                    $"{drawn[scene].Pixels / s.Frames / (540 * 960):0.00} screens of 540x960 a frame");
            foreach (var (type, count) in sampler.Counts.OrderByDescending(static kv => kv.Value).Take(40))
                Console.WriteLine($"  {count,6}  {type}");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Counts the runtime's allocation samples by the thread that allocated them and type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var type = at >= 0 ? e.Payload?[at] as string ?? "?" : "?";
            // Events arrive on a dispatching thread of their own; the writer's thread tells the main thread's apart.
            var key = $"thread {e.OSThreadId}: {type}";
            lock (Counts) Counts[key] = Counts.GetValueOrDefault(key) + 1;
        }
    }
}
