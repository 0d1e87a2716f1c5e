/*
 * Checks when the VPN monitor looks for a VPN and which scene it then loads. VpnGame builds a
 * headless game whose network interfaces come from a fixture folder, so a test switches the VPN on
 * or off by adding or removing an interface. The monitor checks at its start, every three seconds
 * and on regaining focus; tests move time or focus and then read the active scene and the captured
 * log. A detected VPN leads to the VpnChecked scene, and its loss leads back to Bootstrapper.
 */
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Game.Tests.Guards;

/// <summary>
/// A game whose first scene holds the VPN monitor, on a machine described by a fixture folder. Frames last 0.25 s,
/// a step that adds up exactly, so a check due at 3.0 s falls on a known frame.
/// </summary>
internal sealed class VpnGame : IDisposable
{
    private readonly IDisposable _capture;

    public VpnGame()
    {
        Net = new NetworkFixture().Ordinary();
        Log = new MemoryLogSink();
        // Capture starts before the host is built, so lines logged during its construction are
        // kept as well.
        _capture = Engine.Log.CaptureOnThisThread(Log);
        var scenes = new SceneRegistry()
            .Add("Bootstrapper", _ => VpnPiece.AddVpnMonitor())
            .Add("Home", _ => new GameObject("HomeMarker"))
            .Add(SceneNames.VpnChecked, VpnCheckedScene.Build);
        Host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Seed = 5 }, frameTime: 0.25f);
        Host.Runtime.MakeCurrent();
        Settings = new GameSettings();
        // The root must point to the fixture before the device is installed, so that the checks
        // read the described machine and not the real one.
        PlatformSettings = new DesktopPlatformSettings { NetworkInterfacesRoot = Net.Root };
        Host.Runtime.Services.Set(Settings);
        DesktopDevice.Install(Host.Runtime, Settings, PlatformSettings);
    }

    public NetworkFixture Net { get; }
    public MemoryLogSink Log { get; }
    public HeadlessHost Host { get; }
    public GameSettings Settings { get; }
    public DesktopPlatformSettings PlatformSettings { get; }

    public string Scene => SceneManager.GetActiveScene().Name;

    public IEnumerable<string> MonitorLines => Log.Messages.Where(m => m.StartsWith("[VPNMonitor]"));

    /// <summary>
    /// This changes only the fixture. The game notices at its next check, so a test must advance
    /// time or regain focus afterwards.
    /// </summary>
    public void VpnOn() => Net.Add("tun0", 65534, up: true, tunDriver: true);

    public void VpnOff() => Net.Remove("tun0");

    public void Dispose()
    {
        // The host goes first, while the log capture and the fixture folder it may still use
        // exist.
        Host.Dispose();
        _capture.Dispose();
        Net.Dispose();
    }
}

public class VpnMonitorTests
{
    private const string Detected = "[VPNMonitor] VPN detected → Redirecting to VpnChecked scene";
    private const string Disconnected = "[VPNMonitor] VPN disconnected → Redirecting to Bootstrapper scene";

    [Fact]
    public void The_periodic_check_runs_when_the_timer_reaches_exactly_three_seconds()
    {
        using var game = new VpnGame();
        game.Host.LoadScene("Bootstrapper");
        game.Host.Step();                // first frame: the start check finds nothing; the timer is at 0.25
        game.Host.LoadScene("Home");
        game.VpnOn();
        // One frame has already run, so 11 x 0.25 = 2.75 s, the last frame before the check is
        // due.
        game.Host.Step(10);              // 2.75 s
        Assert.Equal("Home", game.Scene);
        Assert.Empty(game.MonitorLines);
        game.Host.Step();                // 3.00 s: greater-or-equal, so this frame checks
        Assert.Equal(SceneNames.VpnChecked, game.Scene);
        Assert.Equal([Detected], game.MonitorLines);

        // The timer starts again from 0: the VPN going away is seen at the next 3.0 s mark, not before.
        game.VpnOff();
        // Eleven frames again give 2.75 s; the twelfth reaches 3.0 s. A timer that kept a
        // remainder would check on another frame.
        game.Host.Step(11);
        Assert.Equal(SceneNames.VpnChecked, game.Scene);
        game.Host.Step();
        Assert.Equal("Bootstrapper", game.Scene);
        Assert.Equal([Detected, Disconnected], game.MonitorLines);
    }

    [Fact]
    public void Regaining_focus_checks_at_once_and_losing_it_does_nothing()
    {
        using var game = new VpnGame();
        game.Host.LoadScene("Bootstrapper");
        game.Host.Step();
        game.Host.LoadScene("Home");
        game.Host.Step();
        game.VpnOn();
        // Only 0.5 s have passed, so the timer cannot be the cause of a redirect. No frame runs
        // between the focus change and the assert, so the scene must change within SetFocus
        // itself.
        game.Host.SetFocus(false);
        Assert.Equal("Home", game.Scene);
        game.Host.SetFocus(true);
        Assert.Equal(SceneNames.VpnChecked, game.Scene);

        game.VpnOff();
        game.Host.SetFocus(false);
        game.Host.SetFocus(true);
        Assert.Equal("Bootstrapper", game.Scene);
        Assert.Equal([Detected, Disconnected], game.MonitorLines);
    }

    [Fact]
    public void A_VPN_on_at_start_blocks_at_once_and_while_it_stays_on_nothing_reloads_or_logs()
    {
        using var game = new VpnGame();
        game.VpnOn();
        game.Host.LoadScene("Bootstrapper");
        game.Host.Step();
        Assert.Equal(SceneNames.VpnChecked, game.Scene);
        long loadFrame = game.Host.Frames;
        // Loading the scene again would build a new Title object, so keeping this one lets the
        // test detect a reload.
        var blocked = GameObject.Find("Title");

        // Ten seconds are 40 frames and contain three periodic checks; the focus call adds
        // another. All of them find the VPN still on and must stay silent.
        game.Host.RunSeconds(10);
        game.Host.SetFocus(true);
        Assert.Equal([Detected], game.MonitorLines);
        Assert.Same(blocked, GameObject.Find("Title")); // the same scene, never loaded again
        Assert.True(game.Host.Frames > loadFrame + 30);

        game.VpnOff();
        // Any three seconds contain one periodic check, wherever the timer stands at this moment.
        game.Host.RunSeconds(3);
        Assert.Equal("Bootstrapper", game.Scene);
        Assert.Equal([Detected, Disconnected], game.MonitorLines);
        // The boot scene brought its own monitor along; it removed itself and the first one carries on.
        game.Host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<VPNMonitor>());
        // Proves that the surviving monitor still works after the trip through both scenes.
        game.VpnOn();
        game.Host.RunSeconds(3);
        Assert.Equal(SceneNames.VpnChecked, game.Scene);
    }

    [Fact]
    public void No_VPN_in_a_normal_scene_changes_nothing()
    {
        using var game = new VpnGame();
        game.Host.LoadScene("Bootstrapper");
        game.Host.Step();
        game.Host.LoadScene("Home");
        // Nine seconds bring three periodic checks, and the focus call below adds one more.
        game.Host.RunSeconds(9);
        game.Host.SetFocus(true);
        Assert.Equal("Home", game.Scene);
        // The runtime names each scene it loads; beyond that, nothing may be said.
        Assert.DoesNotContain(game.Log.Lines, l => !l.Message.StartsWith("Scene '", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_check_ends_that_check_only_and_checking_goes_on()
    {
        using var game = new VpnGame();
        var checker = game.Host.Runtime.Services.Get<IVpnChecker>();
        // Without the service the check throws. The checker is kept in a variable so that it can
        // be put back later.
        game.Host.Runtime.Services.Remove<IVpnChecker>();
        game.VpnOn();
        game.Host.LoadScene("Bootstrapper");
        game.Host.Step();
        game.Host.LoadScene("Home");
        game.Host.RunSeconds(3);

        Assert.Equal("Home", game.Scene);
        var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // The second error shows that the first failure did not stop the timer.
        Assert.Equal(2, errors.Count); // the first-frame check and the one at 3 s
        Assert.All(errors, e => Assert.Contains("No IVpnChecker service is registered with the game.", e));
        Assert.Contains("VPNMonitor.Start", errors[0]);
        Assert.Contains("VPNMonitor.Update", errors[1]);

        // The same monitor finds the restored service at its next check, so it must look the
        // service up again after a failure.
        game.Host.Runtime.Services.Set(checker);
        game.Host.RunSeconds(3);
        Assert.Equal(SceneNames.VpnChecked, game.Scene);
    }
}
