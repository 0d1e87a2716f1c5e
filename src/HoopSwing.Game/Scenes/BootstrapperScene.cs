/*
 * Builds the start-up screen in one pass and leaves its running to the components it attaches. The
 * loading bar and label are made first, because the progress handler is given both, and the
 * bootstrapper is then given that handler together with the retry panel's widgets. The service
 * objects are added last.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Scenes;

/// <summary>"Bootstrapper": the first scene, with the looping loading bar and its percentage label.</summary>
public static class BootstrapperScene
{
    public static void Build(SceneContext ctx)
    {
        SceneKit.Backdrop(ctx);
        var canvas = UiBuild.Canvas("BootCanvas", 0);
        SceneKit.Title(canvas, -520);

        var bar = UiBuild.Rect(canvas, "LoadingBar", new Vector2(0.5f, 0.3f), new Vector2(760, 44), Vector2.Zero);
        var track = bar.GameObject.AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.15f);
        var fillArea = UiBuild.Stretch(bar.GameObject, "FillArea", 6f);
        var fill = UiBuild.Stretch(fillArea.GameObject, "Fill");
        fill.GameObject.AddComponent<Image>().Color = UiBuild.Accent;
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider only displays progress: with interaction off, the player cannot drag the bar.
        slider.Interactable = false;
        slider.Transition = Transition.None;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // Centred 70 below the bar's anchor and 70 high, the label ends at 105; the retry panel
        // (430 high, centred at 336) starts at 121, so moving either can make them overlap.
        var percent = UiBuild.Text(canvas, "ProgressText", "0%", 44, new Vector2(0.5f, 0.3f), new Vector2(300, 70), new Vector2(0, -70));

        var loader = new GameObject("LoadingProgressHandler").AddComponent<LoadingProgressHandler>();
        loader.slider = slider;
        loader.progressText = percent;

        // Below the percentage label, so the stopped bar still reads "100%" above the reason it stopped.
        var retry = UiBuild.Rect(canvas, "RetryPanel", new Vector2(0.5f, 0.3f), new Vector2(960, 430), new Vector2(0, -336));
        retry.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        // Room for a cause that names a file path, wrapped over a few lines.
        var message = UiBuild.Text(retry.GameObject, "RetryMessage", "", 34, new Vector2(0.5f, 1f), new Vector2(900, 260), new Vector2(0, -150));
        // The message ends 280 below the panel's top and this button starts at 310, so a taller
        // message needs a taller panel.
        var retryButton = UiBuild.Button(retry.GameObject, "RetryButton", "Try again", new Vector2(0.5f, 0f), new Vector2(420, 100),
            new Vector2(0, 70), UiBuild.Accent);

        var boot = new GameObject("Bootstrapper").AddComponent<Bootstrapper>();
        boot.loadingAnimator = loader;
        boot.RetryPanel = retry.GameObject;
        boot.RetryButton = retryButton;
        boot.RetryMessage = message;
        // Hidden only once its contents are built and handed to the bootstrapper, whose direct
        // references still reach it while inactive.
        retry.GameObject.SetActive(false);

        AudioPiece.AddAudioManager();
        FairbidPiece.AddFairbidManager();
        TrackInstallPiece.AddTrackInstallInitializer();
        BackButtonPiece.AddBackButtonHandler();
        VpnPiece.AddVpnMonitor();
        UpdatePiece.AddAppUpdateManager();
    }
}
