namespace HoopSwing.Engine;

/// <summary>Sound in memory: 16-bit PCM samples, interleaved when stereo.</summary>
/// <remarks>
/// A clip may be made from a synthesiser instead of its samples: they are then made the first time a sound device
/// asks for them, so a machine that plays nothing (the silent device, a headless run) never holds them.
/// </remarks>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly Lazy<short[]> _samples;

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
        : this(name, samples.Length, sampleRate, new Lazy<short[]>(samples), channels) { }

    /// <param name="sampleCount">How many samples <paramref name="synthesise"/> makes (all channels together).</param>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<short[]> synthesise, int channels = 1)
        : this(name, sampleCount, sampleRate, new Lazy<short[]>(Checked(name, sampleCount, synthesise)), channels) { }

    private AudioClip(string name, int sampleCount, int sampleRate, Lazy<short[]> samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Only mono and stereo clips are played.");
        Name = name;
        SampleCount = sampleCount;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    // A synthesiser that made another length than it promised would make the clip's length a lie.
    private static Func<short[]> Checked(string name, int count, Func<short[]> synthesise) => () =>
    {
        var made = synthesise();
        return made.Length == count ? made
            : throw new InvalidOperationException($"The clip '{name}' was to have {count} samples and was made with {made.Length}.");
    };

    public int Id { get; }
    public string Name { get; }
    /// <summary>The samples, made now if the clip was given a synthesiser and nothing has asked for them yet.</summary>
    public short[] Samples => _samples.Value;
    public int SampleCount { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => SampleCount / (float)(SampleRate * Channels);

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

/// <summary>One playing (or ready) sound of a source.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    bool IsPlaying { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
}

/// <summary>What the runtime needs of the machine's sound output.</summary>
public interface IAudioDevice
{
    /// <summary>A voice for a source: one sound at a time, restartable.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Fire and forget: overlapping plays of the same clip are allowed.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Called once per frame so that devices can reclaim finished sounds.</summary>
    void Update();
}

/// <summary>
/// The device of a machine without sound output: plays nothing, but keeps voices "playing" for their clip's length
/// in real time, so that game code reading <see cref="IAudioVoice.IsPlaying"/> behaves as it would with sound.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> _clock;

    public SilentAudioDevice(Func<double>? clock = null) =>
        _clock = clock ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);

    public int OneShotsPlayed { get; private set; }

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(clip, _clock);

    public void PlayOneShot(AudioClip clip, float volume) => OneShotsPlayed++;

    public void Update() { }

    private sealed class Voice(AudioClip clip, Func<double> clock) : IAudioVoice
    {
        private double _startedAt = double.NaN;

        public void Play() => _startedAt = clock();
        public void Stop() => _startedAt = double.NaN;
        public bool IsPlaying => !double.IsNaN(_startedAt) && (Loop || clock() - _startedAt < clip.Length);
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public void Dispose() => Stop();
    }
}

/// <summary>Device vibration; desktops rumble a gamepad or shake the camera instead.</summary>
public interface IHaptics
{
    void Vibrate();
}

public sealed class NoHaptics : IHaptics
{
    public void Vibrate() { }
}

/// <summary>Plays one clip at a time on its object, plus any number of one-shots.</summary>
public class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.Volume = _mute ? 0f : _volume;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (_clip is null) return;
        _voice ??= Runtime.Audio.CreateVoice(_clip);
        _voice.Loop = _loop;
        ApplyVolume();
        _voice.Stop();
        _voice.Play();
    }

    public void Stop() => _voice?.Stop();

    /// <summary>Plays a clip over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || _mute) return;
        Runtime.Audio.PlayOneShot(clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    protected internal override void OnDisable() => _voice?.Stop();

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
