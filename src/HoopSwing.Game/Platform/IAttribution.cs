namespace HoopSwing.Game.Platform;

/// <summary>
/// The attribution service that ad revenue is reported to. Its own start-up (settings, when it starts) belongs to
/// the composition root; the game only asks whether it has started.
/// </summary>
public interface IAttribution
{
    /// <summary>The service has started and takes events.</summary>
    bool IsInitialized { get; }

    /// <summary>The id the service files later events under (the signed-in user's).</summary>
    void SetCustomUserId(string customUserId);

    /// <summary>One paid impression: the ad platform's name, an ISO currency code and the amount in that currency.</summary>
    void AdRevenue(string adPlatform, string currency, double amount);
}
