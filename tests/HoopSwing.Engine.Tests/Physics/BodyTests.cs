/*
 * Checks how rigid bodies move and how they stay in step with their transforms, using expected
 * values worked out from the fixed step of the engine clock. Tests build a PhysicsScene, add balls
 * or boxes, change a body or its transform, and run a number of physics steps. RunSteps counts
 * physics steps while Host.Step runs one frame, and a frame may hold no step at all. Gravity is
 * switched off where a test looks at forces or velocities alone.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Physics;

public class BodyTests
{
    private const float Dt = GameClock.DefaultFixedDeltaTime;

    /// <summary>
    /// The falling row is -9.81 · 0.02² · (25 · 26 / 2) = -1.2753, and the kinematic row is 3 · 0.5
    /// = 1.5. The two opposite forces add up to zero, so even the dynamic body must stay at x = 0.
    /// </summary>
    [Theory]
    // type, given velocity, expected position after 25 steps (0.5 s) from the origin
    [InlineData(RigidbodyType2D.Dynamic, 0f, -1.27530f)]  // free fall: Σ v_k·dt with v_k = k·g·dt (semi-implicit Euler)
    [InlineData(RigidbodyType2D.Kinematic, 3f, 1.5f)]     // moves by its velocity, gravity has no hold on it
    [InlineData(RigidbodyType2D.Static, 3f, 0f)]          // stays put whatever it is told
    public void Each_body_type_moves_as_it_should(RigidbodyType2D type, float velocityY, float expectedY)
    {
        using var scene = new PhysicsScene();
        var go = scene.Ball("b", Vector2.Zero, type: type);
        var rb = go.GetComponent<Rigidbody2D>()!;
        if (velocityY != 0f) rb.Velocity = new Vector2(0f, velocityY);
        rb.AddForce(new Vector2(800f, 0f)); // a static or kinematic body ignores forces
        rb.AddForce(new Vector2(-800f, 0f));
        scene.RunSteps(25);
        Assert.Equal(expectedY, go.Transform.Position.Y, 3);
        Assert.Equal(0f, go.Transform.Position.X, 5);
    }

    [Theory]
    // starting type, force mode, local force, z rotation of the object (degrees), mass
    [InlineData(RigidbodyType2D.Dynamic, ForceMode2D.Force, 10f, 0f, 2f)]
    [InlineData(RigidbodyType2D.Dynamic, ForceMode2D.Force, 1150f, 30f, 4f)]
    [InlineData(RigidbodyType2D.Static, ForceMode2D.Force, 1150f, 135f, 4f)] // made dynamic in the same frame, as a shot does
    [InlineData(RigidbodyType2D.Dynamic, ForceMode2D.Impulse, 3f, -45f, 1.5f)]
    public void A_relative_force_acts_for_exactly_one_step_along_the_body_s_own_axis(
        RigidbodyType2D startType, ForceMode2D mode, float force, float rotation, float mass)
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var go = scene.Ball("ball", Vector2.Zero, type: startType, mass: mass);
        go.Transform.Rotation = rotation;
        var rb = go.GetComponent<Rigidbody2D>()!;
        // One step with the starting type comes first, so the static row really changes an
        // existing body to dynamic and pushes it before the next step.
        scene.RunSteps(1);

        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.AddRelativeForce(new Vector2(force, 0f), mode);
        scene.RunSteps(1);

        // A force acts over one step and an impulse all at once. With 1150 and mass 4 the speed is
        // 287.5 · 0.02 = 5.75; an impulse of 3 on mass 1.5 gives 2.
        float speed = mode == ForceMode2D.Force ? force / mass * Dt : force / mass;
        float r = rotation * MathF.PI / 180f;
        var expected = new Vector2(MathF.Cos(r), MathF.Sin(r)) * speed;
        AssertNear(expected, rb.Velocity, 1e-3f);

        scene.RunSteps(10);
        AssertNear(expected, rb.Velocity, 1e-3f); // nothing more once the step is over
        // Eleven steps of travel, because the step that applies the force already moves the body
        // with its new speed.
        AssertNear(expected * Dt * 11, new Vector2(go.Transform.Position.X, go.Transform.Position.Y), 1e-3f);
    }

    /// <summary>
    /// The velocity stays 0 through the frame without a step, then becomes 50 · 0.02 = 1 for a mass
    /// of 1. It holds at 1 for three more steps, so the waiting force is neither lost nor used
    /// twice.
    /// </summary>
    [Fact]
    public void A_force_added_in_a_frame_without_a_step_waits_for_the_next_step()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var rb = scene.Ball("ball", Vector2.Zero).GetComponent<Rigidbody2D>()!;
        scene.RunSteps(5);          // six frames of 1/60 s hold exactly five steps: the seventh frame runs none
        int steps = scene.Steps;
        rb.AddForce(new Vector2(50f, 0f));
        scene.Host.Step();
        Assert.Equal(steps, scene.Steps);
        Assert.Equal(0f, rb.Velocity.X);
        scene.RunSteps(1);
        Assert.Equal(1f, rb.Velocity.X, 4);
        scene.RunSteps(3);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    /// <summary>
    /// Fifty steps are one second, so double gravity gives 2 · 9.81. The balls start well apart so
    /// that no contact disturbs the numbers.
    /// </summary>
    [Fact]
    public void Gravity_scale_damping_and_frozen_rotation_shape_the_motion()
    {
        using var scene = new PhysicsScene();
        var floating = scene.Ball("floating", new Vector2(-5f, 0f)).GetComponent<Rigidbody2D>()!;
        floating.GravityScale = 0f;
        var heavy = scene.Ball("heavy", new Vector2(5f, 0f)).GetComponent<Rigidbody2D>()!;
        heavy.GravityScale = 2f;
        var damped = scene.Ball("damped", new Vector2(0f, 10f)).GetComponent<Rigidbody2D>()!;
        damped.GravityScale = 0f;
        damped.LinearDamping = 5f;
        damped.Velocity = new Vector2(4f, 0f);
        var spinner = scene.Ball("spinner", new Vector2(0f, 20f)).GetComponent<Rigidbody2D>()!;
        spinner.GravityScale = 0f;
        spinner.FreezeRotation = true;
        // Set after the rotation is frozen; the body must neither turn nor keep this speed.
        spinner.AngularVelocity = 90f;

        scene.RunSteps(50);

        Assert.Equal(0f, floating.Transform.Position.Y, 4);
        Assert.Equal(-2f * 9.81f, heavy.Velocity.Y, 2);
        Assert.InRange(damped.Velocity.X, 0.01f, 0.1f);           // 4·(1/(1+5·0.02))^50 ≈ 0.034
        Assert.Equal(0f, spinner.Transform.Rotation, 4);
        Assert.Equal(0f, spinner.AngularVelocity, 4);
    }

    [Fact]
    public void A_spinning_body_turns_its_transform()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var rb = scene.Ball("spinner", Vector2.Zero).GetComponent<Rigidbody2D>()!;
        // Without this, damping would slow the spin, and 90 degrees per second would not give a
        // full 90 degrees after 50 steps.
        rb.AngularDamping = 0f;
        rb.AngularVelocity = 90f;
        scene.RunSteps(50);
        Assert.Equal(90f, rb.Transform.Rotation, 1);
        Assert.Equal(90f, rb.AngularVelocity, 2);
    }

    [Fact]
    public void Switching_dynamic_to_static_freezes_the_body_and_back_lets_it_fall_again()
    {
        using var scene = new PhysicsScene();
        var go = scene.Ball("ball", new Vector2(0f, 10f));
        var rb = go.GetComponent<Rigidbody2D>()!;
        scene.RunSteps(10);
        Assert.True(rb.Velocity.Y < -1.5f);

        rb.BodyType = RigidbodyType2D.Static;
        // One step runs after the switch before the height is noted; from then on the position
        // must match exactly, without a tolerance.
        scene.RunSteps(1);
        float frozenAt = go.Transform.Position.Y;
        scene.RunSteps(20);
        Assert.Equal(frozenAt, go.Transform.Position.Y);
        Assert.Equal(Vector2.Zero, rb.Velocity);

        rb.BodyType = RigidbodyType2D.Dynamic;
        scene.RunSteps(20);
        // The earlier fall had reached about -1.96, but the static phase cleared it. From rest, 20
        // steps fall 9.81 · 0.0004 · 210 ≈ 0.824.
        Assert.Equal(frozenAt - 9.81f * Dt * Dt * (20 * 21 / 2), go.Transform.Position.Y, 3); // from rest
        Assert.Equal(-9.81f * 20 * Dt, rb.Velocity.Y, 2);
    }

    /// <summary>
    /// The areas differ by a factor of 400, yet both impulses give 100 / 2 = 50. A mass derived
    /// from the collider's area would set the two speeds far apart.
    /// </summary>
    [Fact]
    public void The_mass_set_on_the_body_counts_whatever_the_collider_s_size()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var small = scene.Ball("small", new Vector2(-5f, 0f), radius: 0.1f, mass: 2f).GetComponent<Rigidbody2D>()!;
        var big = scene.Ball("big", new Vector2(5f, 0f), radius: 2f, mass: 2f).GetComponent<Rigidbody2D>()!;
        small.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        big.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        scene.RunSteps(1);
        Assert.Equal(50f, small.Velocity.X, 3);
        Assert.Equal(50f, big.Velocity.X, 3);
    }

    [Fact]
    public void Game_code_moving_a_transform_teleports_its_body_and_keeps_the_velocity()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var go = scene.Ball("ball", Vector2.Zero);
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(1f, 0f);
        scene.RunSteps(5);
        // The body had reached x = 0.1. Five more steps from the new place give 3 + 0.1 = 3.1,
        // while a body that ignored the move would end near 0.2.
        go.Transform.Position = new Vector3(3f, 4f, 0f);
        scene.RunSteps(5);
        Assert.Equal(3.1f, go.Transform.Position.X, 4);
        Assert.Equal(4f, go.Transform.Position.Y, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    /// <summary>
    /// The ball falls in world units whatever the parent's scale: 5 - 1.2753 = 3.7247. Its local
    /// height is that less the parent's 1, divided by the scale of 2, about 1.362. Writing the
    /// world value straight into the local position would put the ball in the wrong place.
    /// </summary>
    [Fact]
    public void A_dynamic_body_under_a_scaled_parent_writes_its_world_position_back_as_local()
    {
        using var scene = new PhysicsScene();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(2f, 1f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var ball = scene.Ball("ball", new Vector2(2f, 5f));
        ball.Transform.SetParent(parent.Transform);
        scene.RunSteps(25);
        float expectedY = 5f - 9.81f * Dt * Dt * (25 * 26 / 2);
        Assert.Equal(expectedY, ball.Transform.Position.Y, 3);
        Assert.Equal((expectedY - 1f) / 2f, ball.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, ball.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_static_body_in_a_swinging_parent_follows_it_and_leaves_with_its_world_pose()
    {
        using var scene = new PhysicsScene();
        var shooter = new GameObject("shooter");
        var ball = scene.Ball("ball", new Vector2(1f, 0f), type: RigidbodyType2D.Static);
        ball.Transform.SetParent(shooter.Transform);
        scene.RunSteps(1);

        shooter.Transform.Rotation = 90f;                 // the ball is now at (0, 1)
        scene.RunSteps(1);
        // The queries go to the physics world, so they show that the collider itself has moved and
        // left its old place, not just the transform.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), scene.Runtime.Physics.OverlapPoint(new Vector2(0f, 0.8f)));
        Assert.Null(scene.Runtime.Physics.OverlapPoint(new Vector2(1f, 0f)));

        // The shot: dynamic, pushed along its own x axis (now world up), detached keeping its world position.
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.AddRelativeForce(new Vector2(500f, 0f));
        // Detached after the force is added but before the step runs. The push must still go up,
        // giving 500 · 0.02 = 10 less one step of gravity, 0.196.
        ball.Transform.SetParent(null);
        scene.RunSteps(1);
        Assert.Equal(10f - 9.81f * Dt, rb.Velocity.Y, 2);
        Assert.Equal(0f, rb.Velocity.X, 3);
        Assert.Equal(0f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Destroying_or_deactivating_an_object_takes_its_body_out_of_the_world()
    {
        using var scene = new PhysicsScene();
        var a = scene.Ball("a", new Vector2(0f, 0f));
        var b = scene.Ball("b", new Vector2(3f, 0f));
        var floor = scene.Box("floor", new Vector2(0f, -5f), new Vector2(10f, 1f));
        scene.RunSteps(1);
        int bodies = scene.Runtime.Physics.World.BodyList.Count;
        // The floor counts as well, so three objects make three bodies.
        Assert.Equal(3, bodies);

        EngineObject.Destroy(a);
        b.SetActive(false);
        scene.Host.Step();          // the destroy happens at the end of this frame
        Assert.Equal(2, scene.Runtime.Physics.World.BodyList.Count); // b's body stays, switched off
        float frozenAt = b.Transform.Position.Y;
        scene.RunSteps(10);
        // The inactive body keeps its place although steps go on; once active again it falls from
        // there.
        Assert.Equal(frozenAt, b.Transform.Position.Y);

        b.SetActive(true);
        scene.RunSteps(5);
        Assert.True(b.Transform.Position.Y < frozenAt);

        EngineObject.Destroy(floor);
        EngineObject.Destroy(b);
        scene.Host.Step();
        Assert.Empty(scene.Runtime.Physics.World.BodyList);
    }

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance)
    {
        // Compares the distance between the points, so the tolerance covers both axes together. A
        // NaN in either vector fails the check, as the comparison is then false.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
    }
}
