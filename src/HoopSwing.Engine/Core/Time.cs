namespace HoopSwing.Engine;

/// <summary>The runtime's clocks. Game time follows the time scale; real time does not.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double GameTimeExact;
    internal double RealtimeExact;
    internal double SceneLoadTime;
    internal double FixedTimeExact;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    public float GameTime => (float)GameTimeExact;
    public float RealtimeSinceStartup => (float)RealtimeExact;
    public float TimeSinceLevelLoad => (float)(GameTimeExact - SceneLoadTime);
    public float FixedTime => (float)FixedTimeExact;

    /// <summary>
    /// How far this frame lies between the last fixed step and the next one (0..1): the share of a step that the
    /// picture of a moving body is drawn past its pose before the last step.
    /// </summary>
    public float FixedStepFraction { get; internal set; }

    /// <summary>True while the fixed-step pass runs, so that delta time reads as the fixed step there.</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>Static access to the running game's clocks.</summary>
public static class Time
{
    private static GameClock Clock => GameRuntime.Current.Time;

    /// <summary>Seconds of game time since the previous frame (the fixed step inside the physics pass).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    /// <summary>Seconds of game time since the game started.</summary>
    public static float GameTime => Clock.GameTime;
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = Math.Max(0f, value);
    }
}
