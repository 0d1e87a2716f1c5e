using HoopSwing.Desktop;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

/// <summary>
/// A running game allocates nothing on the main thread from one frame to the next: home, the game with the bot
/// shooting and scoring, game over. Wired as the desktop wires a player's game (the VPN check sampled off the main
/// thread, the cloud on its own threads), from the boot screen on. The physics library's own step is told apart
/// and left out (it makes small arrays for every pair of shapes it tests, which no setting avoids). On home and
/// game over so are frames that make or destroy components; in the game none are left out once each kind of event
/// has happened: its effects are reused, not built. Frames that run work posted by the cloud's threads (an answer
/// arriving) are left out everywhere: their timing is the machine's, not the game's.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hs-alloc-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly IDisposable _cloud;
    private readonly IDisposable _log;

    public FrameAllocationTests()
    {
        _log = Log.CaptureOnThisThread(new MemoryLogSink());
        var folders = new DataFolders(_root, "default");
        folders.Create();
        _host = new HeadlessHost(new RuntimeOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            Preferences = new PreferencesStore(folders.Device),
            Platform = new DesktopPlatform("alloc-device", start: null),
            Seed = 7,
        });
        var interfaces = Path.Combine(_root, "net");
        Directory.CreateDirectory(interfaces);
        _cloud = GameServiceSetup.Install(_host.Runtime, new GameServiceOptions
        {
            DeviceFolder = folders.Device,
            CloudFolder = folders.Cloud,
            Game = new GameSettings { SignInAs = "a@example.com" },
            Platform = new DesktopPlatformSettings { NetworkInterfacesRoot = interfaces, AdTrackingEnabled = false },
            Device = new DesktopDeviceOptions { VpnSampleInterval = DesktopVpnChecker.SampleInterval },
        }).Cloud;
    }

    public void Dispose()
    {
        _host.Dispose();
        _cloud.Dispose();
        _log.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames until the scene is up, sleeping a little so the cloud's threads answer; false after 20 s.</summary>
    private bool ReachScene(string scene)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_host.Runtime.ActiveScene.Name != scene)
        {
            if (DateTime.UtcNow > deadline) return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private sealed record Tally(int Frames, int Measured, int PhysicsSteps, long Bytes, int AllocatingFrames, List<string> Allocating, long DestroyedInScene);

    /// <summary>Runs frames while the scene stays, and adds up what the frames that build nothing allocated.</summary>
    private Tally Measure(int frames, bool skipBuilding = true)
    {
        var rt = _host.Runtime;
        string scene = rt.ActiveScene.Name;
        int measured = 0, steps = 0, allocatingFrames = 0;
        long bytes = 0, destroyed = rt.ComponentCounts.Destroyed;
        var allocating = new List<string>(16);
        double fixedBefore = rt.Time.FixedTimeExact;
        // Frames left out (an answer landing, a component built) are made up for, up to as many again, so a loaded
        // machine measures as many frames as a quiet one.
        for (int i = 0; measured < frames && i < 2 * frames && rt.ActiveScene.Name == scene; i++)
        {
            var counts = rt.ComponentCounts;
            long posted = rt.MainThread.RanCount;
            long library = rt.Physics.LibraryAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // A game over inside the window destroys the scene itself; what the scene destroyed while it ran is what counts.
            if (rt.ActiveScene.Name == scene) destroyed = rt.ComponentCounts.Destroyed;
            // An answer of the cloud's threads arriving is an event, whenever a loaded machine lets it land.
            if (rt.ActiveScene.Name != scene || rt.MainThread.RanCount != posted || skipBuilding && rt.ComponentCounts != counts) continue;
            long own = after - before - (rt.Physics.LibraryAllocatedBytes - library);
            measured++;
            bytes += own;
            if (own != 0) allocatingFrames++;
            if (own != 0 && allocating.Count < 10) allocating.Add($"frame {rt.Time.FrameCount}: {own} B");
        }
        steps = (int)Math.Round((rt.Time.FixedTimeExact - fixedBefore) / rt.Time.FixedDeltaTime);
        return new Tally(frames, measured, steps, bytes, allocatingFrames, allocating, destroyed);
    }

    [Fact]
    public void The_signed_in_home_screen_allocates_nothing_per_frame()
    {
        _host.LoadScene(SceneNames.Bootstrapper);
        Assert.True(ReachScene(SceneNames.StartScene));
        _host.Step(300); // its own start: the profile read, the offer and the buttons' first pictures
        var tally = Measure(600);
        Assert.True(tally.Measured >= 590, $"only {tally.Measured} frames measured");
        Assert.True(tally.Bytes == 0, $"{tally.Bytes} B over {tally.Measured} frames: {string.Join(", ", tally.Allocating)}");
    }

    [Fact]
    public void The_game_with_the_bot_reuses_its_effects_and_allocates_only_for_a_kind_of_event_seen_first()
    {
        _host.Runtime.Services.Get<GameSettings>().Autoplay = AutoplayMode.Precise;
        Autoplay.InstallIfWanted();
        var bot = EngineObject.FindObjectOfType<Autoplay>()!;
        _host.LoadScene(SceneNames.Bootstrapper);
        Assert.True(ReachScene(SceneNames.Game));
        // Shots, goals, landings, a ball back in the magazine and the plain restyle have all happened once.
        _host.Step(1200);
        Assert.Equal(SceneNames.Game, _host.Runtime.ActiveScene.Name);
        int shots = bot.Shots, score = RunRecord.Current.Score;
        long destroyedBefore = _host.Runtime.ComponentCounts.Destroyed;
        var tally = Measure(1500);
        Assert.True(bot.Shots - shots >= 2 && RunRecord.Current.Score > score,
            $"the window saw {bot.Shots - shots} shots and {RunRecord.Current.Score - score} points");
        Assert.True(tally.PhysicsSteps > 300 && tally.Measured > 400, $"{tally.PhysicsSteps} steps, {tally.Measured} frames measured");
        // Every shot's trail and every streak's effect comes off a ball again: kept, never destroyed. Only a
        // streak reached for the first time builds its effect.
        Assert.Equal(destroyedBefore, tally.DestroyedInScene);
        // What is left: a deferred call's first delegate for a method a behaviour never deferred before, a list
        // reaching a size it never had. Seen once each, never a frame in a hundred.
        Assert.True(tally.AllocatingFrames * 100 <= tally.Measured,
            $"{tally.AllocatingFrames} of {tally.Measured} frames allocated, {tally.Bytes} B: {string.Join(", ", tally.Allocating)}");
    }

    [Fact]
    public void Game_over_allocates_nothing_per_frame_while_it_waits_for_the_player()
    {
        _host.Runtime.Services.Get<GameSettings>().Autoplay = AutoplayMode.Precise;
        Autoplay.InstallIfWanted();
        _host.LoadScene(SceneNames.Bootstrapper);
        Assert.True(ReachScene(SceneNames.Game));
        // The bot stops once it is over, so the screen waits; its continue button is pressed only later.
        EngineObject.FindObjectOfType<Autoplay>()!.Enabled = false;
        EngineObject.FindObjectOfType<UImanager>()!.gameover();
        Assert.True(ReachScene(SceneNames.GameOver));
        _host.Step(120);
        var tally = Measure(600);
        Assert.True(tally.Measured >= 590, $"only {tally.Measured} frames measured");
        Assert.True(tally.Bytes == 0, $"{tally.Bytes} B over {tally.Measured} frames: {string.Join(", ", tally.Allocating)}");
    }
}
