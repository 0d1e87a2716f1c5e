namespace HoopSwing.Cloud;

/// <summary>The documents and collections the game, the backend and the operator tool share, named in one place.</summary>
public static class Paths
{
    public const string Users = UserProfileSchema.Collection;
    public const string MegaOffers = "megaOffers";
    public const string AppEssentialsCollection = "appEssentials";
    public const string AppEssentialsId = "details";
    public const string AppEssentials = AppEssentialsCollection + "/" + AppEssentialsId;

    /// <summary>users/{uid}</summary>
    public static string User(string uid) => Users + "/" + uid;

    /// <summary>users/{uid}/megaOffers</summary>
    public static string OffersOf(string uid) => User(uid) + "/" + MegaOffers;

    /// <summary>users/{uid}/megaOffers/{offerId}</summary>
    public static string Offer(string uid, string offerId) => OffersOf(uid) + "/" + offerId;
}
