/*
 * Turns time-stamped samples into an SVG line chart, and holds the axis rounding that RevenueChart
 * shares. Line maps time to x and value to y through two local functions, then appends grid, axis
 * labels, the filled area, the line and the captions, later ones painting over earlier ones. It
 * does not sort: points must come in time order, as the line joins them in sequence and the
 * caption takes the last as the latest. Titles and units are HTML-encoded; the colour goes into
 * the markup as given.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>
/// Line charts drawn on the server as SVG markup: no script, no library, and the page is complete as sent. The time
/// axis is always the last hour, so charts side by side line up.
/// </summary>
internal static class SvgChart
{
    public const int Width = 560, Height = 150;
    /// <summary>
    /// Margins for the axis texts, in viewBox units; the plot between them is 506 by 116.
    /// </summary>
    private const int Left = 44, Right = 10, Top = 12, Bottom = 22;

    public static string Line(string title, string colour, IReadOnlyList<(DateTimeOffset At, double Value)> points, DateTimeOffset now, string unit)
    {
        var inv = CultureInfo.InvariantCulture;
        double max = points.Count == 0 ? 0 : points.Max(p => p.Value);
        double top = NiceCeiling(max);
        var start = now - TimeSpan.FromHours(1);
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        // A sample from 30 minutes ago lands at 44 + 0.5 * 506 = 297. Older than an hour sticks to
        // the left edge and later than now to the right, so nothing is drawn outside the plot.
        double X(DateTimeOffset t) => Left + Math.Clamp((t - start).TotalSeconds / 3600.0, 0, 1) * plotW;
        // SVG's y grows downwards: 0 lands on the baseline at 128 and the axis top at 12.
        double Y(double v) => Top + plotH - (top <= 0 ? 0 : Math.Clamp(v / top, 0, 1) * plotH);

        var svg = new StringBuilder();
        svg.Append(inv, $"<svg class=\"chart\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-label=\"{Enc(title)}, last hour\">");
        svg.Append(inv, $"<title>{Enc(title)}</title>");
        // Five lines at the quarters of the axis: a top of 50 is labelled 0, 12.5, 25, 37.5 and
        // 50.
        for (int i = 0; i <= 4; i++)
        {
            double v = top * i / 4, y = Y(v);
            svg.Append(inv, $"<line class=\"grid\" x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Width - Right}\" y2=\"{y:0.#}\"/>");
            svg.Append(inv, $"<text class=\"axis\" x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{Enc(Short(v))}</text>");
        }
        // Here m counts minutes from the left edge, while the label counts back from now: m = 15
        // sits at 170.5 and reads 45 minutes ago.
        for (int m = 0; m <= 60; m += 15)
        {
            double x = Left + plotW * m / 60;
            svg.Append(inv, $"<text class=\"axis\" x=\"{x:0.#}\" y=\"{Height - 6}\" text-anchor=\"middle\">{(m == 60 ? "now" : "−" + (60 - m) + " min")}</text>");
        }
        // A line needs two points. With a single one the placeholder is drawn, though its value
        // still appears in the caption at the upper right.
        if (points.Count >= 2)
        {
            var line = string.Join(" ", points.Select(p => string.Create(inv, $"{X(p.At):0.#},{Y(p.Value):0.#}")));
            // The same points as the line, with a baseline point added under the first and the
            // last, so that the polygon closes along the axis.
            var area = string.Create(inv, $"{X(points[0].At):0.#},{Y(0):0.#} ") + line + string.Create(inv, $" {X(points[^1].At):0.#},{Y(0):0.#}");
            svg.Append(inv, $"<polygon class=\"area\" fill=\"{colour}\" points=\"{area}\"/>");
            svg.Append(inv, $"<polyline class=\"line\" stroke=\"{colour}\" points=\"{line}\"/>");
        }
        else
        {
            svg.Append(inv, $"<text class=\"empty\" x=\"{Left + plotW / 2:0.#}\" y=\"{Top + plotH / 2:0.#}\" text-anchor=\"middle\">collecting samples…</text>");
        }
        svg.Append(inv, $"<text class=\"label\" x=\"{Left + 8}\" y=\"{Top + 14}\" fill=\"{colour}\">{Enc(title)}</text>");
        if (points.Count > 0)
            svg.Append(inv, $"<text class=\"label\" x=\"{Width - Right - 6}\" y=\"{Top + 14}\" text-anchor=\"end\">{Enc(Short(points[^1].Value) + " " + unit)}</text>");
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>The axis top: the next round number at or above <paramref name="max"/> (1, 2, 2.5, 5 times a power of ten).</summary>
    internal static double NiceCeiling(double max)
    {
        // Nothing to scale by gives an axis of 0 to 1; this also keeps zero and negative values
        // away from the logarithm.
        if (max <= 0 || double.IsNaN(max) || double.IsInfinity(max)) return 1;
        // The power of ten at or below max: 37 gives 10, and the steps 10, 20 and 25 are too
        // small, so the top is 50. Likewise 0.03 gives 0.01 and a top of 0.05.
        double power = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (double step in (double[])[1, 2, 2.5, 5, 10])
            if (step * power >= max - 1e-12) return step * power;
        return 10 * power;
    }

    /// <summary>
    /// Shortens a value to fit the margin, with fewer decimals as it grows: 0.256 gives "0.26",
    /// 12.34 "12.3", 123.4 "123", 12,345 "12k" and 1,500,000 "1.5M". The first arm that fits wins,
    /// so the limits must stay in descending order.
    /// </summary>
    internal static string Short(double v) => v switch
    {
        >= 1_000_000 => (v / 1_000_000).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 10_000 => (v / 1000).ToString("0", CultureInfo.InvariantCulture) + "k",
        >= 100 => v.ToString("0", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("0.#", CultureInfo.InvariantCulture),
        _ => v.ToString("0.##", CultureInfo.InvariantCulture),
    };

    private static string Enc(string s) => WebUtility.HtmlEncode(s);
}
