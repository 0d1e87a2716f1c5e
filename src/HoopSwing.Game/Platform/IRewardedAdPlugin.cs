using System.Diagnostics.CodeAnalysis;

namespace HoopSwing.Game.Platform;

/// <summary>
/// The rewarded-video ad network. Its calls return at once; what comes of them arrives later through the
/// <see cref="IRewardedAdListener"/>, always on the main thread at a following frame.
/// </summary>
public interface IRewardedAdPlugin
{
    /// <summary>
    /// What a network that draws its ad inside the game (the desktop's house ad) names the ad's canvas and its close
    /// button, so that the autoplay bot can close an ad as a player does.
    /// </summary>
    public const string AdCanvasName = "HouseAdCanvas", AdCloseButtonName = "HouseAdClose";

    /// <summary>Names the listener that hears the network's answers; made once, before <see cref="InitializeSdk"/>.</summary>
    void SetListener(IRewardedAdListener listener);

    /// <summary>Starts the network with the app's registration and its three rewarded placements.</summary>
    void InitializeSdk(string appId, string[] rewardedPlacementIds);

    void SetUserId(string userId);

    /// <summary>Asks for a rewarded ad for <paramref name="userId"/>; true when the network took the request.</summary>
    bool ShowRewardedAd(string userId);
}

/// <summary>The answers of the ad network, each with one text, delivered on the main thread.</summary>
public interface IRewardedAdListener
{
    void OnSdkInitializedEvent(string? message);

    void OnAdLoadedCallback(string? placementId);

    void OnAdLoadFailedCallback(string? message);

    void OnAdDisplayedCallback(string? placementId);

    void OnAdClickedCallback(string? placementId);

    void OnAdShowFailed(string? message);

    /// <summary>The player watched the ad to its end and earned the reward.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    void onCompletion(string? placementId);

    void OnAdHiddenCallback(string? placementId);

    void OnAdDisplayFailedCallback(string? message);

    /// <summary>A paid impression: placement, revenue and network, separated by vertical bars.</summary>
    void OnRewardedAdRevenuePaidEvent(string? data);

    void OnRequestStart(string? data);
}
