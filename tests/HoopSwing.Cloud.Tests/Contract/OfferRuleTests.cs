/*
 * Checks three decisions of OfferRule: which offer a player works on, and whether an unlock or a
 * claim goes ahead. Each theory takes its rows from the static table just above it, builds the
 * input from the row and compares the answer with the row's last columns. The first column is a
 * label that reaches only the failure message. Nothing is stored between rows, so a new case needs
 * only a new row.
 */
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests.Contract;

public sealed class OfferRuleTests
{
    private sealed record Offer(string Id, string? Status, DateTime Time);

    private static readonly DateTime T0 = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string, string[], string?> Choices => new()
    {
        // what, offers as "id:status:minutes" in query order, the one chosen
        { "nothing", [], null },
        { "the oldest pending one before any locked one", ["a:LOCKED:0", "b:PENDING:5", "c:PENDING:3"], "c" },
        { "else the oldest locked one", ["a:LOCKED:9", "b:LOCKED:2", "c:COMPLETED:0"], "b" },
        { "equal times keep the query's order", ["a:LOCKED:1", "b:LOCKED:1"], "a" },
        { "an offer without a readable time comes last", ["a:LOCKED:max", "b:LOCKED:7"], "b" },
        { "no status and an unknown status are never chosen", ["a:-:0", "b:EXPIRED:0", "c:COMPLETED:0"], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_offer_a_player_works_on(string what, string[] offers, string? chosen)
    {
        // "b:PENDING:5" becomes id b, status PENDING and a time five minutes after T0. A "-" gives
        // a null status, and "max" gives DateTime.MaxValue, which sorts after every time built
        // from T0. The list keeps the row's order, which the equal-times row depends on.
        var list = offers.Select(o => o.Split(':')).Select(p => new Offer(p[0], p[1] == "-" ? null : p[1],
            p[2] == "max" ? DateTime.MaxValue : T0.AddMinutes(int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        var pick = OfferRule.Choose(list, o => o.Status, o => o.Time);
        // When nothing is chosen, pick is null and so is its id, which matches a null in the row.
        Assert.True(chosen == pick?.Id, $"{what}: expected {chosen ?? "none"}, got {pick?.Id ?? "none"}");
        // What can be chosen is exactly what is open.
        Assert.Equal(pick is not null, list.Any(o => OfferRule.IsOpen(o.Status)));
    }

    /// <summary>
    /// An offer that is already PENDING gives false with a null refusal: there is nothing to do,
    /// yet it is no error. The fee may be 0 but not -1 or missing.
    /// </summary>
    public static TheoryData<string, string?, long?, bool, string?> Unlocks => new()
    {
        // what, status, fee, go ahead, refusal
        { "a locked offer", "LOCKED", 50, true, null },
        { "a free one", "LOCKED", 0, true, null },
        { "already unlocked", "PENDING", 50, false, null },
        { "completed", "COMPLETED", 50, false, FailureReasons.AlreadyCompleted },
        { "a negative fee", "LOCKED", -1, false, FailureReasons.InvalidOffer },
        { "no fee", "LOCKED", null, false, FailureReasons.InvalidOffer },
        { "an unknown status", "EXPIRED", 50, false, FailureReasons.InvalidOffer },
        { "no status", null, 50, false, FailureReasons.InvalidOffer },
    };

    /// <summary>
    /// The step is compared by value, so one check covers both the go-ahead and the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unlocks))]
    public void What_an_unlock_comes_to(string what, string? status, long? fees, bool proceed, string? refusal) =>
        Assert.True(new OfferStep(proceed, refusal) == OfferRule.Unlock(status, fees), what);

    /// <summary>
    /// The statuses swap roles compared with an unlock: PENDING goes ahead here, while LOCKED is
    /// refused with a reason.
    /// </summary>
    public static TheoryData<string, string?, long?, bool, string?> Claims => new()
    {
        { "an unlocked offer", "PENDING", 500, true, null },
        { "still locked", "LOCKED", 500, false, FailureReasons.NotUnlocked },
        { "claimed before", "COMPLETED", 500, false, FailureReasons.AlreadyClaimed },
        { "a negative reward", "PENDING", -5, false, FailureReasons.InvalidOffer },
        { "no reward", "PENDING", null, false, FailureReasons.InvalidOffer },
        { "an unknown status", "EXPIRED", 500, false, FailureReasons.InvalidOffer },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void What_a_claim_comes_to(string what, string? status, long? reward, bool proceed, string? refusal) =>
        Assert.True(new OfferStep(proceed, refusal) == OfferRule.Claim(status, reward), what);
}
