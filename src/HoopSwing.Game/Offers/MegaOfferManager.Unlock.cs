using System.Collections;
using System.Globalization;
using System.Text;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Engine;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The claim side of the offer widget: the claim button opens the reward screen for an unlocked offer, or unlocks
/// a locked one through "megaOffer_unlock", raced against a timeout; the slider opens the offer panel.
/// </summary>
public sealed partial class MegaOfferManager
{
    public const string UnlockFunction = FunctionNames.MegaOfferUnlock;
    public const string DescriptionFormat = "get {0} more boost by playing zorbic to open the mega offer";
    private static readonly CompositeFormat Description = CompositeFormat.Parse(DescriptionFormat);
    public const string UnlockingToast = "Unlocking the offer!";
    public const string TimeoutToast = "Server timeout. Try again";
    public const string FailedToast = "Failed to unlock. Try again";
    public const string UnexpectedToast = "Unexpected response";

    private static readonly Color EnabledTint = new(1f, 1f, 1f, 1f);
    private static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1f);

    public void OnClaimButtonPressed()
    {
        if (!InstallTrackBridge.CheckPermissionStatus())
        {
            Log.Warning(LogTag + "Claim button pressed, but app usage permission not granted.");
            InstallTrackBridge.OpenAppUsageSettings();
            return;
        }
        if (currentOfferDoc is null)
        {
            Log.Warning(LogTag + "No active offer doc.");
            return;
        }
        var read = currentOfferDoc.GetSnapshotAsync();
        AudioManager.Instance?.PlayTap();
        WhenDone(read, task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Log.Error(LogTag + "Failed to get offer snapshot: " + TaskErrors.FullText(task));
                return;
            }
            // The widget may have dropped its offer while the read was on its way; then there is nothing to open.
            if (currentOfferDoc is null) return;
            var snapshot = task.Result;
            string status = OfferRule.Status(snapshot) ?? OfferRule.Locked;
            int fees = OfferRule.Fees(snapshot);
            if (status == OfferRule.Pending)
            {
                MegaOfferState.ActiveOfferId = currentOfferDoc.Id;
                Log.Info(LogTag + "Status is PENDING. Navigating to MegaOfferScene.");
                SceneManager.LoadScene(SceneNames.MegaOffer);
                return;
            }
            if (userGems < fees)
            {
                Log.Warning(LogTag + "Claim button pressed, but requirements not met.");
                return;
            }
            Log.Info(LogTag + "Status is not PENDING, but user has enough gems. Calling unlock function.");
            CallMegaOfferUnlockAndProceed(currentOfferDoc.Id);
        });
    }

    private void CallMegaOfferUnlockAndProceed(string offerId)
    {
        ToastManager_Loading.Instance?.ShowToast(UnlockingToast, 3f);
        SetClaimButtonInteractable(false);
        var data = new Dictionary<string, object?> { [FunctionAnswers.OfferId] = offerId };
        float timeout = 10f;
        float started = Time.RealtimeSinceStartup;
        var call = OfferFunctions.Call(UnlockFunction, data);
        StartCoroutine(FinishUnlock(offerId, call, started, timeout));
    }

    // Whichever of the call and the timer ends first decides. The timer and the wait before the next try run on
    // the game's unscaled clock: the server does not stop when the game's time is paused, and the player should
    // not be kept waiting on a screen whose time stands still.
    private IEnumerator FinishUnlock(string offerId, Task<object?> call, float started, float timeout)
    {
        bool TimedOut() => Time.RealtimeSinceStartup - started >= timeout;
        yield return new WaitUntil(() => TimedOut() || call.IsCompleted);
        if (TimedOut())
        {
            // The late answer is neither awaited nor cancelled; what the server did reaches us through the offer listener.
            _ = call.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            Log.Error(string.Format(CultureInfo.InvariantCulture, LogTag + "Timeout after {0}s", timeout.ToString("0", CultureInfo.InvariantCulture)));
            ToastManager_Loading.Instance?.ShowToast(TimeoutToast, 3f);
            _ = EnableClaimButtonAfterDelay(3f);
            yield break;
        }
        if (!call.IsCompletedSuccessfully)
        {
            Log.Error(LogTag + "Unlock function failed: " + TaskErrors.FullText(call));
            ToastManager_Loading.Instance?.ShowToast(FailedToast, 3f);
            _ = EnableClaimButtonAfterDelay(3f);
            yield break;
        }
        var result = call.Result;
        if (!OfferRule.IsMap(result))
        {
            Log.Warning(LogTag + "Unexpected unlock response format.");
            ToastManager_Loading.Instance?.ShowToast(UnexpectedToast, 3f);
            _ = EnableClaimButtonAfterDelay(3f);
            yield break;
        }
        string? status = OfferRule.TryText(result, FunctionAnswers.Status, out var s) ? s : "UNKNOWN";
        if (status == FunctionAnswers.Success)
        {
            ToastManager_Loading.Instance?.HideToast();
            Log.Info(LogTag + "Unlock successful. Navigating to MegaOfferScene.");
            MegaOfferState.ActiveOfferId = offerId;
            SceneManager.LoadScene(SceneNames.MegaOffer);
            yield break;
        }
        string? reason = OfferRule.TryText(result, FunctionAnswers.Reason, out var r) ? r : "Unknown";
        Log.Warning(LogTag + "Unlock failed: " + reason);
        ToastManager_Loading.Instance?.ShowToast(FailedToast, 3f);
        _ = EnableClaimButtonAfterDelay(3f);
    }

    /// <summary>Enables the claim button after <paramref name="delay"/> seconds of unscaled time; a widget gone by then is left alone.</summary>
    private Task EnableClaimButtonAfterDelay(float delay)
    {
        var done = new TaskCompletionSource();
        StartCoroutine(EnableAfter(delay, done));
        return done.Task;
    }

    private IEnumerator EnableAfter(float delay, TaskCompletionSource done)
    {
        yield return new WaitForSecondsRealtime(delay);
        SetClaimButtonInteractable(true);
        done.TrySetResult();
    }

    private void SetClaimButtonInteractable(bool interactable)
    {
        if (claimButton is not null) claimButton.Interactable = interactable;
        if (claimButtonImage is not null) claimButtonImage.Color = interactable ? EnabledTint : DisabledTint;
    }

    private void ShowOfferPanel(int gems, int fees)
    {
        AudioManager.Instance?.PlayTap();
        if (offerPanel is null) return;
        offerPanel.SetActive(true);
        backgroundDimmer?.SetActive(true);
        if (offerPanelSlider is not null)
        {
            offerPanelSlider.MinValue = 0;
            offerPanelSlider.MaxValue = fees;
            offerPanelSlider.Value = gems;
        }
        if (offerPanelSliderText is not null) offerPanelSliderText.Value = GemsAgainstFees(gems, fees);
        if (offerPanelDescriptionText is not null)
            offerPanelDescriptionText.Value = string.Format(CultureInfo.InvariantCulture, Description, Math.Max(0L, (long)fees - gems));
        // Escape closes the panel before it acts on the home screen.
        BackStack.Opened(this, CloseOfferPanel);
    }

    public void CloseOfferPanel()
    {
        offerPanel?.SetActive(false);
        backgroundDimmer?.SetActive(false);
        BackStack.Closed(this);
        AudioManager.Instance?.PlayTap();
    }
}
