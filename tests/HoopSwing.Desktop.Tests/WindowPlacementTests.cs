using System.Text;
using HoopSwing.Desktop.Window;

namespace HoopSwing.Desktop.Tests;

public class WindowPlacementTests
{
    // 1280x720 with a 32 px panel at the top; 1920x1080 to its right, no panel; a 4K display of a high-DPI laptop.
    private static readonly DisplayArea Small = new(new ScreenRect(0, 0, 1280, 720), new ScreenRect(0, 32, 1280, 688));
    private static readonly DisplayArea Wide = new(new ScreenRect(1280, 0, 1920, 1080), new ScreenRect(1280, 0, 1920, 1080));
    private static readonly DisplayArea Sharp = new(new ScreenRect(0, 0, 3840, 2160), new ScreenRect(0, 0, 3840, 2160));
    private static readonly DisplayArea Landscape768 = new(new ScreenRect(0, 0, 1366, 768), new ScreenRect(0, 0, 1366, 728));

    public static TheoryData<string, DisplayArea[], int, (int, int)?, WindowGeometry?, WindowPlacement> Cases => new()
    {
        // new player: the largest 9:16 within 90 % of the usable area, centred on it
        { "720-line screen", [Small], 0, null, null, new(348, 619, 466, 66) },
        { "768-line laptop", [Landscape768], 0, null, null, new(368, 655, 499, 36) },
        { "full HD", [Wide], 0, null, null, new(546, 972, 1967, 54) },
        { "high-DPI display: pixels, not points", [Sharp], 0, null, null, new(1093, 1944, 1373, 108) },
        { "the display under the pointer", [Small, Wide], 1, null, null, new(546, 972, 1967, 54) },
        { "a tall, narrow display: the width decides", [new(new ScreenRect(0, 0, 600, 2000), new ScreenRect(0, 0, 600, 2000))], 0, null, null, new(540, 960, 30, 520) },
        // the player's own window comes back where it was
        { "remembered, on screen", [Small], 0, null, new(100, 40, 700, 600), new(700, 600, 100, 40) },
        { "remembered on the second display", [Small, Wide], 0, null, new(2000, 100, 500, 900), new(500, 900, 2000, 100) },
        { "remembered partly off the edge", [Small], 0, null, new(1100, 40, 400, 600), new(400, 600, 1100, 40) },
        // ...unless it is no longer on any connected display: the size is kept, the window centred
        { "its display was unplugged", [Small], 0, null, new(2000, 100, 500, 600), new(500, 600, 390, 76) },
        { "only a sliver still shows", [Small], 0, null, new(1230, 40, 400, 600), new(400, 600, 440, 76) },
        { "title bar above the display", [Small], 0, null, new(100, -300, 400, 600), new(400, 600, 440, 76) },
        { "larger than the display it is on now", [Small], 0, null, new(0, 0, 546, 972), new(348, 619, 466, 66) },
        { "unplugged and too large for the rest", [Small], 0, null, new(2000, 0, 546, 972), new(348, 619, 466, 66) },
        // sizes the settings give win over both
        { "explicit size, new player", [Small], 0, (540, 960), null, new(540, 960, 370, 32) },
        { "explicit size, remembered position", [Small], 0, (400, 700), new(100, 40, 700, 600), new(400, 700, 100, 40) },
        // nothing known about the displays: the framework places it
        { "no display information", [], 0, null, null, new(540, 960) },
        { "no display information, remembered", [], 0, null, new(5, 5, 300, 500), new(300, 500) },
        { "a pointer index past the list", [Small], 7, null, null, new(348, 619, 466, 66) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_at_the_size_and_place_that_fits(string why, DisplayArea[] displays, int underPointer,
        (int, int)? explicitSize, WindowGeometry? remembered, WindowPlacement expected)
    {
        Assert.True(expected == WindowPlacement.Choose(displays, underPointer, explicitSize, remembered),
            $"{why}: expected {expected}, got {WindowPlacement.Choose(displays, underPointer, explicitSize, remembered)}");
    }

    [Theory]
    [InlineData(1280, 688)]
    [InlineData(1366, 728)]
    [InlineData(1920, 1040)]
    [InlineData(800, 600)]
    [InlineData(300, 2000)]
    public void A_fitted_window_is_9_by_16_and_leaves_a_tenth_of_the_usable_area(int w, int h)
    {
        var (fw, fh) = WindowPlacement.FitTo(new ScreenRect(0, 0, w, h));
        Assert.True(fw <= w * 0.9 && fh <= h * 0.9, $"{fw} x {fh} in {w} x {h}");
        // 9:16 to the pixel, and one side at the 90 % bound.
        Assert.InRange(fw * 16 - fh * 9, -16, 16);
        Assert.True(fh == (int)(h * 0.9) || fw == (int)(w * 0.9));
        // The letterbox of a fitted window is a picture with no bars to speak of.
        var layout = PictureLayout.Fit(fw, fh);
        Assert.True(layout.X <= 1 && layout.Y <= 1);
    }

    [Theory]
    [InlineData(720, 1000, 720, 1000)]
    [InlineData(720, null, 720, 1280)]
    [InlineData(null, 960, 540, 960)]
    public void Settings_that_give_one_side_get_the_other_from_9_by_16(int? width, int? height, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.ExplicitSize(width, height));
        Assert.Null(WindowPlacement.ExplicitSize(null, null));
    }
}

public class WindowMemoryTests
{
    [Fact]
    public void The_geometry_the_player_left_comes_back_on_the_next_start()
    {
        using var dir = new TempDir();
        var device = Path.Combine(dir.Path, "devices", "default");
        Assert.Null(WindowMemory.Read(device, out var none));
        Assert.Null(none); // a first start has nothing to remember and nothing to warn about

        var left = new WindowGeometry(-1200, 35, 612, 1088); // a display to the left has negative coordinates
        Assert.Null(WindowMemory.Write(device, left));
        Assert.Equal(left, WindowMemory.Read(device, out var warning));
        Assert.Null(warning);
        Assert.Empty(Directory.GetFiles(device, "*.tmp"));

        Assert.Null(WindowMemory.Write(device, left with { Width = 700 }));
        Assert.Equal(700, WindowMemory.Read(device, out _)!.Value.Width);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"x\": 10, \"y\": 20, ")]                                       // cut short
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 540 }")]                       // a field missing
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": \"540\", \"height\": 960 }")]  // a field of the wrong kind
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 540.5, \"height\": 960 }")]
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 0, \"height\": 960 }")]        // no window anyone left
    [InlineData("{ \"x\": 10, \"y\": 20, \"width\": 540, \"height\": 99999 }")]
    [InlineData("{ \"x\": 99999999, \"y\": 20, \"width\": 540, \"height\": 960 }")]
    [InlineData("\u0000\u0000\u0000\u0000")]                                       // zeroes after a power cut
    public void A_damaged_file_is_ignored_with_a_warning_and_the_next_close_replaces_it(string content)
    {
        using var dir = new TempDir();
        var path = WindowMemory.PathIn(dir.Path);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(content));

        Assert.Null(WindowMemory.Read(dir.Path, out var warning));
        Assert.Contains(path, warning);
        Assert.Contains("ignored", warning);

        var geometry = new WindowGeometry(10, 20, 540, 960);
        Assert.Null(WindowMemory.Write(dir.Path, geometry));
        Assert.Equal(geometry, WindowMemory.Read(dir.Path, out _));
    }

    [Fact]
    public void A_device_folder_that_cannot_be_written_is_reported_not_thrown()
    {
        using var dir = new TempDir();
        var blocked = Path.Combine(dir.Path, "file-not-folder");
        File.WriteAllText(blocked, "");
        var problem = WindowMemory.Write(blocked, new WindowGeometry(0, 0, 540, 960));
        Assert.NotNull(problem);
        Assert.Contains(WindowMemory.FileName, problem);
    }
}

public class FrameLimiterTests
{
    private static readonly long Hz = System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Runs frames that each take <paramref name="workMs"/> of work; returns the ms between frame starts.</summary>
    private static List<double> Run(FrameLimiter? limiterOrNull, Func<int, double> workMs, int frames, Func<long, long>? present = null)
    {
        long now = 0;
        var limiter = limiterOrNull ?? new FrameLimiter(60, () => now, d => now += (long)(d.TotalSeconds * Hz) + Hz / 10_000);
        var starts = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            starts.Add(now * 1000.0 / Hz);
            now += (long)(workMs(i) * Hz / 1000);
            if (present is not null) now = present(now);
            limiter.AfterPresent();
        }
        return starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
    }

    [Fact]
    public void Without_vsync_fast_frames_are_held_to_the_rate_and_oversleeping_does_not_add_up()
    {
        // 2 ms of work, and every sleep runs 0.1 ms long, as a real one does.
        var gaps = Run(null, _ => 2, 600);
        double mean = gaps.Skip(1).Average();
        Assert.InRange(mean, 16.6, 16.75);
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 16.5, 16.9));
    }

    [Fact]
    public void Where_vsync_paces_the_frames_the_limiter_never_waits()
    {
        // A display slightly faster than the rate it reports: present returns at its next retrace.
        double retraceMs = 1000 / 60.2;
        long Retrace(long t) => (long)(Math.Ceiling(t * 1000.0 / Hz / retraceMs) * retraceMs * Hz / 1000);
        int sleeps = 0;
        long now = 0;
        var limiter = new FrameLimiter(60, () => now, d => { sleeps++; now += (long)(d.TotalSeconds * Hz); });
        for (int i = 0; i < 3000; i++)
        {
            now += Hz / 500; // 2 ms of work
            now = Retrace(now);
            limiter.AfterPresent();
        }
        Assert.Equal(0, sleeps);
    }

    [Fact]
    public void Slow_frames_never_wait_and_a_long_stall_is_not_made_up_with_a_burst()
    {
        Assert.All(Run(null, _ => 25, 100), g => Assert.InRange(g, 25, 25.01));
        // One 200 ms stall (a disk, the collector), then fast frames: back to the rate at once, no catch-up run.
        var gaps = Run(null, i => i == 50 ? 200 : 2, 120);
        Assert.All(gaps.Skip(52), g => Assert.InRange(g, 16.5, 16.9));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(144, 144)]
    public void An_unknown_rate_is_60(int rate, int expected) => Assert.Equal(expected, new FrameLimiter(rate).Rate);
}
