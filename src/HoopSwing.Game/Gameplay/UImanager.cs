using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// Score, best score, stars, the goal animation and the progress bar of the game's screens, and their play,
/// continue and home buttons. Continue and home go through a rewarded ad and then on, whatever became of the ad.
/// </summary>
public sealed class UImanager : Behaviour
{
    public const string TopScoreKey = "ScreenTopScore";
    public const string StarsKey = "StarsCount";
    public const string Home = "home";
    public const string Continue = "continue";

    // Set in the scene (each screen sets the widgets it has).
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Animator? goalanim;
    public Text? TEXT_topScore;
    public Text? Text_middlescore;
    public Text? Text_Stars;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Image? fillamount;
    public int Screentopscore;
    public int StarsCount;

    /// <summary>The value the animator's "goal" gets at the next goal.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public bool goal;
    /// <summary>The run's score.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public int screenmiddlescore;
    /// <summary>Where to go once the ad is over: "home" or "continue".</summary>
    public string LastTarget = "";

    protected override void Start()
    {
        goal = false;
        if (TEXT_topScore is not null)
            TEXT_topScore.Value = Number(Prefs.HasKey(TopScoreKey) ? Prefs.GetInt(TopScoreKey) : Screentopscore);
        if (Text_Stars is not null)
            Text_Stars.Value = Number(Prefs.HasKey(StarsKey) ? Prefs.GetInt(StarsKey) : StarsCount);
    }

    public void MyScore()
    {
        if (Text_middlescore is not null) Text_middlescore.Value = Number(screenmiddlescore);
        if (Prefs.GetInt(TopScoreKey, 0) < screenmiddlescore)
        {
            Prefs.SetInt(TopScoreKey, screenmiddlescore);
            if (TEXT_topScore is not null) TEXT_topScore.Value = Number(screenmiddlescore);
        }
    }

    public void MyStarsStars()
    {
        if (Text_Stars is not null) Text_Stars.Value = Number(StarsCount);
        if (Prefs.GetInt(StarsKey, 0) < StarsCount)
        {
            Prefs.SetInt(StarsKey, StarsCount);
            if (Text_Stars is not null) Text_Stars.Value = Number(StarsCount);
        }
    }

    public void Goalefefct()
    {
        goalanim?.SetBool("goal", goal);
        goal = !goal;
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void heath()
    {
        if (fillamount is not null) fillamount.FillAmount += 0.1f;
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void gameover() => SceneManager.LoadScene(SceneNames.GameOver);

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void onPlayButtonPress()
    {
        // The sound owner comes with the boot; home opened on its own (--scene) has none until the game scene adds it.
        AudioManager.Instance?.PlayTap();
        SceneManager.LoadScene(SceneNames.Game);
    }

    public void OnRetryButtonPress() => SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);

    public void HomeButton()
    {
        AudioManager.Instance?.PlayTap();
        LastTarget = Home;
        ShowAdOrRestart();
    }

    public void OnContinueButtonPress()
    {
        AudioManager.Instance?.PlayTap();
        LastTarget = Continue;
        ShowAdOrRestart();
    }

    private void ShowAdOrRestart() => _ad.Show(() => RestartGame(LastTarget));

    private void RestartGame(string target)
    {
        switch (target)
        {
            case Home: SceneManager.LoadScene(SceneNames.StartScene); break;
            case Continue: SceneManager.LoadScene(SceneNames.Game); break;
        }
    }

    private readonly RewardedAdThenOn _ad = new();

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
