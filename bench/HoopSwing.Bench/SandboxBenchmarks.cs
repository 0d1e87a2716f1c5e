using BenchmarkDotNet.Attributes;
using HoopSwing.Engine;
using HoopSwing.Game.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace HoopSwing.Bench;

/// <summary>
/// One frame of the sandbox scene, headless: 3 dynamic balls, 6 kinematic poles, 3 walls, 2 canvases of 20 widgets,
/// a particle trail, and the drawing of it all onto a surface that only counts calls.
/// </summary>
[MemoryDiagnoser]
public class SandboxFrameBenchmark
{
    private HeadlessHost _host = null!;
    private CountingSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = SandboxRig.Create();
        _surface = new CountingSurface(540, 960);
        // Past start-up: every object started, particle pools and caches at their working size.
        for (int i = 0; i < 600; i++) SandboxRig.FrameAndDraw(_host, _surface);
    }

    [Benchmark(Description = "sandbox frame (update + draw)")]
    public void Frame() => SandboxRig.FrameAndDraw(_host, _surface);

    [Benchmark(Description = "sandbox frame (update only)")]
    public void Update() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The physics library alone, on a world like the sandbox's: what it allocates per step is its own.</summary>
[MemoryDiagnoser]
public class AetherStepBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup() => _world = SandboxRig.CreateBareWorld();

    [Benchmark(Description = "Aether World.Step(0.02) alone")]
    public void Step() => _world.Step(0.02f);
}

public static class SandboxRig
{
    public static HeadlessHost Create()
    {
        var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 1 });
        host.LoadScene(SceneNames.Sandbox);
        return host;
    }

    public static void FrameAndDraw(HeadlessHost host, IDrawSurface surface)
    {
        host.Step();
        WorldDrawing.Draw(host.Runtime, surface);
        host.Runtime.Ui.Draw(surface);
    }

    public static World CreateBareWorld()
    {
        var world = new World(new AVector2(0, -9.81f));
        world.CreateRectangle(6f, 0.5f, 1f, new AVector2(0, -4.75f));
        world.CreateRectangle(0.3f, 10f, 1f, new AVector2(-2.66f, 0));
        world.CreateRectangle(0.3f, 10f, 1f, new AVector2(2.66f, 0));
        for (int i = 0; i < 6; i++)
        {
            var pole = world.CreateRectangle(0.19f, 1.2f, 1f, new AVector2(i % 2 == 0 ? -1.4f : 1.4f, 2.4f - i / 2 * 2.1f), 0f, BodyType.Kinematic);
            pole.LinearVelocity = new AVector2(i % 2 == 0 ? 0.8f : -0.8f, 0);
        }
        for (int i = 0; i < 3; i++)
        {
            var ball = world.CreateCircle(0.25f, 1f, new AVector2(-1.2f + 1.2f * i, 4f), BodyType.Dynamic);
            ball.SleepingAllowed = false;
            foreach (var f in ball.FixtureList) f.Restitution = 0.65f;
        }
        return world;
    }
}

/// <summary>A drawing surface that measures text roughly and counts what it was asked to draw.</summary>
public sealed class CountingSurface(int width, int height) : IDrawSurface
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public long Quads;
    public long Texts;
    /// <summary>Pixels the quads cover inside the surface (their unturned boxes): what a software rasteriser fills.</summary>
    public double Pixels;

    public void DrawTexture(Texture texture, RectInt source, Vector2 position, Vector2 size, Vector2 pivot,
        float rotationDegrees, Color tint, bool flipX = false, bool flipY = false)
    {
        Quads++;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        float x0 = Math.Max(0f, position.X - pivot.X * w), y0 = Math.Max(0f, position.Y - pivot.Y * h);
        float x1 = Math.Min(Width, position.X - pivot.X * w + w), y1 = Math.Min(Height, position.Y - pivot.Y * h + h);
        if (x1 > x0 && y1 > y0) Pixels += (x1 - x0) * (y1 - y0);
    }

    public void DrawText(string text, float fontSize, Vector2 topLeft, Color color) => Texts++;

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
