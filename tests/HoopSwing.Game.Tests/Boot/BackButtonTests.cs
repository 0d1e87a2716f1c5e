/*
 * Presses the back key in a small set of named scenes and checks whether the app prompts, goes
 * home, quits or does nothing. Start loads the first scene, whose handler lives on through later
 * loads, and Back sends one press and steps the host. Time is counted in frames: at the usual 0.25
 * seconds each, six frames make the 1.5-second limit between two presses. Quits are read from the
 * recording platform and prompts from the toast.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Boot;

namespace HoopSwing.Game.Tests.Boot;

public sealed class BackButtonTests : IDisposable
{
    private const string Exit = "[BackButtonHandler] Exiting app from StartScene";

    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _capture;
    private readonly RecordingPlatform _platform = new();
    private HeadlessHost? _host;

    public BackButtonTests() => _capture = Log.CaptureOnThisThread(_log);

    public void Dispose()
    {
        // The host goes first so that lines it writes while closing are still captured.
        _host?.Dispose();
        _capture.Dispose();
    }

    /// <summary>The first scene holds the handler, which keeps itself; the home scene has its toast overlay.</summary>
    private HeadlessHost Start(float frameTime = 0.25f, bool homeHasToast = true)
    {
        var scenes = new SceneRegistry()
            .Add("Bootstrapper", _ => BackButtonPiece.AddBackButtonHandler())
            .Add("StartScene", _ => { if (homeHasToast) ToastPiece.AddToastManager(); BackButtonPiece.AddBackButtonHandler(); })
            .Add("LoginWithGoogle", _ => { })
            .Add("VpnChecked", _ => { })
            .Add("1", _ => { })
            .Add("MegaOffer", _ => { })
            .Add("GameOver", _ => { });
        _host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Platform = _platform }, frameTime);
        // This has to come before a test's own scene, because it creates the handler that outlives
        // the scene.
        _host.LoadScene("Bootstrapper");
        _host.Step();
        return _host;
    }

    private void Back(int framesAfter = 1)
    {
        // The frame that hears the press is included in framesAfter, so Back(8) followed by Back
        // puts the presses eight frames apart.
        _host!.PressKey(Key.Escape);
        _host.Step(framesAfter);
    }

    /// <summary>
    /// The text is compared as well, because the same toast also shows the ad-loading message.
    /// </summary>
    private bool ToastShown =>
        ToastManager_Loading.Instance is { } t && t.toastPanel!.ActiveSelf && t.toastText!.Value == BackButtonHandler.ExitPrompt;

    private int Exits => _log.Messages.Count(m => m == Exit);

    [Theory]
    [InlineData(0.25f, 4, true)]   // 1.0 s
    [InlineData(0.25f, 6, false)]  // exactly 1.5 s
    [InlineData(1f / 60f, 89, true)]
    [InlineData(1f / 60f, 90, false)] // 1.5 s of summed frame times
    public void Two_presses_on_the_home_screen_quit_only_when_less_than_one_and_a_half_seconds_apart(float frameTime, int frames, bool quits)
    {
        var host = Start(frameTime);
        host.LoadScene("StartScene");
        Back(); // the app is younger than 1.5 s: still only the prompt
        Assert.True(ToastShown);
        Assert.Equal(0, _platform.QuitRequests);

        // One frame has already run inside Back, so the presses end up exactly the given number of
        // frames apart. At 1/60 second, 89 frames make about 1.483 seconds and quit, while 90
        // reach the limit and do not.
        host.Step(frames - 1);
        Back();
        Assert.Equal(quits ? 1 : 0, _platform.QuitRequests);
        Assert.Equal(quits ? 1 : 0, Exits);
        Assert.True(quits || ToastShown);
    }

    [Fact]
    public void Presses_at_0_2_and_2_5_seconds_give_prompt_prompt_exit()
    {
        var host = Start();
        host.LoadScene("StartScene");
        // Eight frames make the app two seconds old, so the first press is not judged by the app's
        // short age.
        host.Step(8);
        Back(8);   // t = 0
        Assert.True(ToastShown);
        // Two seconds after the first press is too late to quit, so this press opens a new window.
        // The next comes 2.5 seconds after the first but only 0.5 after this one, and quits.
        Back(2);   // t = 2: a new first press
        Assert.Equal(0, _platform.QuitRequests);
        Assert.True(ToastShown);
        Back();    // t = 2.5
        Assert.Equal(1, _platform.QuitRequests);
        Assert.Equal(1, Exits);
    }

    [Theory]
    [InlineData("1", "[BackButtonHandler] Going back to StartScene from Game")]
    [InlineData("MegaOffer", "[BackButtonHandler] Going back to StartScene from MegaOffer")]
    [InlineData("GameOver", "[BackButtonHandler] Going back to StartScene from GameOver")]
    public void Back_on_the_game_offer_and_game_over_screens_goes_home_without_counting_towards_an_exit(string scene, string line)
    {
        var host = Start();
        host.LoadScene("StartScene");
        host.Step(8);
        host.LoadScene(scene);
        host.Step();
        Back();
        Assert.Equal("StartScene", SceneManager.GetActiveScene().Name);
        // Exactly one handler line means that going home did not also prompt or exit.
        Assert.Equal(line, Assert.Single(_log.Messages, m => m.StartsWith("[BackButtonHandler]")));

        // The handler came along from the first scene, and the home scene's own one removed itself.
        Assert.Single(EngineObject.FindObjectsOfType<BackButtonHandler>());
        // This press comes one frame, 0.25 seconds, after the one that went home. Had that one
        // counted, the app would quit here.
        Back();
        Assert.True(ToastShown);
        Assert.Equal(0, _platform.QuitRequests);
    }

    [Theory]
    [InlineData("Bootstrapper")]
    [InlineData("LoginWithGoogle")]
    [InlineData("VpnChecked")]
    public void Back_elsewhere_does_nothing(string scene)
    {
        var host = Start();
        host.LoadScene(scene);
        host.Step();
        // Two presses one frame apart would quit on the home screen.
        Back();
        Back(4);
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.Equal(0, _platform.QuitRequests);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("[BackButtonHandler]"));
    }

    [Fact]
    public void Without_a_toast_overlay_the_home_screen_warns_and_a_quick_second_press_still_quits()
    {
        var host = Start(homeHasToast: false);
        host.LoadScene("StartScene");
        Back();
        // The warning takes the place of the prompt, but the press is still remembered, so the one
        // below quits.
        Assert.Contains(_log.Lines, l => l is (LogLevel.Warning, "[BackButtonHandler] ToastManager_Loading not found!"));
        Assert.Equal(0, _platform.QuitRequests);
        Back();
        Assert.Equal(1, _platform.QuitRequests);
    }

    [Fact]
    public void Holding_the_back_key_counts_once()
    {
        var host = Start();
        host.LoadScene("StartScene");
        // Three held frames span 0.75 seconds, inside the limit, so counting each frame as a press
        // would quit.
        host.HoldKey(Key.Escape, true);
        host.Step(3);
        Assert.True(ToastShown);
        Assert.Equal(0, _platform.QuitRequests);
    }

    [Fact]
    public void The_quit_button_and_the_exit_action_quit_at_once_without_a_word()
    {
        var host = Start();
        var go = new GameObject("Buttons");
        // Called directly, with no earlier press and no prompt, and it neither waits nor logs.
        go.AddComponent<ApplicationQuitScript>().OnQuitButtonPressed();
        Assert.Equal(1, _platform.QuitRequests);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("[BackButtonHandler]"));
        // The runtime records the request too, besides passing it to the platform.
        Assert.True(host.Runtime.QuitRequested);
    }
}
