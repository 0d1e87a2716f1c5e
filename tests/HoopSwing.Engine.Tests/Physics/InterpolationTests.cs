/*
 * Checks that sprites on moving bodies are drawn smoothly although frames come at 60 a second and
 * physics steps at 50. A test runs the host frame by frame, draws the world onto a WorldRecorder
 * and compares the recorded place with the body's simulated pose or with a computed one. The
 * picture runs up to one step behind the simulation, blended between the last two steps, except
 * after a teleport, which must show at once. The last test needs no drawing: it checks on the
 * clock that a long frame runs a limited number of steps.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Physics;

/// <summary>Keeps where each sprite was drawn, in world units (the camera's mapping undone).</summary>
internal sealed class WorldRecorder(GameRuntime runtime) : IDrawSurface
{
    /// <summary>
    /// Keyed by texture and overwritten on each draw, so two sprites sharing a texture could not be
    /// told apart. SpriteOn gives each sprite a texture of its own.
    /// </summary>
    private readonly Dictionary<Texture, (Vector2 Position, float Rotation)> _last = new();

    public int Width => runtime.Screen.Width;
    public int Height => runtime.Screen.Height;

    /// <summary>
    /// Throws when the texture has not been drawn yet, so a sprite that is never drawn fails the
    /// test instead of giving a default position.
    /// </summary>
    public (Vector2 Position, float Rotation) this[Texture t] => _last[t];

    public void DrawTexture(Texture texture, RectInt source, Vector2 position, Vector2 size, Vector2 pivot,
        float rotationDegrees, Color tint, bool flipX = false, bool flipY = false) =>
        _last[texture] = (runtime.MainCamera.ScreenToWorld(position), rotationDegrees);

    public void DrawText(string text, float fontSize, Vector2 topLeft, Color color) { }

    public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
}

/// <summary>Moves its object in Update, as a respawn does.</summary>
internal sealed class Teleporter : Behaviour
{
    /// <summary>
    /// The pending jump; null means there is none. Update clears it after use, so one assignment
    /// moves the object in one frame only and physics has it back afterwards.
    /// </summary>
    public Vector3? To;

    protected internal override void Update()
    {
        if (To is not { } to) return;
        Transform.Position = to;
        To = null;
    }
}

public class InterpolationTests
{
    public enum Rider { BallInFlight, SpriteOnChildOfSpinningBall, TweenedKinematicPole }

    /// <summary>
    /// Returns the sprite because its texture is the key under which the recorder keeps the drawn
    /// position.
    /// </summary>
    private static Sprite SpriteOn(GameObject go)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite("s", Texture.Solid(go.Name, Color.White), 100f);
        return sr.Sprite;
    }

    /// <summary>
    /// At 60 frames and 50 steps a second, one frame in six runs no step. Drawn at its simulated
    /// pose, a body would stand still on that frame and then jump, which is what the check on each
    /// frame looks for.
    /// </summary>
    [Theory]
    [InlineData(Rider.BallInFlight)]
    [InlineData(Rider.SpriteOnChildOfSpinningBall)]
    [InlineData(Rider.TweenedKinematicPole)]
    public void What_rides_on_a_moving_body_is_drawn_somewhere_new_on_every_frame_at_60_Hz(Rider rider)
    {
        using var scene = new PhysicsScene(gravity: rider == Rider.SpriteOnChildOfSpinningBall ? Vector2.Zero : null);
        GameObject body;
        GameObject drawn;
        switch (rider)
        {
            case Rider.BallInFlight:
                body = drawn = scene.Ball("ball", new Vector2(-2f, 0f));
                // The sideways speed keeps the ball moving at the top of its flight, where the
                // vertical speed passes through zero.
                body.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1.5f, 7f);
                break;
            case Rider.SpriteOnChildOfSpinningBall:
                body = scene.Ball("ball", Vector2.Zero);
                body.GetComponent<Rigidbody2D>()!.AngularVelocity = 90f; // only turns: the child moves by the turn alone
                drawn = new GameObject("flag");
                drawn.Transform.SetParent(body.Transform);
                drawn.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
                break;
            default:
                body = drawn = scene.Ball("pole", Vector2.Zero, type: RigidbodyType2D.Kinematic);
                scene.Host.Step();
                // The tween lasts 4 s and the loop below 120 frames, or 2 s, so the pole is still
                // moving on the last frame.
                Tween.Move(body, new Vector3(3f, 0f, 0f), 4f, ease: Ease.Linear);
                break;
        }
        var sprite = SpriteOn(drawn);
        var surface = new WorldRecorder(scene.Runtime);
        var rb = body.GetComponent<Rigidbody2D>()!;

        // Frame 0 has nothing to be compared with, and a distance to NaN is never greater than the
        // limit, so the check below has to let that frame pass explicitly.
        var previous = (Position: new Vector2(float.NaN), Rotation: float.NaN);
        for (int frame = 0; frame < 120; frame++)
        {
            scene.Host.Step();
            WorldDrawing.Draw(scene.Runtime, surface);
            var now = surface[sprite.Texture];
            Assert.True(frame == 0 || Vector2.Distance(now.Position, previous.Position) > 1e-4f,
                $"frame {frame}: drawn at {now.Position}, as on the frame before");
            previous = now;

            // Game code still reads the simulation's pose; the picture lags it by less than one step.
            var physics = drawn.Transform.Position;
            // Bounds the travel in one step of 0.02 s, with the turn counted at 1 m from the
            // centre. For the flag, 90 degrees a second gives 0.031 m, while at 0.5 m out it
            // really moves about 0.016 m.
            float stepTravel = (rb.Velocity.Length() + MathF.Abs(rb.AngularVelocity) * MathF.PI / 180f) * 0.02f;
            Assert.True(Vector2.Distance(now.Position, new Vector2(physics.X, physics.Y)) <= stepTravel + 0.02f,
                $"frame {frame}: drawn at {now.Position}, the body is at {physics}");
        }
    }

    [Fact]
    public void A_sprite_on_a_body_is_drawn_between_its_last_two_steps_by_the_frame_s_share_of_a_step()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var ball = scene.Ball("ball", Vector2.Zero);
        var sprite = SpriteOn(ball);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5f, 0f); // 0.1 m a step
        var surface = new WorldRecorder(scene.Runtime);
        // Frame ends 1/60 s apart; steps every 0.02 s: at frame k the drawn x is 5 × (k/60 − 0.02), one step behind.
        for (int frame = 1; frame <= 12; frame++)
        {
            scene.Host.Step();
            WorldDrawing.Draw(scene.Runtime, surface);
            // At frame 1 no step has run yet and the formula gives -0.017, hence the floor of 0.
            // At frame 2 one step is done and two thirds of the next have passed: 5 × (0.0333 -
            // 0.02) = 0.067.
            float expected = Math.Max(0f, 5f * (frame / 60f - 0.02f));
            Assert.Equal(expected, surface[sprite.Texture].Position.X, 3);
        }
    }

    /// <summary>
    /// Blending between the poses before and after a jump would show the ball somewhere in the 6 m
    /// between, so a written transform has to restart the blend from the new place.
    /// </summary>
    [Fact]
    public void A_teleport_is_drawn_where_it_lands_at_once_and_never_smeared_across_the_jump()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("ball", new Vector2(-3f, 0f));
        var sprite = SpriteOn(ball);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(0f, 5f);
        var teleporter = ball.AddComponent<Teleporter>();
        var surface = new WorldRecorder(scene.Runtime);
        scene.Host.Step(20);

        for (int frame = 0; frame < 6; frame++) // whatever the frame's place between two steps
        {
            teleporter.To = new Vector3(3f, 0f, 0f);
            scene.Host.Step();
            WorldDrawing.Draw(scene.Runtime, surface);
            // Exact on the frame of the jump: neither the old pose nor the ball's velocity may
            // shift it.
            Assert.Equal(new Vector2(3f, 0f), surface[sprite.Texture].Position);
            for (int after = 0; after < 3; after++)
            {
                scene.Host.Step();
                WorldDrawing.Draw(scene.Runtime, surface);
                var p = surface[sprite.Texture].Position;
                // At 5 m/s three frames carry the ball about 0.25 m, so 0.5 m leaves room for its
                // flight, while a picture blended halfway across the jump would be 3 m off.
                Assert.True(Vector2.Distance(p, new Vector2(3f, 0f)) < 0.5f, $"drawn at {p} after a jump to (3, 0)");
            }
            ball.Transform.Position = new Vector3(-3f, 0f, 0f); // and back between frames, as a test or a tool may
            rb.Velocity = new Vector2(0f, 5f);
            // The growing wait shifts each jump against the steps: they fall on frames 21, 26, 32,
            // 39, 47 and 56, while the pattern of frames and steps repeats every six frames.
            scene.Host.Step(1 + frame);
        }
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_catch_up_and_the_frames_after_it_run_as_usual()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector2.Zero);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1f, 0f);
        scene.Host.Step(3);
        var clock = scene.Runtime.Time;

        // Even the shortest stall, worth 10 steps of 0.02 s, has to reach the limit, and one of 30
        // s must cost no more steps than that.
        foreach (float stall in new[] { 0.2f, 3f, 30f })
        {
            double before = clock.FixedTime;
            scene.Runtime.Frame(stall);
            // FixedTime moves on only by the steps that run, so its advance divided by the step
            // length counts them; rounding takes out the floating-point error.
            int steps = (int)Math.Round((clock.FixedTime - before) / clock.FixedDeltaTime);
            Assert.Equal(GameRuntime.MaxFixedStepsPerFrame, steps);
            // The fraction places the picture between two steps. If the dropped time stayed in it,
            // it would exceed 1 and sprites would be drawn beyond their bodies.
            Assert.InRange(clock.FixedStepFraction, 0f, 1f);

            before = clock.FixedTime;
            scene.Host.Step(3); // 0.05 s of frames owe two or three steps, not the stall's backlog
            Assert.InRange((int)Math.Round((clock.FixedTime - before) / clock.FixedDeltaTime), 2, 3);
        }
    }
}
