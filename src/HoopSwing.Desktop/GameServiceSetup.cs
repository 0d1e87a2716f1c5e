using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Platform;
using HoopSwing.Desktop.Platform.SignIn;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop;

/// <summary>Where one device keeps its data and what the build says about itself.</summary>
public sealed class GameServiceOptions
{
    /// <summary>The device profile's folder: saved sign-in, account history, offline cache.</summary>
    public required string DeviceFolder { get; init; }

    /// <summary>The embedded backend's folder.</summary>
    public required string CloudFolder { get; init; }

    public required GameSettings Game { get; init; }

    /// <summary>What the desktop's own services read: the VPN check's interfaces, the house ads, the tracker.</summary>
    public DesktopPlatformSettings Platform { get; init; } = new();

    public CloudOptions Cloud { get; init; } = new();

    /// <summary>What the device services report about this installation (the build's own by default).</summary>
    public DesktopDeviceOptions? Device { get; init; }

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
public sealed record InstalledGameServices(
    CloudClient Cloud,
    IGoogleSignIn SignIn,
    DesktopDeviceServices Device,
    DesktopAdvertisingId AdvertisingId,
    DesktopInstallTracker InstallTracker);

/// <summary>
/// Gives a runtime everything the game reaches through its platform interfaces: the deployment settings, the
/// cloud client, the sign-in, the attribution service and the device services. The window, the headless run and the test rigs all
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
        cloud.Messaging.NotificationsAllowed = () => options.Platform.NotificationsAllowed;
        var signIn = ChooseSignIn(cloud, options);
        runtime.Services.Set<IGoogleSignIn>(signIn);
        runtime.Services.Set<IAttribution>(DesktopAttribution.Start(options.DeviceFolder, options.Platform));
        var deviceOptions = options.Device ?? new DesktopDeviceOptions();
        if (options.Clock is { } clock && deviceOptions.Clock is null) deviceOptions = deviceOptions with { Clock = clock };
        var device = DesktopDevice.Install(runtime, options.Game, options.Platform, deviceOptions);
        var advertisingId = new DesktopAdvertisingId(options.DeviceFolder, options.Platform, options.Worker);
        runtime.Services.Set<IAdvertisingId>(advertisingId);
        var tracker = new DesktopInstallTracker(options.DeviceFolder, options.Game, options.Platform, clock: options.Clock);
        runtime.Services.Set<IInstallTracker>(tracker);
        return new InstalledGameServices(cloud, signIn, device, advertisingId, tracker);
    }

    /// <summary>
    /// A server names the identity provider its players sign in with (Cloud:Oidc): the browser sign-in. Everywhere
    /// else, and for scripted runs (--sign-in-as, which a developer's server answers), the in-game account chooser
    /// and the backend's own identity provider.
    /// </summary>
    private static IGoogleSignIn ChooseSignIn(CloudClient cloud, GameServiceOptions options)
    {
        var oidc = options.Cloud.Oidc;
        bool server = !string.IsNullOrWhiteSpace(options.Cloud.Endpoint);
        if (server && oidc.IsConfigured && string.IsNullOrWhiteSpace(options.Game.SignInAs))
        {
            if (oidc.Problem() is { } problem) Log.Warning("Sign-in is not set up: " + problem);
            else Log.Info($"Players sign in at {oidc.Authority} (client {oidc.ClientId}) in the browser.");
            return new OidcSignIn(new OidcBrowserFlow(oidc, new BrowserLauncher(oidc.BrowserCommand)));
        }
        if (!server && oidc.IsConfigured)
            Log.Warning("Cloud:Oidc is set but Cloud:Endpoint is not: the embedded backend signs players in with its own accounts.");
        return new LocalGoogleSignIn(cloud, new AccountHistory(options.DeviceFolder), options.Game.SignInAs);
    }

    /// <summary>A server when Cloud:Endpoint names one, else the embedded backend in the data folder.</summary>
    private static ICloudTransport OpenTransport(GameServiceOptions options) =>
        string.IsNullOrWhiteSpace(options.Cloud.Endpoint)
            ? new InProcessTransport(options.CloudFolder, options.Cloud)
            : new HttpTransport(options.Cloud.Endpoint);
}
