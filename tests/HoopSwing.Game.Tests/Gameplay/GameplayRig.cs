using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Tests.Gameplay;

/// <summary>The game scene headless, with the handles a scenario needs: the magazine, the swing, the wall, the balls.</summary>
public sealed class GameplayRig : IDisposable
{
    public GameplayRig(int seed = 11, Action<PreferencesStore>? prefs = null)
    {
        var store = new PreferencesStore();
        prefs?.Invoke(store);
        Host = new HeadlessHost(new RuntimeOptions { Scenes = GameScenes.CreateRegistry(), Seed = seed, Preferences = store });
        Host.LoadScene(SceneNames.Game);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public string Scene => Runtime.ActiveScene.Name;

    public ShootBallContainer Magazine => EngineObject.FindObjectOfType<ShootBallContainer>()!;
    public TrignometricRotation Swing => EngineObject.FindObjectOfType<TrignometricRotation>()!;
    public Wall Wall => EngineObject.FindObjectOfType<Wall>()!;
    public UImanager Ui => EngineObject.FindObjectOfType<UImanager>()!;
    public GameManager Gm => EngineObject.FindObjectOfType<GameManager>()!;
    public GameObject Ball(string name) => GameObject.Find(name)!;
    public GameObject Pole(string name) => GameObject.Find(name)!;

    /// <summary>Holds the launcher still at an angle.</summary>
    public void Aim(float degrees)
    {
        Swing.RotationLimit = Vector3.Zero;
        Swing.StartRotation = new Vector3(0f, 0f, degrees);
        Host.Step();
    }

    public void Fire()
    {
        Host.PressKey(Key.Space);
        Host.Step();
    }

    /// <summary>Drops a ball onto the floor, as a goal (it went through a hoop first) or a miss.</summary>
    private int _landings;

    public void Land(GameObject ball, bool goal) => Drop(ball, goal);

    /// <summary>Drops a ball onto the floor with whatever goal mark it carries.</summary>
    public void LandAsItIs(GameObject ball) => Drop(ball, null);

    private void Drop(GameObject ball, bool? goal)
    {
        var t = ball.Transform;
        // Solid and seen again, as a ball back from the magazine is, and each landing on its own patch of floor.
        ball.GetComponent<SpriteRenderer>()!.Enabled = true;
        ball.GetComponent<CircleCollider2D>()!.Enabled = true;
        if (t.Parent is not null) t.SetParent(null, worldPositionStays: true);
        ball.Tag = "Ball";
        ball.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Dynamic;
        ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        if (goal is { } mark) ball.GetComponent<BasketBall>()!.goalsuccess = mark;
        t.Position = new Vector3(-1.5f + 0.6f * (_landings++ % 6), -3.8f, 0f);
        Host.Step(45);
    }

    /// <summary>Drops a ball from just above the hoop of a pole, so that it falls through the basket.</summary>
    public void DropThroughHoop(GameObject ball, string pole = "Pole_2_left")
    {
        var t = ball.Transform;
        if (t.Parent is not null) t.SetParent(null, worldPositionStays: true);
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Velocity = Vector2.Zero;
        var p = Pole(pole).Transform.Position;
        float reach = pole.EndsWith("left", StringComparison.Ordinal) ? GameScene.HoopReach : -GameScene.HoopReach;
        t.Position = new Vector3(p.X + reach, p.Y + GameScene.HoopLift + 0.7f, 0f);
    }

    public void Dispose() => Host.Dispose();
}
