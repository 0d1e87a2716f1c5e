using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

/// <summary>Rules of the run that a wrong line would break silently: what a goal leaves behind, who scores, which look goes with which effect.</summary>
public class RunRulesTests
{
    private static Sprite SpriteOf(GameObject ball) => ball.GetComponent<SpriteRenderer>()!.Sprite!;

    [Fact]
    public void Each_streak_look_carries_its_own_effect_a_ball_in_flight_keeps_its_old_one_and_a_ball_with_a_look_is_fired_without_a_trail()
    {
        using var rig = new GameplayRig(seed: 3);
        var wall = rig.Wall;
        var gm = rig.Gm;
        var flying = rig.Ball("1");
        wall.countofgoalssuccess = 3;
        wall.AddingDiffererntBallsAndEffects();
        rig.Host.Step();
        Assert.Equal(gm.ballparticleeffects[0].Name, flying.Transform.GetChild(1).GameObject.Name);
        rig.Fire();
        Assert.Equal(2, flying.Transform.ChildCount); // its look's effect, no trail on top of it
        // Kept in the air, out of the field, so that it never lands.
        flying.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        flying.Transform.Position = new Vector3(9f, 9f, 0f);

        int carried = 2;
        foreach (var (streak, look) in new[] { (4, 1), (5, 2), (6, 3), (7, 5), (8, 6), (9, 2) })
        {
            wall.countofgoalssuccess = streak;
            wall.AddingDiffererntBallsAndEffects();
            rig.Host.Step();
            Assert.Equal(++carried, flying.Transform.ChildCount);
            Assert.Equal(gm.ballparticleeffects[look].Name, flying.Transform.GetChild(carried - 1).GameObject.Name);
            foreach (var name in new[] { "2", "3" })
            {
                var waiting = rig.Ball(name);
                Assert.Same(gm.BALLtextures[look], SpriteOf(waiting));
                Assert.Equal(2, waiting.Transform.ChildCount);
                Assert.Equal(gm.ballparticleeffects[look].Name, waiting.Transform.GetChild(1).GameObject.Name);
            }
        }

        // From ten on a look is drawn at each restyle: any special one, never the plain ball, with its own effect.
        var drawn = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            wall.countofgoalssuccess = 10 + i;
            wall.AddingDiffererntBallsAndEffects();
            rig.Host.Step();
            var waiting = rig.Ball("2");
            int look = gm.BALLtextures.IndexOf(SpriteOf(waiting));
            Assert.InRange(look, 0, 6);
            Assert.Same(SpriteOf(waiting), SpriteOf(rig.Ball("3")));
            Assert.Equal(gm.ballparticleeffects[look].Name, waiting.Transform.GetChild(1).GameObject.Name);
            drawn.Add(look);
        }
        Assert.True(drawn.Count >= 5, $"drew only {string.Join(", ", drawn)}");
    }

    [Fact]
    public void A_counted_goal_moves_the_layout_and_the_label_and_leaves_no_mark_so_the_same_ball_missing_later_is_a_miss()
    {
        using var rig = new GameplayRig();
        var ball = rig.Ball("1");
        rig.Land(ball, goal: true);
        rig.Land(ball, goal: true);
        Assert.Equal(2, rig.Wall.levelchanger);
        rig.Host.RunSeconds(0.6f);
        var p3l = rig.Pole("Pole_3_left").Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(-1.45f, -1f), new Vector2(p3l.X, p3l.Y)) < 0.02f, $"Pole_3_left at {p3l}");
        Assert.Equal("LEVEL 3", GameObject.Find("Level")!.GetComponent<Text>()!.Value);

        rig.LandAsItIs(ball); // back in play as a returned ball is, and down without going through a hoop
        Assert.Equal(2, rig.Wall.levelchanger);
        Assert.Equal(1, rig.Wall.gameover);
        Assert.Equal(0, rig.Wall.countofgoalssuccess);
    }

    [Fact]
    public void Only_goals_with_the_magazine_empty_feed_the_extra_ball_counters_and_another_balls_goal_resets_them()
    {
        using var rig = new GameplayRig();
        rig.Host.RunSeconds(0.4f); // the hoops have taken note of the balls by name
        var pointer = GameObject.Find("Pole_2_left")!.GetComponentInChildren<Goalpointer>()!;
        void Score(string name)
        {
            int before = rig.Ui.screenmiddlescore;
            rig.DropThroughHoop(rig.Ball(name));
            Assert.True(rig.Host.RunUntil(() => rig.Ui.screenmiddlescore == before + 6, 90), $"ball {name} did not score");
        }

        Score("1"); // two balls still wait in the magazine
        Assert.Equal(0, pointer.ball1count);

        foreach (var name in new[] { "2", "3" })
        {
            var b = rig.Ball(name);
            b.Transform.SetParent(null, true);
            b.Transform.Position = new Vector3(9f, 9f + name[0], 0f);
        }
        Score("2");
        Assert.Equal(1, pointer.ball2count);
        Score("1");
        Assert.Equal((1, 0, 0), (pointer.ball1count, pointer.ball2count, pointer.ball3count));
    }

    [Fact]
    public void Only_a_live_ball_scores_and_only_a_goal_area_marks_a_goal()
    {
        using var rig = new GameplayRig();
        var spent = rig.Ball("1");
        rig.DropThroughHoop(spent);
        spent.Tag = GameObject.Untagged; // its goal has been counted already
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, rig.Ui.screenmiddlescore);

        // Through a star and down onto the floor, with no hoop on the way: the star counts, the landing is a miss.
        var ball = rig.Ball("2");
        ball.Transform.SetParent(null, true);
        ball.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Dynamic;
        var star = GameScene.StarPlaces[3];
        ball.Transform.Position = new Vector3(star.X, star.Y + 0.6f, 0f);
        Assert.True(rig.Host.RunUntil(() => rig.Wall.gameover + rig.Wall.levelchanger > 0, 200), $"ball at {ball.Transform.Position}");
        Assert.Equal(1, rig.Ui.StarsCount);
        Assert.Equal(0, rig.Wall.levelchanger);
        Assert.Equal(1, rig.Wall.gameover);
    }

    [Fact]
    public void A_new_run_swings_from_the_centre_whatever_the_time_since_the_game_began()
    {
        using var rig = new GameplayRig();
        rig.Host.RunSeconds(3.3f);
        rig.Host.LoadScene(SceneNames.Game);
        rig.Host.Step(2);
        Assert.InRange(rig.Swing.Transform.LocalEulerAngles.Z, GameScene.ShooterStartAngle - 2f, GameScene.ShooterStartAngle + 3f);
    }
}
