/*
 * Checks what DesktopSettings.Load makes of its sources: the file beside the executable, the file
 * in the data folder, then the command line, each overriding the one before. The tests write JSON
 * into TempDir folders, load with the environment shut out and read the finished settings along
 * with their warnings. A broken file or an unusable window value costs only a warning and the
 * default, whereas a bad profile name stops the load. The folder layout under the data root is
 * tested on its own.
 */
using HoopSwing.Desktop;

namespace HoopSwing.Desktop.Tests;

public class SettingsTests
{
    /// <summary>
    /// The lookup that finds nothing and the flag together keep variables of the machine running
    /// the tests from changing a result.
    /// </summary>
    private static DesktopSettings Load(LaunchOptions cli, string exeDir) =>
        DesktopSettings.Load(cli, exeDir, _ => null, readProcessEnvironment: false);

    [Theory]
    [InlineData(null, "/home/p", null, "/home/p/.local/share/hoopswing")]
    [InlineData("/data/xdg", "/home/p", null, "/data/xdg/hoopswing")]
    [InlineData("relative/xdg", "/home/p", null, "/home/p/.local/share/hoopswing")] // XDG ignores relative paths
    [InlineData("/data/xdg", "/home/p", "/tmp/run1", "/tmp/run1")]
    public void The_data_root_follows_xdg_unless_a_folder_is_given(string? xdg, string home, string? dataDir, string expected)
    {
        // The rows hold Unix paths, so there is nothing to compare on Windows.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DesktopSettings.ResolveDataRoot(dataDir, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Data_folders_of_a_profile_sit_under_devices()
    {
        var f = new DataFolders("/d", "tablet");
        Assert.Equal(Path.Combine("/d", "devices", "tablet"), f.Device);
        Assert.Equal(Path.Combine("/d", "devices", "tablet", "logs", "hoopswing.log"), f.LogFile);
        Assert.Equal(Path.Combine("/d", "devices", "tablet", "screenshots"), f.Screenshots);
        // The cloud folder sits beside devices and not below one, so profiles under the same root
        // share it.
        Assert.Equal(Path.Combine("/d", "cloud"), f.Cloud);
    }

    [Fact]
    public void The_data_folder_file_overrides_the_executable_one_and_the_command_line_overrides_both()
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName),
            """{ "Profile": "from_exe", "Window": { "Width": 600, "Height": 1000 }, "Scene": "exe-scene" }""");
        File.WriteAllText(Path.Combine(data.Path, DesktopSettings.FileName),
            """{ "Profile": "from_data", "Window": { "Width": 720 } }""");

        // The scene is set in the executable's file and on the command line, the profile and width
        // in both files, so each pair shows one step of the order.
        var s = Load(new LaunchOptions { DataDir = data.Path, Scene = "cli-scene" }, exe.Path);
        Assert.Equal("from_data", s.Profile);
        Assert.Equal(720, s.WindowWidth);
        // Only the executable's file names a height. It survives although the other file has a
        // Window section too, because layers merge key by key and not by section.
        Assert.Equal(1000, s.WindowHeight);
        Assert.Equal("cli-scene", s.Scene);
        Assert.Equal(Path.GetFullPath(data.Path), s.DataRoot);
        Assert.Empty(s.Warnings);

        Assert.Equal("cli", Load(new LaunchOptions { DataDir = data.Path, Profile = "cli" }, exe.Path).Profile);
    }

    /// <summary>
    /// The link is derived from the package identifier, so changing that alone moves it to the
    /// other package's page; an AppLink of its own wins over both.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", "https://play.google.com/store/apps/details?id=com.tamrel.hoopswing")]
    [InlineData("""{ "Game": { "PackageIdentifier": "org.example.hoops" } }""", "https://play.google.com/store/apps/details?id=org.example.hoops")]
    [InlineData("""{ "Game": { "PackageIdentifier": "org.example.hoops" }, "Cloud": { "AppLink": "https://example.org/get" } }""", "https://example.org/get")]
    public void The_seeded_app_link_is_the_rate_links_store_page_unless_set_on_its_own(string json, string appLink)
    {
        using var exe = new TempDir();
        File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName), json);
        var s = Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "data") }, exe.Path);
        Assert.Equal(appLink, s.Cloud.AppLink);
    }

    [Fact]
    public void One_game_section_sets_the_game_and_the_desktop_services_under_the_same_keys()
    {
        using var exe = new TempDir();
        File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName), """
            { "Game": { "FeedbackEmail": "help@example.org", "NetworkInterfacesRoot": "/tmp/net", "AndroidSdkInt": 30,
                        "AdTrackingEnabled": false, "NotificationsAllowed": false,
                        "Ads": { "AppId": "app-1", "LoadSeconds": 0.5, "Simulate": "ShowFails", "RevenuePerImpression": 0.5,
                                 "AttributionEnabled": false },
                        "InstallTracker": { "RequiredUsageSeconds": 30, "ApplicationFolders": "/apps", "SampleSeconds": 2 } } }
            """);
        var s = Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "data") }, exe.Path);

        // The whole number 30 in the file is read as the double 30.0, and tuple equality needs the
        // types to agree as written here.
        Assert.Equal(("help@example.org", "app-1", 0.5, 30.0),
            (s.Game.FeedbackEmail, s.Game.Ads.AppId, s.Game.Ads.LoadSeconds, s.Game.InstallTracker.RequiredUsageSeconds));
        // These values come from the same Game section as those above; the keys do not show which
        // settings class takes them.
        var p = s.Platform;
        Assert.Equal(("/tmp/net", 30, false, false), (p.NetworkInterfacesRoot, p.AndroidSdkInt, p.AdTrackingEnabled, p.NotificationsAllowed));
        Assert.Equal((HoopSwing.Desktop.Platform.AdSimulation.ShowFails, 0.5, false), (p.Ads.Simulate, p.Ads.RevenuePerImpression, p.Ads.AttributionEnabled));
        Assert.Equal(("/apps", 2.0), (p.InstallTracker.ApplicationFolders, p.InstallTracker.SampleSeconds));
        Assert.Empty(s.Warnings);
    }

    [Fact]
    public void A_broken_settings_file_is_skipped_with_a_warning_and_kept()
    {
        using var exe = new TempDir();
        var file = Path.Combine(exe.Path, DesktopSettings.FileName);
        // The text breaks off after the key, as a file does when writing it was cut short.
        File.WriteAllText(file, "{ \"Window\": ");
        var s = Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "data") }, exe.Path);
        Assert.Null(s.WindowWidth);
        Assert.Contains(s.Warnings, w => w.Contains(file) && w.Contains("ignored"));
        // The player's file must be left as it was, so that the mistake in it can still be mended
        // by hand.
        Assert.Equal("{ \"Window\": ", File.ReadAllText(file));
    }

    /// <summary>
    /// The height of 20 is a valid number but not a usable size, so range is checked as well as
    /// type. The seed "1.5" fails because a seed is a whole number.
    /// </summary>
    [Theory]
    [InlineData("""{ "Window": { "Width": "wide" } }""", "Window:Width")]
    [InlineData("""{ "Window": { "Height": 20 } }""", "Window:Height")]
    [InlineData("""{ "Window": { "Fullscreen": "maybe" } }""", "Window:Fullscreen")]
    [InlineData("""{ "Seed": "1.5" }""", "Seed")]
    public void Unusable_values_fall_back_to_defaults_with_a_warning(string json, string key)
    {
        using var exe = new TempDir();
        File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName), json);
        var s = Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "data") }, exe.Path);
        // All four are compared in each row, so one bad value must not disturb the others either.
        Assert.Equal(((int?)null, (int?)null, false, (int?)null), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.Seed));
        Assert.Contains(s.Warnings, w => w.Contains(key));
    }

    [Fact]
    public void The_shipped_settings_leave_the_window_size_to_the_display()
    {
        // A size in the file next to the executable would count as the player's own and beat the fit to the screen.
        var shipped = Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName);
        Assert.True(File.Exists(shipped));
        // The data folder is only named, not created, so the shipped file is the one source as
        // long as nothing else puts settings there.
        var s = Load(new LaunchOptions { DataDir = Path.Combine(Path.GetTempPath(), "hoopswing-no-data") }, AppContext.BaseDirectory);
        Assert.Equal(((int?)null, (int?)null), (s.WindowWidth, s.WindowHeight));
    }

    /// <summary>
    /// A null text means no file is written. In the third row the command line beats a file that
    /// asks for VSync, and in the fourth "often" is no Boolean, so the default of on stands.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("""{ "Window": { "VSync": false } }""", false, false)]
    [InlineData("""{ "Window": { "VSync": true } }""", true, false)]
    [InlineData("""{ "Window": { "VSync": "often" } }""", false, true)]
    public void Vsync_is_on_unless_the_settings_or_no_vsync_turn_it_off(string? json, bool noVsync, bool expected)
    {
        using var exe = new TempDir();
        if (json is not null) File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName), json);
        var s = Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "data"), NoVsync = noVsync }, exe.Path);
        Assert.Equal(expected, s.VSync);
        // A null text compares as false here, so a warning is expected for the "often" row and for
        // no other.
        Assert.Equal(json?.Contains("often") == true, s.Warnings.Any(w => w.Contains("Window:VSync")));
    }

    [Fact]
    public void A_profile_from_a_settings_file_is_checked_like_one_from_the_command_line()
    {
        using var exe = new TempDir();
        File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName), """{ "Profile": "../../etc" }""");
        // The profile becomes a folder name below devices, so with a root of /d this one would
        // lead to /etc. It is therefore refused outright and not replaced by a default with a
        // warning.
        var ex = Assert.Throws<SettingsException>(() => Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "d") }, exe.Path));
        Assert.Contains("letters, digits", ex.Message);
    }
}
