/*
 * Drives the desktop input layer with queued window events and polled device states, then checks
 * what a headless game with one button makes of them. Each test builds its own InputRig, queues
 * events or edits Devices, calls Frame, and reads the click count, the back count or the runtime's
 * input state. Frame applies the input before it steps the game, so whatever is queued before a
 * call is seen by that same game frame.
 */
using HoopSwing.Desktop.Input;
using HoopSwing.Desktop.Window;
using HoopSwing.Engine;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace HoopSwing.Desktop.Tests.Input;

/// <summary>Counts the back key as the game's behaviours read it.</summary>
public sealed class BackCounter : Behaviour
{
    public int Presses;

    protected override void Update()
    {
        // The full name is needed: inside this namespace a bare Input means the test namespace,
        // not the engine's class.
        if (HoopSwing.Engine.Input.BackPressed) Presses++;
    }
}

/// <summary>The desktop input layer between the window's events and a headless game with one button.</summary>
internal sealed class InputRig : IDisposable
{
    /// <summary>
    /// Exactly 9 by 16, so the fitted picture fills the window with no bars, and window points need
    /// no offset to reach the game.
    /// </summary>
    public const int Width = 540, Height = 960;

    public InputRig()
    {
        var scenes = new SceneRegistry().Add("input", _ =>
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
            canvasObject.AddComponent<GraphicRaycaster>();
            var go = new GameObject("SignIn");
            go.Transform.SetParent(canvasObject.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            // With both anchors on the canvas origin, the anchored position is a plain offset from
            // it: 540 / 2 = 270 and 960 / 2 = 480.
            rt.AnchorMin = rt.AnchorMax = System.Numerics.Vector2.Zero;
            rt.SizeDelta = new System.Numerics.Vector2(200, 100);
            rt.AnchoredPosition = new System.Numerics.Vector2(Width / 2f, Height / 2f); // the window's middle
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
            Back = new GameObject("Back").AddComponent<BackCounter>();
        });
        Host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, ScreenWidth = Width, ScreenHeight = Height, Seed = 1 });
        Host.LoadScene("input");
        // One step without input, so each test starts from a game that has already run a frame.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// While this is true, clicks come from queued events; one test turns it off to fall back on
    /// the polled button.
    /// </summary>
    public DesktopInput Input { get; } = new() { ButtonEventsArrive = true };
    public int Clicks { get; private set; }
    /// <summary>
    /// Set by the scene builder above, hence the null-forgiving start value.
    /// </summary>
    public BackCounter Back { get; private set; } = null!;
    /// <summary>
    /// The mouse rests at (10, 10), away from the button, and the state stays as it is from frame
    /// to frame until a test changes it.
    /// </summary>
    public PolledDevices Devices = new() { Mouse = new XVector2(10, 10) };

    /// <summary>One window frame: the queued events and the polled devices go in, then the game runs its frame.</summary>
    public void Frame(bool active = true)
    {
        Input.Apply(Host.Runtime.Input, PictureLayout.Fit(Width, Height), XVector2.One, active, Devices);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class DesktopInputTests
{
    /// <summary>
    /// The button's centre, (270, 480). Halfway up is the same height whether y counts from the top
    /// or the bottom.
    /// </summary>
    private const float MidX = InputRig.Width / 2f, MidY = InputRig.Height / 2f;

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_clicks_the_button_every_time()
    {
        using var rig = new InputRig();
        for (int i = 1; i <= 5; i++)
        {
            // Both events land in one frame, so polling once a frame would find the button up and
            // miss the click.
            rig.Input.Enqueue(InputEvent.Press(MidX, MidY));
            rig.Input.Enqueue(InputEvent.Release(MidX, MidY));
            rig.Frame();
            Assert.Equal(i, rig.Clicks);
            // The frame reports the press although the release has already ended the hold; the
            // empty frame after it must clear the press again, or the next round could not tell a
            // new one.
            Assert.True(rig.Host.Runtime.Input.PointerDown);
            Assert.False(rig.Host.Runtime.Input.PointerHeld);
            rig.Frame();
            Assert.False(rig.Host.Runtime.Input.PointerDown);
        }
    }

    [Fact]
    public void A_tap_counts_where_it_happened_even_when_the_mouse_has_moved_on_by_the_frame()
    {
        using var rig = new InputRig();
        // Off the button, so the click can only count if the event's own position is used.
        rig.Devices.Mouse = new XVector2(5, 5);
        rig.Input.Enqueue(InputEvent.Press(MidX, MidY));
        rig.Input.Enqueue(InputEvent.Release(MidX, MidY));
        rig.Frame();
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void A_press_held_across_frames_is_down_once_held_meanwhile_and_up_on_release()
    {
        using var rig = new InputRig();
        var input = rig.Host.Runtime.Input;
        rig.Devices.Mouse = new XVector2(MidX, MidY);
        rig.Input.Enqueue(InputEvent.Press(MidX, MidY));
        rig.Frame();
        Assert.True(input.PointerDown && input.PointerHeld);
        // Nothing is queued for this frame, so the hold has to be remembered from the press before
        // it.
        rig.Frame();
        Assert.True(!input.PointerDown && input.PointerHeld && !input.PointerUp);
        // The click belongs to the release: the count is still 0 here and becomes 1 only after the
        // release below.
        Assert.Equal(0, rig.Clicks);
        rig.Input.Enqueue(InputEvent.Release(MidX, MidY));
        rig.Frame();
        Assert.True(input.PointerUp && !input.PointerHeld);
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void An_instant_Escape_tap_is_one_back_press_and_auto_repeat_adds_none()
    {
        using var rig = new InputRig();
        for (int i = 1; i <= 5; i++)
        {
            rig.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
            rig.Input.Enqueue(InputEvent.KeyRelease(Key.Escape));
            rig.Frame();
            // Update reads the back key during the step, so the tap is counted even though the key
            // is already up when the frame ends.
            Assert.Equal(i, rig.Back.Presses);
            Assert.False(rig.Host.Runtime.Input.GetKey(Key.Escape));
        }

        rig.Input.Enqueue(InputEvent.KeyPress(Key.F11));
        rig.Frame();
        Assert.True(rig.Input.FullscreenPressed);
        rig.Input.Enqueue(InputEvent.KeyPress(Key.F11)); // the key repeating while held
        rig.Input.Enqueue(InputEvent.KeyPress(Key.F11));
        rig.Frame();
        Assert.False(rig.Input.FullscreenPressed);
        Assert.True(rig.Host.Runtime.Input.GetKey(Key.F11));
    }

    [Fact]
    public void In_the_background_events_are_dropped_and_held_keys_let_go()
    {
        using var rig = new InputRig();
        // No release is ever queued for Space, so only the loss of focus can let it go.
        rig.Input.Enqueue(InputEvent.KeyPress(Key.Space));
        rig.Frame();
        Assert.True(rig.Host.Runtime.Input.GetKey(Key.Space));
        // A full click and an Escape press wait in the queue when the window goes inactive;
        // neither may reach the game.
        rig.Input.Enqueue(InputEvent.Press(MidX, MidY));
        rig.Input.Enqueue(InputEvent.Release(MidX, MidY));
        rig.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
        rig.Frame(active: false);
        Assert.False(rig.Host.Runtime.Input.GetKey(Key.Space));
        Assert.Equal(0, rig.Clicks);
        Assert.Equal(0, rig.Back.Presses);
    }

    [Fact]
    public void Without_button_events_the_polled_button_is_used()
    {
        using var rig = new InputRig();
        rig.Input.ButtonEventsArrive = false;
        rig.Devices.Mouse = new XVector2(MidX, MidY);
        rig.Input.Enqueue(InputEvent.Press(MidX, MidY)); // not trusted while events are said not to arrive
        // The click comes from this flag alone: held for one frame, then let go in the next.
        rig.Devices.MouseLeftHeld = true;
        rig.Frame();
        rig.Devices.MouseLeftHeld = false;
        rig.Frame();
        Assert.Equal(1, rig.Clicks);
    }
}
