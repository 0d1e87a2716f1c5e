using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Android;

/// <summary>What the desktop's Android classes report about this installation.</summary>
public sealed class DesktopAndroidOptions
{
    /// <summary>The installed build's version code; the build's own unless a test pretends to be another build.</summary>
    public long? VersionCode { get; init; } = DesktopBuild.VersionCode;

    /// <summary>The system's network interfaces, where the VPN check asks for them; the machine's own by default.</summary>
    public Func<IEnumerable<NetworkLink>>? SystemNetworkLinks { get; init; }

    /// <summary>
    /// With an interval the VPN check answers from a sample of the interfaces taken that often off the main thread
    /// (what the game runs with); without one every call reads them (rigs that change the interfaces between calls).
    /// </summary>
    public TimeSpan? VpnSampleInterval { get; init; }

    /// <summary>The clock of the VPN sampler's timer; tests drive their own.</summary>
    public TimeProvider? VpnSampleClock { get; init; }
}

/// <summary>
/// Builds the Android bridge of the desktop: the classes the game reaches by name, implemented here. The composition
/// root registers it with <see cref="Install"/>; more desktop plug-ins can be added to the returned bridge.
/// </summary>
public static class DesktopAndroid
{
    public const string BuildVersionClass = "android.os.Build$VERSION";

    /// <summary>Builds the bridge and registers it as the runtime's <see cref="AndroidBridge"/> service.</summary>
    public static AndroidBridge Install(GameRuntime runtime, GameSettings settings, DesktopAndroidOptions? options = null)
    {
        var bridge = Create(runtime.MainThread, settings, options);
        runtime.Services.Set(bridge);
        return bridge;
    }

    public static AndroidBridge Create(MainThreadContext mainThread, GameSettings settings, DesktopAndroidOptions? options = null)
    {
        options ??= new DesktopAndroidOptions();
        var bridge = new AndroidBridge(mainThread);
        var activity = DesktopActivity.CreateActivity(settings, options.VersionCode);
        bridge.Register(DesktopActivity.PlayerClass(activity));
        // Read at every call, so a changed setting is what the next check sees.
        bridge.Register(new JavaClassDefinition(BuildVersionClass).StaticField("SDK_INT", () => settings.AndroidSdkInt));
        bridge.Register(DesktopVpnChecker.Create(settings, options.SystemNetworkLinks,
            sampleEvery: options.VpnSampleInterval, clock: options.VpnSampleClock));
        Ads.DesktopFairbidPlugin.Register(bridge, settings);
        DesktopNotificationPermission.Register(bridge, activity, settings);
        return bridge;
    }
}
