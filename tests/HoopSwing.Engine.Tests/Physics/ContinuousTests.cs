using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Physics;

/// <summary>
/// Moving bodies are still swept against what they could pass through or sink into between two steps, and
/// resting ones are simply stepped: the sweep is the library's costly part, and it makes small arrays for every
/// pair it looks at.
/// </summary>
public class ContinuousTests
{
    public enum Wall { Edge, ThinBox, Rim }

    private static void Build(Wall wall)
    {
        var go = new GameObject("wall");
        switch (wall)
        {
            case Wall.Edge:
                go.AddComponent<EdgeCollider2D>().Points = [new(0f, -2f), new(0f, 2f)];
                break;
            case Wall.ThinBox:
                go.AddComponent<BoxCollider2D>().Size = new Vector2(0.02f, 4f);
                break;
            case Wall.Rim:
                go.AddComponent<CircleCollider2D>().Radius = 0.06f;
                break;
        }
    }

    [Theory]
    // 60 m/s is 1.2 m a step at 50 steps a second: six times the ball's radius, so only a sweep can stop it.
    [InlineData(Wall.Edge)]
    [InlineData(Wall.ThinBox)]
    [InlineData(Wall.Rim)]
    public void A_fast_ball_is_stopped_by_a_thin_wall_it_would_pass_between_two_steps(Wall wall)
    {
        using var scene = new PhysicsScene(gravity: Vector2.Zero);
        Build(wall);
        var ball = scene.Ball("ball", new Vector2(-3f, 0f), radius: 0.2f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(60f, 0f);
        scene.RunSteps(10);
        Assert.True(ball.Transform.Position.X < 0f, $"the ball went through to x = {ball.Transform.Position.X}");
    }

    [Theory]
    [InlineData(Wall.Edge)]
    [InlineData(Wall.ThinBox)]
    [InlineData(Wall.Rim)]
    public void Balls_resting_by_scenery_are_stepped_without_a_sweep(Wall wall)
    {
        using var scene = new PhysicsScene();
        Build(wall);
        scene.Box("floor", new Vector2(0f, -2.5f), new Vector2(20f, 1f));
        // One against the wall's foot, one on the open floor: both touch the floor every step, and the first the
        // wall too, so each step would sweep them against both.
        scene.Ball("by the wall", new Vector2(-0.3f, -1.8f), radius: 0.2f);
        scene.Ball("on the floor", new Vector2(-3f, -1.8f), radius: 0.2f);
        scene.RunSteps(100);
        long before = scene.Runtime.Physics.LibraryAllocatedBytes;
        scene.RunSteps(200);
        Assert.Equal(0, scene.Runtime.Physics.LibraryAllocatedBytes - before);
    }
}
