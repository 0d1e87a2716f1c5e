using System.Globalization;
using System.Text.Json;
using HoopSwing.Cloud;

namespace HoopSwing.Cloud.Backend;

/// <summary>One day's paid impressions in one currency.</summary>
public sealed record RevenueDay(DateOnly Day, string Currency, int Impressions, decimal Amount);

/// <summary>A device profile's ad revenue by day (UTC), with the lines that could not be read.</summary>
public sealed record RevenueSummary(IReadOnlyList<RevenueDay> Days, int SkippedLines, string Path);

/// <summary>One device profile's summary, for the console's view of every profile under a data folder.</summary>
public sealed record ProfileRevenue(string Profile, RevenueSummary Summary);

/// <summary>
/// Reads the attribution record a device profile keeps (devices/&lt;profile&gt;/attribution.jsonl, one JSON
/// object a line) and sums its "ad_revenue" events. A line that is not a well-formed event is skipped and counted,
/// never guessed at: a crash can leave one cut short.
/// </summary>
public static class RevenueReport
{
    public const string FileName = "attribution.jsonl";

    public static RevenueSummary Read(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"There is no attribution record at {path}; the profile has not reported any ad revenue (or --data-dir points elsewhere).", path);
        var sums = new Dictionary<(DateOnly, string), (int Count, decimal Amount)>();
        int skipped = 0;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            switch (Parse(line))
            {
                case null:
                    skipped++;
                    break;
                case { } e when e.Revenue is { } r:
                    var key = (e.Day, r.Currency);
                    var (count, amount) = sums.GetValueOrDefault(key);
                    sums[key] = (count + 1, amount + r.Amount);
                    break;
            }
        }
        var days = sums.Select(kv => new RevenueDay(kv.Key.Item1, kv.Key.Item2, kv.Value.Count, kv.Value.Amount))
            .OrderBy(d => d.Day).ThenBy(d => d.Currency, StringComparer.Ordinal).ToList();
        return new RevenueSummary(days, skipped, path);
    }

    /// <summary>
    /// The summary of every device profile under <paramref name="folders"/> that keeps an attribution record, by
    /// profile name; folders whose names are not profile names are not looked into.
    /// </summary>
    public static IReadOnlyList<ProfileRevenue> ReadProfiles(DataFolders folders)
    {
        var devices = Path.Combine(folders.Root, "devices");
        if (!Directory.Exists(devices)) return [];
        var found = new List<ProfileRevenue>();
        foreach (var dir in Directory.EnumerateDirectories(devices).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (!DataFolders.IsValidProfileName(name)) continue;
            var path = Path.Combine(folders.Device(name), FileName);
            if (!File.Exists(path)) continue;
            try
            {
                found.Add(new ProfileRevenue(name, Read(path)));
            }
            catch (IOException)
            {
                // Removed or locked between the look and the read: the next view shows it again.
            }
        }
        return found;
    }

    private sealed record Event(DateOnly Day, (string Currency, decimal Amount)? Revenue);

    /// <summary>The event of one line, or null when the line is not one.</summary>
    private static Event? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                return null;
            var day = DateOnly.FromDateTime(at.UtcDateTime);
            if (name.GetString() != "ad_revenue") return new Event(day, null);
            if (!root.TryGetProperty("currency", out var currency) || currency.ValueKind != JsonValueKind.String
                || currency.GetString() is not { Length: > 0 } code) return null;
            if (!root.TryGetProperty("amount", out var amount) || amount.ValueKind != JsonValueKind.Number
                || !amount.TryGetDecimal(out decimal value)) return null;
            return new Event(day, (code, value));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Format(decimal amount) => amount.ToString("0.00####", CultureInfo.InvariantCulture);
}
