using System.Collections;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Dev;

/// <summary>
/// Developer scene for rewarded ads: the sandbox's moving balls and poles under the ad manager, the toast strip,
/// a "Watch an ad" button and a line that says what the last ad did. It asks for an ad by itself once the first
/// one had time to load, so a screenshot shows the ad. "Game:Ads:Simulate" picks the network's behaviour.
/// </summary>
public static class HouseAdPreviewScene
{
    public const string DemoUserId = "dev-player";

    public static void Build(SceneContext ctx)
    {
        SandboxScene.Build(ctx);
        FairbidPiece.AddFairbidManager();
        BackButtonPiece.AddBackButtonHandler();
        ToastPiece.AddToastManager();

        var canvas = UiBuild.Canvas("AdDemoCanvas", 50);
        var button = UiBuild.Button(canvas, "WatchAdButton", "Watch an ad", new Vector2(0.5f, 0f), new Vector2(560, 130),
            new Vector2(0, 420), UiBuild.Accent, 56);
        var status = UiBuild.Text(canvas, "AdStatus", "", 40, new Vector2(0.5f, 0f), new Vector2(1000, 140), new Vector2(0, 290));
        status.RaycastTarget = false;
        var demo = new GameObject("AdDemo").AddComponent<HouseAdDemo>();
        demo.Status = status;
        button.OnClick.AddPersistentListener(demo.WatchAd);
    }
}

/// <summary>Asks for ads and shows which of the manager's events answered.</summary>
public sealed class HouseAdDemo : Behaviour
{
    public Text? Status;
    public bool AutoShow = true;

    private int _rewards;

    protected override void Start()
    {
        FairbidManager.Instance?.SetUserId(HouseAdPreviewScene.DemoUserId);
        if (AutoShow) StartCoroutine(ShowWhenLoaded());
    }

    private IEnumerator ShowWhenLoaded()
    {
        // Wall-clock time: the load is a network answer, not game time.
        yield return new WaitForSecondsRealtime((float)GameServices.Settings.Ads.LoadSeconds + 0.2f);
        for (int attempt = 0; attempt < 5 && !WatchAdNow(); attempt++)
            yield return new WaitForSecondsRealtime(1f);
    }

    public void WatchAd() => WatchAdNow();

    private bool WatchAdNow()
    {
        var ads = FairbidManager.Instance;
        if (ads is null) return Say("There is no ad manager.");
        ads.OnAdRewardedEvent += OnRewarded;
        ads.OnAdHiddenEvent += OnHidden;
        ads.OnAdDisplayFailedEvent += OnDisplayFailed;
        bool accepted = ads.ShowRewardedAd();
        if (!accepted)
        {
            // A refused request raises nothing: take the subscriptions back, or the next ad would hear them twice.
            ads.OnAdRewardedEvent -= OnRewarded;
            ads.OnAdHiddenEvent -= OnHidden;
            ads.OnAdDisplayFailedEvent -= OnDisplayFailed;
            Say("No ad to show right now.");
        }
        return accepted;
    }

    private void OnRewarded(string placementId) => Say($"Rewarded ({++_rewards} so far) by {placementId}");

    private void OnHidden()
    {
        var ads = FairbidManager.Instance;
        // The reward, if any, came before the close; drop a reward subscription the ad did not use.
        ads?.OnAdRewardedEvent -= OnRewarded;
        ads?.OnAdDisplayFailedEvent -= OnDisplayFailed;
        if (Status is not null && !Status.Value.StartsWith("Rewarded", StringComparison.Ordinal)) Say("Closed before the end: no reward");
        else Say(Status!.Value + " · closed");
    }

    private void OnDisplayFailed(string message)
    {
        var ads = FairbidManager.Instance;
        ads?.OnAdRewardedEvent -= OnRewarded;
        ads?.OnAdHiddenEvent -= OnHidden;
        Say("Display failed: " + message);
    }

    private bool Say(string text)
    {
        if (Status is not null) Status.Value = text;
        return false;
    }
}
