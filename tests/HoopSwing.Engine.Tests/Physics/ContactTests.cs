/*
 * Checks how 2D bodies and colliders behave when they meet: resting, colliding, overlapping
 * triggers, being switched off or destroyed, being pushed by kinematic bodies and being found by
 * rays. A test builds a small PhysicsScene, changes it through the components, runs steps or
 * seconds, and then reads transforms, velocities, the physics world's bodies or the scene's log.
 * Objects passed to Record write the messages they hear into that log, and the recorder it returns
 * has handlers through which a test can act inside a message. Messages come out of a step, so a
 * change shows in the log only after the scene has run again. PathMover serves the kinematic tests
 * by handing its body a new target in each Update.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Physics;

/// <summary>
/// Log lines read receiver:message:other, where the other is the object that holds the other
/// collider. Only recorded objects appear as receivers, so an expected list depends on which
/// objects the test recorded and on when it last cleared the log.
/// </summary>
public class ContactTests
{
    public enum FloorShape { Box, Edge, Circle, ScaledBox, RotatedParentBox }

    [Theory]
    // each floor's top surface is at y = 0; a ball of radius 0.25 comes to rest on it
    [InlineData(FloorShape.Box)]
    [InlineData(FloorShape.Edge)]
    [InlineData(FloorShape.Circle)]
    [InlineData(FloorShape.ScaledBox)]
    [InlineData(FloorShape.RotatedParentBox)]
    public void A_ball_comes_to_rest_on_every_kind_of_floor(FloorShape shape)
    {
        using var scene = new PhysicsScene();
        var floor = new GameObject("floor");
        switch (shape)
        {
            case FloorShape.Box:
                floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
                break;
            case FloorShape.Edge:
                // The middle point lies right under the ball, so it lands on the joint between two
                // segments; a sideways kick from that joint would fail the check on x below.
                floor.AddComponent<EdgeCollider2D>().Points = [new(-5f, 0f), new(0f, 0f), new(5f, 0f)];
                break;
            case FloorShape.Circle:
                // The centre lies one radius down, so the top is at -20 + 20 = 0, directly below
                // the ball at x = 0. Any sideways drift would start it rolling off.
                floor.Transform.Position = new Vector3(0f, -20f, 0f);
                floor.AddComponent<CircleCollider2D>().Radius = 20f;
                break;
            case FloorShape.ScaledBox:
                // The scaled box is 2 high, so its centre has to be at -1 for the top to be at 0.
                // If the collider ignored the scale, its top would be at -0.5 and the ball would
                // rest too low.
                floor.Transform.Position = new Vector3(0f, -1f, 0f);
                floor.Transform.LocalScale = new Vector3(10f, 2f, 1f); // 1 × 1 box scaled to 10 × 2
                floor.AddComponent<BoxCollider2D>();
                break;
            case FloorShape.RotatedParentBox:
                // The collider sits on a child turned a quarter turn: its 1 × 10 box lies flat.
                var holder = new GameObject("holder");
                holder.Transform.SetParent(floor.Transform);
                holder.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
                holder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                // After the quarter turn the size's x of 1 is the height and its y of 10 the
                // width. With the centre at -0.5 the top is at 0; without the turn it would stand
                // up to y = 4.5.
                holder.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 10f);
                break;
        }
        var ball = scene.Ball("ball", new Vector2(0f, 1f));
        scene.RunSeconds(2f);
        // Within the library's skin of a centimetre around shapes.
        Assert.InRange(ball.Transform.Position.Y, 0.24f, 0.265f);
        Assert.Equal(0f, ball.Transform.Position.X, 3);
        // A position in range could also be caught in passing during a bounce, so the speed has to
        // be near zero too.
        Assert.True(MathF.Abs(ball.GetComponent<Rigidbody2D>()!.Velocity.Y) < 0.05f);
    }

    /// <summary>
    /// The cart has a body but no collider, and the wheel a collider but no body, so the cart can
    /// be held up only if the wheel's shape is attached to the cart's body.
    /// </summary>
    [Fact]
    public void Colliders_on_children_move_with_the_parent_s_body()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var cart = new GameObject("cart");
        cart.Transform.Position = new Vector3(0f, 2f, 0f);
        // The cart balances on a single round contact. With its rotation frozen it cannot tip
        // over, so the wheel stays straight below it and the heights can be predicted.
        cart.AddComponent<Rigidbody2D>().FreezeRotation = true;
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(0f, -1f, 0f); // the cart rests on its wheel
        wheel.AddComponent<CircleCollider2D>().Radius = 0.5f;
        scene.RunSeconds(2f);
        // The floor's top is at 0 and the wheel's radius is 0.5, so the wheel's centre rests at
        // 0.5 and the cart, 1 above it, at 1.5.
        Assert.Equal(1.5f, cart.Transform.Position.Y, 2);
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 2);
        // Tag leads from a library body back to its Rigidbody2D. The one fixture on the cart's
        // body must be the wheel's, as the cart has no collider of its own.
        Assert.Single(scene.Runtime.Physics.World.BodyList, b => b.FixtureList.Count == 1 && b.Tag == cart.GetComponent<Rigidbody2D>());
    }

    /// <summary>
    /// Follows one collider through three owners: a static body of its own, the body of a parent,
    /// and its own again. The count of bodies in the world shows that no stale body is left behind
    /// at a change.
    /// </summary>
    [Fact]
    public void A_collider_belongs_to_whichever_rigid_body_is_above_it_as_the_hierarchy_changes()
    {
        // Without gravity the crate moves only by the velocity set below, which makes the
        // distances exact: 10 steps of 0.02 s at 1 m/s are 0.2 m.
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var world = scene.Runtime.Physics.World;
        var crate = scene.Box("crate", new Vector2(0f, 0f), Vector2.One);
        scene.RunSteps(1);
        Assert.Single(world.BodyList);                       // scenery: a static body of its own

        var rb = crate.AddComponent<Rigidbody2D>();          // now it moves, on its own body only
        rb.Velocity = new Vector2(1f, 0f);
        scene.RunSteps(10);
        Assert.Single(world.BodyList);
        Assert.Equal(0.2f, crate.Transform.Position.X, 3);

        // The lid spans y from 0.5 to 1 and the crate ends at 0.5, so the queries at y = 0.9 can
        // only find the lid.
        var lid = scene.Box("lid", new Vector2(0.2f, 0.75f), new Vector2(1f, 0.5f));
        lid.Transform.SetParent(crate.Transform);            // rides along on the crate's body
        scene.RunSteps(10);
        Assert.Single(world.BodyList);
        Assert.Equal(2, rb.Body!.FixtureList.Count);
        // The lid was parented at x = 0.2 and kept its world position; ten more steps at 1 m/s
        // bring it to 0.4 together with the crate.
        Assert.Equal(0.4f, lid.Transform.Position.X, 3);
        Assert.Same(lid.GetComponent<BoxCollider2D>(), scene.Runtime.Physics.OverlapPoint(new Vector2(0.4f, 0.9f)));

        lid.Transform.SetParent(null);                       // left behind as scenery again
        scene.RunSteps(10);
        Assert.Equal(2, world.BodyList.Count);
        Assert.Single(rb.Body!.FixtureList);
        Assert.Same(lid.GetComponent<BoxCollider2D>(), scene.Runtime.Physics.OverlapPoint(new Vector2(0.4f, 0.9f)));
    }

    /// <summary>
    /// Only the floor is recorded, so the log holds one side of the pair. The exit has to come
    /// before the enter, both within the same step, so that a listener is never told of an overlap
    /// while it still counts the collision.
    /// </summary>
    [Fact]
    public void A_collider_that_turns_into_a_trigger_while_touching_ends_the_collision_and_begins_the_overlap()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var ball = scene.Ball("ball", new Vector2(0f, 0.3f));
        scene.Record(floor);
        scene.RunSteps(20);
        // By now the ball has dropped its 0.05 m gap and landed. Clearing removes the enter and
        // the stays, so only what the switch to a trigger causes is compared.
        scene.Log.Clear();
        floor.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        scene.RunSteps(1);
        Assert.Equal(new[] { "floor:CollisionExit:ball", "floor:TriggerEnter:ball" }, scene.Log);
        scene.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// Besides the order of the messages this checks when they are sent: handlers run once the
    /// library has unlocked its world and the transforms hold the new poses, so a handler may
    /// change bodies and read positions.
    /// </summary>
    [Fact]
    public void A_ball_through_a_trigger_tells_both_objects_once_each_way_after_the_step()
    {
        using var scene = new PhysicsScene();
        var goal = scene.Box("goal", new Vector2(0f, 0f), new Vector2(2f, 0.5f), trigger: true);
        var ball = scene.Ball("ball", new Vector2(0f, 1.5f));
        var ballRecorder = scene.Record(ball);
        var goalRecorder = scene.Record(goal);
        bool lockedInside = false;
        bool ballWrittenBack = true;
        var ballBody = ball.GetComponent<Rigidbody2D>()!;
        goalRecorder.TriggerEnter = other =>
        {
            // Both flags accumulate over the calls, so one bad message is enough to fail the test.
            // They start at their passing values, which is why the log is compared first: it shows
            // that the goal did hear both messages.
            lockedInside |= scene.Runtime.Physics.World.IsLocked;
            var p = ballBody.Body!.Position;
            // Exact equality is meant: the transform must hold the very number the library
            // computed, not the pose from the step before.
            ballWrittenBack &= p.Y == ball.Transform.Position.Y;
        };
        goalRecorder.TriggerExit = goalRecorder.TriggerEnter;

        scene.RunSeconds(1.5f);

        // Within a pair, the side whose collider came first hears first.
        Assert.Equal(
            new[] { "goal:TriggerEnter:ball", "ball:TriggerEnter:goal", "goal:TriggerExit:ball", "ball:TriggerExit:goal" },
            scene.Log);
        Assert.False(lockedInside);
        Assert.True(ballWrittenBack);
        Assert.True(ball.Transform.Position.Y < -2f); // a trigger does not stop anything
    }

    [Fact]
    public void A_landing_gives_enter_then_a_stay_every_step_then_exit_with_the_contact_seen_from_each_side()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var ball = scene.Ball("ball", new Vector2(0f, 1f));
        var ballRecorder = scene.Record(ball);
        var floorRecorder = scene.Record(floor);
        // Keeps the step number of each stay the floor hears, so that a missed or doubled message
        // can be seen and not only a wrong total.
        var staySteps = new List<int>();
        floorRecorder.CollisionStay = _ => staySteps.Add(scene.Steps);

        scene.RunSeconds(1.5f);
        Assert.Equal(new[] { "floor:CollisionEnter:ball", "ball:CollisionEnter:floor" }, scene.Log.Take(2));
        // A run of 1.5 s is about 75 steps at 50 a second. The fall takes up the first part, and
        // more than 30 must be left for the stays.
        Assert.True(staySteps.Count > 30, $"{staySteps.Count} stays");
        // The expected list counts up by one from the first stay: 20, 21, 22 would pass, while 20,
        // 22 or 20, 20, 21 would not.
        Assert.Equal(Enumerable.Range(staySteps[0], staySteps.Count), staySteps); // one every step
        // With nothing but stays after the two enters, the ball has not bounced off and landed a
        // second time.
        Assert.All(scene.Log.Skip(2), l => Assert.Contains(":CollisionStay:", l));

        // From the ball: the floor is the other side, the normal points up at the ball, the floor came at it from below.
        BodyTests.AssertNear(Vector2.UnitY, ballRecorder.LastEnterNormal, 1e-3f);
        // The relative velocity is the other side's minus the receiver's own. For the ball,
        // falling at more than 3 m/s onto a still floor, that is 0 - (-3) = +3 or more; the floor
        // sees the same value with its sign turned.
        Assert.True(ballRecorder.LastEnterRelativeVelocity.Y > 3f);
        Assert.True(ballRecorder.LastEnterContacts >= 1);
        // Collider is the one that was hit, and OtherCollider is the receiver's own. Mixing them
        // up would make a handler act on itself.
        Assert.Same(floor.GetComponent<BoxCollider2D>(), ballRecorder.LastEnter!.Collider);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), ballRecorder.LastEnter.OtherCollider);
        // From the floor: the ball and its body are the other side, the normal points down at the floor.
        BodyTests.AssertNear(-Vector2.UnitY, floorRecorder.LastEnterNormal, 1e-3f);
        Assert.True(floorRecorder.LastEnterRelativeVelocity.Y < -3f);
        Assert.Same(ball.GetComponent<Rigidbody2D>(), floorRecorder.LastEnter!.Rigidbody);
        // The floor is scenery without a Rigidbody2D, so its own side of the contact has no body
        // to give and the property is null.
        Assert.Null(floorRecorder.LastEnter.OtherRigidbody);

        scene.Log.Clear();
        // Writing the transform lifts the ball out of the contact without any fall or bounce, and
        // a single step has to be enough to notice it.
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        scene.RunSteps(1);
        Assert.Equal(new[] { "floor:CollisionExit:ball", "ball:CollisionExit:floor" }, scene.Log);
        // From a height of 5 the ball cannot land again within 0.1 s, so a third line could only
        // be a repeated exit or a stay for a pair that has ended.
        scene.RunSteps(5);
        Assert.Equal(2, scene.Log.Count);
    }

    /// <summary>
    /// The ball object has the body and its child the collider. Both have to hear the message, the
    /// collider's object first and the body's second, while the goal is told of the child because
    /// that is where the collider sits.
    /// </summary>
    [Fact]
    public void Messages_reach_the_body_s_object_when_the_collider_sits_on_a_child()
    {
        using var scene = new PhysicsScene();
        scene.Record(scene.Box("goal", Vector2.Zero, new Vector2(2f, 0.5f), trigger: true));
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0f, 1.5f, 0f);
        ball.AddComponent<Rigidbody2D>();
        var shell = new GameObject("shell");
        // Keeping the local position puts the shell on the ball at y = 1.5. Keeping the world
        // position would leave it at the origin, inside the goal from the start.
        shell.Transform.SetParent(ball.Transform, worldPositionStays: false);
        shell.AddComponent<CircleCollider2D>().Radius = 0.2f;
        scene.Record(ball);
        scene.Record(shell);
        scene.RunSeconds(1f);
        Assert.Equal(new[] { "goal:TriggerEnter:shell", "shell:TriggerEnter:goal", "ball:TriggerEnter:goal" },
            scene.Lines("TriggerEnter"));
    }

    /// <summary>
    /// Changing a body's type from within a message must take effect without an exception. Two
    /// static bodies do not collide, so the pair then ends with an ordinary exit on the next step.
    /// </summary>
    [Fact]
    public void A_body_made_static_inside_its_landing_message_stops_there_and_then_loses_the_contact()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("wall", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var ball = scene.Ball("ball", new Vector2(0f, 2f));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var wall = scene.Record(floor);
        wall.CollisionEnter = c => c.Rigidbody!.BodyType = RigidbodyType2D.Static;
        var errors = new List<Exception>();
        // Exceptions thrown in handlers are reported through this event and do not leave
        // RunSeconds, so without the list a failing handler would go unnoticed.
        scene.Runtime.UnhandledException += errors.Add;

        scene.RunSeconds(1.5f);

        Assert.Empty(errors);
        Assert.Equal(RigidbodyType2D.Static, rb.BodyType);
        Assert.Equal(new[] { "wall:CollisionEnter:ball", "wall:CollisionExit:ball" }, scene.Log);
        float restY = ball.Transform.Position.Y;
        // The ball freezes where the landing step left it, which may be a little above or inside
        // the floor, so the range is wider than for a ball that has settled.
        Assert.InRange(restY, 0.1f, 0.3f);
        scene.RunSteps(10);
        // Compared without tolerance, since a static body must not creep at all.
        Assert.Equal(restY, ball.Transform.Position.Y);

        // Back to dynamic inside the next contact: a trigger below the floor would be reached only by falling.
        scene.Log.Clear();
        EngineObject.Destroy(floor);
        rb.BodyType = RigidbodyType2D.Dynamic;
        var net = scene.Record(scene.Box("net", new Vector2(0f, -3f), new Vector2(4f, 1f), trigger: true));
        net.TriggerEnter = other => other.AttachedRigidbody!.BodyType = RigidbodyType2D.Static;
        scene.RunSeconds(1.5f);
        // Frozen inside scenery, it no longer counts as being in the net.
        Assert.Equal(new[] { "net:TriggerEnter:ball", "net:TriggerExit:ball" }, scene.Log);
        // The net spans y from -3.5 to -2.5, so a ball of radius 0.25 touches it with its centre
        // between -3.75 and -2.25; the range adds 0.05 at each end.
        Assert.InRange(ball.Transform.Position.Y, -3.8f, -2.2f);
    }

    /// <summary>
    /// Enabled and SetActive both take a collider out of the contacts, but differ in who hears of
    /// it: both sides get the exit when only the collider is disabled, while an inactive object is
    /// left out.
    /// </summary>
    [Fact]
    public void A_collider_switched_off_leaves_the_contacts_and_a_switched_on_one_joins_again()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var area = scene.Box("area", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        var ball = scene.Ball("ball", Vector2.Zero);
        scene.Record(area);
        scene.Record(ball);
        scene.RunSteps(2);
        Assert.Equal(2, scene.Lines("TriggerEnter").Count());

        var areaCollider = area.GetComponent<BoxCollider2D>()!;
        areaCollider.Enabled = false;
        Assert.Equal(2, scene.Log.Count); // nothing until the step has run
        scene.RunSteps(1);
        Assert.Equal(new[] { "area:TriggerExit:ball", "ball:TriggerExit:area" }, scene.Lines("TriggerExit"));

        scene.RunSteps(5);
        // Two enters and two exits make four lines. Five more steps add none, so the exit is not
        // repeated while the collider stays off.
        Assert.Equal(4, scene.Log.Count);
        areaCollider.Enabled = true;
        scene.RunSteps(1);
        // The log was not cleared, so the count covers both rounds: two enters from the start and
        // two from switching on again, although neither object has moved.
        Assert.Equal(4, scene.Lines("TriggerEnter").Count());

        // A deactivated object hears nothing; the other side still gets its exit.
        scene.Log.Clear();
        ball.SetActive(false);
        scene.RunSteps(1);
        Assert.Equal(new[] { "area:TriggerExit:ball" }, scene.Log);
    }

    [Fact]
    public void A_solid_collider_switched_off_lets_the_ball_fall_through()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var ball = scene.Ball("ball", new Vector2(0f, 0.5f));
        // The ball is given time to settle first, so that switching off the floor has to set a
        // resting body in motion and not merely fail to stop a falling one.
        scene.RunSeconds(1f);
        Assert.InRange(ball.Transform.Position.Y, 0.24f, 0.265f);
        floor.GetComponent<BoxCollider2D>()!.Enabled = false;
        scene.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    /// <summary>
    /// The pair must end although one of its sides no longer exists. The survivor can still read
    /// the name of the destroyed object in its exit message.
    /// </summary>
    [Fact]
    public void A_destroyed_object_hears_nothing_more_and_the_other_side_gets_its_exit()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var area = scene.Box("area", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        var ball = scene.Ball("ball", Vector2.Zero);
        scene.Record(area);
        scene.Record(ball);
        scene.RunSteps(2);
        scene.Log.Clear();

        EngineObject.Destroy(ball);
        scene.RunSteps(3);
        Assert.Equal(new[] { "area:TriggerExit:ball" }, scene.Log);
        // The engine's own table of touching pairs must let go of the destroyed collider too, or
        // it would grow with each object destroyed in contact.
        Assert.Equal(0, scene.Runtime.Physics.TouchingPairCount);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_other_handlers_still_run()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var area = scene.Box("area", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        var ball = scene.Ball("ball", Vector2.Zero);
        // The area was created first and so hears first; its exception comes before the ball's
        // message and would block it if it were not caught for each handler.
        scene.Record(area).TriggerEnter = _ => throw new InvalidOperationException("boom");
        scene.Record(ball);
        var errors = new List<Exception>();
        scene.Runtime.UnhandledException += errors.Add;
        scene.RunSteps(2);
        // Two steps run but one error is expected, because an enter is sent once and is not tried
        // again after its handler has failed.
        Assert.Equal("boom", Assert.Single(errors).Message);
        Assert.Contains("ball:TriggerEnter:area", scene.Log);
    }

    /// <summary>
    /// A tween on an object with a kinematic body has to move it by velocity and not by placing it.
    /// Only a body with a velocity can carry what rests on it and pass on speed in a hit.
    /// </summary>
    [Fact]
    public void A_kinematic_pole_moved_by_a_tween_carries_a_ball_up_and_knocks_another_aside()
    {
        using var scene = new PhysicsScene();
        var pole = new GameObject("pole");
        pole.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        pole.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        var rider = scene.Ball("rider", new Vector2(0f, 0.8f));
        scene.RunSeconds(0.5f);
        // The pole's top is at 0.5 and the ball's radius is 0.25, so the rider settles at 0.75,
        // less than a centimetre or two off.
        Assert.InRange(rider.Transform.Position.Y, 0.74f, 0.765f);

        Tween.Move(pole, new Vector3(0f, 2f, 0f), 1f, ease: Ease.Linear);
        scene.RunSeconds(0.5f);
        float poleY = pole.Transform.Position.Y;
        Assert.InRange(poleY, 0.9f, 1.1f);
        Assert.InRange(rider.Transform.Position.Y - poleY, 0.74f, 0.77f);                  // riding on top
        Assert.Equal(2f, pole.GetComponent<Rigidbody2D>()!.Velocity.Y, 1);                // moved by velocity
        // Together with the half second before, this makes 1.1 s, just past the end of the tween
        // of 1 s.
        scene.RunSeconds(0.6f);
        Assert.Equal(2f, pole.Transform.Position.Y, 2);
        scene.RunSeconds(1f);                       // the sudden stop tosses the rider up a little; it lands again
        Assert.InRange(rider.Transform.Position.Y, 2.74f, 2.765f);
        Assert.Equal(Vector2.Zero, pole.GetComponent<Rigidbody2D>()!.Velocity); // stops where the tween ended
        Assert.Equal(2f, pole.Transform.Position.Y, 3);

        // Sideways at 4 m/s into a resting bouncy ball: it flies off at about (1 + 0.8) × 4 m/s.
        scene.Runtime.Physics.Gravity = Vector2.Zero;
        var target = scene.Ball("target", new Vector2(1.5f, 2f));
        target.GetComponent<CircleCollider2D>()!.Bounciness = 0.8f;
        Tween.Move(pole, new Vector3(4f, 2f, 0f), 1f, ease: Ease.Linear);
        scene.RunSeconds(0.5f);
        var v = target.GetComponent<Rigidbody2D>()!.Velocity;
        // The expected speed is 1.8 × 4 = 7.2 m/s, with 0.4 either way. The gap of 0.75 m closes
        // in about 0.19 s, so the hit lies well inside the half second.
        Assert.InRange(v.X, 6.8f, 7.6f);
        Assert.Equal(0f, v.Y, 3);
        Assert.True(target.Transform.Position.X > pole.Transform.Position.X + 1f);
    }

    /// <summary>
    /// Gives its body a new target in each frame until StopAfter, then leaves it with the last one.
    /// It also notes the speed found at the start of each Update, before the new target is set.
    /// </summary>
    private sealed class PathMover : Behaviour
    {
        /// <summary>
        /// Maps the seconds since the start to a world position.
        /// </summary>
        public Func<float, Vector2> Path = _ => Vector2.Zero;
        public float Elapsed;
        public float StopAfter = float.MaxValue;
        public readonly List<float> SpeedsSeen = new();
        public bool Accepted = true;

        protected internal override void Update()
        {
            Elapsed += Time.DeltaTime;
            var rb = GetComponent<Rigidbody2D>()!;
            SpeedsSeen.Add(rb.Velocity.Length());
            // The &= keeps a single refusal visible to the end of the run.
            if (Elapsed <= StopAfter) Accepted &= rb.MoveKinematic(Path(Math.Min(Elapsed, StopAfter)));
        }
    }

    [Fact]
    public void A_kinematic_body_given_a_target_each_frame_follows_the_path_at_an_even_speed_and_stops_at_the_last()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var pole = new GameObject("pole");
        pole.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        pole.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var mover = pole.AddComponent<PathMover>();
        mover.Path = t => new Vector2(0f, 1.5f * t);
        mover.StopAfter = 1f;
        scene.RunSeconds(2f);

        Assert.True(mover.Accepted);
        Assert.Equal(1.5f, pole.Transform.Position.Y, 3);
        // A kinematic body keeps its velocity until told otherwise, so it must be zeroed once the
        // last target is reached or the pole would coast on for the second half of the run.
        Assert.Equal(Vector2.Zero, pole.GetComponent<Rigidbody2D>()!.Velocity);
        // Frames (60 Hz) and steps (50 Hz) do not line up; the speed must not jump between one and two frames' travel.
        var cruising = mover.SpeedsSeen.Skip(6).Take(45).ToList();
        // A frame's travel is 1.5 / 60 = 0.025 m. Covering one or two of these within a step of
        // 0.02 s would give 1.25 or 2.5 m/s, both far outside the range.
        Assert.All(cruising, v => Assert.InRange(v, 1.45f, 1.55f));
    }

    /// <summary>
    /// Two reasons to refuse are tried: first the body is dynamic, then it is kinematic but its
    /// component is disabled. Each gives false, not an exception, and must leave the body where it
    /// was.
    /// </summary>
    [Fact]
    public void A_body_that_is_not_kinematic_refuses_a_target_and_stays_put()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var ball = scene.Ball("ball", Vector2.Zero);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        Assert.False(rb.MoveKinematic(new Vector2(3f, 0f)));
        rb.Enabled = false;
        rb.BodyType = RigidbodyType2D.Kinematic;
        Assert.False(rb.MoveKinematic(new Vector2(3f, 0f)));
        scene.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        // A target that is not a number throws even though the body is disabled here, so the
        // argument is checked before the state of the body.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.MoveKinematic(new Vector2(float.NaN, 0f)));
    }

    [Fact]
    public void A_tween_on_an_object_without_a_kinematic_body_simply_places_it()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        var wall = scene.Box("wall", Vector2.Zero, Vector2.One);
        Tween.Move(wall, new Vector3(3f, 0f, 0f), 0.5f, ease: Ease.Linear);
        scene.RunSeconds(0.6f);
        Assert.Equal(3f, wall.Transform.Position.X, 4);
        // The point x = 3.4 is inside the box only at its new place, where it spans 2.5 to 3.5, so
        // the collider must have followed the transform.
        Assert.Same(wall.GetComponent<BoxCollider2D>(), scene.Runtime.Physics.OverlapPoint(new Vector2(3.4f, 0f)));
    }

    [Fact]
    public void A_ray_finds_the_nearest_solid_collider_and_passes_through_triggers()
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        scene.Box("near-trigger", new Vector2(2f, 0f), Vector2.One, trigger: true);
        var wall = scene.Box("wall", new Vector2(5f, 0f), Vector2.One);
        scene.Box("far", new Vector2(8f, 0f), Vector2.One);
        // The near trigger begins at x = 1.5 and lies in the ray's way, but by default the ray
        // goes on to the wall, whose near face is at 5 - 0.5 = 4.5.
        var hit = scene.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20f);
        Assert.True(hit);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.Equal(4.5f, hit.Point.X, 2);
        BodyTests.AssertNear(-Vector2.UnitX, hit.Normal, 1e-3f);
        // There is nothing to the left of the origin. A miss is a result that converts to false,
        // so callers test the hit before they read its point.
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX, 20f));
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f, hitTriggers: true).Point.X < 2f);
        // A zero vector has no direction to cast along, and it is rejected with an exception so
        // that it cannot be mistaken for a miss.
        Assert.Throws<ArgumentException>(() => scene.Runtime.Physics.Raycast(Vector2.Zero, Vector2.Zero));
    }
}
