/*
 * Leads the player from an ad, through installing and using an app, to claiming the offer's
 * reward. Start picks the button to show from a stored flag and ListenToRewardAmount finds the
 * offer; the public press handlers then carry the flow. OnOfferStarted sets the flag and opens the
 * tracking window, and both are cleared by OnRetryNotInstalledPressed or by a successful claim.
 * OnVerifyPressed only picks a popup, while OnTapToCollectPressed sends the claim and
 * OnClaimAnswered handles the answer, even after the screen has closed. The offer id arrives
 * asynchronously, and collecting is refused until it is there.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The offer's reward screen. Watch Ad shows a rewarded ad, and once the ad network takes the request the install
/// tracker opens its window and the screen turns to Verify. Verify asks the tracker whether a new app was installed
/// and used long enough; success leads to tap-to-collect, which claims the reward through "megaOffer_claim" and
/// goes home. Whether the partner-app step is under way is kept in the preferences, so the screen comes back in
/// its Verify state after the player leaves it or restarts the game.
/// </summary>
public sealed class MegaOfferRewardUI : Behaviour
{
    public const string LogTag = "[MegaOfferRewardUI] ";
    /// <summary>
    /// Preference flag: 1 while the partner-app step is under way, 0 or absent otherwise.
    /// </summary>
    public const string StartedKey = "MegaOfferStarted";
    /// <summary>
    /// Preference holding the number that ClaimRequestId builds its ids from; 0 or absent means
    /// none has been drawn yet.
    /// </summary>
    public const string ClaimRequestKey = "MegaOfferClaimRequest";
    public const string ClaimFunction = FunctionNames.MegaOfferClaim;
    public const string AdFailedToast = "Ad failed to display. Try again!";
    public const string ValidationFailedToast = "Validation failed. Try again.";

    private static readonly Color Greyed = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// This text and the two buttons after it are used without null checks and must be assigned
    /// before Start runs. The nullable objects further down are skipped when unset.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text rewardAmountText = null!;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject watchAdButton = null!;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject verifyButton = null!;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? notInstalledPopup;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? notUsedPopup;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? claimSuccessPopup;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? tapToCollectButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? collectAnimationGO;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public FrameAnimator? collectAnimator;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? backgroundDimmer;

    /// <summary>
    /// Filled by ListenToRewardAmount, possibly only after a query, so it can be empty for a while
    /// after the screen opens.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private string currentOfferId = "";
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudFirestore? db;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudUser? user;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private ListenerRegistration? rewardListener;
    /// <summary>
    /// The check for a running game comes first so that the object can be created without one.
    /// Start replaces this value with the stored flag once it has a user.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private bool offerStarted = GameRuntime.HasCurrent && InstallTrackBridge.IsTrackingStarted();
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private Button? buttonComp;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private Image? buttonImage;
    /// <summary>
    /// White until Start copies the button image's own colour.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private Color originalColor = new(1f, 1f, 1f, 1f);

    /// <summary>The offer this screen works on; empty until it is known.</summary>
    public string CurrentOfferId => currentOfferId;

    public bool OfferStarted => offerStarted;

    /// <summary>
    /// Without a user it returns before the offer is looked up, so currentOfferId stays empty and
    /// OnTapToCollectPressed refuses to claim.
    /// </summary>
    protected override void Start()
    {
        var cloud = GameServices.Cloud;
        db = cloud.Firestore;
        user = cloud.Auth.CurrentUser;
        if (user is null)
        {
            Log.Error(LogTag + "Firebase user is null.");
            return;
        }
        buttonComp = watchAdButton.GetComponent<Button>();
        buttonImage = watchAdButton.GetComponent<Image>();
        // The colour is taken before ResetWatchAdButton writes it back, and before any press can
        // grey the image; taken later, the grey could become the "original".
        if (buttonImage is not null) originalColor = buttonImage.Color;
        ResetWatchAdButton();
        // The stored flag alone decides between the buttons. On a first visit the key is absent,
        // reads as 0, and Watch Ad is shown.
        if (Prefs.GetInt(StartedKey, 0) == 1)
        {
            offerStarted = true;
            watchAdButton.SetActive(false);
            verifyButton.SetActive(true);
            Log.Info(LogTag + "Restored state: showing Verify button.");
        }
        else
        {
            offerStarted = false;
            watchAdButton.SetActive(true);
            verifyButton.SetActive(false);
        }
        ListenToRewardAmount();
    }

    protected override void OnDestroy() => rewardListener?.Stop();

    /// <summary>
    /// Undoes Grey. It may run at any time and repeatedly, since it sets fixed values; the ad
    /// handlers, the timer and the retry path all rely on that.
    /// </summary>
    private void ResetWatchAdButton()
    {
        if (buttonComp is not null)
        {
            buttonComp.Interactable = true;
            buttonComp.Transition = Transition.ColorTint;
            Log.Info("[DEBUG] Button interactable reset to true");
        }
        if (buttonImage is not null)
        {
            buttonImage.Color = originalColor;
            Log.Info("[DEBUG] Button color reset to original");
        }
    }

    // A failed query ends the routine with the error thrown to the frame loop, which reports it.
    private async void ListenToRewardAmount()
    {
        // The id left by the home screen wins. The open offers are queried only when it is null or
        // empty.
        string? id = MegaOfferState.ActiveOfferId;
        var cloud = GameServices.Cloud;
        db = cloud.Firestore;
        user = cloud.Auth.CurrentUser;
        if (user is null) return;
        if (string.IsNullOrEmpty(id))
        {
            var offers = await this.WhileAlive(OfferRule.NotCompleted(db, user.UserId).GetSnapshotAsync());
            var chosen = OfferRule.Choose(offers.Documents, GetDocTimestamp);
            if (chosen is null)
            {
                // With no offer to work on, the amount reads 0 and currentOfferId stays empty,
                // which later blocks the claim.
                rewardAmountText.Value = "0";
                Log.Warning(LogTag + "No active offer found.");
                return;
            }
            id = chosen.Id;
        }
        currentOfferId = id;
        // An earlier listener is stopped first, so that two offers cannot both write the amount.
        rewardListener?.Stop();
        var reference = OfferRule.Offers(db, user.UserId).Document(id);
        rewardListener = reference.Listen(snapshot =>
        {
            // A snapshot without a readable amount leaves the last shown number in place.
            if (!snapshot.Exists || !snapshot.TryGetValue<int>("rewardAmount", out var amount)) return;
            rewardAmountText.Value = amount.ToString(CultureInfo.InvariantCulture);
            Log.Info(LogTag + "rewardAmount = " + amount.ToString(CultureInfo.InvariantCulture));
        }, ex => Log.Error(LogTag + "Listening to " + reference.Path + " failed: " + ex));
    }

    /// <summary>
    /// An unreadable time becomes the latest possible date instead of an error, so one bad document
    /// does not end the search for an offer.
    /// </summary>
    private static DateTime GetDocTimestamp(DocumentSnapshot doc)
    {
        try
        {
            return OfferRule.ReadTime(doc);
        }
        catch (Exception)
        {
            return DateTime.MaxValue;
        }
    }

    /// <summary>
    /// Greys the button at once, then tries to show the ad. The step starts only if ShowRewardedAd
    /// returns true; on false, or with no ad manager, the screen stays on Watch Ad and the timer
    /// gives the button back.
    /// </summary>
    public void OnWatchAdPressed()
    {
        Log.Info(LogTag + "Watch Ad button pressed.");
        if (!EngineObject.Alive(watchAdButton))
        {
            Log.Error(LogTag + "watchAdButton is null!");
            return;
        }
        Grey();
        var ads = FairbidManager.Instance;
        if (ads is not null)
        {
            // Both handlers are subscribed before the ad is requested, so an event raised during
            // the request itself is not missed.
            ads.OnAdHiddenEvent += new AdHidden(this).Handle;
            ads.OnAdDisplayFailedEvent += new AdDisplayFailed(this).Handle;
            if (ads.ShowRewardedAd()) OnOfferStarted();
        }
        else
        {
            Log.Warning(LogTag + "No ad manager in this run; no ad can be shown.");
        }
        // Restores the button after three seconds even if neither ad event comes. After a
        // successful start it works on a button that is already hidden, which changes nothing the
        // player sees.
        StartCoroutine(TemporarilyDisableWatchAdButton(3f));
        AudioManager.Instance?.PlayTap();
    }

    private void Grey()
    {
        if (buttonComp is not null) buttonComp.Interactable = false;
        if (buttonImage is not null) buttonImage.Color = Greyed;
    }

    // Each press subscribes a fresh pair; a handler removes only itself, and one that runs after the screen is gone
    // still logs (and the failure handler still closes the tracking window) but touches none of the screen's objects.
    private sealed class AdHidden(MegaOfferRewardUI screen)
    {
        public void Handle()
        {
            Log.Info(LogTag + "Delay done. Restoring button.");
            if (screen.IsAlive) screen.ResetWatchAdButton();
            // The manager is looked up again because it may no longer exist when the event is
            // handled.
            if (FairbidManager.Instance is { } ads) ads.OnAdHiddenEvent -= Handle;
        }
    }

    private sealed class AdDisplayFailed(MegaOfferRewardUI screen)
    {
        public void Handle(string message)
        {
            Log.Warning(LogTag + "Ad failed to display.");
            // The window was opened as soon as the ad request was accepted, before it was known
            // whether the ad would display, so a display failure has to close it.
            InstallTrackBridge.ResetTracking();
            if (screen.IsAlive) screen.ResetWatchAdButton();
            ToastManager_Loading.Instance?.ShowToast(AdFailedToast, 3f);
            if (FairbidManager.Instance is { } ads) ads.OnAdDisplayFailedEvent -= Handle;
        }
    }

    private IEnumerator TemporarilyDisableWatchAdButton(float delay)
    {
        Grey();
        yield return new WaitForSeconds(delay);
        ResetWatchAdButton();
    }

    /// <summary>
    /// Any earlier window is reset before the new one opens. The flag is saved at once, so a game
    /// closed while the player is in the partner app comes back on Verify.
    /// </summary>
    private void OnOfferStarted()
    {
        InstallTrackBridge.ResetTracking();
        InstallTrackBridge.StartTracking();
        offerStarted = true;
        Prefs.SetInt(StartedKey, 1);
        Prefs.Save();
        watchAdButton.SetActive(false);
        verifyButton.SetActive(true);
        Log.Info(LogTag + "Offer started. Switched to Verify button.");
    }

    /// <summary>
    /// Maps the tracker's verdict to a popup or a toast. No verdict changes the flag or the
    /// tracking window here, so Verify can be pressed again; success only opens the popup, and
    /// nothing is claimed until the player taps to collect.
    /// </summary>
    public void OnVerifyPressed()
    {
        Log.Info(LogTag + "Verify button clicked. Validating usage data...");
        string? r = InstallTrackBridge.ValidateInstall();
        Log.Info(LogTag + "ValidateInstall() returned: " + r);
        switch (r)
        {
            case InstallVerdicts.Success:
                Log.Info(LogTag + "Apps used for required time. Claiming reward...");
                Show(claimSuccessPopup);
                break;
            case InstallVerdicts.NoNewApp:
                Log.Warning(LogTag + "No new apps installed.");
                Show(notInstalledPopup);
                break;
            case InstallVerdicts.NoAppUsage:
                Log.Warning(LogTag + "Apps not used for required time.");
                Show(notUsedPopup);
                break;
            // Takes in any other answer, null included.
            default:
                Log.Error(LogTag + "Validation failed: " + r);
                ToastManager_Loading.Instance?.ShowToast(ValidationFailedToast, 3f);
                break;
        }
        AudioManager.Instance?.PlayTap();
    }

    /// <summary>
    /// The dimmer belongs to the popup: the retry handlers hide both together.
    /// </summary>
    private void Show(GameObject? popup)
    {
        backgroundDimmer?.SetActive(true);
        popup?.SetActive(true);
    }

    /// <summary>
    /// The reverse of OnOfferStarted: closes the window, clears the flag and returns to Watch Ad,
    /// so the player starts over with a new ad. The stored claim number is left alone.
    /// </summary>
    public void OnRetryNotInstalledPressed()
    {
        Log.Info(LogTag + "Retry button pressed. Returning to Watch Ad flow.");
        notInstalledPopup?.SetActive(false);
        backgroundDimmer?.SetActive(false);
        InstallTrackBridge.ResetTracking();
        offerStarted = false;
        Prefs.SetInt(StartedKey, 0);
        Prefs.Save();
        verifyButton.SetActive(false);
        watchAdButton.SetActive(true);
        ResetWatchAdButton();
        AudioManager.Instance?.PlayTap();
    }

    /// <summary>
    /// Unlike the other retry, this keeps the flag and the tracking window, so the player can go on
    /// using the installed app and verify again without another ad.
    /// </summary>
    public void OnRetryNotUsedPressed()
    {
        Log.Info(LogTag + "Retry button inside Not Used popup clicked.");
        notUsedPopup?.SetActive(false);
        backgroundDimmer?.SetActive(false);
        verifyButton.SetActive(true);
        AudioManager.Instance?.PlayTap();
    }

    public void OnTapToCollectPressed()
    {
        Log.Info(LogTag + "Claiming offerId: " + currentOfferId + ", userId: " + (user?.UserId ?? ""));
        if (string.IsNullOrEmpty(currentOfferId))
        {
            Log.Error(LogTag + "currentOfferId is null or empty!");
            return;
        }
        // Hidden before the call goes out, so a second tap cannot send another claim while one is
        // pending. OnClaimAnswered shows it again on failure.
        tapToCollectButton?.SetActive(false);
        collectAnimationGO?.SetActive(true);
        collectAnimator?.Play();
        var call = OfferFunctions.Call(ClaimFunction, new Dictionary<string, object?>
        {
            [FunctionAnswers.OfferId] = currentOfferId,
            [FunctionAnswers.RequestId] = ClaimRequestId(currentOfferId),
        });
        AudioManager.Instance?.PlayTap();
        // The answer is followed whether or not the screen is still open when it comes (a slow network, Back
        // pressed meanwhile): a claim that went through must close the step, or the next offer's screen would
        // open on Verify and pass on this offer's tracking window. Only the screen's own objects wait for the screen.
        call.ContinueWithOnMainThread(OnClaimAnswered);
    }

    /// <summary>
    /// Sorts the answer into four cases: a failed call, an answer that is not a map, success, and a
    /// refusal with a reason. Apart from success, each gives the collect button back if the screen
    /// is still open, and keeps the flag and the claim number for a retry.
    /// </summary>
    private void OnClaimAnswered(Task<object?> task)
    {
        bool onScreen = IsAlive;
        if (onScreen)
        {
            collectAnimator?.Stop();
            collectAnimationGO?.SetActive(false);
        }
        if (!task.IsCompletedSuccessfully)
        {
            Log.Error(LogTag + "Claim failed: " + Flatten(task));
            if (onScreen) tapToCollectButton?.SetActive(true);
            return;
        }
        var data = task.Result;
        // A call can succeed and still carry null or a list, so the shape is checked before any
        // field is read.
        if (!OfferRule.IsMap(data))
        {
            Log.Error(LogTag + "Claim failed: Unknown");
            if (onScreen) tapToCollectButton?.SetActive(true);
            return;
        }
        if (OfferRule.TryText(data, FunctionAnswers.Status, out var status) && status == FunctionAnswers.Success)
        {
            Log.Info(LogTag + "Claim successful.");
            InstallTrackBridge.ResetTracking();
            Prefs.SetInt(StartedKey, 0);
            // Removing the number makes the next claim draw a new one. The clean-up is saved
            // before the scene changes and also happens when the player has already left.
            Prefs.DeleteKey(ClaimRequestKey);
            Prefs.Save();
            // A player who has already left is not pulled back home from wherever they went.
            if (onScreen) SceneManager.LoadScene(SceneNames.StartScene);
            return;
        }
        string reason = OfferRule.TryText(data, FunctionAnswers.Reason, out var r) && r is not null ? r : "Unknown";
        Log.Error(LogTag + "Claim failed: " + reason);
        if (onScreen) tapToCollectButton?.SetActive(true);
    }

    /// <summary>
    /// One id for a claim and every retry of it, kept until it succeeds (across restarts too): a retry after an answer
    /// that was lost on the way then hears "SUCCESS" for the claim the server already paid, not "ALREADY_CLAIMED".
    /// </summary>
    internal static string ClaimRequestId(string offerId)
    {
        // Zero stands for "nothing stored", which is why the draw starts at 1; its upper bound is
        // exclusive. The number is saved before the id is returned, so it is stored before the
        // claim is sent. Offer "abc" with number 42 gives "abc-42" on each try, and another offer
        // gets a different id even with the same number.
        int seed = Prefs.GetInt(ClaimRequestKey, 0);
        if (seed == 0)
        {
            seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
            Prefs.SetInt(ClaimRequestKey, seed);
            Prefs.Save();
        }
        return offerId + "-" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The failure's message with every nested error's message after it, on one line.</summary>
    private static string Flatten(Task task)
    {
        // Called only for tasks that did not succeed, so a missing exception means cancellation.
        if (task.Exception is null) return "The call was cancelled.";
        var messages = new List<string>();
        // Flattens nested aggregates, then walks each error's inner chain. "Call failed" wrapping
        // "Timeout" gives "Call failed Timeout"; Distinct drops a message that a wrapper merely
        // repeats.
        foreach (var inner in task.Exception.Flatten().InnerExceptions)
            for (Exception? e = inner; e is not null; e = e.InnerException)
                messages.Add(e.Message);
        return string.Join(" ", messages.Distinct());
    }

    /// <summary>
    /// Leaves the flag, the tracking window and any pending claim untouched, so the step can be
    /// resumed later.
    /// </summary>
    public void OnBackToLoadingPressed()
    {
        Log.Info(LogTag + "Back button pressed. Going to Loading scene.");
        SceneManager.LoadScene(SceneNames.StartScene);
        AudioManager.Instance?.PlayTap();
    }
}
