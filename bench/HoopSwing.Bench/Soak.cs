using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Bench;

/// <summary>
/// "--soak N": one headless game in one process, the bot playing run after run (it taps PLAY AGAIN on the game-over
/// screen) until N runs have ended. Any error line the game logs, or any exception, fails the soak; so does resident
/// memory after run N more than 10 % above what it was after run N/10.
/// </summary>
internal static class Soak
{
    private sealed class ErrorCounter : ILogSink
    {
        public int Errors;
        public string? First;
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            if (Interlocked.Increment(ref Errors) == 1) First = message;
        }
    }

    public static int Run(int runs)
    {
        var errors = new ErrorCounter();
        Log.SetSinks(errors);
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 1, Preferences = new PreferencesStore() });
        // The game as the desktop runs it: its cloud, sign-in and plug-ins (the house ad included), on a folder of
        // its own with no network tunnels, so the soak meets the same code paths a player does.
        var root = Directory.CreateTempSubdirectory("hoopswing-soak-").FullName;
        var interfaces = Directory.CreateDirectory(Path.Combine(root, "net")).FullName;
        using var services = HoopSwing.Desktop.GameServiceSetup.Install(host.Runtime, new HoopSwing.Desktop.GameServiceOptions
        {
            DeviceFolder = Directory.CreateDirectory(Path.Combine(root, "device")).FullName,
            CloudFolder = Directory.CreateDirectory(Path.Combine(root, "cloud")).FullName,
            Game = new HoopSwing.Game.Platform.GameSettings(),
            Platform = new HoopSwing.Desktop.Platform.DesktopPlatformSettings { NetworkInterfacesRoot = interfaces },
            // As the headless run is wired: the cloud's work and the plug-ins' timers follow the frames, so the soak
            // runs as fast as the machine allows and a seeded soak repeats.
            Worker = host.Work.Queue,
            Clock = host.Clock,
        }).Cloud;
        host.Outstanding = services.WhenIdle;
        host.LoadScene(SceneNames.Game);
        host.Step();
        Autoplay.Install();
        int checkpoint = Math.Max(1, runs / 10), ended = 0;
        long rssAtCheckpoint = 0, rss = 0;
        string last = SceneNames.Game;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (ended < runs)
        {
            host.Step();
            frames++;
            string scene = host.Runtime.ActiveScene.Name;
            if (scene == last) continue;
            last = scene;
            if (scene != SceneNames.GameOver) continue;
            ended++;
            if (ended % checkpoint == 0 || ended == runs)
            {
                rss = Resident();
                if (ended == checkpoint) rssAtCheckpoint = rss;
                Console.WriteLine($"run {ended,5}: {clock.Elapsed.TotalSeconds,6:0} s, {frames,9} frames, resident {rss / 1048576.0,7:0.0} MB, " +
                    $"managed {GC.GetTotalMemory(false) / 1048576.0,6:0.0} MB, {host.Runtime.RootObjects.Count} root objects, errors {errors.Errors}");
            }
        }
        double growth = (rss - rssAtCheckpoint) / (double)rssAtCheckpoint;
        bool flat = growth <= 0.10;
        Console.WriteLine($"soak: {runs} runs, {frames} frames in {clock.Elapsed.TotalSeconds:0} s; resident after run {checkpoint} " +
            $"{rssAtCheckpoint / 1048576.0:0.0} MB, after run {runs} {rss / 1048576.0:0.0} MB ({growth * 100:+0.0;-0.0} %); " +
            $"{errors.Errors} error lines{(errors.First is null ? "" : ", first: " + errors.First)}");
        return flat && errors.Errors == 0 ? 0 : 1;
    }

    private static long Resident()
    {
        // Collected first, so the figure is what the game keeps, not how far the collector let garbage pile up.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
