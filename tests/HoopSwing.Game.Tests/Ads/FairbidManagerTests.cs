/*
 * Drives FairbidManager from both sides: tests call it as a screen would, and game.Plugin delivers
 * the callbacks a plug-in would make. What happened is read from the plug-in's recorded calls, the
 * manager's log lines and the fake attribution service. Much of it rests on one rule: delivering
 * an event empties that event's subscriber list, so a screen must subscribe again to hear the next
 * one.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Game.Tests.Ads;

public class FairbidManagerTests
{
    private const string Tag = FairbidManager.LogTag;

    [Fact]
    public void The_first_scene_manager_opens_the_plugin_once_with_the_deployment_settings()
    {
        var plugin = new RecordingAdPlugin();
        var calls = plugin.Calls;
        using var game = new AdGame(plugin: plugin);
        // The comparison is ordered: the listener has to be registered before the SDK is opened,
        // so that callbacks raised by opening it have somewhere to go.
        Assert.Equal(
        [
            "SetListener FairbidManager",
            "InitializeSdk hoopswing-desktop-104857 [rewarded-play-on,rewarded-home,rewarded-offer]",
        ], calls);
        Assert.Same(game.Ads, plugin.Listener);
        Assert.Equal([Tag + "Start", Tag + "Initializing FairBid SDK"], game.AdLines);
        Assert.True(game.Ads.SdkInitialized);

        // A repeated call is stopped by the manager itself, so the plug-in's call count stays at
        // two.
        game.Ads.InitializeSdk();
        Assert.Equal(2, calls.Count);
        Assert.Contains(Tag + "SDK already initialized.", game.AdLines);

        // A null id is turned into an empty one before it is stored or passed on, so later checks
        // need only test for empty.
        game.Ads.SetUserId(null!);
        Assert.Equal("SetUserId ''", calls[^1]);
        Assert.Equal("", game.Ads.CurrentUserId);
        Assert.Contains(Tag + "SetUserId: ", game.AdLines);
    }

    [Fact]
    public void An_empty_user_id_shows_the_loading_toast_and_fails_without_asking_the_plugin()
    {
        var plugin = new RecordingAdPlugin();
        var calls = plugin.Calls;
        using var game = new AdGame(plugin: plugin);
        // The toast goes up before the id is checked, which is why it shows even though the call
        // returns false.
        Assert.False(game.Ads.ShowRewardedAd());
        var toast = ToastManager_Loading.Instance!;
        Assert.True(toast.toastPanel!.ActiveSelf);
        Assert.Equal("Ad is Loading...", toast.toastText!.Value);
        Assert.DoesNotContain(calls, c => c.StartsWith("ShowRewardedAd", StringComparison.Ordinal));
        // Skip(2) drops the two lines written at start-up, "Start" and "Initializing FairBid SDK".
        Assert.Equal([Tag + "Attempting to Show Rewarded Ad.", Tag + "UserId not set. Call SetUserId() first."], game.AdLines.Skip(2));
        // Revenue before anyone is signed in is still reported, but names nobody to the attribution service.
        game.Plugin(l => l.OnRewardedAdRevenuePaidEvent("p|0.5|net"));
        Assert.Single(game.Attribution.Revenue);
        Assert.Empty(game.Attribution.CustomUserIds);

        game.Ads.SetUserId("uid-7");
        Assert.True(game.Ads.ShowRewardedAd());
        Assert.Equal("ShowRewardedAd uid-7", calls[^1]);
    }

    [Fact]
    public void A_failing_show_call_is_logged_and_answers_false()
    {
        // The exception from the plug-in stops inside the manager, and the caller sees only false
        // plus a log line carrying the message.
        using var game = new AdGame(plugin: new RecordingAdPlugin { Show = _ => throw new InvalidOperationException("activity is finishing") });
        game.Ads.SetUserId("uid-1");
        Assert.False(game.Ads.ShowRewardedAd());
        Assert.Contains(Tag + "showRewardedAd error: activity is finishing", game.AdLines);
    }

    [Fact]
    public void Two_subscribers_both_hear_one_close_and_neither_hears_the_next()
    {
        using var game = new AdGame();
        var heard = new List<string>();
        AdShowHiddenCallback first = () => heard.Add("first");
        game.Ads.OnAdHiddenEvent += first;
        game.Ads.OnAdHiddenEvent += () => heard.Add("second");
        // Unsubscribing what was never subscribed does nothing.
        game.Ads.OnAdHiddenEvent -= () => heard.Add("never");

        // The first close calls both subscribers in the order they joined and empties the list.
        // The second close is logged but finds nobody to call.
        game.Plugin(l => l.OnAdHiddenCallback("p1"));
        Assert.Equal(["first", "second"], heard);
        game.Plugin(l => l.OnAdHiddenCallback("p2"));
        Assert.Equal(["first", "second"], heard);
        Assert.Contains(Tag + "Ad Hidden: p2", game.AdLines);
    }

    [Fact]
    public void A_failing_subscriber_does_not_keep_the_others_from_hearing_and_a_resubscription_is_kept_for_the_next_delivery()
    {
        using var game = new AdGame();
        var heard = new List<string>();
        game.Ads.OnAdRewardedEvent += _ => throw new InvalidOperationException("screen gone");
        void Again(string id)
        {
            // Again subscribes itself while the event is being delivered. The list has to be
            // detached before the calls start: clearing it afterwards would lose this new entry,
            // and walking it live could call Again twice for "a".
            heard.Add(id);
            game.Ads.OnAdRewardedEvent += Again;
        }
        game.Ads.OnAdRewardedEvent += id => heard.Add("other " + id);
        game.Ads.OnAdRewardedEvent += Again;

        game.Plugin(l => l.onCompletion("a"));
        // The throwing subscriber joined first, so this shows that delivery went on past it.
        Assert.Equal(["other a", "a"], heard);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("A subscriber to OnAdRewardedEvent failed") && l.Message.Contains("screen gone"));
        // By now the list holds only the entry Again added, so "other b" is not heard.
        game.Plugin(l => l.onCompletion("b"));
        Assert.Equal(["other a", "a", "b"], heard);
    }

    [Fact]
    public void A_display_failure_empties_only_the_failure_list()
    {
        using var game = new AdGame();
        var heard = new List<string>();
        game.Ads.OnAdRewardedEvent += id => heard.Add("reward " + id);
        game.Ads.OnAdHiddenEvent += () => heard.Add("hidden");
        game.Ads.OnAdDisplayFailedEvent += m => heard.Add("failed " + m);

        // The second failure reaches the log only. The reward and hidden lists are untouched and
        // still deliver below.
        game.Plugin(l => l.OnAdDisplayFailedCallback("no video"));
        game.Plugin(l => l.OnAdDisplayFailedCallback("again"));
        Assert.Equal(["failed no video"], heard);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message == Tag + "Ad Display Failed: again");

        game.Plugin(l => l.onCompletion("p"));
        game.Plugin(l => l.OnAdHiddenCallback("p"));
        Assert.Equal(["failed no video", "reward p", "hidden"], heard);
    }

    /// <summary>
    /// Columns are the raw data, whether it is a debug build, and the amount the attribution
    /// service should get, null meaning none. Text that is no number is dropped in a normal build
    /// but reported as 0 in a debug build. NaN and negative amounts are dropped. "p|1" and null
    /// have too few fields to be read at all.
    /// </summary>
    [Theory]
    [InlineData("p|0.012|net", false, 0.012)]
    [InlineData("p|0.012|net|extra", false, 0.012)]
    [InlineData("p|abc|net", false, null)]
    [InlineData("p|abc|net", true, 0.0)]
    [InlineData("p|NaN|net", false, null)]
    [InlineData("p|-0.5|net", false, null)]
    [InlineData("p|1", true, null)]
    [InlineData(null, true, null)]
    public void Revenue_reaches_the_attribution_service_in_dollars_only_when_it_is_an_amount(string? data, bool debugBuild, double? reported)
    {
        using var game = new AdGame(debugBuild: debugBuild);
        game.Ads.SetUserId("uid-9");
        game.Plugin(l => l.OnRewardedAdRevenuePaidEvent(data));

        Assert.Contains(Tag + "Revenue Paid: " + (data ?? ""), game.AdLines);
        if (reported is { } amount)
        {
            var (platform, currency, value) = Assert.Single(game.Attribution.Revenue);
            Assert.Equal(("FairBid", "USD"), (platform, currency));
            // Compared to nine decimal places, since the amount is a double.
            Assert.Equal(amount, value, 9);
            Assert.Contains(Tag + "Revenue event sent to Singular via AdRevenue()", game.AdLines);
        }
        else
        {
            Assert.Empty(game.Attribution.Revenue);
        }
        // Three fields are the minimum and extra ones are ignored: "p|1" splits into two and null
        // into a single empty one, so both count as unparsed.
        bool parsed = (data ?? "").Split('|').Length >= 3;
        // Only the start and end of the line are matched, because the revenue text between them
        // differs from row to row.
        Assert.Equal(parsed, game.AdLines.Any(l => l.StartsWith(Tag + "Revenue Paid for Placement: p, Revenue: ", StringComparison.Ordinal)
                                                   && l.EndsWith(", Network: net, UserId: uid-9, Country: ", StringComparison.Ordinal)));
        // Data with too few fields gets neither the "sent" nor the "not sent" line, only the raw
        // one.
        Assert.Equal(parsed && reported is null, game.AdLines.Contains(Tag + "Revenue not sent to Singular."));
        // The user id goes to the service for parsed data even when the amount is then refused, as
        // with "p|NaN|net".
        Assert.Equal(parsed ? ["uid-9"] : [], game.Attribution.CustomUserIds);
    }

    [Fact]
    public void Revenue_is_not_sent_while_the_attribution_service_has_not_started()
    {
        using var game = new AdGame();
        // With the service not started the data is still parsed and logged, but neither the amount
        // nor the user id is passed on.
        game.Attribution.IsInitialized = false;
        game.Ads.SetUserId("uid-9");
        game.Plugin(l => l.OnRewardedAdRevenuePaidEvent("p|0.5|net"));
        Assert.Contains(Tag + "Revenue Paid for Placement: p, Revenue: 0.5, Network: net, UserId: uid-9, Country: ", game.AdLines);
        Assert.Contains(Tag + "Revenue not sent to Singular.", game.AdLines);
        Assert.Empty(game.Attribution.Revenue);
        Assert.Empty(game.Attribution.CustomUserIds);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_leaves_the_instance_alone()
    {
        var plugin = new RecordingAdPlugin();
        var calls = plugin.Calls;
        using var game = new AdGame(plugin: plugin);
        var first = game.Ads;
        game.Host.LoadScene("Next");
        game.Host.Step(3);
        Assert.Same(first, FairbidManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<FairbidManager>());
        // One listener call, one SDK opening and one "Start" line show that the second manager is
        // gone before its own start-up work can run.
        Assert.Single(calls, c => c.StartsWith("SetListener", StringComparison.Ordinal));
        Assert.Single(calls, c => c.StartsWith("InitializeSdk", StringComparison.Ordinal));
        Assert.Single(game.AdLines, l => l == Tag + "Start");
    }

    [Fact]
    public void The_fixed_moves_grant_drops_earlier_reward_subscribers_and_runs_once_for_two_rewards()
    {
        using var game = new AdGame();
        var heard = new List<string>();
        game.Ads.OnAdRewardedEvent += _ => heard.Add("earlier");
        int done = 0;
        // This call clears the reward list before adding its own handler, so "earlier" is never
        // heard. The callback waits for the reward and does not run here.
        game.Ads.ShowRewardedAdWithFixedMoves(5, () => done++);
        Assert.Equal(0, done);

        game.Plugin(l => l.onCompletion("p"));
        // The second reward finds the list already emptied by the first, so the moves are granted
        // once.
        game.Plugin(l => l.onCompletion("p"));
        Assert.Equal(1, done);
        Assert.Empty(heard);
        Assert.Single(game.AdLines, l => l == Tag + "Reward received. Granting exactly 5 extra moves.");
        // The method only arms the grant: without an "Attempting" line, it has not gone through
        // ShowRewardedAd.
        Assert.DoesNotContain(game.AdLines, l => l.StartsWith(Tag + "Attempting", StringComparison.Ordinal));
    }

    [Fact]
    public void Show_once_runs_its_callback_three_seconds_of_game_time_later_whatever_the_show_gave()
    {
        using var game = new AdGame();
        int ran = 0;
        // No user id is set, the state in which ShowRewardedAd answers false, yet the callback
        // still runs.
        game.Ads.ShowRewardedAdOnce(() => ran++);
        // A null callback is accepted and must not throw when its time comes.
        game.Ads.ShowRewardedAdOnce(null);
        // The two runs bracket the delay: nothing at 2.9 seconds, done by 3.1.
        game.Host.RunSeconds(2.9f);
        Assert.Equal(0, ran);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(1, ran);
    }
}
