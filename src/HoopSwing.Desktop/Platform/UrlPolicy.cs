namespace HoopSwing.Desktop.Platform;

/// <summary>Which links the game may hand to the desktop: web pages and mail only, never files or programs.</summary>
public static class UrlPolicy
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

    /// <summary>What a log line may say about a link: its kind and host, never its path or query (tokens live there).</summary>
    public static string Describe(string? url)
    {
        if (url is null || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return "(not a link)";
        return uri.Scheme == Uri.UriSchemeMailto ? "mailto:…" : $"{uri.Scheme}://{uri.Host}/…";
    }
}
