/*
 * Drives UI widgets through a headless game and checks what comes out: property values, screen
 * rectangles and the draw calls a recording surface collects. Each test builds a UiFixture before
 * its objects, sets properties, steps the host where input or time has to be taken in, then reads
 * a property or calls Draw, which returns a new list of calls. The expected numbers rest on
 * canvases without a reference resolution, where a unit is a pixel and y points up, and on text
 * that is half its font size wide per character and 1.25 times its size high per line.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The range is set before the value, so the input meets both bounds. NaN cannot be ordered
    /// against a bound and is expected at the minimum, here 10; with whole numbers 49.4 goes down
    /// to 49 and 49.6 up to 50, the maximum itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 50f, true, 49.4f, 49f)]
    [InlineData(0f, 50f, true, 49.6f, 50f)]
    [InlineData(10f, 20f, false, float.NaN, 10f)]
    // A range set backwards (a maximum below the minimum) holds the value at the minimum instead of throwing.
    [InlineData(5f, 2f, false, 3f, 5f)]
    public void The_value_is_held_in_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float input,
        float expected)
    {
        using var ui = new UiFixture();
        var slider = new GameObject("s").AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = input;
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// Builds a slider with a fill and a handle as its children and assigns them last, when all
    /// three rectangles exist. The caller sets the range and the value.
    /// </summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) BuildSlider(Component canvas)
    {
        // 200 × 20 with its bottom-left corner at (100, 100).
        var rt = UiFixture.Rect("slider", canvas, Vector2.Zero, new Vector2(200, 20), new Vector2(100, 100), Vector2.Zero);
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        // Anchors and size are all zero, so any area the fill shows later comes from the slider
        // moving its anchors.
        var fill = UiFixture.Rect("Fill", rt, Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        // The height of 0 is what the size adds to the anchored span. A handle that later measures
        // 20 px high has therefore been stretched by the slider over its own height, while the 10
        // px width stays its own.
        var handle = UiFixture.Rect("Handle", rt, Vector2.Zero, new Vector2(10, 0));
        handle.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void Setting_minimum_maximum_and_value_in_that_order_moves_the_fill_and_the_handle_and_notifies_changes()
    {
        using var ui = new UiFixture();
        var (slider, fill, handle) = BuildSlider(UiFixture.Canvas("c"));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Value = 80;
        // 80 of 0 to 100 is 0.8 of the 200 px track: the fill is 160 wide from x = 100, and the
        // handle is centred on the fill's end at 100 + 160 = 260.
        Assert.Equal(0.8f, slider.NormalizedValue, 5);
        RectAssert.Near(new Rect(100, 100, 160, 20), fill.ScreenRect);
        Assert.Equal(260f, handle.ScreenRect.Center.X, 3);
        Assert.Equal(20f, handle.ScreenRect.Height, 3);

        // A smaller maximum pulls the value down with it; setting the same value again is no change.
        slider.MaxValue = 50;
        slider.Value = 50;
        slider.SetValueWithoutNotify(10);
        // The 80 comes from the value setter and the 50 from the smaller maximum. The two range
        // setters at the start left the value where it was, the second 50 changes nothing and the
        // last call is silent, so none of them adds an entry.
        Assert.Equal([80f, 50f], changes);
        Assert.Equal(10f, slider.Value);

        // A filled image as the fill shows the value as its fill amount and keeps its own anchors.
        var image = fill.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        slider.Value = 25;
        // The maximum is still 50, so 25 gives a fill amount of 25 / 50 = 0.5.
        Assert.Equal(0.5f, image.FillAmount, 5);
    }

    /// <summary>
    /// The pointer's x along the 200 px track, which starts at x = 100, gives the value: (150 -
    /// 100) / 200 × 10 = 2.5, and 250 gives 7.5. A host step follows every pointer change so that
    /// the UI takes it in before the value is read.
    /// </summary>
    [Fact]
    public void Pressing_and_dragging_sets_the_value_from_the_pointer()
    {
        using var ui = new UiFixture();
        var (slider, _, _) = BuildSlider(UiFixture.Canvas("c"));
        slider.MaxValue = 10;
        var input = ui.Runtime.Input;

        input.SetPointer(new Vector2(150, 110), true);
        ui.Host.Step();
        Assert.Equal(2.5f, slider.Value, 4);

        input.SetPointer(new Vector2(250, 300), true); // dragging may leave the slider
        ui.Host.Step();
        Assert.Equal(7.5f, slider.Value, 4);

        // Far past the right end, 900 would work out at 40, so the value stops at the maximum of
        // 10. The button is then let go at the same point, which ends the drag before the clicks
        // below start new presses.
        input.SetPointer(new Vector2(900, 300), true);
        ui.Host.Step();
        Assert.Equal(10f, slider.Value);
        input.SetPointer(new Vector2(900, 300), false);
        ui.Host.Step();

        slider.WholeNumbers = true;
        // 66 px along the track is 3.3, rounded to 3. The later click at 290 would give 9.5 before
        // rounding, so a value that stays at 3 shows that the press was ignored.
        ui.Click(new Vector2(166, 110));
        Assert.Equal(3f, slider.Value);

        slider.Interactable = false;
        ui.Click(new Vector2(290, 110));
        Assert.Equal(3f, slider.Value);
    }
}

public class ImageTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_amount_is_held_within_0_and_1(float input, float expected)
    {
        using var ui = new UiFixture();
        var image = new GameObject("bar").AddComponent<Image>();
        image.FillAmount = input;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The rectangle is 200 × 100 at (100, 100) and a quarter of it is filled. Horizontally that is
    /// 50 px and 2 of the 8 columns; from origin 1 both start at the far side, at x = 100 + 150 =
    /// 250 and column 6. Vertically it is 25 px and 1 of the 4 rows, and origin 1 puts the strip at
    /// the top, y = 175, with row 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100f, 100f, 50f, 100f, 0, 0, 2, 4)]
    [InlineData(FillMethod.Horizontal, 1, 250f, 100f, 50f, 100f, 6, 0, 2, 4)]
    // Texture rows run from the top, so the bottom quarter of the picture is its last row.
    [InlineData(FillMethod.Vertical, 0, 100f, 100f, 200f, 25f, 0, 3, 8, 1)]
    [InlineData(FillMethod.Vertical, 1, 100f, 175f, 200f, 25f, 0, 0, 8, 1)]
    public void A_filled_image_crops_the_picture_and_its_rectangle_from_the_origin(FillMethod method, int origin,
        float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var image = UiFixture.Rect("bar", canvas, Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100), Vector2.Zero)
            .GameObject.AddComponent<Image>();
        // With 8 columns and 4 rows a quarter is a whole number of texels either way, so the
        // source rectangle can be compared exactly.
        image.Sprite = new Sprite("bar", new Texture("bar", 8, 4, new byte[8 * 4 * 4]));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;

        var call = Assert.Single(ui.Draw().Textures);
        RectAssert.Near(new Rect(x, y, w, h), call.Area);
        Assert.Equal(new RectInt(sx, sy, sw, sh), call.Source);

        // An empty fill gives no draw call at all rather than one of zero size. The amount is
        // still 0 when the type goes back to Simple, so the full source rectangle shows that this
        // type ignores it.
        image.FillAmount = 0f;
        Assert.Empty(ui.Draw().Textures);
        image.Type = ImageType.Simple;
        Assert.Equal(new RectInt(0, 0, 8, 4), Assert.Single(ui.Draw().Textures).Source);
    }

    /// <summary>
    /// A square picture in a 200 × 100 rectangle becomes 100 × 100, which leaves 100 px of width to
    /// share out. Pivot 0 leaves it all on the right, so the picture starts at x = 100; pivot 0.5
    /// puts 50 px on each side, so it starts at 150.
    /// </summary>
    [Fact]
    public void Preserving_the_aspect_fits_the_picture_inside_the_rectangle_by_the_pivot()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var image = UiFixture.Rect("icon", canvas, Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100), Vector2.Zero)
            .GameObject.AddComponent<Image>();
        image.Sprite = new Sprite("square", new Texture("square", 4, 4, new byte[4 * 4 * 4]));
        image.PreserveAspect = true;

        RectAssert.Near(new Rect(100, 100, 100, 100), Assert.Single(ui.Draw().Textures).Area);
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the middle would shift the rectangle, so the position moves by half
        // the size as well. The rectangle stays at (100, 100), and the picture's new place is due
        // to the pivot alone.
        image.RectTransform.AnchoredPosition = new Vector2(200, 150);
        RectAssert.Near(new Rect(150, 100, 100, 100), Assert.Single(ui.Draw().Textures).Area);
    }
}

public class TextTests
{
    private static Text Label(UiFixture ui, string s, Vector2 size, int fontSize = 10)
    {
        var canvas = UiFixture.Canvas("c");
        var text = UiFixture.Rect("label", canvas, Vector2.Zero, size, new Vector2(100, 100), Vector2.Zero)
            .GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = s;
        return text;
    }

    /// <summary>
    /// "one two three" is 13 characters, one too many, so the line breaks before "three". The 16
    /// letters have no space to break at and are split after the twelfth. In Overflow mode the
    /// width is not a limit and the text stays on one line.
    /// </summary>
    [Theory]
    // The recording surface measures 5 px a character at size 10: 12 characters fit in 60 px.
    [InlineData("one two three four", HorizontalWrapMode.Wrap, new[] { "one two", "three four" })]
    [InlineData("first\nsecond", HorizontalWrapMode.Wrap, new[] { "first", "second" })]
    [InlineData("abcdefghijklmnop", HorizontalWrapMode.Wrap, new[] { "abcdefghijkl", "mnop" })]
    [InlineData("one two three four", HorizontalWrapMode.Overflow, new[] { "one two three four" })]
    [InlineData("short", HorizontalWrapMode.Wrap, new[] { "short" })]
    public void Lines_break_at_line_breaks_and_wrap_inside_the_width(string s, HorizontalWrapMode mode, string[] expected)
    {
        using var ui = new UiFixture();
        var text = Label(ui, s, new Vector2(60, 200));
        text.HorizontalOverflow = mode;
        Assert.Equal(expected, ui.Draw().Texts.Select(t => t.Text));
    }

    /// <summary>
    /// "back once to exit it" wraps greedily to 12 and 7 characters. Ten is the narrowest width
    /// that still gives two lines, and it yields 9 and 10. "Press back again to exit" needs three
    /// lines even at full width, and balancing leaves its breaks alone.
    /// </summary>
    [Theory]
    // 12 characters a line: greedy wrapping leaves the last word alone; balanced, the lines come out even and
    // no more of them. A no-break space holds a number to its unit.
    [InlineData("Press to exit the app", false, new[] { "Press to", "exit the app" })]
    [InlineData("Press back again to exit", false, new[] { "Press back", "again to", "exit" })]
    [InlineData("Press back again to exit", true, new[] { "Press back", "again to", "exit" })]
    [InlineData("back once to exit it", false, new[] { "back once to", "exit it" })]
    [InlineData("back once to exit it", true, new[] { "back once", "to exit it" })]
    [InlineData("play it for 2\u00A0minutes", false, new[] { "play it for", "2\u00A0minutes" })]
    [InlineData("abcdefghijklmnop", true, new[] { "abcdefgh", "ijklmnop" })]
    public void Balanced_lines_even_out_a_wrap_without_taking_more_lines(string s, bool balance, string[] expected)
    {
        using var ui = new UiFixture();
        var text = Label(ui, s, new Vector2(60, 200));
        text.BalanceLines = balance;
        Assert.Equal(expected, ui.Draw().Texts.Select(t => t.Text));
    }

    /// <summary>
    /// Three lines need 37.5 px. Truncate leaves out the whole third line, and Overflow draws it
    /// beyond the 30 px rectangle.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void Lines_that_do_not_fit_the_height_are_left_out_unless_overflow_is_allowed(VerticalWrapMode mode, int drawn)
    {
        using var ui = new UiFixture();
        var text = Label(ui, "a\nb\nc", new Vector2(60, 30)); // lines of 12.5 px: two fit in 30
        text.VerticalOverflow = mode;
        Assert.Equal(drawn, ui.Draw().Texts.Count());
    }

    /// <summary>
    /// The text block is 20 × 12.5 in a rectangle from (100, 100) to (300, 200), and the recorded
    /// position is its top-left corner with y pointing up. Right gives 300 - 20 = 280, centre 100 +
    /// 180 / 2 = 190, middle 150 + 6.25 = 156.25 and lower 100 + 12.5 = 112.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 200f)]
    [InlineData(TextAnchor.UpperRight, 280f, 200f)]
    [InlineData(TextAnchor.MiddleCenter, 190f, 156.25f)]
    [InlineData(TextAnchor.MiddleLeft, 100f, 156.25f)]
    [InlineData(TextAnchor.LowerCenter, 190f, 112.5f)]
    [InlineData(TextAnchor.LowerRight, 280f, 112.5f)]
    public void The_alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float left, float top)
    {
        using var ui = new UiFixture();
        var text = Label(ui, "abcd", new Vector2(200, 100));
        text.Alignment = anchor;
        text.Color = Color.Yellow;
        var line = Assert.Single(ui.Draw().Texts);
        RectAssert.Near(new Vector2(left, top), line.Position);
        Assert.Equal(10f, line.FontSize);
        Assert.Equal(Color.Yellow, line.Color);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// BoolSet is raised for every one of the four calls made while the animator is on, BoolChanged
    /// for the two that alter the stored value. An unset parameter reads as false, so setting it to
    /// false first is no change.
    /// </summary>
    [Fact]
    public void Bool_parameters_read_back_and_report_changes_while_the_animator_is_on()
    {
        using var ui = new UiFixture();
        var animator = new GameObject("goalanim").AddComponent<Animator>();
        var changes = new List<(string, bool)>();
        int sets = 0;
        animator.BoolChanged += (n, v) => changes.Add((n, v));
        animator.BoolSet += (_, _) => sets++;

        Assert.False(animator.GetBool("goal"));
        animator.SetBool("goal", false); // no change from the unset default
        animator.SetBool("goal", true);
        animator.SetBool("goal", true);
        animator.SetBool("goal", false);
        Assert.Equal([("goal", true), ("goal", false)], changes);
        Assert.Equal(4, sets);

        animator.Enabled = false;
        animator.SetBool("goal", true);
        Assert.True(animator.GetBool("goal"));
        // The disabled animator stored the new value, as GetBool shows, but did not report it, so
        // the list still holds two changes.
        Assert.Equal(2, changes.Count);
    }

    /// <summary>The kind of procedural animation a scene hangs on a parameter: a short scale pulse.</summary>
    private sealed class GoalPulse : Behaviour
    {
        /// <summary>
        /// The Animator has to be on the object before this component wakes, because the lookup
        /// happens here and its result is used without a null check.
        /// </summary>
        protected internal override void Awake() =>
            GetComponent<Animator>()!.BoolChanged += (name, _) =>
            {
                // Other parameters are ignored, but the new value is not looked at, so a change to
                // false pulses as well.
                if (name != "goal") return;
                Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
                // Drops the Settle call of a pulse still running; otherwise its earlier timer
                // would end the new pulse before its 0.2 seconds are over.
                CancelInvoke(nameof(Settle));
                Invoke(nameof(Settle), 0.2f);
            };

        public void Settle() => Transform.LocalScale = Vector3.One;
    }

    [Fact]
    public void A_scene_can_animate_a_widget_from_a_parameter_change()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var score = UiFixture.Rect("score", canvas, new Vector2(0.5f), new Vector2(100, 50));
        score.GameObject.AddComponent<Text>().Value = "12";
        // The animator is added before GoalPulse, which looks it up when it wakes.
        var animator = score.GameObject.AddComponent<Animator>();
        score.GameObject.AddComponent<GoalPulse>();
        ui.Host.Step();

        animator.SetBool("goal", true);
        // At rest the 100 × 50 rectangle is centred on (400, 300). Scaling by 1.2 about the
        // centred pivot makes it 120 × 60 and moves its corner from (350, 275) to (340, 270). The
        // 0.3 seconds run next outlast the 0.2 second delay, so Settle has restored the scale.
        RectAssert.Near(new Rect(340, 270, 120, 60), score.ScreenRect);
        ui.Host.RunSeconds(0.3f);
        RectAssert.Near(new Rect(350, 275, 100, 50), score.ScreenRect);
    }
}

public class DrawingOrderTests
{
    /// <summary>
    /// The shade goes into the red channel and serves as the block's identity, since a draw call
    /// does not carry the object's name.
    /// </summary>
    private static Image Block(string name, Component parent, float shade)
    {
        var image = UiFixture.Widget<Image>(name, parent, new Vector2(0.5f), new Vector2(50, 50));
        image.Color = new Color(shade, 0f, 0f);
        return image;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_each_hierarchy_parents_first_in_child_order()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Canvas("a", sortingOrder: 5);
        var b = UiFixture.Canvas("b", sortingOrder: -1);
        var c = UiFixture.Canvas("c", sortingOrder: 3);
        var d = UiFixture.Canvas("d", sortingOrder: 3);
        var parent = Block("a.parent", a, 0.5f);
        Block("a.child1", parent, 0.51f);
        // GetChild(0) is a.child1, the first block put under the parent. This makes a third level,
        // which must be drawn before a.child2 for the order to be depth first.
        Block("a.child1.grandchild", parent.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!, 0.52f);
        Block("a.child2", parent, 0.53f);
        Block("a.hidden", parent, 0.9f).GameObject.SetActive(false);
        Block("a.disabled", parent, 0.91f).Enabled = false;
        Block("a.clear", parent, 0.92f).Color = Color.Clear;
        Block("b", b, 0.1f);
        Block("c", c, 0.3f);
        Block("d", d, 0.4f);
        var e = UiFixture.Canvas("e", sortingOrder: 100);
        Block("e", e, 0.95f);
        e.Enabled = false;
        // A switched-off canvas inside another hides its widgets.
        var nested = new GameObject("nested").AddComponent<Canvas>();
        // Becomes the last child of a, so once switched on its block is expected after the other
        // blocks of a.
        nested.Transform.SetParent(a.Transform, false);
        Block("nested", nested, 0.96f);
        nested.Enabled = false;

        float[] Order() => ui.Draw().Textures.Select(t => t.Color.R).ToArray();

        // b comes first with -1, then c and d, which share 3 and keep the order they were created
        // in, then a with 5. The inactive, disabled and fully clear blocks give no call, nor does
        // anything on the two canvases that are off.
        Assert.Equal([0.1f, 0.3f, 0.4f, 0.5f, 0.51f, 0.52f, 0.53f], Order());

        b.SortingOrder = 10;
        nested.Enabled = true;
        // With 10, b now follows a. The nested block is drawn as part of a, between a.child2 and
        // b.
        Assert.Equal([0.3f, 0.4f, 0.5f, 0.51f, 0.52f, 0.53f, 0.96f, 0.1f], Order());
    }
}

public class InputFieldTests
{
    [Fact]
    public void A_focused_field_blinks_a_caret_bar_at_the_caret_and_its_text_never_moves()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var field = UiFixture.Widget<InputField>("field", canvas, new Vector2(0.5f), new Vector2(400, 40));
        var shown = UiFixture.Rect("text", field, new Vector2(0.5f), new Vector2(400, 40)).GameObject.AddComponent<Text>();
        shown.FontSize = 20;
        shown.Alignment = TextAnchor.MiddleLeft;
        shown.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var hint = UiFixture.Rect("hint", field, new Vector2(0.5f), new Vector2(400, 40)).GameObject.AddComponent<Text>();
        hint.Value = "Your name";
        field.TextComponent = shown;
        field.Placeholder = hint;
        field.ActivateInputField();
        ui.Host.Step();

        // Recognises the caret as a plain white bar under 3 px wide. It returns null when there is
        // none, and SingleOrDefault throws if there are two.
        DrawCall? Caret(RecordingSurface s) => s.Textures.SingleOrDefault(c => c.Size.X < 3f && ReferenceEquals(c.Texture, Texture.White));
        float left = shown.GetComponent<RectTransform>()!.ScreenRect.X;

        // Empty: the hint stays and the caret stands at the start.
        var empty = ui.Draw();
        Assert.Contains(empty.Texts, t => t.Text == "Your name");
        // The last argument is a tolerance of 1 px, as the centre of a bar that has a width need
        // not lie exactly on the text's edge.
        Assert.Equal(left, Caret(empty)!.Area.Center.X, 1f);

        ui.Host.TypeText("abcd");
        ui.Host.Step();
        // Typing leaves the caret after "d", and one step left puts it between "c" and "d". A
        // caret away from the end would show up any text that is split or shifted to make room for
        // it.
        ui.Host.PressKey(Key.Left);
        ui.Host.Step();
        var on = ui.Draw();
        var bar = Caret(on)!;
        // The recording surface measures 10 px a character at size 20: the caret is after "abc".
        Assert.Equal(left + 30f, bar.Area.Center.X, 1f);
        Assert.DoesNotContain(on.Texts, t => t.Text == "Your name");
        var text = Assert.Single(on.Texts);
        Assert.Equal("abcd", text.Text);

        // Half a blink later the bar is gone and the text is where it was.
        ui.Host.RunSeconds(0.6f);
        var off = ui.Draw();
        Assert.Null(Caret(off));
        Assert.Equal(text.Position, Assert.Single(off.Texts).Position);

        field.DeactivateInputField();
        ui.Host.RunSeconds(1.2f);
        Assert.Null(Caret(ui.Draw()));
    }
}

public class ShrinkToFitTests
{
    /// <summary>
    /// Ten characters at size 12 take exactly 60 px, yet 11 is expected, so a size that only just
    /// fits is passed over. The 24 characters would still be 120 px wide at the least size of 10.
    /// </summary>
    [Theory]
    // 60 px wide; the recording surface measures half the size a character.
    [InlineData("12345", 20, 20f)]      // 50 px: fits as it is
    [InlineData("1234567890", 20, 11f)] // 100 px at 20: shrinks to the whole size under 12, where it would just fit
    [InlineData("123456789012345678901234", 20, 10f)] // would need 5: stops at the least size allowed
    public void A_one_line_text_shrinks_to_its_width_and_no_further_than_its_least_size(string s, int size, float drawn)
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var text = UiFixture.Rect("label", canvas, Vector2.Zero, new Vector2(60, 40), new Vector2(100, 100), Vector2.Zero)
            .GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.MinFontSize = 10;
        // Without wrapping the text stays on one line, so its width has to be met by a smaller
        // size, and the draw gives the single call that is read below.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Overflow = TextOverflow.Ellipsis;
        text.Value = s;
        Assert.Equal(drawn, Assert.Single(ui.Draw().Texts).FontSize, 2);
    }
}
