/*
 * Turns figures into text with the invariant culture, so a server's locale cannot change
 * separators, and writes a dash where a nullable value is missing.
 */
using System.Globalization;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>How the console writes numbers and times: the same everywhere, in UTC, so operators in different places agree.</summary>
public static class Fmt
{
    public static string Count(long? n) => n is { } v ? v.ToString("#,0", CultureInfo.InvariantCulture) : "—";

    /// <summary>
    /// The format has one section each for positive, negative and zero: 1234 gives "+1,234" and 0
    /// gives a bare "0".
    /// </summary>
    public static string Change(long n) => n.ToString("+#,0;−#,0;0", CultureInfo.InvariantCulture);

    public static string When(DateTimeOffset? t) => t is { } v ? v.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : "—";

    public static string Rate(double v) => v.ToString(v >= 100 ? "0" : v >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);

    public static string Ms(double? v) => v is { } ms ? ms.ToString(ms >= 100 ? "0" : ms >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture) + " ms" : "—";

    /// <summary>
    /// The first arm that fits wins, so order matters: 90 seconds gives "1.5 min", 47 hours stays
    /// in hours and 48 hours becomes "2 days".
    /// </summary>
    public static string Span(TimeSpan? t) => t switch
    {
        null => "—",
        { TotalSeconds: < 60 } s => s.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s",
        { TotalMinutes: < 60 } m => m.TotalMinutes.ToString("0.#", CultureInfo.InvariantCulture) + " min",
        { TotalHours: < 48 } h => h.TotalHours.ToString("0.#", CultureInfo.InvariantCulture) + " h",
        var d => d.Value.TotalDays.ToString("0.#", CultureInfo.InvariantCulture) + " days",
    };
}
