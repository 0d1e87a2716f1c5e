using HoopSwing.Cloud;
using HoopSwing.Desktop.Audio;
using HoopSwing.Desktop.Diagnostics;
using HoopSwing.Desktop.Platform;
using HoopSwing.Desktop.Text;
using HoopSwing.Desktop.Window;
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
        var timeline = new StartupTimeline(options.Timings);
        timeline.Mark(StartupTimeline.CommandLine);
        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(options, executableFolder ?? AppContext.BaseDirectory, environment);
            if (options.Autoplay is { } bot) settings.Game.Autoplay = bot;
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
        timeline.Mark(StartupTimeline.Settings);
        // fc-match and reading the font files run on a worker while the data folders and the log are set up.
        var fontLoad = options.Headless ? null : FontSet.LoadAsync(settings.FontFile, settings.FontFolder);

        // As early as the scene is known: the probe's first mark tells how long the runtime took to get here. The
        // boot ends on the home screen too, so a run started there is also measured from the home screen on.
        bool leadsHome = scene is SceneNames.StartScene or SceneNames.Bootstrapper;
        using var probe = options.ProbePath is { } probePath
            ? FrameProbe.Start(probePath, options.ProbeWarmup ?? DesktopCommandLine.DefaultProbeWarmup,
                options.Frames ?? DesktopCommandLine.DefaultProbeFrames,
                measureAfterMark: leadsHome ? FrameProbe.HomeMark : null)
            : null;
        timeline.Probe = probe;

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
        timeline.Mark(StartupTimeline.DataFolders);
        HoopSwing.Game.Art.ArtLibrary.UseCache(new HoopSwing.Game.Art.ArtCache(folders.ArtCache));
        // The first scene's pictures are read while the window opens; the scene then finds them in memory.
        if (!options.Headless) _ = HoopSwing.Game.Art.ArtLibrary.ReadAhead(scene);

        using var file = new RollingFileLogSink(folders.LogFile);
        Log.SetSinks(new WriterLogSink(stdout, options.Headless ? stdout : stderr), file);
        TraceToLog.Install();
        try
        {
            foreach (var warning in settings.Warnings) Log.Warning(warning);
            int seed = settings.Seed ?? Environment.TickCount;
            Log.Info($"HoopSwing starting scene '{scene}' on profile '{folders.Profile}' (seed {seed}); data in {folders.Root}");
            // The machine id is read here, where a device folder that cannot be used is told at once; hashing it is the
            // first use of the platform's cryptography, whose libraries load on a worker rather than before the window.
            string machine = DeviceIdentity.MachineOrSeed(folders.Device);
            var deviceId = Task.Run(() => DeviceIdentity.Compute(machine, folders.Profile));
            return options.Headless
                ? RunHeadless(scenes, scene, folders, seed, deviceId, options.Frames ?? DesktopCommandLine.DefaultHeadlessFrames, settings)
                : RunWindow(settings, options, scenes, scene, folders, seed, deviceId, environment, timeline, fontLoad!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot use the device folder {folders.Device}: {ex.Message}");
            return ExitCodes.StartupFailed;
        }
        finally
        {
            timeline.LogOnce();
            Log.SetSinks(new ConsoleLogSink());
            // The art cache is the process's; a run that ends must not leave later runs writing into its folder.
            HoopSwing.Game.Art.ArtLibrary.UseCache(null);
        }
    }

    /// <param name="headless">The headless host, whose queue and clock the services then follow instead of their own threads and the wall.</param>
    private static CloudClient InstallGameServices(GameRuntime runtime, DataFolders folders, DesktopSettings settings,
        HeadlessHost? headless = null)
    {
        var cloud = InstallServices(runtime, folders, settings, headless);
        // Whatever scene the run starts in, the bot is there from the first frame: it signs in and presses PLAY too.
        HoopSwing.Game.Dev.Autoplay.InstallIfWanted();
        return cloud;
    }

    /// <summary>The services alone, without touching the scene: the window makes them on a worker.</summary>
    private static CloudClient InstallServices(GameRuntime runtime, DataFolders folders, DesktopSettings settings,
        HeadlessHost? headless = null)
    {
        return GameServiceSetup.Install(runtime, new GameServiceOptions
        {
            DeviceFolder = folders.Device,
            CloudFolder = folders.Cloud,
            Game = settings.Game,
            Platform = settings.Platform,
            Cloud = settings.Cloud,
            // The VPN guard asks every few seconds from the frame loop; it must not wait for the disk there.
            Device = new Platform.DesktopDeviceOptions { VpnSampleInterval = Platform.DesktopVpnChecker.SampleInterval },
            Worker = headless is null ? null : headless.Work.Queue,
            Clock = headless?.Clock,
        }).Cloud;
    }

    private static int RunHeadless(SceneRegistry scenes, string scene, DataFolders folders, int seed, Task<string> deviceId, int frames,
        DesktopSettings settings)
    {
        using var host = new HeadlessHost(new RuntimeOptions
        {
            Scenes = scenes,
            Preferences = new PreferencesStore(folders.Device),
            Platform = new DesktopPlatform(deviceId, start: null),
            Seed = seed,
        });
        using var cloud = InstallGameServices(host.Runtime, folders, settings, host);
        // Game time runs free: the cloud's work and the plug-ins' timers follow the frames, and the host waits
        // between frames only while an answer is still on its way, so every answer of a seeded run arrives at the
        // same frame however fast the machine is.
        host.Outstanding = cloud.WhenIdle;
        host.LoadScene(scene);
        int ran = 0;
        while (ran < frames && !host.Runtime.QuitRequested)
        {
            host.Step();
            ran++;
        }
        Log.Info($"Ran {ran} headless frames of scene '{host.Runtime.ActiveScene.Name}' ({host.Runtime.Time.GameTime:0.00} s of game time, {host.Runtime.Objects.Count} objects).");
        return ExitCodes.Ok;
    }

    private static int RunWindow(DesktopSettings settings, LaunchOptions options, SceneRegistry scenes, string scene,
        DataFolders folders, int seed, Task<string> deviceId, Func<string, string?> environment, StartupTimeline timeline,
        Task<FontSet> fontLoad)
    {
        // Without a display SDL on Linux does not fail: it waits for one, and the game would run on with no window.
        if (NoDisplay(environment))
        {
            // A missing font is the first thing to mend, as it was before the window was ever asked for.
            Log.Error(fontLoad.GetAwaiter().GetResult().Error
                ?? "No display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start HoopSwing in a desktop session, under xvfb-run, or with --headless.");
            return ExitCodes.StartupFailed;
        }

        var platform = new DesktopPlatform(deviceId, DesktopPlatform.StartProcess);
        GameRuntime? runtime = null;
        var haptics = new DesktopHaptics(() => runtime!.MainCamera);
        var requested = WindowPlacement.ExplicitSize(settings.WindowWidth, settings.WindowHeight);
        var remembered = WindowMemory.Read(folders.Device, out var memoryProblem);
        if (memoryProblem is not null) Log.Warning(memoryProblem);
        // A first guess only: the window sets the screen to the picture it opens with before the first scene loads.
        var first = PictureLayout.Fit(requested?.Width ?? WindowPlacement.FallbackWidth, requested?.Height ?? WindowPlacement.FallbackHeight);
        // Until the sound device is up the runtime hears through silence; nothing plays before the first scene.
        runtime = new GameRuntime(new RuntimeOptions
        {
            Scenes = scenes,
            Preferences = new PreferencesStore(folders.Device),
            Haptics = haptics,
            Platform = platform,
            Seed = seed,
            ScreenWidth = first.Width,
            ScreenHeight = first.Height,
        });

        // The window and its graphics device take the main thread for the longest stretch of start-up and need
        // neither the sound device nor the cloud client, so both are made on workers meanwhile and joined just
        // before the first scene loads. Nothing reaches the runtime's services until then.
        Task<IAudioDevice>? audioOpen = null;
        var servicesOpen = Task.Run<CloudClient?>(async () =>
        {
            // A machine turned away for its fonts is told that alone: nothing else opens (or complains) first.
            if ((await fontLoad).Error is not null) return null;
            var installed = InstallServices(runtime, folders, settings);
            timeline.Mark(StartupTimeline.Cloud);
            return installed;
        });
        HoopSwingGame? game = null;
        IAudioDevice? audio = null;
        CloudClient? cloud = null;
        try
        {
            SdlDisplays.PreferPhysicalPixels();
            game = new HoopSwingGame(new WindowSession
            {
                Runtime = runtime,
                Platform = platform,
                Haptics = haptics,
                Folders = folders,
                Fonts = fontLoad,
                StartScene = scene,
                RequestedSize = requested,
                Remembered = remembered,
                // Runs that measure or capture are not the player leaving the window somewhere.
                RememberGeometry = options.ScreenshotPath is null && options.ProbePath is null,
                Fullscreen = settings.Fullscreen,
                VSync = settings.VSync,
                Probe = timeline.Probe,
                Timeline = timeline,
                CapturePath = options.ScreenshotPath,
                CaptureAfterFrames = options.AfterFrames ?? DesktopCommandLine.DefaultScreenshotFrames,
                BeforeFirstScene = () =>
                {
                    audio = audioOpen!.GetAwaiter().GetResult();
                    runtime.Audio = audio;
                    cloud = servicesOpen.GetAwaiter().GetResult()
                        ?? throw new InvalidOperationException("The first scene was reached without the game's services.");
                    // Whatever scene the run starts in, the bot is there from the first frame: it signs in and presses PLAY too.
                    HoopSwing.Game.Dev.Autoplay.InstallIfWanted();
                },
            });
            // A machine that cannot draw the game's text is refused before its window is ever shown.
            var fonts = fontLoad.GetAwaiter().GetResult();
            if (fonts.Error is not null)
            {
                Log.Error(fonts.Error);
                return ExitCodes.StartupFailed;
            }
            timeline.Mark(StartupTimeline.Fonts, "the main font; the fallbacks follow");
            // Only now: a machine turned away for its fonts hears nothing about its sound either.
            audioOpen = Task.Run(() => AudioDeviceSelector.Create(MonoGameAudioDevice.Open));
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
            // A window that never reached its first scene still owns what was opened for it.
            cloud ??= Joined(servicesOpen);
            audio ??= audioOpen is null ? null : Joined(audioOpen);
            game?.Dispose();
            runtime.Dispose();
            cloud?.Dispose();
            (audio as IDisposable)?.Dispose();
        }
    }

    /// <summary>What a start-up worker made, once it is done; its failure has already been reported or is moot.</summary>
    private static T? Joined<T>(Task<T> work)
    {
        try
        {
            return work.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return default;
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
