namespace HoopSwing.Engine;

/// <summary>
/// What the runtime needs of a host to draw a frame. Coordinates are pixels of the game's picture with the origin
/// at the bottom left and y up, the same as the pointer's. The host maps them into its window (letterboxing,
/// flipping y) and owns the GPU resources behind textures and fonts.
/// </summary>
public interface IDrawSurface
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// Draws the <paramref name="source"/> region of a texture with its pivot (0..1 of the size, from the bottom
    /// left) at <paramref name="position"/>, stretched to <paramref name="size"/> pixels and turned
    /// counter-clockwise by <paramref name="rotationDegrees"/> about the pivot.
    /// </summary>
    void DrawTexture(Texture texture, RectInt source, Vector2 position, Vector2 size, Vector2 pivot,
        float rotationDegrees, Color tint, bool flipX = false, bool flipY = false);

    /// <summary>Draws one line of text with its top left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, float fontSize, Vector2 topLeft, Color color);

    /// <summary>Width and line height of the text at that size, in pixels.</summary>
    Vector2 MeasureText(string text, float fontSize);
}

/// <summary>Draws the world: sprites and particles in sorting order, through the main camera.</summary>
public static class WorldDrawing
{
    public static void Draw(GameRuntime runtime, IDrawSurface surface)
    {
        var cam = runtime.MainCamera;
        float ppu = cam.PixelsPerUnit;
        var renderers = runtime.Renderers.InOrder();
        for (int i = 0; i < renderers.Count; i++)
        {
            switch (renderers[i])
            {
                case ParticleEmitter pe when pe.IsVisible:
                    DrawParticles(pe, cam, ppu, surface);
                    break;
                case SpriteRenderer sr when sr.IsVisible && sr.Sprite is { } sprite:
                {
                    var t = sr.transform;
                    var p = t.Position;
                    var scale = t.LossyScale;
                    var size = sprite.WorldSize * ppu * new Vector2(Math.Abs(scale.X), Math.Abs(scale.Y));
                    surface.DrawTexture(sprite.Texture, sprite.Region, cam.WorldToScreen(new Vector2(p.X, p.Y)), size,
                        sprite.Pivot, t.Rotation, sr.Color, sr.FlipX ^ scale.X < 0, sr.FlipY ^ scale.Y < 0);
                    break;
                }
            }
        }
    }

    private static void DrawParticles(ParticleEmitter pe, Camera cam, float ppu, IDrawSurface surface)
    {
        var tex = pe.Sprite?.Texture ?? Texture.White;
        var region = pe.Sprite?.Region ?? new RectInt(0, 0, 1, 1);
        var centre = new Vector2(0.5f, 0.5f);
        foreach (ref readonly var p in pe.Particles)
        {
            var (size, color) = pe.Look(p);
            float px = size * ppu;
            surface.DrawTexture(tex, region, cam.WorldToScreen(p.Position), new Vector2(px, px), centre, p.Rotation, color);
        }
    }
}
