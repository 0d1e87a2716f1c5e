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

/// <summary>
/// Draws the world: sprites and particles in sorting order, through the main camera. Physics steps at 50 Hz while
/// the picture is drawn at the display's rate, so a sprite that rides on a moving body (on its object or below it)
/// is drawn where the body was between its last two steps, by the share of a step the frame lies past the last
/// one. Game code never sees that pose: transforms keep the simulation's.
/// </summary>
public static class WorldDrawing
{
    public static void Draw(GameRuntime runtime, IDrawSurface surface)
    {
        var cam = runtime.MainCamera;
        float ppu = cam.PixelsPerUnit;
        float fraction = runtime.Time.FixedStepFraction;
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
                        var t = sr.Transform;
                        var (p, rotation) = DrawnPose(t, fraction);
                        var scale = t.LossyScale;
                        var size = sprite.WorldSize * ppu * new Vector2(Math.Abs(scale.X), Math.Abs(scale.Y));
                        surface.DrawTexture(sprite.Texture, sprite.Region, cam.WorldToScreen(p), size,
                            sprite.Pivot, rotation, sr.Color, sr.FlipX ^ scale.X < 0, sr.FlipY ^ scale.Y < 0);
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Where a Transform is drawn this frame (world position, z rotation in degrees): its own pose, carried along
    /// with the nearest rigid body at or above it between that body's last two fixed steps. Renderers of the
    /// game's own that draw moving bodies use this instead of the Transform's pose.
    /// </summary>
    public static (Vector2 Position, float Rotation) DrawnPose(GameRuntime runtime, Transform transform) =>
        DrawnPose(transform, runtime.Time.FixedStepFraction);

    private static (Vector2 Position, float Rotation) DrawnPose(Transform t, float fraction)
    {
        var p3 = t.Position;
        var own = new Vector2(p3.X, p3.Y);
        float rotation = t.Rotation;
        var body = NearestBody(t);
        if (body is null || !body.HasStepPoses || !body.IsActiveAndEnabled) return (own, rotation);

        var bt = body.Transform;
        var bp3 = ReferenceEquals(bt, t) ? p3 : bt.Position;
        float bodyRotation = ReferenceEquals(bt, t) ? rotation : bt.Rotation;
        // Moved by game code since the step (a teleport, a respawn): it is drawn where it was put, at once.
        if (bp3.X != body.StepToPosition.X || bp3.Y != body.StepToPosition.Y || bodyRotation != body.StepToRotation)
            return (own, rotation);

        var at = Vector2.Lerp(body.StepFromPosition, body.StepToPosition, fraction);
        // The short way round, in case the angles were wrapped between the steps.
        float turn = body.StepToRotation - body.StepFromRotation;
        turn -= 360f * MathF.Round(turn / 360f);
        float back = turn * (1f - fraction); // how far the drawn pose lags the body's current one
        if (back == 0f) return (own + (at - body.StepToPosition), rotation);
        float r = -back * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var arm = own - body.StepToPosition;
        return (at + new Vector2(arm.X * c - arm.Y * s, arm.X * s + arm.Y * c), rotation - back);
    }

    private static Rigidbody2D? NearestBody(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.Body is { } rb) return rb;
        return null;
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
