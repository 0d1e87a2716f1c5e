using System.Diagnostics;

namespace HoopSwing.Desktop.Window;

/// <summary>
/// Holds the window to the display's refresh rate where vertical sync does not (virtual and remote displays,
/// some drivers): without it a still screen is redrawn hundreds of times a second on several cores.
/// </summary>
/// <remarks>
/// Call <see cref="AfterPresent"/> once a frame, right after the picture was presented, so the game's next frame
/// time is taken after the wait. A frame that ends early sleeps until its deadline and the next deadline follows
/// one period later, so oversleeping does not add up. A frame that ends at or after its deadline (give or take
/// <see cref="Slack"/>) does not wait and the deadlines start again from it: where vsync does hold, the frames
/// arrive at the display's own pace and the limiter never waits, so the two clocks cannot beat against each other
/// and drop a frame now and then. Sleeping, not spinning: the wait costs no CPU.
/// </remarks>
public sealed class FrameLimiter
{
    /// <summary>The rate when the display does not tell its own.</summary>
    public const int DefaultRate = 60;

    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _deadline;
    private bool _started;

    public FrameLimiter(int rate = DefaultRate) : this(rate, Stopwatch.GetTimestamp, Thread.Sleep) { }

    /// <param name="now">Ticks of <see cref="Stopwatch.Frequency"/> per second.</param>
    internal FrameLimiter(int rate, Func<long> now, Action<TimeSpan> sleep)
    {
        _now = now;
        _sleep = sleep;
        Rate = rate;
    }

    /// <summary>Frames per second at most; a rate of 0 or less (unknown) means <see cref="DefaultRate"/>.</summary>
    public int Rate
    {
        get;
        set
        {
            field = value > 0 ? value : DefaultRate;
            Period = Stopwatch.Frequency / field;
            Slack = Period / 8;
        }
    }

    /// <summary>One frame, in stopwatch ticks.</summary>
    public long Period { get; private set; }

    /// <summary>How early a frame may end without waiting: the jitter of a vsync'd present, about 2 ms at 60 Hz.</summary>
    public long Slack { get; private set; }

    public void AfterPresent()
    {
        long now = _now();
        if (!_started)
        {
            _started = true;
            _deadline = now + Period;
            return;
        }
        long early = _deadline - now;
        if (early > Slack)
        {
            _sleep(TimeSpan.FromSeconds(early / (double)Stopwatch.Frequency));
            _deadline += Period;
        }
        else
        {
            _deadline = now + Period;
        }
    }
}
