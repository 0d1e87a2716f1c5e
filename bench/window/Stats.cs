using System.Globalization;

namespace HoopSwing.WindowBench;

/// <summary>The median and the range of a figure over the rounds: the spread says how far one median can be trusted.</summary>
public readonly record struct Spread(double Median, double Min, double Max, int Count)
{
    public static Spread? Of(IEnumerable<double> values)
    {
        var sorted = values.Where(double.IsFinite).Order().ToArray();
        if (sorted.Length == 0) return null;
        int mid = sorted.Length / 2;
        double median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return new Spread(median, sorted[0], sorted[^1], sorted.Length);
    }

    /// <summary>
    /// Game/bare of each round where both have the figure, so drift of a shared machine, which moves both
    /// programs of a round alike, cancels out of each ratio.
    /// </summary>
    public static Spread? OfRatios(IReadOnlyDictionary<int, double> game, IReadOnlyDictionary<int, double> bare) =>
        Of(game.Where(g => bare.TryGetValue(g.Key, out var b) && b > 0).Select(g => g.Value / bare[g.Key]));

    public string Format(string format) => Count == 1
        ? Median.ToString(format, CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{Median.ToString(format, CultureInfo.InvariantCulture)} ({Min.ToString(format, CultureInfo.InvariantCulture)}-{Max.ToString(format, CultureInfo.InvariantCulture)})");
}
