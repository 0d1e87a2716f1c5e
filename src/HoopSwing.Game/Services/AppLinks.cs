using System.Globalization;
using System.Text;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Services;

/// <summary>What the settings panel and the feedback buttons share: the feedback mail, the rate link and its fetch.</summary>
internal static class AppLinks
{
    public const string FeedbackSubject = "Feedback - Bexlin Game";
    public const string FeedbackBody = "Hello Bexlin Games Team,\n\nI would like to share some feedback ";

    // Escaped besides every control and non-ASCII byte: the characters that mean something in a link or mail header.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Form escaping (space as "+", the rest as lowercase %xx of the UTF-8 bytes), with the pluses then turned into
    /// "%20", which every mail app reads as a space.
    /// </summary>
    public static string EscapeURL(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.Replace("+", "%20").ToString();
    }

    public static string FeedbackMailLink(string feedbackEmail) =>
        "mailto:" + feedbackEmail + "?subject=" + EscapeURL(FeedbackSubject) + "&body=" + EscapeURL(FeedbackBody);

    public static void OpenFeedbackMail(string feedbackEmail) => _ = LinkOpener.Open(FeedbackMailLink(feedbackEmail));

    /// <summary>Opens the store link from the cloud; it is outside input, so only a web page is opened.</summary>
    public static void OpenRateLink(string? appLink)
    {
        if (string.IsNullOrEmpty(appLink))
        {
            Log.Warning("App link not found in Firestore.");
            return;
        }
        _ = LinkOpener.OpenWebLink(appLink);
    }

    /// <summary>Reads "appLink" of "appEssentials"/"details"; null when it is missing or the read failed (both logged).</summary>
    public static async Task<string?> FetchAppLink(CloudFirestore? firestore)
    {
        try
        {
            if (firestore is null) throw new InvalidOperationException("No cloud client is registered with the game.");
            var snapshot = await firestore.Collection("appEssentials").Document("details").GetSnapshotAsync();
            if (snapshot.Exists && snapshot.ContainsField("appLink"))
            {
                var link = snapshot.GetValue<string>("appLink");
                Log.Info("Fetched appLink from Firestore: " + link);
                return link;
            }
            Log.Warning("Firestore document doesn't contain appLink field.");
            return null;
        }
        catch (Exception ex)
        {
            // Offline, refused or not text: the rate button then only warns, and the rest of the screen works.
            Log.Error("Failed to fetch appLink: " + ex.Message);
            return null;
        }
    }
}
