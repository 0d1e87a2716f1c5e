/*
 * Runs the update check from the boot scene against app essentials published by the operator, and
 * compares its log lines, the IsUpdateRequired flag and the popup. Start does the common work: it
 * builds the rig, stores the document, installs the desktop device, loads the scene and waits for
 * the check to finish. Tests then read the outcome through AppUpdateManager.Instance, so Start has
 * to come first.
 */
using HoopSwing.Cloud.Backend;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Guards;

public class AppUpdateTests
{
    private const string Path = "appEssentials/details";
    private const string StoreLink = "https://store.example/hoopswing";

    /// <summary>
    /// A game whose first scene holds the update manager, after the operator has published the given app
    /// essentials; the desktop reports <paramref name="installed"/> as the installed version code.
    /// </summary>
    private static GameRig Start(long? installed, Dictionary<string, object?>? essentials, int sdk = 34, Action<GameRig>? before = null)
    {
        // Only the boot scene adds a manager. Home holds a bare marker, so a popup seen there must
        // have survived the scene load.
        var scenes = new SceneRegistry()
            .Add("Bootstrapper", _ => UpdatePiece.AddAppUpdateManager())
            .Add("Home", _ => new GameObject("HomeMarker"));
        var rig = new GameRig(scenes: scenes);
        rig.PlatformSettings.AndroidSdkInt = sdk;
        // The game's own backend is opened first, so its seeding of missing fields cannot undo what a case leaves out.
        rig.Await(rig.Cloud.CheckAndFixDependenciesAsync());
        // A null dictionary deletes the document, which gives the missing-document case; an empty
        // or partial one is stored as it is.
        rig.Operator(admin => essentials is null ? admin.DeleteDocumentAsync(Path) : admin.SetDocumentAsync(Path, essentials));
        DesktopDevice.Install(rig.Runtime, rig.Settings, rig.PlatformSettings, new DesktopDeviceOptions { VersionCode = installed });
        // The hook runs after publishing and before the scene loads. A case can therefore cut the
        // network here and still have its document stored, or change a setting that the manager
        // will meet.
        before?.Invoke(rig);
        rig.Host.LoadScene("Bootstrapper");
        // Every outcome writes its lines within one frame: the first of them marks the end of the check.
        rig.RunUntil(() => rig.Messages.Any(m => m.StartsWith("[AppUpdateManager]") || m.Contains("Unhandled exception")));
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>
    /// The query is lazy and reads the messages afresh at each use, so lines logged after the call
    /// are seen as well.
    /// </summary>
    private static IEnumerable<string> ManagerLines(GameRig rig) => rig.Messages.Where(m => m.StartsWith("[AppUpdateManager]"));

    private static GameObject Popup(GameRig rig) => AppUpdateManager.Instance!.updatePopup!;

    /// <summary>
    /// An update is required when the store number is greater, after both sides are brought to 32
    /// bits. 0x1_0000_0005 keeps its low half, 5, and 5 &lt; 42 asks for an update. 0x1_FFFF_FFFF
    /// becomes -1, the value that also stands for an unreadable code, so no update is asked for
    /// although -1 &lt; 42.
    /// </summary>
    public static TheoryData<long, object, string, bool> Comparisons => new()
    {
        // installed, stored "latestVersion", comparison line, update required
        { 41, 42L, "[AppUpdateManager] Current versionCode: 41, Store versionCode: 42", true },
        { 42, 42L, "[AppUpdateManager] Current versionCode: 42, Store versionCode: 42", false },
        { 42, 42.0, "[AppUpdateManager] Current versionCode: 42, Store versionCode: 42", false },
        { 43, 40L, "[AppUpdateManager] Current versionCode: 43, Store versionCode: 40", false },
        { 42, 42.5, "[AppUpdateManager] Current versionCode: 42, Store versionCode: 42", false }, // halves go to the even neighbour
        { 43, 43.5, "[AppUpdateManager] Current versionCode: 43, Store versionCode: 44", true },
        { 0x1_0000_0005L, 42L, "[AppUpdateManager] Current versionCode: 5, Store versionCode: 42", true }, // low 32 bits only
        { 0x1_FFFF_FFFFL, 42L, "[AppUpdateManager] Current versionCode: -1, Store versionCode: 42", false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_installed_build_is_compared_with_the_published_one(long installed, object latest, string line, bool required)
    {
        using var rig = Start(installed, new() { ["appLink"] = StoreLink, ["latestVersion"] = latest });
        // The "up to date" line follows the comparison only when no update is needed. The whole
        // list is compared, so an extra line fails the test too.
        var expected = required ? new[] { line } : new[] { line, "[AppUpdateManager] App is up to date." };
        Assert.Equal(expected, ManagerLines(rig));
        Assert.Equal(required, AppUpdateManager.IsUpdateRequired);
        Assert.Equal(required, Popup(rig).ActiveInHierarchy);
        // The pattern gives false both when no dimmer is found and when it is found but inactive.
        Assert.Equal(required, GameObject.Find(UpdatePiece.DimmerName) is { ActiveInHierarchy: true });
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_old_platform_level_reads_the_same_version_code()
    {
        // Level 27 replaces the helper's default of 34; the comparison line and the outcome must
        // not depend on it.
        using var rig = Start(41, new() { ["appLink"] = StoreLink, ["latestVersion"] = 42L }, sdk: 27);
        Assert.Contains("[AppUpdateManager] Current versionCode: 41, Store versionCode: 42", ManagerLines(rig));
        Assert.True(AppUpdateManager.IsUpdateRequired);
    }

    /// <summary>
    /// 3e9 is a number but exceeds the Int32 maximum of 2,147,483,647, so the conversion fails. The
    /// text "42" is not converted, and gives the same error as a field that is absent.
    /// </summary>
    public static TheoryData<object?, string> BadVersions => new()
    {
        { 3e9, "[AppUpdateManager] Error parsing 'latestVersion': Value was either too large or too small for an Int32." },
        { "42", "[AppUpdateManager] Error parsing 'latestVersion': The field \"latestVersion\" of appEssentials/details is missing or is not a Double." },
        { null, "[AppUpdateManager] Error parsing 'latestVersion': The field \"latestVersion\" of appEssentials/details is missing or is not a Double." },
    };

    [Theory]
    [MemberData(nameof(BadVersions))]
    public void A_published_version_that_is_no_32_bit_number_is_a_parse_error(object? latest, string error)
    {
        var doc = new Dictionary<string, object?> { ["appLink"] = StoreLink };
        // A null case leaves the key out of the document instead of storing a null under it.
        if (latest is not null) doc["latestVersion"] = latest;
        using var rig = Start(41, doc);
        Assert.Equal([error], ManagerLines(rig));
        // Single also requires that the error is logged exactly once.
        Assert.Equal(LogLevel.Error, rig.Log.Lines.Single(l => l.Message == error).Level);
        Assert.False(AppUpdateManager.IsUpdateRequired);
        Assert.False(Popup(rig).ActiveInHierarchy);
    }

    [Fact]
    public void Without_an_appLink_the_check_ends_before_comparing()
    {
        // The missing link ends the routine with an error that lacks the manager's own prefix.
        // That is why Start also waits for "Unhandled exception".
        using var rig = Start(41, new() { ["latestVersion"] = 42L });
        Assert.Empty(ManagerLines(rig));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("AppUpdateManager.routine") && l.Message.Contains("appLink"));
        Assert.False(AppUpdateManager.IsUpdateRequired);
        Assert.False(Popup(rig).ActiveInHierarchy);
    }

    [Fact]
    public void A_missing_document_or_a_failed_read_is_a_warning_and_no_popup()
    {
        // The block disposes the first rig before the second one is built, so the two cases do not
        // overlap.
        using (var rig = Start(41, null))
        {
            Assert.Equal(["[AppUpdateManager] Failed to fetch update data or document doesn't exist."], ManagerLines(rig));
            Assert.Equal(LogLevel.Warning, rig.Log.Lines.Single(l => l.Message.StartsWith("[AppUpdateManager]")).Level);
            Assert.False(Popup(rig).ActiveInHierarchy);
        }
        // The document is published before the network goes, so here only the read fails, with the
        // same warning as a missing document.
        using (var rig = Start(41, new() { ["appLink"] = StoreLink, ["latestVersion"] = 42L }, before: r => r.Faults.Offline = true))
        {
            Assert.Equal(["[AppUpdateManager] Failed to fetch update data or document doesn't exist."], ManagerLines(rig));
            Assert.False(AppUpdateManager.IsUpdateRequired);
        }
    }

    [Fact]
    public void An_unreadable_version_code_counts_as_up_to_date()
    {
        // A null version code makes the read fail, but the check goes on with -1. The comparison
        // is still logged, and the player is not blocked.
        using var rig = Start(null, new() { ["appLink"] = StoreLink, ["latestVersion"] = 42L });
        var lines = ManagerLines(rig).ToList();
        Assert.StartsWith("[AppUpdateManager] Failed to get versionCode: this build carries no version code", lines[0]);
        Assert.Equal(["[AppUpdateManager] Current versionCode: -1, Store versionCode: 42", "[AppUpdateManager] App is up to date."], lines.Skip(1));
        Assert.False(AppUpdateManager.IsUpdateRequired);
    }

    [Fact]
    public void The_popup_stays_in_front_across_scene_loads_and_its_button_opens_the_desktop_download_page()
    {
        using var rig = Start(41, new() { ["appLink"] = StoreLink, ["latestVersion"] = 42L });
        var manager = AppUpdateManager.Instance!;
        rig.Host.LoadScene("Home");
        rig.Host.Step();
        rig.Host.LoadScene("Bootstrapper"); // brings a second manager, which removes itself without checking again
        rig.Host.Step(3);
        Assert.Same(manager, AppUpdateManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AppUpdateManager>());
        // An outdated build logs one line per check, so a single line proves that the second
        // manager did not check again.
        Assert.Single(ManagerLines(rig));
        Assert.True(Popup(rig).ActiveInHierarchy);

        var button = manager.updateNowButton!;
        rig.Host.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        rig.Host.Step(2);
        // The page opened is the desktop download address from the settings, not the appLink
        // stored in the document.
        Assert.Equal([rig.Settings.DesktopDownloadUrl], rig.Platform.OpenedUrls);
        Assert.True(Popup(rig).ActiveInHierarchy); // no close action: the popup stays

        rig.Host.Click(manager.QuitButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        rig.Host.Step(2);
        // The rig's platform only counts quit requests, so the test can go on and read the count.
        Assert.Equal(1, rig.Platform.QuitRequests);
    }

    [Fact]
    public void A_stored_null_link_counts_as_missing_and_brings_no_popup()
    {
        // Here the key exists and holds null, unlike the case where appLink is left out. Both end
        // before the comparison line.
        using var rig = Start(41, new() { ["appLink"] = null, ["latestVersion"] = 42L });
        Assert.False(AppUpdateManager.IsUpdateRequired);
        Assert.False(Popup(rig).ActiveInHierarchy);
        Assert.DoesNotContain(ManagerLines(rig), m => m.StartsWith("[AppUpdateManager] Current versionCode"));
    }

    [Fact]
    public void The_vpn_screen_is_drawn_over_the_update_popup()
    {
        using var rig = Start(41, new() { ["appLink"] = StoreLink, ["latestVersion"] = 42L });
        Assert.True(Popup(rig).ActiveInHierarchy);
        var popupCanvas = Popup(rig).GetComponentInParent<Canvas>()!;
        // The canvas with the higher sorting order is drawn in front, so the VPN screen covers the
        // popup when both are up.
        Assert.True(HoopSwing.Game.Scenes.VpnCheckedScene.SortingOrder > popupCanvas.SortingOrder);
    }

    [Fact]
    public void A_download_link_that_is_not_a_web_page_is_never_opened()
    {
        // The address is swapped before the scene loads. The update is still required, as a bad
        // download link affects only the button.
        using var rig = Start(41, new() { ["appLink"] = StoreLink, ["latestVersion"] = 42L },
            before: r => r.Settings.DesktopDownloadUrl = "file:///etc/passwd");
        Assert.True(AppUpdateManager.IsUpdateRequired);
        // Invoking the handler directly needs no click position or extra frame.
        AppUpdateManager.Instance!.updateNowButton!.OnClick.Invoke();
        Assert.Empty(rig.Platform.OpenedUrls);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[AppUpdateManager] Refused to open"));
    }
}
