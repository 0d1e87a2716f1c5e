using HoopSwing.Engine;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes.Pieces;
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
        Prefs.SetInt("MegaOfferStarted", 1);
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.text == "800"), string.Join("\n", game.Messages));
        Assert.False(screen.watchAdButton.ActiveSelf);
        Assert.True(screen.verifyButton.ActiveSelf);
        Assert.Contains("[MegaOfferRewardUI] Restored state: showing Verify button.", game.Messages);
        // Restoring the look does not open a tracking window.
        Assert.False(game.Tracker.IsTrackingStarted);
        Assert.Equal("p", screen.CurrentOfferId);

        using (var backend = HoopSwing.Cloud.Backend.CloudBackend.Open(game.Rig.Folders.Cloud, game.Rig.CloudOptions))
            backend.Admin.SetDocument(game.OfferPath("p"), new Dictionary<string, object?> { ["status"] = "PENDING", ["rewardAmount"] = 900L });
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.text == "900"));
    }

    [Fact]
    public void Without_an_offer_the_reward_reads_zero()
    {
        using var game = new OfferGame();
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => game.Messages.Contains("[MegaOfferRewardUI] No active offer found.")));
        Assert.Equal("0", screen.rewardAmountText.text);
        Assert.True(screen.watchAdButton.ActiveSelf);
        Assert.False(screen.verifyButton.ActiveSelf);
    }

    [Fact]
    public void The_not_used_retry_keeps_the_tracking_window_and_the_not_installed_retry_discards_it()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", timestamp: OfferGame.At(1));
        var screen = game.OpenRewardScreen();
        game.Rig.Host.Step();
        game.Tracker.StartTracking();
        Prefs.SetInt("MegaOfferStarted", 1);

        // An entry appears whose program is nowhere: installed, but its use can never be seen.
        File.WriteAllText(Path.Combine(game.Apps, "partner.desktop"), "[Desktop Entry]\nType=Application\nName=Partner\nExec=/nowhere/partner %U\n");
        game.Tracker.SampleNow();
        game.Press(screen.OnVerifyPressed);
        Assert.True(screen.notUsedPopup!.ActiveSelf && screen.backgroundDimmer!.ActiveSelf);
        game.Press(screen.OnRetryNotUsedPressed);
        Assert.False(screen.notUsedPopup.ActiveSelf || screen.backgroundDimmer.ActiveSelf);
        Assert.True(screen.verifyButton.ActiveSelf);
        Assert.True(game.Tracker.IsTrackingStarted);
        Assert.Equal(1, Prefs.GetInt("MegaOfferStarted"));

        File.Delete(Path.Combine(game.Apps, "partner.desktop"));
        game.Tracker.SampleNow();
        game.Press(screen.OnVerifyPressed);
        Assert.True(screen.notInstalledPopup!.ActiveSelf);
        game.Press(screen.OnRetryNotInstalledPressed);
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
        game.Rig.Runtime.Services.Set<IInstallTracker>(new ScriptedInstallTracker(game.Tracker) { Verdict = () => null });
        game.Press(screen.OnVerifyPressed);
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
        screen.backgroundDimmer!.SetActive(true);
        screen.claimSuccessPopup!.SetActive(true);
        var cases = new (object? Answer, string Log)[]
        {
            (new Dictionary<string, object?> { ["reason"] = "ALREADY_CLAIMED" }, "[MegaOfferRewardUI] Claim failed: ALREADY_CLAIMED"),
            (new Dictionary<string, object?>(), "[MegaOfferRewardUI] Claim failed: Unknown"),
            (new List<object?>(), "[MegaOfferRewardUI] Claim failed: Unknown"),
            (new Dictionary<object, object?> { ["status"] = "FAILED", ["reason"] = "NOT_UNLOCKED" }, "[MegaOfferRewardUI] Claim failed: NOT_UNLOCKED"),
        };
        foreach (var (answer, log) in cases)
        {
            var pending = new TaskCompletionSource<object?>();
            functions.Answer = (_, _) => pending.Task;
            game.Rig.Log.Clear();
            game.Press(screen.OnTapToCollectPressed);
            Assert.Equal(("megaOffer_claim", "p"), functions.Calls[^1]);
            Assert.False(screen.tapToCollectButton!.ActiveSelf);
            Assert.True(screen.collectAnimationGO!.ActiveSelf && screen.collectAnimator!.IsPlaying);
            pending.SetResult(answer);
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
        using var game = new OfferGame(requiredUsageSeconds: 0.05);
        game.PutOffer("p", "PENDING", reward: 500, timestamp: OfferGame.At(1));
        MegaOfferState.ActiveOfferId = "p";
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.text == "500"));
        game.Tracker.StartTracking();
        Prefs.SetInt("MegaOfferStarted", 1);

        // A real program appears in the menu and runs.
        using var partner = System.Diagnostics.Process.Start("/bin/sleep", "30");
        try
        {
            File.WriteAllText(Path.Combine(game.Apps, "partner.desktop"), "[Desktop Entry]\nType=Application\nName=Partner\nExec=sleep 300\n");
            game.Tracker.SampleNow();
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
        Assert.Equal("COMPLETED", game.StoredStatus("p"));
        Assert.Equal(0, Prefs.GetInt("MegaOfferStarted"));
        Assert.False(game.Tracker.IsTrackingStarted);
        Assert.Contains("[MegaOfferRewardUI] Claim successful.", game.Messages);
    }

    [Fact]
    public void The_bridge_falls_back_when_the_tracker_is_absent()
    {
        using var game = new OfferGame();
        game.Rig.Runtime.Services.Remove<IInstallTracker>();
        Assert.False(InstallTrackBridge.CheckPermissionStatus());
        Assert.False(InstallTrackBridge.IsTrackingStarted());
        Assert.Equal("ERROR_EXCEPTION", InstallTrackBridge.ValidateInstall());
        InstallTrackBridge.StartTracking();
        InstallTrackBridge.Initialize();
        foreach (var op in new[] { "CheckPermissionStatus", "IsTrackingStarted", "ValidateInstall", "StartTracking", "Initialize" })
            Assert.Contains(game.Rig.Log.Lines, l => l.Level == LogLevel.Error
                                                     && l.Message == $"[InstallTrackerBridge] {op}() failed: No IInstallTracker service is registered with the game.");
    }

    [Fact]
    public void Two_scenes_with_an_initializer_initialise_the_tracker_once_and_the_desktop_needs_no_usage_access()
    {
        using var game = new OfferGame();
        var tracker = new ScriptedInstallTracker(game.Tracker);
        game.Rig.Runtime.Services.Set<IInstallTracker>(tracker);
        game.Rig.Host.LoadScene("Bootstrapper");
        game.Rig.Host.Step(2);
        game.Rig.Host.LoadScene("Bootstrapper");
        game.Rig.Host.Step(2);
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
        host.FrameTime = 1f / 240f;
        host.Step();
        animator.Play();
        animator.Play();
        var seen = new List<int>();
        float start = game.Rig.Runtime.Time.GameTime;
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
        host.RunSeconds(0.5f);
        Assert.Same(stopped, image.Sprite);
    }
}
