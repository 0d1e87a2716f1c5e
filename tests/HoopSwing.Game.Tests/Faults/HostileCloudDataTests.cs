/*
 * Feeds malformed offers, profiles and function answers to the home screen's offer widget and
 * checks that it stays usable. The two theories write raw documents through the operator's admin
 * access before the home screen opens, so the bad data arrives through the ordinary listeners. The
 * last test opens a healthy home screen first and then replaces the backend's function answers.
 * Each case ends by checking that the start scene is still active and that no unhandled exception
 * was logged.
 */
using HoopSwing.Cloud.Backend;
using HoopSwing.Engine;
using HoopSwing.Game.Offers;
using HoopSwing.Game.Tests.Offers;

namespace HoopSwing.Game.Tests.Faults;

/// <summary>
/// Documents and answers that no well-behaved backend sends, put where the home screen reads them: the game keeps
/// running, shows a state the player can act on, and never takes a bad field for a number it is not.
/// </summary>
public sealed class HostileCloudDataTests
{
    /// <summary>
    /// 200,000 characters, reused as a reward, a timestamp, a name and a failure reason.
    /// </summary>
    private static readonly string Huge = new('x', 200_000);

    /// <summary>
    /// The widget has 10 gems, so "claim" means that the fee did not count as a number above 10.
    /// Text "50" is not parsed, or the slider would read "10 / 50", and 49.5 is not rounded. The
    /// 32-bit top is a valid fee and shows in full, while 1L &lt;&lt; 40 is not cut down to 32 bits
    /// or clamped. The later rows keep a good fee of 20 and spoil another field, which must not
    /// disturb the slider.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> Offers => new()
    {
        // what, the offer's fields, what the widget shows with 10 gems: slider text, or "claim"
        { "fees as text", new() { ["status"] = "LOCKED", ["fees"] = "50", ["timestamp"] = OfferGame.At(1) }, "claim" },
        { "fees past 32 bits", new() { ["status"] = "LOCKED", ["fees"] = 1L << 40, ["timestamp"] = OfferGame.At(1) }, "claim" },
        { "fees at the 64-bit top", new() { ["status"] = "LOCKED", ["fees"] = long.MaxValue, ["timestamp"] = OfferGame.At(1) }, "claim" },
        { "negative fees", new() { ["status"] = "LOCKED", ["fees"] = -5L, ["timestamp"] = OfferGame.At(1) }, "claim" },
        { "fees at the 32-bit top", new() { ["status"] = "LOCKED", ["fees"] = (long)int.MaxValue, ["timestamp"] = OfferGame.At(1) }, "10 / 2147483647" },
        { "fees as a fraction", new() { ["status"] = "LOCKED", ["fees"] = 49.5, ["timestamp"] = OfferGame.At(1) }, "claim" },
        { "fees as a map", new() { ["status"] = "LOCKED", ["fees"] = new Dictionary<string, object?> { ["n"] = 5L }, ["timestamp"] = OfferGame.At(1) }, "claim" },
        { "a huge reward text", new() { ["status"] = "LOCKED", ["fees"] = 20L, ["rewardAmount"] = Huge, ["timestamp"] = OfferGame.At(1) }, "10 / 20" },
        { "a huge timestamp text", new() { ["status"] = "LOCKED", ["fees"] = 20L, ["timestamp"] = Huge }, "10 / 20" },
        { "a timestamp list", new() { ["status"] = "LOCKED", ["fees"] = 20L, ["timestamp"] = new List<object?> { 1L, 2L } }, "10 / 20" },
        { "a null timestamp", new() { ["status"] = "LOCKED", ["fees"] = 20L, ["timestamp"] = null }, "10 / 20" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_hostile_offer_document_leaves_the_widget_in_a_state_the_player_can_use(string what, Dictionary<string, object?> fields, string shown)
    {
        using var game = new OfferGame();
        // The document is written as raw fields because the cases need types that a well-formed
        // offer would not have.
        game.Rig.Operator(admin => admin.SetDocumentAsync(game.OfferPath("a"), fields));
        game.Grant(0, 10);
        // Waits for the gems, the offer and one of the two displays; which display is right is
        // checked separately below.
        var widget = game.OpenHome(w => w.UserGems == 10 && w.CurrentOfferId == "a" && (w.sliderGO!.ActiveSelf || w.claimButtonGO!.ActiveSelf));
        // The gems and the offer arrive on their own listeners: the widget may show one frame of the older pair.
        if (shown == "claim") Assert.True(game.Rig.RunUntil(() => widget.claimButtonGO!.ActiveSelf), what);
        else Assert.True(game.Rig.RunUntil(() => widget.sliderText!.Value == shown), $"{what}: shows \"{widget.sliderText!.Value}\"");
        // A few more frames give a late exception the chance to reach the log before it is
        // searched.
        game.Rig.Host.Step(5);
        Assert.DoesNotContain(game.Messages, m => m.Contains("Unhandled exception"));
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
    }

    /// <summary>
    /// Each row must contain a "gems" entry, because the test looks it up by key to work out the
    /// expected count.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>> Profiles => new()
    {
        { "gems as text", new() { ["gems"] = "9999", ["coins"] = 5L } },
        { "gems past 32 bits", new() { ["gems"] = 1L << 40, ["coins"] = 5L } },
        { "negative balances", new() { ["gems"] = -7L, ["coins"] = -1L } },
        { "balances as fractions", new() { ["gems"] = 1.5, ["coins"] = double.NaN } },
        { "balances as maps", new() { ["gems"] = new Dictionary<string, object?>(), ["coins"] = new List<object?>() } },
        { "a huge name", new() { ["gems"] = 3L, ["coins"] = 5L, ["userName"] = Huge } },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_hostile_profile_keeps_the_home_screen_running_and_the_widget_reads_no_gems_it_does_not_have(string what, Dictionary<string, object?> overwrite)
    {
        using var game = new OfferGame();
        game.PutOffer("a", "LOCKED", fees: 50, timestamp: OfferGame.At(1));
        game.Rig.Operator(async admin =>
        {
            // The stored profile is copied and only the listed fields are replaced, so the rest of
            // the user's data stays as it was and the test concerns the bad fields alone.
            var profile = new Dictionary<string, object?>((await admin.GetDocumentAsync("users/" + game.User.UserId))!);
            foreach (var (k, v) in overwrite) profile[k] = v;
            await admin.SetDocumentAsync("users/" + game.User.UserId, profile);
        });
        // The wait leaves the gem count out, since it differs by row and may arrive later than the
        // offer.
        var widget = game.OpenHome(w => w.CurrentOfferId == "a" && (w.sliderGO!.ActiveSelf || w.claimButtonGO!.ActiveSelf));
        // Only a 32-bit count of gems is a count; anything else reads as none, so 50 are still wanted.
        int expected = overwrite["gems"] is long g and >= int.MinValue and <= int.MaxValue ? (int)g : 0;
        // The result is ignored on purpose: if the count never arrives, the Equal below fails and
        // reports both numbers. Text "9999", 1.5, a map and 1L << 40 all expect 0, while 3 and -7
        // are whole 32-bit numbers and are expected unchanged.
        game.Rig.RunUntilInRealTime(() => widget.UserGems == expected);
        // Ten more frames show that the count stays put and is not just passing through the
        // expected value.
        game.Rig.Host.Step(10);
        Assert.Equal(expected, widget.UserGems);
        // The highest expected count is 3, below the fee of 50, so the slider must show in each
        // case.
        Assert.True(widget.sliderGO!.ActiveSelf, what);
        Assert.DoesNotContain(game.Messages, m => m.Contains("Unhandled exception"));
        Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Unlock_answers_of_further_shapes_each_end_in_a_toast_and_a_button_that_comes_back()
    {
        // Answers are kept as functions, so each task is made when the game calls. A lowercase
        // "success" is among the failures: the status is compared with its case.
        var answers = new (string What, Func<Task<object?>> Answer)[]
        {
            ("null", () => Task.FromResult<object?>(null)),
            ("a number", () => Task.FromResult<object?>(42L)),
            ("a status that is a number", () => Task.FromResult<object?>(new Dictionary<string, object?> { ["status"] = 1L })),
            ("a status of null", () => Task.FromResult<object?>(new Dictionary<string, object?> { ["status"] = null })),
            ("a status in the wrong case", () => Task.FromResult<object?>(new Dictionary<string, object?> { ["status"] = "success" })),
            ("a huge reason", () => Task.FromResult<object?>(new Dictionary<string, object?> { ["status"] = "FAILED", ["reason"] = Huge })),
            ("a reason that is a map", () => Task.FromResult<object?>(new Dictionary<string, object?> { ["reason"] = new Dictionary<string, object?> { ["x"] = 1L } })),
            ("a cancelled call", () => Task.FromCanceled<object?>(new CancellationToken(true))),
        };
        foreach (var (what, answer) in answers)
        {
            // A new game for each answer keeps a toast, a balance or a scripted function from
            // carrying over to the next one.
            using var game = new OfferGame();
            game.PutOffer("a", "LOCKED", fees: 50, timestamp: OfferGame.At(1));
            game.Grant(0, 50);
            var widget = game.OpenHome(w => w.UserGems == 50 && w.claimButtonGO!.ActiveSelf);
            // The script is installed after the home screen is ready and ignores its arguments, so
            // whatever function the press calls gets this answer.
            game.ScriptFunctions().Answer = (_, _) => answer();
            game.Press(widget.OnClaimButtonPressed);
            // Any toast will do, since the wording may differ by answer; the label and the last
            // messages tell which case failed.
            Assert.True(game.Rig.RunUntil(() => OfferGame.ToastShown() is not null), what + "\n" + string.Join("\n", game.Messages.TakeLast(10)));
            game.Rig.Host.RunSeconds(3.1f);
            // The button has to be usable again 3.1 s later, and the scene unchanged: none of
            // these answers may pass for a successful unlock.
            Assert.True(widget.claimButton!.Interactable, what);
            Assert.Equal("StartScene", game.Rig.Runtime.ActiveScene.Name);
            Assert.DoesNotContain(game.Messages, m => m.Contains("Unhandled exception"));
        }
    }
}
