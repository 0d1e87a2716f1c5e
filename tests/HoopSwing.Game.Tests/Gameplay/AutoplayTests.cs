/*
 * Runs the autoplay bot in headless hosts with fixed seeds and in-memory preferences. One test
 * plays the game scene twice through Play and compares the outcomes; the others start at the game
 * over screen and check that the bot, or a scripted tap, gets back into a run. Each test loads its
 * scene and steps a frame before it installs the bot or looks for a button.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

public class AutoplayTests
{
    private static (int Score, int Shots, int Goals, string Scene) Play(int seed, float seconds)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = seed, Preferences = new PreferencesStore() });
        host.LoadScene(SceneNames.Game);
        host.Step();
        var bot = Autoplay.Install();
        int goals = 0;
        // Counts 60 frames to the second, so 40 s is at most 2400 steps; leaving the game scene
        // ends the run early.
        for (int i = 0; i < (int)(seconds * 60f) && host.Runtime.ActiveScene.Name == SceneNames.Game; i++)
        {
            host.Step();
            // Keeps the highest count seen, because the wall may be gone after a scene change and
            // then reads as 0.
            goals = Math.Max(goals, EngineObject.FindObjectOfType<Wall>()?.levelchanger ?? 0);
        }
        return (RunRecord.Current.Score, bot.Shots, goals, host.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run_and_the_bot_scores_like_a_player()
    {
        var first = Play(seed: 3, seconds: 40f);
        var again = Play(seed: 3, seconds: 40f);
        // Compares score, shots, goals and final scene together, so a difference in any of them
        // fails.
        Assert.Equal(first, again);
        Assert.True(first.Shots >= 5, $"{first.Shots} shots in 40 s");
        // At least half the shots must score: 5 shots need 3 goals.
        Assert.True(first.Goals * 2 >= first.Shots, $"{first.Goals} goals of {first.Shots} shots");
    }

    [Fact]
    public void After_game_over_the_bot_plays_again_through_the_button()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 4, Preferences = new PreferencesStore() });
        host.LoadScene(SceneNames.GameOver);
        host.Step();
        var bot = Autoplay.Install();
        // No ad network here, so play-on goes straight to a fresh run.
        Assert.True(host.RunUntil(() => host.Runtime.ActiveScene.Name == SceneNames.Game, 180));
        Assert.Equal(1, bot.Restarts);
        // The bot has to outlive the scene change as the same object, or its counts would start
        // again.
        Assert.Same(bot, EngineObject.FindObjectOfType<Autoplay>());
        Assert.True(host.RunUntil(() => bot.Shots == 1, 600));
    }

    [Fact]
    public void A_tap_scripted_between_frames_lands_where_it_was_aimed_whatever_the_host_says_of_the_pointer()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 4, Preferences = new PreferencesStore() });
        host.LoadScene(SceneNames.GameOver);
        host.Step();
        var button = GameObject.Find("ContinueButton")!.GetComponent<RectTransform>()!;
        host.Runtime.Input.ScriptTap(button.ScreenRect.Center);
        // The window's host reports the real mouse before every frame.
        host.Runtime.Input.SetPointer(new Vector2(3f, 3f), false);
        // One frame must be enough for the tap to act, although the pointer was reported elsewhere
        // and unpressed after it was scripted.
        host.Step();
        Assert.Equal(SceneNames.Game, host.Runtime.ActiveScene.Name);
    }
}
