/*
 * Checks the loading toast: how long it stays up, how its overlay is built and laid out, and that
 * one manager serves each scene. The constructor starts a headless host with two small scenes, and
 * Load opens one of them and hands back the current manager. Time passes only when a test steps
 * the host or runs it for some seconds, so the tests can look just before and just after a hide is
 * due. Log lines go to a memory sink, which the last test reads.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Boot;

namespace HoopSwing.Game.Tests.Boot;

public sealed class ToastTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _capture;

    public ToastTests()
    {
        // The capture starts before the host is built and Dispose ends it after the host, so lines
        // logged while the host starts or shuts down reach the sink too.
        _capture = Log.CaptureOnThisThread(_log);
        // TwoManagers adds the same piece twice in one load, which gives the duplicate test its
        // second manager.
        var scenes = new SceneRegistry()
            .Add("Home", _ => ToastPiece.AddToastManager())
            .Add("TwoManagers", _ => { ToastPiece.AddToastManager(); ToastPiece.AddToastManager(); });
        _host = new HeadlessHost(new RuntimeOptions { Scenes = scenes });
    }

    public void Dispose()
    {
        _host.Dispose();
        _capture.Dispose();
    }

    /// <summary>
    /// Opens a scene and runs one frame before reading the static Instance. A manager kept from an
    /// earlier Load is dead after the next one, so use the newest return value.
    /// </summary>
    private ToastManager_Loading Load(string scene = "Home")
    {
        _host.LoadScene(scene);
        _host.Step();
        return ToastManager_Loading.Instance!;
    }

    private static bool Shown(ToastManager_Loading t) => t.toastPanel!.ActiveSelf;

    /// <summary>
    /// The two timers overlap: the first toast would end at 3 s, the second at 1 + 3 = 4 s. The
    /// checks at 3.5 s and 4.1 s fall on either side of the second hide, so a wait left over from
    /// the first toast would fail the earlier one.
    /// </summary>
    [Fact]
    public void A_second_toast_a_second_later_replaces_the_first_and_lasts_its_own_three_seconds()
    {
        var toast = Load();
        toast.ShowToast("Ad is Loading...", 3f);
        _host.RunSeconds(1f);
        toast.ShowToast("Unlocking the offer!", 3f);
        Assert.True(Shown(toast));
        Assert.Equal("Unlocking the offer!", toast.toastText!.Value);

        _host.RunSeconds(2.5f); // 3.5 s after the first: its hide would have fired by now
        Assert.True(Shown(toast));
        Assert.Equal("Unlocking the offer!", toast.toastText.Value);

        _host.RunSeconds(0.6f); // 3.1 s after the second
        Assert.False(Shown(toast));
    }

    [Fact]
    public void HideToast_hides_at_once_and_its_cancelled_wait_never_hides_a_later_toast()
    {
        var toast = Load();
        toast.HideToast(); // nothing shown: nothing changes
        Assert.False(Shown(toast));

        // The first toast is shown for only three frames, so its 3 s wait is still pending when
        // HideToast is called. The check about 3.5 s later would catch that wait if it were still
        // running, while the second toast is only 2.5 s old.
        toast.ShowToast("Ad is Loading...", 3f);
        _host.Step(3);
        toast.HideToast();
        Assert.False(Shown(toast));

        _host.RunSeconds(1f);
        toast.ShowToast("Validation failed. Try again.", 3f);
        _host.RunSeconds(2.5f); // past the moment the first toast's hide was due
        Assert.True(Shown(toast));
        _host.RunSeconds(0.6f);
        Assert.False(Shown(toast));
    }

    [Fact]
    public void The_overlay_is_built_as_a_top_level_canvas_with_the_named_tree_and_starts_hidden()
    {
        var toast = Load();
        var canvasGo = GameObject.Find("ToastCanvas_Loading")!;
        Assert.Null(canvasGo.Transform.Parent);
        Assert.Same(toast.toastCanvas, canvasGo.GetComponent<Canvas>());
        Assert.Equal(999, toast.toastCanvas!.SortingOrder);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, toast.toastCanvas.RenderMode);
        var scaler = canvasGo.GetComponent<CanvasScaler>()!;
        Assert.Equal(UiScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(new Vector2(800, 600), scaler.ReferenceResolution);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.NotNull(canvasGo.GetComponent<GraphicRaycaster>());

        var panel = toast.toastPanel!;
        Assert.Equal("ToastPanel", panel.Name);
        Assert.Same(canvasGo.Transform, panel.Transform.Parent);
        Assert.False(panel.ActiveSelf);
        var image = panel.GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        Assert.Equal(new Color(0f, 0f, 0f, 0.6f), image.Color);
        var rt = panel.GetComponent<RectTransform>()!;
        // Both anchors are the same point, so the size delta is the panel's real size, 400 by 80
        // reference units, and the pivot puts its centre on that point.
        Assert.Equal((new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.5f), new Vector2(400, 80), Vector2.Zero),
            (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition));

        var text = toast.toastText!;
        Assert.Equal("ToastText", text.GameObject.Name);
        Assert.Same(panel.Transform, text.Transform.Parent);
        Assert.Equal((TextAnchor.MiddleCenter, 28, new Color(1f, 1f, 1f, 1f)), (text.Alignment, text.FontSize, text.Color));
        var trt = text.GetComponent<RectTransform>()!;
        // Anchors from zero to one with zero offsets stretch the text over the whole panel, which
        // is why the layout test can expect equal screen rectangles.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (trt.AnchorMin, trt.AnchorMax, trt.OffsetMin, trt.OffsetMax));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    [InlineData(333, 777)]
    public void The_strip_is_half_the_screen_wide_centred_with_its_centre_at_a_tenth_of_the_height(int width, int height)
    {
        var toast = Load();
        _host.Runtime.SetScreenSize(width, height);
        toast.ShowToast("Press back once again to exit the app", 3f);
        _host.Step();
        var r = toast.toastPanel!.GetComponent<RectTransform>()!.ScreenRect;
        // The scaler matches width alone against a reference of 800, so height plays no part in
        // the scale. At 1920 by 1080 it is 2.4: the strip is 400 * 2.4 = 960 wide and 80 * 2.4 =
        // 192 high, centred at (960, 108).
        float scale = width / 800f;
        Assert.Equal(width / 2f, r.Width, 2);
        Assert.Equal(80 * scale, r.Height, 2);
        Assert.Equal(width / 2f, r.Center.X, 2);
        Assert.Equal(height * 0.1f, r.Center.Y, 2);
        Assert.Equal(r, toast.toastText!.RectTransform.ScreenRect);
    }

    [Fact]
    public void A_second_manager_in_a_scene_removes_itself_and_the_next_scene_s_manager_takes_over()
    {
        var first = Load("TwoManagers");
        // One more frame lets the duplicate's removal finish before managers and canvases are
        // counted.
        _host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<ToastManager_Loading>());
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(includeInactive: true), c => c.GameObject.Name == "ToastCanvas_Loading");

        var next = Load("Home");
        Assert.NotSame(first, next);
        Assert.False(first.IsAlive);
        Assert.Same(next.toastCanvas, Assert.Single(EngineObject.FindObjectsOfType<Canvas>(includeInactive: true),
            c => c.GameObject.Name == "ToastCanvas_Loading"));

        // A caller that kept the old manager shows nothing and is told so.
        first.ShowToast("Ad is Loading...", 3f);
        // Calls on the dead manager must return without throwing, and the last check shows that
        // they are not passed on to the new scene's manager.
        first.HideToast();
        Assert.Contains(_log.Lines, l => l is (LogLevel.Warning, "[ToastManager_Loading] Toast UI is not initialized."));
        Assert.False(Shown(next));
    }
}
