/*
 * Checks when PreferencesStore writes its file and what it does when writing or reading fails.
 * ManualTime replaces the real clock, so delayed writes and retries happen inside Advance on the
 * test's thread. What has reached the disk is judged by opening a second store on the same folder,
 * since the first one answers from its own unsaved values too.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and they
    /// cannot disturb one another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hs-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Integers_survive_a_save_and_a_restart()
    {
        var a = new PreferencesStore(_dir);
        Assert.False(a.HasKey("SFX"));
        Assert.Equal(1, a.GetInt("SFX", 1));
        a.SetInt("SFX", 0);
        a.SetInt("lastCoins", int.MaxValue);
        a.SetInt("lastGems", -3);
        a.Save();
        // The temporary file must be gone after a successful save.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.tmp")));

        var b = new PreferencesStore(_dir);
        Assert.True(b.HasKey("SFX"));
        Assert.Equal(0, b.GetInt("SFX", 1));
        Assert.Equal(int.MaxValue, b.GetInt("lastCoins"));
        Assert.Equal(-3, b.GetInt("lastGems"));
    }

    [Fact]
    public void A_change_reaches_the_disk_within_a_second_without_a_save()
    {
        var time = new ManualTime();
        var store = new PreferencesStore(_dir, time);
        store.SetInt("SFX", 0);
        time.Advance(TimeSpan.FromMilliseconds(300));
        store.SetInt("Music", 0); // rides along with the first change, does not put the write off
        Assert.False(new PreferencesStore(_dir).HasKey("SFX"));

        // 300 + 700 ms makes one second since the first change, but only 700 ms since the second.
        // A delay restarted by each change would not have written yet.
        time.Advance(TimeSpan.FromMilliseconds(700));
        var onDisk = new PreferencesStore(_dir);
        Assert.Equal(0, onDisk.GetInt("SFX", 1));
        Assert.Equal(0, onDisk.GetInt("Music", 1));
        Assert.False(store.HasUnsavedChanges);
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.tmp")));
        // With both changes written, no timer may stay armed.
        Assert.Equal(0, time.ArmedTimers);
    }

    [Fact]
    public void An_explicit_save_and_a_quit_write_at_once()
    {
        var time = new ManualTime();
        var store = new PreferencesStore(_dir, time);
        store.SetInt("MegaOfferStarted", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(_dir).GetInt("MegaOfferStarted"));
        // The explicit save also cancels the delayed write that SetInt had armed.
        Assert.Equal(0, time.ArmedTimers);

        store.SetInt("ScreenTopScore", 12);
        var reg = new SceneRegistry().Add("s", _ => { });
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = reg, Preferences = store });
        host.Runtime.Quit();
        // The clock was not advanced after SetInt, so only Quit can have written the 12.
        Assert.Equal(12, new PreferencesStore(_dir).GetInt("ScreenTopScore"));
        Assert.Equal(1, ((RecordingPlatform)host.Runtime.Platform).QuitRequests);
    }

    [Fact]
    public void A_failing_write_is_reported_once_per_run_of_failures_and_retried()
    {
        var time = new ManualTime();
        var store = new PreferencesStore(_dir, time);
        // A directory where the temporary file goes makes every write fail, whoever runs the tests.
        var blocker = Path.Combine(_dir, "prefs.json.tmp");
        Directory.CreateDirectory(blocker);
        var sink = new MemoryLogSink();
        using (Log.CaptureOnThisThread(sink))
        {
            store.SetInt("Vibrate", 0);
            // The delayed write comes due here and fails, which is the first failure of this run
            // and the one that gets reported.
            time.Advance(TimeSpan.FromSeconds(1));
            store.SetInt("SFX", 0);
            Assert.False(store.Save());
            time.Advance(TimeSpan.FromSeconds(10));
            // The delayed write and the explicit save have both failed by now, yet one error line
            // is allowed for the whole run.
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains(Path.Combine(_dir, "prefs.json"), sink.Lines.Single(l => l.Level == LogLevel.Error).Message);
            // A failed write must keep the values marked as unsaved, or nothing would be left to
            // retry.
            Assert.True(store.HasUnsavedChanges);

            Directory.Delete(blocker);
            // Once the blocker is gone, one retry delay is enough to get the value written, with
            // no further SetInt or Save.
            time.Advance(PreferencesStore.RetryDelay);
            Assert.Equal(0, new PreferencesStore(_dir).GetInt("Vibrate", 1));
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("saved to") && l.Message.Contains("again"));

            Directory.CreateDirectory(blocker);
            store.SetInt("Music", 0);
            time.Advance(TimeSpan.FromSeconds(1));
            // The successful write in between ended the first run of failures, so this failure
            // adds a second error line.
            Assert.Equal(2, sink.Lines.Count(l => l.Level == LogLevel.Error)); // a new run of failures is told again
        }
    }

    /// <summary>
    /// The cases are broken syntax, valid JSON that is no object, an object whose value is no
    /// integer, and a bare null.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"SFX\": \"loud\"}")]
    [InlineData("null")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        using (Log.CaptureOnThisThread(sink))
        {
            var store = new PreferencesStore(_dir);
            Assert.False(store.HasKey("SFX"));
            store.SetInt("SFX", 1);
            // Saving after the corrupt read must write a fresh file and leave the copy set aside
            // untouched.
            store.Save();
        }
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("kept it as"));
        Assert.Equal(1, new PreferencesStore(_dir).GetInt("SFX"));
    }
}
