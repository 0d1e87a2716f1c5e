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

    // The layouts the level rows build, moving poles taken at both ends of their runs, each with the launcher at
    // the placement it stands at there: "placement|P1L|P2L|P3L|P1R|P2R|P3R" as x,y.
    public static readonly string[] Layouts =
    [
        "0|-4.917,4|-1.45,1|-4.917,-1|4.96,4|4.96,1.49|4.96,-0.91",
        "0|-4.917,4|-5,0.915|-1.45,-1|4.96,4|4.96,1.49|4.96,-0.91",
        "0|-4.917,4|-5,0.915|-1.45,-1.5|4.96,4|4.96,1.49|4.96,-0.91",
        "0|-4.917,4|-5,0.915|-1.45,3|4.96,4|4.96,1.49|4.96,-0.91",
        "0|-1.45,4|-1.45,1|-4.917,-1.5|4.96,4|4.96,1.49|4.96,-0.91",
        "0|-1.45,2|-1.45,0|-4.917,-1.5|4.96,4|4.96,1.49|4.96,-0.91",
        "0|-1.45,0|-4.917,0|-4.917,-1.5|4.96,4|4.96,1.49|4.96,-0.91",
        "1|-4.917,2|-4.917,0|-4.917,-1.5|1.52,4|1.52,1.49|1.52,-0.91",
        "1|-4.917,2|-4.917,0|-4.917,-1.5|1.52,3.5|1.52,1|1.52,-1.41",
        "1|-4.917,2|-4.917,0|-4.917,-1.5|1.52,3.81|1.52,1.4|1.52,-1",
        "1|-4.917,2|-4.917,0|-4.917,-1.5|1.52,3.3|1.52,0.9|1.52,-1.41",
        "2|-1.45,2.28|-1.45,-0.97|-4.917,-1.5|5.96,3.81|4.96,2.43|4.96,3.73",
        "2|-4.917,2|-4.917,0|-1.45,4|5.96,3.81|4.96,2.43|4.96,3.73",
        "2|-1.45,1|-4.917,0|-4.917,0|5.96,3.81|4.96,2.43|4.96,3.73",
        "2|-4.917,2|-1.45,4|-1.45,-0.98|5.96,3.81|4.96,2.43|4.96,3.73",
        "2|-4.917,2|-1.45,2|-1.45,0|5.96,3.81|4.96,2.43|4.96,3.73",
        "2|-1.45,4|-4.917,0|-4.917,0|5.96,3.81|4.96,2.43|4.96,3.73",
    ];

    private static readonly string[] PoleNames = ["Pole_1_left", "Pole_2_left", "Pole_3_left", "Pole_1_right", "Pole_2_right", "Pole_3_right"];

    /// <summary>
    /// Every on-screen hoop of every layout that a ball can drop into from above (not one hung less than a chute's
    /// depth under another), with the launcher swung to both ends and the middle of its arc.
    /// </summary>
    public static TheoryData<int, string, float> EveryHoopOfEveryLayout()
    {
        var data = new TheoryData<int, string, float>();
        for (int i = 0; i < Layouts.Length; i++)
        {
            var places = Layouts[i].Split('|')[1..].Select(Place).ToArray();
            for (int p = 0; p < 6; p++)
            {
                var (x, y) = places[p];
                if (MathF.Abs(x) > 4f || places.Any(o => o.X == x && o.Y > y && o.Y - y < 2.2f)) continue;
                foreach (float swing in new[] { -1f, 0f, 1f }) data.Add(i, PoleNames[p], swing);
            }
        }
        return data;
    }

    // A ball dropped through must reach a wall (not come to rest on a chute, a hoop below or the balls waiting in
    // the launcher) within the 2 s after which the hoop takes it back.
    [Theory]
    [MemberData(nameof(EveryHoopOfEveryLayout))]
    public void A_ball_dropped_through_any_hoop_of_any_layout_reaches_a_wall_before_it_is_taken_back(int layout, string pole, float swing)
    {
        using var rig = new GameplayRig();
        var parts = Layouts[layout].Split('|');
        if (parts[0] == "1") rig.Gm.changePosofShooter1();
        if (parts[0] == "2") rig.Gm.changePosofShooter2();
        for (int p = 0; p < 6; p++)
        {
            var (x, y) = Place(parts[p + 1]);
            rig.Pole(PoleNames[p]).Transform.Position = new Vector3(x, y, 0f);
        }
        rig.Aim(rig.Swing.StartRotation.Z + swing * Scenes.GameScene.SwingLimit);
        var ball = rig.Ball("1");
        rig.DropThroughHoop(ball, pole);
        Assert.True(rig.Host.RunUntil(() => rig.Wall.levelchanger == 1, 120),
            $"ball at {ball.Transform.Position} with {rig.Ui.screenmiddlescore} points");
        Assert.True(rig.Ui.screenmiddlescore >= 6);
    }

    private static (float X, float Y) Place(string xy)
    {
        var v = xy.Split(',').Select(n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1]);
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
