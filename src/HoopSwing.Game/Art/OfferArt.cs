using HoopSwing.Engine;
using SkiaSharp;

namespace HoopSwing.Game.Art;

/// <summary>The pictures of the mega offer: the chest, the slider's track and fill, and the coin burst of a collect.</summary>
public static class OfferArt
{
    public static readonly SKColor Purple = new(0x5B, 0x2C, 0xB8);
    public static readonly SKColor Gold = new(0xF5, 0xB7, 0x1E);

    public const int CollectFrameCount = 8;

    /// <summary>A treasure chest with a glowing gem, the offer's emblem.</summary>
    public static Sprite Chest() =>
        ArtLibrary.Get("offer-chest", 192, 192, (c, w, h) =>
        {
            using var glow = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.45f), w * 0.5f,
                    [new SKColor(0xFF, 0xE8, 0x7A, 170), new SKColor(0xFF, 0xE8, 0x7A, 0)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(w / 2f, h * 0.45f, w * 0.5f, glow);
            var body = new SKRect(w * 0.14f, h * 0.46f, w * 0.86f, h * 0.88f);
            using var wood = new SKPaint { IsAntialias = true, Color = new SKColor(0x9A, 0x55, 0x22) };
            c.DrawRoundRect(body, 10, 10, wood);
            var lid = new SKRect(w * 0.12f, h * 0.26f, w * 0.88f, h * 0.5f);
            using var lidPaint = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0x6A, 0x2C) };
            c.DrawRoundRect(lid, 22, 22, lidPaint);
            using var band = new SKPaint { IsAntialias = true, Color = Gold };
            c.DrawRect(new SKRect(w * 0.12f, h * 0.46f, w * 0.88f, h * 0.53f), band);
            c.DrawRect(new SKRect(w * 0.44f, h * 0.26f, w * 0.56f, h * 0.88f), band);
            using var lockPaint = new SKPaint { IsAntialias = true, Color = new SKColor(0x6A, 0x3C, 0xD8) };
            c.DrawCircle(w / 2f, h * 0.5f, w * 0.07f, lockPaint);
        });

    /// <summary>A plain rounded bar for slider tracks and fills; tinted by the image colour.</summary>
    public static Sprite Bar() =>
        ArtLibrary.Get("offer-bar", 64, 32, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawRoundRect(new SKRect(0, 0, w, h), h / 2f, h / 2f, p);
        });

    /// <summary>The coin burst a collect plays: a coin that turns while sparks fly out and fade.</summary>
    public static List<Sprite> CollectFrames()
    {
        var frames = new List<Sprite>(CollectFrameCount);
        for (int i = 0; i < CollectFrameCount; i++) frames.Add(CollectFrame(i));
        return frames;
    }

    private static Sprite CollectFrame(int index) =>
        ArtLibrary.Get("offer-collect-" + index, 192, 192, (c, w, h) =>
        {
            float t = index / (float)CollectFrameCount;
            float cx = w / 2f, cy = h / 2f;
            using var spark = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF3, 0xB0, (byte)(255 * (1 - t * 0.8f))) };
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4 + t * 0.6f;
                float r = w * (0.22f + 0.24f * t);
                c.DrawCircle(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), 6 + 4 * (1 - t), spark);
            }
            // The coin's width follows a turn: full face, edge on, full face again.
            float squeeze = MathF.Max(0.12f, MathF.Abs(MathF.Cos(t * MathF.PI)));
            var oval = new SKRect(cx - w * 0.3f * squeeze, cy - h * 0.3f, cx + w * 0.3f * squeeze, cy + h * 0.3f);
            using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xC8, 0x8A, 0x12) };
            c.DrawOval(oval, rim);
            oval.Inflate(-6 * squeeze, -6);
            using var face = new SKPaint { IsAntialias = true, Color = Gold };
            c.DrawOval(oval, face);
        });
}
