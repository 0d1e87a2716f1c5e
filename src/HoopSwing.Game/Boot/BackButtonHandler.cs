using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Boot;

/// <summary>
/// The back key (Escape on a desktop): home from the game, game-over and offer screens; from the home screen a
/// first press asks "Press back once again to exit the app" and a second one within 1.5 s quits.
/// One handler lives for the whole run, made in the first scene and kept across loads, so every screen gets the
/// back key without holding a handler of its own and the double-press window is not reset by a scene load; it
/// decides by the active scene's name. An open panel or popup takes the press first (<see cref="BackStack"/>).
/// </summary>
public sealed class BackButtonHandler : Behaviour
{
    public const string LogTag = "[BackButtonHandler] ";
    public const string ExitPrompt = "Press back once again to exit the app";

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private const float doublePressInterval = 1.5f;

    // Game time is a float that has summed frame times, so "exactly 1.5 s later" can read a hair under 1.5;
    // far less than a frame, so no two real presses are merged by it.
    private const float ClockSlack = 0.001f;

    /// <summary>Seconds of game time since the start of the app at the last first press on the home screen.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private float backPressedTime;

    // Without it a first press in the first 1.5 s of the app's life would quit at once, since the last
    // "first press" reads as time 0.
    private bool _firstPressSeen;

    private bool _duplicate;

    protected override void Awake()
    {
        _duplicate = !RuntimeInstance<BackButtonHandler>.Claim(this, keepAcrossLoads: true);
    }

    protected override void Update()
    {
        if (_duplicate || !Input.BackPressed) return;
        if (BackStack.CloseTopMost()) return;
        switch (SceneManager.GetActiveScene().Name)
        {
            case SceneNames.StartScene: HandleStartSceneBack(); break;
            case SceneNames.Game: HandleGameBack(); break;
            case SceneNames.MegaOffer: HandleMegaOfferBack(); break;
            case SceneNames.GameOver: HandleGameOveerBack(); break;
        }
    }

    private void HandleStartSceneBack()
    {
        float now = Time.GameTime;
        if (_firstPressSeen && now - backPressedTime < doublePressInterval - ClockSlack)
        {
            Log.Info(LogTag + "Exiting app from StartScene");
            Application.Quit();
            return;
        }
        backPressedTime = now;
        _firstPressSeen = true;
        if (ToastManager_Loading.Instance is { } toast) toast.ShowToast(ExitPrompt, 3f);
        else Log.Warning(LogTag + "ToastManager_Loading not found!");
    }

    private void HandleGameBack()
    {
        Log.Info(LogTag + "Going back to StartScene from Game");
        SceneManager.LoadScene(SceneNames.StartScene);
    }

    private void HandleMegaOfferBack()
    {
        Log.Info(LogTag + "Going back to StartScene from MegaOffer");
        SceneManager.LoadScene(SceneNames.StartScene);
    }

    private void HandleGameOveerBack()
    {
        Log.Info(LogTag + "Going back to StartScene from GameOver");
        SceneManager.LoadScene(SceneNames.StartScene);
    }
}
