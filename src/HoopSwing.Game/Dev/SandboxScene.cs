/*
 * Builds a physics and UI playground entirely from code. Build lays down the walls, the poles and
 * then the balls, and finishes with the two canvases; after that the behaviours at the end of the
 * source keep it running. SandboxMover hands its pole to a looping tween at Start, SandboxBall
 * watches its own body and returns it to Home, and FrameRateLabel rewrites the text beside it. The
 * panel's button reaches the balls through the same Drop they call on themselves, so both paths
 * reset a ball alike.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes;
using SkiaSharp;
using Ui = HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Dev;

/// <summary>
/// Developer scene that exercises the whole stack: three balls fall on a floor between two walls and bounce off six
/// kinematic poles moved by tweens, one ball trails sparks, and two UI canvases of twenty widgets each sit on top,
/// one of them with a frame-rate label. The benchmark measures a frame of this scene.
/// </summary>
public static class SandboxScene
{

    public const int BallCount = 3;
    public const int PoleCount = 6;
    /// <summary>
    /// Both canvas builders take four off this before they loop, which gives 16 gauges, and 8 tiles
    /// with a number on each. The layouts are fitted to that: a ninth tile would land on the fifth,
    /// because the tile positions repeat through i % 4.
    /// </summary>
    public const int WidgetsPerCanvas = 20;

    public static void Build(SceneContext ctx)
    {
        SceneKit.Backdrop(ctx);
        var view = ctx.Camera.ViewSizeWorld;

        // The floor's top face is at -4.75 + 0.25 = -4.5, and the side walls' inner faces are at
        // 2.66 - 0.15 = 2.51 either side of the middle. The floor is a unit wider than the view,
        // so it runs on beneath the walls.
        Wall("Floor", new Vector2(0f, -4.75f), new Vector2(view.X + 1f, 0.5f));
        Wall("LeftWall", new Vector2(-2.66f, 0f), new Vector2(0.3f, 10f));
        Wall("RightWall", new Vector2(2.66f, 0f), new Vector2(0.3f, 10f));

        for (int i = 0; i < PoleCount; i++)
        {
            // Even indices stand on the left and odd ones on the right, and the integer division
            // gives each pair one height: 2.4, 0.3 and -1.8. Pole i = 3 starts at x = 1.4, y = 0.3
            // and travels across the middle to x = -0.84, with a delay of 0.6 and a speed of 1.25.
            float x = i % 2 == 0 ? -1.4f : 1.4f;
            float y = 2.4f - (i / 2) * 2.1f;
            Pole($"Pole{i + 1}", new Vector2(x, y), new Vector2(-x * 0.6f, y), delay: 0.2f * i, speed: 0.8f + 0.15f * i);
        }

        var ballSprite = ArtLibrary.Ball(ArtLibrary.Orange, ArtLibrary.Seam);
        for (int i = 0; i < BallCount; i++)
        {
            // The balls start at x = -1.2, 0 and 1.2, well apart for their half-unit width, so
            // they don't touch before something deflects them.
            var ball = new GameObject($"Ball{i + 1}") { Tag = BasketBall.BallTag };
            ball.Transform.Position = new Vector3(-1.2f + 1.2f * i, 4f, 0f);
            ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            var sr = ball.AddComponent<SpriteRenderer>();
            sr.Sprite = ballSprite;
            sr.SortingOrder = 10;
            var body = ball.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Dynamic;
            body.Mass = 0.6f;
            var col = ball.AddComponent<CircleCollider2D>();
            // The radius is in the ball's own space; the 0.5 scale makes it 0.25 in the world.
            col.Radius = 0.5f;
            col.Bounciness = 0.65f;
            col.Friction = 0.2f;
            // Added after the Rigidbody2D, which SandboxBall looks up once in its Awake and does
            // without for good if it finds none. Home copies the start position, so that must be
            // set first.
            ball.AddComponent<SandboxBall>().Home = ball.Transform.Position;
            if (i == 0)
            {
                var trail = new GameObject("Trail");
                trail.Transform.SetParent(ball.Transform, worldPositionStays: false);
                var pe = trail.AddComponent<ParticleEmitter>();
                pe.Sprite = ArtLibrary.Spark();
                pe.EmissionRate = 40f;
                pe.StartSpeed = 0.3f;
                pe.StartSize = 0.22f;
                pe.EndSize = 0.02f;
                pe.StartColor = new Color(1f, 0.85f, 0.4f, 0.9f);
                pe.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
                // One below the ball's 10 and above the poles' 5, so the sparks are drawn behind
                // the ball but over the poles.
                pe.SortingOrder = 9;
            }
        }

        BuildHud();
        BuildPanel();
    }

    private static void Wall(string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(centre, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Block(new SKColor(0x3B, 0x43, 0x6B));
        // Scale the block so that the sprite, and with it the collider, is exactly `size` in the world.
        go.Transform.LocalScale = new Vector3(size.X / sr.Sprite.WorldSize.X, size.Y / sr.Sprite.WorldSize.Y, 1f);
        // The size is the sprite's unscaled one, because the transform's scale is applied on top.
        // For a sprite 2 units wide and a wanted width of 0.3, the scale is 0.15 and the collider
        // comes to 2 × 0.15 = 0.3; passing `size` here would scale it twice.
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(sr.Sprite.WorldSize.X, sr.Sprite.WorldSize.Y);
    }

    private static void Pole(string name, Vector2 from, Vector2 to, float delay, float speed)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(from, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Pole();
        sr.SortingOrder = 5;
        go.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
        // Kinematic, so the tween alone decides where the pole is and a ball that hits it can't
        // push it off its path.
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = sr.Sprite.WorldSize;
        go.AddComponent<SandboxMover>().Set(new Vector3(to, 0f), delay, speed);
    }

    private static GameObject Canvas(string name, int order) => Ui.UiBuild.Canvas(name, order);

    private static T Widget<T>(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position) where T : Component, new() =>
        Ui.UiBuild.Rect(parent, name, anchor, size, position).GameObject.AddComponent<T>();

    /// <summary>Top bar: a strip, a frame-rate label and a row of gauges (20 widgets).</summary>
    private static void BuildHud()
    {
        var canvas = Canvas("HudCanvas", 0);
        var bar = Widget<Image>(canvas, "TopBar", new Vector2(0.5f, 1f), new Vector2(1080, 150), new Vector2(0, -75));
        bar.Color = new Color(0f, 0f, 0f, 0.45f);
        var title = Widget<Text>(bar.GameObject, "Title", new Vector2(0f, 0.5f), new Vector2(520, 100), new Vector2(290, 0));
        title.Value = "HoopSwing sandbox";
        title.FontSize = 44;
        title.Color = Color.White;
        title.Alignment = TextAnchor.MiddleLeft;
        var fps = Widget<Text>(bar.GameObject, "FrameRate", new Vector2(1f, 0.5f), new Vector2(300, 100), new Vector2(-180, 0));
        fps.FontSize = 44;
        fps.Color = new Color(0.6f, 1f, 0.6f);
        fps.Alignment = TextAnchor.MiddleRight;
        fps.GameObject.AddComponent<FrameRateLabel>();
        for (int i = 0; i < WidgetsPerCanvas - 4; i++)
        {
            var g = Widget<Image>(canvas, $"Gauge{i}", new Vector2(0f, 1f), new Vector2(56, 16), new Vector2(50 + i * 62, -175));
            // Dividing by 15 makes the last of the 16 gauges reach the second colour exactly. The
            // fill below repeats every four gauges, from 0.3 up to 1.
            g.Color = Color.Lerp(new Color(0.2f, 0.8f, 1f), new Color(1f, 0.4f, 0.7f), i / 15f);
            g.Type = ImageType.Filled;
            g.FillAmount = 0.3f + 0.7f * (i % 4) / 3f;
        }
    }

    /// <summary>Bottom panel: a drop button and a strip of labelled tiles (20 widgets).</summary>
    private static void BuildPanel()
    {
        var canvas = Canvas("PanelCanvas", 10);
        var panel = Widget<Image>(canvas, "Panel", new Vector2(0.5f, 0f), new Vector2(1000, 200), new Vector2(0, 130));
        panel.Color = new Color(0.05f, 0.05f, 0.1f, 0.6f);
        var button = Widget<Button>(panel.GameObject, "DropButton", new Vector2(0.5f, 0.5f), new Vector2(360, 110), Vector2.Zero);
        var face = button.GameObject.AddComponent<Image>();
        face.Color = new Color(0.95f, 0.45f, 0.15f);
        button.TargetGraphic = face;
        var label = Widget<Text>(button.GameObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(360, 110), Vector2.Zero);
        label.Value = "Drop balls";
        label.FontSize = 48;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        // The balls are looked up at the moment of the click, so the panel holds no references to
        // them.
        button.OnClick.AddListener(() =>
        {
            foreach (var b in EngineObject.FindObjectsOfType<SandboxBall>()) b.Drop();
        });
        for (int i = 0; i < (WidgetsPerCanvas - 4) / 2; i++)
        {
            // Tiles 0 to 3 sit at x = -440 to -230 and tiles 4 to 7 at 230 to 440. The inner ones
            // end at 202 from the centre, which leaves them clear of the button's edge at 180.
            bool left = i < 4;
            float x = left ? -440 + (i % 4) * 70 : 230 + (i % 4) * 70;
            var tile = Widget<Image>(panel.GameObject, $"Tile{i}", new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(x, 0));
            tile.Color = new Color(1f, 1f, 1f, 0.15f + 0.1f * (i % 4));
            var t = Widget<Text>(tile.GameObject, "N", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
            t.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.FontSize = 28;
            t.Color = Color.White;
            t.Alignment = TextAnchor.MiddleCenter;
        }
    }
}

/// <summary>Brings a ball back to its drop point when it rests or falls out, so the sandbox never runs dry.</summary>
public sealed class SandboxBall : Behaviour
{
    public Vector3 Home;
    private Rigidbody2D? _body;
    private float _still;

    protected override void Awake() => _body = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (_body is null) return;
        // Counts how long the speed has stayed below 0.1 (squared, 0.01); one faster frame starts
        // the count again, so the brief stop at the top of a bounce doesn't count as rest.
        _still = _body.Velocity.LengthSquared() < 0.01f ? _still + Time.DeltaTime : 0f;
        // The floor's top is at -4.5, so a height below -8 means the ball has got out of the box.
        if (_still > 1.5f || Transform.Position.Y < -8f) Drop();
    }

    public void Drop()
    {
        if (_body is null) return;
        // Without this reset the ball would still count as resting on the next frame and could be
        // dropped again before it picked up speed.
        _still = 0f;
        Transform.Position = Home;
        // Replaces the old velocity, so no falling speed is carried over, and the random sideways
        // push varies the path from drop to drop.
        _body.Velocity = new Vector2(Engine.Random.Range(-1.5f, 1.5f), 0f);
    }
}

/// <summary>Moves a pole back and forth between where it starts and a target.</summary>
public sealed class SandboxMover : Behaviour
{
    private Vector3 _target;
    private float _delay;
    private float _speed = 1f;

    /// <summary>
    /// Only stores the values. Start reads them once, so this has to be called before then; a later
    /// call doesn't alter the running tween.
    /// </summary>
    public void Set(Vector3 target, float delay, float speed)
    {
        _target = target;
        _delay = delay;
        _speed = speed;
    }

    protected override void Start() =>
        Tween.Move(GameObject, _target, 1f, speed: _speed, delay: _delay, ease: Ease.Linear, loop: LoopKind.PingPong);
}

/// <summary>Shows frames per second, refreshed twice a second from cached strings so it never allocates.</summary>
public sealed class FrameRateLabel : Behaviour
{
    private static readonly string[] Labels = Enumerable.Range(0, 1000).Select(i => $"{i} fps").ToArray();
    private Text? _text;
    private float _window;
    private int _frames;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        _frames++;
        _window += Time.UnscaledDeltaTime;
        // Past this line the window is at least half a second, so the division can't be by zero. A
        // frame longer than that refreshes the label by itself.
        if (_window < 0.5f || _text is null) return;
        // Averages over the real length of the window: 31 frames in 0.517 seconds give 59.96,
        // shown as 60. The clamp below keeps the index inside the table, so a rate above 999 reads
        // as 999.
        int fps = (int)MathF.Round(_frames / _window);
        _text.Value = Labels[Math.Clamp(fps, 0, Labels.Length - 1)];
        _frames = 0;
        _window = 0f;
    }
}
