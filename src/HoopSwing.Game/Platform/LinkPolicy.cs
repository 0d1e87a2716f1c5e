namespace HoopSwing.Game.Platform;

/// <summary>
/// Which links the game may open, and what a log line may say about one; written once for the game's openers and
/// the desktop's. Web pages and mail only, never files, scripts or programs; a link from outside the build (the
/// cloud's "appLink" and update link) only when it is a web page. The desktop hands a link that passes to its own
/// opener as one argument, never through a shell.
/// </summary>
public static class LinkPolicy
{
    public static readonly IReadOnlySet<string> AllowedSchemes =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto" };

    /// <summary>The normalised link to open, or null with the reason it is refused.</summary>
    public static Uri? Check(string? url, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = "the link is empty";
            return null;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            refusal = "it is not an absolute link";
            return null;
        }
        if (!AllowedSchemes.Contains(uri.Scheme))
        {
            refusal = $"links of the '{uri.Scheme}' kind are not opened (only http, https and mailto)";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
        {
            refusal = "the web link has no host";
            return null;
        }
        return uri;
    }

    /// <summary>
    /// Whether a link from outside the build may be opened: only a web page, since any other scheme — file:,
    /// javascript:, a bare path, a program — could make the desktop's opener run or show something the player never
    /// asked for.
    /// </summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>What a log line may say about a link: its kind and host, never its path or query (tokens live there).</summary>
    public static string Describe(string? url)
    {
        if (url is null || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return "(not a link)";
        return uri.Scheme == Uri.UriSchemeMailto ? "mailto:…" : $"{uri.Scheme}://{uri.Host}/…";
    }

    /// <summary>A refused text, which need not be a link at all: only a short head of it, with no control characters.</summary>
    public static string DescribeRefused(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var head = url.Length > 40 ? url[..40] + "…" : url;
        return new string(head.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
