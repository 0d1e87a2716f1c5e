using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using HoopSwing.Engine;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Ads;

public delegate void AdRewardCallback(string placementId);

public delegate void AdDisplayFailedDelegate(string message);

public delegate void AdShowHiddenCallback();

/// <summary>
/// The one gateway to rewarded video ads for the whole run of the app. It drives the ad plug-in, turns the
/// plug-in's answers into three events that screens subscribe to (reward earned, ad closed, ad failed to display)
/// and reports each paid impression's revenue to the attribution service. Every event list is emptied as it is
/// raised, so a subscription hears one delivery; what a reward is worth is the subscribing screen's business.
/// </summary>
public sealed class FairbidManager : Behaviour, IRewardedAdListener
{
    public const string LogTag = "[FairbidManager] ";
    public const string LoadingToast = "Ad is Loading...";
    public const string RevenuePlatform = "FairBid";
    public const string RevenueCurrency = "USD";

    /// <summary>The single live manager, or null.</summary>
    public static FairbidManager? Instance => RuntimeInstance<FairbidManager>.Live;

    /// <summary>The player's country as the revenue line reports it; nothing sets it yet.</summary>
    public static string UserCountry { get; set; } = "";

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private bool sdkInitialized;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private readonly string appId;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private readonly string[] rewardedAdIds;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private string currentUserId = "";
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private bool rewardAlreadyGranted;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private readonly bool isDevBuild;

    // Taken once by the kept manager; a duplicate never asks for it.
    private IRewardedAdPlugin? _fairbidPlugin;
    private bool _duplicate;

    public event AdRewardCallback? OnAdRewardedEvent;
    public event AdDisplayFailedDelegate? OnAdDisplayFailedEvent;
    public event AdShowHiddenCallback? OnAdHiddenEvent;

    public FairbidManager()
    {
        var ads = GameRuntime.HasCurrent ? GameServices.Settings.Ads : new AdSettings();
        appId = ads.AppId;
        rewardedAdIds = ads.RewardedPlacementIds();
        isDevBuild = GameRuntime.HasCurrent && Application.IsDebugBuild;
    }

    /// <summary>The signed-in user's id as the plug-in was last told; empty until <see cref="SetUserId"/>.</summary>
    public string CurrentUserId => currentUserId;

    public bool SdkInitialized => sdkInitialized;

    protected override void Awake()
    {
        _duplicate = !RuntimeInstance<FairbidManager>.Claim(this, keepAcrossLoads: true);
        if (_duplicate) return;
        // Not guarded: without the plug-in the engine reports the failure, and the manager stays the instance,
        // whose shows then fail one by one.
        _fairbidPlugin = GameServices.Get<IRewardedAdPlugin>();
        _fairbidPlugin.SetListener(this);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        Log.Info(LogTag + "Start");
        InitializeSdk();
    }

    protected override void OnDestroy() => _fairbidPlugin = null;

    // A plug-in that was missing at creation is asked for again, so each failure names what is missing.
    private IRewardedAdPlugin Plugin() => _fairbidPlugin ??= GameServices.Get<IRewardedAdPlugin>();

    public void InitializeSdk()
    {
        if (sdkInitialized)
        {
            Log.Warning(LogTag + "SDK already initialized.");
            return;
        }
        Log.Info(LogTag + "Initializing FairBid SDK");
        Plugin().InitializeSdk(appId, rewardedAdIds);
        sdkInitialized = true;
    }

    public void SetUserId(string? userId)
    {
        string id = userId ?? "";
        currentUserId = id;
        Plugin().SetUserId(id);
        Log.Info(LogTag + "SetUserId: " + id);
    }

    /// <summary>Asks the plug-in to show a rewarded ad; true when it took the request. The outcome comes as events.</summary>
    public bool ShowRewardedAd()
    {
        Log.Info(LogTag + "Attempting to Show Rewarded Ad.");
        ToastManager_Loading.Instance?.ShowToast(LoadingToast, 3f);
        if (currentUserId.Length == 0)
        {
            Log.Warning(LogTag + "UserId not set. Call SetUserId() first.");
            return false;
        }
        try
        {
            return Plugin().ShowRewardedAd(currentUserId);
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + "showRewardedAd error: " + ex.Message);
            return false;
        }
    }

    /// <summary>Shows an ad and runs <paramref name="onDelayComplete"/> three seconds of game time later, whatever came of it.</summary>
    public void ShowRewardedAdOnce(Action? onDelayComplete)
    {
        ShowRewardedAd();
        StartCoroutine(RunAfterDelay(3f, onDelayComplete));
    }

    private static IEnumerator RunAfterDelay(float seconds, Action? action)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }

    /// <summary>
    /// Arms a one-time grant of <paramref name="fixedMoves"/> on the next reward, replacing every earlier reward
    /// subscriber. It shows no ad itself.
    /// </summary>
    public void ShowRewardedAdWithFixedMoves(int fixedMoves, Action? onDone)
    {
        OnAdRewardedEvent = null;
        rewardAlreadyGranted = false;
        OnAdRewardedEvent = _ =>
        {
            if (rewardAlreadyGranted) return;
            rewardAlreadyGranted = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "Reward received. Granting exactly {0} extra moves.", fixedMoves));
            onDone?.Invoke();
        };
    }

    // ---------------------------------------------------------------- answers from the plug-in

    public void OnSdkInitializedEvent(string? message) => Log.Info(LogTag + "SDK Initialized - callback from Android");

    public void OnAdLoadedCallback(string? placementId) => Log.Info(LogTag + "Rewarded Ad Loaded: " + placementId);

    public void OnAdLoadFailedCallback(string? message) => Log.Error(LogTag + "Ad Load Failed: " + message);

    public void OnAdDisplayedCallback(string? placementId)
    {
        Log.Info(LogTag + "Ad Displayed: " + placementId);
        ToastManager_Loading.Instance?.HideToast();
    }

    public void OnAdClickedCallback(string? placementId) => Log.Info(LogTag + "Ad Clicked: " + placementId);

    public void OnAdShowFailed(string? message) => Log.Error(LogTag + "Show Failed: " + message);

    public void onCompletion(string? placementId)
    {
        Log.Info(LogTag + "onCompletion received: " + placementId);
        var handlers = OnAdRewardedEvent;
        OnAdRewardedEvent = null;
        Raise(handlers, h => ((AdRewardCallback)h)(placementId ?? ""), nameof(OnAdRewardedEvent));
    }

    public void OnAdHiddenCallback(string? placementId)
    {
        Log.Info(LogTag + "Ad Hidden: " + placementId);
        var handlers = OnAdHiddenEvent;
        OnAdHiddenEvent = null;
        Raise(handlers, h => ((AdShowHiddenCallback)h)(), nameof(OnAdHiddenEvent));
    }

    public void OnAdDisplayFailedCallback(string? message)
    {
        Log.Error(LogTag + "Ad Display Failed: " + message);
        var handlers = OnAdDisplayFailedEvent;
        OnAdDisplayFailedEvent = null;
        Raise(handlers, h => ((AdDisplayFailedDelegate)h)(message ?? ""), nameof(OnAdDisplayFailedEvent));
    }

    public void OnRequestStart(string? data) => Log.Info(LogTag + "Request Start: " + data);

    /// <summary>
    /// The list is emptied before the handlers run, so a handler that subscribes again is kept for the next
    /// delivery, and a handler that fails neither keeps the others from hearing nor leaves the list full.
    /// </summary>
    private static void Raise(Delegate? handlers, Action<Delegate> call, string eventName)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call(handler); }
            catch (Exception ex)
            {
                Log.Error($"{LogTag}A subscriber to {eventName} failed: {ex}");
            }
        }
    }

    public void OnRewardedAdRevenuePaidEvent(string? data)
    {
        data ??= "";
        Log.Info(LogTag + "Revenue Paid: " + data);
        var parts = data.Split('|');
        if (parts.Length < 3) return;
        string placement = parts[0], network = parts[2];
        // A decimal, not a double: "NaN" and "Infinity" are no amount of money.
        if (!decimal.TryParse(parts[1], NumberStyles.Any, CultureInfo.InvariantCulture, out decimal revenue)) revenue = 0m;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            LogTag + "Revenue Paid for Placement: {0}, Revenue: {1}, Network: {2}, UserId: {3}, Country: {4}",
            placement, revenue, network, currentUserId, UserCountry));

        var attribution = GameServices.TryGet<IAttribution>();
        bool initialized = attribution is { IsInitialized: true };
        if (initialized && currentUserId.Length > 0) attribution!.SetCustomUserId(currentUserId);
        if ((revenue > 0m || isDevBuild) && initialized)
        {
            attribution!.AdRevenue(RevenuePlatform, RevenueCurrency, (double)revenue);
            Log.Info(LogTag + "Revenue event sent to Singular via AdRevenue()");
        }
        else
        {
            Log.Warning(LogTag + "Revenue not sent to Singular.");
        }
    }
}
