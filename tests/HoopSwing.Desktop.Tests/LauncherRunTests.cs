using HoopSwing.Desktop;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Tests;

/// <summary>
/// Whole launches in this process. The launcher owns the global log sinks while it runs, so these tests share
/// one class (xUnit runs a class's tests one after another).
/// </summary>
[Collection(nameof(GlobalLogSinks))]
public class LauncherRunTests
{
    private static (int Code, string Out, string Err) Launch(params string[] args) => LaunchIn(null, args);

    private static (int Code, string Out, string Err) LaunchIn(Func<string, string?>? environment, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error, environment);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_headless_run_plays_its_frames_logs_to_stdout_and_exits_zero()
    {
        using var dir = new TempDir();
        var (code, output, error) = Launch("--headless", "--scene", "sandbox", "--frames", "45", "--data-dir", dir.Path, "--profile", "bot_1", "--seed", "7");
        // Both streams in the message: a failure here has only ever been seen on a loaded machine.
        Assert.True(code == ExitCodes.Ok && error == "", $"exit {code}\nstderr:\n{error}\nstdout:\n{output}");
        Assert.Contains("Ran 45 headless frames of scene 'sandbox'", output);
        Assert.Contains("seed 7", output);
        var log = Path.Combine(dir.Path, "devices", "bot_1", "logs", "hoopswing.log");
        Assert.Contains("Ran 45 headless frames", File.ReadAllText(log));
        Assert.True(Directory.Exists(Path.Combine(dir.Path, "cloud")));
    }

    [Fact]
    public void From_boot_the_bot_signs_in_presses_play_reaches_game_over_and_a_seeded_run_repeats_it()
    {
        // What a run is compared by: the path through the scenes and every game over with its score and best.
        static string[] Play()
        {
            using var dir = new TempDir();
            var (code, output, error) = Launch("--headless", "--autoplay", "--sign-in-as", "a@example.com", "--seed", "7",
                "--frames", "2400", "--data-dir", dir.Path);
            Assert.True(code == ExitCodes.Ok && error == "", $"exit {code}\nstderr:\n{error}\nstdout:\n{output}");
            Assert.Contains("[Autoplay] Signing in as a@example.com.", output);
            return output.Split('\n').Where(l => l.Contains("Scene '") || l.Contains("[Autoplay] Game over")).Select(l => l.Trim()).ToArray();
        }

        var first = Play();
        var path = string.Join("\n", first);
        int home = Array.FindIndex(first, l => l.Contains("Scene 'StartScene' loaded."));
        int game = Array.FindIndex(first, l => l.Contains("Scene '1' loaded."));
        int over = Array.FindIndex(first, l => l.Contains("[Autoplay] Game over"));
        Assert.True(home >= 0 && game > home && over > game, path);
        Assert.Matches(@"score \d+, best score [1-9]\d*", first[over]);
        Assert.Equal(first, Play());
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_and_exits_non_zero_without_touching_the_data_folder()
    {
        using var dir = new TempDir();
        var (code, _, error) = Launch("--headless", "--scene", "nope", "--data-dir", dir.Path);
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains("there is no scene 'nope'. Scenes: Bootstrapper, LoginWithGoogle, StartScene", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void Without_a_font_the_window_is_not_opened_and_one_line_says_why()
    {
        using var dir = new TempDir();
        var empty = Directory.CreateDirectory(Path.Combine(dir.Path, "no-fonts")).FullName;
        File.WriteAllText(Path.Combine(dir.Path, DesktopSettings.FileName),
            $$"""{ "Font": { "Folder": "{{empty.Replace("\\", "\\\\")}}" } }""");
        var (code, _, error) = Launch("--data-dir", dir.Path);
        Assert.Equal(ExitCodes.StartupFailed, code);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("error: No TrueType font", line);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_in_one_line_instead_of_crashing_the_rasteriser()
    {
        using var dir = new TempDir();
        var font = Path.Combine(dir.Path, "Broken.ttf");
        File.WriteAllBytes(font, FontFileCheckTests.MinimalFont()[..30]);
        // Something the game's services would warn about: a machine refused for its font hears of nothing else.
        var device = Directory.CreateDirectory(Path.Combine(dir.Path, "devices", "default")).FullName;
        File.WriteAllText(Path.Combine(device, HoopSwing.Desktop.Platform.DesktopInstallTracker.FileName), "{ damaged");
        File.WriteAllText(Path.Combine(dir.Path, DesktopSettings.FileName),
            $$"""{ "Font": { "File": "{{font.Replace("\\", "\\\\")}}" } }""");
        var (code, _, error) = Launch("--data-dir", dir.Path);
        Assert.Equal(ExitCodes.StartupFailed, code);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal($"error: The font {font} cannot be used: the font's table directory is cut off.", line);
    }

    [Fact]
    public void Corrupt_preferences_are_kept_aside_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        var device = Directory.CreateDirectory(Path.Combine(dir.Path, "devices", "default")).FullName;
        File.WriteAllText(Path.Combine(device, PreferencesStore.FileName), "{ not json");
        var (code, output, _) = Launch("--headless", "--frames", "2", "--data-dir", dir.Path);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("warning: Preferences file", output);
        Assert.Single(Directory.GetFiles(device, PreferencesStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Without_a_display_the_window_is_not_waited_for_and_one_line_says_what_to_do()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var font = Path.Combine(dir.Path, "Minimal.ttf");
        File.WriteAllBytes(font, FontFileCheckTests.MinimalFont());
        File.WriteAllText(Path.Combine(dir.Path, DesktopSettings.FileName),
            $$"""{ "Font": { "File": "{{font.Replace("\\", "\\\\")}}" } }""");
        Func<string, string?> noScreen = name => name is "DISPLAY" or "WAYLAND_DISPLAY" or "SDL_VIDEODRIVER" ? null : Environment.GetEnvironmentVariable(name);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, error) = LaunchIn(noScreen, "--data-dir", dir.Path);
        Assert.Equal(ExitCodes.StartupFailed, code);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal("error: No display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start HoopSwing in a desktop session, under xvfb-run, or with --headless.", line);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));

        // A display of either kind lets the launcher go on to the window.
        Assert.False(GameHost.NoDisplay(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null));
        Assert.False(GameHost.NoDisplay(n => n == "DISPLAY" ? ":0" : null));
    }
}

/// <summary>
/// A launch in this process points the global log sinks at its own output while it runs, and the install tracker's
/// tests log from its sampling threads, which a per-thread capture does not hold: run side by side, a launch's
/// one-line refusal picked up the tracker tests' warnings. These classes take turns.
/// </summary>
[CollectionDefinition(nameof(GlobalLogSinks))]
public sealed class GlobalLogSinks;
