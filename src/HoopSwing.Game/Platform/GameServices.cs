using HoopSwing.Cloud;
using HoopSwing.Engine;

namespace HoopSwing.Game.Platform;

/// <summary>
/// Where the game's behaviours find the services of the platform: the cloud client, the sign-in library, the
/// deployment settings and the device's own services (<see cref="IVpnChecker"/>, <see cref="IInstallTracker"/>,
/// <see cref="IAdvertisingId"/>, <see cref="INotificationPermission"/>, <see cref="IDeviceInfo"/>,
/// <see cref="IRewardedAdPlugin"/>, <see cref="IAttribution"/>). The composition root (the desktop host, or a
/// test) registers them with the runtime.
/// </summary>
public static class GameServices
{
    private static ServiceRegistry Registry => GameRuntime.Current.Services;

    public static CloudClient Cloud => Registry.Get<CloudClient>();

    public static IGoogleSignIn GoogleSignIn => Registry.Get<IGoogleSignIn>();

    public static GameSettings Settings => Registry.TryGet<GameSettings>() ?? DefaultSettings;

    private static readonly GameSettings DefaultSettings = new();

    public static T Get<T>() where T : class => Registry.Get<T>();

    public static T? TryGet<T>() where T : class => Registry.TryGet<T>();
}
