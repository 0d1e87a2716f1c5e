/*
 * Checks and takes apart the paths that name documents and collections. Split holds the rules for
 * segments; Document and Collection add the odd or even count and return the path unchanged, and
 * Id applies the rules to a single segment. ParentOf and IdOf check nothing themselves.
 */
namespace HoopSwing.Cloud;

/// <summary>Slash-separated paths: collections have an odd number of segments, documents an even one.</summary>
internal static class CloudPath
{
    private const int MaxSegmentLength = 1500;

    public static string[] Split(string path, string what)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException($"The {what} path is empty.");
        // A leading, trailing or doubled slash shows up as an empty segment: "users/" splits into
        // "users" and "", and is refused.
        var segments = path.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0) throw new ArgumentException($"The {what} path \"{path}\" has an empty segment.");
            if (s is "." or "..") throw new ArgumentException($"The {what} path \"{path}\" has a \"{s}\" segment.");
            if (s.Length > MaxSegmentLength) throw new ArgumentException($"A segment of the {what} path is longer than {MaxSegmentLength} characters.");
            // Both ends must match: "__x__" is refused, "__x" passes.
            if (s.StartsWith("__", StringComparison.Ordinal) && s.EndsWith("__", StringComparison.Ordinal))
                throw new ArgumentException($"The {what} path \"{path}\" uses the reserved id \"{s}\".");
        }
        return segments;
    }

    public static string Document(string path)
    {
        if (Split(path, "document").Length % 2 != 0)
            throw new ArgumentException($"\"{path}\" names a collection, not a document.");
        return path;
    }

    public static string Collection(string path)
    {
        if (Split(path, "collection").Length % 2 != 1)
            throw new ArgumentException($"\"{path}\" names a document, not a collection.");
        return path;
    }

    public static string Id(string segment, string what)
    {
        // The slash is ruled out first, since Split alone would accept "a/b" as two segments.
        if (string.IsNullOrEmpty(segment) || segment.Contains('/'))
            throw new ArgumentException($"The {what} id \"{segment}\" is empty or holds a '/'.");
        Split(segment, what);
        return segment;
    }

    /// <summary>
    /// "users/u1/offers/o1" gives "users/u1/offers"; a path without a slash makes the range invalid
    /// and throws.
    /// </summary>
    public static string ParentOf(string docPath) => docPath[..docPath.LastIndexOf('/')];
    public static string IdOf(string docPath) => docPath[(docPath.LastIndexOf('/') + 1)..];

    private const string AutoIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A random 20-character id, the cloud's usual shape for ids it makes up itself.</summary>
    public static string NewId()
    {
        Span<char> id = stackalloc char[20];
        // The upper bound is exclusive, so each index falls within the 62 characters.
        for (int i = 0; i < id.Length; i++) id[i] = AutoIdAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(AutoIdAlphabet.Length)];
        return new string(id);
    }
}
