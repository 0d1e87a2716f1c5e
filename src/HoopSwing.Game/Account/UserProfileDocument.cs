using HoopSwing.Cloud;

namespace HoopSwing.Game.Account;

/// <summary>
/// The player's profile document: "users"/{uid}, written once at sign-up with exactly these fields. The fields
/// themselves are declared with the cloud's rules, which check this very write.
/// </summary>
public static class UserProfileDocument
{
    public const string Collection = UserProfileSchema.Collection;

    /// <summary>The creation fields, in the order the creating write lists them.</summary>
    public static readonly IReadOnlyList<string> CreationFieldNames = [.. UserProfileSchema.CreationFields.Select(f => f.Name)];

    public static DocumentReference Reference(CloudClient cloud, string uid) =>
        cloud.Firestore.Collection(Collection).Document(uid);

    public static Dictionary<string, object?> CreationFields(CloudUser user, string deviceId, DateTime joinedUtc, string tokenFCM) =>
        UserProfileSchema.NewDocument(user, deviceId, joinedUtc, tokenFCM);
}
