using HoopSwing.Engine;

namespace HoopSwing.Game.Platform;

/// <summary>
/// Opening links that come from outside the build (the cloud's "appLink"). Only web pages are opened: any other
/// scheme — file:, javascript:, a bare path, a program — could make the desktop's opener run or show something
/// the player never asked for, so it is refused with a warning.
/// </summary>
public static class ExternalLinks
{
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens a web link from the cloud; returns false (and warns, with the tag) for anything else.</summary>
    public static bool OpenWebLink(string? url, string tag = "")
    {
        if (!IsWebLink(url))
        {
            Log.Warning($"{tag}Refused to open a link that is not a web page: '{Describe(url)}'");
            return false;
        }
        Application.OpenURL(url!);
        return true;
    }

    // The refused text is shown only up to its scheme and a short head, never in full: it is outside input.
    private static string Describe(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var head = url.Length > 40 ? url[..40] + "…" : url;
        return new string(head.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
