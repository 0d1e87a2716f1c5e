using HoopSwing.Desktop.Ads;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>What the desktop's device services report about this installation.</summary>
public sealed record DesktopDeviceOptions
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

    /// <summary>The clock of the VPN sampler's timer; tests drive their own (else <see cref="Clock"/>).</summary>
    public TimeProvider? VpnSampleClock { get; init; }

    /// <summary>
    /// The clock the services' timers run on (the house ad's load, the VPN sampler): the wall's unless a host runs
    /// time of its own, as the headless run does so that a seeded run repeats.
    /// </summary>
    public TimeProvider? Clock { get; init; }
}

/// <summary>The device services <see cref="DesktopDevice.Install"/> registered.</summary>
/// <param name="Ads">The house-ad network; none when the settings say this build has no ad plug-in.</param>
public sealed record DesktopDeviceServices(
    DesktopDeviceInfo Device,
    DesktopVpnChecker Vpn,
    DesktopNotificationPermission Notifications,
    DesktopFairbidPlugin? Ads);

/// <summary>
/// The device services that need nothing of a profile folder: what the device and the build say about themselves,
/// the VPN check, the notification permission and the house-ad network.
/// </summary>
public static class DesktopDevice
{
    /// <summary>Makes the services and registers each with the runtime under the game's interface.</summary>
    public static DesktopDeviceServices Install(GameRuntime runtime, GameSettings game, DesktopPlatformSettings settings,
        DesktopDeviceOptions? options = null)
    {
        options ??= new DesktopDeviceOptions();
        var services = new DesktopDeviceServices(
            new DesktopDeviceInfo(settings, options.VersionCode),
            new DesktopVpnChecker(settings, options.SystemNetworkLinks,
                sampleEvery: options.VpnSampleInterval, clock: options.VpnSampleClock ?? options.Clock),
            new DesktopNotificationPermission(settings),
            DesktopFairbidPlugin.Create(runtime.MainThread, game.Ads, settings.Ads, options.Clock));
        runtime.Services.Set<IDeviceInfo>(services.Device);
        runtime.Services.Set<IVpnChecker>(services.Vpn);
        runtime.Services.Set<INotificationPermission>(services.Notifications);
        if (services.Ads is { } ads) runtime.Services.Set<IRewardedAdPlugin>(ads);
        else runtime.Services.Remove<IRewardedAdPlugin>();
        return services;
    }
}
