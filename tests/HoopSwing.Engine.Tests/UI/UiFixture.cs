using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.UI;

/// <summary>One drawing call of the UI, as the host would receive it.</summary>
internal sealed record DrawCall(string Kind, Texture? Texture, RectInt Source, Vector2 Position, Vector2 Size,
    Color Color, string? Text, float FontSize, bool FlipX = false)
{
    public Rect Area => new(Position.X, Position.Y, Size.X, Size.Y);
}

/// <summary>
/// A surface that records what is drawn. Text measures half its size per character and 1.25 × its size per line,
/// which is close enough to a real font for layout and exact enough for assertions.
/// </summary>
internal sealed class RecordingSurface(int width, int height) : IDrawSurface
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public List<DrawCall> Calls { get; } = new();

    public void DrawTexture(Texture texture, RectInt source, Vector2 position, Vector2 size, Vector2 pivot,
        float rotationDegrees, Color tint, bool flipX = false, bool flipY = false)
    {
        Assert.Equal(Vector2.Zero, pivot);
        Calls.Add(new DrawCall("texture", texture, source, position, size, tint, null, 0f, flipX));
    }

    public void DrawText(string text, float fontSize, Vector2 topLeft, Color color) =>
        Calls.Add(new DrawCall("text", null, default, topLeft, MeasureText(text, fontSize), color, text, fontSize));

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize * 1.25f);

    public IEnumerable<DrawCall> Texts => Calls.Where(c => c.Kind == "text");
    public IEnumerable<DrawCall> Textures => Calls.Where(c => c.Kind == "texture");
}

/// <summary>A headless game with an empty scene, and helpers that build UI the way scene code does.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600)
    {
        var scenes = new SceneRegistry().Add("ui", _ => { });
        Host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, ScreenWidth = width, ScreenHeight = height, Seed = 3 });
        Host.LoadScene("ui");
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public UiSystem Ui => Host.Runtime.Ui;

    public List<Exception> Failures { get; } = new();

    public void Dispose() => Host.Dispose();

    public RecordingSurface Draw()
    {
        var s = new RecordingSurface(Runtime.Screen.Width, Runtime.Screen.Height);
        Ui.Draw(s);
        return s;
    }

    /// <summary>A screen-space canvas; with a reference resolution it scales with the screen.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Vector2? reference = null, float match = 0f,
        bool raycaster = true)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        if (reference is { } r)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = match;
        }
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child object with a rect Transform placed by fixed anchors and a pivot.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 size,
        Vector2? position = null, Vector2? pivot = null) =>
        Rect(name, parent.GameObject, anchor, size, position, pivot);

    public static RectTransform Rect(string name, GameObject parent, Vector2 anchor, Vector2 size,
        Vector2? position = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static T Widget<T>(string name, Component parent, Vector2 anchor, Vector2 size, Vector2? position = null)
        where T : Component, new()
    {
        var rt = Rect(name, parent, anchor, size, position);
        return rt.GameObject.AddComponent<T>();
    }

    /// <summary>A button with its image, at a point of the canvas (units = pixels on an unscaled canvas).</summary>
    public static Button Button(string name, Component parent, Vector2 centre, Vector2 size, Action? onClick = null)
    {
        var rt = Rect(name, parent, Vector2.Zero, size, centre);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A press in one frame and the release in the next, at a screen point.</summary>
    public void Click(Vector2 screenPoint)
    {
        Host.Click(screenPoint);
        Host.Step(2);
    }

    public void CatchFailures() => Runtime.UnhandledException += Failures.Add;
}

internal static class RectAssert
{
    public static void Near(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
            MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
