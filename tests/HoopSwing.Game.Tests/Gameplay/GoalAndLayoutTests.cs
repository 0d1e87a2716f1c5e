/*
 * Drives the headless game through goals and level layouts, and checks where balls, magazine slots
 * and poles stand at given game times. The goal tests drop a ball through the hoop of Pole_2_left
 * and let the score, the wall and the magazine react. The layout tests skip play: they write
 * Wall.levelchanger themselves, then call Pole.ContinueTwoSuccssgoals, which applies the row for
 * that level, so the write must come first. Within a test the waits add up and the poles keep the
 * places earlier rows gave them, so a changed wait or level shifts the checks after it.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;

namespace HoopSwing.Game.Tests.Gameplay;

public class GoalAndLayoutTests
{
    /// <summary>
    /// Follows one goal through its stages in order: the score and the bar at the hoop, the level
    /// at the landing, the return to the magazine about 2.1 s after the goal, and last the slide
    /// into the slot.
    /// </summary>
    [Fact]
    public void A_ball_through_a_hoop_scores_six_and_comes_back_into_the_last_slot()
    {
        using var rig = new GameplayRig();
        var ball = rig.Ball("1");
        rig.DropThroughHoop(ball);
        Assert.True(rig.Host.RunUntil(() => rig.Ui.screenmiddlescore == 6, 90));
        Assert.True(rig.Ui.goalanim!.HasParameter("goal"));
        Assert.InRange(rig.Ui.fillamount!.FillAmount, 0.099f, 0.101f);
        // The test ++frames > 0 holds on every call and only counts the checks of the wait. At 60
        // frames a second, a count of 30 leaves 2.1 - 0.5 = 1.6 s to run below, so the return is
        // checked 2.1 s after the goal however long the ball took to land.
        int frames = 0;
        Assert.True(rig.Host.RunUntil(() => ++frames > 0 && rig.Wall.levelchanger == 1, 90));
        // Landed, then hidden and frozen by the wall before its return comes, and turned as it rolled.
        ball.GetComponent<SpriteRenderer>()!.Enabled = false;
        ball.GetComponent<CircleCollider2D>()!.Enabled = false;
        ball.Transform.Rotation = 40f;
        rig.Host.RunSeconds(2.1f - frames / 60f);
        Assert.Same(rig.Magazine.Transform, ball.Transform.Parent);
        // Balls 2 and 3 never left the magazine and hold indices 0 and 1, so the returned ball
        // joins behind them at 2.
        Assert.Equal(2, ball.Transform.GetSiblingIndex());
        Assert.True(ball.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(ball.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.Equal(0f, ball.Transform.LocalEulerAngles.Z, 3);
        // The ball is parented before it reaches its slot, so its place is compared only after the
        // slide has had time to end.
        rig.Host.RunSeconds(1.2f);
        Assert.True(Vector3.Distance(rig.Magazine.ball3pos, ball.Transform.LocalPosition) < 0.01f);
        // Coming back must not count as another goal.
        Assert.Equal(1, rig.Wall.levelchanger);
    }

    [Fact]
    public void The_same_ball_scoring_twice_with_the_magazine_empty_grants_one_extra_ball_in_slots_one_and_two()
    {
        using var rig = new GameplayRig();
        rig.Host.RunSeconds(0.4f); // the hoops have taken note of the balls by name
        // Takes the two waiting balls out, so that the magazine is empty once ball 1 is dropped;
        // only then do goals count towards the extra ball.
        foreach (var name in new[] { "2", "3" })
        {
            var b = rig.Ball(name);
            b.Transform.SetParent(null, true);
            // The digit is a char, so it adds its code: '2' is 50 and '3' is 51, which puts the
            // balls at heights 59 and 60, far from the hoops and from each other. The static body
            // keeps them there.
            b.Transform.Position = new Vector3(9f, 9f + name[0], 0f);
            b.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        }
        var ball = rig.Ball("1");
        for (int i = 0; i < 2; i++)
        {
            rig.DropThroughHoop(ball);
            // No frame has run since the drop, so this is still the total before the goal: 0 the
            // first time, 6 the second.
            int before = rig.Ui.screenmiddlescore;
            Assert.True(rig.Host.RunUntil(() => rig.Ui.screenmiddlescore == before + 6, 150), $"goal {i + 1}: ball at {ball.Transform.Position}");
            // Back in the magazine, then out again as if fired: the slide of its return is over before the next.
            if (i == 0) rig.Host.RunSeconds(2.2f);
        }
        var pointer = GameObject.Find("Pole_2_left")!.GetComponentInChildren<Goalpointer>()!;
        // The first goal raised the counter and the second, which earns the extra ball, has
        // already put it back to 0, before the bonus shows in the score.
        Assert.Equal(0, pointer.ball1count);
        // Two goals of 6 and one bonus of 8 make 20.
        Assert.True(rig.Host.RunUntil(() => rig.Ui.screenmiddlescore == 20, 200), $"score {rig.Ui.screenmiddlescore}, count {pointer.ball1count}, extra {pointer.ExtraBall}");
        rig.Host.RunSeconds(1.2f);
        Assert.Equal(20, rig.Ui.screenmiddlescore); // +8 once
        Assert.False(pointer.extragoalsuccess); // the slide is over: the balls are free to be fired
        var magazine = rig.Magazine.Transform;
        Assert.Equal(2, magazine.ChildCount);
        // The scoring ball takes the first slot, and ball 2, parked far above until now, is the
        // one granted as the extra.
        Assert.Equal("1", magazine.GetChild(0).GameObject.Name);
        Assert.Equal("2", magazine.GetChild(1).GameObject.Name);
        Assert.True(Vector3.Distance(rig.Magazine.ball1pos, magazine.GetChild(0).LocalPosition) < 0.01f);
        Assert.True(Vector3.Distance(rig.Magazine.ball2pos, magazine.GetChild(1).LocalPosition) < 0.01f);
        var extra = magazine.GetChild(1).GameObject;
        Assert.True(extra.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(extra.GetComponent<CircleCollider2D>()!.Enabled);
    }

    /// <summary>
    /// Drops Z, since the layouts are given in X and Y only.
    /// </summary>
    private static Vector2 At(GameObject g) => new(g.Transform.Position.X, g.Transform.Position.Y);

    private static void Near(Vector2 expected, GameObject pole) =>
        Assert.True(Vector2.Distance(expected, At(pole)) < 0.02f, $"{pole.Name} at {At(pole)}, expected {expected}");

    /// <summary>
    /// Visits chosen levels in rising order on one rig. Each check therefore depends on the rows
    /// applied before it, such as left poles still standing where an earlier level put them.
    /// </summary>
    [Fact]
    public void Level_rows_move_the_poles_as_the_table_says_and_nothing_moves_after_twenty_five()
    {
        using var rig = new GameplayRig();
        var layouts = EngineObject.FindObjectOfType<Pole>()!;
        // Stands in for the goals that would lead to a level. The levels between two calls are
        // skipped, and their rows are not applied.
        void Reach(int level)
        {
            rig.Wall.levelchanger = level;
            layouts.ContinueTwoSuccssgoals();
        }
        Near(new(-1.45f, 1f), rig.Pole("Pole_2_left"));
        Reach(2);
        rig.Host.RunSeconds(0.6f);
        Near(new(-5f, 0.915f), rig.Pole("Pole_2_left"));
        Near(new(-1.45f, -1f), rig.Pole("Pole_3_left"));

        // Level 8 arrives 0.3 s into level 7's motion, while Pole_3_left is still under way. The
        // 2.5 s that follow give a leftover ping-pong time to pull the pole off its new place.
        Reach(7);
        rig.Host.RunSeconds(0.3f);
        Reach(8);
        rig.Host.RunSeconds(2.5f);
        Near(new(-4.917f, -1.5f), rig.Pole("Pole_3_left")); // the ping-pong of 7 is replaced
        Near(new(-1.45f, 4f), rig.Pole("Pole_1_left"));
        Near(new(-1.45f, 1f), rig.Pole("Pole_2_left"));

        Reach(14);
        rig.Host.RunSeconds(0.6f);
        // From level 14 the shooter stands on the right and the right poles come in while the left
        // ones are parked; level 19 swaps the sides back.
        Assert.Equal(new Vector3(2.8f, -3.96f, 0f), rig.Gm.shooter!.Transform.Position);
        Near(new(1.52f, 4f), rig.Pole("Pole_1_right"));
        Near(new(1.52f, -0.91f), rig.Pole("Pole_3_right"));
        Near(new(-4.917f, 2f), rig.Pole("Pole_1_left"));

        Reach(16);
        // Pole_2_right stood at X 1.52 after level 14. It is out beyond 3.5 at 0.45 s and back at
        // 1.52, at a new height, by 0.45 + 0.65 = 1.1 s.
        rig.Host.RunSeconds(0.45f);
        Assert.True(At(rig.Pole("Pole_2_right")).X > 3.5f);
        rig.Host.RunSeconds(0.65f);
        Near(new(1.52f, 3.81f), rig.Pole("Pole_1_right"));
        Near(new(1.52f, 1.4f), rig.Pole("Pole_2_right"));
        Near(new(1.52f, -1f), rig.Pole("Pole_3_right"));
        rig.Host.RunSeconds(1.5f); // its second motion has begun

        Reach(19);
        rig.Host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(-2.8f, -4.04f, 0f), rig.Gm.shooter!.Transform.Position);
        Near(new(5.96f, 3.81f), rig.Pole("Pole_1_right"));
        Near(new(4.96f, 2.43f), rig.Pole("Pole_2_right"));

        Reach(25);
        rig.Host.RunSeconds(5f);
        foreach (int level in new[] { 26, 30 })
        {
            // Pole_2_left, at index 1, is the one compared below. Past level 25 a row must neither
            // start a tween on it nor shift it within the next frame.
            var before = new[] { "Pole_1_left", "Pole_2_left", "Pole_3_left" }.Select(n => At(rig.Pole(n))).ToArray();
            Reach(level);
            rig.Host.Step();
            Assert.False(Tween.IsTweening(rig.Pole("Pole_2_left")));
            Assert.Equal(before[1], At(rig.Pole("Pole_2_left")));
        }
    }

    // Where the rows and their follow-ups put the poles, level by level, at times after the goal that reached the
    // level: resting places, the far ends of motions and points along them (which tell a speed from a duration).
    private static readonly (int Level, float After, string Pole, float X, float Y)[] Checkpoints =
    [
        (2, 0.6f, "Pole_2_left", -5f, 0.915f), (2, 0.6f, "Pole_3_left", -1.45f, -1f),
        (3, 0.6f, "Pole_3_left", -1.45f, -1.5f),
        (5, 1.5f, "Pole_3_left", -1.45f, -0.25f), (5, 3.1f, "Pole_3_left", -1.45f, 1f), (5, 4.5f, "Pole_3_left", -1.45f, 1f),
        (6, 0.6f, "Pole_3_left", -1.45f, 3f),
        (7, 1f, "Pole_3_left", -1.45f, 1f), (7, 3f, "Pole_3_left", -1.45f, 1f), (7, 4f, "Pole_3_left", -1.45f, 3f),
        (8, 0.6f, "Pole_3_left", -4.917f, -1.5f), (8, 0.6f, "Pole_1_left", -1.45f, 4f), (8, 0.6f, "Pole_2_left", -1.45f, 1f),
        (10, 0.6f, "Pole_1_left", -1.45f, 2f), (10, 0.6f, "Pole_2_left", -1.45f, 0f),
        (12, 0.5f, "Pole_1_left", -1.45f, 0.65f), (12, 0.6f, "Pole_2_left", -4.917f, 0f),
        (14, 0.6f, "Pole_1_left", -4.917f, 2f), (14, 0.6f, "Pole_2_left", -4.917f, 0f),
        (14, 0.6f, "Pole_1_right", 1.52f, 4f), (14, 0.6f, "Pole_2_right", 1.52f, 1.49f), (14, 0.6f, "Pole_3_right", 1.52f, -0.91f),
        (14, 2.4f, "Pole_1_right", 1.52f, 4f),
        (14, 3.55f, "Pole_1_right", 1.52f, 3.5f), (14, 3.55f, "Pole_2_right", 1.52f, 1.115f), (14, 3.55f, "Pole_3_right", 1.52f, -1.41f),
        (16, 1.1f, "Pole_1_right", 1.52f, 3.81f), (16, 1.1f, "Pole_2_right", 1.52f, 1.4f), (16, 1.1f, "Pole_3_right", 1.52f, -1f),
        (16, 3.5f, "Pole_1_right", 1.52f, 3.46f), (16, 3.5f, "Pole_2_right", 1.52f, 0.9f), (16, 3.5f, "Pole_3_right", 1.52f, -1.27f),
        (19, 0.6f, "Pole_1_right", 5.96f, 3.81f), (19, 0.6f, "Pole_2_right", 4.96f, 2.43f), (19, 0.6f, "Pole_3_right", 4.96f, 3.73f),
        (19, 0.6f, "Pole_1_left", -1.45f, 2f), (19, 0.6f, "Pole_2_left", -1.45f, 0f), (19, 1f, "Pole_1_left", -1.45f, 2.28f),
        (21, 0.6f, "Pole_1_left", -4.917f, 2f), (21, 0.6f, "Pole_2_left", -4.917f, 0f), (21, 0.6f, "Pole_3_left", -1.45f, 0f),
        (21, 2.5f, "Pole_3_left", -1.45f, 4f),
        (22, 0.6f, "Pole_1_left", -1.45f, 2f), (22, 0.6f, "Pole_3_left", -4.917f, 0f), (22, 1.25f, "Pole_1_left", -1.45f, 1f),
        (23, 0.6f, "Pole_1_left", -4.917f, 2f), (23, 0.6f, "Pole_2_left", -1.45f, 2f), (23, 0.6f, "Pole_3_left", -1.45f, 0f),
        (23, 2.4f, "Pole_2_left", -1.45f, 4f), (23, 2.4f, "Pole_3_left", -1.45f, -0.98f),
        (25, 0.6f, "Pole_1_left", -1.45f, 2f), (25, 0.6f, "Pole_2_left", -4.917f, 0f), (25, 0.6f, "Pole_3_left", -4.917f, 0f),
        (25, 1.9f, "Pole_1_left", -1.45f, 4f),
    ];

    /// <summary>
    /// Replays the Checkpoints table on one rig, level by level, so each row starts from the poles
    /// as the previous listed level left them.
    /// </summary>
    [Fact]
    public void Every_row_and_its_follow_ups_put_the_poles_where_and_when_the_layout_table_says()
    {
        using var rig = new GameplayRig();
        var layouts = EngineObject.FindObjectOfType<Pole>()!;
        var misses = new List<string>();
        foreach (var level in Checkpoints.Select(c => c.Level).Distinct())
        {
            rig.Wall.levelchanger = level;
            layouts.ContinueTwoSuccssgoals();
            float elapsed = 0f;
            // Sorted by time because the clock only runs forward. Level 5 runs 1.5 s, then 1.6 s
            // to reach 3.1, then 1.4 s to reach 4.5; checkpoints sharing a time are read in the
            // same frame.
            foreach (var c in Checkpoints.Where(c => c.Level == level).OrderBy(c => c.After))
            {
                if (c.After > elapsed)
                {
                    rig.Host.RunSeconds(c.After - elapsed);
                    elapsed = c.After;
                }
                var at = At(rig.Pole(c.Pole));
                // Wider than the 0.02 of Near, since some points are sampled in mid-motion: at 2
                // units a second, one frame already moves a pole by 0.033.
                if (Vector2.Distance(new Vector2(c.X, c.Y), at) > 0.12f)
                    misses.Add(FormattableString.Invariant($"level {c.Level} +{c.After}s: {c.Pole} at {at}, expected ({c.X}, {c.Y})"));
            }
            rig.Host.RunSeconds(2.5f); // the player's next goal takes at least a shot's 2.2 s
        }
        // Misses are collected rather than asserted one by one, so a failure lists all the wrong
        // places of the run.
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    /// <summary>
    /// Counted from the 0.6 s mark, the first wait ends at 0.9 s and the leg at 1.385 s; the second
    /// wait ends at 2.285 s and the way back at 2.77 s. The checks fall at 0.8, 1.5, 2.1 and 3.0 s,
    /// one inside each wait and one after each leg.
    /// </summary>
    [Fact]
    public void A_ping_pong_waits_its_delay_before_every_leg()
    {
        using var rig = new GameplayRig();
        var layouts = EngineObject.FindObjectOfType<Pole>()!;
        rig.Wall.levelchanger = 19;
        layouts.ContinueTwoSuccssgoals();
        rig.Host.RunSeconds(0.6f); // level12Leftpoles starts: P2L from (-1.45, 0) to -0.97 at speed 2, delay 0.9
        var pole = rig.Pole("Pole_2_left");
        float y0 = pole.Transform.Position.Y;
        rig.Host.RunSeconds(0.8f);
        Assert.Equal(y0, pole.Transform.Position.Y, 3);    // still waiting
        rig.Host.RunSeconds(0.7f);
        Assert.True(pole.Transform.Position.Y < -0.9f);   // first leg done (0.485 s at 2 m/s)
        float bottom = pole.Transform.Position.Y;
        rig.Host.RunSeconds(0.6f);
        Assert.Equal(bottom, pole.Transform.Position.Y, 2); // waits again at the turn
        rig.Host.RunSeconds(0.9f);
        Assert.True(pole.Transform.Position.Y > -0.1f);
    }
}
