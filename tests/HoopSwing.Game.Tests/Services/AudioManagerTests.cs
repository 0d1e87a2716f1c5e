/*
 * Checks the audio manager's saved switches, its sound, music and vibration output, and its
 * survival across scene loads, then the synthesised clips themselves. Recording fakes take the
 * place of the sound device and the haptics, so results are read from play counts and flags
 * instead of being heard. Boot loads the first scene and steps one frame; stored preferences must
 * be set before it, because the manager acts on them during that frame.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Services;

namespace HoopSwing.Game.Tests.Services;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these fakes and the
    /// preferences start empty every time.
    /// </summary>
    private readonly RecordingAudioDevice _audio = new();
    private readonly CountingHaptics _haptics = new();
    private readonly PreferencesStore _prefs = new();
    private readonly HeadlessHost _host;

    public AudioManagerTests()
    {
        // Two scenes bring a manager of their own and "Plain" brings none, which lets a test load
        // both kinds while the first manager is alive.
        var scenes = new SceneRegistry()
            .Add("Bootstrapper", _ => AudioPiece.AddAudioManager())
            .Add("Next", _ => AudioPiece.AddAudioManager())
            .Add("Plain", _ => { });
        _host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Audio = _audio, Haptics = _haptics, Preferences = _prefs });
    }

    public void Dispose() => _host.Dispose();

    private AudioManager Boot()
    {
        _host.LoadScene("Bootstrapper");
        var manager = AudioManager.Instance!;
        _host.Step();
        return manager;
    }

    /// <summary>
    /// Counts plays on voices the device created; a sound sent through the device's own PlayOneShot
    /// would not show here.
    /// </summary>
    private int Taps => _audio.Plays(Sounds.Tap);

    [Fact]
    public void On_a_first_run_everything_reads_on_before_the_first_frame_and_the_keys_are_written_on_it()
    {
        _host.LoadScene("Bootstrapper");
        var manager = AudioManager.Instance!;
        // A missing key reads as on, so the getters give the right answer before anything has been
        // stored.
        Assert.True(manager.IsSfxEnabled() && manager.IsMusicEnabled() && manager.IsVibrationEnabled());
        Assert.False(_prefs.HasKey("SFX"));
        _host.Step();
        Assert.Equal(new Dictionary<string, int> { ["SFX"] = 1, ["Music"] = 1, ["Vibrate"] = 1 }, _prefs.Snapshot());
        Assert.True(manager.musicSource!.IsPlaying);
        Assert.True(manager.musicSource.Loop);
    }

    /// <summary>
    /// Values other than 0 and 1 count as off, so a stored 2 stays 2 after the first frame and the
    /// toggle then writes 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_an_exact_1_reads_as_on_and_a_toggle_writes_the_opposite(int stored, bool on)
    {
        _prefs.SetInt("SFX", stored);
        _prefs.SetInt("Music", stored);
        _prefs.SetInt("Vibrate", stored);
        var manager = Boot();
        Assert.Equal((on, on, on), (manager.IsSfxEnabled(), manager.IsMusicEnabled(), manager.IsVibrationEnabled()));
        Assert.Equal(stored, _prefs.GetInt("SFX")); // the first frame keeps what is stored
        Assert.Equal(on, manager.musicSource!.IsPlaying);

        manager.ToggleSFX();
        manager.ToggleMusic();
        manager.ToggleVibration();
        int now = on ? 0 : 1;
        Assert.Equal((now, now, now), (_prefs.GetInt("SFX"), _prefs.GetInt("Music"), _prefs.GetInt("Vibrate")));
        Assert.Equal(!on, manager.IsSfxEnabled());
        Assert.Equal(!on, manager.musicSource.IsPlaying);
    }

    [Fact]
    public void The_tap_plays_only_with_effects_on_and_a_clip_present()
    {
        var manager = Boot();
        manager.PlayTap();
        Assert.Equal(1, Taps);
        manager.ToggleSFX();
        manager.PlayTap();
        manager.PlayOneShot(Sounds.Goal, 0.8f);
        Assert.Equal(1, Taps);
        Assert.Equal(0, _audio.Plays(Sounds.Goal));

        // With effects on again, the null clip is ignored without an error, and the single goal
        // voice at 0.5 shows that the blocked call at 0.8 never created one.
        manager.ToggleSFX();
        manager.PlayOneShot(null, 1f);
        manager.PlayOneShot(Sounds.Goal, 0.5f);
        Assert.Equal(0.5f, Assert.Single(_audio.VoicesOf(Sounds.Goal)).Volume, 3);
    }

    [Fact]
    public void Turning_effects_off_silences_a_sound_still_ringing_but_never_touches_the_music()
    {
        var manager = Boot();
        var music = Assert.Single(_audio.VoicesOf(Sounds.Music));
        manager.PlayOneShot(Sounds.Goal, 1f);
        var goal = Assert.Single(_audio.VoicesOf(Sounds.Goal));
        // The fake voice plays until something stops it, so the goal sound can end only through
        // the toggle.
        Assert.True(goal.IsPlaying);

        manager.ToggleSFX();
        Assert.False(goal.IsPlaying);
        manager.ToggleSFX();
        // Still the one play from start-up, so the music was not stopped and restarted along the
        // way.
        Assert.Equal(1, music.PlayCount);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Music_off_stops_it_and_music_on_starts_the_clip_again_from_its_beginning()
    {
        var manager = Boot();
        var music = Assert.Single(_audio.VoicesOf(Sounds.Music));
        manager.ToggleMusic();
        Assert.False(music.IsPlaying);
        Assert.True(manager.musicSource!.Mute);
        manager.ToggleMusic();
        Assert.True(music.IsPlaying);
        Assert.False(manager.musicSource.Mute);
        // One play from the first frame and one from switching back on; an unmute alone would have
        // left the count at 1.
        Assert.Equal(2, music.PlayCount);
    }

    [Fact]
    public void Vibration_happens_only_when_asked_for_and_allowed()
    {
        var manager = Boot();
        // Toggling off and on again leaves vibration allowed and must not buzz by itself, so the
        // count is still 0.
        manager.ToggleVibration();
        manager.ToggleVibration();
        Assert.Equal(0, _haptics.Count);
        manager.Vibrate();
        Assert.Equal(1, _haptics.Count);
        manager.ToggleVibration();
        manager.Vibrate();
        Assert.Equal(1, _haptics.Count);
    }

    [Fact]
    public void The_manager_and_its_music_live_across_loads_and_a_later_scene_s_manager_removes_itself()
    {
        var manager = Boot();
        var music = Assert.Single(_audio.VoicesOf(Sounds.Music));
        // "Next" and "Bootstrapper" each add a second manager while the first is alive; "Plain"
        // checks that the first does not depend on the scene supplying one.
        foreach (var scene in new[] { "Plain", "Next", "Bootstrapper", "Plain" })
        {
            _host.LoadScene(scene);
            _host.Step(2);
            Assert.Same(manager, AudioManager.Instance);
        }
        Assert.True(manager.IsAlive);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount);
        // The filter tolerates extra voices made by a later manager, as long as none of them ever
        // played.
        Assert.Single(_audio.VoicesOf(Sounds.Music), v => v.PlayCount > 0);
    }

    [Fact]
    public void The_synthesised_clips_are_short_mono_pcm_that_writes_as_a_wave_file()
    {
        foreach (var clip in new[] { Sounds.Tap, Sounds.Shoot, Sounds.Goal })
        {
            Assert.InRange(clip.Length, 0.03f, 1f);
            // The cast to int comes first because Math.Abs on a short throws for -32768.
            Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 3000); // audible, not silence
        }
        Assert.InRange(Sounds.Music.Length, 15f, 25f);
        // The loop starts and ends at rest, so it wraps without a click.
        var m = Sounds.Music.Samples;
        Assert.InRange((int)m[0], -300, 300);
        Assert.InRange((int)m[^1], -300, 300);

        var wav = Wav.ToBytes(Sounds.Tap);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // 44 bytes of header, then two bytes for each 16-bit mono sample.
        Assert.Equal(44 + Sounds.Tap.Samples.Length * 2, wav.Length);
        Assert.Equal(Sounds.SampleRate, BitConverter.ToInt32(wav, 24));
        // Sample 10 begins 20 bytes into the data, straight after the header; the sample rate
        // above sits at header offset 24.
        Assert.Equal(Sounds.Tap.Samples[10], BitConverter.ToInt16(wav, 44 + 20));
    }
}
