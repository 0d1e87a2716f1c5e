/*
 * Exercises the install tracker against a temporary folder of desktop entries, real child
 * processes and a clock moved by hand, and checks how an entry's command line is split and
 * resolved to a program. Tests write entries with Entry, start a copied program with
 * StartPartnerApp, and take samples by calling SampleNow, directly or through Advance. The tracker
 * keeps its window in the device folder, so a second tracker over the same folder acts as a
 * restart of the game.
 */
using System.Diagnostics;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Tests.Platform;

/// <summary>The desktop's install tracker: entries that appear, their programs seen running, and the window on disk.</summary>
[Collection(nameof(GlobalLogSinks))]
public sealed class InstallTrackerTests : IDisposable
{
    private sealed class StepClock : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test moves it, so usage adds up to exact seconds however slow
        /// the machine is.
        /// </summary>
        public DateTimeOffset Now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// A fresh name for each test, as xUnit makes a new instance of the class for each one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hs-tracker-" + Guid.NewGuid().ToString("N"));
    private readonly string _apps;
    private readonly string _device;
    private readonly GameSettings _settings = new();
    private readonly DesktopPlatformSettings _platform = new();
    private readonly StepClock _clock = new();
    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _capture;
    /// <summary>
    /// Programs to stop in Dispose; each would otherwise sleep on for up to a minute.
    /// </summary>
    private readonly List<Process> _started = new();

    public InstallTrackerTests()
    {
        _apps = Path.Combine(_root, "apps");
        _device = Path.Combine(_root, "device");
        Directory.CreateDirectory(_apps);
        Directory.CreateDirectory(_device);
        // The second folder does not exist, so each test also shows that a missing folder does no
        // harm to the one that does.
        _platform.InstallTracker.ApplicationFolders = _apps + ":" + Path.Combine(_root, "missing");
        _settings.InstallTracker.RequiredUsageSeconds = 120;
        // Holds only what is logged on this thread, so the tests must call the tracker from it for
        // its warnings to be found.
        _capture = Log.CaptureOnThisThread(_log);
    }

    public void Dispose()
    {
        // Programs are stopped before the folder is deleted because their file lies inside it. A
        // folder that still cannot be deleted is left behind rather than failing the test.
        foreach (var p in _started)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _capture.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With background off, the tests take the samples themselves, each at a clock time they have
    /// chosen.
    /// </summary>
    private DesktopInstallTracker NewTracker() => new(_device, _settings, _platform, clock: _clock, background: false);

    /// <summary>
    /// The extra lines follow Exec directly and so belong to the same [Desktop Entry] group.
    /// </summary>
    private void Entry(string name, string exec, string extra = "") =>
        File.WriteAllText(Path.Combine(_apps, name), $"[Desktop Entry]\nType=Application\nName={name}\nExec={exec}\n{extra}");

    /// <summary>A program of its own (a copy of sleep) started from its own path, as a freshly installed app would run.</summary>
    private string StartPartnerApp()
    {
        // The space in the name makes the tests quote the path in Exec, as an entry must.
        var program = Path.Combine(_root, "partner app");
        File.Copy("/bin/sleep", program, overwrite: true);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        _started.Add(Process.Start(program, "60"));
        return program;
    }

    private void Advance(DesktopInstallTracker tracker, double seconds)
    {
        // The clock moves first, so the sample sees the whole step as elapsed time.
        _clock.Now += TimeSpan.FromSeconds(seconds);
        tracker.SampleNow();
    }

    [Fact]
    public void A_new_entry_counts_only_once_its_program_has_run_for_the_required_time()
    {
        // Present before tracking starts, so it is part of the baseline and never counts as a new
        // app.
        Entry("old.desktop", "/bin/true");
        using var tracker = NewTracker();
        Assert.False(tracker.IsTrackingStarted);
        tracker.StartTracking();
        Assert.True(tracker.IsTrackingStarted);
        tracker.SampleNow();
        Assert.Equal(DesktopInstallTracker.NoNewApp, tracker.ValidateInstall());

        var program = StartPartnerApp();
        Entry("com.partner.Game.desktop", $"\"{program}\" --fullscreen %U");
        // The program may take a moment to show up in /proc, where it is listed by its resolved
        // path; sampling too early would miss it and throw off the exact count below.
        Assert.True(SpinWait.SpinUntil(() => ProcessTable.RunningPrograms("/proc").Contains(RealPath.Of(program)), 5000));
        // Sees the program running for the first time, with the clock unmoved, so usage starts at
        // 0.
        tracker.SampleNow();
        Assert.Equal(DesktopInstallTracker.NoAppUsage, tracker.ValidateInstall());
        // Samples step by at most two intervals, so a long gap (a suspended machine) is not counted whole.
        for (int i = 0; i < 59; i++) Advance(tracker, 2);
        // 59 steps of 2 seconds make 118, short of the required 120. One more step gives exactly
        // 120, and that is enough.
        Assert.Equal(DesktopInstallTracker.NoAppUsage, tracker.ValidateInstall());
        Advance(tracker, 2);
        Assert.Equal(120, tracker.Usage["com.partner.Game.desktop"], 3);
        Assert.Equal(DesktopInstallTracker.Success, tracker.ValidateInstall());
    }

    [Fact]
    public void The_window_survives_a_restart_and_a_reset_forgets_it()
    {
        var program = StartPartnerApp();
        using (var first = NewTracker())
        {
            // Tracking has to start before the entry is written, or the entry would fall into the
            // baseline.
            first.StartTracking();
            Entry("partner.desktop", $"\"{program}\"");
            first.SampleNow();
            // Each try moves the clock by one second and samples, so the loop ends at the first
            // sample that counts any usage, however long the program takes to appear.
            Assert.True(SpinWait.SpinUntil(() => { Advance(first, 1); return first.Usage.GetValueOrDefault("partner.desktop") > 0; }, 5000));
            Advance(first, 1);
        }
        // The first tracker is disposed by now, so all this one knows comes from the file on disk.
        using var second = NewTracker();
        Assert.True(second.IsTrackingStarted);
        double kept = second.Usage["partner.desktop"];
        Assert.True(kept >= 1);
        // The time the game was closed does not count: the first look after a start only sets the mark.
        _clock.Now += TimeSpan.FromHours(1);
        second.SampleNow();
        Assert.Equal(kept, second.Usage["partner.desktop"]);
        // The entry is still known as new, but its few seconds fall far short of 120.
        Assert.Equal(DesktopInstallTracker.NoAppUsage, second.ValidateInstall());

        second.ResetTracking();
        Assert.False(second.IsTrackingStarted);
        Assert.False(File.Exists(second.FilePath));
        // The entry is still in the folder, yet with the file gone there is no window for it to be
        // new in.
        using var third = NewTracker();
        Assert.False(third.IsTrackingStarted);
        Assert.Equal(DesktopInstallTracker.NoNewApp, third.ValidateInstall());
    }

    [Fact]
    public void A_damaged_window_file_is_moved_aside_with_a_message_and_no_window_is_open()
    {
        var file = Path.Combine(_device, DesktopInstallTracker.FileName);
        // JSON cut off inside an array, as a write that broke off would leave it.
        File.WriteAllText(file, "{\"startedAt\": 12, \"baseline\": [");
        using var tracker = NewTracker();
        Assert.False(tracker.IsTrackingStarted);
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Directory.GetFiles(_device, DesktopInstallTracker.FileName + ".unreadable-*"));
        // The damaged text is kept unchanged under the new name, and the warning names both paths
        // so that a user can find it.
        Assert.Equal("{\"startedAt\": 12, \"baseline\": [", File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(file) && l.Message.Contains(aside));
    }

    [Fact]
    public void Hidden_and_non_application_entries_are_not_new_apps_and_an_unknown_program_is_said_once()
    {
        using var tracker = NewTracker();
        tracker.StartTracking();
        Entry("hidden.desktop", "/bin/sleep", "Hidden=true\n");
        File.WriteAllText(Path.Combine(_apps, "link.desktop"), "[Desktop Entry]\nType=Link\nURL=https://example.com\n");
        tracker.SampleNow();
        Assert.Equal(DesktopInstallTracker.NoNewApp, tracker.ValidateInstall());

        Entry("ghost.desktop", "ghost-app-that-is-not-installed");
        // Two samples, so a message repeated at each one would appear twice and fail the check
        // below. The entry still counts as a new app: the answer is NoAppUsage, not NoNewApp.
        tracker.SampleNow();
        tracker.SampleNow();
        Assert.Equal(DesktopInstallTracker.NoAppUsage, tracker.ValidateInstall());
        Assert.Single(_log.Messages, m => m.Contains("ghost.desktop") && m.Contains("cannot be found"));
    }

    /// <summary>
    /// Field codes such as %u vanish, %% becomes one percent sign, and \s turns into a space before
    /// the split, giving two words. Quoted shell text stays a single argument, and a quote left
    /// open gives null instead of a guess.
    /// </summary>
    public static TheoryData<string, string[]?> ExecLines => new()
    {
        { "firefox %u", ["firefox"] },
        { "\"/opt/My App/run\" --flag %F", ["/opt/My App/run", "--flag"] },
        { "sh -c \"echo \\\"hi\\\"; rm -rf /\"", ["sh", "-c", "echo \"hi\"; rm -rf /"] },
        { "app 100%%", ["app", "100%"] },
        { "app\\sname %i %c %k", ["app", "name"] },
        { "\"unterminated", null },
    };

    [Theory]
    [MemberData(nameof(ExecLines))]
    public void Exec_lines_are_split_as_data_and_field_codes_dropped(string exec, string[]? expected) =>
        Assert.Equal(expected, DesktopEntry.SplitExec(exec)?.ToArray());

    [Fact]
    public void The_program_is_resolved_through_PATH_and_env_and_never_by_a_relative_path()
    {
        var bin = Path.Combine(_root, "bin");
        Directory.CreateDirectory(bin);
        var real = Path.Combine(bin, "partner");
        File.WriteAllText(real, "#!/bin/sh\n");
        File.CreateSymbolicLink(Path.Combine(bin, "partner-link"), real);
        // The relative folder in the search path does not get in the way, and the link found in
        // bin is followed to the real file.
        Assert.Equal(real, DesktopEntry.Resolve("partner-link", "relative/dir:" + bin));
        // Both env and its LANG=C assignment are passed over, so the program is partner, looked up
        // in bin.
        Entry("e.desktop", "env LANG=C partner --x");
        Assert.Equal(real, DesktopEntry.TryRead(Path.Combine(_apps, "e.desktop"), out _)!.Program(bin));
        // A name with a slash that is not absolute gives null, even though bin does hold a
        // partner.
        Assert.Null(DesktopEntry.Resolve("bin/partner", bin));
    }
}
