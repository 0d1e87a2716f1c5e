using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Microsoft.Xna.Framework.Graphics;

namespace HoopSwing.Desktop.Diagnostics;

/// <summary>
/// Measures the window's frames from the inside: the main thread's own CPU time, the whole process's CPU, GL draw
/// calls and sprites, the whole frame's wall time, resident memory (and its peak) and the time from process start
/// to named moments. After a warm-up it records a fixed number of frames into preallocated arrays and writes one
/// JSON file.
/// </summary>
/// <remarks>
/// A frame runs from one <see cref="FrameStart"/> to the next, so it includes Present and whatever the framework
/// does between Draw and the next Update. Call <see cref="FrameStart"/> first thing in Update and
/// <see cref="FrameDrawn"/> at the end of Draw, after the last batch has ended: MonoGame clears
/// <see cref="GraphicsDevice.Metrics"/> inside Present, so later it reads zero. Call <see cref="FramePresented"/>
/// right after Present (the end of EndDraw): a drawn picture is only on screen once it was presented, and the
/// presents are what a frame count taken from outside the process is set against.
/// The probe must be driven from the thread that runs the game loop: its CPU clock is that thread's.
/// Nothing here allocates per frame; the report is built once, at the end.
/// </remarks>
public sealed class FrameProbe : IDisposable
{
    public const string ProcessStartMark = "process start";
    public const string ProbeStartMark = "probe start";
    public const string FirstDrawnFrameMark = "first drawn frame";
    public const string FirstPresentedFrameMark = "first presented frame";
    public const string MeasureStartMark = "measure start";
    public const string HomeMark = "home";

    private const int MaxMarks = 16;
    private const int RssEveryFrames = 30;

    private readonly string _path;
    private readonly int _warmup;
    private readonly int _frames;
    private readonly string? _measureAfterMark;

    private readonly long[] _cpuNs;
    private readonly long[] _wallTicks;
    private readonly int[] _drawCalls;
    private readonly int[] _sprites;
    private readonly long[] _rssKb;
    private int _rssCount;
    private readonly long[] _presentTicks;
    private int _presentCount;

    private readonly string[] _markNames = new string[MaxMarks];
    private readonly double[] _markMs = new double[MaxMarks];
    private int _markCount;

    private readonly long _probeStartTicks;
    private readonly double _probeStartSinceProcessMs;
    private readonly double _processStartResolutionMs;

    private readonly ThreadCpuClock _cpuClock = new();
    private readonly byte[] _statusBuffer = new byte[4096];
    private SafeFileHandle? _status;
    private readonly ProcessCpuClock _processClock = new();

    private long _frameStartTicks;
    private long _frameStartCpuNs;
    // The whole process over the measured frames, every thread (the GL driver's too): what a capped window costs.
    private long _measureStartTicks;
    private double _measureStartProcessCpuMs;
    private long _measureEndTicks;
    private double _measureEndProcessCpuMs;
    private bool _measuring;
    private long _peakRssKb = -1;
    private bool _inFrame;
    private bool _drewThisFrame;
    private bool _drawnSincePresent;
    private int _frameDrawCalls;
    private int _frameSprites;
    private int _framesWithoutDraw;

    private bool _armed;
    private int _warmupSeen;
    private int _recorded;
    private int _threadId;

    private FrameProbe(string path, int warmup, int frames, string? measureAfterMark)
    {
        _path = Path.GetFullPath(path);
        _warmup = warmup;
        _frames = frames;
        _measureAfterMark = measureAfterMark;
        _cpuNs = new long[frames];
        _wallTicks = new long[frames];
        _drawCalls = new int[frames];
        _sprites = new int[frames];
        _rssKb = new long[frames / RssEveryFrames + 2];
        _presentTicks = new long[frames + 1];

        _probeStartTicks = Stopwatch.GetTimestamp();
        (_probeStartSinceProcessMs, _processStartResolutionMs) = ProcessClock.MsSinceProcessStart();
        _armed = measureAfterMark is null;
        AddMark(ProcessStartMark, 0);
        AddMark(ProbeStartMark, _probeStartSinceProcessMs);
    }

    /// <summary>
    /// Starts a probe that writes its report to <paramref name="path"/> after <paramref name="warmupFrames"/>
    /// frames of warm-up and <paramref name="measuredFrames"/> measured ones. With <paramref name="measureAfterMark"/>
    /// the warm-up only begins once the host has raised that mark (say, "home" once the home screen shows).
    /// Start it as early in Main as possible: its first mark tells how long the runtime took to get there.
    /// </summary>
    public static FrameProbe Start(string path, int warmupFrames, int measuredFrames, string? measureAfterMark = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegative(warmupFrames);
        ArgumentOutOfRangeException.ThrowIfLessThan(measuredFrames, 1);
        return new FrameProbe(path, warmupFrames, measuredFrames, measureAfterMark);
    }

    /// <summary>True once the report is written; a host started for measuring exits then.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Where the report goes.</summary>
    public string OutputPath => _path;

    /// <summary>Milliseconds since the process started.</summary>
    public double NowMs => _probeStartSinceProcessMs + Stopwatch.GetElapsedTime(_probeStartTicks).TotalMilliseconds;

    /// <summary>Milliseconds since the process started, without a probe.</summary>
    public static double MsSinceProcessStart() => ProcessClock.MsSinceProcessStart().Ms;

    /// <summary>Raises a named moment; only its first occurrence counts.</summary>
    public void Mark(string name)
    {
        if (IndexOfMark(name) >= 0) return;
        AddMark(name, NowMs);
        if (!_armed && name == _measureAfterMark) _armed = true;
    }

    /// <summary>Call first thing in Update: closes the previous frame and opens the next.</summary>
    public void FrameStart()
    {
        if (IsComplete) return;
        long now = Stopwatch.GetTimestamp();
        if (_threadId == 0) _threadId = Environment.CurrentManagedThreadId;
        else if (_threadId != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("The frame probe must be driven from one thread.");
        long cpu = _cpuClock.NowNs();

        if (_inFrame && _drewThisFrame) CloseFrame(now, cpu);
        else if (_inFrame) _framesWithoutDraw++;

        _inFrame = true;
        _drewThisFrame = false;
        _frameStartTicks = now;
        _frameStartCpuNs = cpu;
    }

    /// <summary>Call at the end of Draw, after the last batch has ended and before Present.</summary>
    public void FrameDrawn(GraphicsDevice device)
    {
        var metrics = device.Metrics;
        FrameDrawn(metrics.DrawCount, metrics.SpriteCount);
    }

    internal void FrameDrawn(long drawCalls, long sprites)
    {
        if (IsComplete || !_inFrame) return;
        _frameDrawCalls = (int)Math.Min(drawCalls, int.MaxValue);
        _frameSprites = (int)Math.Min(sprites, int.MaxValue);
        _drewThisFrame = true;
        _drawnSincePresent = true;
        if (IndexOfMark(FirstDrawnFrameMark) < 0) Mark(FirstDrawnFrameMark);
    }

    /// <summary>Call right after Present. Only a present that follows a drawn frame counts: one after a Draw
    /// that drew nothing shows the picture before it again.</summary>
    public void FramePresented()
    {
        if (IsComplete || !_drawnSincePresent) return;
        _drawnSincePresent = false;
        if (_measuring && _presentCount < _presentTicks.Length) _presentTicks[_presentCount++] = Stopwatch.GetTimestamp();
        if (IndexOfMark(FirstPresentedFrameMark) < 0) Mark(FirstPresentedFrameMark);
    }

    private void CloseFrame(long now, long cpu)
    {
        // Warm-up counts drawn frames only, and only once the awaited mark (if any) was raised.
        if (!_armed) return;
        if (_warmupSeen < _warmup)
        {
            _warmupSeen++;
            if (_warmupSeen == _warmup) StartMeasuring(now);
            return;
        }
        if (_warmup == 0 && _recorded == 0) StartMeasuring(_frameStartTicks);

        int i = _recorded++;
        _cpuNs[i] = cpu - _frameStartCpuNs;
        _wallTicks[i] = now - _frameStartTicks;
        _drawCalls[i] = _frameDrawCalls;
        _sprites[i] = _frameSprites;
        if (i % RssEveryFrames == 0) SampleRss();

        if (_recorded == _frames)
        {
            _measureEndTicks = now;
            _measureEndProcessCpuMs = _processClock.NowMs();
            _measuring = false;
            SampleRss();
            // The kernel moves its high-water mark only on some unmaps, so after the GC hands pages back with
            // madvise it can read below a resident size sampled earlier: the peak is whichever is higher.
            _peakRssKb = ReadStatusKb("VmHWM:"u8);
            for (int r = 0; r < _rssCount; r++) _peakRssKb = Math.Max(_peakRssKb, _rssKb[r]);
            Write();
            IsComplete = true;
        }
    }

    private void StartMeasuring(long ticks)
    {
        Mark(MeasureStartMark);
        _measureStartTicks = ticks;
        _measureStartProcessCpuMs = _processClock.NowMs();
        _measuring = true;
    }

    private void SampleRss()
    {
        if (_rssCount >= _rssKb.Length) return;
        long kb = ReadStatusKb("VmRSS:"u8);
        if (kb > 0) _rssKb[_rssCount++] = kb;
    }

    /// <summary>A kB line of /proc/self/status (VmRSS, VmHWM), parsed out of a reused buffer.</summary>
    private long ReadStatusKb(ReadOnlySpan<byte> key)
    {
        if (!OperatingSystem.IsLinux()) return key.SequenceEqual("VmHWM:"u8) ? -1 : Environment.WorkingSet / 1024;
        try
        {
            _status ??= File.OpenHandle("/proc/self/status", FileMode.Open, FileAccess.Read);
            int n = RandomAccess.Read(_status, _statusBuffer, 0);
            return ParseStatusKb(_statusBuffer.AsSpan(0, n), key);
        }
        catch (IOException)
        {
            return -1;
        }
    }

    internal static long ParseVmRssKb(ReadOnlySpan<byte> status) => ParseStatusKb(status, "VmRSS:"u8);

    internal static long ParseStatusKb(ReadOnlySpan<byte> status, ReadOnlySpan<byte> key)
    {
        int at = status.IndexOf(key);
        if (at < 0) return -1;
        long kb = 0;
        bool digits = false;
        for (int i = at + key.Length; i < status.Length; i++)
        {
            byte c = status[i];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                kb = kb * 10 + (c - '0');
                digits = true;
            }
            else if (digits || c == '\n') break;
        }
        return digits ? kb : -1;
    }

    private void AddMark(string name, double ms)
    {
        if (_markCount == MaxMarks) return;
        _markNames[_markCount] = name;
        _markMs[_markCount] = ms;
        _markCount++;
    }

    private int IndexOfMark(string name)
    {
        for (int i = 0; i < _markCount; i++)
            if (_markNames[i] == name) return i;
        return -1;
    }

    private void Write()
    {
        var cpuMs = new double[_recorded];
        var wallMs = new double[_recorded];
        var draws = new double[_recorded];
        var sprites = new double[_recorded];
        double tickMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < _recorded; i++)
        {
            cpuMs[i] = _cpuNs[i] / 1e6;
            wallMs[i] = _wallTicks[i] * tickMs;
            draws[i] = _drawCalls[i];
            sprites[i] = _sprites[i];
        }
        var rssMb = new double[_rssCount];
        for (int i = 0; i < _rssCount; i++) rssMb[i] = _rssKb[i] / 1024.0;

        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        using (var stream = File.Create(tmp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("program", Process.GetCurrentProcess().ProcessName);
            json.WriteNumber("pid", Environment.ProcessId);
            json.WriteNumber("warmupFrames", _warmup);
            json.WriteNumber("measuredFrames", _recorded);
            json.WriteNumber("framesWithoutDraw", _framesWithoutDraw);
            if (_measureAfterMark is not null) json.WriteString("measureAfterMark", _measureAfterMark);
            json.WriteString("cpuClock", _cpuClock.Name);
            json.WriteNumber("processStartResolutionMs", _processStartResolutionMs);
            WriteStats(json, "mainThreadCpuMs", cpuMs);
            WriteStats(json, "frameWallMs", wallMs);
            WriteStats(json, "drawCalls", draws);
            WriteStats(json, "sprites", sprites);
            WriteStats(json, "residentMB", rssMb);
            if (_peakRssKb > 0) json.WriteNumber("peakResidentMB", Round(_peakRssKb / 1024.0));
            json.WriteNumber("measuredWallMs", Round((_measureEndTicks - _measureStartTicks) * tickMs));
            json.WriteString("processCpuClock", _processClock.Name);
            json.WriteNumber("processCpuMs", Round(_measureEndProcessCpuMs - _measureStartProcessCpuMs));
            json.WriteNumber("measureEndMs", Math.Round(SinceProcessStartMs(_measureEndTicks), 2));
            // When each measured frame reached the screen, on the marks' clock: a reader that samples the process
            // from outside counts the frames inside its own window from these.
            json.WriteStartArray("presentsMs");
            for (int i = 0; i < _presentCount; i++) json.WriteNumberValue(Math.Round(SinceProcessStartMs(_presentTicks[i]), 2));
            json.WriteEndArray();
            json.WriteStartObject("marksMs");
            for (int i = 0; i < _markCount; i++) json.WriteNumber(_markNames[i], Math.Round(_markMs[i], 2));
            json.WriteEndObject();
            json.WriteEndObject();
        }
        File.Move(tmp, _path, overwrite: true);
    }

    private static void WriteStats(Utf8JsonWriter json, string name, double[] values)
    {
        json.WriteStartObject(name);
        json.WriteNumber("count", values.Length);
        if (values.Length > 0)
        {
            Array.Sort(values);
            double sum = 0;
            foreach (var v in values) sum += v;
            json.WriteNumber("median", Round(Percentile(values, 0.5)));
            json.WriteNumber("p95", Round(Percentile(values, 0.95)));
            json.WriteNumber("mean", Round(sum / values.Length));
            json.WriteNumber("min", Round(values[0]));
            json.WriteNumber("max", Round(values[^1]));
        }
        json.WriteEndObject();
    }

    private static double Round(double v) => Math.Round(v, 4);

    private double SinceProcessStartMs(long ticks) =>
        _probeStartSinceProcessMs + (ticks - _probeStartTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Linear interpolation between the closest ranks of sorted values.</summary>
    internal static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 1) return sorted[0];
        double rank = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public void Dispose() => _status?.Dispose();

    /// <summary>The calling thread's CPU time in nanoseconds.</summary>
    private sealed class ThreadCpuClock
    {
        private const int ClockThreadCpuTimeId = 3;
        private readonly byte[] _buffer = new byte[1024];
        private SafeFileHandle? _stat;
        private bool _useProc;
        private long _nsPerTick;

        public string Name => _useProc ? "/proc/thread-self/stat utime+stime" : "clock_gettime(CLOCK_THREAD_CPUTIME_ID)";

        public long NowNs()
        {
            if (!_useProc)
            {
                try
                {
                    if (Native.clock_gettime(ClockThreadCpuTimeId, out var ts) == 0) return ts.Seconds * 1_000_000_000L + ts.Nanoseconds;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                }
                _useProc = true;
                _nsPerTick = 1_000_000_000L / ProcessClock.ClockTicksPerSecond();
            }
            // Opened from the calling thread, so thread-self is the loop's own thread from here on.
            _stat ??= File.OpenHandle("/proc/thread-self/stat", FileMode.Open, FileAccess.Read);
            int n = RandomAccess.Read(_stat, _buffer, 0);
            var (utime, stime) = ParseCpuTicks(_buffer.AsSpan(0, n));
            return (utime + stime) * _nsPerTick;
        }
    }

    /// <summary>
    /// The whole process's CPU time, every thread's (the GL driver's rasteriser pool too): utime+stime of
    /// /proc/self/stat, the same figure a reader from outside the process gets, in 10 ms ticks.
    /// </summary>
    private sealed class ProcessCpuClock
    {
        private readonly byte[] _buffer = new byte[1024];
        private SafeFileHandle? _stat;
        private bool _useRusage = !OperatingSystem.IsLinux();

        public string Name => _useRusage ? "Environment.CpuUsage" : "/proc/self/stat utime+stime";

        public double NowMs()
        {
            if (!_useRusage)
            {
                try
                {
                    _stat ??= File.OpenHandle("/proc/self/stat", FileMode.Open, FileAccess.Read);
                    int n = RandomAccess.Read(_stat, _buffer, 0);
                    var (utime, stime) = ParseCpuTicks(_buffer.AsSpan(0, n));
                    if (utime >= 0 && stime >= 0) return (utime + stime) * 1000.0 / ProcessClock.ClockTicksPerSecond();
                }
                catch (IOException)
                {
                }
                _useRusage = true;
            }
            return Environment.CpuUsage.TotalTime.TotalMilliseconds;
        }
    }

    /// <summary>utime and stime (fields 14 and 15) of a /proc stat line; the name in parentheses may hold spaces.</summary>
    internal static (long Utime, long Stime) ParseCpuTicks(ReadOnlySpan<byte> stat) =>
        (StatField(stat, 14), StatField(stat, 15));

    internal static long StatField(ReadOnlySpan<byte> stat, int field)
    {
        int close = stat.LastIndexOf((byte)')');
        if (close < 0) return -1;
        // Field 3 starts right after ") ".
        int current = 2;
        int i = close + 1;
        while (i < stat.Length)
        {
            while (i < stat.Length && stat[i] == ' ') i++;
            current++;
            int start = i;
            while (i < stat.Length && stat[i] != ' ' && stat[i] != '\n') i++;
            if (current == field) return ParseDigits(stat[start..i]);
        }
        return -1;
    }

    private static long ParseDigits(ReadOnlySpan<byte> digits)
    {
        if (digits.IsEmpty) return -1;
        long v = 0;
        foreach (byte c in digits)
        {
            if (c is < (byte)'0' or > (byte)'9') return -1;
            v = v * 10 + (c - '0');
        }
        return v;
    }

    /// <summary>Time since this process was created, from the kernel's own record of it.</summary>
    private static class ProcessClock
    {
        private const int ClockBootTime = 7;
        private const int ScClkTck = 2;

        public static long ClockTicksPerSecond()
        {
            try
            {
                long t = Native.sysconf(ScClkTck);
                return t > 0 ? t : 100;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return 100;
            }
        }

        /// <summary>Milliseconds since the process started, and how coarse the start time is.</summary>
        public static (double Ms, double ResolutionMs) MsSinceProcessStart()
        {
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    // starttime (field 22) is in clock ticks since boot, on the boot-time clock.
                    var stat = File.ReadAllBytes("/proc/self/stat");
                    long start = StatField(stat, 22);
                    long hz = ClockTicksPerSecond();
                    if (start >= 0 && Native.clock_gettime(ClockBootTime, out var now) == 0)
                    {
                        double nowMs = now.Seconds * 1000.0 + now.Nanoseconds / 1e6;
                        return (nowMs - start * 1000.0 / hz, 1000.0 / hz);
                    }
                }
                catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException)
                {
                }
            }
            using var self = Process.GetCurrentProcess();
            return ((DateTime.Now - self.StartTime).TotalMilliseconds, 16);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "clock_gettime")]
        public static extern int clock_gettime(int clockId, out TimeSpec time);

        [DllImport("libc", EntryPoint = "sysconf")]
        public static extern long sysconf(int name);
    }
}
