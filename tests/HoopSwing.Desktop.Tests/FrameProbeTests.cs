using System.Text;
using System.Text.Json;
using HoopSwing.Desktop.Diagnostics;

namespace HoopSwing.Desktop.Tests;

public class FrameProbeTests
{
    [Theory]
    // A program name may hold spaces and parentheses; the fields are counted after the last ')'.
    [InlineData("1234 (HoopSwing.Deskt) S 1 1234 1234 0 -1 4194560 9 0 0 0 17 5 0 0 20 0 40 0 884120 1 2", 17, 5, 884120)]
    [InlineData("77 (a) b (c) R 1 77 77 0 -1 0 0 0 0 0 300 42 0 0 20 0 1 0 5 1 2", 300, 42, 5)]
    [InlineData("9 (x) S 1 9 9 0 -1 0 0 0 0 0 1 2 0 0 20 0 1 0 12345\n", 1, 2, 12345)]
    public void Stat_fields_are_read_after_the_program_name(string line, long utime, long stime, long start)
    {
        var bytes = Encoding.ASCII.GetBytes(line);
        Assert.Equal((utime, stime), FrameProbe.ParseCpuTicks(bytes));
        Assert.Equal(start, FrameProbe.StatField(bytes, 22));
    }

    [Theory]
    [InlineData("Name:\tbare\nVmPeak:\t  999 kB\nVmRSS:\t  148936 kB\nRssAnon:\t 1 kB\n", 148936)]
    [InlineData("VmRSS:\t0 kB\n", 0)]
    [InlineData("Name:\tbare\nVmSize:\t 5 kB\n", -1)] // kernel threads have no VmRSS line
    [InlineData("VmRSS:\n", -1)]
    public void Resident_memory_comes_from_the_VmRSS_line(string status, long kb) =>
        Assert.Equal(kb, FrameProbe.ParseVmRssKb(Encoding.ASCII.GetBytes(status)));

    [Fact]
    public void Only_drawn_frames_after_the_awaited_mark_and_the_warm_up_are_measured()
    {
        var path = Path.Combine(Path.GetTempPath(), $"probe-{Guid.NewGuid():N}.json");
        try
        {
            using var probe = FrameProbe.Start(path, warmupFrames: 2, measuredFrames: 3, measureAfterMark: FrameProbe.HomeMark);
            int frame = 0;
            void Frame(bool draw)
            {
                probe.FrameStart();
                // The draw count tells the frames apart: frame k draws k calls.
                if (draw) probe.FrameDrawn(++frame, 10 * frame);
            }
            for (int i = 0; i < 4; i++) Frame(draw: true); // sign-in still showing: not counted
            probe.Mark(FrameProbe.HomeMark);
            Frame(draw: false);                           // a frame with nothing drawn is left out
            for (int i = 0; i < 6 && !probe.IsComplete; i++) Frame(draw: true);
            probe.FrameStart();

            Assert.True(probe.IsComplete);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            Assert.Equal(3, root.GetProperty("measuredFrames").GetInt32());
            Assert.Equal(1, root.GetProperty("framesWithoutDraw").GetInt32());
            var draws = root.GetProperty("drawCalls");
            // Frames 1-4 came before the mark (frame 4 closed after it, so it is the first warm-up frame),
            // frame 5 is the second warm-up frame, 6-8 are measured.
            Assert.Equal((6, 7, 8), (draws.GetProperty("min").GetDouble(), draws.GetProperty("median").GetDouble(), draws.GetProperty("max").GetDouble()));
            var marks = root.GetProperty("marksMs");
            Assert.Equal(0, marks.GetProperty(FrameProbe.ProcessStartMark).GetDouble());
            double home = marks.GetProperty(FrameProbe.HomeMark).GetDouble();
            Assert.True(marks.GetProperty(FrameProbe.FirstDrawnFrameMark).GetDouble() <= home);
            Assert.True(marks.GetProperty(FrameProbe.MeasureStartMark).GetDouble() >= home);
            Assert.True(root.GetProperty("residentMB").GetProperty("median").GetDouble() > 1);
            Assert.True(root.GetProperty("mainThreadCpuMs").GetProperty("count").GetInt32() == 3);
            // The process's CPU is taken over exactly the measured frames: their wall times add up to its span.
            double frames = 3 * root.GetProperty("frameWallMs").GetProperty("mean").GetDouble();
            Assert.InRange(root.GetProperty("measuredWallMs").GetDouble(), frames - 0.01, frames + 0.01);
            Assert.True(root.GetProperty("processCpuMs").GetDouble() >= 0);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("VmHWM:\t  201500 kB\nVmRSS:\t  148936 kB\n", "VmHWM:", 201500)]
    [InlineData("VmHWM:\t  201500 kB\nVmRSS:\t  148936 kB\n", "VmRSS:", 148936)]
    [InlineData("Name:\tbare\nVmRSS:\t  148936 kB\n", "VmHWM:", -1)]
    public void Peak_and_resident_memory_come_from_their_own_lines(string status, string key, long kb) =>
        Assert.Equal(kb, FrameProbe.ParseStatusKb(Encoding.ASCII.GetBytes(status), Encoding.ASCII.GetBytes(key)));

    [Fact]
    public void Only_a_present_after_a_drawn_frame_counts_and_the_measured_ones_are_timed()
    {
        var path = Path.Combine(Path.GetTempPath(), $"probe-{Guid.NewGuid():N}.json");
        try
        {
            using var probe = FrameProbe.Start(path, warmupFrames: 1, measuredFrames: 3);
            probe.FrameStart();
            probe.FramePresented();                      // a Draw that drew nothing: still no picture
            probe.FrameStart();
            probe.FrameDrawn(1, 1);
            probe.FramePresented();                      // the first picture on screen (the warm-up frame)
            probe.FramePresented();                      // a second present of the same picture is not a frame
            for (int i = 0; i < 3; i++)
            {
                probe.FrameStart();
                probe.FrameDrawn(1, 1);
                probe.FramePresented();
            }
            probe.FrameStart();

            Assert.True(probe.IsComplete);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var marks = root.GetProperty("marksMs");
            double drawn = marks.GetProperty(FrameProbe.FirstDrawnFrameMark).GetDouble();
            double presented = marks.GetProperty(FrameProbe.FirstPresentedFrameMark).GetDouble();
            double start = marks.GetProperty(FrameProbe.MeasureStartMark).GetDouble();
            Assert.InRange(presented, drawn, start);
            // The measured frames' presents, in order, inside the measured span: what a reader from outside counts.
            var presents = root.GetProperty("presentsMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            Assert.Equal(3, presents.Length);
            Assert.Equal(presents.Order(), presents);
            Assert.InRange(presents[0], start, presents[^1]);
            Assert.True(presents[^1] <= root.GetProperty("measureEndMs").GetDouble());
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal("/proc/self/stat utime+stime", root.GetProperty("processCpuClock").GetString());
                Assert.True(root.GetProperty("peakResidentMB").GetDouble() >= root.GetProperty("residentMB").GetProperty("max").GetDouble());
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2.5)]
    [InlineData(new double[] { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, 0.95, 95)]
    public void Percentiles_interpolate_between_ranks(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, FrameProbe.Percentile(sorted, q), 9);
}
