using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The in-game form of game over: a panel over a dimmer that freezes the shooter and offers a claim button,
/// which goes through a rewarded ad and then to the game-over screen.
/// </summary>
public sealed class GameOverManager : Behaviour
{
    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? gameOverPanel;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? backgroundDimmer;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? claimButton;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public bool gameOverHandled;

    protected override void Start()
    {
        // Every run starts in a fresh game scene: what the best was before it is what a new best is measured by.
        RunBest.Current.Before = Prefs.GetInt(UImanager.TopScoreKey, 0);
        RunBest.Current.Known = true;
        gameOverHandled = false;
        gameOverPanel?.SetActive(false);
        backgroundDimmer?.SetActive(false);
        claimButton?.OnClick.AddListener(OnClaimButtonPressed);
    }

    public void TriggerGameOver()
    {
        if (gameOverHandled) return;
        gameOverHandled = true;
        backgroundDimmer?.SetActive(true);
        gameOverPanel?.SetActive(true);
        if (FindObjectOfType<ShootBallContainer>() is { } magazine) magazine.Enabled = false;
        if (FindObjectOfType<TrignometricRotation>() is { } swing) swing.Enabled = false;
    }

    private void OnClaimButtonPressed()
    {
        Log.Info("[GameOverManager] Claim button pressed");
        _ad.Show(RestartGame);
    }

    private readonly RewardedAdThenOn _ad = new();

    private void RestartGame() => SceneManager.LoadScene(SceneNames.GameOver);
}

/// <summary>The stored best score as it was when the latest run began, so the game-over screen can tell a new best.</summary>
public sealed class RunBest
{
    public int Before { get; internal set; }

    /// <summary>False until a run has started in this process (a game-over screen opened on its own has no run).</summary>
    public bool Known { get; internal set; }

    public static RunBest Current
    {
        get
        {
            var services = GameRuntime.Current.Services;
            if (services.TryGet<RunBest>() is { } best) return best;
            best = new RunBest();
            services.Set(best);
            return best;
        }
    }

    /// <summary>Whether a run that scored <paramref name="score"/> raised the best it started with.</summary>
    public static bool IsNewBest(int score, int bestBefore) => score > 0 && score > bestBefore;

    /// <summary>Whether the latest run raised the best.</summary>
    public bool Rose(RunRecord run) => Known && run.HasRun && IsNewBest(run.Score, Before);
}
