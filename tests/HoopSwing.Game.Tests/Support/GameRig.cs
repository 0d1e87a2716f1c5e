using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Support;

/// <summary>
/// A whole game headless: the game's scenes, a preferences store and a cloud client on their own temporary data
/// folder, and a log that the test reads. Two rigs on one data folder act as two devices on one backend.
/// </summary>
public sealed class GameRig : IDisposable
{
    private readonly bool _ownsRoot;
    private readonly IDisposable _logCapture;

    public GameRig(string? dataRoot = null, string profile = "default", CloudOptions? cloudOptions = null,
        GameSettings? settings = null, string? deviceId = null, SceneRegistry? scenes = null,
        DesktopPlatformSettings? platform = null)
    {
        _ownsRoot = dataRoot is null;
        Root = dataRoot ?? Path.Combine(Path.GetTempPath(), "hs-game-" + Guid.NewGuid().ToString("N"));
        Folders = new DataFolders(Root);
        Profile = profile;
        Directory.CreateDirectory(Folders.Device(profile));
        Log = new MemoryLogSink();
        _logCapture = Engine.Log.CaptureOnThisThread(Log);
        Platform = new RecordingPlatform { DeviceUniqueIdentifier = deviceId ?? "device-" + profile };
        Host = new HeadlessHost(new RuntimeOptions
        {
            Scenes = scenes ?? GameScenes.CreateRegistry(),
            Preferences = new PreferencesStore(Folders.Device(profile)),
            Platform = Platform,
            Seed = 11,
        });
        CloudOptions = cloudOptions ?? new CloudOptions { ChangePollMilliseconds = 50 };
        // The machine's own interfaces would make the game's VPN guard depend on the test machine: an empty folder
        // stands for a machine without tunnels unless a test brings its own.
        var interfaces = Path.Combine(Root, "net-" + profile);
        Directory.CreateDirectory(interfaces);
        Settings = settings ?? new GameSettings();
        PlatformSettings = platform ?? new DesktopPlatformSettings();
        if (PlatformSettings.NetworkInterfacesRoot == new DesktopPlatformSettings().NetworkInterfacesRoot) PlatformSettings.NetworkInterfacesRoot = interfaces;
        // Wired as the desktop wires a player's game; a test that scripts the sign-in replaces it.
        Cloud = HoopSwing.Desktop.GameServiceSetup.Install(Runtime, new HoopSwing.Desktop.GameServiceOptions
        {
            DeviceFolder = Folders.Device(profile),
            CloudFolder = Folders.Cloud,
            Game = Settings,
            Platform = PlatformSettings,
            Cloud = CloudOptions,
            WrapTransport = transport => new FaultyTransport(transport, Faults),
        }).Cloud;
    }

    public string Root { get; }
    public DataFolders Folders { get; }
    public string Profile { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public CloudClient Cloud { get; }
    public CloudOptions CloudOptions { get; }

    /// <summary>Faults between the game's cloud client and its backend, switched on and off while the game runs.</summary>
    public CloudFaults Faults { get; } = new();
    public GameSettings Settings { get; }
    public DesktopPlatformSettings PlatformSettings { get; }
    public MemoryLogSink Log { get; }
    public RecordingPlatform Platform { get; }

    public IEnumerable<string> Messages => Log.Messages;

    /// <summary>Runs frames until the task has completed; fails the test after five seconds of real time.</summary>
    public T Await<T>(Task<T> task)
    {
        Pump(task);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Pump(task);
        task.GetAwaiter().GetResult();
    }

    private void Pump(Task task)
    {
        // Generous, as only a failing call waits it out: a sign-in loads the token library and its key on first use,
        // which a machine busy with other suites can stretch past a few seconds.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The cloud call did not complete within 15 seconds.");
            Host.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames (sleeping a little between them so the backend's threads progress) until the condition holds. The
    /// bound only ends a wait that has failed: a full CI run on a loaded machine took 5 s for four sign-ins in a row.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, but game time never runs ahead of real time. For flows that race a real cloud
    /// call against a timer of game time: unpaced frames run game time many times faster than the clock, so a call
    /// slowed by a loaded machine would lose a race it wins in play.
    /// </summary>
    public bool RunUntilInRealTime(Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float start = Runtime.Time.GameTime;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            if (Runtime.Time.GameTime - start < clock.Elapsed.TotalSeconds) Host.Step();
            else Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The sign-in library as the desktop builds it; with an address, it signs in without the chooser.</summary>
    public Desktop.Platform.SignIn.LocalGoogleSignIn UseScriptedSignIn(string? signInAs = null)
    {
        var signIn = new Desktop.Platform.SignIn.LocalGoogleSignIn(Cloud, new Desktop.Platform.SignIn.AccountHistory(Folders.Device(Profile)), signInAs);
        Runtime.Services.Set<IGoogleSignIn>(signIn);
        return signIn;
    }

    /// <summary>Signs an account in to the cloud directly, as a finished earlier session would have left it.</summary>
    public CloudUser SignInDirectly(string email, string name = "Test Player", string photo = "")
    {
        var token = Await(Cloud.IssueLocalGoogleIdTokenAsync(new IdentityAccount(email, name, photo)));
        return Await(Cloud.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token)));
    }

    /// <summary>A backend of the operator's own on the rig's cloud folder, as the operator tool opens it beside the game.</summary>
    public CloudBackend OpenOperatorSide() => WaitHere(CloudBackend.OpenAsync(Folders.Cloud, CloudOptions));

    /// <summary>Does the operator's work on the rig's cloud between two frames of the game.</summary>
    public void Operator(Func<CloudAdmin, Task> work)
    {
        using var backend = OpenOperatorSide();
        WaitHere(work(backend.Admin));
    }

    public T Operator<T>(Func<CloudAdmin, Task<T>> work)
    {
        using var backend = OpenOperatorSide();
        return WaitHere(work(backend.Admin));
    }

    /// <summary>
    /// Waits on the test's thread without running frames. That thread is the game's main thread: the frames and the
    /// log this rig captures are bound to it, and an await would go on on another thread of the pool, so the
    /// operator's work between two frames is waited for here instead.
    /// </summary>
    public static T WaitHere<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static void WaitHere(Task task) => task.GetAwaiter().GetResult();

    public void Dispose()
    {
        Cloud.Dispose();
        Host.Dispose();
        _logCapture.Dispose();
        if (_ownsRoot)
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Stands in for the desktop's link opener and clipboard (a machine with or without a browser).</summary>
    public void UseLinkServices(ILinkOpener opener, IClipboard clipboard)
    {
        Runtime.Services.Set(opener);
        Runtime.Services.Set(clipboard);
    }
}
