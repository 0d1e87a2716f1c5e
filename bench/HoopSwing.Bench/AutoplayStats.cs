using HoopSwing.Engine;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Bench;

/// <summary>
/// "--autoplay-stats N": N headless runs of the bot, seeds 1 … N, each from a fresh game to its game-over screen.
/// The counts are read here from the game's own state; the bot itself never sees them.
/// </summary>
internal static class AutoplayStats
{
    public record RunResult(int Seed, int Goals, int Score, int Shots, float Seconds);

    public static RunResult Play(int seed, float maxSeconds = 1800f, float timingError = 0f, float reaction = 0f)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = seed, Preferences = new PreferencesStore() });
        host.LoadScene(SceneNames.Game);
        host.Step();
        var bot = Autoplay.Install();
        bot.TimingError = timingError;
        bot.ReactionDelay = reaction;
        int goals = 0;
        int maxFrames = (int)(maxSeconds / host.FrameTime);
        for (int i = 0; i < maxFrames && host.Runtime.ActiveScene.Name == SceneNames.Game; i++)
        {
            host.Step();
            if (EngineObject.FindObjectOfType<Wall>() is { } wall) goals = Math.Max(goals, wall.levelchanger);
        }
        return new RunResult(seed, goals, RunRecord.Current.Score, bot.Shots, host.Runtime.Time.GameTime);
    }

    /// <summary>With a timing error the bot clicks like a person: within that many seconds of the moment, after a reaction delay.</summary>
    public static void Run(int runs, float timingError = 0f, float reaction = 0f)
    {
        Log.SetSinks();
        var results = new List<RunResult>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int seed = 1; seed <= runs; seed++)
        {
            var r = Play(seed, timingError: timingError, reaction: reaction);
            results.Add(r);
            Console.WriteLine($"seed {r.Seed,4}: {r.Goals,3} goals, score {r.Score,4}, {r.Shots,3} shots, {r.Seconds,6:0} s of play");
        }
        double mean = results.Average(r => r.Goals);
        int reached14 = results.Count(r => r.Goals >= 14);
        Console.WriteLine((timingError > 0f ? $"human-like (clicks within ±{timingError * 1000:0} ms, {reaction * 1000:0} ms to react): " : "bot: ") + $"{runs} runs in {clock.Elapsed.TotalSeconds:0} s: mean {mean:0.00} goals per run (median {Median(results.Select(r => r.Goals))}), " +
            $"level 14 reached in {reached14} of {runs} runs ({100.0 * reached14 / runs:0}%), mean score {results.Average(r => r.Score):0.0}, " +
            $"goals per shot {results.Sum(r => r.Goals) / (double)Math.Max(1, results.Sum(r => r.Shots)):0.00}");
    }

    private static double Median(IEnumerable<int> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2.0;
    }
}
