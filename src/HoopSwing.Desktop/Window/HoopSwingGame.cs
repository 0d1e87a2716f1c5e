using FontStashSharp;
using HoopSwing.Desktop.Diagnostics;
using HoopSwing.Desktop.Input;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace HoopSwing.Desktop.Window;

/// <summary>Everything the window needs from the composition root.</summary>
public sealed class WindowSession
{
    public required GameRuntime Runtime { get; init; }
    public required DesktopPlatform Platform { get; init; }
    public required DesktopHaptics Haptics { get; init; }
    public required DataFolders Folders { get; init; }
    /// <summary>
    /// The main font and the fallbacks for the characters it lacks (each read when first needed), found on a worker
    /// while the window opens; the launcher has checked them before the window is shown.
    /// </summary>
    public required Task<HoopSwing.Desktop.Text.FontSet> Fonts { get; init; }
    /// <summary>
    /// Runs on the loop's thread once the graphics device exists, just before the first scene loads: what start-up
    /// made alongside the window (sound, the cloud client) is joined here.
    /// </summary>
    public Action? BeforeFirstScene { get; init; }
    public required string StartScene { get; init; }
    /// <summary>A client size the settings ask for; it wins over the remembered one and the fit to the display.</summary>
    public (int Width, int Height)? RequestedSize { get; init; }
    /// <summary>Where the player left the window last time, if that is known.</summary>
    public WindowGeometry? Remembered { get; init; }
    /// <summary>Whether the window's geometry is written to the device folder when it closes.</summary>
    public bool RememberGeometry { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>Off only for measuring: frames then run as fast as they can, neither synced nor capped.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>With a probe the window measures its frames and exits once the report is written.</summary>
    public FrameProbe? Probe { get; init; }
    public StartupTimeline Timeline { get; init; } = new(false);
    /// <summary>With a path: run <see cref="CaptureAfterFrames"/> frames of 1/60 s, save the picture there, exit.</summary>
    public string? CapturePath { get; init; }
    public int CaptureAfterFrames { get; init; }
}

/// <summary>
/// The game window: runs one game frame per window frame at the real frame time and draws the 9:16 picture at its
/// pixel size: straight into the window when it fills it, else into an off-screen target shown letterboxed. Saved
/// pictures always come from the target, so a screenshot is exactly the picture.
/// </summary>
public sealed class HoopSwingGame : Microsoft.Xna.Framework.Game
{
    private const float CaptureFrameTime = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowSession _session;
    private readonly DesktopInput _input = new();
    private SdlButtonEvents? _buttonEvents;
    private GameRuntime Runtime => _session.Runtime;
    private FontSystem? _fonts;
    private SpriteBatchSurface? _surface;
    private SpriteBatch? _present;
    private RenderTarget2D? _picture;
    private PictureLayout _layout;
    private bool _layoutKnown;
    private long _frames;
    private bool _screenshotRequested;
    private bool _exiting;
    private Point _windowedSize;
    private Point? _windowedPosition;
    private Point _lastClientSize;
    private readonly WindowPlacement _placement;
    private readonly FrameLimiter? _limiter;
    private readonly FrameProbe? _probe;
    private bool _homeShown;
    private HoopSwing.Desktop.Text.DeferredFontLoader? _fontLoader;
    // The fallback fonts' lookups end after the first frames; they join the font system between frames.
    private Task<HoopSwing.Desktop.Text.FontFallbacks>? _fallbacks;
    private bool _firstFrameMarked;
    private bool _firstPicturesRemembered;
    private long _firstFrameTicks;
    private bool _startupCompacted;
    /// <summary>By then the cloud's first answers have come and the start-up's garbage is all garbage.</summary>
    private static readonly TimeSpan StartupSettles = TimeSpan.FromSeconds(1);

    public HoopSwingGame(WindowSession session)
    {
        _session = session;
        // SDL's video is up once the base constructor has run, so the displays can be asked before the window opens.
        var displays = SdlDisplays.All();
        _placement = WindowPlacement.Choose(displays, SdlDisplays.UnderPointer(displays), session.RequestedSize, session.Remembered);
        _windowedSize = new Point(_placement.Width, _placement.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement.Width,
            PreferredBackBufferHeight = _placement.Height,
            SynchronizeWithVerticalRetrace = session.VSync,
            // Borderless full screen: no mode switch, so alt-tab and multi-monitor setups behave.
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            // Flat 2D: no depth test ever runs, so a depth buffer would only be cleared every frame for nothing.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The game steps at the real frame time; the pace is the limiter's (and vsync's where it holds).
        IsFixedTimeStep = false;
        if (session.VSync) _limiter = new FrameLimiter();
        _probe = session.Probe;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = WindowTitle.For(session.Folders.Profile);
    }

    /// <summary>True once the graphics device exists; failures before that mean this machine cannot show the game.</summary>
    public bool DeviceReady { get; private set; }

    public int ExitCode { get; private set; } = ExitCodes.Ok;

    protected override void Initialize()
    {
        DeviceReady = true;
        _session.Timeline.Mark(StartupTimeline.Device);
        base.Initialize();
        var fontSettings = new FontSystemSettings();
        var loader = new HoopSwing.Desktop.Text.DeferredFontLoader(fontSettings.FontLoader ?? FontSystemDefaults.FontLoader
            ?? new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings()));
        fontSettings.FontLoader = loader;
        _fonts = new FontSystem(fontSettings);
        var fontSet = _session.Fonts.GetAwaiter().GetResult();
        _fonts.AddFont(fontSet.Main);
        _fontLoader = loader;
        _fallbacks = fontSet.Fallbacks;
        _surface = new SpriteBatchSurface(GraphicsDevice, _fonts);
        _present = new SpriteBatch(GraphicsDevice);
        _session.Timeline.Mark(StartupTimeline.Surface);

        Window.KeyDown += (_, e) => _input.Enqueue(InputEvent.KeyPress(KeyMapping.FromKeys(e.Key)));
        Window.KeyUp += (_, e) => _input.Enqueue(InputEvent.KeyRelease(KeyMapping.FromKeys(e.Key)));
        _buttonEvents = SdlButtonEvents.TryInstall(_input.Enqueue);
        _input.ButtonEventsArrive = _buttonEvents is not null;
        if (_buttonEvents is null) Log.Warning("Mouse buttons are read once a frame here (SDL's event queue cannot be watched); a very short click may be missed.");
        Window.TextInput += (_, e) =>
        {
            // Control characters (backspace, enter, tab) reach the game as keys, not as text.
            if (!char.IsControl(e.Character)) Runtime.Input.AddText(e.Character);
        };
        Activated += (_, _) => Runtime.SetFocus(true);
        Deactivated += (_, _) => Runtime.SetFocus(false);
        Exiting += (_, _) =>
        {
            _exiting = true;
            SaveGeometry();
            // Closing the window is the player quitting: components hear it and preferences are saved.
            if (!Runtime.QuitRequested) Runtime.Quit();
            _session.Haptics.Stop();
        };
        _session.Platform.OnQuit(() =>
        {
            if (!_exiting) Exit();
        });

        // Placed before it is first shown, so it never appears elsewhere first.
        if (_placement is { X: { } x, Y: { } y }) Window.Position = new Point(x, y);
        if (_limiter is not null) _limiter.Rate = SdlDisplays.RefreshRateOf(Window.Handle);
        Log.Info($"Window {_placement.Width} x {_placement.Height}"
            + (_placement.X is { } px && _placement.Y is { } py ? $" at {px}, {py}" : "")
            + (_limiter is null ? ", frames uncapped." : $", at most {_limiter.Rate} frames a second."));
        if (_session.Fullscreen) ToggleFullscreen();
        SyncBackBuffer();
        _session.BeforeFirstScene?.Invoke();
        _session.Timeline.Mark(StartupTimeline.Services);
        Runtime.LoadScene(_session.StartScene);
        _session.Timeline.Mark(StartupTimeline.SceneLoaded);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_probe is not null)
        {
            _probe.FrameStart();
            if (_probe.IsComplete)
            {
                Log.Info($"Measured frames written to {_probe.OutputPath}.");
                if (!_exiting) Exit();
                return;
            }
        }
        bool capturing = _session.CapturePath is not null;
        float dt = capturing ? CaptureFrameTime : (float)gameTime.ElapsedGameTime.TotalSeconds;
        SyncBackBuffer();

        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var scale = new System.Numerics.Vector2(
            client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1f,
            client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1f);
        _input.Poll(Runtime.Input, _layout, scale, IsActive);
        if (_input.FullscreenPressed) ToggleFullscreen();
        if (_input.ScreenshotPressed) _screenshotRequested = true;

        if (_fallbacks is { IsCompleted: true }) AddFallbackFonts();
        HoopSwing.Game.Art.ArtLibrary.FitToScreen(_layout.Width, _layout.Height);
        Runtime.Frame(dt);
        if (_frames == 0) _session.Timeline.Mark(StartupTimeline.FirstUpdate);
        _frames++;
        _session.Haptics.Update(dt);
        if (Runtime.QuitRequested && !_exiting) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_layoutKnown || _surface is null || _present is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        bool saving = _screenshotRequested || (_session.CapturePath is not null && _frames >= _session.CaptureAfterFrames);
        // A picture that fills the window (as a fitted window's does) is drawn straight into it: the off-screen
        // picture and the copy to the window are a second full-screen pass, which software GL pays for in CPU.
        if (!saving && _layout.X == 0 && _layout.Y == 0 && _layout.Width == pp.BackBufferWidth && _layout.Height == pp.BackBufferHeight)
        {
            GraphicsDevice.SetRenderTarget(null);
            DrawPicture(_layout.Width, _layout.Height);
        }
        else
        {
            var picture = Picture();
            GraphicsDevice.SetRenderTarget(picture);
            DrawPicture(picture.Width, picture.Height);
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(XColor.Black);
            _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
            _present.Draw(picture, new Rectangle(_layout.X, _layout.Y, _layout.Width, _layout.Height), XColor.White);
            _present.End();
        }
        // Present clears the device's metrics, so they are read here.
        _probe?.FrameDrawn(GraphicsDevice);
        if (_firstFrameTicks == 0) _firstFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        else if (!_startupCompacted && System.Diagnostics.Stopwatch.GetElapsedTime(_firstFrameTicks) >= StartupSettles) CompactStartupGarbage();
        if (!_firstPicturesRemembered)
        {
            _firstPicturesRemembered = true;
            // What the first frame drew is what the next start reads ahead while its window opens.
            _ = HoopSwing.Game.Art.ArtLibrary.RememberFirstPictures(_session.StartScene);
        }
        if (!_homeShown && _session.Timeline.Recording) MarkStartup();

        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            var path = Path.Combine(_session.Folders.Screenshots, $"hoopswing-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            TrySave(path);
        }
        if (_session.CapturePath is { } capture && _frames >= _session.CaptureAfterFrames)
        {
            ExitCode = TrySave(capture) ? ExitCodes.Ok : ExitCodes.StartupFailed;
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>
    /// Start-up leaves the heap with regions full of what opening the cloud, the fonts and the art read once; a
    /// compacting collection gives them back to the system, which no later ordinary collection does. Once, on a
    /// frame of its own: a few milliseconds on a small heap.
    /// </summary>
    private void CompactStartupGarbage()
    {
        _startupCompacted = true;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void AddFallbackFonts()
    {
        var found = _fallbacks!.GetAwaiter().GetResult();
        _fallbacks = null;
        foreach (var warning in found.Warnings) Log.Warning(warning);
        int added = 0;
        foreach (var fallback in found.Fonts)
        {
            try
            {
                _fonts!.AddFont(_fontLoader!.Register(fallback));
                added++;
            }
            // The rasteriser is stricter than the header check; a font it refuses only leaves its characters out.
            catch (Exception ex)
            {
                Log.Warning($"A fallback font could not be loaded ({ex.Message}); its characters are left out.");
            }
        }
        // A character drawn before the fallbacks came was drawn as missing; drawn again, it comes from its fallback.
        if (added > 0) _surface!.Atlas.ForgetGlyphs();
    }

    private void DrawPicture(int width, int height)
    {
        var bg = Runtime.MainCamera.Background;
        GraphicsDevice.Clear(new XColor(bg.R, bg.G, bg.B, 1f));
        _surface!.Begin(width, height);
        WorldDrawing.Draw(Runtime, _surface);
        Runtime.Ui.Draw(_surface);
        _surface.End();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _probe?.FramePresented();
        if (_limiter is null) return;
        // The window may have been moved to a display of another rate; asking once a second is plenty.
        if (_frames % 60 == 0) _limiter.Rate = SdlDisplays.RefreshRateOf(Window.Handle);
        _limiter.AfterPresent();
    }

    /// <summary>The windowed geometry the player leaves, for the next start; full screen keeps the one before it.</summary>
    private void SaveGeometry()
    {
        if (!_session.RememberGeometry) return;
        var size = _graphics.IsFullScreen ? _windowedSize : Window.ClientBounds.Size;
        var position = _graphics.IsFullScreen ? _windowedPosition : Window.Position;
        if (position is not { } at || size.X <= 0 || size.Y <= 0) return;
        var geometry = new WindowGeometry(at.X, at.Y,
            Math.Clamp(size.X, WindowMemory.MinSize, WindowMemory.MaxSize), Math.Clamp(size.Y, WindowMemory.MinSize, WindowMemory.MaxSize));
        if (WindowMemory.Write(_session.Folders.Device, geometry) is { } problem) Log.Warning(problem);
    }

    private void MarkStartup()
    {
        var timeline = _session.Timeline;
        if (!_firstFrameMarked)
        {
            _firstFrameMarked = true;
            var (drawn, cached, time) = HoopSwing.Game.Art.ArtLibrary.Stats;
            timeline.Mark(StartupTimeline.Art, $"{cached} pictures from the cache, {drawn} drawn, {time.TotalMilliseconds:0.0} ms");
            timeline.Mark(StartupTimeline.FirstFrame);
        }
        if (!HomeScreenSignal.ShowsSignedIn(Runtime)) return;
        _homeShown = true;
        var gc = GC.GetGCMemoryInfo();
        var atlas = _surface!.Atlas;
        var (pageWidth, pageHeight) = atlas.PageSizeOf(0);
        timeline.Mark(StartupTimeline.Home, $"managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB; "
            + $"atlas {atlas.PageCount} page(s), the first {pageWidth} x {pageHeight}, its art {ArtShare(atlas)} % full");
        timeline.LogOnce();
    }

    private static int ArtShare(TextureAtlas atlas)
    {
        var (used, w, h) = atlas.ArtUseOf(0);
        return (int)Math.Round(100.0 * used / ((long)w * h));
    }

    private bool TrySave(string path)
    {
        try
        {
            var picture = Picture();
            PictureCapture.SavePng(GraphicsDevice, picture, path);
            Log.Info($"Saved the picture of frame {_frames} ({picture.Width} x {picture.Height}) to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the screenshot to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Follows the window's size: a resize changes the back buffer, the letterbox and the game's screen.</summary>
    private void SyncBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds.Size;
        // Only when the window itself changed: a window manager that keeps a size other than the one asked for
        // (or none at all, under Xvfb) must not make every frame re-apply the same request.
        if (client != _lastClientSize && client.X > 0 && client.Y > 0)
        {
            _lastClientSize = client;
            if (client.X != pp.BackBufferWidth || client.Y != pp.BackBufferHeight)
            {
                _graphics.PreferredBackBufferWidth = client.X;
                _graphics.PreferredBackBufferHeight = client.Y;
                _graphics.ApplyChanges();
                pp = GraphicsDevice.PresentationParameters;
            }
        }
        var layout = PictureLayout.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_layoutKnown && layout == _layout) return;
        bool sizeChanged = !_layoutKnown || layout.Width != _layout.Width || layout.Height != _layout.Height;
        _layout = layout;
        _layoutKnown = true;
        if (!sizeChanged) return;
        _picture?.Dispose();
        _picture = null;
        Runtime.SetScreenSize(layout.Width, layout.Height);
    }

    /// <summary>
    /// The off-screen picture, made when a letterbox or a saved picture first needs it: a window the picture fills
    /// is drawn straight into and never holds a second full-size colour buffer.
    /// </summary>
    private RenderTarget2D Picture() =>
        _picture ??= new RenderTarget2D(GraphicsDevice, _layout.Width, _layout.Height, false, SurfaceFormat.Color, DepthFormat.None);

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            var pp = GraphicsDevice.PresentationParameters;
            _windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            _windowedPosition = Window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.ApplyChanges();
        // Back where it was before full screen, not wherever the framework centres it.
        if (!_graphics.IsFullScreen && _windowedPosition is { } back) Window.Position = back;
        Log.Info(_graphics.IsFullScreen ? "Full screen (F11 to leave)." : "Windowed.");
        _lastClientSize = Point.Zero;
        SyncBackBuffer();
    }

    protected override void UnloadContent()
    {
        _buttonEvents?.Dispose();
        _buttonEvents = null;
        _picture?.Dispose();
        _surface?.Dispose();
        _present?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}

/// <summary>The window's title: two windows on two device profiles must be told apart in the task bar.</summary>
public static class WindowTitle
{
    public static string For(string profile) =>
        profile == ProfileNames.Default ? "HoopSwing" : $"HoopSwing \u2014 profile {profile}";
}

/// <summary>Writes the picture as an opaque PNG.</summary>
public static class PictureCapture
{
    public static void SavePng(GraphicsDevice device, RenderTarget2D picture, string path)
    {
        var pixels = new XColor[picture.Width * picture.Height];
        picture.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var opaque = new Texture2D(device, picture.Width, picture.Height, false, SurfaceFormat.Color);
        opaque.SetData(pixels);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside the target and renamed, so a reader never sees half a file.
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp)) opaque.SaveAsPng(stream, picture.Width, picture.Height);
        File.Move(tmp, full, overwrite: true);
    }
}
