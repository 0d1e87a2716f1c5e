/*
 * Checks how canvases and rect transforms turn anchors, pivots, offsets and scales into screen
 * rectangles, and how little of that work is repeated after a change. The early tests set up a few
 * rects and compare them with positions worked out by hand, in canvas units and in pixels, with y
 * growing upwards. The later ones count RectsLaidOut around single changes on a large canvas, then
 * compare piecemeal layout with a full one after random edits. Reading ScreenRect brings a stale
 * rect up to date, so many checks need no step between a change and its assertion.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>The toast strip, built in code the way its manager builds it.</summary>
    private static (GameObject Panel, Text Text) BuildToastOverlay()
    {
        var canvasGo = new GameObject("ToastCanvas_Loading");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 999;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        // A match of 0 takes the scale from the width alone: screen width / 800. The 600 of the
        // reference height then has no effect.
        scaler.MatchWidthOrHeight = 0f;
        canvasGo.AddComponent<GraphicRaycaster>();

        var panel = new GameObject("ToastPanel");
        panel.Transform.SetParent(canvasGo.Transform, false);
        var image = panel.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.6f);
        var rt = panel.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0.5f, 0.1f);
        rt.AnchorMax = new Vector2(0.5f, 0.1f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Both anchors are the same point, so SizeDelta is the full size: 400 by 80 canvas units,
        // centred by the pivot on that point.
        rt.SizeDelta = new Vector2(400, 80);
        rt.AnchoredPosition = Vector2.Zero;

        var textGo = new GameObject("ToastText");
        textGo.Transform.SetParent(panel.Transform, false);
        var text = textGo.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontSize = 28;
        text.Color = new Color(1f, 1f, 1f, 1f);
        var trt = textGo.GetComponent<RectTransform>()!;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        // With anchors at the parent's corners, zero offsets make the text rect equal to the
        // panel's, which the test checks and which lets MiddleCenter centre the text in the strip.
        trt.OffsetMin = Vector2.Zero;
        trt.OffsetMax = Vector2.Zero;
        return (panel, text);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    [InlineData(333, 777)]
    public void A_400_by_80_panel_at_0_5_0_1_on_a_width_matched_800_by_600_canvas_is_half_the_window_wide_at_10_percent_height(
        int width, int height)
    {
        using var ui = new UiFixture(540, 960);
        var (panel, text) = BuildToastOverlay();
        text.Value = "Ad is Loading...";
        ui.Host.Step();
        // The window is resized after the overlay was laid out once: the layout must follow.
        ui.Runtime.SetScreenSize(width, height);
        ui.Host.Step();

        var r = panel.GetComponent<RectTransform>()!.ScreenRect;
        // For a 540 by 960 window the scale is 540 / 800 = 0.675. The panel is then 400 × 0.675 =
        // 270 wide, half the window, and 80 × 0.675 = 54 high, with its centre at 0.1 × 960 = 96.
        Assert.Equal(width / 2f, r.Width, 3);
        Assert.Equal(width / 2f, r.Center.X, 3);
        Assert.Equal(0.1f * height, r.Center.Y, 3);
        Assert.Equal(80f * width / 800f, r.Height, 3);
        RectAssert.Near(r, text.RectTransform.ScreenRect);

        var drawn = ui.Draw();
        // Only the panel's image counts as a texture; the text comes back in its own list. Single
        // also fails if the strip were drawn twice after the resize.
        var strip = Assert.Single(drawn.Textures);
        RectAssert.Near(r, strip.Area);
        Assert.Equal(new Color(0f, 0f, 0f, 0.6f), strip.Color);
        Assert.Same(Texture.White, strip.Texture);
        var line = Assert.Single(drawn.Texts);
        Assert.Equal(28f * width / 800f, line.FontSize, 3);
        // Centred both ways inside the strip.
        Assert.Equal(r.Center.X, line.Position.X + line.Size.X / 2f, 2);
        // The line's position is its top left corner with y growing upwards, so half the height is
        // taken off here while half the width is added above.
        Assert.Equal(r.Center.Y, line.Position.Y - line.Size.Y / 2f, 2);
    }

    /// <summary>
    /// The scale is the width ratio to the power (1 − match) times the height ratio to the power
    /// match. At 400 by 1200 the ratios are 0.5 and 2, and with a match of 0.5 they cancel to 1,
    /// where a plain average would give 1.25. Constant pixel size ignores both ratios.
    /// </summary>
    [Theory]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 0f, 1600, 600, 2f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 1f, 1600, 600, 1f)]
    // The log average: half way between ×2 and ×1 is √2, not 1.5.
    [InlineData(UiScaleMode.ScaleWithScreenSize, 0.5f, 1600, 600, 1.41421356f)]
    [InlineData(UiScaleMode.ScaleWithScreenSize, 0.5f, 400, 1200, 1f)]
    [InlineData(UiScaleMode.ConstantPixelSize, 0.5f, 1600, 600, 1f)]
    public void The_scaler_blends_width_and_height_ratios_in_log_space(UiScaleMode mode, float match, int width, int height,
        float expectedScale)
    {
        using var ui = new UiFixture(width, height);
        var canvas = UiFixture.Canvas("c", reference: new Vector2(800, 600), match: match);
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = mode;
        var rt = UiFixture.Rect("box", canvas, Vector2.Zero, new Vector2(100, 50), pivot: Vector2.Zero);

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        RectAssert.Near(new Rect(0, 0, 100 * expectedScale, 50 * expectedScale), rt.ScreenRect);
        // CanvasRect is in units before scaling, so it stays 100 by 50 whatever the window, while
        // ScreenRect above grows with the scale.
        RectAssert.Near(new Rect(0, 0, 100, 50), rt.CanvasRect);
        // The canvas measures the screen in its own units: at scale √2, 1600 by 600 pixels become
        // about 1131.4 by 424.3. The wider tolerance allows for the rounding in that division.
        RectAssert.Near(new Vector2(width / expectedScale, height / expectedScale), canvas.Size, 1e-2f);
    }

    /// <summary>
    /// The anchor is at (400, 300) and the anchored position adds (50, 30), so the pivot lands on
    /// (450, 330). The lower left corner is that point less pivot × size: a pivot of (1, 1) gives
    /// 450 − 100 = 350 and 330 − 40 = 290.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 450f, 330f)]
    [InlineData(1f, 1f, 350f, 290f)]
    [InlineData(0.5f, 0f, 400f, 330f)]
    [InlineData(0.5f, 0.5f, 400f, 310f)]
    public void The_pivot_is_the_point_placed_at_the_anchor_plus_the_anchored_position(float px, float py, float x, float y)
    {
        using var ui = new UiFixture(800, 600);
        var canvas = UiFixture.Canvas("c");
        var rt = UiFixture.Rect("box", canvas, new Vector2(0.5f), new Vector2(100, 40), new Vector2(50, 30),
            new Vector2(px, py));

        RectAssert.Near(new Rect(x, y, 100, 40), rt.ScreenRect);
        // Rect is relative to the pivot, so its origin is minus the pivot's share of the size and
        // does not depend on where the box is placed.
        RectAssert.Near(new Rect(-px * 100, -py * 40, 100, 40), rt.Rect);
    }

    [Fact]
    public void Stretched_anchors_with_offsets_follow_the_parent_and_agree_with_size_and_position()
    {
        using var ui = new UiFixture(800, 600);
        var canvas = UiFixture.Canvas("c");
        var parent = UiFixture.Rect("parent", canvas, Vector2.Zero, new Vector2(400, 200), new Vector2(100, 50), Vector2.Zero);
        var child = UiFixture.Rect("child", parent, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // OffsetMin is measured from the parent's lower left corner and OffsetMax from its upper
        // right. The parent starts at (100, 50), so the child starts at (110, 70) and is 400 − 10
        // − 30 = 360 wide and 200 − 20 − 40 = 140 high. SizeDelta is the difference from the
        // parent's size, (−40, −60).
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        RectAssert.Near(new Rect(110, 70, 360, 140), child.ScreenRect);
        RectAssert.Near(new Vector2(-40, -60), child.SizeDelta);
        RectAssert.Near(new Vector2(10, 20), child.OffsetMin);
        RectAssert.Near(new Vector2(-30, -40), child.OffsetMax);

        // A parent that grows takes its stretched child along; the offsets stay.
        parent.SizeDelta = new Vector2(600, 300);
        RectAssert.Near(new Rect(110, 70, 560, 240), child.ScreenRect);

        // A horizontal band: stretched in x, fixed height at the top.
        var band = UiFixture.Rect("band", parent, Vector2.Zero, Vector2.Zero);
        band.AnchorMin = new Vector2(0, 1);
        band.AnchorMax = new Vector2(1, 1);
        band.Pivot = new Vector2(0.5f, 1);
        // On the stretched axis SizeDelta is added to the parent's width, 600 − 20 = 580; on the
        // other it is the height itself. The pivot at the top hangs the band from the parent's
        // upper edge, 50 + 300 = 350, so it begins at y 300.
        band.SizeDelta = new Vector2(-20, 50);
        RectAssert.Near(new Rect(110, 300, 580, 50), band.ScreenRect);
    }

    [Fact]
    public void Nested_rects_lay_out_inside_their_parents_and_a_parent_scale_scales_them_about_its_pivot()
    {
        using var ui = new UiFixture(1600, 1200);
        var canvas = UiFixture.Canvas("c", reference: new Vector2(800, 600));
        var outer = UiFixture.Rect("outer", canvas, new Vector2(0.5f), new Vector2(200, 100));
        var inner = UiFixture.Rect("inner", outer, new Vector2(1, 1), new Vector2(20, 10), new Vector2(-10, -5));
        // Between them an object with no rect Transform: its children lay out in the nearest rect above.
        var plain = new GameObject("plain");
        plain.Transform.SetParent(outer.Transform, false);
        var deep = UiFixture.Rect("deep", plain, Vector2.Zero, new Vector2(10, 10), pivot: Vector2.Zero);

        // Canvas scale 2: outer spans canvas (300..500, 250..350) → screen (600..1000, 500..700).
        RectAssert.Near(new Rect(600, 500, 400, 200), outer.ScreenRect);
        // The anchor is outer's upper right corner, canvas (500, 350). Less (10, 5) the centre is
        // (490, 345), so the 20 by 10 box starts at (480, 340), which doubles to (960, 680) on
        // screen.
        RectAssert.Near(new Rect(960, 680, 40, 20), inner.ScreenRect);
        RectAssert.Near(new Rect(480, 340, 20, 10), inner.CanvasRect);
        RectAssert.Near(new Rect(600, 500, 20, 20), deep.ScreenRect);
        Assert.Same(canvas, inner.Canvas);

        outer.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        RectAssert.Near(new Rect(500, 450, 600, 300), outer.ScreenRect);
        // Scaling happens about outer's centre, screen (800, 600). The inner centre was (980,
        // 690), so its distance (180, 90) grows to (270, 135) and it lands on (1070, 735), with
        // its size now 60 by 30.
        RectAssert.Near(new Rect(1040, 720, 60, 30), inner.ScreenRect);

        // Moving the child to another parent moves it on screen.
        inner.Transform.SetParent(canvas.Transform, false);
        // Keeping its local values, it now hangs from the canvas corner (1600, 1200) and loses
        // outer's factor of 1.5, so it is 40 by 20 again.
        RectAssert.Near(new Rect(1560, 1180, 40, 20), inner.ScreenRect);
    }

    [Fact]
    public void A_second_rect_transform_on_one_object_is_refused()
    {
        using var ui = new UiFixture();
        var go = new GameObject("w");
        // Adding an Image already gives the object a RectTransform, so the explicit one below is
        // the second.
        go.AddComponent<Image>();
        var ex = Assert.Throws<InvalidOperationException>(() => go.AddComponent<RectTransform>());
        Assert.Contains("already has a RectTransform", ex.Message);
        Assert.Single(go.GetComponents<RectTransform>());
    }

    /// <summary>A canvas of <paramref name="panels"/> rows of 20 images, and a badge with two children of its own.</summary>
    private static (UiFixture Ui, RectTransform Badge, RectTransform FirstPanel, RectTransform BadgeChild) BigCanvas(int panels)
    {
        // The fixture is handed back undisposed, so the caller has to dispose it. With 10 panels
        // the canvas holds 1 + 10 + 200 + 3 = 214 rects.
        var ui = new UiFixture(540, 960);
        var canvas = UiFixture.Canvas("c", reference: new Vector2(540, 960));
        RectTransform first = null!;
        for (int p = 0; p < panels; p++)
        {
            var panel = UiFixture.Widget<Image>("panel" + p, canvas, new Vector2(0.5f, (p + 0.5f) / panels), new Vector2(500, 40));
            first ??= panel.RectTransform;
            for (int i = 0; i < 20; i++)
                UiFixture.Widget<Image>("cell" + i, panel, new Vector2((i + 0.5f) / 20f, 0.5f), new Vector2(20, 20));
        }
        var badge = UiFixture.Widget<Image>("badge", canvas, new Vector2(0.5f), new Vector2(60, 60)).RectTransform;
        var child = UiFixture.Widget<Image>("dot", badge, new Vector2(1f), new Vector2(10, 10)).RectTransform;
        UiFixture.Widget<Image>("ring", badge, new Vector2(0.5f), new Vector2(70, 70));
        return (ui, badge, first, child);
    }

    [Fact]
    public void A_moving_widget_lays_out_its_own_subtree_and_nothing_else_of_a_large_canvas()
    {
        var (ui, badge, panel, dot) = BigCanvas(panels: 10);
        using var _ = ui;
        // This step and draw lay out the whole canvas once, so the counts below show only work
        // caused by later changes.
        ui.Host.Step();
        ui.Draw();

        for (int frame = 1; frame <= 30; frame++)
        {
            long before = ui.Ui.RectsLaidOut;
            // The badge's centre moves to x = 270 + 3 × frame at height 480. The dot sits on its
            // upper right corner, 30 further each way, so in frame 30 it is centred on (390, 510).
            badge.AnchoredPosition = new Vector2(frame * 3f, 0f);
            ui.Host.Step();
            var drawn = ui.Draw();
            Assert.Equal(3, ui.Ui.RectsLaidOut - before); // the badge and its two children, of 214 rects
            // What moved is drawn where it went, its children with it.
            RectAssert.Near(new Vector2(270 + frame * 3f + 30f, 480 + 30f), dot.ScreenRect.Center);
            Assert.Contains(drawn.Textures, c => c.Area == dot.ScreenRect);
        }

        long start = ui.Ui.RectsLaidOut;
        panel.SizeDelta = new Vector2(400, 40);
        ui.Draw();
        // The resized panel and its 20 cells, and no other row.
        Assert.Equal(21, ui.Ui.RectsLaidOut - start);

        start = ui.Ui.RectsLaidOut;
        ui.Draw();
        ui.Host.Step(5);
        Assert.Equal(0, ui.Ui.RectsLaidOut - start); // a still UI does no layout work at all
    }

    [Fact]
    public void Rects_laid_out_piecemeal_after_random_changes_match_a_layout_from_scratch()
    {
        using var ui = new UiFixture(640, 480);
        var canvas = UiFixture.Canvas("c", reference: new Vector2(800, 600));
        var rects = new List<RectTransform> { canvas.GetComponent<RectTransform>()! };
        // The fixed seed repeats the same tree and the same changes on each run, so a failure can
        // be reproduced.
        var rng = new System.Random(11);
        for (int i = 0; i < 40; i++)
        {
            var parent = rects[rng.Next(rects.Count)].GameObject;
            if (rng.Next(4) == 0)
            {
                // A plain object in between: the rects below it are laid out in the rect above it.
                var plain = new GameObject("plain" + i);
                plain.Transform.SetParent(parent.Transform, false);
                parent = plain;
            }
            rects.Add(UiFixture.Rect("r" + i, parent, new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()),
                new Vector2(rng.Next(10, 200), rng.Next(10, 200)), new Vector2(rng.Next(-50, 50), rng.Next(-50, 50))));
        }

        for (int op = 0; op < 400; op++)
        {
            // Index 0 is the canvas's own rect, which is left out of the changes but can still be
            // picked as a parent.
            var r = rects[1 + rng.Next(rects.Count - 1)];
            switch (rng.Next(6))
            {
                case 0: r.AnchoredPosition += new Vector2(rng.Next(-20, 20), rng.Next(-20, 20)); break;
                case 1: r.SizeDelta = new Vector2(rng.Next(0, 150), rng.Next(0, 150)); break;
                case 2: r.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble(), 1f); break;
                case 3: r.Pivot = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()); break;
                // The added amounts are not negative and the sum is capped at one on each axis,
                // which keeps the upper anchor from falling below the lower one.
                case 4: r.AnchorMax = Vector2.Min(Vector2.One, r.AnchorMin + new Vector2((float)rng.NextDouble(), 0.2f)); break;
                default:
                    var to = rects[rng.Next(rects.Count)];
                    // A target below r is skipped, because hanging r under its own descendant
                    // would close a loop. The second argument picks at random whether the world
                    // position is kept.
                    if (!to.Transform.IsChildOf(r.Transform)) r.Transform.SetParent(to.Transform, rng.Next(2) == 0);
                    break;
            }
            // Read some of them now, so that the next change meets a mix of laid-out and stale rects.
            for (int k = rng.Next(4); k > 0; k--) _ = rects[rng.Next(rects.Count)].ScreenRect;
            if (rng.Next(5) == 0) ui.Draw();
            if (op % 10 != 9) continue;

            var piecemeal = rects.Select(x => x.ScreenRect).ToArray();
            // The piecemeal rects must be in an array before this call. A lazy query would read
            // them after everything was marked stale, and the full layout would be compared with
            // itself.
            ui.Ui.MarkLayoutDirty();
            for (int i = 0; i < rects.Count; i++)
                RectAssert.Near(rects[i].ScreenRect, piecemeal[i]);
        }
    }
}
