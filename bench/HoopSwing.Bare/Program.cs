using System.Diagnostics;
using FontStashSharp;
using HoopSwing.Desktop.Diagnostics;
using HoopSwing.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace HoopSwing.Bare;

/// <summary>
/// What a plain MonoGame program costs for a screen like the game's home screen: 10 sprites, 30 strings and
/// 60 particles on a 540x960 back buffer, in one SpriteBatch. The window benchmark sets the game against it.
/// Like the game it waits for vsync and holds its frames to the display's refresh with the game's limiter;
/// --no-vsync runs it uncapped.
/// </summary>
public static class Program
{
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
    public string? ProbePath { get; init; }
    public int Warmup { get; init; } = 120;
    public int Frames { get; init; } = 600;
    public string? FontPath { get; init; }
    public bool Help { get; init; }

    public static BareOptions Parse(string[] args)
    {
        var o = new BareOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Count(int min)
            {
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
    private const int ParticleCount = 60;

    private readonly byte[] _fontData;
    private readonly FrameProbe? _probe;
    private readonly GraphicsDeviceManager _graphics;
    private readonly string[] _strings = new string[30];
    private readonly Particle[] _particles = new Particle[ParticleCount];
    private readonly Random _random = new(7);
    private readonly FrameLimiter? _limiter;

    private SpriteBatch? _batch;
    private FontSystem? _fonts;
    private Texture2D? _panel, _ball, _spark;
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
        _panel = MakeTexture(64, 64, (x, y) => RoundedBox(x, y, 64, 12));
        _ball = MakeTexture(64, 64, (x, y) => Disc(x, y, 64, 0.9f));
        _spark = MakeTexture(16, 16, (x, y) => Disc(x, y, 16, 0.3f));

        string[] words = ["Play", "Coins", "Gems", "Level", "Settings", "Mega offer", "Daily reward", "Best score"];
        for (int i = 0; i < _strings.Length; i++) _strings[i] = $"{words[i % words.Length]} {i * 37 % 1000}";
        for (int i = 0; i < _particles.Length; i++) _particles[i] = NewParticle(randomAge: true);
    }

    protected override void Update(GameTime gameTime)
    {
        _probe?.FrameStart();
        if (_probe is { IsComplete: true })
        {
            Exit();
            return;
        }
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) p = NewParticle(randomAge: false);
            p.Position += p.Velocity * dt;
            p.Velocity.Y += 60f * dt;
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(18, 24, 48));
        var batch = _batch!;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);

        // Backdrop, two panels, four buttons, three coin/gem icons.
        batch.Draw(_panel, new Rectangle(0, 0, Width, Height), new Color(30, 40, 80));
        batch.Draw(_panel, new Rectangle(30, 120, 480, 260), new Color(50, 70, 130));
        batch.Draw(_panel, new Rectangle(30, 420, 480, 360), new Color(50, 70, 130));
        for (int i = 0; i < 4; i++) batch.Draw(_panel, new Rectangle(70, 450 + i * 80, 400, 64), new Color(240, 170, 40));
        for (int i = 0; i < 3; i++) batch.Draw(_ball, new Rectangle(60 + i * 160, 40, 48, 48), Color.White);

        var small = _fonts!.GetFont(18);
        var medium = _fonts.GetFont(26);
        var large = _fonts.GetFont(40);
        for (int i = 0; i < _strings.Length; i++)
        {
            var font = i < 4 ? large : i < 14 ? medium : small;
            float x = 50 + i % 2 * 240;
            float y = 100 + i * 27;
            font.DrawText(batch, _strings[i], new Vector2(x, y), Color.White);
        }

        for (int i = 0; i < _particles.Length; i++)
        {
            ref readonly var p = ref _particles[i];
            float fade = 1f - p.Age / p.Life;
            batch.Draw(_spark, p.Position, null, new Color(255, 220, 120) * fade, 0f, new Vector2(8, 8), 0.5f + fade, SpriteEffects.None, 0f);
        }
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

    protected override void EndDraw()
    {
        base.EndDraw();
        _probe?.FramePresented();
        _limiter?.AfterPresent();
    }

    private Particle NewParticle(bool randomAge)
    {
        var p = new Particle
        {
            Position = new Vector2(_random.Next(40, Width - 40), _random.Next(Height / 2, Height - 40)),
            Velocity = new Vector2(_random.Next(-60, 60), _random.Next(-260, -120)),
            Life = 1f + (float)_random.NextDouble() * 1.5f,
        };
        if (randomAge) p.Age = (float)_random.NextDouble() * p.Life;
        return p;
    }

    private Texture2D MakeTexture(int w, int h, Func<int, int, float> coverage)
    {
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = Color.White * coverage(x, y); // premultiplied, as AlphaBlend expects
        var texture = new Texture2D(GraphicsDevice, w, h);
        texture.SetData(pixels);
        return texture;
    }

    private static float Disc(int x, int y, int size, float hardness)
    {
        float r = size / 2f;
        float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
        return Math.Clamp((1f - d) / (1f - hardness + 1e-3f), 0f, 1f);
    }

    private static float RoundedBox(int x, int y, int size, float radius)
    {
        float cx = Math.Clamp(x + 0.5f, radius, size - radius);
        float cy = Math.Clamp(y + 0.5f, radius, size - radius);
        float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        return Math.Clamp(radius - d, 0f, 1f);
    }

    protected override void UnloadContent()
    {
        _panel?.Dispose();
        _ball?.Dispose();
        _spark?.Dispose();
        _fonts?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }
}
