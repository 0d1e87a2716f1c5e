/*
 * Covers what a landed ball does to the others and to the run: the goal streak that restyles live
 * balls, the misses that end the game, and the hiding of a ball left on the floor. Tests mostly
 * feed landings straight in through the rig's Land helper, so the streak grows without real shots.
 * The counters on rig.Wall are shared by all balls, which makes the order of landings matter.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

public class WallAndStreakTests
{
    private static Sprite SpriteOf(GameObject ball) => ball.GetComponent<SpriteRenderer>()!.Sprite!;

    [Fact]
    public void The_goal_streak_restyles_every_live_ball_by_its_table_and_a_miss_turns_them_plain()
    {
        using var rig = new GameplayRig(seed: 5);
        var lander = rig.Ball("3");
        var waiting = rig.Ball("1");
        // Index 7 is the plain look, which balls have before a streak and get back after a miss.
        var plain = rig.Gm.BALLtextures[7];
        // Goals 1 and 2 change nothing.
        rig.Land(lander, goal: true);
        rig.Land(lander, goal: true);
        Assert.Same(plain, SpriteOf(waiting));
        Assert.Equal(1, waiting.Transform.ChildCount);
        // The streak's table, goal by goal from the third.
        foreach (int expected in new[] { 0, 1, 2, 3, 5, 6, 2 })
        {
            rig.Land(lander, goal: true);
            Assert.Same(rig.Gm.BALLtextures[expected], SpriteOf(waiting));
            Assert.Equal(2, waiting.Transform.ChildCount); // permanent child and one effect
        }
        // Ten or more: one drawn index, the same for every live ball.
        rig.Land(lander, goal: true);
        // Two silent goals, seven from the table and this one make ten.
        Assert.Equal(10, rig.Wall.countofgoalssuccess);
        var drawn = SpriteOf(waiting);
        Assert.Same(drawn, SpriteOf(rig.Ball("2")));
        // Only indices 0 to 6 may be drawn, so the plain look at 7 cannot turn up during a streak.
        Assert.Contains(drawn, rig.Gm.BALLtextures.Take(7));

        rig.Land(lander, goal: false);
        Assert.Equal(0, rig.Wall.countofgoalssuccess);
        rig.Host.Step();
        foreach (var name in new[] { "1", "2" })
        {
            Assert.Same(plain, SpriteOf(rig.Ball(name)));
            Assert.Equal(1, rig.Ball(name).Transform.ChildCount);
        }
        // The miss clears the streak but leaves levelchanger at its ten goals.
        Assert.Equal(10, rig.Wall.levelchanger);
    }

    [Fact]
    public void A_balls_misses_count_once_and_the_third_counted_miss_loads_game_over_at_once()
    {
        using var rig = new GameplayRig();
        rig.Land(rig.Ball("1"), goal: false);
        // The second miss of the same ball is not counted, so gameover stays at 1 and only ball
        // "2" raises it to 2.
        rig.Land(rig.Ball("1"), goal: false);
        Assert.Equal(1, rig.Wall.gameover);
        rig.Land(rig.Ball("2"), goal: false);
        Assert.Equal(2, rig.Wall.gameover);
        var ball = rig.Ball("3");
        // The third ball falls for real: freed from the magazine, made dynamic and placed low, it
        // has 30 frames to land and bring the scene change.
        ball.Transform.SetParent(null, true);
        ball.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Dynamic;
        ball.Transform.Position = new Vector3(1.5f, -4.6f, 0f);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == SceneNames.GameOver, maxFrames: 30));
    }

    [Fact]
    public void A_ball_left_on_the_floor_is_hidden_and_frozen_a_second_and_a_half_later()
    {
        using var rig = new GameplayRig();
        var ball = rig.Ball("2");
        rig.Land(ball, goal: false);
        rig.Host.RunSeconds(1.6f);
        Assert.False(ball.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(ball.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(RigidbodyType2D.Static, ball.GetComponent<Rigidbody2D>()!.BodyType);

        // A streak's look reaches it where it lies, but its effect gives off nothing while the ball is unseen.
        rig.Wall.countofgoalssuccess = 3;
        rig.Wall.AddingDiffererntBallsAndEffects();
        rig.Host.Step(2);
        // Child 0 is the permanent child, so the streak's effect is child 1.
        Assert.False(ball.Transform.GetChild(1).GameObject.GetComponent<ParticleEmitter>()!.Emitting);
        Assert.True(rig.Ball("1").Transform.GetChild(1).GameObject.GetComponent<ParticleEmitter>()!.Emitting);
    }
}
