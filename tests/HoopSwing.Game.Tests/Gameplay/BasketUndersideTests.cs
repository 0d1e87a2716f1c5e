using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;

namespace HoopSwing.Game.Tests.Gameplay;

/// <summary>What lies under a basket: a ball that dropped through must get down to a wall to be counted.</summary>
public class BasketUndersideTests
{
    // Hoops that the layouts stack above one another on the left: the upper one's ball falls past the lower one.
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(4f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, -1.5f)]
    [InlineData(3f, 1f)]
    [InlineData(2.28f, -0.97f)]
    public void A_ball_dropped_through_the_upper_of_two_stacked_hoops_lands_and_counts(float upper, float lower)
    {
        using var rig = new GameplayRig();
        rig.Pole("Pole_1_left").Transform.Position = new Vector3(-1.45f, upper, 0f);
        rig.Pole("Pole_2_left").Transform.Position = new Vector3(-1.45f, lower, 0f);
        rig.Host.Step();
        var ball = rig.Ball("1");
        rig.DropThroughHoop(ball, "Pole_1_left");
        Assert.True(rig.Host.RunUntil(() => rig.Wall.levelchanger == 1, 400),
            $"ball still at {ball.Transform.Position} after {rig.Ui.screenmiddlescore} points");
    }

    [Fact]
    public void A_ball_thrown_up_into_a_basket_from_below_does_not_score()
    {
        using var rig = new GameplayRig();
        var ball = rig.Ball("1");
        ball.Transform.SetParent(null, true);
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.BodyType = RigidbodyType2D.Dynamic;
        var hoop = rig.Pole("Pole_2_left").Transform.Position;
        ball.Transform.Position = new Vector3(hoop.X + GameScenes_HoopReach, hoop.Y + Scenes.GameScene.HoopLift - 2.2f, 0f);
        rig.Host.Step();
        body.Velocity = new Vector2(0f, 9f);
        rig.Host.RunSeconds(2.5f);
        Assert.Equal(0, rig.Ui.screenmiddlescore);
    }

    private const float GameScenes_HoopReach = Scenes.GameScene.HoopReach;
}
