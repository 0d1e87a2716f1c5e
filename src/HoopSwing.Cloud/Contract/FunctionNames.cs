namespace HoopSwing.Cloud.Contract;

/// <summary>
/// The callable server functions by name, and the texts of their answers. Every answer is a map with
/// <see cref="FunctionAnswers.Status"/>: <see cref="FunctionAnswers.Success"/> with the function's own keys, or
/// <see cref="FunctionAnswers.Failed"/> with a <see cref="FunctionAnswers.Reason"/> from <see cref="FailureReasons"/>.
/// </summary>
public static class FunctionNames
{
    /// <summary>Once per start: records the sign-in, pays the day's bonus and makes sure an offer is open.</summary>
    public const string RequestAuth = "requestAuth";

    /// <summary>Pays an offer's fee in gems and opens it ("offerId" in the payload).</summary>
    public const string MegaOfferUnlock = "megaOffer_unlock";

    /// <summary>Grants an open offer's reward in coins and completes it ("offerId" in the payload).</summary>
    public const string MegaOfferClaim = "megaOffer_claim";

    public static readonly IReadOnlyList<string> Names = [RequestAuth, MegaOfferUnlock, MegaOfferClaim];
}

/// <summary>The keys and status texts of a function's answer, and the payload key the offer functions read.</summary>
public static class FunctionAnswers
{
    public const string Status = "status";
    public const string Reason = "reason";
    public const string Success = "SUCCESS";
    public const string Failed = "FAILED";

    /// <summary>The offer a payload names, and the offer an answer is about.</summary>
    public const string OfferId = "offerId";

    /// <summary>
    /// The id a client gives one claim and every retry of it, so a retry after a lost answer gets the first answer
    /// instead of a refusal of the claim it already made. Optional: a claim without one is answered as before.
    /// </summary>
    public const string RequestId = "requestId";

    public const string DailyBonusGems = "dailyBonusGems";
    public const string OfferCreated = "offerCreated";
    public const string GemsSpent = "gemsSpent";
    public const string CoinsGranted = "coinsGranted";
    public const string NextOfferId = "nextOfferId";
}

/// <summary>Why a function answered <see cref="FunctionAnswers.Failed"/>.</summary>
public static class FailureReasons
{
    public const string ProfileNotFound = "PROFILE_NOT_FOUND";
    public const string MissingOfferId = "MISSING_OFFER_ID";
    public const string InvalidOfferId = "INVALID_OFFER_ID";
    public const string NotFound = "NOT_FOUND";
    public const string InvalidOffer = "INVALID_OFFER";
    public const string AlreadyCompleted = "ALREADY_COMPLETED";
    public const string AlreadyClaimed = "ALREADY_CLAIMED";
    public const string NotUnlocked = "NOT_UNLOCKED";
    public const string NotEnoughGems = "NOT_ENOUGH_GEMS";
    public const string BalanceOutOfRange = "BALANCE_OUT_OF_RANGE";
    public const string InvalidRequestId = "INVALID_REQUEST_ID";
}
