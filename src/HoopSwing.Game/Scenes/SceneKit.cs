using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Scenes;

/// <summary>What the menu scenes share: the court backdrop and the game's title.</summary>
public static class SceneKit
{
    public static void Backdrop(SceneContext ctx)
    {
        ctx.Camera.OrthographicSize = 5f;
        ctx.Camera.Background = new Color(0.08f, 0.1f, 0.22f);
        var go = new GameObject("Backdrop");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = ArtLibrary.Backdrop();
        sr.SortingOrder = -100;
        // Cover the whole 9:16 view (10 units high) whatever the sprite's own size.
        var size = sr.Sprite.WorldSize;
        go.Transform.LocalScale = new Vector3(5.7f / size.X, 10.1f / size.Y, 1f);
    }

    /// <summary>The game's lettering centred <paramref name="y"/> below the top, and a ball bouncing under it.</summary>
    public static void Title(GameObject canvas, float y, int size = 150)
    {
        var box = new Vector2(1000, size * 1.75f);
        var title = UiBuild.Image(canvas, "Title", new Vector2(0.5f, 1f), box, new Vector2(0, y), Color.White, UiArt.Title(box));
        title.RaycastTarget = false;
        title.PreserveAspect = true;

        // The ball rests on a floor under the title and springs up towards it; its shadow stays on the floor.
        float floor = y - box.Y / 2f - 200;
        var shadow = UiBuild.Image(canvas, "TitleBallShadow", new Vector2(0.5f, 1f), new Vector2(130, 40), new Vector2(0, floor - 62), Color.White,
            UiArt.Shadow());
        shadow.RaycastTarget = false;
        var ball = UiBuild.Image(canvas, "TitleBall", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, floor), Color.White,
            ArtLibrary.Ball(ArtLibrary.Orange, ArtLibrary.Seam));
        ball.RaycastTarget = false;
        var bounce = ball.GameObject.AddComponent<Bounce>();
        bounce.Shadow = shadow;
        bounce.Floor = floor;
        bounce.Height = 130f;
    }
}

/// <summary>
/// Bounces its widget on a floor: up and down on a ball's arc, a little squashed as it lands, its shadow growing
/// and darkening as it comes down. Moves and scales only; nothing is made per frame.
/// </summary>
public sealed class Bounce : Behaviour
{
    public Image? Shadow;
    /// <summary>Where the widget rests, and how high it springs, in canvas units.</summary>
    public float Floor;
    public float Height = 120f;
    public float Period = 1.1f;

    private RectTransform? _rect;

    protected override void Start() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (_rect is null) return;
        float phase = Time.GameTime / Period % 1f;
        // A parabola each hop: 0 on the floor, 1 at the top.
        float up = 4f * phase * (1f - phase);
        _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, Floor + Height * up);
        float squash = up < 0.12f ? (0.12f - up) / 0.12f * 0.14f : 0f;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(1f + squash, 1f - squash, scale.Z);
        if (Shadow is not null)
        {
            float near = 1f - up;
            Shadow.Transform.LocalScale = new Vector3(0.55f + 0.45f * near, 0.55f + 0.45f * near, 1f);
            Shadow.Color = new Color(1f, 1f, 1f, 0.35f + 0.65f * near);
        }
    }
}

/// <summary>Turns its widget or sprite slowly, for menus that should not look frozen.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 40f;

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
