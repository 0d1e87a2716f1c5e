/*
 * Checks the desktop versions of the device services through the interfaces the game uses. The
 * first tests look at which services get registered, the next at how the device info, the
 * notification permission and the version code answer, and the last at how the simulated ad
 * network reports back. That last test drives the plug-in by hand: a listener is set, the SDK is
 * initialized, and the host is stepped so that queued answers are delivered. The nested Listener
 * records each answer with its thread.
 */
using HoopSwing.Cloud;
using HoopSwing.Desktop.Ads;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Devices;

/// <summary>The desktop's device services as the game reaches them, through its interfaces.</summary>
public class DeviceServicesTests
{
    [Fact]
    public void A_game_is_given_every_device_service_the_desktop_has()
    {
        using var rig = new GameRig();
        var services = rig.Runtime.Services;
        Assert.IsType<DesktopDeviceInfo>(services.Get<IDeviceInfo>());
        Assert.IsType<DesktopVpnChecker>(services.Get<IVpnChecker>());
        Assert.IsType<DesktopNotificationPermission>(services.Get<INotificationPermission>());
        Assert.IsType<DesktopFairbidPlugin>(services.Get<IRewardedAdPlugin>());
        Assert.IsType<DesktopAdvertisingId>(services.Get<IAdvertisingId>());
        Assert.IsType<DesktopInstallTracker>(services.Get<IInstallTracker>());
    }

    [Fact]
    public void A_build_without_the_ad_network_offers_no_ad_plugin()
    {
        // A bare host is used instead of the game rig, so the ad plug-in could only come from the
        // Install call below.
        using var host = new HeadlessHost();
        var settings = new DesktopPlatformSettings();
        // The simulation mode is set before Install, which decides from it whether to register a
        // plug-in at all.
        settings.Ads.Simulate = AdSimulation.Unavailable;
        var installed = DesktopDevice.Install(host.Runtime, new GameSettings(), settings);
        Assert.Null(installed.Ads);
        Assert.False(host.Runtime.Services.Has<IRewardedAdPlugin>());
    }

    [Fact]
    public void The_device_answers_from_the_settings_at_every_call_and_from_the_build()
    {
        // One settings object is shared by both services and changed halfway through, so an answer
        // copied at construction would show up as a stale 30 or a stale grant.
        var settings = new DesktopPlatformSettings { AndroidSdkInt = 30, NotificationsAllowed = true };
        // The version code is 4294967338, too large for 32 bits; cut down to an int it would read
        // 42, and the check below would fail.
        IDeviceInfo device = new DesktopDeviceInfo(settings, 0x1_0000_002AL);
        INotificationPermission permission = new DesktopNotificationPermission(settings);
        Assert.Equal(30, device.ApiLevel);
        Assert.True(permission.IsGranted());
        settings.AndroidSdkInt = 33;
        settings.NotificationsAllowed = false;
        // Asking for the permission does not grant it: the answer still follows
        // NotificationsAllowed, now false.
        permission.Request();
        Assert.Equal(33, device.ApiLevel);
        Assert.False(permission.IsGranted());
        Assert.Equal(0x1_0000_002AL, device.VersionCode);

        // With no version code there is no fallback number; the exception names the build property
        // that has to be set.
        var none = Assert.Throws<InvalidOperationException>(() => new DesktopDeviceInfo(settings, null).VersionCode);
        Assert.Contains("HoopSwingVersionCode", none.Message);
    }

    [Fact]
    public void The_installed_version_code_is_the_one_the_embedded_backend_publishes()
    {
        // Both come from the one build property; a drift would make every build look outdated or never prompt.
        Assert.NotNull(DesktopBuild.VersionCode);
        // The null check comes first because two missing codes would also compare equal.
        Assert.Equal(CloudOptions.BuildVersionCode, DesktopBuild.VersionCode);
        Assert.Equal(DesktopBuild.VersionCode, new DesktopDeviceOptions().VersionCode);
    }

    /// <summary>Notes what it heard, and on which thread; one answer makes it fail.</summary>
    private sealed class Listener : Behaviour, IRewardedAdListener
    {
        public List<(string What, int Thread)> Heard { get; } = new();

        /// <summary>
        /// Runs inside the callback, so the recorded id is that of the thread the answer was
        /// delivered on.
        /// </summary>
        private void Note(string what) => Heard.Add((what, Environment.CurrentManagedThreadId));

        public void OnSdkInitializedEvent(string? message) => Note("initialized " + message);
        public void OnAdLoadedCallback(string? placementId) => Note("loaded " + placementId);
        public void OnAdLoadFailedCallback(string? message) => Note("load failed " + message);
        public void OnAdDisplayedCallback(string? placementId) => Note("displayed " + placementId);
        public void OnAdClickedCallback(string? placementId) => Note("clicked " + placementId);
        /// <summary>
        /// This is the one callback that throws, and it does so without noting anything, so a
        /// failed show leaves no entry in Heard.
        /// </summary>
        public void OnAdShowFailed(string? message) => throw new InvalidOperationException("listener failed on " + message);
        public void onCompletion(string? placementId) => Note("completed " + placementId);
        public void OnAdHiddenCallback(string? placementId) => Note("hidden " + placementId);
        public void OnAdDisplayFailedCallback(string? message) => Note("display failed " + message);
        public void OnRewardedAdRevenuePaidEvent(string? data) => Note("revenue " + data);
        public void OnRequestStart(string? data) => Note("request " + data);
    }

    [Fact]
    public void The_ad_networks_answers_reach_the_listener_on_the_main_thread_at_a_following_frame_and_only_while_it_lives()
    {
        var log = new MemoryLogSink();
        using var capture = Log.CaptureOnThisThread(log);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 3 });
        host.Runtime.MakeCurrent();
        var settings = new GameSettings();
        // A short but real delay: the load answer depends on the clock and not on the number of
        // frames.
        settings.Ads.LoadSeconds = 0.05;
        // In this mode the show request is accepted and the refusal comes afterwards as a
        // callback, which reaches the throwing listener method.
        var houseAds = new DesktopAdSettings { Simulate = AdSimulation.ShowFails };
        var plugin = new DesktopFairbidPlugin(host.Runtime.MainThread, settings.Ads, houseAds);
        Assert.Throws<InvalidOperationException>(() => plugin.InitializeSdk("app", ["a", "b", "c"])); // nobody to answer yet
        var listener = new GameObject("Ads").AddComponent<Listener>();
        plugin.SetListener(listener);
        // Three placement ids are required; the two given here are rejected even though a listener
        // is now set.
        Assert.Throws<ArgumentException>(() => plugin.InitializeSdk("app", ["a", "b"]));

        plugin.InitializeSdk("app", ["a", "b", "c"]);
        // Answers are queued for the main thread, so the list stays empty until the next Step
        // delivers them.
        Assert.Empty(listener.Heard); // never inside the call
        host.Step();
        Assert.Equal(["initialized app"], listener.Heard.Select(h => h.What));
        // The load answers from a timer thread; it is heard on the main thread all the same.
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return listener.Heard.Count == 2; }, 5000));
        Assert.All(listener.Heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.Thread));
        Assert.Equal("loaded a", listener.Heard[1].What);

        // A failing listener loses that answer only.
        Assert.True(plugin.ShowRewardedAd("uid-1"));
        host.Step();
        // The request answer arrives before the refusal. It is still the last entry because the
        // refusal's callback threw, and the exception ended up in the log instead of escaping from
        // Step.
        Assert.Equal("request placement=a;user=uid-1", listener.Heard[^1].What);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("listener failed on a: the network refused to show the ad"));

        // Answers on their way to a listener that has gone are dropped with a warning.
        EngineObject.Destroy(listener.GameObject);
        host.Step();
        // The Listener object can still be read after its game object is destroyed, so an
        // unchanged count shows that nothing more was delivered.
        int heard = listener.Heard.Count;
        // The show is still accepted with the listener gone; only the answers are dropped, when
        // they come to be delivered.
        Assert.True(plugin.ShowRewardedAd("uid-1"));
        host.Step(2);
        Assert.Equal(heard, listener.Heard.Count);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == DesktopFairbidPlugin.LogTag + "An answer of the ad network found its listener gone.");
    }
}
