namespace HoopSwing.Engine;

/// <summary>
/// Runs scenes without a window at a fixed frame time, with scripted input. Tests, the autoplay bot and the
/// benchmarks use it; the scenes are the same ones the window shows. Frames run as fast as the machine allows:
/// services given <see cref="Clock"/> and <see cref="Work"/> follow the frames instead of the wall, and between two
/// frames the host waits for nothing but the answers <see cref="Outstanding"/> says are still on their way.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly List<Action> _releaseNextFrame = new();

    public HeadlessHost(RuntimeOptions? options = null, float frameTime = DefaultFrameTime)
    {
        Runtime = new GameRuntime(options);
        FrameTime = frameTime;
    }

    public GameRuntime Runtime { get; }

    public float FrameTime { get; set; }

    public long Frames => Runtime.Time.FrameCount;

    /// <summary>Time as the frames have run it (unscaled), for the timers of services that would follow the wall.</summary>
    public FrameClock Clock { get; } = new();

    /// <summary>Work of services that would run on threads of their own, run here after each frame.</summary>
    public BetweenFrames Work { get; } = new();

    /// <summary>
    /// Answers still on their way from outside the host's own queue (a cloud call being answered): completes when
    /// there are none. The next frame begins only once it has completed and <see cref="Work"/> is empty.
    /// </summary>
    public Func<Task>? Outstanding { get; set; }

    /// <summary>How long the host waits for outstanding answers before it says so in the log (it goes on waiting).</summary>
    public static readonly TimeSpan SlowAnswer = TimeSpan.FromSeconds(10);

    public void LoadScene(string name) => Runtime.LoadScene(name);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
            foreach (var release in _releaseNextFrame) release();
            _releaseNextFrame.Clear();
            Clock.AdvanceTo(TimeSpan.FromSeconds(Runtime.Time.RealtimeExact));
            Settle();
            if (Runtime.QuitRequested) return;
        }
    }

    /// <summary>Runs the queued work and waits for outstanding answers until neither is left.</summary>
    private void Settle()
    {
        while (true)
        {
            Work.RunAll();
            var answers = Outstanding?.Invoke() ?? Task.CompletedTask;
            if (answers.IsCompleted && Work.Count == 0) return;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Whichever comes first: the last answer, or work the answers queued for the host to run.
            while (Task.WaitAny([answers, Work.WhenQueued()], SlowAnswer) < 0)
                Log.Warning($"Frame {Frames}: still waiting for answers after {waited.Elapsed.TotalSeconds:0} s.");
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the primary pointer at a screen position (pixels from the bottom left) for one frame.</summary>
    public void Click(Vector2 screenPosition)
    {
        Runtime.Input.SetPointer(screenPosition, true);
        _releaseNextFrame.Add(() => Runtime.Input.SetPointer(screenPosition, false));
    }

    /// <summary>Clicks at a world position through the main camera.</summary>
    public void ClickWorld(Vector2 worldPosition) => Click(Runtime.MainCamera.WorldToScreen(worldPosition));

    public void MovePointer(Vector2 screenPosition) => Runtime.Input.SetPointer(screenPosition, Runtime.Input.PointerHeld);

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true);
        _releaseNextFrame.Add(() => Runtime.Input.SetKey(key, false));
    }

    public void HoldKey(Key key, bool held) => Runtime.Input.SetKey(key, held);

    public void TypeText(string text)
    {
        foreach (var c in text) Runtime.Input.AddText(c);
    }

    public void SetFocus(bool focus) => Runtime.SetFocus(focus);

    public void Dispose() => Runtime.Dispose();
}
