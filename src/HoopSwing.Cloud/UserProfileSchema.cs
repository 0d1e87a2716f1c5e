namespace HoopSwing.Cloud;

/// <summary>One field of the player's profile document and the type the cloud keeps it as.</summary>
public sealed record ProfileField(string Name, Type Type);

/// <summary>
/// The player's profile document, "users"/{uid}: its fields, declared once for the game that writes it and the
/// backend rules that check what the game writes, so the two cannot drift apart.
/// </summary>
public static class UserProfileSchema
{
    public const string Collection = "users";

    /// <summary>The fields a new profile holds, exactly these and in the order the creating write lists them.</summary>
    public static readonly IReadOnlyList<ProfileField> CreationFields =
    [
        new("coins", typeof(long)),
        new("gems", typeof(long)),
        new("level", typeof(long)),
        new("ratingDone", typeof(bool)),
        new("timeJoining", typeof(Timestamp)),
        new("tokenFCM", typeof(string)),
        new("userAndroidId", typeof(string)),
        new("userCountry", typeof(string)),
        new("userEmail", typeof(string)),
        new("userId", typeof(string)),
        new("userName", typeof(string)),
        new("userPhotoURL", typeof(string)),
        new("utmAvailable", typeof(bool)),
        new("utmSource", typeof(string)),
    ];

    /// <summary>The only fields the game itself changes after creation; everything else is the server's.</summary>
    public static readonly IReadOnlyList<string> UpdatableFields = ["tokenFCM", "userGoogleAdId"];

    /// <summary>
    /// A new account's profile: balances and level at 0, the device that creates it, and the account's e-mail,
    /// name and photo exactly as the identity service reported them.
    /// </summary>
    public static Dictionary<string, object?> NewDocument(CloudUser user, string deviceId, DateTime joinedUtc, string tokenFCM) => new()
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
        ["userPhotoURL"] = user.PhotoUrlText,
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };
}
