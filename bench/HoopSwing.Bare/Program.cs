/*
 * Shows one fixed picture in a MonoGame window until the window closes or a frame probe has its
 * frames, and reports the outcome as the exit code. Main parses the options, starts the probe if a
 * path was given, finds a font and runs BareGame. Each frame passes through Update, Draw and
 * EndDraw, which call the probe in the order start, drawn, presented; only then does the limiter
 * hold the loop. The images come from one texture computed at load.
 */
using System.Diagnostics;
using FontStashSharp;
using HoopSwing.Desktop.Diagnostics;
using HoopSwing.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace HoopSwing.Bare;

/// <summary>
/// What a plain MonoGame program costs for a screen like the game's signed-in home screen: a backdrop and 13
/// images, 8 strings (64 glyphs), 78 sprites on a 540x960 back buffer in one SpriteBatch, as the home screen draws.
/// The window benchmark sets the game against it.
/// Like the game it waits for vsync and holds its frames to the display's refresh with the game's limiter;
/// --no-vsync runs it uncapped.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 for help or a finished run, 1 when the window closed before the probe was
    /// complete, 2 for bad options, 3 for no font. Without a probe, closing the window counts as
    /// finished.
    /// </summary>
    public static int Main(string[] args)
    {
        BareOptions options;
        try
        {
            options = BareOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"hoopswing-bare: {e.Message}");
            Console.Error.WriteLine(BareOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BareOptions.Usage);
            return 0;
        }
        using var probe = options.ProbePath is null ? null : FrameProbe.Start(options.ProbePath, options.Warmup, options.Frames);

        var fontPath = options.FontPath ?? FindFont();
        if (fontPath is null || !File.Exists(fontPath))
        {
            Console.Error.WriteLine("hoopswing-bare: no font found (install fontconfig and DejaVu Sans, or pass --font PATH).");
            return 3;
        }
        using var game = new BareGame(options, File.ReadAllBytes(fontPath), probe);
        game.Run();
        if (probe is { IsComplete: false })
        {
            Console.Error.WriteLine("hoopswing-bare: the window closed before the probe had its frames.");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Asks fontconfig for a file and returns null if the tool is missing, fails or prints nothing.
    /// fc-match answers with its nearest match, so without DejaVu Sans the path can be that of
    /// another font.
    /// </summary>
    private static string? FindFont()
    {
        var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add("DejaVu Sans");
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Read before waiting: a child that fills the pipe blocks until it is read, and
            // waiting first could hang both.
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

public sealed record BareOptions
{
    public const string Usage =
        "usage: HoopSwing.Bare [--no-vsync] [--probe PATH [--warmup N] [--frames M]] [--font PATH]";

    public bool NoVsync { get; init; }
    /// <summary>
    /// Null means no probe, and then Warmup and Frames have no effect.
    /// </summary>
    public string? ProbePath { get; init; }
    public int Warmup { get; init; } = 120;
    public int Frames { get; init; } = 600;
    public string? FontPath { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// Reads from left to right, so a repeated option keeps its last value. Help does not end the
    /// parse: an unknown option after it still throws, and Main returns 2.
    /// </summary>
    public static BareOptions Parse(string[] args)
    {
        var o = new BareOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i on to the value, so the loop's i++ lands on the next option:
            // with --probe out --frames 5, i goes from 0 to 1 here and the loop continues at 2. A
            // value is taken as it stands, even if it begins with dashes.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Count(int min)
            {
                // Taken before Value moves i, otherwise the message would name the value instead
                // of the option.
                var name = args[i];
                var text = Value();
                if (!int.TryParse(text, out var n) || n < min) throw new ArgumentException($"{name} needs a whole number of at least {min} (got '{text}').");
                return n;
            }
            o = args[i] switch
            {
                "--no-vsync" => o with { NoVsync = true },
                "--probe" => o with { ProbePath = Value() },
                "--warmup" => o with { Warmup = Count(0) },
                "--frames" => o with { Frames = Count(1) },
                "--font" => o with { FontPath = Value() },
                "-h" or "--help" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{args[i]}'."),
            };
        }
        return o;
    }
}

internal sealed class BareGame : Game
{
    private const int Width = 540;
    private const int Height = 960;
    // One generated sheet holds the images, as a plain program would pack them: a rounded box, a soft disc, a hard disc.
    private static readonly Rectangle Box = new(0, 0, 64, 64);
    private static readonly Rectangle Glow = new(64, 0, 64, 64);
    private static readonly Rectangle Disc = new(128, 0, 64, 64);

    private readonly byte[] _fontData;
    private readonly FrameProbe? _probe;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameLimiter? _limiter;

    /// <summary>
    /// Created in LoadContent, which MonoGame runs before the first Update and Draw; Draw relies on
    /// that when it drops the null checks.
    /// </summary>
    private SpriteBatch? _batch;
    private FontSystem? _fonts;
    private Texture2D? _sheet;
    private float _time;
    private bool _drawn;

    public BareGame(BareOptions options, byte[] fontData, FrameProbe? probe)
    {
        _fontData = fontData;
        _probe = probe;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = !options.NoVsync,
            PreferMultiSampling = false,
        };
        // Variable step like the game's window, so both loops run the same way, capped or not.
        IsFixedTimeStep = false;
        if (!options.NoVsync) _limiter = new FrameLimiter();
        Window.Title = "HoopSwing.Bare";
    }

    protected override void LoadContent()
    {
        if (_limiter is not null) _limiter.Rate = SdlDisplays.RefreshRateOf(Window.Handle);
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem();
        _fonts.AddFont(_fontData);
        _sheet = MakeSheet();
    }

    protected override void Update(GameTime gameTime)
    {
        _probe?.FrameStart();
        if (_probe is { IsComplete: true })
        {
            Exit();
            return;
        }
        _time += (float)gameTime.ElapsedGameTime.TotalSeconds;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 22, 56));
        var batch = _batch!;
        var sheet = _sheet!;
        // Deferred keeps the order of the calls, so later images cover earlier ones, and merges
        // neighbouring sprites that share a texture. Text drawn between two images would split the
        // batch.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);

        // The home screen's images, at its sizes: backdrop, the coin and gem bars with their icons, the settings
        // button, the title, the ball that bobs, the offer panel with its pulsing glow, chest and progress bar, and
        // the play button. Images first, text over them: two textures, so two draw calls.
        batch.Draw(sheet, new Rectangle(0, 0, Width, Height), Box, new Color(44, 34, 84));
        batch.Draw(sheet, new Rectangle(22, 18, 172, 48), Box, new Color(20, 22, 52));
        batch.Draw(sheet, new Rectangle(206, 18, 168, 48), Box, new Color(20, 22, 52));
        batch.Draw(sheet, new Rectangle(22, 18, 46, 46), Disc, new Color(240, 190, 40));
        batch.Draw(sheet, new Rectangle(204, 20, 44, 44), Disc, new Color(90, 200, 250));
        batch.Draw(sheet, new Rectangle(466, 14, 58, 58), Disc, new Color(70, 80, 190));
        batch.Draw(sheet, new Rectangle(56, 120, 430, 84), Box, new Color(240, 130, 40));
        // Swings between -6 and 6 pixels about every 2.1 s. The cast below drops the fraction, so
        // the ball's top stays within 264 to 276.
        float bob = MathF.Sin(_time * 3f) * 6f;
        batch.Draw(sheet, new Rectangle(240, 270 + (int)bob, 60, 60), Disc, new Color(240, 120, 30));
        batch.Draw(sheet, new Rectangle(36, 360, 468, 180), Box, new Color(70, 40, 140));
        // Swings between 0.2 and 1.0 about every 3.1 s. Multiplying a Color scales alpha with the
        // other channels, which keeps it premultiplied: at 0.2 the glow becomes about 51, 46, 32
        // with alpha 51.
        float pulse = 0.6f + 0.4f * MathF.Sin(_time * 2f);
        batch.Draw(sheet, new Rectangle(55, 385, 110, 110), Glow, new Color(255, 230, 160) * pulse);
        batch.Draw(sheet, new Rectangle(68, 422, 84, 70), Box, new Color(170, 100, 50));
        batch.Draw(sheet, new Rectangle(176, 430, 280, 48), Box, new Color(30, 20, 70));
        batch.Draw(sheet, new Rectangle(178, 434, 56, 40), Box, new Color(80, 200, 250));
        batch.Draw(sheet, new Rectangle(131, 702, 278, 90), Box, new Color(240, 120, 30));

        var small = _fonts!.GetFont(16);
        var medium = _fonts.GetFont(22);
        var large = _fonts.GetFont(26);
        var button = _fonts.GetFont(34);
        // Spaces draw nothing, so the strings make 1 + 2 + 9 + 5 + 9 + 1 + 4 + 33 = 64 sprites,
        // and 78 with the 14 images. Changing a string changes the load being measured.
        medium.DrawText(batch, "0", new Vector2(72, 30), Color.White);
        medium.DrawText(batch, "10", new Vector2(250, 30), Color.White);
        large.DrawText(batch, "MEGA OFFER", new Vector2(232, 380), Color.White);
        medium.DrawText(batch, "10 / 50", new Vector2(280, 442), Color.White);
        small.DrawText(batch, "completed", new Vector2(384, 508), new Color(190, 180, 230));
        small.DrawText(batch, "0", new Vector2(466, 506), Color.White);
        button.DrawText(batch, "PLAY", new Vector2(228, 724), Color.White);
        small.DrawText(batch, "Signed in as Bench \u00b7 bench@example.com", new Vector2(114, 916), new Color(170, 170, 200));
        batch.End();

        if (_probe is not null)
        {
            _probe.FrameDrawn(GraphicsDevice);
            // No sign-in and no boot scene: the first picture is the home screen.
            if (!_drawn) _probe.Mark(FrameProbe.HomeMark);
        }
        _drawn = true;
        base.Draw(gameTime);
    }

    /// <summary>
    /// base.EndDraw presents the back buffer, so the probe's call after it comes once any wait for
    /// vsync inside the present is over. The limiter's own hold falls after that call.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        _probe?.FramePresented();
        _limiter?.AfterPresent();
    }

    /// <summary>
    /// Fills three 64x64 tiles side by side in a row-major array 192 wide: for x 5, y 2 the indices
    /// are 389, 453 and 517. The offsets 0, 64 and 128 must match Box, Glow and Disc.
    /// </summary>
    private Texture2D MakeSheet()
    {
        const int W = 192, H = 64;
        var pixels = new Color[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < 64; x++)
            {
                // Premultiplied, as AlphaBlend expects.
                pixels[y * W + x] = Color.White * RoundedBox(x, y, 64, 12);
                pixels[y * W + 64 + x] = Color.White * Round(x, y, 64, 0.1f);
                pixels[y * W + 128 + x] = Color.White * Round(x, y, 64, 0.9f);
            }
        var texture = new Texture2D(GraphicsDevice, W, H);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>
    /// Opacity of a disc at a pixel, where d is the distance from the tile's centre, 1 at the rim.
    /// It falls in a straight line to 0 at the rim, over a band that narrows as hardness rises: at
    /// d = 0.5, hardness 0.1 gives 0.5 / 0.901 = 0.55, and 0.9 gives 4.95, clamped to 1. The 1e-3
    /// avoids dividing by zero at hardness 1.
    /// </summary>
    private static float Round(int x, int y, int size, float hardness)
    {
        float r = size / 2f;
        float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
        return Math.Clamp((1f - d) / (1f - hardness + 1e-3f), 0f, 1f);
    }

    private static float RoundedBox(int x, int y, int size, float radius)
    {
        // Nearest point of the square inset by radius; inside it d is 0 and the opacity 1. At size
        // 64 and radius 12, pixel (0, 32) has d 11.5 and gets 0.5, while the corner (0, 0) has d
        // 16.3 and gets 0. Clamp throws if its minimum exceeds its maximum, so radius must not
        // exceed half of size.
        float cx = Math.Clamp(x + 0.5f, radius, size - radius);
        float cy = Math.Clamp(y + 0.5f, radius, size - radius);
        float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        return Math.Clamp(radius - d, 0f, 1f);
    }

    protected override void UnloadContent()
    {
        _sheet?.Dispose();
        _fonts?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
