namespace HoopSwing.Game.Account;

/// <summary>
/// The push token is a credential (whoever holds it can send this device notifications), so log lines show only
/// enough of it to tell two tokens apart. The profile document still stores it whole.
/// </summary>
public static class PushTokenText
{
    public const int ShownCharacters = 8;

    public static string Shorten(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        // A token too short to hide eight characters of is cut to half, so it never shows whole.
        int shown = Math.Min(ShownCharacters, token.Length / 2);
        return token[..shown] + "…";
    }
}
