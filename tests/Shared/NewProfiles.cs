using HoopSwing.Cloud;

namespace HoopSwing.Tests.Shared;

/// <summary>The profile the game writes at a new account's first sign-in: exactly the creation fields, balances at zero.</summary>
internal static class NewProfiles
{
    public static Dictionary<string, object?> For(string uid, string email, string name, string deviceId) => new()
    {
        ["coins"] = 0L,
        ["gems"] = 0L,
        ["level"] = 0L,
        ["ratingDone"] = false,
        ["timeJoining"] = Timestamp.GetCurrentTimestamp(),
        ["tokenFCM"] = "",
        ["userAndroidId"] = deviceId,
        ["userCountry"] = "",
        ["userEmail"] = email,
        ["userId"] = uid,
        ["userName"] = name,
        ["userPhotoURL"] = "",
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };
}
