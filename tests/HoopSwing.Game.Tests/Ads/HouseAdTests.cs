/*
 * Plays the house-ad network inside a headless game and checks what reaches FairbidManager, its
 * subscribers and the screen. A test sets a user id, attaches an Outcome and calls ShowRewardedAd,
 * then steps the host, since the HouseAdPlayer is looked for only after a frame has run. While an
 * ad is up the time scale is 0, and closing it must restore 1.
 */
using HoopSwing.Desktop.Ads;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Tests.Ads;

/// <summary>The desktop's house-ad network as a screen sees it, through the manager.</summary>
public class HouseAdTests
{
    private const string Tag = FairbidManager.LogTag;

    /// <summary>
    /// Keeps the three events in one list so that their order can be checked too. The manager drops
    /// subscribers after each delivery, so one Listen call hears each kind of event at most once.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Heard = new();

        public void Listen(FairbidManager ads)
        {
            ads.OnAdRewardedEvent += id => Heard.Add("reward " + id);
            ads.OnAdHiddenEvent += () => Heard.Add("hidden");
            ads.OnAdDisplayFailedEvent += m => Heard.Add("failed " + m);
        }
    }

    private static HouseAdPlayer? OnScreen() => EngineObject.FindObjectOfType<HouseAdPlayer>();

    /// <summary>
    /// Throws if the object is not in the scene, so call it only once the screen or ad that holds
    /// it is up.
    /// </summary>
    private static Vector2 Centre(string objectName) => GameObject.Find(objectName)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void A_watched_ad_pauses_the_game_counts_down_rewards_closes_and_loads_the_next()
    {
        using var game = new AdGame();
        // The first ad is already loaded when AdGame has been built, so a show can succeed
        // straight away.
        Assert.Contains(Tag + "SDK Initialized - callback from Android", game.AdLines);
        Assert.Contains(Tag + "Rewarded Ad Loaded: rewarded-play-on", game.AdLines);
        game.Host.LoadScene(SceneNames.Game);
        game.Host.Step(2);
        // A tap before the ad proves that the button works, so an unchanged count under the ad
        // means the tap was blocked.
        game.Host.Click(Centre("FireButton"));
        game.Host.Step(2);
        Assert.Equal(1, game.Taps);

        game.Ads.SetUserId("uid-3");
        var outcome = new Outcome();
        outcome.Listen(game.Ads);
        Assert.True(game.Ads.ShowRewardedAd());
        game.Host.Step();
        var ad = Assert.IsType<HouseAdPlayer>(OnScreen());
        Assert.Equal(0f, Time.TimeScale);
        // The loading toast went when the ad appeared.
        Assert.False(Game.Boot.ToastManager_Loading.Instance!.toastPanel!.ActiveSelf);
        Assert.Contains(Tag + "Request Start: placement=rewarded-play-on;user=uid-3", game.AdLines);
        Assert.Contains(Tag + "Ad Displayed: rewarded-play-on", game.AdLines);
        var (_, currency, amount) = Assert.Single(game.Attribution.Revenue);
        Assert.Equal(("USD", 0.012), (currency, amount));

        // Under the ad: no taps, no back key, no game time.
        float gameTime = Time.GameTime;
        game.Host.Click(Centre("FireButton"));
        game.Host.PressKey(Key.Escape);
        // The countdown moves on while the game clock stands still, so it cannot be running on
        // game time. Two seconds leave "3 seconds" on screen, and a further 3.1 pass the end.
        game.Host.RunSeconds(2f);
        Assert.Equal(1, game.Taps);
        Assert.Equal(SceneNames.Game, SceneManager.GetActiveScene().Name);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.True(ad.SkipButton!.ActiveSelf);
        Assert.False(ad.CloseButton!.ActiveSelf);
        Assert.Equal("Reward in 3 seconds", GameObject.Find(HouseAdPlayer.CountdownName)!.GetComponent<Text>()!.Value);
        Assert.Empty(outcome.Heard);

        game.Host.RunSeconds(3.1f);
        Assert.True(ad.IsCompleted);
        // The reward comes when the countdown ends, not when the ad is closed; "hidden" follows
        // only after closing.
        Assert.Equal(["reward rewarded-play-on"], outcome.Heard);
        Assert.True(ad.CloseButton!.ActiveSelf);
        Assert.False(ad.SkipButton!.ActiveSelf);

        // The back key closes a finished ad and goes no further.
        game.Host.PressKey(Key.Escape);
        game.Host.Step(2);
        Assert.Null(OnScreen());
        Assert.Equal(["reward rewarded-play-on", "hidden"], outcome.Heard);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(SceneNames.Game, SceneManager.GetActiveScene().Name);
        // The next load is for the second placement in the settings, not the first again.
        Assert.Contains(Tag + "Rewarded Ad Loaded: rewarded-home", game.AdLines);
        game.Host.Click(Centre("FireButton"));
        game.Host.Step(2);
        Assert.Equal(2, game.Taps);
    }

    [Fact]
    public void Skipping_before_the_end_closes_without_a_reward_and_a_second_show_waits_for_the_next_load()
    {
        using var game = new AdGame();
        // Set after the first ad has loaded, so it slows only the next load. The test runs little
        // more than a second, far short of 30.
        game.Settings.Ads.LoadSeconds = 30;
        game.Ads.SetUserId("uid-3");
        var outcome = new Outcome();
        outcome.Listen(game.Ads);
        Assert.True(game.Ads.ShowRewardedAd());
        game.Host.Step();
        // An ad is already on screen, so a second show is refused and the first one carries on.
        Assert.False(game.Ads.ShowRewardedAd());
        game.Host.RunSeconds(1f);
        game.Host.Click(Centre(HouseAdPlayer.SkipButtonName));
        game.Host.Step(3);
        Assert.Null(OnScreen());
        // A skipped ad still reports "hidden", so a screen waiting for the close is released
        // without a reward.
        Assert.Equal(["hidden"], outcome.Heard);
        Assert.DoesNotContain(game.AdLines, l => l.StartsWith(Tag + "onCompletion", StringComparison.Ordinal));
        Assert.Equal(1f, Time.TimeScale);
        // The next ad is still on its way.
        Assert.False(game.Ads.ShowRewardedAd());
    }

    [Fact]
    public void On_the_headless_hosts_clock_an_ad_loads_after_its_seconds_of_frames_however_fast_they_run()
    {
        using var game = new AdGame(loadSeconds: 1, onFrameClock: true);
        // The one-second load is bracketed: not there after 55 frames, there by 65. Headless
        // frames can run much faster than real time, so a load timed by the wall clock could miss
        // the second check.
        game.Host.Step(55);
        Assert.DoesNotContain(Tag + "Rewarded Ad Loaded: rewarded-play-on", game.AdLines);
        game.Host.Step(10);
        Assert.Contains(Tag + "Rewarded Ad Loaded: rewarded-play-on", game.AdLines);
    }

    /// <summary>
    /// Columns are the failure, the answer of ShowRewardedAd, what subscribers hear, and the log
    /// line. A true answer does not promise an ad: DisplayFails and ShowFails both accept the
    /// request and fail afterwards. Only DisplayFails reaches a subscriber; the others show up in
    /// the log alone.
    /// </summary>
    [Theory]
    [InlineData(AdSimulation.LoadFails, false, "", Tag + "Ad Load Failed: rewarded-play-on: no fill (the network had no ad to offer)")]
    [InlineData(AdSimulation.DisplayFails, true, "failed rewarded-play-on: the ad's video could not be played", Tag + "Ad Display Failed: rewarded-play-on: the ad's video could not be played")]
    [InlineData(AdSimulation.ShowFails, true, "", Tag + "Show Failed: rewarded-play-on: the network refused to show the ad")]
    [InlineData(AdSimulation.Unavailable, false, "", Tag + "showRewardedAd error: No IRewardedAdPlugin service is registered with the game.")]
    public void Each_way_the_network_can_fail_reaches_the_manager(AdSimulation mode, bool accepted, string heard, string line)
    {
        using var game = new AdGame(mode);
        game.Ads.SetUserIdSafely("uid-3");
        var outcome = new Outcome();
        outcome.Listen(game.Ads);
        Assert.Equal(accepted, game.Ads.ShowRewardedAd());
        game.Host.Step(2);
        // No failure may leave a player behind or the game paused.
        Assert.Null(OnScreen());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(heard.Length == 0 ? [] : [heard], outcome.Heard);
        Assert.Contains(line, game.AdLines);
        Assert.Same(game.Ads, FairbidManager.Instance);
    }

    /// <summary>
    /// Stands for a device that cannot open links: it notes the address and answers false without
    /// throwing.
    /// </summary>
    private sealed class NoBrowser : ILinkOpener
    {
        public List<string> Tried { get; } = new();

        public Task<bool> TryOpenUrlAsync(string url)
        {
            Tried.Add(url);
            return Task.FromResult(false);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_free_opens_the_advertised_page_and_says_so_and_a_missing_browser_is_told_over_the_ad(bool browser)
    {
        using var game = new AdGame();
        var noBrowser = new NoBrowser();
        // Replaces the opener after the game is built but before the ad is shown, so the press
        // must use the service registered by then.
        if (!browser) game.Host.Runtime.Services.Set<ILinkOpener>(noBrowser);
        game.Ads.SetUserId("uid-3");
        Assert.True(game.Ads.ShowRewardedAd());
        game.Host.Step();
        var ad = Assert.IsType<HouseAdPlayer>(OnScreen());

        var cta = GameObject.Find(HouseAdPlayer.CallToActionName)!;
        var press = cta.GetComponent<Scenes.Ui.PillPress>()!;
        // The pointer is moved by hand, not with Click, so that the pressed look can be checked
        // between down and up.
        game.Host.Runtime.Input.SetPointer(Centre(HouseAdPlayer.CallToActionName), true);
        game.Host.Step(2);
        Assert.True(press.IsShownPressed);
        game.Host.Runtime.Input.SetPointer(Centre(HouseAdPlayer.CallToActionName), false);
        game.Host.Step(2);
        Assert.False(press.IsShownPressed);

        Assert.Contains(Tag + "Ad Clicked: rewarded-play-on", game.AdLines);
        // Whichever opener is registered gets the page exactly once, and the other gets nothing.
        Assert.Equal(browser ? [HouseAdPlayer.AdvertisedPage] : [], game.Platform.OpenedUrls);
        Assert.Equal(browser ? [] : [HouseAdPlayer.AdvertisedPage], noBrowser.Tried);
        // The opening line appears in both cases, even when the browser then turns out to be
        // missing.
        Assert.True(GameObject.Find(HouseAdPlayer.OpeningName) is { ActiveInHierarchy: true });
        var notice = EngineObject.FindObjectOfType<LinkNotice>();
        if (browser) Assert.Null(notice);
        else Assert.True(notice!.GetComponent<Canvas>()!.SortingOrder > HouseAdPlayer.SortingOrder, "the notice is hidden under the ad");

        // The line goes after a few seconds of wall-clock time; the ad plays on to its reward.
        game.Host.RunSeconds(HouseAdPlayer.OpeningSeconds + 0.1f);
        // The pattern accepts a line that is gone as well as one that is merely hidden.
        Assert.False(GameObject.Find(HouseAdPlayer.OpeningName) is { ActiveInHierarchy: true });
        Assert.False(ad.IsClosed);
    }
}

internal static class ManagerTestExtensions
{
    /// <summary>Sets the user id even where the plug-in is missing (its failure is what the test looks at later).</summary>
    public static void SetUserIdSafely(this FairbidManager ads, string id)
    {
        // Only InvalidOperationException is swallowed; another kind of exception still fails the
        // test.
        try { ads.SetUserId(id); }
        catch (InvalidOperationException) { }
    }

}
