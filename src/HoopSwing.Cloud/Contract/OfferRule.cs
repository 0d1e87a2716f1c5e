namespace HoopSwing.Cloud.Contract;

/// <summary>
/// The offer documents under a player's profile (users/{uid}/megaOffers) and the one rule about them that the game
/// and the backend both follow: an offer is open while it is "LOCKED" or "PENDING", and the one a player works on
/// is the oldest "PENDING" offer, else the oldest "LOCKED" one. Each side reads the documents its own way and hands
/// over status, fee and time.
/// </summary>
public static class OfferRule
{
    public const string Locked = "LOCKED";
    public const string Pending = "PENDING";
    public const string Completed = "COMPLETED";

    public static readonly IReadOnlyList<string> Statuses = [Locked, Pending, Completed];

    public const string StatusField = "status";
    public const string FeesField = "fees";
    public const string RewardField = "rewardAmount";
    public const string TimestampField = "timestamp";

    /// <summary>The query for the offers that may be open (a document without a status is not among them).</summary>
    public static QueryFilter NotCompleted => new(StatusField, FilterOp.NotEqual, Completed);

    public static QueryFilter IsCompleted => new(StatusField, FilterOp.Equal, Completed);

    /// <summary>Whether an offer of this status can still be worked on; any other status is finished or damaged.</summary>
    public static bool IsOpen(string? status) => status is Locked or Pending;

    /// <summary>
    /// The offer the player works on among <paramref name="offers"/> (in query order), or null. Offers of equal
    /// time keep their order; a caller gives an offer without a readable time <see cref="DateTime.MaxValue"/>, so
    /// it comes last.
    /// </summary>
    public static T? Choose<T>(IReadOnlyList<T> offers, Func<T, string?> status, Func<T, DateTime> time) where T : class =>
        Oldest(offers, Pending, status, time) ?? Oldest(offers, Locked, status, time);

    // OrderBy is a stable sort: offers of equal time stay in the order the query returned them.
    private static T? Oldest<T>(IReadOnlyList<T> offers, string wanted, Func<T, string?> status, Func<T, DateTime> time) where T : class =>
        offers.Where(o => status(o) == wanted).Select(o => (Offer: o, Time: time(o))).OrderBy(x => x.Time).Select(x => x.Offer).FirstOrDefault();

    /// <summary>What unlocking an offer of this status and fee comes to, before the player's gems are looked at.</summary>
    public static OfferStep Unlock(string? status, long? fees) => status switch
    {
        Completed => OfferStep.Refused(FailureReasons.AlreadyCompleted),
        Pending => OfferStep.AlreadyDone,
        Locked when fees is >= 0 => OfferStep.Go,
        _ => OfferStep.Refused(FailureReasons.InvalidOffer),
    };

    /// <summary>What claiming an offer of this status and reward comes to.</summary>
    public static OfferStep Claim(string? status, long? reward) => status switch
    {
        Completed => OfferStep.Refused(FailureReasons.AlreadyClaimed),
        Locked => OfferStep.Refused(FailureReasons.NotUnlocked),
        Pending when reward is >= 0 => OfferStep.Go,
        _ => OfferStep.Refused(FailureReasons.InvalidOffer),
    };
}

/// <summary>The answer of the rule to an unlock or a claim: go ahead, nothing left to do, or refused with a reason.</summary>
public readonly record struct OfferStep(bool Proceed, string? Refusal)
{
    public static OfferStep Go => new(true, null);
    public static OfferStep AlreadyDone => new(false, null);
    public static OfferStep Refused(string reason) => new(false, reason);
}
