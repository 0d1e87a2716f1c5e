using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Ads;

/// <summary>What the attribution service was told.</summary>
public sealed class RecordingAttribution : IAttribution
{
    public bool IsInitialized { get; set; } = true;
    public List<string> CustomUserIds { get; } = new();
    public List<(string Platform, string Currency, double Amount)> Revenue { get; } = new();

    public void SetCustomUserId(string customUserId) => CustomUserIds.Add(customUserId);

    public void AdRevenue(string adPlatform, string currency, double amount) => Revenue.Add((adPlatform, currency, amount));
}

/// <summary>
/// A game whose first scene holds the ad manager and a toast strip, wired to the desktop's device services with
/// house ads that load at the next frame. "Next" brings a second manager along; "1" is a scene with something to
/// tap and the back-key handler, to see that the ad keeps both from the game.
/// </summary>
internal sealed class AdGame : IDisposable
{
    private readonly IDisposable _capture;

    /// <param name="loadSeconds">How long an ad takes to load; with <paramref name="onFrameClock"/> on the host's frame clock, else on the wall's.</param>
    /// <param name="plugin">An ad plug-in in place of the desktop's house ads.</param>
    public AdGame(AdSimulation mode = AdSimulation.Normal, bool debugBuild = true, IRewardedAdPlugin? plugin = null,
        double loadSeconds = 0, bool onFrameClock = false)
    {
        Log = new MemoryLogSink();
        _capture = Engine.Log.CaptureOnThisThread(Log);
        var scenes = new SceneRegistry()
            .Add("First", _ =>
            {
                FairbidPiece.AddFairbidManager();
                ToastPiece.AddToastManager();
                BackButtonPiece.AddBackButtonHandler();
            })
            .Add("Next", _ => FairbidPiece.AddFairbidManager())
            .Add(SceneNames.StartScene, _ => new GameObject("HomeMarker"))
            .Add(SceneNames.Game, _ =>
            {
                ToastPiece.AddToastManager();
                var canvas = Scenes.Ui.UiBuild.Canvas("GameCanvas", 0);
                var button = Scenes.Ui.UiBuild.Button(canvas, "FireButton", "Fire", Scenes.Ui.UiBuild.Centre, new Vector2(600, 600), Vector2.Zero, Color.White);
                button.OnClick.AddListener(() => Taps++);
            });
        Platform = new RecordingPlatform { IsDebugBuild = debugBuild };
        Host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Seed = 5, Platform = Platform });
        Host.Runtime.MakeCurrent();
        Settings = new GameSettings();
        Settings.Ads.LoadSeconds = loadSeconds;
        PlatformSettings = new DesktopPlatformSettings();
        PlatformSettings.Ads.Simulate = mode;
        Host.Runtime.Services.Set(Settings);
        Device = DesktopDevice.Install(Host.Runtime, Settings, PlatformSettings, new DesktopDeviceOptions { Clock = onFrameClock ? Host.Clock : null });
        if (plugin is not null) Host.Runtime.Services.Set(plugin);
        Attribution = new RecordingAttribution();
        Host.Runtime.Services.Set<IAttribution>(Attribution);
        Host.LoadScene("First");
        Host.Step(3);
    }

    public MemoryLogSink Log { get; }
    public HeadlessHost Host { get; }
    public RecordingPlatform Platform { get; }
    public GameSettings Settings { get; }
    public DesktopPlatformSettings PlatformSettings { get; }
    public DesktopDeviceServices Device { get; }
    public RecordingAttribution Attribution { get; }
    public int Taps { get; private set; }

    public FairbidManager Ads => FairbidManager.Instance ?? throw new InvalidOperationException("no ad manager");

    public IEnumerable<string> AdLines => Log.Messages.Where(m => m.StartsWith(FairbidManager.LogTag, StringComparison.Ordinal));

    /// <summary>Sends an answer as the ad plug-in would, by way of the main thread, and runs the frame that delivers it.</summary>
    public void Plugin(Action<IRewardedAdListener> answer)
    {
        IRewardedAdListener ads = Ads;
        Host.Runtime.MainThread.Post(() => answer(ads));
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        _capture.Dispose();
    }
}
