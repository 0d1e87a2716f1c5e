using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Dev;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Scenes.Ui;
using HoopSwing.Game.Services;
using SkiaSharp;

namespace HoopSwing.Game.Scenes;

/// <summary>
/// "1", the game: a portrait arena (x about −3.2 … 3.2, y −5.7 … 5.7), the swinging launcher with its magazine of
/// three balls at the bottom left, six poles with hoops (parked beyond x = ±4.9 until their level calls them in),
/// the floor and side walls, stars to collect, and the score bar on top.
/// </summary>
public static class GameScene
{
    public const float CameraHalfHeight = 5.7f;
    public const float FloorTop = -5.0f;
    public const float SideWallInner = 3.2f;

    /// <summary>
    /// Mass that makes the shot's force (1150 N for one 0.02 s step) launch a ball at 16 m/s. With the air's
    /// drag the ball climbs fast, hangs and drops steeply, so the same few degrees of aim bring it down through
    /// a hoop whatever its height, and the swing's top end sits on those degrees.
    /// </summary>
    public const float BallMass = 1.44f;
    public const float BallDiameter = 0.40f;
    /// <summary>
    /// A contact bounces by the larger of its two colliders' values, so the ball itself stays nearly dead and
    /// every surface carries its own: lively rims and board, a soft net and chute, a floor that lets a ball settle.
    /// </summary>
    public const float BallBounce = 0.05f;
    public const float RimBounce = 0.55f, BoardBounce = 0.55f;
    public const float BallAirDamping = 0.8f;

    /// <summary>
    /// The hoop's centre from its pole's origin, towards the middle of the field. With the board's offset it keeps a
    /// pole parked at x = ±4.9 wholly out of the picture.
    /// </summary>
    public const float HoopReach = 0.95f;
    /// <summary>The hoop hangs this far below its pole's mount, so the highest layouts leave room for an arc above it.</summary>
    public const float HoopLift = -1.0f;
    public const float RimHalfWidth = 0.56f;
    public const float RimRadius = 0.06f;
    /// <summary>The board's centre from the hoop's centre: its face carries the rim's far end.</summary>
    public const float BoardOffset = 0.66f;
    /// <summary>
    /// The board's height and centre above the rim. With the chute below, a hoop is drawn over 1.84 units of height,
    /// less than the 1.9 that separates the closest hoops the layouts stack on one pole, and a pole at y = 4 keeps its
    /// board top under the score bar.
    /// </summary>
    public const float BoardScaleY = 0.7f, BoardRise = 0.05f;

    /// <summary>
    /// Where the chute under a net hangs (from the hoop's centre) and how steeply it sheds a ball: low enough that a
    /// ball resting on it has left the goal area, high enough that it ends above the board of a hoop stacked 1.9
    /// below, and steep enough that a ball shed from it reaches a wall before its hoop takes it back.
    /// </summary>
    public const float GuardDrop = -1.0f, GuardSlope = 30f;

    /// <summary>Magazine slots along the barrel, front first, and the return point behind them.</summary>
    public static readonly Vector3[] Slots = [new(1.1f, 0f, 0f), new(0.62f, 0f, 0f), new(0.14f, 0f, 0f)];
    public static readonly Vector3 ReturnPoint = new(-0.3f, 0f, 0f);

    public static readonly Vector3 ShooterStart = new(-2.8f, -4.04f, 0f);
    public const float ShooterStartAngle = 45f;
    public static readonly Vector3 ShooterBaseStart = new(-2.82f, -4.01f, 0f);
    public const float SwingLimit = 37.5f;
    public const float FirstSwingFrequency = 1.2f;

    public static readonly Vector2[] StarPlaces = [new(-1.25f, 3.7f), new(0.95f, 2.5f), new(-2.1f, 0.6f), new(1.9f, -1.1f), new(0.35f, 3.55f)];

    private const int BackOrder = -100, ArmOrder = 5, BehindBallOrder = 13, BallOrder = 15, FrontOrder = 17;

    public static void Build(SceneContext ctx)
    {
        ctx.Camera.OrthographicSize = CameraHalfHeight;
        ctx.Camera.Position = Vector2.Zero;
        ctx.Camera.Background = new Color(0.05f, 0.06f, 0.16f);
        ctx.Runtime.Physics.Gravity = new Vector2(0f, -9.81f);
        ctx.Runtime.Time.FixedDeltaTime = 0.02f;

        Backdrop();
        Walls();
        var poles = new Dictionary<string, GameObject>();
        var returnPoint = new GameObject("ReturnPoint");
        returnPoint.Transform.Position = ReturnPoint;
        foreach (var (name, at, left) in LevelLayouts.Starts) poles[name] = PoleWithHoop(name, at, left, returnPoint);
        foreach (var at in StarPlaces) Star(at);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        for (int i = 0; i < GameArt.BallLooks.Length; i++) gm.BALLtextures.Add(GameArt.Ball(i));
        gm.ballparticleeffects.AddRange(BallEffects.StreakEffects());
        gm.normalEffect = BallEffects.Normal();
        // Every shot and every streak landing puts an effect on a ball and takes one off: the same few are
        // handed round instead of being built each time.
        foreach (var effect in gm.ballparticleeffects) effect.ReuseInstances = true;
        gm.normalEffect.ReuseInstances = true;
        Shooter(gm);

        var layouts = new GameObject("Poles").AddComponent<Pole>();
        layouts.Pole_1_left = poles[LevelLayouts.P1L];
        layouts.Pole_2_left = poles[LevelLayouts.P2L];
        layouts.Pole_3_left = poles[LevelLayouts.P3L];
        layouts.Pole_1_right = poles[LevelLayouts.P1R];
        layouts.Pole_2_right = poles[LevelLayouts.P2R];
        layouts.Pole_3_right = poles[LevelLayouts.P3R];

        Hud();
        InGameOverPanel();
        new GameObject("RunRecorder").AddComponent<RunRecorder>();

        // When the game is opened on its own (a developer's --scene 1) it still has its music and back key;
        // reached from the boot scene, these copies step aside for the ones that live across scenes.
        AudioPiece.AddAudioManager();
        BackButtonPiece.AddBackButtonHandler();
        ToastPiece.AddToastManager();
        Autoplay.InstallIfWanted();
    }

    private static void Backdrop()
    {
        var go = new GameObject("Backdrop");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.Backdrop();
        sr.SortingOrder = BackOrder;
        var size = sr.Sprite.WorldSize;
        go.Transform.LocalScale = new Vector3(6.6f / size.X, 11.6f / size.Y, 1f);
    }

    private static void Walls()
    {
        // One wall behaviour for all three surfaces, so that every landing counts towards the same level.
        var walls = new GameObject("Walls");
        var body = walls.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        walls.AddComponent<Wall>();
        Surface(walls, "Floor", new Vector2(0f, FloorTop - 0.5f), new Vector2(9f, 1f), bounce: 0.35f);
        Surface(walls, "LeftSide", new Vector2(-SideWallInner - 0.5f, 3f), new Vector2(1f, 18f), bounce: 0.4f);
        Surface(walls, "RightSide", new Vector2(SideWallInner + 0.5f, 3f), new Vector2(1f, 18f), bounce: 0.4f);
    }

    private static void Surface(GameObject walls, string name, Vector2 centre, Vector2 size, float bounce)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(walls.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(centre, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Bounciness = bounce;
        box.Friction = 0.5f;
    }

    /// <summary>
    /// A pole: a kinematic body whose origin is where the layouts place it, carrying a hoop <see cref="HoopReach"/>
    /// towards the middle (solid rims, a solid board behind, a net that funnels the ball down through the goal
    /// area) and a steel arm reaching back to the side.
    /// </summary>
    private static GameObject PoleWithHoop(string name, Vector2 at, bool left, GameObject returnPoint)
    {
        float s = left ? 1f : -1f;
        var pole = new GameObject(name);
        pole.Transform.Position = new Vector3(at, 0f);
        var body = pole.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;

        float hx = s * HoopReach;
        float boardX = hx + s * BoardOffset;
        float boardHalfHeight = GameArt.Board().WorldSize.Y * BoardScaleY / 2f;

        var arm = Child(pole, "Arm", new Vector2(boardX - s * 2f, BoardRise + boardHalfHeight - 0.1f + HoopLift));
        Sprite(arm, GameArt.Arm(), ArmOrder);

        var board = Child(pole, "Board", new Vector2(boardX, BoardRise + HoopLift));
        Sprite(board, GameArt.Board(), BehindBallOrder);
        board.Transform.LocalScale = new Vector3(1f, BoardScaleY, 1f);
        var boardBox = board.AddComponent<BoxCollider2D>();
        boardBox.Size = GameArt.Board().WorldSize;
        boardBox.Bounciness = BoardBounce;
        boardBox.Friction = 0.2f;

        var back = Child(pole, "RimBack", new Vector2(hx, 0f + HoopLift));
        Sprite(back, GameArt.RimBack(), BehindBallOrder).Transform.LocalScale = new Vector3(2f * RimHalfWidth + 0.12f, 1f, 1f);
        foreach (float side in new[] { -1f, 1f })
        {
            var rim = Child(pole, side < 0 ? "RimLeft" : "RimRight", new Vector2(hx + side * RimHalfWidth, 0f + HoopLift));
            var circle = rim.AddComponent<CircleCollider2D>();
            circle.Radius = RimRadius;
            circle.Bounciness = RimBounce;
            circle.Friction = 0.3f;
        }

        var net = Child(pole, "Net", new Vector2(hx, -0.02f + HoopLift));
        Sprite(net, GameArt.Net(), FrontOrder).Transform.LocalScale = new Vector3(2f * RimHalfWidth + 0.06f, 1f, 1f);
        // Each side of the net runs from under the rim inwards to the bottom opening, which is wider than a ball.
        foreach (float side in new[] { -1f, 1f })
        {
            var edge = Child(pole, side < 0 ? "NetLeft" : "NetRight", new Vector2(hx, -0.02f + HoopLift)).AddComponent<EdgeCollider2D>();
            edge.Points = [new(side * (RimHalfWidth - 0.06f), 0f), new(side * (RimHalfWidth - 0.18f), -0.54f)];
            edge.Bounciness = 0.05f;
            edge.Friction = 0.1f;
        }

        // The ball-return chute hung under the net: a ball that has dropped through rolls off it back towards the
        // pole's side, away from the boards of the hoops below (a ball rolled towards a board wedges there), and
        // one flying up from below bounces off it instead of rising through the net into the goal area.
        var guard = Child(pole, "NetGuard", new Vector2(hx, GuardDrop + HoopLift));
        guard.Transform.LocalEulerAngles = new Vector3(0f, 0f, s * GuardSlope);
        Sprite(guard, GameArt.Guard(), BehindBallOrder);
        var guardBox = guard.AddComponent<BoxCollider2D>();
        guardBox.Size = new Vector2(GameArt.Guard().WorldSize.X, 0.08f);
        guardBox.Bounciness = 0.1f;
        guardBox.Friction = 0f;
        // The chute hangs from the foot of the board, so it reads as part of the basket.
        float chuteTop = GuardDrop + MathF.Sin(GuardSlope * MathF.PI / 180f) * GameArt.Guard().WorldSize.X / 2f;
        float boardFoot = BoardRise - boardHalfHeight;
        var bracket = Child(pole, "ChuteBracket", new Vector2(boardX - s * 0.06f, (boardFoot + chuteTop) / 2f + 0.05f + HoopLift));
        bracket.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Sprite(bracket, GameArt.Arm(), BehindBallOrder - 1).Transform.LocalScale =
            new Vector3((boardFoot - chuteTop + 0.15f) / GameArt.Arm().WorldSize.X, 0.6f, 1f);

        var front = Child(pole, "RimFront", new Vector2(hx, 0f + HoopLift));
        Sprite(front, GameArt.RimFront(), FrontOrder).Transform.LocalScale = new Vector3(2f * RimHalfWidth + 0.12f, 1f, 1f);

        var goal = Child(pole, "Goal", new Vector2(hx, -0.3f + HoopLift));
        goal.Tag = BasketBall.GoalPointerTag;
        var area = goal.AddComponent<BoxCollider2D>();
        area.IsTrigger = true;
        area.Size = new Vector2(2f * (RimHalfWidth - 0.2f), 0.3f);
        var pointer = goal.AddComponent<Goalpointer>();
        pointer.goalClip = Sounds.Goal;
        pointer.goalVolume = 1f;
        pointer.nextball = returnPoint;
        return pole;
    }

    private static void Star(Vector2 at)
    {
        var star = new GameObject("Star") { Tag = BasketBall.StarsTag };
        star.Transform.Position = new Vector3(at, 0f);
        Sprite(star, GameArt.Star(), BehindBallOrder - 1);
        var trigger = star.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.22f;
        star.AddComponent<RotatingSpriteAnimator>().rotationSpeed = 90f;
    }

    private static void Shooter(GameManager gm)
    {
        var baseObject = new GameObject("ShooterBase");
        baseObject.Transform.Position = ShooterBaseStart;
        Sprite(baseObject, GameArt.LauncherBase(), BallOrder - 3);

        var shooter = new GameObject("Shooter");
        shooter.Transform.Position = ShooterStart;
        shooter.Transform.Rotation = ShooterStartAngle;
        Sprite(shooter, GameArt.Barrel(), BallOrder - 2);
        var swing = shooter.AddComponent<TrignometricRotation>();
        swing.RotationLimit = new Vector3(0f, 0f, SwingLimit);
        swing.RotationFrequency = new Vector3(0f, 0f, FirstSwingFrequency);

        Sleeve(shooter);

        var magazine = new GameObject("BallContainer");
        magazine.Transform.SetParent(shooter.Transform, worldPositionStays: false);
        var container = magazine.AddComponent<ShootBallContainer>();
        container.shootClip = Sounds.Shoot;
        container.shootVolume = 1f;
        for (int i = 0; i < 3; i++) Ball(magazine, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Slots[i], gm);

        gm.shooter = shooter;
        gm.BgOfRotator = baseObject;
    }

    /// <summary>
    /// The barrel's solid sides and back, just clear of the balls riding in it. A scored ball shed from a chute
    /// above would otherwise settle on the waiting balls and never reach a wall; on the sleeve it lands, as on the
    /// floor. The muzzle stays open for the shot.
    /// </summary>
    private static void Sleeve(GameObject shooter)
    {
        const float Back = -0.2f, Front = 1.45f, Side = 0.28f, Thick = 0.08f;
        foreach (var (name, centre, size) in new[]
        {
            ("SleeveTop", new Vector2((Back + Front) / 2f, Side), new Vector2(Front - Back, Thick)),
            ("SleeveBottom", new Vector2((Back + Front) / 2f, -Side), new Vector2(Front - Back, Thick)),
            ("SleeveBack", new Vector2(Back - Thick / 2f, 0f), new Vector2(Thick, 2f * Side + Thick)),
        })
        {
            var part = Child(shooter, name, centre);
            var box = part.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.Bounciness = 0.3f;
            box.Friction = 0f;
            part.AddComponent<WallSurface>();
        }
    }

    private static void Ball(GameObject magazine, string name, Vector3 slot, GameManager gm)
    {
        var ball = new GameObject(name) { Tag = BasketBall.BallTag };
        ball.Transform.SetParent(magazine.Transform, worldPositionStays: false);
        ball.Transform.LocalPosition = slot;
        ball.Transform.LocalScale = new Vector3(BallDiameter, BallDiameter, 1f);
        var sr = ball.AddComponent<SpriteRenderer>();
        sr.Sprite = gm.BALLtextures[7];
        sr.SortingOrder = BallOrder;
        var body = ball.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        body.Mass = BallMass;
        body.LinearDamping = BallAirDamping;
        body.AngularDamping = 0.3f;
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;
        circle.Bounciness = BallBounce;
        circle.Friction = 0.35f;
        ball.AddComponent<BasketBall>();
        // The permanent child: the ball's own anchor, always child 0, so an effect is always child 1.
        new GameObject("Core").Transform.SetParent(ball.Transform, worldPositionStays: false);
    }

    private static GameObject Child(GameObject parent, string name, Vector2 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(local, 0f);
        return go;
    }

    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, int order)
    {
        var sr = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return sr;
    }

    // ------------------------------------------------------------------ the score bar

    private static void Hud()
    {
        var canvas = UiBuild.Canvas("HudCanvas", 0);
        var bar = UiBuild.Image(canvas, "TopBar", new Vector2(0.5f, 1f), new Vector2(1080, 230), new Vector2(0, -115),
            Color.White, GameArt.Pill("hud", new SKColor(0x10, 0x14, 0x34, 230), new SKColor(0x1A, 0x16, 0x40, 150)));

        var best = UiBuild.Rect(bar.GameObject, "Best", new Vector2(0f, 0.5f), new Vector2(300, 160), new Vector2(190, 10)).GameObject;
        Icon(best, "TrophyIcon", GameArt.Trophy(), new Vector2(-95, 0), 84);
        UiBuild.Text(best, "BestCaption", "BEST", 30, new Vector2(0.5f, 0.5f), new Vector2(180, 44), new Vector2(45, 38), UiBuild.Muted, TextAnchor.MiddleLeft).RaycastTarget = false;
        var topScore = UiBuild.Text(best, "TopScore", "0", 60, new Vector2(0.5f, 0.5f), new Vector2(180, 76), new Vector2(45, -18), Color.White, TextAnchor.MiddleLeft);
        topScore.RaycastTarget = false;

        var score = UiBuild.Text(bar.GameObject, "Score", "0", 120, new Vector2(0.5f, 0.5f), new Vector2(400, 150), new Vector2(0, 20), Color.White);
        score.RaycastTarget = false;

        var stars = UiBuild.Rect(bar.GameObject, "Stars", new Vector2(1f, 0.5f), new Vector2(260, 160), new Vector2(-170, 10)).GameObject;
        Icon(stars, "StarIcon", GameArt.Star(), new Vector2(-60, 0), 96);
        var starsText = UiBuild.Text(stars, "StarsText", "0", 64, new Vector2(0.5f, 0.5f), new Vector2(150, 90), new Vector2(60, 0), Engine.Color.FromHex("#FFD54A"), TextAnchor.MiddleLeft);
        starsText.RaycastTarget = false;

        var track = UiBuild.Image(canvas, "ProgressTrack", new Vector2(0.5f, 1f), new Vector2(720, 40), new Vector2(0, -262),
            Color.White, GameArt.Pill("track", new SKColor(0, 0, 0, 150), new SKColor(40, 40, 70, 150)));
        track.RaycastTarget = false;
        var fill = UiBuild.Image(track.GameObject, "ProgressFill", new Vector2(0.5f, 0.5f), new Vector2(708, 28), Vector2.Zero,
            Color.White, GameArt.Pill("fill", new SKColor(0xFF, 0xC2, 0x3A), new SKColor(0xF2, 0x6A, 0x1A)));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = (int)OriginHorizontal.Left;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var level = UiBuild.Text(canvas, "Level", "LEVEL 1", 34, new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, -312), UiBuild.Muted);
        level.RaycastTarget = false;
        level.GameObject.AddComponent<LevelLabel>();
        level.GameObject.AddComponent<LevelSkip>();

        var banner = UiBuild.Text(canvas, "GoalBanner", "GOAL! +6", 110, new Vector2(0.5f, 0.62f), new Vector2(900, 160), Vector2.Zero,
            Engine.Color.FromHex("#FFD54A"));
        banner.RaycastTarget = false;
        var animator = banner.GameObject.AddComponent<Animator>();
        var pop = banner.GameObject.AddComponent<GoalPop>();
        pop.Animator = animator;
        pop.Banner = banner;
        pop.Bounce = score.Transform;

        var ui = new GameObject("UImanager").AddComponent<UImanager>();
        ui.goalanim = animator;
        ui.TEXT_topScore = topScore;
        ui.Text_middlescore = score;
        ui.Text_Stars = starsText;
        ui.fillamount = fill;
        ui.Screentopscore = 0;
        ui.StarsCount = 0;
    }

    private static void Icon(GameObject parent, string name, Sprite sprite, Vector2 at, float size)
    {
        var img = UiBuild.Image(parent, name, new Vector2(0.5f, 0.5f), new Vector2(size, size), at, Color.White, sprite);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
    }

    /// <summary>The in-game game-over panel: hidden until something triggers it, then a claim that goes through an ad.</summary>
    private static void InGameOverPanel()
    {
        var canvas = UiBuild.Canvas("GameOverCanvas", 20);
        var dimmer = UiBuild.Dimmer(canvas, "BackgroundDimmer", 0.65f);
        var panel = UiBuild.Image(canvas, "GameOverPanel", UiBuild.Centre, new Vector2(860, 620), Vector2.Zero, UiBuild.Card);
        UiBuild.Text(panel.GameObject, "Title", "OUT OF BALLS", 80, new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -110));
        UiBuild.Text(panel.GameObject, "Hint", "Watch a short ad to see your score", 38, new Vector2(0.5f, 0.5f), new Vector2(800, 80), new Vector2(0, 20), UiBuild.Muted);
        var claim = UiBuild.Button(panel.GameObject, "ClaimButton", "CLAIM", new Vector2(0.5f, 0f), new Vector2(460, 140), new Vector2(0, 120), UiBuild.Accent, 64);
        var manager = new GameObject("GameOverManager").AddComponent<GameOverManager>();
        manager.gameOverPanel = panel.GameObject;
        manager.backgroundDimmer = dimmer.GameObject;
        manager.claimButton = claim;
    }
}
