/*
 * Builds a scene of three orange blocks in a row, all drawn with one shared sprite.
 */
using HoopSwing.Engine;

namespace HoopSwing.Game.Scenes;

/// <summary>Developer scene that exercises the stack: falling balls, a moving pole, a frame-rate label.</summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static void Build(SceneContext ctx)
    {
        ctx.Camera.OrthographicSize = 5f;
        // White lets the tint set on each renderer show unchanged.
        var tex = Texture.Solid("sandbox-white", Color.White);
        var sprite = new Sprite("block", tex, pixelsPerUnit: 1f);
        for (int i = 0; i < 3; i++)
        {
            var ball = new GameObject($"ball{i}");
            // Centres the row: i = 0, 1, 2 gives x = -1.5, 0 and 1.5.
            ball.Transform.Position = new Vector3(-1.5f + i * 1.5f, 3f, 0f);
            ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            var sr = ball.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = new Color(1f, 0.55f, 0.1f);
        }
    }
}
