/*
 * Asks the Android plug-in for a rewarded ad on behalf of one user and passes its later answers to
 * the subscribed listeners. SetUserId has to come first, because a show request is refused while
 * the id is empty. The show call returns at once; the outcome arrives afterwards in one of the
 * private callbacks, which the plug-in finds by name, so renaming them breaks the link.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Platform.Android;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Ads;

public delegate void AdRewardCallback(string placementId);

public delegate void AdDisplayFailedDelegate(string message);

public delegate void AdShowHiddenCallback();

/// <summary>
/// The gateway to rewarded video ads through the ad plug-in: screens call <see cref="ShowRewardedAd"/> and hear
/// the outcome through the three events, each of which forgets its listeners once it has been raised.
/// </summary>
public sealed class FairbidManager : Behaviour
{
    private const string PluginClass = "com.tamrel.fairbidplugin.FairbidPlugin";

    private string currentUserId = "";

    public static FairbidManager? Instance => RuntimeInstance<FairbidManager>.Live;

    /// <summary>
    /// Raising one event clears only its own listeners, so those of the other two stay subscribed.
    /// </summary>
    public event AdRewardCallback? OnAdRewardedEvent;
    public event AdDisplayFailedDelegate? OnAdDisplayFailedEvent;
    public event AdShowHiddenCallback? OnAdHiddenEvent;

    protected override void Awake() => RuntimeInstance<FairbidManager>.Claim(this, keepAcrossLoads: true);

    public void SetUserId(string? userId)
    {
        currentUserId = userId ?? "";
        Log.Info("[FairbidManager] SetUserId: " + currentUserId);
    }

    /// <summary>
    /// False means that no user id is set, the plug-in call threw, or the plug-in itself answered
    /// false. True is the plug-in's answer to the request, not proof of a reward.
    /// </summary>
    public bool ShowRewardedAd()
    {
        Log.Info("[FairbidManager] Attempting to Show Rewarded Ad.");
        if (currentUserId.Length == 0)
        {
            Log.Warning("[FairbidManager] UserId not set. Call SetUserId() first.");
            return false;
        }
        try
        {
            using var plugin = new AndroidJavaClass(PluginClass);
            return plugin.CallStatic<bool>("showRewardedAd", currentUserId);
        }
        catch (Exception ex)
        {
            Log.Error("[FairbidManager] showRewardedAd error: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The wait runs from the request, not from the end of the ad: onDelayComplete is called after
    /// 3 seconds whatever ShowRewardedAd returned, and may be null.
    /// </summary>
    public void ShowRewardedAdOnce(Action? onDelayComplete)
    {
        ShowRewardedAd();
        StartCoroutine(After(3f, onDelayComplete));
    }

    private static System.Collections.IEnumerator After(float seconds, Action? then)
    {
        yield return new WaitForSeconds(seconds);
        then?.Invoke();
    }

    // Messages from the plug-in, delivered by name on the main thread.

    private void onCompletion(string placementId)
    {
        Log.Info("[FairbidManager] onCompletion received: " + placementId);
        var handlers = OnAdRewardedEvent;
        handlers?.Invoke(placementId);
        // Cleared after the call, so a listener added by a handler during it is dropped too;
        // subscribe again for each ad.
        OnAdRewardedEvent = null;
    }

    private void OnAdHiddenCallback(string placementId)
    {
        Log.Info("[FairbidManager] Ad Hidden: " + placementId);
        var handlers = OnAdHiddenEvent;
        handlers?.Invoke();
        OnAdHiddenEvent = null;
    }

    private void OnAdDisplayFailedCallback(string message)
    {
        Log.Error("[FairbidManager] Ad Display Failed: " + message);
        var handlers = OnAdDisplayFailedEvent;
        handlers?.Invoke(message);
        OnAdDisplayFailedEvent = null;
    }
}
