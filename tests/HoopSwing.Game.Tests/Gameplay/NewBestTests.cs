using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

public class NewBestTests
{
    private static bool CueShown() =>
        GameObject.Find(GameOverScene.NewBestName) is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(12, 10, true)]
    [InlineData(10, 10, false)] // a tie is not a new best
    [InlineData(8, 10, false)]
    [InlineData(3, null, true)] // the first score of a device is its first best
    [InlineData(0, null, false)]
    public void The_game_over_screen_cues_a_new_best_only_when_the_run_raised_the_best_it_started_with(int run, int? stored, bool cue)
    {
        using var rig = new GameplayRig(prefs: p =>
        {
            if (stored is { } s) p.SetInt(UImanager.TopScoreKey, s);
        });
        // The run scores goal by goal; the stored best follows it up during the run, as in play.
        for (int score = 1; score <= run; score++)
        {
            rig.Ui.screenmiddlescore = score;
            rig.Ui.MyScore();
        }
        rig.Host.Step();
        rig.Host.LoadScene(SceneNames.GameOver);
        rig.Host.Step(2);

        Assert.Equal(cue, CueShown());
        Assert.Equal(Math.Max(run, stored ?? 0).ToString(), GameObject.Find("TopScore")!.GetComponent<Text>()!.Value);

        // Playing again starts a new run against the raised best: the same score again is no new best.
        rig.Host.LoadScene(SceneNames.Game);
        rig.Host.Step(2);
        rig.Ui.screenmiddlescore = run;
        rig.Ui.MyScore();
        rig.Host.Step();
        rig.Host.LoadScene(SceneNames.GameOver);
        rig.Host.Step(2);
        Assert.False(CueShown());
    }

    [Fact]
    public void A_game_over_screen_opened_without_a_run_shows_no_cue()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 2 });
        host.LoadScene(SceneNames.GameOver);
        host.Step(2);
        Assert.NotNull(GameObject.Find("ScoreCard"));
        Assert.False(CueShown());
    }
}
