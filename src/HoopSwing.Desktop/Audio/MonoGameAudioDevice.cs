using HoopSwing.Engine;
using Microsoft.Xna.Framework.Audio;

namespace HoopSwing.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL): one <see cref="SoundEffect"/> per clip, made on first use and kept, and one
/// <see cref="SoundEffectInstance"/> per voice.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, SoundEffect> _effects = new();

    private MonoGameAudioDevice() { }

    /// <summary>Opens the machine's sound output; throws when there is none (see <see cref="AudioDeviceSelector"/>).</summary>
    public static MonoGameAudioDevice Open()
    {
        if (OperatingSystem.IsLinux() && AlsaNoise.NoSoundCard() && !SoundServers.MayBeReachable())
            throw new NoSoundDeviceException("no sound card, and no sound server to reach", null);
        using var quiet = AlsaNoise.QuietWhereNoSoundCard();
        try
        {
            // A short silent buffer brings OpenAL up now, so a missing device shows at start-up, not at the first sound.
            using var probe = new SoundEffect(new byte[441 * 2], 44100, AudioChannels.Mono);
            return new MonoGameAudioDevice();
        }
        // MonoGame's own message points at console lines that were just kept quiet; this one says what is missing.
        catch (Exception ex) when (quiet.NoCard)
        {
            throw new NoSoundDeviceException("no sound card, and no sound server answered", ex);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(EffectFor(clip).CreateInstance());

    public void PlayOneShot(AudioClip clip, float volume)
    {
        try
        {
            EffectFor(clip).Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, as a phone would drop it.
        }
    }

    public void Update()
    {
        // MonoGame reclaims finished one-shots in its own dispatcher, which the window's loop runs.
    }

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip.Id, out var e)) return e;
        e = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate,
            clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        _effects[clip.Id] = e;
        return e;
    }

    /// <summary>16-bit samples as the little-endian bytes OpenAL takes.</summary>
    internal static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            bytes[2 * i] = (byte)samples[i];
            bytes[2 * i + 1] = (byte)(samples[i] >> 8);
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        private bool _loop;

        public void Play()
        {
            // Looping is fixed while a sound plays; the new value takes hold at the next play.
            if (instance.State != SoundState.Stopped) instance.Stop();
            instance.IsLooped = _loop;
            instance.Play();
        }

        public void Stop() => instance.Stop();

        public bool IsPlaying => instance.State == SoundState.Playing;

        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = Math.Clamp(value, 0f, 1f);
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                if (instance.State == SoundState.Stopped) instance.IsLooped = value;
            }
        }

        public void Dispose() => instance.Dispose();
    }
}

/// <summary>The machine has no sound output at all.</summary>
public sealed class NoSoundDeviceException(string message, Exception? inner) : Exception(message, inner);

/// <summary>Picks the sound output: the real one when the machine has it, else the silent device.</summary>
public static class AudioDeviceSelector
{
    public static IAudioDevice Create(Func<IAudioDevice> open)
    {
        try
        {
            return open();
        }
        // Any failure to bring sound up (no hardware, no sound server under Xvfb, a missing OpenAL library) means
        // the same thing to the player: the game runs, without sound.
        catch (Exception ex)
        {
            var reason = ex is NoSoundDeviceException ? ex.Message : ex.GetBaseException().Message;
            Log.Warning($"No sound output on this machine ({reason}); the game runs silent.");
            return new SilentAudioDevice();
        }
    }
}
