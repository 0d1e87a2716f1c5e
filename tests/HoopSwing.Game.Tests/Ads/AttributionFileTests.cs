/*
 * Runs DesktopAttribution against real files in a temporary folder. xUnit makes a new instance for
 * each test, so the constructor and Dispose give each one its own folder. A test starts the
 * service, sends events and waits on Flush, and only then reads the file or the Pending count. A
 * true answer from Flush does not mean the events reached the disk.
 */
using System.Text.Json;
using HoopSwing.Desktop.Platform;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Tests.Ads;

public sealed class AttributionFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hs-attribution-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset At = new(2025, 3, 1, 12, 30, 0, TimeSpan.Zero);

    public AttributionFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, but errors other than
        // IOException still surface.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string FilePath => Path.Combine(_folder, DesktopAttribution.FileName);

    [Fact]
    public void Each_event_is_one_json_line_after_what_a_crash_left_behind()
    {
        // A line cut short by an earlier crash.
        File.WriteAllText(FilePath, """{"time":"2025-02-28T10:00:00.000Z","event":"ad_rev""");
        using (var attribution = DesktopAttribution.Start(_folder, new DesktopPlatformSettings(), () => At))
        {
            Assert.True(attribution.IsInitialized);
            attribution.SetCustomUserId("uid-1");
            // The same id again and the NaN amount below write nothing, so the file ends with four
            // lines: the torn one, init, custom_user_id and one ad_revenue.
            attribution.SetCustomUserId("uid-1");
            attribution.AdRevenue("FairBid", "USD", 0.012);
            attribution.AdRevenue("FairBid", "USD", double.NaN);
            Assert.True(attribution.Flush(TimeSpan.FromSeconds(5)));
        }
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(4, lines.Length);
        Assert.Equal("""{"time":"2025-02-28T10:00:00.000Z","event":"ad_rev""", lines[0]);
        // The torn first line is skipped because JsonDocument.Parse would throw on it.
        var events = lines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["init", "custom_user_id", "ad_revenue"], events.Select(e => e.GetProperty("event").GetString()));
        var revenue = events[2];
        Assert.Equal("2025-03-01T12:30:00.000Z", revenue.GetProperty("time").GetString());
        Assert.Equal(("FairBid", "USD", 0.012m, "uid-1"),
            (revenue.GetProperty("platform").GetString(), revenue.GetProperty("currency").GetString(),
             revenue.GetProperty("amount").GetDecimal(), revenue.GetProperty("customUserId").GetString()));
    }

    [Fact]
    public void Turned_off_it_never_starts_and_writes_nothing()
    {
        var settings = new DesktopPlatformSettings();
        settings.Ads.AttributionEnabled = false;
        using var attribution = DesktopAttribution.Start(_folder, settings);
        attribution.AdRevenue("FairBid", "USD", 1);
        Assert.False(attribution.IsInitialized);
        Assert.True(attribution.Flush(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Events_the_disk_refused_are_kept_and_written_with_the_next_one()
    {
        // This folder does not exist yet, so writing fails and both events, init and the first
        // revenue, stay in Pending.
        var folder = Path.Combine(_folder, "later");
        using var attribution = DesktopAttribution.Start(folder, new DesktopPlatformSettings(), () => At);
        attribution.AdRevenue("FairBid", "USD", 0.5);
        Assert.True(attribution.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, attribution.Pending);

        Directory.CreateDirectory(folder);
        // It takes a new event to bring the kept ones out, and they are written ahead of it: 0.5,
        // then 0.25.
        attribution.AdRevenue("FairBid", "USD", 0.25);
        Assert.True(attribution.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, attribution.Pending);
        var amounts = File.ReadAllLines(Path.Combine(folder, DesktopAttribution.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == "ad_revenue")
            .Select(e => e.GetProperty("amount").GetDouble());
        Assert.Equal([0.5, 0.25], amounts);
    }
}
