using System.Diagnostics;
using System.Globalization;
using System.Text;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Diagnostics;

/// <summary>
/// The steps of start-up with their time since the process started, logged as one block once the home screen
/// shows (or when the game ends before it does). Steps are also raised on the frame probe, so its report tells
/// the same story. Marks may come from any thread: the cloud opens on a worker.
/// </summary>
public sealed class StartupTimeline
{
    public const string CommandLine = "command line read";
    public const string Settings = "settings read";
    public const string DataFolders = "data folders ready";
    public const string Fonts = "fonts found and read";
    public const string Art = "art ready";
    public const string Cloud = "cloud opened";
    public const string Device = "window and graphics device ready";
    public const string Surface = "fonts and sprite batch ready";
    public const string Services = "sound and cloud joined";
    public const string SceneLoaded = "first scene loaded";
    public const string FirstUpdate = "first update run";
    public const string FirstFrame = "first frame drawn";
    public const string Home = "home screen signed in";

    private readonly Lock _gate = new();
    // A class, not a tuple: the framework's list has no precompiled code for a tuple of values, and compiling it would cost start-up.
    private sealed record Step(string Name, double Ms, string? Detail, long Jitted, double JitMs);

    private readonly List<Step> _steps = [];
    private readonly long _startTicks;
    private readonly double _startMs;
    private bool _logged;

    public StartupTimeline(bool enabled)
    {
        Enabled = enabled;
        _startTicks = Stopwatch.GetTimestamp();
        _startMs = enabled ? FrameProbe.MsSinceProcessStart() : 0;
    }

    public bool Enabled { get; }
    /// <summary>Gets the steps reached from here on, on the loop's thread.</summary>
    public FrameProbe? Probe { get; set; }

    /// <summary>True when anyone listens: the log, the probe or both.</summary>
    public bool Recording => Enabled || Probe is not null;

    public double NowMs => _startMs + Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;

    /// <summary>Records a step the first time it is reached.</summary>
    public void Mark(string step, string? detail = null)
    {
        if (!Recording) return;
        double ms = NowMs;
        // What the JIT compiled up to here tells whether a slow step ran precompiled code or compiled its own.
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        lock (_gate)
        {
            foreach (var s in _steps)
                if (s.Name == step) return;
            _steps.Add(new Step(step, ms, detail, jitted, jitMs));
        }
        // The probe is driven from the loop's thread only; steps from workers reach the log alone.
        if (Probe is not null && Environment.CurrentManagedThreadId == MainThreadId) Probe.Mark(step switch
        {
            Home => FrameProbe.HomeMark,
            FirstFrame => FrameProbe.FirstDrawnFrameMark,
            _ => step,
        });
    }

    /// <summary>The thread that runs the game loop.</summary>
    public int MainThreadId { get; init; } = Environment.CurrentManagedThreadId;

    public bool Has(string step)
    {
        lock (_gate)
            foreach (var s in _steps)
                if (s.Name == step) return true;
        return false;
    }

    /// <summary>The block the log gets: each step in the order reached, with its time and the gap before it.</summary>
    public string Describe()
    {
        Step[] steps;
        lock (_gate) steps = [.. _steps];
        Array.Sort(steps, (a, b) => a.Ms.CompareTo(b.Ms));
        var sb = new StringBuilder("Start-up timeline (ms since the process started):");
        sb.Append(CultureInfo.InvariantCulture, $"\n  {0,8:0.0}            process start");
        double previous = 0;
        foreach (var (step, ms, detail, jitted, jitMs) in steps)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n  {ms,8:0.0}  (+{ms - previous,7:0.0})  [jit {jitted,5} methods {jitMs,6:0.0} ms]  {step}");
            if (detail is not null) sb.Append(" (").Append(detail).Append(')');
            previous = ms;
        }
        return sb.ToString();
    }

    /// <summary>Logs the block once, when asked for with --timings.</summary>
    public void LogOnce()
    {
        if (!Enabled) return;
        lock (_gate)
        {
            if (_logged) return;
            _logged = true;
        }
        Log.Info(Describe());
    }
}
