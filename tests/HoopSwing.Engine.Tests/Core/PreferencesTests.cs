using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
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
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.tmp")));

        var b = new PreferencesStore(_dir);
        Assert.True(b.HasKey("SFX"));
        Assert.Equal(0, b.GetInt("SFX", 1));
        Assert.Equal(int.MaxValue, b.GetInt("lastCoins"));
        Assert.Equal(-3, b.GetInt("lastGems"));
    }

    [Fact]
    public void Unsaved_values_are_lost_without_a_save_but_saved_on_quit()
    {
        var store = new PreferencesStore(_dir);
        store.SetInt("ScreenTopScore", 12);
        Assert.False(new PreferencesStore(_dir).HasKey("ScreenTopScore"));

        var reg = new SceneRegistry().Add("s", _ => { });
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = reg, Preferences = store });
        host.Runtime.Quit();
        Assert.Equal(12, new PreferencesStore(_dir).GetInt("ScreenTopScore"));
        Assert.Equal(1, ((RecordingPlatform)host.Runtime.Platform).QuitRequests);
    }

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
            store.Save();
        }
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("kept it as"));
        Assert.Equal(1, new PreferencesStore(_dir).GetInt("SFX"));
    }
}
