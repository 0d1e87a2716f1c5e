namespace HoopSwing.Engine;

/// <summary>
/// The orthographic view onto the world: <see cref="OrthographicSize"/> world units from the centre to the top edge
/// of the picture. The screen is the game's picture (the host letterboxes it in its window).
/// </summary>
public sealed class Camera
{
    private readonly GameRuntime _runtime;

    internal Camera(GameRuntime runtime) => _runtime = runtime;

    public Vector2 Position { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.18f);

    /// <summary>A transient offset, used for the shake that stands in for vibration.</summary>
    public Vector2 ShakeOffset { get; set; }

    public float PixelsPerUnit => _runtime.Screen.Height / (2f * OrthographicSize);

    public Vector2 ViewSizeWorld => new(_runtime.Screen.Width / PixelsPerUnit, 2f * OrthographicSize);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = _runtime.Screen;
        float ppu = PixelsPerUnit;
        return Position + ShakeOffset + new Vector2((screen.X - s.Width / 2f) / ppu, (screen.Y - s.Height / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = _runtime.Screen;
        float ppu = PixelsPerUnit;
        var d = world - Position - ShakeOffset;
        return new Vector2(s.Width / 2f + d.X * ppu, s.Height / 2f + d.Y * ppu);
    }
}

/// <summary>The size in pixels of the game's picture.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;
}

public static class Screen
{
    public static int Width => GameRuntime.Current.Screen.Width;
    public static int Height => GameRuntime.Current.Screen.Height;
}
