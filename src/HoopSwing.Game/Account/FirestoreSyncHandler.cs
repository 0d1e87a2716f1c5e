using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Account;

/// <summary>
/// Keeps the coin and gem balances in step with the player's profile document: the last known balances at once
/// from the preferences, then live from the document, with the two labels and the stored copies rewritten on every
/// change. It also follows sign-in and sign-out, hands the user id to the ad manager, calls "requestAuth" once per
/// start and, at the head of its start, runs the device steps (notifications, push token, advertising id).
/// It is not kept across scene loads: every scene that shows balances holds its own, which starts over.
/// </summary>
public sealed partial class FirestoreSyncHandler : Behaviour
{
    public const string LogTag = "[FirestoreSyncHandler] ";
    public const string CoinsKey = "lastCoins";
    public const string GemsKey = "lastGems";

    public static FirestoreSyncHandler? Instance => RuntimeInstance<FirestoreSyncHandler>.Live;

    /// <summary>Raised on the main thread with (coins, gems) after the labels were updated.</summary>
    public event Action<int, int>? OnCurrencyUpdated;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? coinsText;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? gemsText;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudAuth? auth;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudUser? user;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudFirestore? db;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private ListenerRegistration? docListener;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private bool isCallingAuth;
    private bool _duplicate;

    public int Coins { get; private set; }
    public int Gems { get; private set; }

    /// <summary>Whether the live listener is registered (tests and the scene's own checks read it).</summary>
    public bool IsListening => docListener is { IsActive: true };

    /// <summary>The document the listener follows, or null.</summary>
    public string? ListeningTo { get; private set; }

    protected override void Awake()
    {
        _duplicate = !RuntimeInstance<FirestoreSyncHandler>.Claim(this, keepAcrossLoads: false);
        if (_duplicate) return;
        Coins = Prefs.GetInt(CoinsKey, 0);
        Gems = Prefs.GetInt(GemsKey, 0);
        UpdateLabels();
    }

    protected override void Start()
    {
        if (_duplicate) return;
        StartCoroutine(StartSequence());
    }

    private IEnumerator StartSequence()
    {
        RequestSystemNotificationPermission();
        RequestNotificationPermission();
        FetchAndStoreFCMToken();

        var adId = FetchAndStoreGoogleAdId();
        yield return adId;
        Log.Info("[GAID] Final fetched GAID in Start(): " + adId.Result);

        var token = GetFCMTokenFromFirestore();
        yield return token;
        Log.Info(LogTag + "FCM Token: " + PushTokenText.Shorten(token.Result));

        Log.Info(LogTag + "Local Android ID: " + GetAndroidId());
        SubscribeToTokenRefresh();
        CallRequestAuth();
        StartCoroutine(InitializeFirebase());
    }

    private IEnumerator InitializeFirebase()
    {
        var cloud = GameServices.Cloud;
        var check = cloud.CheckAndFixDependenciesAsync();
        yield return new WaitUntil(() => check.IsCompleted);
        if (!check.IsCompletedSuccessfully || check.Result != DependencyStatus.Available)
        {
            Log.Error(LogTag + "Firebase dependencies not available.");
            yield break;
        }
        auth = cloud.Auth;
        db = cloud.Firestore;
        auth.StateChanged += OnAuthStateChanged;
        user = auth.CurrentUser;
        HandUserIdToAds(user);
        if (user is not null) StartListening(user.UserId);
    }

    private void OnAuthStateChanged(object? sender, EventArgs e)
    {
        if (auth is null) return;
        var current = auth.CurrentUser;
        if (current?.UserId == user?.UserId) return;
        user = current;
        if (current is null)
        {
            // Signed out: the balances and labels keep what they last showed.
            StopListening();
            return;
        }
        HandUserIdToAds(current);
        StartListening(current.UserId);
    }

    private static void HandUserIdToAds(CloudUser? signedIn)
    {
        if (FairbidManager.Instance is not { } ads) return;
        try
        {
            ads.SetUserId(signedIn?.UserId);
        }
        catch (Exception ex)
        {
            // A missing ad plug-in costs the ads, never the balances: the listener still starts.
            Log.Error(LogTag + "Could not hand the user id to the ad manager: " + ex);
        }
    }

    private void StartListening(string userId)
    {
        StopListening();
        var reference = (db ?? GameServices.Cloud.Firestore).Collection(UserProfileDocument.Collection).Document(userId);
        docListener = reference.Listen(OnSnapshot,
            ex => Log.Error(LogTag + "Listening to " + reference.Path + " failed: " + ex));
        ListeningTo = reference.Path;
    }

    private void StopListening()
    {
        if (docListener is null) return;
        docListener.Stop();
        docListener = null;
        ListeningTo = null;
    }

    private void OnSnapshot(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists)
        {
            Log.Warning(LogTag + "User document does not exist.");
            return;
        }
        int coins = ReadBalance(snapshot, "coins", Coins);
        int gems = ReadBalance(snapshot, "gems", Gems);
        bool changed = coins != Coins || gems != Gems;
        Coins = coins;
        Gems = gems;
        if (!changed) return;
        Prefs.SetInt(CoinsKey, Coins);
        Prefs.SetInt(GemsKey, Gems);
        Prefs.Save();
        UpdateLabels();
        OnCurrencyUpdated?.Invoke(Coins, Gems);
    }

    /// <summary>
    /// An absent balance reads as 0. One that is there but is no 32-bit whole number (a value written by hand, say)
    /// is said in the log and leaves the balance as it was, so a damaged field never wipes what the player sees.
    /// </summary>
    private static int ReadBalance(DocumentSnapshot snapshot, string field, int current)
    {
        if (!snapshot.ContainsField(field)) return 0;
        if (snapshot.TryGetValue<int>(field, out var value)) return value;
        snapshot.TryGetValue<object>(field, out var raw);
        Log.Warning($"{LogTag}The field \"{field}\" of {snapshot.Reference.Path} is not a whole number ({Describe(raw)}); keeping {current.ToString(CultureInfo.InvariantCulture)}.");
        return current;
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "",
    };

    private void UpdateLabels()
    {
        if (coinsText is not null) coinsText.Value = Coins.ToString(CultureInfo.InvariantCulture);
        if (gemsText is not null) gemsText.Value = Gems.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Calls "requestAuth"; a call made while another is on its way is turned away.</summary>
    public void CallRequestAuth()
    {
        if (isCallingAuth)
        {
            Log.Info("[requestAuth] Already calling, skipping this request.");
            return;
        }
        isCallingAuth = true;
        GameServices.Cloud.Functions.GetHttpsCallable(FunctionNames.RequestAuth).CallAsync().ContinueWithOnMainThread(task =>
        {
            isCallingAuth = false;
            if (!task.IsCompletedSuccessfully)
            {
                Log.Error("[requestAuth] Failed: " + TaskErrors.FullText(task));
                return;
            }
            Log.Info("[requestAuth] Success: " + (task.Result.Data is null ? "" : task.Result.ToString()));
        });
    }

    /// <summary>Whether a "requestAuth" call is on its way.</summary>
    public bool IsCallingAuth => isCallingAuth;

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        StopListening();
        if (auth is not null) auth.StateChanged -= OnAuthStateChanged;
        UnsubscribeFromTokenRefresh();
    }
}
