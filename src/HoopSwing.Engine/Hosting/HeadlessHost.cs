namespace HoopSwing.Engine;

/// <summary>
/// Runs scenes without a window at a fixed frame time, with scripted input. Tests, the autoplay bot and the
/// benchmarks use it; the scenes are the same ones the window shows.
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

    public void LoadScene(string name) => Runtime.LoadScene(name);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
            foreach (var release in _releaseNextFrame) release();
            _releaseNextFrame.Clear();
            if (Runtime.QuitRequested) return;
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
