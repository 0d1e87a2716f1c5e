namespace HoopSwing.Game.Offers;

/// <summary>
/// The offer the reward screen works on, written by the home widget right before it opens that screen. It lives
/// for the whole run of the app and keeps its last value; the reward screen falls back to the active-offer rule
/// when it is empty.
/// </summary>
public static class MegaOfferState
{
    public static string? ActiveOfferId;
}
