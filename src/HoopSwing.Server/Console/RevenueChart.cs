/*
 * Draws one currency's daily ad revenue as an SVG bar chart and returns the markup as a string.
 * Bars picks the latest days, takes a round axis top from SvgChart.NiceCeiling, and then appends
 * grid, bars, day labels and title in that order, as later SVG elements paint over earlier ones.
 * Numbers are formatted with the invariant culture, because a decimal comma would break the
 * coordinates.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>Ad revenue by day as SVG bars, drawn on the server like the overview's charts.</summary>
internal static class RevenueChart
{
    public const int Width = 560, Height = 170, MaxDays = 30;
    /// <summary>
    /// Margins around the plot, in viewBox units: they leave 498 by 122 for the bars, with the
    /// amounts on the left, the title above and the days below.
    /// </summary>
    private const int Left = 52, Right = 10, Top = 24, Bottom = 24;

    /// <summary>The last <see cref="MaxDays"/> days that have revenue in <paramref name="currency"/>, one bar each.</summary>
    public static string Bars(string currency, string colour, IReadOnlyList<(DateOnly Day, decimal Amount)> days)
    {
        var inv = CultureInfo.InvariantCulture;
        // Sorted before the cut, so the caller's order does not matter and the latest days are the
        // ones kept. Days are counted by entries, not by the calendar: a day without an entry
        // leaves no gap.
        var shown = days.OrderBy(d => d.Day).TakeLast(MaxDays).ToList();
        double top = SvgChart.NiceCeiling(shown.Count == 0 ? 0 : (double)shown.Max(d => d.Amount));
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        // SVG's y grows downwards, so the value is subtracted from the baseline: 0 lands at 146
        // and the axis top at 24.
        double Y(double v) => Top + plotH - (top <= 0 ? 0 : Math.Clamp(v / top, 0, 1) * plotH);
        string title = "Ad revenue by day, " + currency;

        var svg = new StringBuilder();
        svg.Append(inv, $"<svg class=\"chart\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-label=\"{Enc(title)}\">");
        svg.Append(inv, $"<title>{Enc(title)}</title>");
        for (int i = 0; i <= 4; i++)
        {
            double v = top * i / 4, y = Y(v);
            svg.Append(inv, $"<line class=\"grid\" x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Width - Right}\" y2=\"{y:0.#}\"/>");
            svg.Append(inv, $"<text class=\"axis\" x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{Enc(v.ToString("0.####", inv))}</text>");
        }
        // Each day gets an equal slot and its bar 70 % of it, held between 2 and 40: 30 days give
        // slots of 16.6 and bars of about 11.6, while a single day gets a bar of 40 instead of
        // 349.
        double slot = plotW / Math.Max(1, shown.Count), bar = Math.Clamp(slot * 0.7, 2, 40);
        for (int i = 0; i < shown.Count; i++)
        {
            var (day, amount) = shown[i];
            // Half of the slot's unused width goes on each side, which centres the bar over its
            // day label.
            double x = Left + slot * i + (slot - bar) / 2, y = Y((double)amount);
            svg.Append(inv, $"<rect class=\"bar\" fill=\"{colour}\" x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{bar:0.#}\" height=\"{Top + plotH - y:0.#}\">");
            svg.Append(inv, $"<title>{day:yyyy-MM-dd}: {Enc(amount.ToString("0.00####", inv))} {Enc(currency)}</title></rect>");
        }
        // The first and last day under the bars, and a middle one when there is room: enough to read the span.
        foreach (int i in new[] { 0, shown.Count / 2, shown.Count - 1 }.Where(i => i >= 0).Distinct())
        {
            // Below five days the middle label is dropped, unless it is also the first or last: 3
            // days label indices 0 and 2, and 30 days label 0, 15 and 29. A single day has one
            // index for all three, which Distinct reduces to one label.
            if (i == shown.Count / 2 && shown.Count < 5 && i != 0 && i != shown.Count - 1) continue;
            double x = Left + slot * i + slot / 2;
            svg.Append(inv, $"<text class=\"axis\" x=\"{x:0.#}\" y=\"{Height - 6}\" text-anchor=\"middle\">{shown[i].Day:MM-dd}</text>");
        }
        if (shown.Count == 0)
            svg.Append(inv, $"<text class=\"empty\" x=\"{Left + plotW / 2:0.#}\" y=\"{Top + plotH / 2:0.#}\" text-anchor=\"middle\">no revenue recorded</text>");
        svg.Append(inv, $"<text class=\"label\" x=\"{Left + 8}\" y=\"{Top - 8}\" fill=\"{colour}\">{Enc(title)}</text>");
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);
}
