using BenchmarkDotNet.Attributes;
using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Bench;

/// <summary>
/// One frame of the game scene "1", headless: three balls in flight, each with the shot's trail and a streak
/// effect, the six hoops, the stars, the score bar, and the drawing of it all onto a surface that only counts calls.
/// </summary>
[MemoryDiagnoser]
public class GameSceneFrameBenchmark
{
    private HeadlessHost _host = null!;
    private CountingSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = GameSceneRig.Create();
        _surface = new CountingSurface(540, 960);
        for (int i = 0; i < 600; i++) SandboxRig.FrameAndDraw(_host, _surface);
    }

    [Benchmark(Description = "game scene frame (update + draw)")]
    public void Frame() => SandboxRig.FrameAndDraw(_host, _surface);

    [Benchmark(Description = "game scene frame (update only)")]
    public void Update() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

public static class GameSceneRig
{
    /// <summary>
    /// The game with its three balls thrown up into the field and kept bouncing: they bounce without loss the walls
    /// leave them alone (untagged, and the walls' behaviour removed), so the frame stays the same however long it is measured.
    /// </summary>
    public static HeadlessHost Create()
    {
        var host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = 1, Preferences = new PreferencesStore() });
        host.LoadScene(SceneNames.Game);
        host.Step(2);
        var gm = EngineObject.FindObjectOfType<GameManager>()!;
        string[] names = ["1", "2", "3"];
        for (int i = 0; i < names.Length; i++)
        {
            var ball = GameObject.Find(names[i])!;
            ball.Transform.SetParent(null, worldPositionStays: true);
            ball.Tag = "Untagged";
            ball.Transform.Position = new Vector3(-1.8f + 1.6f * i, -2.5f + 0.4f * i, 0f);
            ball.GetComponent<CircleCollider2D>()!.Bounciness = 1f;
            var body = ball.GetComponent<Rigidbody2D>()!;
            body.BodyType = RigidbodyType2D.Dynamic;
            body.LinearDamping = 0f;
            body.Velocity = new Vector2(2.1f - 1.3f * i, 9.5f + 0.6f * i);
            foreach (var template in new[] { gm.normalEffect!, gm.ballparticleeffects[2 * i] })
            {
                var effect = EngineObject.Instantiate(template, ball.Transform.Position, ball.Transform.Rotation);
                effect.Transform.SetParent(ball.Transform, worldPositionStays: true);
            }
        }
        // A ball touching a wall is hidden 1.5 s later; in a real run it is fired again, here it would simply vanish.
        EngineObject.Destroy(EngineObject.FindObjectOfType<Wall>()!);
        foreach (var wall in EngineObject.FindObjectsOfType<BoxCollider2D>())
            if (wall.Transform.Parent?.GameObject.Name == "Walls") wall.Bounciness = 1f;
        return host;
    }
}
