using HoopSwing.Engine;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Boot;

/// <summary>A scene opened on its own (a developer's --scene, the window benchmark's home) works without the boot's services.</summary>
public sealed class DirectStartTests
{
    [Fact]
    public void Home_opened_without_the_boot_plays_when_play_is_pressed()
    {
        using var rig = new GameRig();
        rig.Host.LoadScene("StartScene");
        rig.Host.Step(2);
        Assert.Null(AudioManager.Instance);
        var play = GameObject.Find("PlayButton")!.GetComponent<RectTransform>()!;
        rig.Host.Click(play.ScreenRect.Center);
        Assert.True(rig.RunUntil(() => SceneManager.GetActiveScene().Name == "1"), string.Join("\n", rig.Messages));
        Assert.DoesNotContain(rig.Messages, m => m.Contains("Unhandled exception", StringComparison.Ordinal));
    }
}
