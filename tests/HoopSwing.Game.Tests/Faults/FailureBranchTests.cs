/*
 * Injects failures into the offer flow and checks what the player is left with. Each test prepares
 * an OfferGame with a stored offer, switches on a fault, then acts through the widget, the reward
 * screen or the install tracker bridge. Log lines serve as the signal that a failure has been
 * handled, after which the tests check toasts, buttons, the active scene or the stored offer. The
 * moment a fault is switched on matters: set too early, it would stop the screen from reaching the
 * state under test.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Devices;
using HoopSwing.Game.Tests.Offers;

namespace HoopSwing.Game.Tests.Faults;

/// <summary>
/// Failures injected where they really happen (the backend's fault switches, the ad network's failure modes, a
/// tracker plug-in that throws), on the home screen and the reward screen: each ends as the player should see it
/// and the game goes on.
/// </summary>
public sealed class FailureBranchTests
{
    /// <summary>
    /// Stores a locked offer with a fee of 50 and grants exactly 50 gems, the smallest balance that
    /// unlocks it. It returns once the widget has seen the gems and shows the claim button, so
    /// faults set afterwards hit the unlock and not the loading.
    /// </summary>
    private static MegaOfferManager ReadyToUnlock(OfferGame game)
    {
        game.PutOffer("a", "LOCKED", fees: 50, timestamp: OfferGame.At(1));
        game.Grant(0, 50);
        return game.OpenHome(w => w.UserGems == 50 && w.claimButtonGO!.ActiveSelf);
    }

    /// <summary>
    /// A failing function and a lost connection share one log line and toast; a hanging call gets
    /// its own, because the game gives up on it by timeout.
    /// </summary>
    public static TheoryData<string, string, string> UnlockFaults => new()
    {
        // fault, log line it ends with, toast
        { "failing", "[MegaOffer] Unlock function failed: ", "Failed to unlock. Try again" },
        { "hanging", "[MegaOffer] Timeout after 10s", "Server timeout. Try again" },
        { "offline", "[MegaOffer] Unlock function failed: ", "Failed to unlock. Try again" },
    };

    [Theory]
    [MemberData(nameof(UnlockFaults))]
    public void An_unlock_the_backend_fails_hangs_or_cannot_reach_ends_in_its_toast_and_spends_nothing(string fault, string line, string toast)
    {
        using var game = new OfferGame();
        var widget = ReadyToUnlock(game);
        var faults = game.Rig.Faults;
        switch (fault)
        {
            case "failing": faults.FailingFunctions.Add("megaOffer_unlock"); break;
            case "hanging": faults.HangingFunctions.Add("megaOffer_unlock"); break;
            case "offline": faults.Offline = true; break;
        }
        game.Press(widget.OnClaimButtonPressed);
        // The limit has to leave room for the hanging case, whose line is logged only after 10 s.
        // Only the start of the line is compared, since the error text after it varies.
        Assert.True(game.Rig.RunUntil(() => game.Messages.Any(m => m.StartsWith(line, StringComparison.Ordinal)), 1200), string.Join("\n", game.Messages.TakeLast(15)));
        Assert.Equal(toast, OfferGame.ToastShown());
        // By 3.1 s after the toast was seen the button has to be usable again, so the player can
        // retry.
        game.Rig.Host.RunSeconds(3.1f);
        Assert.True(widget.claimButton!.Interactable);
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
        // Faults are cleared before the stored status is read, so the read cannot run into them.
        // LOCKED then shows that the unlock did not go through.
        faults.Offline = false;
        faults.FailingFunctions.Clear();
        faults.HangingFunctions.Clear();
        Assert.Equal("LOCKED", game.StoredStatus("a"));
        Assert.DoesNotContain(game.Messages, m => m.Contains("Unhandled exception"));
    }

    [Fact]
    public void Offers_that_cannot_be_fetched_show_no_offer_and_the_error()
    {
        using var game = new OfferGame();
        game.PutOffer("a", "LOCKED", fees: 50, timestamp: OfferGame.At(1));
        // Here the connection is cut before the home screen opens, so the very first fetch fails.
        // The wait is on the log line because no offer will ever appear in the widget.
        game.Rig.Faults.Offline = true;
        var widget = game.OpenHome(w => game.Messages.Any(m => m.StartsWith("[MegaOffer] Failed to fetch offers: ", StringComparison.Ordinal)));
        Assert.True(widget.noOfferText!.GameObject.ActiveSelf);
        Assert.False(widget.claimButtonGO!.ActiveSelf || widget.sliderGO!.ActiveSelf);
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_claim_the_backend_fails_brings_tap_to_collect_back_pays_nothing_and_the_next_try_pays_once()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", reward: 500, timestamp: OfferGame.At(1));
        // The reward screen is opened without passing through the home screen, so the active offer
        // has to be set by hand.
        MegaOfferState.ActiveOfferId = "p";
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.rewardAmountText.Value == "500"));
        // The popup is opened by hand, since the test starts from the collect step.
        screen.claimSuccessPopup!.SetActive(true);
        game.Rig.Faults.FailingFunctions.Add("megaOffer_claim");
        game.Press(screen.OnTapToCollectPressed);
        Assert.True(game.Rig.RunUntil(() => game.Messages.Any(m => m.StartsWith("[MegaOfferRewardUI] Claim failed: ", StringComparison.Ordinal))));
        Assert.True(game.Rig.RunUntil(() => screen.tapToCollectButton!.ActiveSelf));
        // Unlike a failed unlock, a failed claim shows no toast; the returning collect button is
        // the player's cue.
        Assert.Null(OfferGame.ToastShown());
        Assert.Equal("PENDING", game.StoredStatus("p"));

        game.Rig.Faults.FailingFunctions.Clear();
        game.Press(screen.OnTapToCollectPressed);
        Assert.True(game.Rig.RunUntil(() => game.Messages.Contains("[MegaOfferRewardUI] Claim successful.")), string.Join("\n", game.Messages.TakeLast(10)));
        Assert.Equal("COMPLETED", game.StoredStatus("p"));
        // A single ledger entry for this claim covers both presses: the failed one paid nothing
        // and the second paid once.
        Assert.Single(game.Rig.Operator(admin => admin.LedgerAsync(OfferGame.Email)), e => e.Reason == "megaOffer_claim p");
    }

    [Fact]
    public void A_tracker_that_throws_falls_back_on_every_call_and_verify_says_validation_failed()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", timestamp: OfferGame.At(1));
        // The scripted tracker throws before it hands a call on, so the real tracker behind it is
        // never reached through this service.
        game.Rig.Runtime.Services.Set<IInstallTracker>(new ScriptedInstallTracker(game.Tracker)
        {
            Throws = call => new InvalidOperationException("tracker broke in " + call),
        });

        Assert.False(InstallTrackBridge.CheckPermissionStatus());
        Assert.False(InstallTrackBridge.IsTrackingStarted());
        Assert.False(InstallTrackBridge.OpenAppUsageSettings());
        Assert.Equal("ERROR_EXCEPTION", InstallTrackBridge.ValidateInstall());
        // These three return nothing, so the test is that they do not throw; the loop below then
        // finds the error each one logged.
        InstallTrackBridge.StartTracking();
        InstallTrackBridge.ResetTracking();
        InstallTrackBridge.Initialize();
        foreach (var op in new[] { "CheckPermissionStatus", "IsTrackingStarted", "OpenAppUsageSettings", "ValidateInstall", "StartTracking", "ResetTracking", "Initialize" })
            Assert.Contains(game.Rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"[InstallTrackerBridge] {op}() failed: ", StringComparison.Ordinal)
                                                     && l.Message.EndsWith("tracker broke in " + op, StringComparison.Ordinal));

        // This flag makes the reward screen offer the verify button, which the test needs to
        // press.
        Prefs.SetInt("MegaOfferStarted", 1);
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.verifyButton.ActiveSelf));
        game.Press(screen.OnVerifyPressed);
        Assert.Contains(game.Messages, m => m.StartsWith("[MegaOfferRewardUI] Validation failed: ", StringComparison.Ordinal));
        Assert.True(game.Rig.RunUntil(() => OfferGame.ToastShown() == "Validation failed. Try again."));
        // A failed validation keeps the player on the reward screen, where verifying can be tried
        // again.
        Assert.Equal("MegaOffer", game.Rig.Runtime.ActiveScene.Name);
    }
}
