/*
 * Checks how pointer input reaches buttons and other graphics: what counts as a click, who
 * receives it, and how a button shows its state. The tests place widgets on one or two canvases,
 * feed pointer positions and presses to the runtime or use the Click helpers, and step frames so
 * the UI handles them. Results are read from listener counters, from the button's state and tint,
 * or from a raycast. Input set on the runtime has no effect on buttons until a step runs.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.UI;

public class PointerTests
{
    private static readonly Vector2 Centre = new(200, 100);
    private static readonly Vector2 Size = new(120, 60);

    [Fact]
    public void A_click_runs_the_listeners_and_they_can_be_removed_one_by_one_or_all_at_once()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var calls = new List<string>();
        var button = UiFixture.Button("b", canvas, Centre, Size);
        // A named function, because removal needs a delegate equal to the one added. Two
        // conversions of this name compare equal, which two separately written lambdas would not.
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));

        ui.Click(Centre);
        // The persistent listener runs first although it was added last; the others keep the order
        // in which they were added.
        Assert.Equal(["scene", "first", "second"], calls);

        calls.Clear();
        button.OnClick.RemoveListener(First);
        ui.Click(Centre);
        Assert.Equal(["scene", "second"], calls);

        calls.Clear();
        button.OnClick.RemoveAllListeners();
        // The count leaves persistent listeners out: it is zero here, yet the next click still
        // reaches one.
        Assert.Equal(0, button.OnClick.ListenerCount);
        ui.Click(Centre);
        // What the scene bound stays; only what code added is gone.
        Assert.Equal(["scene"], calls);

        calls.Clear();
        button.OnClick.Invoke();
        Assert.Equal(["scene"], calls);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button_and_a_click_outside_does_nothing()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        int a = 0, b = 0;
        UiFixture.Button("a", canvas, Centre, Size, () => a++);
        UiFixture.Button("b", canvas, new Vector2(500, 100), Size, () => b++);

        var input = ui.Runtime.Input;
        input.SetPointer(Centre, true);
        ui.Host.Step();
        Assert.Equal(0, a); // nothing on the press alone
        // The press was on the first button and the release comes over the second, so neither gets
        // a click.
        input.SetPointer(new Vector2(500, 100), false);
        ui.Host.Step();
        Assert.Equal((0, 0), (a, b));

        ui.Click(new Vector2(400, 400));
        Assert.Equal((0, 0), (a, b));

        // A press and release between two frames still counts as a click.
        input.SetPointer(Centre, true);
        // Both changes arrive before a step, so comparing only the pointer's state from frame to
        // frame would miss the press.
        input.SetPointer(Centre, false);
        ui.Host.Step();
        Assert.Equal(1, a);
    }

    public enum Blocker { NotInteractable, ComponentDisabled, ObjectHidden, BecameNotInteractableWhileHeld }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.ComponentDisabled)]
    [InlineData(Blocker.ObjectHidden)]
    [InlineData(Blocker.BecameNotInteractableWhileHeld)]
    public void A_button_that_cannot_be_worked_ignores_clicks(Blocker blocker)
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        int clicks = 0;
        var button = UiFixture.Button("b", canvas, Centre, Size, () => clicks++);
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.ComponentDisabled: button.Enabled = false; break;
            case Blocker.ObjectHidden: button.GameObject.SetActive(false); break;
        }

        ui.Host.Click(Centre);
        ui.Host.Step();
        // This case has no branch in the switch above: the button is still workable when the click
        // begins and is turned off between the two steps.
        if (blocker == Blocker.BecameNotInteractableWhileHeld) button.Interactable = false;
        ui.Host.Step();
        Assert.Equal(0, clicks);

        // Undoing the three settings and clicking again shows that the blocker, not the setup,
        // kept the count at zero. A total of exactly 1 also rules out a late delivery of the
        // ignored click.
        button.Interactable = true;
        button.Enabled = true;
        button.GameObject.SetActive(true);
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_graphic_decides_which_button_is_clicked()
    {
        using var ui = new UiFixture();
        var low = UiFixture.Canvas("low", sortingOrder: 0);
        var high = UiFixture.Canvas("high", sortingOrder: 10);
        var clicks = new List<string>();

        // Created first but sorted higher: the high canvas is on top of the low one.
        var onHigh = UiFixture.Button("onHigh", high, Centre, Size, () => clicks.Add("high"));
        UiFixture.Button("onLow", low, Centre, Size, () => clicks.Add("low"));
        ui.Click(Centre);
        Assert.Equal(["high"], clicks);

        // Within a canvas, the later sibling lies on top.
        clicks.Clear();
        UiFixture.Button("later", high, Centre, Size, () => clicks.Add("later"));
        ui.Click(Centre);
        Assert.Equal(["later"], clicks);

        // A label over a button passes the click on to the button it belongs to.
        clicks.Clear();
        // The label is a child of the button and as large as it, so the pointer meets the label
        // first and the click has to travel up to the parent.
        var label = UiFixture.Widget<Text>("label", onHigh, new Vector2(0.5f), Size);
        label.Value = "Play";
        // The button named "later" still covers this one, so it has to be raised above its sibling
        // before it can be clicked.
        onHigh.Transform.SetAsLastSibling();
        ui.Click(Centre);
        Assert.Equal(["high"], clicks);

        // A panel without a button on top swallows the click.
        clicks.Clear();
        UiFixture.Widget<Image>("panel", high, Vector2.Zero, new Vector2(2000, 2000));
        ui.Click(Centre);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        // Has to come before the click, so that the listener's exception is collected in Failures
        // for the check below.
        ui.CatchFailures();
        var canvas = UiFixture.Canvas("c");
        int after = 0;
        var button = UiFixture.Button("b", canvas, Centre, Size, () => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);

        ui.Click(Centre);

        Assert.Equal(1, after);
        Assert.Equal("boom", Assert.Single(ui.Failures).Message);
    }

    [Fact]
    public void The_colour_tint_follows_normal_highlighted_pressed_and_disabled()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var button = UiFixture.Button("b", canvas, Centre, Size);
        // A fade of zero lets the tint reach its target within one step, so exact colours can be
        // compared until the default block is put back.
        var colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f),
            new Color(0.3f, 0.3f, 0.3f, 0.5f), FadeDuration: 0f);
        button.Colors = colors;
        var image = button.Image!;
        image.Color = new Color(1f, 0f, 0f);
        // The pointer is moved off the button first, because resting on it would give the
        // highlighted colour and not the normal one.
        ui.Host.MovePointer(new Vector2(700, 500));
        ui.Host.Step(2);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(Color.White, image.StateTint);

        ui.Host.MovePointer(Centre);
        ui.Host.Step();
        Assert.Equal(colors.HighlightedColor, image.StateTint);

        ui.Runtime.Input.SetPointer(Centre, true);
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(colors.PressedColor, image.StateTint);
        // The tint multiplies the image's own colour, which code keeps setting freely.
        Assert.Equal(new Color(0.5f, 0f, 0f), image.DrawColor);

        ui.Runtime.Input.SetPointer(Centre, false);
        // The pointer still rests on the button after the release, so this also shows that
        // disabled wins over highlighted.
        button.Interactable = false;
        ui.Host.Step();
        Assert.Equal(colors.DisabledColor, image.StateTint);
        var drawn = Assert.Single(ui.Draw().Textures);
        // The tint multiplies alpha too: (1, 0, 0, 1) times (0.3, 0.3, 0.3, 0.5) gives (0.3, 0, 0,
        // 0.5).
        Assert.Equal(new Color(0.3f, 0f, 0f, 0.5f), drawn.Color);

        // With the default fade the tint gets there in a tenth of a second of real time, not at once.
        button.Colors = ColorBlock.Default;
        button.Interactable = true;
        ui.Host.Step();
        // One frame is shorter than the fade, so the tint is still on its way; the 0.15 s run next
        // is longer than the fade and lets it finish.
        Assert.NotEqual(ColorBlock.Default.HighlightedColor, image.StateTint);
        ui.Host.RunSeconds(0.15f);
        Assert.Equal(ColorBlock.Default.HighlightedColor, image.StateTint);

        button.Transition = Transition.None;
        // Turning the transition off resets the tint at once, with no step in between.
        Assert.Equal(Color.White, image.StateTint);
    }

    public enum Cover { Shown, Hidden, NotARaycastTarget, ImageDisabled, NoRaycaster, CanvasDisabled, Outside }

    [Theory]
    [InlineData(Cover.Shown, true)]
    [InlineData(Cover.Hidden, false)]
    [InlineData(Cover.NotARaycastTarget, false)]
    [InlineData(Cover.ImageDisabled, false)]
    [InlineData(Cover.NoRaycaster, false)]
    [InlineData(Cover.CanvasDisabled, false)]
    [InlineData(Cover.Outside, false)]
    public void The_pointer_is_over_the_UI_only_over_a_graphic_that_catches_it(Cover cover, bool expected)
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c", raycaster: cover != Cover.NoRaycaster);
        var panel = UiFixture.Widget<Image>("panel", canvas, new Vector2(0.5f, 0.1f), new Vector2(400, 80));
        switch (cover)
        {
            case Cover.Hidden: panel.GameObject.SetActive(false); break;
            case Cover.NotARaycastTarget: panel.RaycastTarget = false; break;
            case Cover.ImageDisabled: panel.Enabled = false; break;
            case Cover.CanvasDisabled: canvas.Enabled = false; break;
        }
        // The point (400, 60) is the panel's centre on an 800 by 600 screen. The panel is 80 high
        // and ends at y = 100, so (400, 300) misses it.
        var at = cover == Cover.Outside ? new Vector2(400, 300) : new Vector2(400, 60);

        bool seenInUpdate = false;
        var probe = new GameObject("game input").AddComponent<PointerProbe>();
        // The question is asked from inside Update in the frame of the press, where game code
        // would ask it, so the answer has to be ready by then. The asserts after the steps ask
        // again from outside a frame.
        probe.Check = () => seenInUpdate = EventSystem.IsPointerOverUI();
        ui.Host.Click(at);
        ui.Host.Step();

        Assert.Equal(expected, seenInUpdate);
        Assert.Equal(expected, EventSystem.IsPointerOverUI(at));
        Assert.Equal(expected ? panel : null, ui.Ui.Raycast(at));
    }

    private sealed class PointerProbe : Behaviour
    {
        public Action? Check;

        protected internal override void Update()
        {
            // Runs only in a frame where the pointer goes down, so later frames cannot overwrite
            // the answer taken at the press.
            if (Input.PointerDown) Check?.Invoke();
        }
    }
}
