/*
 * Takes the reward screen through its steps: Watch Ad starts the partner step, Verify asks the
 * install tracker for a verdict, and Tap to Collect claims the reward. Tests store a PENDING
 * offer, open the scene, press controls through OfferGame.Press and then read the screen, the log
 * and the backend. Two things outlive the scene, the MegaOfferStarted preference and the tracker's
 * tracking window, so tests set up and check both. The last tests take InstallTrackBridge and
 * FrameAnimator by themselves, without pressing anything on the screen.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Ads;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Game.Tests.Offers;

/// <summary>The reward screen, the install tracker bridge and the collect animation.</summary>
public sealed class RewardScreenTests
{
    [Fact]
    public void The_screen_opens_in_its_verify_state_when_the_step_was_under_way_and_shows_the_offers_reward_live()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", reward: 800, timestamp: OfferGame.At(1));
        // Set before the scene opens, because the screen picks its first look from this
        // preference. The tracker is deliberately left alone, so that the look and the tracking
        // window can be told apart below.
        Prefs.SetInt("MegaOfferStarted", 1);
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.Value == "800"), string.Join("\n", game.Messages));
        Assert.False(screen.watchAdButton.ActiveSelf);
        Assert.True(screen.verifyButton.ActiveSelf);
        Assert.Contains("[MegaOfferRewardUI] Restored state: showing Verify button.", game.Messages);
        // Restoring the look does not open a tracking window.
        Assert.False(game.Tracker.IsTrackingStarted);
        Assert.Equal("p", screen.CurrentOfferId);

        // The status is sent along with the new amount, so that the offer stays PENDING however
        // the write treats fields that are left out.
        game.Rig.Operator(admin => admin.SetDocumentAsync(game.OfferPath("p"), new Dictionary<string, object?> { ["status"] = "PENDING", ["rewardAmount"] = 900L }));
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.Value == "900"));

        // Once the screen is gone, it follows the offer no more.
        game.Press(screen.OnBackToLoadingPressed);
        game.Rig.Host.Step(2);
        bool changed = false;
        // A listener of the test's own shows when the change to 1000 has reached this client;
        // without it the missing log line could just mean that the news was still on its way.
        var probe = game.Rig.Cloud.Firestore.Document(game.OfferPath("p")).Listen(d => changed |= d.TryGetValue<int>("rewardAmount", out var r) && r == 1000);
        game.Rig.Operator(admin => admin.SetDocumentAsync(game.OfferPath("p"), new Dictionary<string, object?> { ["status"] = "PENDING", ["rewardAmount"] = 1000L }));
        Assert.True(game.Rig.RunUntil(() => changed));
        // Leaves a listener of the old screen some frames to speak, should it be served after the
        // probe.
        game.Rig.Host.Step(5);
        probe.Stop();
        Assert.DoesNotContain("[MegaOfferRewardUI] rewardAmount = 1000", game.Messages);
    }

    [Fact]
    public void Without_an_offer_the_reward_reads_zero()
    {
        using var game = new OfferGame();
        var screen = game.OpenRewardScreen();
        // Waits for the log line and not for the text, since a 0 could stand there before the
        // search for an offer has ended.
        Assert.True(game.Rig.RunUntil(() => game.Messages.Contains("[MegaOfferRewardUI] No active offer found.")));
        Assert.Equal("0", screen.rewardAmountText.Value);
        Assert.True(screen.watchAdButton.ActiveSelf);
        Assert.False(screen.verifyButton.ActiveSelf);
    }

    /// <summary>
    /// The middle row is the subtle one: a show that was taken and then failed leaves the
    /// preference at 1 and Verify on screen, but closes the tracking window. Only a refused show
    /// leaves the screen on Watch Ad with nothing started.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, bool, string?> WatchAdCases => new()
    {
        // case, the ad network takes the show, its message after, Verify shown, tracking window open, toast
        { "taken and closed", true, nameof(FairbidManager.OnAdHiddenCallback), true, true, "Ad is Loading..." },
        { "taken, then failed to display", true, nameof(FairbidManager.OnAdDisplayFailedCallback), true, false, "Ad failed to display. Try again!" },
        { "refused", false, null, false, false, "Ad is Loading..." },
    };

    [Theory]
    [MemberData(nameof(WatchAdCases))]
    public void Watch_ad_starts_the_partner_step_as_soon_as_the_network_takes_the_show(
        string _, bool accept, string? message, bool verify, bool tracking, string? toast)
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", timestamp: OfferGame.At(1));
        MegaOfferState.ActiveOfferId = "p";
        game.AddAds(accept);
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.CurrentOfferId == "p"));
        var button = screen.watchAdButton.GetComponent<Button>()!;
        var image = screen.watchAdButton.GetComponent<Image>()!;
        // Taken before the press greys the image, so that the end of the test can check that the
        // very same colour returns.
        var original = image.Color;

        game.Press(screen.OnWatchAdPressed);
        // AdShows counts only the shows the plug-in accepted, so a refused one leaves it at 0.
        Assert.Equal(accept ? 1 : 0, game.AdShows);
        Assert.False(button.Interactable);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        if (message is not null) game.AdMessage(message, "p");

        Assert.Equal(verify, screen.verifyButton.ActiveSelf);
        Assert.Equal(!verify, screen.watchAdButton.ActiveSelf);
        // Follows the Verify button in each row, since this preference is what brings the button
        // back when the screen is opened again.
        Assert.Equal(verify ? 1 : 0, Prefs.GetInt("MegaOfferStarted"));
        // The preference must also have been saved, or the step would be forgotten if the game
        // ended while the ad was playing.
        Assert.False(game.Rig.Runtime.Preferences.HasUnsavedChanges);
        Assert.Equal(tracking, game.Tracker.IsTrackingStarted);
        Assert.Equal(toast, OfferGame.ToastShown());
        // Closed or failed, the ad gives the button back at once; otherwise it comes back after 3 s.
        Assert.Equal(message is not null, button.Interactable);
        // 2.9 s and then 0.2 s straddle the 3 s wait. In the rows with an ad message the button is
        // back already, and the checks make sure that the wait running out does not lock it again.
        game.Rig.Host.RunSeconds(2.9f);
        Assert.Equal(message is not null, button.Interactable);
        game.Rig.Host.RunSeconds(0.2f);
        Assert.True(button.Interactable);
        Assert.Equal(original, image.Color);

        // The screen opened again comes back in the state the step is in.
        game.Rig.Host.LoadScene("StartScene");
        game.Rig.Host.Step(2);
        var again = game.OpenRewardScreen();
        game.Rig.Host.Step();
        Assert.Equal(verify, again.verifyButton.ActiveSelf);
        Assert.Equal(!verify, again.watchAdButton.ActiveSelf);
    }

    [Fact]
    public void An_ad_that_fails_after_its_screen_is_gone_still_closes_the_tracking_window()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", timestamp: OfferGame.At(1));
        game.AddAds();
        var screen = game.OpenRewardScreen();
        game.Rig.Host.Step();
        game.Press(screen.OnWatchAdPressed);
        // The window opens when the show is taken, before the ad network has sent any message.
        Assert.True(game.Tracker.IsTrackingStarted);
        game.Press(screen.OnBackToLoadingPressed);
        game.Rig.Host.Step(2);
        // From here on the ad's outcome has to be handled without the screen object, which is
        // destroyed while the ad is still open.
        Assert.False(screen.IsAlive);

        game.AdMessage(nameof(FairbidManager.OnAdDisplayFailedCallback), "no fill");
        Assert.False(game.Tracker.IsTrackingStarted);
        Assert.Equal("Ad failed to display. Try again!", OfferGame.ToastShown());
        Assert.Contains("[MegaOfferRewardUI] Ad failed to display.", game.Messages);
        // One delivery each: the handlers are gone with it.
        game.Rig.Log.Clear();
        game.AdMessage(nameof(FairbidManager.OnAdDisplayFailedCallback), "again");
        game.AdMessage(nameof(FairbidManager.OnAdHiddenCallback), "p");
        game.AdMessage(nameof(FairbidManager.OnAdHiddenCallback), "p");
        // The three messages together may log the restoring line only once, and the failure line
        // not at all, since its handler was used up by the first delivery.
        Assert.Single(game.Messages, m => m == "[MegaOfferRewardUI] Delay done. Restoring button.");
        Assert.DoesNotContain("[MegaOfferRewardUI] Ad failed to display.", game.Messages);
    }

    [Fact]
    public void The_not_used_retry_keeps_the_tracking_window_and_the_not_installed_retry_discards_it()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", timestamp: OfferGame.At(1));
        var screen = game.OpenRewardScreen();
        game.Rig.Host.Step();
        // Puts the partner step under way by hand, tracker and preference both, which spares this
        // test an ad network.
        game.Tracker.StartTracking();
        Prefs.SetInt("MegaOfferStarted", 1);

        // An entry appears whose program is nowhere: installed, but its use can never be seen.
        File.WriteAllText(Path.Combine(game.Apps, "partner.desktop"), "[Desktop Entry]\nType=Application\nName=Partner\nExec=/nowhere/partner %U\n");
        // Makes the tracker look at the folder now, so that the press right after it judges the
        // new entry.
        game.Tracker.SampleNow();
        game.Press(screen.OnVerifyPressed);
        Assert.True(screen.notUsedPopup!.ActiveSelf && screen.backgroundDimmer!.ActiveSelf);
        game.Press(screen.OnRetryNotUsedPressed);
        Assert.False(screen.notUsedPopup.ActiveSelf || screen.backgroundDimmer.ActiveSelf);
        Assert.True(screen.verifyButton.ActiveSelf);
        // The install has been seen and only the use is missing. Closing the window here would
        // throw that install away and send the player back to the ad.
        Assert.True(game.Tracker.IsTrackingStarted);
        Assert.Equal(1, Prefs.GetInt("MegaOfferStarted"));

        // With the entry gone the same open window now gives the other verdict, not installed.
        File.Delete(Path.Combine(game.Apps, "partner.desktop"));
        game.Tracker.SampleNow();
        game.Press(screen.OnVerifyPressed);
        Assert.True(screen.notInstalledPopup!.ActiveSelf);
        game.Press(screen.OnRetryNotInstalledPressed);
        // Without an install there is nothing worth keeping: the window closes, the preference
        // returns to 0 and is saved, and the screen starts over at Watch Ad.
        Assert.False(game.Tracker.IsTrackingStarted);
        Assert.Equal(0, Prefs.GetInt("MegaOfferStarted"));
        Assert.False(game.Rig.Runtime.Preferences.HasUnsavedChanges);
        Assert.True(screen.watchAdButton.ActiveSelf);
        Assert.False(screen.verifyButton.ActiveSelf);
    }

    [Fact]
    public void An_unexpected_verdict_shows_the_validation_toast_and_no_popup()
    {
        using var game = new OfferGame();
        var screen = game.OpenRewardScreen();
        game.Rig.Host.Step();
        // A null verdict matches none of the known answers. Only the verdict is scripted here; the
        // desktop's tracker stays behind it.
        game.Rig.Runtime.Services.Set<IInstallTracker>(new ScriptedInstallTracker(game.Tracker) { Verdict = () => null });
        game.Press(screen.OnVerifyPressed);
        // A null adds nothing to the formatted text, so both log lines end right after their
        // separator and its trailing space.
        Assert.Contains("[InstallTrackerBridge] ValidateInstall() -> ", game.Messages);
        Assert.Contains("[MegaOfferRewardUI] Validation failed: ", game.Messages);
        Assert.Equal("Validation failed. Try again.", OfferGame.ToastShown());
        Assert.False(screen.notInstalledPopup!.ActiveSelf || screen.notUsedPopup!.ActiveSelf || screen.claimSuccessPopup!.ActiveSelf);
    }

    [Fact]
    public void A_claim_answer_without_a_status_logs_its_reason_or_unknown_and_brings_tap_to_collect_back()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", timestamp: OfferGame.At(1));
        var functions = game.ScriptFunctions();
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.CurrentOfferId == "p"));
        // Opens the success popup by hand, so that the claim can be tried without an install and a
        // verdict first.
        screen.backgroundDimmer!.SetActive(true);
        screen.claimSuccessPopup!.SetActive(true);
        // Covers a reason without a status, an empty dictionary, an answer that is no dictionary,
        // and one whose keys are typed as object. The last must be read like the others: its
        // reason has to reach the log and not turn into Unknown.
        var cases = new (object? Answer, string Log)[]
        {
            (new Dictionary<string, object?> { ["reason"] = "ALREADY_CLAIMED" }, "[MegaOfferRewardUI] Claim failed: ALREADY_CLAIMED"),
            (new Dictionary<string, object?>(), "[MegaOfferRewardUI] Claim failed: Unknown"),
            (new List<object?>(), "[MegaOfferRewardUI] Claim failed: Unknown"),
            (new Dictionary<object, object?> { ["status"] = "FAILED", ["reason"] = "NOT_UNLOCKED" }, "[MegaOfferRewardUI] Claim failed: NOT_UNLOCKED"),
        };
        foreach (var (answer, log) in cases)
        {
            // An open task holds the claim between press and answer, which is the only time the
            // hidden button and the running animation can be seen.
            var pending = new TaskCompletionSource<object?>();
            functions.Answer = (_, _) => pending.Task;
            // Two cases in a row expect the same Unknown line; without clearing, the first one's
            // line would satisfy the second.
            game.Rig.Log.Clear();
            game.Press(screen.OnTapToCollectPressed);
            // The calls pile up over the cases, so the one just made is the last in the list.
            Assert.Equal(("megaOffer_claim", "p"), functions.Calls[^1]);
            Assert.False(screen.tapToCollectButton!.ActiveSelf);
            Assert.True(screen.collectAnimationGO!.ActiveSelf && screen.collectAnimator!.IsPlaying);
            pending.SetResult(answer);
            // The answer is handled as frames run on the main thread, so the screen changes only
            // after these steps.
            game.Rig.Host.Step(2);
            Assert.Contains((LogLevel.Error, log), game.Rig.Log.Lines);
            Assert.True(screen.tapToCollectButton.ActiveSelf);
            Assert.False(screen.collectAnimationGO.ActiveSelf || screen.collectAnimator.IsPlaying);
        }
        Assert.Equal("MegaOffer", game.Rig.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_real_claim_pays_the_reward_clears_the_step_and_goes_home()
    {
        // Lowers the required use from OfferGame's 120 s to 0.05 s, so that a short real wait is
        // enough.
        using var game = new OfferGame(requiredUsageSeconds: 0.05);
        game.PutOffer("p", "PENDING", reward: 500, timestamp: OfferGame.At(1));
        MegaOfferState.ActiveOfferId = "p";
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.Value == "500"));
        // The window opens before the menu entry is written, so that the install falls inside it.
        game.Tracker.StartTracking();
        Prefs.SetInt("MegaOfferStarted", 1);

        // A real program appears in the menu and runs.
        using var partner = System.Diagnostics.Process.Start("/bin/sleep", "30");
        // Disposing a Process does not end the program, so the finally block kills it even when a
        // check fails.
        try
        {
            // The entry runs sleep with 300 while the process has 30, so the tracker has to
            // recognise the program without relying on its arguments.
            File.WriteAllText(Path.Combine(game.Apps, "partner.desktop"), "[Desktop Entry]\nType=Application\nName=Partner\nExec=sleep 300\n");
            game.Tracker.SampleNow();
            // The first sample finds the program running and the second comes at least 120 ms
            // later, well over the 50 ms of use required.
            Thread.Sleep(120);
            game.Tracker.SampleNow();
            game.Press(screen.OnVerifyPressed);
            Assert.Contains("[MegaOfferRewardUI] ValidateInstall() returned: SUCCESS", game.Messages);
            Assert.True(screen.claimSuccessPopup!.ActiveSelf);
            game.Press(screen.OnTapToCollectPressed);
            Assert.True(game.Rig.RunUntil(() => game.Rig.Runtime.ActiveScene.Name == "StartScene"), string.Join("\n", game.Messages));
        }
        finally
        {
            partner.Kill();
        }
        // A paid claim must leave its mark in three places: COMPLETED in the backend, the
        // preference at 0 and the tracking window closed. If either of the last two stayed, the
        // next offer would open on a step that was already over.
        Assert.Equal("COMPLETED", game.StoredStatus("p"));
        Assert.Equal(0, Prefs.GetInt("MegaOfferStarted"));
        Assert.False(game.Tracker.IsTrackingStarted);
        Assert.Contains("[MegaOfferRewardUI] Claim successful.", game.Messages);
    }

    [Fact]
    public void A_claim_answered_after_back_was_pressed_still_closes_the_step_and_the_next_offer_starts_on_watch_ad()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", reward: 500, timestamp: OfferGame.At(1));
        MegaOfferState.ActiveOfferId = "p";
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.Value == "500"));
        game.Tracker.StartTracking();
        Prefs.SetInt("MegaOfferStarted", 1);
        screen.claimSuccessPopup!.SetActive(true);

        // A slow network: the player gives up waiting and goes back before the answer comes.
        game.Rig.Faults.LatencyMilliseconds = 400;
        // The claim goes out first and Back follows at once, while the 400 ms of latency still
        // holds the answer.
        game.Press(screen.OnTapToCollectPressed);
        game.Press(screen.OnBackToLoadingPressed);
        game.Rig.Host.Step(2);
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
        // The screen is destroyed before the answer comes, so clearing the step cannot depend on
        // the screen still being there.
        Assert.False(screen.IsAlive);
        Assert.True(game.Rig.RunUntil(() => game.Messages.Contains("[MegaOfferRewardUI] Claim successful.")), string.Join("\n", game.Messages));
        // Set back so that the reads and the second screen below are not slowed down.
        game.Rig.Faults.LatencyMilliseconds = 0;

        Assert.Equal("COMPLETED", game.StoredStatus("p"));
        Assert.Equal(0, Prefs.GetInt("MegaOfferStarted"));
        Assert.False(game.Rig.Runtime.Preferences.HasUnsavedChanges);
        Assert.False(game.Tracker.IsTrackingStarted);
        // The player stays where they went.
        game.Rig.Host.Step(3);
        // A claim normally ends by going home; this one must not move the player, who has already
        // left.
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);

        // The offer the claim opened starts from its ad, not from the old tracking window.
        MegaOfferState.ActiveOfferId = null;
        // The look at opening comes from MegaOfferStarted, so if the late claim had left it at 1,
        // Verify would show here for an offer whose ad was not watched.
        var next = game.OpenRewardScreen();
        game.Rig.Host.Step();
        Assert.True(next.watchAdButton.ActiveSelf);
        Assert.False(next.verifyButton.ActiveSelf);
    }

    [Fact]
    public void The_bridge_falls_back_when_the_tracker_is_absent()
    {
        using var game = new OfferGame();
        // With the service gone each bridge call fails inside. The calls that return something
        // must give a fallback, false or ERROR_EXCEPTION, and the others must return without
        // throwing.
        game.Rig.Runtime.Services.Remove<IInstallTracker>();
        Assert.False(InstallTrackBridge.CheckPermissionStatus());
        Assert.False(InstallTrackBridge.IsTrackingStarted());
        Assert.Equal("ERROR_EXCEPTION", InstallTrackBridge.ValidateInstall());
        InstallTrackBridge.StartTracking();
        InstallTrackBridge.Initialize();
        // Each of the five calls made above has to log its own error under its own name, so a
        // failure swallowed in silence would show up here.
        foreach (var op in new[] { "CheckPermissionStatus", "IsTrackingStarted", "ValidateInstall", "StartTracking", "Initialize" })
            Assert.Contains(game.Rig.Log.Lines, l => l.Level == LogLevel.Error
                                                     && l.Message == $"[InstallTrackerBridge] {op}() failed: No IInstallTracker service is registered with the game.");
    }

    [Fact]
    public void Two_scenes_with_an_initializer_initialise_the_tracker_once_and_the_desktop_needs_no_usage_access()
    {
        using var game = new OfferGame();
        var tracker = new ScriptedInstallTracker(game.Tracker);
        // Registered before the first Bootstrapper loads, so that the very first Initialize is
        // recorded too.
        game.Rig.Runtime.Services.Set<IInstallTracker>(tracker);
        game.Rig.Host.LoadScene("Bootstrapper");
        game.Rig.Host.Step(2);
        game.Rig.Host.LoadScene("Bootstrapper");
        game.Rig.Host.Step(2);
        // The initializer outlives its scene, so the second Bootstrapper meets one that is already
        // there and must not initialise the tracker again.
        Assert.Single(tracker.Calls, c => c == nameof(IInstallTracker.Initialize));
        Assert.Single(game.Messages, m => m == " [TrackInstall] Initializer attached and preserved across scenes.");
        Assert.Contains("[InstallTrackerBridge] Initialize() called successfully", game.Messages);
        Assert.True(InstallTrackBridge.CheckPermissionStatus());
        Assert.Contains("[InstallTrackerBridge] CheckPermissionStatus() -> True", game.Messages);
    }

    [Fact]
    public void The_frame_animator_shows_four_frames_in_turn_one_every_twelfth_of_a_second()
    {
        using var game = new OfferGame();
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite("f" + i, new Texture("f" + i, 1, 1, new byte[4]), 1f)).ToList();
        var go = new GameObject("Anim");
        var image = go.AddComponent<Image>();
        var animator = go.AddComponent<FrameAnimator>();
        animator.frames = sprites;
        var host = game.Rig.Host;
        // At 240 frames a second a twelfth of a second is exactly 20 frames, which keeps the
        // sampling points clear of the moments when the picture changes.
        host.FrameTime = 1f / 240f;
        host.Step();
        animator.Play();
        // The second Play comes while the first is running and must change nothing; two routines
        // would turn the frames twice as often.
        animator.Play();
        var seen = new List<int>();
        float start = game.Rig.Runtime.Time.GameTime;
        // Five samples for four frames, so that the last one shows the wrap back to the first.
        // Each target is counted from the start and not from the sample before, which keeps
        // rounding from adding up: for k = 1 it lies half a frame past 1/12 s, at about 0.0854 s.
        for (int k = 0; k < 5; k++)
        {
            // Just past each twelfth, the frame of that step shows.
            host.RunSeconds(start + k / 12f + 0.5f / 240f - game.Rig.Runtime.Time.GameTime);
            seen.Add(sprites.IndexOf(image.Sprite!));
        }
        Assert.Equal([0, 1, 2, 3, 0], seen);
        // One Stop ends it: a second routine from the second Play would keep turning the frames.
        animator.Stop();
        Assert.False(animator.IsPlaying);
        var stopped = image.Sprite;
        // Half a second is six picture changes. With four frames, a routine left running would by
        // then show another sprite than the one it was stopped on.
        host.RunSeconds(0.5f);
        Assert.Same(stopped, image.Sprite);
    }

    [Fact]
    public void A_frame_animator_whose_routine_ended_on_its_own_plays_again()
    {
        using var game = new OfferGame();
        var sprites = Enumerable.Range(0, 2).Select(i => new Sprite("g" + i, new Texture("g" + i, 1, 1, new byte[4]), 1f)).ToList();
        var go = new GameObject("Anim");
        var image = go.AddComponent<Image>();
        var animator = go.AddComponent<FrameAnimator>();
        var host = game.Rig.Host;
        host.Step();

        // No frames: nothing to show, and nothing left running.
        animator.Play();
        Assert.False(animator.IsPlaying);
        animator.frames = sprites;
        animator.Play();
        Assert.True(animator.IsPlaying);
        // The first frame shows as soon as Play is called, before the host runs another step.
        Assert.Same(sprites[0], image.Sprite);

        // Hidden, its routine ended with the object; shown again, Play starts it afresh.
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        // Hiding the object ended the routine without a call to Stop. IsPlaying has to notice
        // that, or the next Play would take the animation for running and do nothing.
        Assert.False(animator.IsPlaying);
        animator.Play();
        Assert.True(animator.IsPlaying);
        // About 0.093 s lies between one twelfth (0.083 s) and two (0.167 s), so just one change
        // has happened and the second sprite shows.
        host.RunSeconds(1f / 12f + 0.01f);
        Assert.Same(sprites[1], image.Sprite);
    }
}
