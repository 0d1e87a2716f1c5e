/*
 * Runs the home screen's offer widget, MegaOfferManager, on a headless game whose backend each
 * test fills through OfferGame. Offers and gems usually go in before OpenHome, because the widget
 * starts to follow them as its scene loads; the test then runs frames until the widget or the log
 * shows the result. Unlock tests put ScriptedFunctions in before the press, so that they decide
 * what the server answers and when, while the last one leaves the backend's own functions in
 * place. PermissionScript stands in front of the desktop's install tracker for the test that
 * withholds usage access.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Tests.Offers;

/// <summary>The home widget: which offer it follows, its three states, the unlock and its outcomes.</summary>
public sealed class OfferWidgetTests
{
    /// <summary>
    /// Each row holds a label, the offers in the order they are stored, and the id the widget must
    /// end on. Time is an object so that a row can carry a Timestamp, a text, a boolean or nothing.
    /// In the text row 12:10 has to beat the Timestamp of 12:30, so both kinds must be compared on
    /// one scale.
    /// </summary>
    public static TheoryData<string, (string Id, string Status, object? Time)[], string> Choices => new()
    {
        // A pending offer wins over an older locked one.
        { "pending beats older locked", [("a", "LOCKED", OfferGame.At(1)), ("b", "PENDING", OfferGame.At(30))], "b" },
        { "earlier of two locked", [("a", "LOCKED", OfferGame.At(20)), ("b", "LOCKED", OfferGame.At(5))], "b" },
        // Equal times keep the query's order, which is the id order.
        { "equal times: first returned", [("b", "LOCKED", OfferGame.At(5)), ("a", "LOCKED", OfferGame.At(5))], "a" },
        { "missing time sorts last", [("a", "LOCKED", null), ("b", "LOCKED", OfferGame.At(59))], "b" },
        { "unreadable text sorts last", [("a", "LOCKED", "not a date"), ("b", "LOCKED", "2030-01-01T00:00:00Z")], "b" },
        { "a boolean is no time", [("a", "LOCKED", true), ("b", "LOCKED", OfferGame.At(3))], "b" },
        { "text times compare with timestamps", [("a", "LOCKED", OfferGame.At(30)), ("b", "LOCKED", "2024-05-01T12:10:00Z")], "b" },
        { "unknown statuses are never followed", [("a", "ARCHIVED", OfferGame.At(1)), ("b", "LOCKED", OfferGame.At(9))], "b" },
    };

    /// <summary>
    /// The first argument only names the case in the test report; the body does not read it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void The_active_offer_rule_picks_the_oldest_pending_else_the_oldest_locked(string _, (string Id, string Status, object? Time)[] offers, string expected)
    {
        using var game = new OfferGame();
        // A null time makes PutOffer leave the timestamp field out altogether, so that row tests a
        // missing field and not a stored null.
        foreach (var (id, status, time) in offers) game.PutOffer(id, status, timestamp: time);
        var widget = game.OpenHome();
        Assert.Equal(expected, widget.CurrentOfferId);
        // The count takes in whatever is not COMPLETED, followed or not: the row with the ARCHIVED
        // offer must still report 2, although that offer is passed over when one is chosen.
        Assert.Contains($"[MegaOffer] fetched {offers.Length} non-completed offers.", game.Messages);
        Assert.Contains("[MegaOffer] Attached listener to offer " + expected, game.Messages);
    }

    [Fact]
    public void No_offers_show_the_no_offer_plate_and_completed_ones_are_counted()
    {
        using var game = new OfferGame();
        game.PutOffer("done1", "COMPLETED");
        game.PutOffer("done2", "COMPLETED");
        // "requestAuth" opens a new offer for a player who has none left, at a moment of its own: keep it out, or
        // the home screen may rightly show that offer instead.
        game.Rig.Faults.FailingFunctions.Add("requestAuth");
        // OpenHome's usual wait is for an offer id, which does not come here, so the test brings
        // its own condition. It asks for the count and the fetch report together, so that neither
        // is checked before it has arrived.
        var widget = game.OpenHome(w => w.completedCountText!.Value == "2" && game.Messages.Contains("[MegaOffer] fetched 0 non-completed offers."));
        Assert.Contains("[MegaOffer] fetched 0 non-completed offers.", game.Messages);
        Assert.False(widget.sliderGO!.ActiveSelf);
        Assert.False(widget.claimButtonGO!.ActiveSelf);
    }

    [Fact]
    public void A_new_players_card_shows_the_offer_its_first_visit_opens_and_the_claim_button_once_the_gems_reach_the_fee()
    {
        using var game = new OfferGame();
        // "requestAuth" of this very visit opens the first offer: the card shows it without leaving home.
        var widget = game.OpenHome(w => w.sliderGO!.ActiveSelf);
        // Single also fails if the visit opened more than one offer, in which case the id to
        // expect would be unclear.
        Assert.Equal(game.Rig.Operator(admin => admin.ListOffersAsync(OfferGame.Email)).Single().OfferId, widget.CurrentOfferId);
        // The 0 relies on OfferGame switching the daily sign-in bonus off; with a bonus the new
        // player would start with gems and the text would differ.
        Assert.Equal("0 / 50", widget.sliderText!.Value);
        Assert.False(widget.noOfferText!.GameObject.ActiveSelf);

        // The operator grants the fee while the home screen is open.
        game.Grant(0, 50);
        Assert.True(game.Rig.RunUntil(() => widget.claimButtonGO!.ActiveSelf), string.Join("\n", game.Messages));
        Assert.False(widget.sliderGO!.ActiveSelf);
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);

        // Gone with its scene, the widget hears no more: not the gems, not its offer, not the lists of offers.
        string followed = widget.CurrentOfferId;
        // Loading another scene destroys the widget, but the test keeps its reference and can
        // still read the values it last held.
        game.Rig.Host.LoadScene("MegaOffer");
        game.Rig.Host.Step(2);
        // Cleared only after the widget is gone, so that the search for its messages at the end
        // covers just what comes later.
        game.Rig.Log.Clear();
        var firestore = game.Rig.Cloud.Firestore;
        bool gems = false, completed = false, added = false;
        // These listeners watch the same data as the widget did. Silence from the widget proves
        // something only once the changes have reached this client, and the probes show that they
        // have: 50 gems plus 5 make the 55 waited for.
        var probes = new[]
        {
            firestore.Collection("users").Document(game.User.UserId).Listen(d => gems |= d.TryGetValue<int>("gems", out var g) && g == 55),
            OfferRule.Offers(firestore, game.User.UserId).WhereEqualTo("status", "COMPLETED").Listen(q => completed |= q.Count == 1),
            OfferRule.NotCompleted(firestore, game.User.UserId).Listen(q => added |= q.Documents.Any(d => d.Id == "late")),
        };
        game.Grant(0, 5);
        game.SetStatus(followed, "COMPLETED");
        game.PutOffer("late", "LOCKED", timestamp: OfferGame.At(0));
        Assert.True(game.Rig.RunUntil(() => gems && completed && added));
        // A few frames more, in case a listener of the widget would be served after the probes.
        game.Rig.Host.Step(5);
        foreach (var probe in probes) probe.Stop();
        Assert.Equal("0", widget.completedCountText!.Value);
        Assert.Equal(50, widget.UserGems);
        // The prefix includes the closing bracket and a space, so lines of the reward screen now
        // open, which start with [MegaOfferRewardUI], do not match.
        Assert.DoesNotContain(game.Messages, m => m.StartsWith("[MegaOffer] ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_locked_offer_of_50_shows_the_slider_at_49_gems_and_the_claim_button_at_50()
    {
        using var game = new OfferGame();
        game.PutOffer("a", "LOCKED", fees: 50, timestamp: OfferGame.At(1));
        game.Grant(0, 49);
        // Settled once the slider has been drawn with the gems: an offer snapshot read before the gems came shows 0.
        var widget = game.OpenHome(w => w.UserGems == 49 && w.sliderGO!.ActiveSelf && w.sliderText!.Value == "49 / 50");
        var slider = widget.sliderGO!.GetComponent<Slider>()!;
        Assert.Equal("49 / 50", widget.sliderText!.Value);
        // The bar runs from 0 to the fee and stands at the gems held, so 49 of 50 leaves it one
        // short of full.
        Assert.Equal((0f, 50f, 49f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.False(widget.claimButtonGO!.ActiveSelf);
        Assert.False(widget.noOfferText!.GameObject.ActiveSelf);

        // The bar opens the panel with the same numbers and asks for the one gem missing.
        widget.sliderClickArea!.OnClick.Invoke();
        Assert.True(widget.offerPanel!.ActiveSelf && widget.backgroundDimmer!.ActiveSelf);
        Assert.Equal((0f, 50f, 49f), (widget.offerPanelSlider!.MinValue, widget.offerPanelSlider.MaxValue, widget.offerPanelSlider.Value));
        Assert.Equal("49 / 50", widget.offerPanelSliderText!.Value);
        Assert.Equal("get 1 more boost by playing zorbic to open the mega offer", widget.offerPanelDescriptionText!.Value);
        // Escape closes the panel first, and leaves the home screen alone.
        BackButtonPiece.AddBackButtonHandler();
        // One frame runs between adding the handler and pressing the key, so that the handler is
        // in place when Escape comes.
        game.Rig.Host.Step();
        game.Rig.Host.PressKey(Key.Escape);
        game.Rig.Host.Step(2);
        Assert.False(widget.offerPanel.ActiveSelf || widget.backgroundDimmer.ActiveSelf);
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);

        // 49 + 1 = 50 meets the fee exactly, which pins the boundary: the claim button needs gems
        // equal to the fee, not more than it.
        game.Grant(0, 1);
        Assert.True(game.Rig.RunUntil(() => widget.claimButtonGO!.ActiveSelf), string.Join("\n", game.Messages));
        Assert.True(widget.claimButtonBackground!.ActiveSelf);
        Assert.False(widget.sliderGO.ActiveSelf);
    }

    [Fact]
    public void A_pending_offer_with_no_gems_opens_the_reward_screen_without_a_server_call()
    {
        // PENDING means the fee was paid at an earlier unlock, so the gem count no longer matters
        // and the button has to show at 0 gems.
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", fees: 50, timestamp: OfferGame.At(1));
        // Scripted before the home screen opens, so that a call to the offer functions at any
        // point of the test would be recorded.
        var functions = game.ScriptFunctions();
        var widget = game.OpenHome(w => w.claimButtonGO!.ActiveSelf);
        Assert.Equal(0, widget.UserGems);
        game.Press(widget.OnClaimButtonPressed);
        Assert.True(game.Rig.RunUntilInRealTime(() => game.Rig.Runtime.ActiveScene.Name == "MegaOffer"), string.Join("\n", game.Messages));
        // The chosen id passes to the reward screen through the static MegaOfferState, so it must
        // be set by the time the scene changes.
        Assert.Equal("p", MegaOfferState.ActiveOfferId);
        Assert.Empty(functions.Calls);
        Assert.Contains("[MegaOffer] Status is PENDING. Navigating to MegaOfferScene.", game.Messages);
    }

    [Fact]
    public void The_followed_offer_turning_completed_moves_the_widget_to_the_next_offer()
    {
        using var game = new OfferGame();
        game.PutOffer("a", "LOCKED", timestamp: OfferGame.At(1));
        game.PutOffer("b", "LOCKED", timestamp: OfferGame.At(2));
        var widget = game.OpenHome();
        Assert.Equal("a", widget.CurrentOfferId);
        game.SetStatus("a", "COMPLETED");
        // The new id and the completed count are awaited together, so the test does not depend on
        // which of them is updated first.
        Assert.True(game.Rig.RunUntil(() => widget.CurrentOfferId == "b" && widget.completedCountText!.Value == "1"), string.Join("\n", game.Messages));
        Assert.Contains("[MegaOffer] Current offer completed. Moving to next.", game.Messages);
    }

    [Fact]
    public void A_deleted_offer_gives_way_to_the_next_open_one_and_the_last_one_deleted_leaves_no_offer()
    {
        using var game = new OfferGame();
        game.PutOffer("a", "LOCKED", timestamp: OfferGame.At(1));
        game.PutOffer("b", "LOCKED", timestamp: OfferGame.At(2));
        var widget = game.OpenHome();
        Assert.Equal("a", widget.CurrentOfferId);
        // Deletes as the operator, behind the game's back, so the widget can learn of it only
        // through what it listens to.
        void Delete(string id) => game.Rig.Operator(admin => admin.DeleteDocumentAsync(game.OfferPath(id)));
        Delete("a");
        Assert.True(game.Rig.RunUntil(() => widget.CurrentOfferId == "b" && widget.sliderGO!.ActiveSelf), string.Join("\n", game.Messages));
        Assert.Contains("[MegaOffer] Offer document deleted.", game.Messages);
        Delete("b");
        // Both the plate and the id are awaited: an id left behind would tie the widget to a
        // document that no longer exists.
        Assert.True(game.Rig.RunUntil(() => widget.noOfferText!.GameObject.ActiveSelf && widget.CurrentOfferId == ""), string.Join("\n", game.Messages));
        Assert.False(widget.sliderGO!.ActiveSelf || widget.claimButtonGO!.ActiveSelf);
    }

    /// <summary>
    /// Brings the widget to the point where a press may unlock: one LOCKED offer of 50 and exactly
    /// 50 gems. It waits for the gems as well as the button. The backend's own functions are still
    /// in place on return, so a test that wants scripted answers calls ScriptFunctions afterwards
    /// and before the press.
    /// </summary>
    private static MegaOfferManager ReadyToUnlock(OfferGame game)
    {
        game.PutOffer("a", "LOCKED", fees: 50, timestamp: OfferGame.At(1));
        game.Grant(0, 50);
        return game.OpenHome(w => w.UserGems == 50 && w.claimButtonGO!.ActiveSelf);
    }

    [Fact]
    public void Without_usage_access_the_claim_button_opens_the_settings_and_unlocks_nothing_until_access_is_given()
    {
        using var game = new OfferGame();
        var widget = ReadyToUnlock(game);
        var functions = game.ScriptFunctions();
        bool granted = false;
        int settingsOpened = 0;
        // The tracker is swapped while the home screen is already open, so the press must use the
        // service registered at that moment. Both lambdas work on the locals above, which lets the
        // test grant access later without another swap.
        game.Rig.Runtime.Services.Set<IInstallTracker>(new PermissionScript(game.Tracker, () => granted, () => settingsOpened++));

        game.Press(widget.OnClaimButtonPressed);
        Assert.Equal(1, settingsOpened);
        Assert.Contains("[MegaOffer] Claim button pressed, but app usage permission not granted.", game.Messages);
        // Given time to read the offer and call the server, it does neither.
        Assert.False(game.Rig.RunUntil(() => functions.Calls.Count > 0 || OfferGame.ToastShown() is not null, 0.5));
        // A press refused for want of access must not start the lock that follows an unlock
        // attempt, or the player would come back from the settings to a dead button.
        Assert.True(widget.claimButton!.Interactable);

        // Back from the settings with access given, the next press unlocks, and only that press.
        granted = true;
        game.Press(widget.OnClaimButtonPressed);
        Assert.True(game.Rig.RunUntilInRealTime(() => game.Rig.Runtime.ActiveScene.Name == "MegaOffer"), string.Join("\n", game.Messages));
        // The list covers both presses, so a single entry shows that the first one called nothing.
        Assert.Equal([("megaOffer_unlock", "a")], functions.Calls);
        Assert.Equal(1, settingsOpened);
    }

    // The race and the wait after it keep one clock, the game's unscaled one: a game whose time is paused (as
    // while an ad plays) still gives up on a silent server at 10 s and lets the player try again at 13 s.
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void An_unlock_answered_after_11_seconds_times_out_at_10_re_enables_at_13_and_the_late_answer_is_ignored(float timeScale)
    {
        using var game = new OfferGame();
        var widget = ReadyToUnlock(game);
        game.Rig.Runtime.Time.TimeScale = timeScale;
        var functions = game.ScriptFunctions();
        // This task stays open until the test completes it, which plays a server that has taken
        // the call but does not answer.
        var late = new TaskCompletionSource<object?>();
        functions.Answer = (_, _) => late.Task;
        var host = game.Rig.Host;

        game.Press(widget.OnClaimButtonPressed);
        Assert.True(game.Rig.RunUntil(() => functions.Calls.Count == 1));
        // The clock is read once the call has been recorded, so the 10 s and 13 s below are
        // measured from the call and not from the opening of the scene.
        float pressed = game.Rig.Runtime.Time.RealtimeSinceStartup;
        Assert.Equal(("megaOffer_unlock", "a"), functions.Calls[0]);
        Assert.Equal("Unlocking the offer!", OfferGame.ToastShown());
        Assert.False(widget.claimButton!.Interactable);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), widget.claimButtonImage!.Color);

        float Since() => game.Rig.Runtime.Time.RealtimeSinceStartup - pressed;
        host.RunSeconds(9.9f);
        Assert.DoesNotContain("[MegaOffer] Timeout after 10s", game.Messages);
        Assert.True(host.RunUntil(() => game.Messages.Contains("[MegaOffer] Timeout after 10s"), 30));
        // Time moves in whole frames, so the timeout lands on the first frame at or after 10 s;
        // the 0.05 s above it leaves room for that.
        Assert.InRange(Since(), 10f, 10.05f);
        Assert.Equal("Server timeout. Try again", OfferGame.ToastShown());

        host.RunSeconds(1f);
        // The server answers at 11 s; nobody listens to the answer any more.
        late.SetResult(new Dictionary<string, object?> { ["status"] = "SUCCESS" });
        host.Step(3);
        // The late SUCCESS may neither open the reward screen nor cut the wait short: the button
        // is still locked here, at about 11 s.
        Assert.False(widget.claimButton.Interactable);
        Assert.True(host.RunUntil(() => widget.claimButton.Interactable, 400));
        // The 10 s timeout and the 3 s wait after it add up to 13.
        Assert.InRange(Since(), 13f, 13.05f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), widget.claimButtonImage.Color);
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
        Assert.DoesNotContain(game.Messages, m => m.Contains("Unlock successful"));
    }

    [Fact]
    public void The_unlock_outcomes_each_end_as_the_player_should_see_them()
    {
        // The answers fall into three groups: one that is no dictionary is an unexpected format,
        // even if it says SUCCESS; a dictionary without a status fails with its reason, or with
        // Unknown when it has none; and a thrown exception is logged with its type and text.
        var cases = new (Func<Task<object?>> Answer, string Log, string? Toast)[]
        {
            (() => Task.FromResult<object?>(new List<object?> { "SUCCESS" }), "[MegaOffer] Unexpected unlock response format.", "Unexpected response"),
            (() => Task.FromResult<object?>("SUCCESS"), "[MegaOffer] Unexpected unlock response format.", "Unexpected response"),
            (() => Task.FromResult<object?>(new Dictionary<string, object?> { ["reason"] = "NOT_ENOUGH_GEMS" }), "[MegaOffer] Unlock failed: NOT_ENOUGH_GEMS", "Failed to unlock. Try again"),
            (() => Task.FromResult<object?>(new Dictionary<string, object?>()), "[MegaOffer] Unlock failed: Unknown", "Failed to unlock. Try again"),
            (() => Task.FromException<object?>(new InvalidOperationException("boom")), "[MegaOffer] Unlock function failed: System.InvalidOperationException: boom", "Failed to unlock. Try again"),
        };
        // Each case gets its own game, so that the toast, log and locked button of one cannot pass
        // for the result of the next.
        foreach (var (answer, log, toast) in cases)
        {
            using var game = new OfferGame();
            var widget = ReadyToUnlock(game);
            game.ScriptFunctions().Answer = (_, _) => answer();
            game.Press(widget.OnClaimButtonPressed);
            // Compared by its start, because the logged exception may go on with a stack trace
            // after the text given in the case.
            Assert.True(game.Rig.RunUntil(() => game.Messages.Any(m => m.StartsWith(log, StringComparison.Ordinal))), log + "\n" + string.Join("\n", game.Messages));
            Assert.Equal(toast, OfferGame.ToastShown());
            Assert.False(widget.claimButton!.Interactable);
            // The button stays locked for 3 s after a failure of whichever kind; 3.1 s steps just
            // past that.
            game.Rig.Host.RunSeconds(3.1f);
            Assert.True(widget.claimButton.Interactable, log);
            Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
        }
    }

    [Fact]
    public void A_real_unlock_spends_the_fee_and_opens_the_reward_screen_for_the_offer()
    {
        using var game = new OfferGame();
        var widget = ReadyToUnlock(game);
        game.Press(widget.OnClaimButtonPressed);
        Assert.True(game.Rig.RunUntilInRealTime(() => game.Rig.Runtime.ActiveScene.Name == "MegaOffer"), string.Join("\n", game.Messages));
        Assert.Equal("a", MegaOfferState.ActiveOfferId);
        // Read back from the backend as the operator, so it shows that the server moved the offer
        // from LOCKED to PENDING and not merely that the scene changed.
        Assert.Equal("PENDING", game.StoredStatus("a"));
        Assert.Contains("[MegaOffer] Unlock successful. Navigating to MegaOfferScene.", game.Messages);
    }
}

/// <summary>The desktop's tracker, but with usage access as the test says and a settings page that only counts.</summary>
internal sealed class PermissionScript(IInstallTracker inner, Func<bool> granted, Action opened) : IInstallTracker
{
    /// <summary>
    /// The tracking members pass straight through, so OfferGame.Tracker still holds the real state
    /// while this one is registered.
    /// </summary>
    public void Initialize() => inner.Initialize();

    public void StartTracking() => inner.StartTracking();

    public void ResetTracking() => inner.ResetTracking();

    public bool IsTrackingStarted() => inner.IsTrackingStarted();

    public string? ValidateInstall() => inner.ValidateInstall();

    /// <summary>
    /// Asks the test anew at each call, so access can change between two presses.
    /// </summary>
    public bool CheckPermissionStatus() => granted();

    /// <summary>
    /// Reports success without opening anything; the callback is how the test learns that the
    /// settings were asked for.
    /// </summary>
    public bool OpenAppUsageSettings()
    {
        opened();
        return true;
    }
}
