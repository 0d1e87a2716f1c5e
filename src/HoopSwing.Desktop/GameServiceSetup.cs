using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Android;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
using HoopSwing.Game.Platform.SignIn;

namespace HoopSwing.Desktop;

/// <summary>Where one device keeps its data and what the build says about itself.</summary>
public sealed class GameServiceOptions
{
    /// <summary>The device profile's folder: saved sign-in, account history, offline cache.</summary>
    public required string DeviceFolder { get; init; }

    /// <summary>The embedded backend's folder.</summary>
    public required string CloudFolder { get; init; }

    public required GameSettings Game { get; init; }

    public CloudOptions Cloud { get; init; } = new();

    /// <summary>What the Android-side classes report about this installation (the build's own by default).</summary>
    public DesktopAndroidOptions? Android { get; init; }

    /// <summary>
    /// Where the cloud's and the plug-ins' work off the main thread runs: their own threads unless a host gives a
    /// queue (the headless run's, drained between frames).
    /// </summary>
    public Action<Action>? Worker { get; init; }

    /// <summary>Put around the transport the settings pick (tests put their faults between the game and the backend).</summary>
    public Func<ICloudTransport, ICloudTransport>? WrapTransport { get; init; }

    /// <summary>The clock the plug-ins' timers run on: the wall's unless a host runs its own time (the headless run).</summary>
    public TimeProvider? Clock { get; init; }
}

/// <summary>The services a running game has on this machine, installed into a runtime.</summary>
public sealed record InstalledGameServices(CloudClient Cloud, LocalGoogleSignIn SignIn, AndroidBridge Android);

/// <summary>
/// Gives a runtime everything the game reaches through its platform interfaces: the deployment settings, the
/// cloud client, the sign-in and the Android-side classes. The window, the headless run and the test rigs all
/// come through here, so a test game is wired exactly as a player's is.
/// </summary>
public static class GameServiceSetup
{
    /// <summary>Installs the services; the caller owns the returned cloud client and disposes it after the runtime.</summary>
    public static InstalledGameServices Install(GameRuntime runtime, GameServiceOptions options)
    {
        runtime.Services.Set(options.Game);
        var cloud = new CloudClient(new CloudClientSettings
        {
            MainThread = runtime.MainThread,
            DeviceFolder = options.DeviceFolder,
            Transport = options.WrapTransport is { } wrap ? wrap(OpenTransport(options)) : OpenTransport(options),
            Options = options.Cloud,
            Worker = options.Worker,
        });
        runtime.Services.Set(cloud);
        cloud.Messaging.NotificationsAllowed = () => options.Game.NotificationsAllowed;
        var signIn = new LocalGoogleSignIn(cloud, new AccountHistory(options.DeviceFolder), options.Game.SignInAs);
        runtime.Services.Set<IGoogleSignIn>(signIn);
        runtime.Services.Set<IAttribution>(Platform.DesktopAttribution.Start(options.DeviceFolder, options.Game));
        var androidOptions = options.Android ?? new DesktopAndroidOptions();
        if (options.Clock is { } clock && androidOptions.Clock is null) androidOptions = androidOptions with { Clock = clock };
        var android = DesktopAndroid.Install(runtime, options.Game, androidOptions);
        DesktopGoogleAdIdPlugin.Register(android, options.DeviceFolder, options.Game, options.Worker);
        runtime.Services.Set(DesktopInstallTracker.Register(android, options.DeviceFolder, options.Game, options.Clock));
        return new InstalledGameServices(cloud, signIn, android);
    }

    /// <summary>A server when Cloud:Endpoint names one, else the embedded backend in the data folder.</summary>
    private static ICloudTransport OpenTransport(GameServiceOptions options) =>
        string.IsNullOrWhiteSpace(options.Cloud.Endpoint)
            ? new InProcessTransport(options.CloudFolder, options.Cloud)
            : new HttpTransport(options.Cloud.Endpoint);
}
