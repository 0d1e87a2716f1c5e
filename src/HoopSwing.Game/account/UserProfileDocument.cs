/*
 * Fixes where a player's profile is stored and what a new one holds. Sign-in looks the document up
 * through Reference and writes CreationFields only when it is missing, so a returning player's
 * coins and level are not set back to zero.
 */
using HoopSwing.Cloud;

namespace HoopSwing.Game.Account;

/// <summary>The player's profile document: "users"/{uid}, written once at sign-up with exactly these fields.</summary>
public static class UserProfileDocument
{
    public const string Collection = "users";

    /// <summary>The creation fields, in the order the creating write lists them.</summary>
    public static readonly IReadOnlyList<string> CreationFieldNames =
    [
        "coins", "gems", "level", "ratingDone", "timeJoining", "tokenFCM", "userAndroidId", "userCountry",
        "userEmail", "userId", "userName", "userPhotoURL", "utmAvailable", "utmSource",
    ];

    public static DocumentReference Reference(CloudClient cloud, string uid) =>
        cloud.Firestore.Collection(Collection).Document(uid);

    /// <summary>
    /// SpecifyKind relabels the time without shifting it, so joinedUtc must already be UTC: a local
    /// 14:00 would be stored as 14:00 UTC. Each call builds a new dictionary, which lets sign-in
    /// replace tokenFCM before writing.
    /// </summary>
    public static Dictionary<string, object?> CreationFields(CloudUser user, string deviceId, DateTime joinedUtc, string tokenFCM) => new()
    {
        ["coins"] = 0,
        ["gems"] = 0,
        ["level"] = 0,
        ["ratingDone"] = false,
        ["timeJoining"] = Timestamp.FromDateTime(DateTime.SpecifyKind(joinedUtc, DateTimeKind.Utc)),
        ["tokenFCM"] = tokenFCM,
        ["userAndroidId"] = deviceId,
        ["userCountry"] = "",
        ["userEmail"] = user.Email,
        ["userId"] = user.UserId,
        ["userName"] = user.DisplayName,
        ["userPhotoURL"] = user.PhotoUrl?.ToString() ?? "",
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };
}
