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

    public static void Title(GameObject canvas, float y, int size = 150)
    {
        UiBuild.Text(canvas, "Title", "HoopSwing", size, new Vector2(0.5f, 1f), new Vector2(1000, 200), new Vector2(0, y));
        var ball = UiBuild.Rect(canvas, "TitleBall", new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, y - 190)).gameObject.AddComponent<Image>();
        ball.Sprite = ArtLibrary.Ball(ArtLibrary.Orange, ArtLibrary.Seam);
        ball.RaycastTarget = false;
        ball.gameObject.AddComponent<Spin>();
    }
}

/// <summary>Turns its widget or sprite slowly, for menus that should not look frozen.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 40f;

    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}
