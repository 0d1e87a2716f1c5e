/*
 * Checks what a run leaves behind in scores, stars and stored preferences, and how the game moves
 * between scenes when it ends, with and without a rewarded ad. Tests that need a run use
 * GameplayRig; those that begin on the game over screen load it on a bare HeadlessHost. Where an
 * ad takes part, InstallAdPlugin registers a plug-in that accepts each show but reports nothing
 * back, so the test itself calls the completion or closing callback on FairbidManager. Button
 * presses and callbacks take effect over the following frames, hence the steps between action and
 * check.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Game.Tests.Gameplay;

public class ScoreAndGameOverTests
{
    /// <summary>
    /// The stored best starts at 10. A run of 12 raises both the label and the preference to 12,
    /// while a run of 6 changes only the run's own label.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(6, 10)]
    public void A_run_over_the_stored_best_stores_and_shows_it_and_a_lower_one_leaves_it(int run, int stored)
    {
        using var rig = new GameplayRig(prefs: p => p.SetInt(UImanager.TopScoreKey, 10));
        Assert.Equal("10", rig.Ui.TEXT_topScore!.Value);
        rig.Ui.screenmiddlescore = run;
        rig.Ui.MyScore();
        Assert.Equal(run.ToString(), rig.Ui.Text_middlescore!.Value);
        Assert.Equal(stored.ToString(), rig.Ui.TEXT_topScore!.Value);
        Assert.Equal(stored, Prefs.GetInt(UImanager.TopScoreKey));
    }

    [Fact]
    public void Ten_goals_fill_the_bar_and_the_goal_animation_alternates_from_false()
    {
        using var rig = new GameplayRig();
        var seen = new List<bool>();
        rig.Ui.goalanim!.BoolSet += (_, v) => seen.Add(v);
        // Each goal adds a tenth. After the ninth, at i = 8, the bar must still be short of full,
        // and the eleventh shows that it stops at 1 instead of growing past it.
        for (int i = 0; i < 11; i++)
        {
            rig.Ui.Goalefefct();
            rig.Ui.heath();
            if (i == 8) Assert.True(rig.Ui.fillamount!.FillAmount < 1f);
        }
        Assert.Equal(1f, rig.Ui.fillamount!.FillAmount);
        Assert.Equal(new[] { false, true, false }, seen.Take(3));
    }

    /// <summary>
    /// The label first shows the stored best and switches to the run's count with the first star,
    /// so it drops from 4 to 1 here. The preference follows only when the count exceeds it: 1
    /// leaves 4 in place, 5 replaces it.
    /// </summary>
    [Fact]
    public void A_star_raises_the_count_once_and_is_gone()
    {
        using var rig = new GameplayRig(prefs: p => p.SetInt(UImanager.StarsKey, 4));
        Assert.Equal("4", rig.Ui.Text_Stars!.Value); // the best until the run's first star
        var star = GameObject.FindGameObjectsWithTag(BasketBall.StarsTag)[0];
        var ball = rig.Ball("1");
        ball.Transform.SetParent(null, true);
        ball.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Dynamic;
        // Just above the star, so that the ball falls through it within the 20 frames below.
        ball.Transform.Position = star.Transform.Position + new Vector3(0f, 0.3f, 0f);
        rig.Host.Step(20);
        Assert.Equal(1, rig.Ui.StarsCount);
        Assert.Equal("1", rig.Ui.Text_Stars!.Value);
        Assert.False(star.IsAlive);
        Assert.Equal(4, Prefs.GetInt(UImanager.StarsKey));
        rig.Ui.StarsCount = 5;
        rig.Ui.MyStarsStars();
        Assert.Equal(5, Prefs.GetInt(UImanager.StarsKey));
    }

    /// <summary>
    /// The shot and the score of 12 give the run something to lose. The rig looks its objects up at
    /// each access, so the checks after the reload read the new scene's score and magazine.
    /// </summary>
    [Fact]
    public void Retry_starts_the_game_afresh()
    {
        using var rig = new GameplayRig();
        rig.Fire();
        rig.Ui.screenmiddlescore = 12;
        rig.Ui.OnRetryButtonPress();
        rig.Host.Step(2);
        Assert.Equal(SceneNames.Game, rig.Scene);
        Assert.Equal(0, rig.Ui.screenmiddlescore);
        Assert.Equal(3, rig.Magazine.Transform.ChildCount);
    }

    /// <summary>An ad plug-in that answers every show with yes and leaves the answers to the test.</summary>
    private static void InstallAdPlugin(GameRuntime runtime) => runtime.Services.Set<IRewardedAdPlugin>(new RecordingAdPlugin());

    [Theory]
    [InlineData("ContinueButton", SceneNames.Game)]
    [InlineData("HomeButton", SceneNames.StartScene)]
    public void Continue_and_home_go_on_after_the_ad_whatever_its_outcome(string button, string destination)
    {
        var log = new MemoryLogSink();
        using var capture = Log.CaptureOnThisThread(log);
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 2 });
        // Registered before the scene loads, so the plug-in is in place when the screen's buttons
        // are used.
        InstallAdPlugin(host.Runtime);
        host.LoadScene(SceneNames.GameOver);
        host.Step(2);
        var ads = FairbidManager.Instance!;
        ads.SetUserId("player-1");
        var rect = GameObject.Find(button)!.GetComponent<RectTransform>()!;
        host.Click(rect.ScreenRect.Center);
        host.Step();
        // The second press must neither leave the screen nor load the destination a second time
        // later on.
        host.Click(rect.ScreenRect.Center); // a second press before the ad opens
        host.Step();
        Assert.Equal(SceneNames.GameOver, host.Runtime.ActiveScene.Name);
        host.Step(2);
        Assert.Contains("[FairbidManager] Attempting to Show Rewarded Ad.", log.Messages);
        Assert.DoesNotContain("[GameOverManager] No ad available. Restarting...", log.Messages);
        // Completion alone is enough to go on; the scene changes one frame later, before any
        // report that the ad was closed.
        ads.onCompletion("placement-a");
        host.Step();
        Assert.Equal(destination, host.Runtime.ActiveScene.Name);

        // The player then closes the finished ad: the game already went on, so the close must not load it again.
        ads.OnAdHiddenCallback("placement-a");
        host.Step(2);
        Assert.Equal(destination, host.Runtime.ActiveScene.Name);
        // Being in the right scene would not reveal a reload, as the name stays the same. The log
        // does: the destination may be loaded only once.
        Assert.Single(log.Messages, m => m == $"Scene '{destination}' loaded.");
        Assert.DoesNotContain("[GameOverManager] Ad closed (no reward). Restarting...", log.Messages);
    }

    /// <summary>
    /// No plug-in is registered here, so the press finds no ad and two frames are enough to reach
    /// the game.
    /// </summary>
    [Fact]
    public void Without_an_ad_the_game_over_screen_goes_on_at_once_with_a_warning()
    {
        var log = new MemoryLogSink();
        using var capture = Log.CaptureOnThisThread(log);
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 2 });
        host.LoadScene(SceneNames.GameOver);
        host.Step(2);
        host.Click(GameObject.Find("ContinueButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Step(2);
        Assert.Equal(SceneNames.Game, host.Runtime.ActiveScene.Name);
        Assert.Contains("[GameOverManager] No ad available. Restarting...", log.Messages);
    }

    [Fact]
    public void The_in_game_panel_freezes_the_shooter_and_its_claim_leads_to_game_over_after_the_ad_closes()
    {
        using var rig = new GameplayRig();
        InstallAdPlugin(rig.Runtime);
        // Created by hand, and given a frame before Instance is used.
        new GameObject("FairbidManager").AddComponent<FairbidManager>();
        rig.Host.Step();
        FairbidManager.Instance!.SetUserId("player-1");
        var manager = EngineObject.FindObjectOfType<GameOverManager>()!;
        Assert.False(manager.gameOverPanel!.ActiveSelf);
        manager.TriggerGameOver();
        // A repeated trigger must leave the same state: panel open, magazine and swing disabled.
        manager.TriggerGameOver();
        Assert.True(manager.gameOverPanel.ActiveSelf);
        Assert.False(rig.Magazine.Enabled);
        Assert.False(rig.Swing.Enabled);
        rig.Host.Click(manager.claimButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        rig.Host.Step(3);
        // Unlike the buttons of the game over screen, which go on at completion, the claim is
        // followed here to the closing of the ad. Until that callback comes, the game scene stays
        // loaded.
        Assert.Equal(SceneNames.Game, rig.Scene);
        FairbidManager.Instance!.OnAdHiddenCallback("placement-a");
        rig.Host.Step();
        Assert.Equal(SceneNames.GameOver, rig.Scene);
    }

    /// <summary>
    /// The run's 18 has to survive the change of scene, and the best stays at 30 because the run
    /// did not beat it.
    /// </summary>
    [Fact]
    public void Game_over_shows_the_runs_score_and_the_best()
    {
        using var rig = new GameplayRig(prefs: p => p.SetInt(UImanager.TopScoreKey, 30));
        rig.Ui.screenmiddlescore = 18;
        rig.Ui.MyScore();
        rig.Host.Step();
        rig.Ui.gameover();
        rig.Host.Step(2);
        Assert.Equal(SceneNames.GameOver, rig.Scene);
        Assert.Equal("18", GameObject.Find("RunScore")!.GetComponent<Text>()!.Value);
        Assert.Equal("30", GameObject.Find("TopScore")!.GetComponent<Text>()!.Value);
    }
}
