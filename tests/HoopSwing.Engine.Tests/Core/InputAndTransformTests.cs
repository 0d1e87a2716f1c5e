/*
 * Covers pointer and key input, the transform hierarchy, prefabs and the seeded random source,
 * with a headless host as the running engine. Input is set on the host between steps and read
 * during a step, either by a KeyWatcher that counts presses or through the static Input class. The
 * host therefore has to exist before objects are made, and a step has to run before input can be
 * seen.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class InputAndTransformTests
{
    private sealed class KeyWatcher : Behaviour
    {
        public int BackPresses, PointerDowns;
        protected internal override void Update()
        {
            if (Input.BackPressed) BackPresses++;
            if (Input.PointerDown) PointerDowns++;
        }
    }

    [Fact]
    public void A_held_key_or_button_counts_once()
    {
        using var host = Hosts.Empty();
        var w = new GameObject("w").AddComponent<KeyWatcher>();
        host.HoldKey(Key.Escape, true);
        host.Runtime.Input.SetPointer(new Vector2(10, 10), true);
        // Five frames with key and button held must add one to each counter. The release gets a
        // step of its own, so the later PressKey is a new press: two back presses in all, but
        // still one pointer press.
        host.Step(5);
        host.HoldKey(Key.Escape, false);
        host.Runtime.Input.SetPointer(new Vector2(10, 10), false);
        host.Step();
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal(2, w.BackPresses);
        Assert.Equal(1, w.PointerDowns);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_counts()
    {
        using var host = Hosts.Empty();
        var w = new GameObject("w").AddComponent<KeyWatcher>();
        host.Runtime.Input.SetPointer(new Vector2(1, 1), true);
        // Press and release both arrive before the step, so looking only at the button's state
        // during the frame would miss the click.
        host.Runtime.Input.SetPointer(new Vector2(1, 1), false);
        host.Step();
        Assert.Equal(1, w.PointerDowns);
    }

    [Theory]
    [InlineData(270, 480, 0f, 0f)]     // centre of a 540 × 960 picture
    [InlineData(540, 960, 2.8125f, 5f)] // top right corner, orthographic size 5
    [InlineData(0, 0, -2.8125f, -5f)]
    public void Pointer_position_maps_to_world_through_the_camera(float sx, float sy, float wx, float wy)
    {
        using var host = Hosts.Empty();
        host.MovePointer(new Vector2(sx, sy));
        host.Step();
        Assert.Equal(new Vector2(sx, sy), Input.PointerPosition);
        var world = Input.PointerWorldPosition;
        // An orthographic size of 5 is half the visible height. Half the width is 5 × 540 / 960 =
        // 2.8125, so the corner (540, 960) lands at (2.8125, 5), with y growing upwards.
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(new Vector2(sx, sy), host.Runtime.MainCamera.WorldToScreen(world));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_children_follow_their_parent()
    {
        using var host = Hosts.Empty();
        var magazine = new GameObject("magazine");
        magazine.Transform.Position = new Vector3(1, 2, 0);
        magazine.Transform.Rotation = 90f;
        var ball = new GameObject("1");
        ball.Transform.Position = new Vector3(1, 3, 0);
        ball.Transform.SetParent(magazine.Transform);
        Assert.Equal(1f, ball.Transform.LocalPosition.X, 4); // (0, 1) world offset is local +x after a 90° turn
        Assert.Equal(0f, ball.Transform.LocalPosition.Y, 4);
        // World rotation is the parent's plus the local one. The ball keeps its world rotation of
        // 0 under a parent at 90°, which makes its local angle -90°.
        Assert.Equal(0f, ball.Transform.Rotation - 90f - ball.Transform.LocalEulerAngles.Z, 4);
        // The local offset (1, 0), turned by the parent's 90°, is (0, 1) in the world, so moving
        // the parent to the origin puts the ball there.
        magazine.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(0f, ball.Transform.Position.X, 4);
        Assert.Equal(1f, ball.Transform.Position.Y, 4);
        Assert.Equal(0, magazine.Transform.GetChild(0).GetSiblingIndex());
        ball.Transform.SetParent(null);
        Assert.Equal(0, magazine.Transform.ChildCount);
        Assert.Equal(1f, ball.Transform.Position.Y, 4);
        Assert.Throws<InvalidOperationException>(() => magazine.Transform.SetParent(magazine.Transform));
    }

    [Fact]
    public void Prefabs_instantiate_at_a_position_and_rotation_and_wake_as_a_whole()
    {
        using var host = Hosts.Empty();
        int childrenSeenInAwake = -1;
        var effect = new Prefab("effect", root =>
        {
            var probe = root.AddComponent<Probe>();
            // The hook is set after AddComponent and the child is attached later still, yet Awake
            // sees one child. This holds only if waking waits until the prefab's build function
            // has returned.
            probe.OnAwake = p => childrenSeenInAwake = p.Transform.ChildCount;
            new GameObject("spark").Transform.SetParent(root.Transform, false);
        });
        var ball = new GameObject("ball");
        var copy = EngineObject.Instantiate(effect, new Vector3(2, 3, 0), 45f);
        // Attaching the copy to the ball must leave its world position and rotation as Instantiate
        // set them.
        copy.Transform.SetParent(ball.Transform);
        Assert.Equal(1, childrenSeenInAwake);
        Assert.Equal(new Vector3(2, 3, 0), copy.Transform.Position);
        Assert.Equal(45f, copy.Transform.Rotation, 4);
        Assert.Same(copy.Transform, ball.Transform.GetChild(0));
    }

    [Fact]
    public void Seeded_random_is_repeatable_and_in_range()
    {
        int[] Draw(int seed)
        {
            using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
            // ToArray makes the draws while this seeded host is still alive; a lazy sequence would
            // be read after its disposal.
            return Enumerable.Range(0, 50).Select(_ => HoopSwing.Engine.Random.Range(0, 7)).ToArray();
        }
        var a = Draw(3);
        Assert.Equal(a, Draw(3));
        // The upper bound is exclusive, so Range(0, 7) gives 0 to 6; an empty range such as (5, 5)
        // gives its lower bound.
        Assert.All(a, v => Assert.InRange(v, 0, 6));
        Assert.Equal(5, HoopSwing.Engine.Random.Range(5, 5));
    }
}
