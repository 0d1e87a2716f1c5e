using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace HoopSwing.WindowBench;

/// <summary>
/// A check of the probe from outside the measured process: its CPU read from /proc by the runner, its first picture
/// seen on the X server's screen. Only the frame count comes from the probe (the time of each present), since
/// nothing outside the process sees its buffer swaps.
/// </summary>
public sealed record IndependentReport(
    double? FirstPixelMs, double PixelResolutionMs, double WindowMs, int Frames,
    double? ProcessCpuPerFrameMs, double? MainThreadCpuPerFrameMs, double? ResidentMb, double? PeakResidentMb)
{
    /// <summary>CPU per frame (ms) by thread name over the same window, threads of one name (a pool) added up.</summary>
    public IReadOnlyDictionary<string, double> ThreadCpuPerFrameMs { get; init; } = new Dictionary<string, double>();

    public double? FramesPerSecond => WindowMs > 0 ? Frames * 1000 / WindowMs : null;
}

/// <summary>One reading of the child's /proc files; times in milliseconds since the child was created.</summary>
public readonly record struct ProcSample(double AtMs, double ProcessCpuMs, double MainThreadCpuMs, long RssKb, long PeakKb)
{
    /// <summary>Every thread's CPU so far (ms) by thread id, with its name; empty when not read.</summary>
    public IReadOnlyDictionary<int, ThreadCpu> Threads { get; init; } = NoThreads;

    private static readonly Dictionary<int, ThreadCpu> NoThreads = new();
}

/// <summary>One thread's name (as a group: the loop thread, or its comm with the numbers of a pool taken out) and CPU so far.</summary>
public readonly record struct ThreadCpu(string Group, double CpuMs);

/// <summary>Reads /proc/PID/stat (every thread), /proc/PID/task/PID/stat (the main thread, which runs the loop)
/// and /proc/PID/status at a fixed interval until the process ends.</summary>
public sealed class ProcSampler
{
    private readonly int _pid;
    private readonly double _startMs;
    private readonly List<ProcSample> _samples = [];
    private readonly Thread _thread;
    private volatile bool _stop;

    public ProcSampler(int pid, TimeSpan interval)
    {
        _pid = pid;
        _startMs = ProcessStartBootMs(pid) ?? throw new BenchFailure($"cannot read /proc/{pid}/stat.");
        _thread = new Thread(() =>
        {
            while (!_stop && Sample() is { } s)
            {
                lock (_samples) _samples.Add(s);
                Thread.Sleep(interval);
            }
        })
        { IsBackground = true, Name = "proc sampler" };
        _thread.Start();
    }

    /// <summary>Milliseconds since the child was created, on the clock its probe's marks use.</summary>
    public double NowMs => BootClock.NowMs() - _startMs;

    public IReadOnlyList<ProcSample> Stop()
    {
        _stop = true;
        _thread.Join();
        lock (_samples) return [.. _samples];
    }

    private ProcSample? Sample()
    {
        try
        {
            double at = NowMs;
            var process = StatCpuMs(File.ReadAllText($"/proc/{_pid}/stat"));
            var main = StatCpuMs(File.ReadAllText($"/proc/{_pid}/task/{_pid}/stat"));
            var status = File.ReadAllText($"/proc/{_pid}/status");
            if (process is null || main is null) return null;
            return new ProcSample(at, process.Value, main.Value, StatusKb(status, "VmRSS:"), StatusKb(status, "VmHWM:")) { Threads = ReadThreads() };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the process has ended
        }
    }

    private Dictionary<int, ThreadCpu> ReadThreads()
    {
        var threads = new Dictionary<int, ThreadCpu>();
        // Threads nobody named carry the program's own name, which differs between the two programs.
        string own = ThreadGroup(File.ReadAllText($"/proc/{_pid}/task/{_pid}/stat"));
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{_pid}/task"))
        {
            if (!int.TryParse(Path.GetFileName(dir), CultureInfo.InvariantCulture, out var tid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                if (StatCpuMs(stat) is { } cpu) threads[tid] = new ThreadCpu(tid == _pid ? MainThreadGroup : ThreadGroup(stat) is var g && g == own ? UnnamedGroup : g, cpu);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // that thread ended between the listing and the read
            }
        }
        return threads;
    }

    public const string MainThreadGroup = "main (the loop)";
    public const string UnnamedGroup = "unnamed (the program's name)";

    /// <summary>
    /// The name a thread is tallied under: its comm with runs of digits made '#', so a pool's threads
    /// ("llvmpipe-0".."llvmpipe-14") add up to one line and the two programs' pools line up.
    /// </summary>
    public static string ThreadGroup(string stat)
    {
        int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
        if (open < 0 || close <= open) return "?";
        var name = stat[(open + 1)..close];
        var sb = new System.Text.StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            if (!char.IsAsciiDigit(name[i])) sb.Append(name[i]);
            else if (i == 0 || !char.IsAsciiDigit(name[i - 1])) sb.Append('#');
        }
        return sb.ToString();
    }

    /// <summary>utime+stime in milliseconds; fields are counted after the last ')' since the name may hold spaces.</summary>
    public static double? StatCpuMs(string stat)
    {
        var fields = StatFields(stat);
        if (fields.Length < 13) return null;
        return long.TryParse(fields[11], CultureInfo.InvariantCulture, out var utime) && long.TryParse(fields[12], CultureInfo.InvariantCulture, out var stime)
            ? (utime + stime) * 1000.0 / BootClock.TicksPerSecond
            : null;
    }

    /// <summary>The fields after the program name: index 0 is field 3 (the state).</summary>
    public static string[] StatFields(string stat)
    {
        int close = stat.LastIndexOf(')');
        return close < 0 ? [] : stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static long StatusKb(string status, string key)
    {
        foreach (var line in status.Split('\n'))
            if (line.StartsWith(key, StringComparison.Ordinal)
                && long.TryParse(line[key.Length..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture, out var kb))
                return kb;
        return -1;
    }

    private static double? ProcessStartBootMs(int pid)
    {
        try
        {
            var fields = StatFields(File.ReadAllText($"/proc/{pid}/stat"));
            return fields.Length > 19 && long.TryParse(fields[19], CultureInfo.InvariantCulture, out var ticks) ? ticks * 1000.0 / BootClock.TicksPerSecond : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// The figures over the probe's measured frames, from the samples that fall inside them: the first at or
    /// after the measure start and the last at or before its end. Frames are the presents between those two.
    /// </summary>
    public static IndependentReport Reduce(IReadOnlyList<ProcSample> samples, ProbeReport probe, double? firstPixelMs, double pixelResolutionMs)
    {
        ProcSample? first = null, last = null;
        if (probe.MeasureStartMs is { } start && probe.MeasureEndMs is { } end)
            foreach (var s in samples)
            {
                if (s.AtMs < start || s.AtMs > end) continue;
                first ??= s;
                last = s;
            }
        // VmHWM only grows, but a process that has ended (and not yet been reaped) shows none: take the largest seen.
        long peakKb = samples.Count > 0 ? samples.Max(s => s.PeakKb) : -1;
        double? peakMb = peakKb > 0 ? peakKb / 1024.0 : null;
        if (first is not { } a || last is not { } b || b.AtMs <= a.AtMs)
            return new IndependentReport(firstPixelMs, pixelResolutionMs, 0, 0, null, null, null, peakMb);
        int frames = probe.PresentsMs.Count(p => p > a.AtMs && p <= b.AtMs);
        var rss = Spread.Of(samples.Where(s => s.AtMs >= a.AtMs && s.AtMs <= b.AtMs && s.RssKb > 0).Select(s => s.RssKb / 1024.0));
        return new IndependentReport(firstPixelMs, pixelResolutionMs, b.AtMs - a.AtMs, frames,
            frames > 0 ? (b.ProcessCpuMs - a.ProcessCpuMs) / frames : null,
            frames > 0 ? (b.MainThreadCpuMs - a.MainThreadCpuMs) / frames : null,
            rss?.Median, peakMb)
        { ThreadCpuPerFrameMs = frames > 0 ? ThreadsOver(samples, a, b, frames) : new Dictionary<string, double>() };
    }

    /// <summary>
    /// Each thread's CPU from the window's first sample (or from nothing, for a thread started inside it) to the
    /// last sample inside the window that still saw it, so a thread that ended early keeps what it used.
    /// </summary>
    private static Dictionary<string, double> ThreadsOver(IReadOnlyList<ProcSample> samples, ProcSample a, ProcSample b, int frames)
    {
        var last = new Dictionary<int, ThreadCpu>();
        foreach (var s in samples)
        {
            if (s.AtMs < a.AtMs || s.AtMs > b.AtMs) continue;
            foreach (var (tid, t) in s.Threads) last[tid] = t;
        }
        var groups = new Dictionary<string, double>();
        foreach (var (tid, t) in last)
        {
            double from = a.Threads.TryGetValue(tid, out var f) ? f.CpuMs : 0;
            groups[t.Group] = groups.GetValueOrDefault(t.Group) + (t.CpuMs - from) / frames;
        }
        return groups;
    }
}

/// <summary>
/// Watches a square in the middle of the X screen, where both programs' windows lie, for its first pixel that is
/// not black: the first picture the player sees. A small square keeps each look cheap for the X server, which is
/// also busy showing the child's frames.
/// </summary>
public sealed class ScreenPoller : IDisposable
{
    private const int Side = 128;
    private const int ZPixmap = 2;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _x, _y;
    private readonly byte[] _pixels = new byte[Side * Side * 4];

    private ScreenPoller(IntPtr display)
    {
        _display = display;
        _root = X11.XDefaultRootWindow(display);
        _x = Math.Max(0, X11.XDisplayWidth(display, 0) / 2 - Side / 2);
        _y = Math.Max(0, X11.XDisplayHeight(display, 0) / 2 - Side / 2);
    }

    public static ScreenPoller Open(string displayName)
    {
        IntPtr display;
        try
        {
            display = X11.XOpenDisplay(displayName);
        }
        catch (DllNotFoundException)
        {
            throw new BenchFailure("--independent needs libX11 (Debian/Ubuntu: sudo apt-get install libx11-6).");
        }
        return display == IntPtr.Zero ? throw new BenchFailure($"cannot open the X display {displayName}.") : new ScreenPoller(display);
    }

    /// <summary>True when the square shows anything but black; null when the screen could not be read.</summary>
    public bool? ShowsPicture()
    {
        var image = X11.XGetImage(_display, _root, _x, _y, Side, Side, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return null;
        try
        {
            // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line and bits_per_pixel further on.
            var data = Marshal.ReadIntPtr(image, 16);
            int bytesPerLine = Marshal.ReadInt32(image, 44);
            int bitsPerPixel = Marshal.ReadInt32(image, 48);
            if (bitsPerPixel != 32 || data == IntPtr.Zero) return null;
            for (int row = 0; row < Side; row++)
            {
                Marshal.Copy(data + row * bytesPerLine, _pixels, row * Side * 4, Side * 4);
            }
            for (int i = 0; i < _pixels.Length; i += 4)
                if ((_pixels[i] | _pixels[i + 1] | _pixels[i + 2]) != 0) return true;
            return false;
        }
        finally
        {
            X11.XDestroyImage(image);
        }
    }

    /// <summary>
    /// Looks until the picture shows, the process ends or the timeout passes; the time is that of the look that saw
    /// it, and the resolution the mean gap between looks (the picture came at most that much earlier).
    /// </summary>
    public (double? AtMs, double ResolutionMs) WaitForPicture(Func<double> nowMs, Func<bool> running, TimeSpan timeout, TimeSpan interval)
    {
        var watch = Stopwatch.StartNew();
        int looks = 0;
        double firstLook = nowMs();
        while (watch.Elapsed < timeout && running())
        {
            var shows = ShowsPicture();
            double at = nowMs();
            looks++;
            if (shows == true) return (at, looks > 1 ? (at - firstLook) / (looks - 1) : at);
            Thread.Sleep(interval);
        }
        return (null, looks > 1 ? (nowMs() - firstLook) / (looks - 1) : 0);
    }

    public void Dispose() => X11.XCloseDisplay(_display);

    private static class X11
    {
        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern int XDisplayWidth(IntPtr display, int screen);

        [DllImport("libX11.so.6")]
        public static extern int XDisplayHeight(IntPtr display, int screen);

        [DllImport("libX11.so.6")]
        public static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

        [DllImport("libX11.so.6")]
        public static extern int XDestroyImage(IntPtr image);
    }
}

/// <summary>The boot-time clock, on which /proc gives a process's creation: the probe's marks count from there too.</summary>
public static class BootClock
{
    private const int ClockBootTime = 7;
    private const int ScClkTck = 2;

    public static readonly long TicksPerSecond = Sysconf(ScClkTck) is > 0 and var t ? t : 100;

    public static double NowMs() =>
        ClockGettime(ClockBootTime, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : throw new BenchFailure("clock_gettime(CLOCK_BOOTTIME) failed.");

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGettime(int clockId, out TimeSpec time);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long Sysconf(int name);
}
