using HoopSwing.Engine;

namespace HoopSwing.Game.Ads;

/// <summary>
/// A rewarded ad between a button and where it leads: the ad is shown if one is ready, and the player goes on
/// whatever became of it (rewarded, closed early, failed, or never there). The game screen's continue and home
/// buttons and the in-game claim button share it.
/// </summary>
public sealed class RewardedAdThenOn
{
    private const string Tag = "[GameOverManager] ";

    private Action _next = static () => { };
    private bool _outcomeHeard;

    /// <summary>Shows the ad, then runs <paramref name="next"/> once, at the ad's first outcome (or now, with no ad).</summary>
    public void Show(Action next)
    {
        var ads = FairbidManager.Instance!;
        // Dropped first, so that pressing again before the ad opens does not hear the outcome twice.
        StopListening(ads);
        if (ads.ShowRewardedAd())
        {
            _next = next;
            _outcomeHeard = false;
            ads.OnAdRewardedEvent += OnAdRewarded;
            ads.OnAdHiddenEvent += OnAdHidden;
            ads.OnAdDisplayFailedEvent += OnAdDisplayFailed;
            return;
        }
        Log.Warning(Tag + "No ad available. Restarting...");
        next();
    }

    private void StopListening(FairbidManager ads)
    {
        ads.OnAdRewardedEvent -= OnAdRewarded;
        ads.OnAdHiddenEvent -= OnAdHidden;
        ads.OnAdDisplayFailedEvent -= OnAdDisplayFailed;
    }

    // A finished ad sends its reward and then, when the player closes it, its close: the first outcome takes the
    // player on, and the later ones of the same ad must not load the destination a second time.
    private bool FirstOutcomeOfThisAd()
    {
        if (_outcomeHeard) return false;
        _outcomeHeard = true;
        if (FairbidManager.Instance is { } ads) StopListening(ads);
        return true;
    }

    private void OnAdRewarded(string placementId)
    {
        if (!FirstOutcomeOfThisAd()) return;
        Log.Info(Tag + "Rewarded ad completed. Restarting...");
        _next();
    }

    private void OnAdHidden()
    {
        if (!FirstOutcomeOfThisAd()) return;
        Log.Info(Tag + "Ad closed (no reward). Restarting...");
        _next();
    }

    private void OnAdDisplayFailed(string msg)
    {
        if (!FirstOutcomeOfThisAd()) return;
        Log.Warning(Tag + "Ad failed: " + msg);
        _next();
    }
}
