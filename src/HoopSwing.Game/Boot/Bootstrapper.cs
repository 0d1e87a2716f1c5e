using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Boot;

/// <summary>
/// The first scene's router: waits for the cloud, then sends the player to sign-in or home depending on whether
/// someone is signed in and has a profile document.
/// </summary>
public sealed class Bootstrapper : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public LoadingProgressHandler loadingAnimator = null!;

    /// <summary>Shown when the cloud could not be asked at all, so a player is never left with a bar looping forever.</summary>
    public GameObject? RetryPanel;
    public Button? RetryButton;
    public Text? RetryMessage;

    protected override void Start()
    {
        if (RetryPanel is not null) RetryPanel.SetActive(false);
        RetryButton?.OnClick.AddListener(RetryBoot);
        StartCoroutine(InitializeAndCheckUser());
    }

    /// <summary>Runs the whole boot again after a failure that the player may be able to fix (network, disk).</summary>
    public void RetryBoot()
    {
        if (RetryPanel is not null) RetryPanel.SetActive(false);
        StopAllCoroutines();
        StartCoroutine(InitializeAndCheckUser());
    }

    private IEnumerator InitializeAndCheckUser()
    {
        loadingAnimator.StartAnimation();

        var cloud = GameServices.Cloud;
        var check = cloud.CheckAndFixDependenciesAsync();
        yield return new WaitUntil(() => check.IsCompleted);
        if (!check.IsCompletedSuccessfully)
        {
            OfferRetry("[Bootstrapper] Dependency check failed: " + TaskErrors.FullText(check));
            yield break;
        }
        if (check.Result != DependencyStatus.Available)
        {
            Log.Error("[Bootstrapper] Firebase dependencies not available.");
            // Without the cause the line above leaves a player (and whoever reads the log) nowhere to start.
            string cause = cloud.DependencyFailure ?? check.Result.ToString();
            Log.Error("[Bootstrapper] " + check.Result + ": " + cause);
            loadingAnimator.StopAnimation();
            ShowRetry(UnavailableMessage(check.Result, cause));
            yield break;
        }

        var auth = cloud.Auth;
        var user = auth.CurrentUser;
        if (user is not null)
        {
            var read = UserProfileDocument.Reference(cloud, user.UserId).GetSnapshotAsync();
            yield return new WaitUntil(() => read.IsCompleted);
            // A session that ended after the dependency check (revoked elsewhere, expired meanwhile) is a player
            // who is no longer signed in, not a cloud that cannot be reached: send them to sign in.
            bool sessionEnded = read.IsFaulted && read.Exception?.GetBaseException() is CloudException { Code: CloudErrorCode.Unauthenticated };
            if (!read.IsCompletedSuccessfully && !sessionEnded)
            {
                OfferRetry("[Bootstrapper] Profile check failed: " + TaskErrors.FullText(read));
                yield break;
            }
            if (sessionEnded)
            {
                Log.Warning("[Bootstrapper] The saved session has ended: " + TaskErrors.FullText(read));
                auth.SignOut();
                GameServices.GoogleSignIn.SignOut();
            }
            else if (read.Result.Exists)
            {
                Log.Info("[Bootstrapper] Authenticated + Firestore doc found → StartScene");
                loadingAnimator.StopAnimation();
                SceneManager.LoadScene(SceneNames.StartScene);
                yield break;
            }
            else
            {
                Log.Info("[Bootstrapper] Authenticated but Firestore doc missing → Sign out");
                auth.SignOut();
                GameServices.GoogleSignIn.SignOut();
            }
        }

        Log.Info("[Bootstrapper] No authenticated user → LoginWithGoogle");
        loadingAnimator.StopAnimation();
        SceneManager.LoadScene(SceneNames.LoginWithGoogle);
    }

    private void OfferRetry(string errorLine)
    {
        Log.Error(errorLine);
        loadingAnimator.StopAnimation();
        ShowRetry("Could not reach your profile.\nCheck your connection and try again.");
    }

    private void ShowRetry(string message)
    {
        if (RetryMessage is not null) RetryMessage.Value = message;
        if (RetryPanel is not null) RetryPanel.SetActive(true);
    }

    /// <summary>What the player can do about a cloud that did not open; the cause names the file and what is wrong.</summary>
    public static string UnavailableMessage(DependencyStatus status, string cause) => status switch
    {
        DependencyStatus.UnavailableDataCorrupt =>
            "The game's saved data could not be read.\n" + cause + "\nThen press Try again.",
        DependencyStatus.UnavailableDataLocked =>
            "The game's saved data is in use by another program.\n" + cause + "\nClose the other program, then try again.",
        DependencyStatus.UnavailableMisconfigured =>
            "The game's cloud settings are not valid.\n" + cause + "\nFix the settings file, then try again.",
        _ => "The game's data folder could not be used.\n" + cause + "\nCheck that the file can be read and written, then try again.",
    };
}
