using HoopSwing.Engine;
using HoopSwing.Game.Offers;

namespace HoopSwing.Game.Tests.Offers;

/// <summary>A claim whose answer is lost after the backend paid it: tapping again hears the first answer, once paid.</summary>
public sealed class LostClaimAnswerTests
{
    [Fact]
    public void Tapping_again_after_a_lost_answer_reads_success_and_the_reward_is_paid_once()
    {
        using var game = new OfferGame();
        game.PutOffer("p", "PENDING", reward: 500, timestamp: OfferGame.At(1));
        MegaOfferState.ActiveOfferId = "p";
        var screen = game.OpenRewardScreen();
        Assert.True(game.Rig.RunUntil(() => screen.CurrentOfferId == "p"));
        screen.claimSuccessPopup!.SetActive(true);

        game.Rig.Faults.LoseNextAnswerOf.Add("megaOffer_claim");
        game.Press(screen.OnTapToCollectPressed);
        Assert.True(game.Rig.RunUntil(() => screen.tapToCollectButton!.ActiveSelf), string.Join("\n", game.Messages));
        Assert.Contains(game.Messages, m => m.StartsWith("[MegaOfferRewardUI] Claim failed: ", StringComparison.Ordinal));
        // The backend had committed before the answer was lost.
        Assert.Equal("COMPLETED", game.StoredStatus("p"));

        game.Press(screen.OnTapToCollectPressed);
        Assert.True(game.Rig.RunUntil(() => game.Rig.Runtime.ActiveScene.Name == "StartScene"), string.Join("\n", game.Messages));
        Assert.Contains("[MegaOfferRewardUI] Claim successful.", game.Messages);
        Assert.DoesNotContain(game.Messages, m => m.Contains("ALREADY_CLAIMED", StringComparison.Ordinal));
        var coins = game.Rig.Operator(admin => admin.LedgerAsync(OfferGame.Email)).Where(e => e.Field == "coins").ToList();
        Assert.Equal(500, Assert.Single(coins).Delta);
        // The next offer's claim is a claim of its own.
        Assert.False(Prefs.HasKey(MegaOfferRewardUI.ClaimRequestKey));
    }
}
