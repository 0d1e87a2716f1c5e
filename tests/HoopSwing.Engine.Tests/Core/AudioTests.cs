/*
 * Tests audio sources, clips and the silent device without real sound output. A HeadlessHost is
 * created with the device under test, and AudioSource components made while it exists play through
 * that device. RecordingDevice notes voices and one-shots so that the calls of a source can be
 * checked, while SilentAudioDevice works out from a clock whether a voice is still playing. Clips
 * can also be given a function that makes their samples on demand.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class AudioTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<(string Clip, float Volume)> OneShots = new();
        public readonly List<Voice> Voices = new();

        /// <summary>
        /// Each call adds a new voice to the list, so the length of the list shows whether a source
        /// reused its voice.
        /// </summary>
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = new Voice(clip.Name);
            Voices.Add(v);
            return v;
        }

        public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));
        public void Update() { }

        public sealed class Voice(string clip) : IAudioVoice
        {
            public string Clip = clip;
            public int Plays;
            public void Play() { Plays++; IsPlaying = true; }
            public void Stop() => IsPlaying = false;
            /// <summary>
            /// Changes only through Play, Stop and Dispose; a recorded voice does not run out by
            /// itself as one on the silent device does.
            /// </summary>
            public bool IsPlaying { get; private set; }
            public float Volume { get; set; }
            public bool Loop { get; set; }
            public void Dispose() => IsPlaying = false;
        }
    }

    /// <summary>
    /// Makes a clip of silence at 22050 samples a second; the default half second gives 11025
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) =>
        new(name, new short[(int)(22050 * seconds)], 22050);

    [Fact]
    public void A_synthesised_clip_is_made_only_when_its_samples_are_asked_for_and_only_once()
    {
        int made = 0;
        var clip = new AudioClip("loop", 44100, 22050, () => { made++; return new short[44100]; });
        using (var host = new HeadlessHost(new RuntimeOptions { Audio = new SilentAudioDevice() }))
        {
            var src = new GameObject("music").AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Play();
            Assert.True(src.IsPlaying);
            src.PlayOneShot(clip, 1f);
        }
        Assert.Equal(0, made); // the silent device plays by the clock and needs no samples
        // The length comes from the declared count and rate, 44100 / 22050 = 2 seconds, so it is
        // known without making the samples.
        Assert.Equal(2f, clip.Length);
        Assert.Equal(44100, clip.Samples.Length);
        Assert.Same(clip.Samples, clip.Samples);
        // Samples was read three times above, yet the function ran once: the first result is kept.
        Assert.Equal(1, made);

        // The function returns 99 samples where 100 were declared. That shows only when Samples is
        // read; Length still answers from the declared count.
        var wrong = new AudioClip("short", 100, 22050, () => new short[99]);
        Assert.Equal(100 / 22050f, wrong.Length);
        Assert.Contains("100 samples", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message);
    }

    [Fact]
    public void Sources_play_their_clip_on_one_voice_and_one_shots_scale_the_source_volume()
    {
        var device = new RecordingDevice();
        using var host = new HeadlessHost(new RuntimeOptions { Audio = device });
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.Clip = Clip("theme");
        src.Loop = true;
        src.Volume = 0.5f;
        src.Play();
        // Playing again restarts the voice the source already has: two plays, still one voice.
        src.Play();
        Assert.Single(device.Voices);
        Assert.Equal(2, device.Voices[0].Plays);
        Assert.True(src.IsPlaying);
        Assert.True(device.Voices[0].Loop);
        src.Mute = true;
        // Mute reaches the voice that is already playing, as a volume of 0, without waiting for
        // another Play.
        Assert.Equal(0f, device.Voices[0].Volume);
        src.PlayOneShot(Clip("tap"), 1f);
        Assert.Empty(device.OneShots); // a muted source plays nothing
        src.Mute = false;
        src.PlayOneShot(Clip("tap"), 0.5f);
        // The source volume 0.5 times the one-shot scale 0.5 gives 0.25.
        Assert.Equal(("tap", 0.25f), device.OneShots.Single());
        src.Stop();
        Assert.False(src.IsPlaying);
        // A one-shot without a clip must be ignored, not throw.
        src.PlayOneShot(null);
    }

    [Fact]
    public void The_silent_device_keeps_a_voice_playing_for_its_clip_length()
    {
        double now = 0;
        // The device reads the time through this function, so assigning now moves its clock
        // without any waiting.
        var device = new SilentAudioDevice(() => now);
        var voice = device.CreateVoice(Clip("goal", 0.5f));
        voice.Play();
        now = 0.4;
        Assert.True(voice.IsPlaying);
        now = 0.6;
        Assert.False(voice.IsPlaying);
        voice.Loop = true;
        // The voice had run out at 0.6 s of a 0.5 s clip; with Loop set, the same moment counts as
        // playing, without another Play.
        Assert.True(voice.IsPlaying);
        device.PlayOneShot(Clip("x"), 1f);
        Assert.Equal(1, device.OneShotsPlayed);
    }
}
