using HoopSwing.Engine;

namespace HoopSwing.Game.Tests.Services;

/// <summary>A sound device that remembers every voice it made; a voice plays until it is stopped.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<Voice> Voices { get; } = new();
    public int FireAndForget { get; private set; }

    public IEnumerable<Voice> VoicesOf(AudioClip clip) => Voices.Where(v => ReferenceEquals(v.Clip, clip));

    /// <summary>Plays of a clip so far, whether on a source's voice or as a one-shot.</summary>
    public int Plays(AudioClip clip) => VoicesOf(clip).Sum(v => v.PlayCount);

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(clip);
        Voices.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume) => FireAndForget++;

    public void Update() { }

    public sealed class Voice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public int PlayCount { get; private set; }
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool Disposed { get; private set; }

        public void Play()
        {
            PlayCount++;
            IsPlaying = true;
        }

        public void Stop() => IsPlaying = false;

        public void Dispose()
        {
            IsPlaying = false;
            Disposed = true;
        }
    }
}

public sealed class CountingHaptics : IHaptics
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}
