using HoopSwing.Desktop.Audio;
using HoopSwing.Desktop.Platform;
using HoopSwing.Desktop.Text;
using HoopSwing.Desktop.Window;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Desktop;

/// <summary>
/// The composition root: settings, data folders, logging and the desktop's services, then either the window or
/// a headless run. New services of later features are made here and handed to the runtime.
/// </summary>
public static class GameHost
{
    /// <param name="environment">Reads the process environment unless a test gives its own.</param>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, string? executableFolder = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(options, executableFolder ?? AppContext.BaseDirectory, environment);
            if (options.Autoplay) settings.Game.Autoplay = true;
        }
        catch (SettingsException ex)
        {
            stderr.WriteLine($"hoopswing: {ex.Message}");
            return ExitCodes.BadInput;
        }

        var scenes = GameScenes.CreateRegistry();
        string scene = settings.Scene ?? GameScenes.DefaultStartScene;
        if (!scenes.Contains(scene))
        {
            stderr.WriteLine($"hoopswing: there is no scene '{scene}'. Scenes: {string.Join(", ", scenes.Names)}");
            return ExitCodes.BadInput;
        }

        var folders = new DataFolders(settings.DataRoot, settings.Profile);
        try
        {
            folders.Create();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"hoopswing: cannot use the data folder {folders.Root}: {ex.Message}");
            return ExitCodes.StartupFailed;
        }

        using var file = new RollingFileLogSink(folders.LogFile);
        Log.SetSinks(new WriterLogSink(stdout, options.Headless ? stdout : stderr), file);
        TraceToLog.Install();
        try
        {
            foreach (var warning in settings.Warnings) Log.Warning(warning);
            int seed = settings.Seed ?? Environment.TickCount;
            Log.Info($"HoopSwing starting scene '{scene}' on profile '{folders.Profile}' (seed {seed}); data in {folders.Root}");
            string deviceId = DeviceIdentity.ForProfile(folders.Profile, folders.Device);
            return options.Headless
                ? RunHeadless(scenes, scene, folders, seed, deviceId, options.Frames ?? DesktopCommandLine.DefaultHeadlessFrames, settings)
                : RunWindow(settings, options, scenes, scene, folders, seed, deviceId, environment);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot use the device folder {folders.Device}: {ex.Message}");
            return ExitCodes.StartupFailed;
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private static CloudClient InstallGameServices(GameRuntime runtime, DataFolders folders, DesktopSettings settings) =>
        GameServiceSetup.Install(runtime, new GameServiceOptions
        {
            DeviceFolder = folders.Device,
            CloudFolder = folders.Cloud,
            Game = settings.Game,
            Cloud = settings.Cloud,
        }).Cloud;

    private static int RunHeadless(SceneRegistry scenes, string scene, DataFolders folders, int seed, string deviceId, int frames,
        DesktopSettings settings)
    {
        using var host = new HeadlessHost(new RuntimeOptions
        {
            Scenes = scenes,
            Preferences = new PreferencesStore(folders.Device),
            Platform = new DesktopPlatform(deviceId, start: null),
            Seed = seed,
        });
        using var cloud = InstallGameServices(host.Runtime, folders, settings);
        host.LoadScene(scene);
        int ran = 0;
        // Frames keep the pace of real time: the cloud answers from its own threads, and a run that raced through
        // its frames would end before any answer arrived.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (ran < frames && !host.Runtime.QuitRequested)
        {
            host.Step();
            ran++;
            var due = TimeSpan.FromSeconds(ran * (double)HeadlessHost.DefaultFrameTime);
            if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
        }
        Log.Info($"Ran {ran} headless frames of scene '{host.Runtime.ActiveScene.Name}' ({host.Runtime.Time.GameTime:0.00} s of game time, {host.Runtime.Objects.Count} objects).");
        return ExitCodes.Ok;
    }

    private static int RunWindow(DesktopSettings settings, LaunchOptions options, SceneRegistry scenes, string scene,
        DataFolders folders, int seed, string deviceId, Func<string, string?> environment)
    {
        var fontPath = FontLocator.ForSettings(settings.FontFolder).Find(settings.FontFile);
        if (fontPath is null)
        {
            Log.Error(settings.FontFile is not null || settings.FontFolder is not null
                ? $"No TrueType font at {settings.FontFile ?? settings.FontFolder}; point Font:File at a .ttf file."
                : "No TrueType font found (fontconfig has none and there is no DejaVuSans.ttf); install one, e.g. 'apt-get install fonts-dejavu-core'.");
            return ExitCodes.StartupFailed;
        }
        byte[] fontData;
        try
        {
            fontData = File.ReadAllBytes(fontPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The font {fontPath} cannot be read: {ex.Message}");
            return ExitCodes.StartupFailed;
        }
        if (FontFileCheck.Problem(fontData) is { } fontProblem)
        {
            Log.Error($"The font {fontPath} cannot be used: {fontProblem}.");
            return ExitCodes.StartupFailed;
        }

        // Without a display SDL on Linux does not fail: it waits for one, and the game would run on with no window.
        if (NoDisplay(environment))
        {
            Log.Error("No display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start HoopSwing in a desktop session, under xvfb-run, or with --headless.");
            return ExitCodes.StartupFailed;
        }

        // Fallbacks only where the main font was looked up: a font chosen by hand is the player's whole choice.
        var fallbackFonts = new List<byte[]>();
        if (settings.FontFile is null && settings.FontFolder is null)
            foreach (var path in FontLocator.FindFallbacks(fontPath))
            {
                try
                {
                    var data = File.ReadAllBytes(path);
                    if (FontFileCheck.Problem(data) is { } problem) Log.Warning($"The fallback font {path} is left out: {problem}.");
                    else fallbackFonts.Add(FontCollection.Single(data));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
                {
                    Log.Warning($"The fallback font {path} cannot be read: {ex.Message}");
                }
            }

        var platform = new DesktopPlatform(deviceId, DesktopPlatform.StartProcess);
        GameRuntime? runtime = null;
        var haptics = new DesktopHaptics(() => runtime!.MainCamera);
        var audio = AudioDeviceSelector.Create(MonoGameAudioDevice.Open);
        var first = PictureLayout.Fit(settings.WindowWidth, settings.WindowHeight);
        runtime = new GameRuntime(new RuntimeOptions
        {
            Scenes = scenes,
            Preferences = new PreferencesStore(folders.Device),
            Audio = audio,
            Haptics = haptics,
            Platform = platform,
            Seed = seed,
            ScreenWidth = first.Width,
            ScreenHeight = first.Height,
        });

        var cloud = InstallGameServices(runtime, folders, settings);
        HoopSwingGame? game = null;
        try
        {
            game = new HoopSwingGame(new WindowSession
            {
                Runtime = runtime,
                Platform = platform,
                Haptics = haptics,
                Folders = folders,
                FontData = fontData,
                FallbackFonts = fallbackFonts,
                StartScene = scene,
                WindowWidth = settings.WindowWidth,
                WindowHeight = settings.WindowHeight,
                Fullscreen = settings.Fullscreen,
                CapturePath = options.ScreenshotPath,
                CaptureAfterFrames = options.AfterFrames ?? DesktopCommandLine.DefaultScreenshotFrames,
            });
            game.Run();
            return game.ExitCode;
        }
        // Before the graphics device exists, any failure is this machine being unable to open an OpenGL window
        // (no display, no GL driver, SDL refusing); after that, an exception is a fault and surfaces as one.
        catch (Exception ex) when (game is null || !game.DeviceReady)
        {
            var reason = SdlDiagnostics.LastError() ?? OneLine(ex);
            Log.Error($"Could not open the game window ({reason}); HoopSwing needs an OpenGL display: a desktop session, or xvfb-run with Mesa.");
            return ExitCodes.StartupFailed;
        }
        finally
        {
            game?.Dispose();
            runtime.Dispose();
            cloud.Dispose();
            (audio as IDisposable)?.Dispose();
        }
    }

    /// <summary>A Linux session with no X or Wayland display, and no video driver chosen for SDL by hand.</summary>
    internal static bool NoDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsLinux()
        && string.IsNullOrEmpty(environment("DISPLAY"))
        && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
        && string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"));

    private static string OneLine(Exception ex) =>
        ex.GetBaseException().Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
}
