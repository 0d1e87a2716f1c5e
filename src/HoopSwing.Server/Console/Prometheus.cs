using System.Globalization;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>One series of a scrape: its name, labels and value.</summary>
internal sealed record Series(string Name, IReadOnlyDictionary<string, string> Labels, double Value)
{
    public string Key { get; } = Name + "{" + string.Join(",", Labels.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => l.Key + "=" + l.Value)) + "}";
    public string Label(string name) => Labels.GetValueOrDefault(name) ?? "";
}

/// <summary>Reads the Prometheus text format the servers' /metrics write, and the sums and quantiles the overview needs.</summary>
internal static class Prometheus
{
    public static List<Series> Parse(string text)
    {
        var list = new List<Series>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            int brace = line.IndexOf('{');
            int space;
            string name;
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            if (brace >= 0 && brace < line.IndexOf(' '))
            {
                name = line[..brace];
                int i = brace + 1;
                while (i < line.Length && line[i] != '}')
                {
                    int eq = line.IndexOf('=', i);
                    if (eq < 0 || eq + 1 >= line.Length || line[eq + 1] != '"') break;
                    string key = line[i..eq].Trim(',', ' ');
                    var value = new System.Text.StringBuilder();
                    int j = eq + 2;
                    for (; j < line.Length && line[j] != '"'; j++)
                    {
                        if (line[j] == '\\' && j + 1 < line.Length)
                        {
                            j++;
                            value.Append(line[j] == 'n' ? '\n' : line[j]);
                        }
                        else value.Append(line[j]);
                    }
                    labels[key] = value.ToString();
                    i = j + 1;
                    while (i < line.Length && line[i] is ',' or ' ') i++;
                }
                int close = line.IndexOf('}', Math.Min(i, line.Length - 1));
                if (close < 0) continue;
                space = close + 1;
            }
            else
            {
                space = line.IndexOf(' ');
                if (space < 0) continue;
                name = line[..space];
            }
            var rest = line[space..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (rest.Length == 0) continue;
            double v = rest[0] switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                "NaN" => double.NaN,
                var t => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NaN,
            };
            if (!double.IsNaN(v)) list.Add(new Series(name, labels, v));
        }
        return list;
    }

    /// <summary>How much each series named <paramref name="name"/> grew from <paramref name="before"/> to <paramref name="after"/> (a restart counts from 0).</summary>
    public static IEnumerable<(Series Series, double Delta)> Deltas(IReadOnlyList<Series> before, IReadOnlyList<Series> after, string name)
    {
        // A scrape may repeat a series (two exporters in one process name the same instrument): its samples add up,
        // as a sum over the repeats would in any Prometheus query, instead of one of them being dropped.
        var old = Totals(before, name);
        foreach (var (key, (series, now)) in Totals(after, name))
        {
            double was = old.TryGetValue(key, out var b) ? b.Value : 0;
            yield return (series with { Value = now }, now >= was ? now - was : now);
        }
    }

    private static Dictionary<string, (Series First, double Value)> Totals(IReadOnlyList<Series> scrape, string name)
    {
        var totals = new Dictionary<string, (Series First, double Value)>(StringComparer.Ordinal);
        foreach (var s in scrape)
        {
            if (s.Name != name) continue;
            totals[s.Key] = totals.TryGetValue(s.Key, out var t) ? (t.First, t.Value + s.Value) : (s, s.Value);
        }
        return totals;
    }

    /// <summary>
    /// The <paramref name="q"/> quantile of what a histogram recorded between two scrapes, interpolated inside its
    /// bucket; null when it recorded nothing.
    /// </summary>
    public static double? Quantile(IEnumerable<(Series Series, double Delta)> bucketDeltas, double q)
    {
        var buckets = bucketDeltas
            .GroupBy(b => b.Series.Label("le"))
            .Select(g => (Le: g.Key == "+Inf" ? double.PositiveInfinity : double.Parse(g.Key, CultureInfo.InvariantCulture), Count: g.Sum(b => b.Delta)))
            .OrderBy(b => b.Le).ToList();
        if (buckets.Count == 0) return null;
        double total = buckets[^1].Count;
        if (total <= 0) return null;
        double rank = q * total, lower = 0, below = 0;
        foreach (var (le, count) in buckets)
        {
            if (count >= rank)
            {
                if (double.IsPositiveInfinity(le)) return lower;
                double inBucket = count - below;
                return inBucket <= 0 ? le : lower + (le - lower) * ((rank - below) / inBucket);
            }
            lower = le;
            below = count;
        }
        return lower;
    }
}
