/*
 * Runs the sandbox scene frame by frame in a headless host, with a fixed seed, and judges it by
 * object positions. One test watches the balls and a pole over a long run; the other presses the
 * drop button through the UI and looks at the balls just afterwards.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests;

public class SandboxSceneTests
{
    [Fact]
    public void The_sandbox_keeps_its_balls_in_play_and_its_poles_moving()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 3 });
        host.LoadScene(SceneNames.Sandbox);
        var balls = GameObject.FindGameObjectsWithTag("Ball");
        Assert.Equal(SandboxScene.BallCount, balls.Count);
        var pole = GameObject.Find("Pole1")!;
        var poleStart = pole.Transform.Position;
        // Starts at the largest float so the first ball measured replaces it. The minimum is taken
        // on each frame, so a ball that dips below the floor and comes back still fails.
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            foreach (var b in balls) lowest = Math.Min(lowest, b.Transform.Position.Y);
        }
        Assert.True(lowest > -4.6f, $"a ball fell through the floor (lowest y {lowest})");
        Assert.NotEqual(poleStart, pole.Transform.Position);
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.X, -2.6f, 2.6f));
        Assert.Equal(2, host.Runtime.Ui.Canvases.Count);
    }

    [Fact]
    public void The_drop_button_sends_every_ball_back_to_its_drop_point()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 3 });
        host.LoadScene(SceneNames.Sandbox);
        host.Step(120);
        var button = GameObject.Find("DropButton")!.GetComponent<RectTransform>()!;
        host.Click(button.ScreenRect.Center);
        host.Step(2);
        // Read only two frames after the click, while the balls are still close to their drop
        // height.
        Assert.All(GameObject.FindGameObjectsWithTag("Ball"), b => Assert.True(b.Transform.Position.Y > 3.5f));
    }
}
