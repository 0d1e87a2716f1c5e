/*
 * Keeps the home card in step with three live sources: the player's gems, the list of open offers
 * and the one offer being followed. Start attaches the listeners; a one-time read and the live
 * list both feed FollowActiveOffer, which picks an offer and hands it to AttachOfferListener.
 * Changes to that offer arrive in OfferChanged, which either redraws the card through
 * UpdateOfferUI or drops the offer and searches again. The shared state is userGems plus the
 * followed offer's reference, id and listener, and _openOffersDeliveries settles which of a read
 * and the live list is newer. A missing user stops Start before anything is attached.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The home screen's offer widget. It follows the player's gems, the active offer and the number of completed
/// offers live, and shows one of three states: no offer, a slider of gems against the fee, or the claim button.
/// The claim side (the button, the offer panel and the unlock call) is in the other half of this class.
/// </summary>
public sealed partial class MegaOfferManager : Behaviour
{
    public const string LogTag = "[MegaOffer] ";

    /// <summary>
    /// The scene objects are nullable, and the state setters below skip whichever is unset instead
    /// of failing.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? sliderGO;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? sliderText;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? sliderClickArea;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? claimButtonGO;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? claimButtonBackground;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Image? noOfferText;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? completedCountText;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Button? claimButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Image? claimButtonImage;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? offerPanel;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Slider? offerPanelSlider;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? offerPanelSliderText;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? offerPanelDescriptionText;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? backgroundDimmer;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudFirestore? db;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudUser? user;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private ListenerRegistration? gemsListener;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private ListenerRegistration? offerListener;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private ListenerRegistration? completedListener;
    private ListenerRegistration? _openOffersListener;
    /// <summary>
    /// Counts deliveries of the live open list. A read notes the count when it starts and compares
    /// when it ends: started at 0 and ended at 1 means the list spoke meanwhile, so the read's
    /// result is dropped.
    /// </summary>
    private int _openOffersDeliveries;
    /// <summary>
    /// Stays 0 until the first gems snapshot, so an offer with a fee of 200 drawn before that shows
    /// as 0 / 200.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private int userGems;
    /// <summary>
    /// Null means no offer is followed. DropFollowedOffer clears it together with the id and the
    /// listener; FollowActiveOffer and UpdateOfferUI branch on it.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private DocumentReference? currentOfferDoc;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private string currentOfferId = "";

    /// <summary>The last gems value seen.</summary>
    public int UserGems => userGems;

    /// <summary>The followed offer's id; empty while none is followed.</summary>
    public string CurrentOfferId => currentOfferId;

    /// <summary>
    /// The null check must come before the listener calls, because those methods use db! and user!
    /// without checking again.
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
        ListenToUserGems();
        FindAndListenToActiveOffer();
        CountCompletedOffers();
        ListenToOpenOffers();
    }

    protected override void OnDestroy()
    {
        // A listener is null here if Start returned early or no offer was ever attached, hence the
        // conditional calls.
        gemsListener?.Stop();
        offerListener?.Stop();
        completedListener?.Stop();
        _openOffersListener?.Stop();
    }

    /// <summary>Runs <paramref name="then"/> on the main thread when the task ends, unless the widget is gone by then.</summary>
    private void WhenDone<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWithOnMainThread(t =>
        {
            // Reading the exception of a task that ends too late marks it as observed, so it does
            // not surface later as an unobserved task error.
            if (IsAlive) then(t);
            else _ = t.Exception;
        });

    private void ListenToUserGems()
    {
        var reference = db!.Collection(OfferRule.Users).Document(user!.UserId);
        gemsListener = reference.Listen(snapshot =>
        {
            // A missing document or gems field keeps the last known value and leaves the card as
            // it is.
            if (!snapshot.Exists || !snapshot.TryGetValue<int>("gems", out var gems)) return;
            userGems = gems;
            // Null says that the gems changed but no offer snapshot is at hand, so UpdateOfferUI
            // reads the followed offer again to compare its fee with the new value.
            UpdateOfferUI(null);
        }, ex => Log.Error(LogTag + "Listening to " + reference.Path + " failed: " + ex));
    }

    private void FindAndListenToActiveOffer()
    {
        int seenBefore = _openOffersDeliveries;
        WhenDone(OfferRule.NotCompleted(db!, user!.UserId).GetSnapshotAsync(), task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Log.Error(LogTag + "Failed to fetch offers: " + TaskErrors.FullText(task));
                // The live list, once it has spoken, knows better than a read that failed.
                if (_openOffersDeliveries == seenBefore) SetNoOfferUI();
                return;
            }
            // A live list delivered since this read began is at least as new as the read: it has already chosen.
            if (_openOffersDeliveries != seenBefore) return;
            FollowActiveOffer(task.Result.Documents);
        });
    }

    /// <summary>
    /// Follows the open offers as they change: the backend opens a new one when the player has none left (the
    /// first visit's "requestAuth" does), an operator adds or removes one, an unlock moves one to "PENDING".
    /// Every change runs the active-offer rule again, so the card never waits for the next visit.
    /// </summary>
    private void ListenToOpenOffers()
    {
        _openOffersListener = OfferRule.NotCompleted(db!, user!.UserId).Listen(snapshot =>
        {
            // Counted before choosing, and for an empty list too, so that a read still under way
            // finds out that the list has spoken.
            _openOffersDeliveries++;
            FollowActiveOffer(snapshot.Documents);
        }, ex => Log.Error(LogTag + "Listening to the open offers failed: " + ex));
    }

    private void FollowActiveOffer(IReadOnlyList<DocumentSnapshot> docs)
    {
        // An empty list also ends here while an offer is followed, so the no-offer branch below is
        // reached only when nothing is followed.
        if (currentOfferDoc is { } followed && !docs.Any(d => d.Reference.Path == followed.Path))
        {
            // The followed offer has left the open list: its own snapshot says how (claimed or deleted) and moves on.
            WhenDone(followed.GetSnapshotAsync(), task =>
            {
                // The path is compared again because another offer may have been attached while
                // this read was under way; a late answer about the old one is then ignored.
                if (task.IsCompletedSuccessfully && currentOfferDoc?.Path == followed.Path) OfferChanged(task.Result);
            });
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "fetched {0} non-completed offers.", docs.Count));
        if (docs.Count == 0)
        {
            SetNoOfferUI();
            return;
        }
        foreach (var doc in docs)
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "doc {0} status={1} timestamp={2}", doc.Id, OfferRule.Status(doc) ?? "UNKNOWN", GetDocTimestamp(doc)));
        // Choose may return null even for a list that is not empty, and that shows the no-offer
        // state as well.
        var chosen = OfferRule.Choose(docs, GetDocTimestamp);
        if (chosen is null) SetNoOfferUI();
        else AttachOfferListener(chosen.Reference, chosen.Id);
    }

    /// <summary>
    /// Leaves the card alone; callers decide what it shows. It has to run before a new search: with
    /// the old reference still set, FollowActiveOffer would find that offer missing from the list
    /// and read it again instead of choosing another.
    /// </summary>
    private void DropFollowedOffer()
    {
        offerListener?.Stop();
        offerListener = null;
        currentOfferDoc = null;
        currentOfferId = "";
    }

    /// <summary>
    /// Reads the time used in choosing an offer. One document with an unreadable time must not stop
    /// the whole choice, so it gets DateTime.MaxValue, which compares later than any real date.
    /// </summary>
    private DateTime GetDocTimestamp(DocumentSnapshot doc)
    {
        try
        {
            return OfferRule.ReadTime(doc);
        }
        catch (Exception ex)
        {
            Log.Warning(LogTag + "GetDocTimestamp parse error: " + ex.Message);
            return DateTime.MaxValue;
        }
    }

    /// <summary>
    /// Compares by path. Moving from offer A to offer B stops A's listener first, so that A can no
    /// longer redraw the card; choosing A again keeps the listener in place. Both cases end with a
    /// fresh read, so the card is redrawn even when nothing was attached.
    /// </summary>
    private void AttachOfferListener(DocumentReference docRef, string offerId)
    {
        if (currentOfferDoc is null || currentOfferDoc.Path != docRef.Path)
        {
            offerListener?.Stop();
            currentOfferDoc = docRef;
            currentOfferId = offerId;
            offerListener = docRef.Listen(OfferChanged, ex => Log.Error(LogTag + "Listening to " + docRef.Path + " failed: " + ex));
            Log.Info(LogTag + "Attached listener to offer " + offerId);
        }
        else
        {
            Log.Info(LogTag + "Already listening to " + offerId);
        }
        ReadFollowedOffer();
    }

    /// <summary>
    /// Its result goes straight to UpdateOfferUI and only redraws; moving on to another offer is
    /// left to OfferChanged. A failed read leaves the card unchanged.
    /// </summary>
    private void ReadFollowedOffer()
    {
        if (currentOfferDoc is null) return;
        WhenDone(currentOfferDoc.GetSnapshotAsync(), task =>
        {
            if (task.IsCompletedSuccessfully) UpdateOfferUI(task.Result);
        });
    }

    /// <summary>
    /// Receives snapshots from the offer's own listener and from the check in FollowActiveOffer. A
    /// deleted or completed offer is dropped and a new search starts; any other status keeps it
    /// followed and redraws the card.
    /// </summary>
    private void OfferChanged(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists)
        {
            Log.Warning(LogTag + "Offer document deleted.");
            SetNoOfferUI();
            // Another open offer, if there is one, takes its place.
            DropFollowedOffer();
            FindAndListenToActiveOffer();
            return;
        }
        if (OfferRule.Status(snapshot) == OfferRule.Completed)
        {
            Log.Info(LogTag + "Current offer completed. Moving to next.");
            DropFollowedOffer();
            FindAndListenToActiveOffer();
            return;
        }
        currentOfferDoc = snapshot.Reference;
        UpdateOfferUI(snapshot);
    }

    /// <summary>
    /// With null it either shows no offer or starts a read, which comes back here with a real
    /// snapshot, so the detour happens once.
    /// </summary>
    private void UpdateOfferUI(DocumentSnapshot? snapshot)
    {
        if (snapshot is null)
        {
            if (currentOfferDoc is null) SetNoOfferUI();
            else ReadFollowedOffer();
            return;
        }
        // An offer without a readable status is treated as locked, so its fee decides what is
        // shown.
        string status = OfferRule.Status(snapshot) ?? OfferRule.Locked;
        int fees = OfferRule.Fees(snapshot);
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "status={0}, fees={1}, gems={2}", status, fees, userGems));
        // A locked offer with fee 200 shows the slider at 120 gems and the claim button at exactly
        // 200. A pending offer shows the claim button whatever the gems are, even after they drop
        // below the fee.
        if (status != OfferRule.Pending && userGems < fees) SetSliderUI(userGems, fees);
        else SetClaimButtonUI();
    }

    /// <summary>
    /// This and the next two setters each hide the other states' objects as well as showing their
    /// own, so they can be called in any order.
    /// </summary>
    private void SetNoOfferUI()
    {
        sliderGO?.SetActive(false);
        claimButtonGO?.SetActive(false);
        claimButtonBackground?.SetActive(false);
        noOfferText?.GameObject.SetActive(true);
        Log.Info(LogTag + "UI set to No Offer.");
    }

    private void SetClaimButtonUI()
    {
        sliderGO?.SetActive(false);
        noOfferText?.GameObject.SetActive(false);
        claimButtonGO?.SetActive(true);
        claimButtonBackground?.SetActive(true);
        Log.Info(LogTag + "UI set to Claim Button.");
    }

    private void SetSliderUI(int gems, int fees)
    {
        claimButtonGO?.SetActive(false);
        noOfferText?.GameObject.SetActive(false);
        claimButtonBackground?.SetActive(false);
        if (sliderGO is not null)
        {
            sliderGO.SetActive(true);
            if (sliderText is not null) sliderText.Value = GemsAgainstFees(gems, fees);
            if (sliderGO.GetComponent<Slider>() is { } slider)
            {
                slider.MinValue = 0;
                // The range goes in before the value, so the value is set against this offer's fee
                // and not the previous one's.
                slider.MaxValue = fees;
                slider.Value = gems;
            }
        }
        if (sliderClickArea is not null)
        {
            // This runs on each redraw. Without the removal, handlers would pile up and one tap
            // would open the panel several times, with old numbers among them, since each handler
            // captures the gems and fee of its own call.
            sliderClickArea.OnClick.RemoveAllListeners();
            sliderClickArea.OnClick.AddListener(() => ShowOfferPanel(gems, fees));
        }
        Log.Info(LogTag + "UI set to Slider.");
    }

    /// <summary>
    /// For 120 gems and a fee of 200 this gives "120 / 200".
    /// </summary>
    private static string GemsAgainstFees(int gems, int fees) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", gems, fees);

    /// <summary>
    /// Independent of the followed offer: the query matches on status alone, so the count updates
    /// by itself when an offer becomes completed.
    /// </summary>
    private void CountCompletedOffers()
    {
        var query = OfferRule.Offers(db!, user!.UserId).WhereEqualTo("status", OfferRule.Completed);
        completedListener = query.Listen(snapshot =>
        {
            if (completedCountText is not null) completedCountText.Value = snapshot.Count.ToString(CultureInfo.InvariantCulture);
        }, ex => Log.Error(LogTag + "Listening to the completed offers failed: " + ex));
    }
}
