using System.Globalization;
using System.Net;

namespace HoopSwing.Load;

/// <summary>
/// The servers' own view of their latency, from the Prometheus text on /metrics: histogram buckets read at the
/// start and the end of a phase, summed over every server, and quantiles taken from the difference (as
/// Prometheus' histogram_quantile does: linear within the bucket where the rank falls).
/// </summary>
internal static class ServerMetrics
{
    public const string RequestDuration = "http_server_request_duration_seconds";
    public const string FunctionDuration = "hoopswing_function_duration_seconds";

    /// <summary>Cumulative bucket counts by histogram and group ("POST /v1/functions/{name}", "megaOfferClaim"), by upper bound.</summary>
    public sealed class Scrape
    {
        public Dictionary<(string Histogram, string Group), SortedDictionary<double, double>> Buckets { get; } = [];

        /// <summary>The histograms' sums (seconds), for means.</summary>
        public Dictionary<(string Histogram, string Group), double> Sums { get; } = [];

        /// <summary>The mean in seconds of a histogram's observations, or null without any.</summary>
        public double? Mean(string histogram, string group) =>
            Buckets.TryGetValue((histogram, group), out var b) && Count(b) > 0 && Sums.TryGetValue((histogram, group), out double sum) ? sum / Count(b) : null;

        public void Add(Scrape other)
        {
            foreach (var (key, sum) in other.Sums) Sums[key] = Sums.GetValueOrDefault(key) + sum;
            foreach (var (key, buckets) in other.Buckets)
            {
                if (!Buckets.TryGetValue(key, out var mine)) Buckets[key] = mine = [];
                foreach (var (le, n) in buckets) mine[le] = mine.GetValueOrDefault(le) + n;
            }
        }

        /// <summary>What happened between <paramref name="before"/> and this scrape.</summary>
        public Scrape Since(Scrape? before)
        {
            var d = new Scrape();
            foreach (var (key, buckets) in Buckets)
            {
                var old = before?.Buckets.GetValueOrDefault(key);
                d.Buckets[key] = new SortedDictionary<double, double>(buckets.ToDictionary(b => b.Key, b => b.Value - (old?.GetValueOrDefault(b.Key) ?? 0)));
            }
            foreach (var (key, sum) in Sums) d.Sums[key] = sum - (before?.Sums.GetValueOrDefault(key) ?? 0);
            return d;
        }
    }

    /// <summary>Every server's /metrics, summed; null when one of them has none (404, refused, not reachable).</summary>
    public static async Task<Scrape?> ReadAsync(HttpClient http, IEnumerable<string> servers, CancellationToken cancel)
    {
        var all = new Scrape();
        foreach (var server in servers)
        {
            try
            {
                using var response = await http.GetAsync(server.TrimEnd('/') + "/metrics", cancel);
                if (response.StatusCode != HttpStatusCode.OK) return null;
                all.Add(Parse(await response.Content.ReadAsStringAsync(cancel)));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return null;
            }
        }
        return all;
    }

    /// <summary>The two histograms the report shows, from Prometheus text; other lines are passed over.</summary>
    public static Scrape Parse(string text)
    {
        var s = new Scrape();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int brace = line.IndexOf('{', StringComparison.Ordinal);
            if (brace < 0) continue;
            string name = line[..brace];
            bool isSum = name.EndsWith("_sum", StringComparison.Ordinal);
            if (!isSum && !name.EndsWith("_bucket", StringComparison.Ordinal)) continue;
            string histogram = name[..^(isSum ? "_sum".Length : "_bucket".Length)];
            if (histogram is not (RequestDuration or FunctionDuration)) continue;
            int close = LabelsEnd(line, brace);
            if (close < 0) continue;
            var labels = Labels(line[(brace + 1)..close]);
            var valueText = line[(close + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (valueText.Length == 0 || !double.TryParse(valueText[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double count)) continue;
            string group = histogram == RequestDuration
                ? labels.GetValueOrDefault("http_request_method", "") + " " + labels.GetValueOrDefault("http_route", "")
                : labels.GetValueOrDefault("function", "");
            if (isSum)
            {
                // One series per label set; those that differ only in other labels (the status) add up.
                s.Sums[(histogram, group)] = s.Sums.GetValueOrDefault((histogram, group)) + count;
                continue;
            }
            if (!labels.TryGetValue("le", out var leText)) continue;
            double le = leText == "+Inf" ? double.PositiveInfinity : double.Parse(leText, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!s.Buckets.TryGetValue((histogram, group), out var buckets)) s.Buckets[(histogram, group)] = buckets = [];
            buckets[le] = buckets.GetValueOrDefault(le) + count;
        }
        return s;
    }

    /// <summary>The q-quantile in the histogram's unit, or null without observations.</summary>
    public static double? Quantile(SortedDictionary<double, double> cumulative, double q)
    {
        if (cumulative.Count == 0) return null;
        double total = cumulative.Last().Value;
        if (total <= 0) return null;
        double rank = q * total, lower = 0, below = 0;
        foreach (var (le, n) in cumulative)
        {
            if (n >= rank)
            {
                if (double.IsPositiveInfinity(le)) return lower;
                return n == below ? le : lower + (le - lower) * (rank - below) / (n - below);
            }
            lower = le;
            below = n;
        }
        return lower;
    }

    public static double Count(SortedDictionary<double, double> cumulative) => cumulative.Count == 0 ? 0 : cumulative.Last().Value;

    private static int LabelsEnd(string line, int open)
    {
        bool quoted = false;
        for (int i = open + 1; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted && c == '\\') { i++; continue; }
            if (c == '"') quoted = !quoted;
            else if (c == '}' && !quoted) return i;
        }
        return -1;
    }

    private static Dictionary<string, string> Labels(string body)
    {
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = 0;
        while (i < body.Length)
        {
            int eq = body.IndexOf('=', i);
            if (eq < 0 || eq + 1 >= body.Length || body[eq + 1] != '"') break;
            string key = body[i..eq].Trim().TrimStart(',').Trim();
            var value = new System.Text.StringBuilder();
            int j = eq + 2;
            for (; j < body.Length && body[j] != '"'; j++)
            {
                if (body[j] == '\\' && j + 1 < body.Length)
                {
                    j++;
                    value.Append(body[j] == 'n' ? '\n' : body[j]);
                }
                else value.Append(body[j]);
            }
            labels[key] = value.ToString();
            i = j + 1;
            while (i < body.Length && (body[i] == ',' || body[i] == ' ')) i++;
        }
        return labels;
    }
}
