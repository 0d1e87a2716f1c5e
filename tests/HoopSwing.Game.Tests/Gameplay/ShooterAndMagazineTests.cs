/*
 * Plays the shooting loop headlessly: firing, the pause of the swing, the magazine moving up,
 * scoring, the end of a run, input and launcher placement. Every test builds its own GameplayRig,
 * acts through it and advances simulated time before asserting, so the order of fire, wait and
 * assert matters. Balls are found by the names "1" to "3", and "1" leaves a full magazine first.
 * Several waits sit just beside the 2.2 second delay after a shot, so a change to that delay
 * breaks them.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

public class ShooterAndMagazineTests
{
    [Fact]
    public void A_shot_pauses_the_swing_and_the_magazine_advances_two_point_two_seconds_later_at_the_new_pace()
    {
        using var rig = new GameplayRig();
        var front = rig.Ball("1");
        rig.Fire();
        Assert.Null(front.Transform.Parent);
        Assert.Equal(RigidbodyType2D.Dynamic, front.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal(2, rig.Magazine.BallCount);
        Assert.Equal(0f, rig.Swing.RotationFrequency.Z);
        Assert.Equal(2, front.Transform.ChildCount); // permanent child and the trail

        // A second shot would have taken another child out of the magazine and left 1 here instead
        // of 2.
        rig.Fire(); // in flight: ignored
        Assert.Equal(2, rig.Magazine.Transform.ChildCount);

        // 2.25 s is just past the 2.2 s delay. By then the swing turns again, at 1.5, and both
        // remaining balls have moved up one slot.
        rig.Host.RunSeconds(2.25f);
        Assert.True(rig.Magazine.StopShooting);
        Assert.Equal(1.5f, rig.Swing.RotationFrequency.Z);
        Assert.Equal(GameScene.Slots[0], rig.Ball("2").Transform.LocalPosition);
        Assert.Equal(GameScene.Slots[1], rig.Ball("3").Transform.LocalPosition);
    }

    [Fact]
    public void The_force_carries_a_ball_high_over_the_baskets_and_a_well_timed_shot_scores()
    {
        using var rig = new GameplayRig();
        // Near the top of the swing, where the arc hangs and drops steeply through the first hoop.
        rig.Aim(81.5f);
        var ball = rig.Ball("1");
        rig.Fire();
        float apex = float.MinValue;
        // The apex shows only by sampling the height after every frame; a single long run would
        // skip over it.
        for (int i = 0; i < 200; i++)
        {
            rig.Host.Step();
            apex = Math.Max(apex, ball.Transform.Position.Y);
        }
        // The lower bound proves the arc is high enough, the upper one that it does not exceed
        // half the camera's height.
        Assert.InRange(apex, 3.5f, GameScene.CameraHalfHeight);
        Assert.Equal(6, rig.Ui.screenmiddlescore);
        rig.Host.RunSeconds(3f);
        Assert.Equal(1, rig.Wall.levelchanger);
    }

    [Fact]
    public void The_last_ball_ends_the_run_two_point_two_seconds_after_it_is_fired_even_when_it_scores()
    {
        using var rig = new GameplayRig();
        // Two balls out of play first: the third is then the last one.
        foreach (var name in new[] { "2", "3" })
        {
            var b = rig.Ball(name);
            b.Transform.SetParent(null, true);
            b.Transform.Position = new Vector3(9f, 9f, 0f);
        }
        rig.Fire();
        Assert.Equal(0, rig.Magazine.BallCount);
        rig.Host.Step(3); // the shot's push is spent
        rig.DropThroughHoop(rig.Ball("1"));
        // The two waits bracket the delay: 2.1 s stops short of it and the further 0.15 s passes
        // it. The score made meanwhile must reach the run record.
        rig.Host.RunSeconds(2.1f);
        Assert.Equal(SceneNames.Game, rig.Scene);
        Assert.Equal(6, rig.Ui.screenmiddlescore);
        rig.Host.RunSeconds(0.15f);
        Assert.Equal(SceneNames.GameOver, rig.Scene);
        Assert.Equal(6, RunRecord.Current.Score);
    }

    [Fact]
    public void A_ball_that_scores_and_comes_back_after_the_last_shot_goes_back_unseen_and_the_run_still_ends()
    {
        using var rig = new GameplayRig();
        var parked = rig.Ball("3");
        parked.Transform.SetParent(null, true);
        parked.Transform.Position = new Vector3(9f, 9f, 0f);
        // A static body does not fall, so the parked ball cannot land and disturb the run during
        // the long waits.
        parked.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        var scorer = rig.Ball("1");
        rig.Fire();
        rig.Host.RunSeconds(1f);
        rig.DropThroughHoop(scorer); // scores about now and is due back two seconds later
        // About 2.3 s after the first shot the 2.2 s delay is over, so the next shot is accepted,
        // while the scorer, due two seconds after its goal, is still out.
        rig.Host.RunSeconds(1.3f);
        rig.Fire(); // the last ball: the magazine is empty until the scorer's return
        Assert.Equal(0, rig.Magazine.BallCount);
        Assert.True(rig.Host.RunUntil(() => scorer.Transform.Parent == rig.Magazine.Transform, 120));
        Assert.Equal(6, rig.Ui.screenmiddlescore);
        rig.Host.Step();
        Assert.False(scorer.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(SceneNames.Game, rig.Scene);
        // The returned ball fills the magazine again, yet the end set off by the last shot must
        // still come once its own 2.2 s have passed.
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(SceneNames.GameOver, rig.Scene);
    }

    [Fact]
    public void Two_misses_leave_one_ball_and_firing_it_ends_the_run()
    {
        using var rig = new GameplayRig();
        rig.Aim(20f); // flat: into the side wall and onto the floor
        rig.Fire();
        // Waiting 2.3 s lets the delay run out; fired sooner, the next shot would be ignored.
        rig.Host.RunSeconds(2.3f);
        rig.Fire();
        rig.Host.RunSeconds(2.3f);
        Assert.Equal(1, rig.Magazine.Transform.ChildCount);
        // The gameover field counts misses. At 2 it is one short of the third miss, so the run is
        // still on.
        Assert.Equal(2, rig.Wall.gameover);
        Assert.Equal(GameScene.Slots[0], rig.Magazine.Transform.GetChild(0).LocalPosition);
        rig.Fire();
        rig.Host.RunSeconds(2.25f);
        Assert.Equal(SceneNames.GameOver, rig.Scene);
    }

    [Fact]
    public void A_click_on_a_widget_does_not_fire_and_a_click_on_the_field_or_space_does()
    {
        using var rig = new GameplayRig();
        var bar = GameObject.Find("TopBar")!.GetComponent<RectTransform>()!;
        rig.Host.Click(bar.ScreenRect.Center);
        rig.Host.Step();
        Assert.Equal(3, rig.Magazine.Transform.ChildCount);

        // This point lies on the field, away from the bar, so the same kind of click now fires and
        // the count drops from 3 to 2.
        rig.Host.Click(new Vector2(270, 400));
        rig.Host.Step();
        Assert.Equal(2, rig.Magazine.Transform.ChildCount);

        rig.Host.RunSeconds(2.3f);
        rig.Host.PressKey(Key.Enter); // a gamepad's A
        rig.Host.Step();
        Assert.Equal(1, rig.Magazine.Transform.ChildCount);
    }

    [Fact]
    public void The_shooter_placements_put_the_launcher_and_its_base_on_either_side()
    {
        using var rig = new GameplayRig();
        rig.Gm.changePosofShooter1();
        rig.Host.Step();
        Assert.Equal(new Vector3(2.8f, -3.96f, 0f), rig.Gm.shooter!.Transform.Position);
        Assert.Equal(new Vector3(2.78f, -4.01f, 0f), rig.Gm.BgOfRotator!.Transform.Position);
        Assert.Equal(135f, rig.Swing.StartRotation.Z);
        // The left placement mirrors the angle, 180 - 135 = 45, but not the base: it stays 0.02
        // left of the launcher on both sides (2.78 beside 2.8, -2.82 beside -2.8). No frame runs
        // before the asserts, so the call itself must set these values.
        rig.Gm.changePosofShooter2();
        Assert.Equal(new Vector3(-2.8f, -4.04f, 0f), rig.Gm.shooter!.Transform.Position);
        Assert.Equal(new Vector3(-2.82f, -4.01f, 0f), rig.Gm.BgOfRotator!.Transform.Position);
        Assert.Equal(45f, rig.Gm.shooter!.Transform.Rotation);
        Assert.Equal(45f, rig.Swing.StartRotation.Z);
    }
}
