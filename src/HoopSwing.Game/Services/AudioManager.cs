using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Services;

/// <summary>
/// The one owner of sound and vibration for the whole run: background music, one-shot effects and the three
/// player switches "SFX", "Music" and "Vibrate" in the preferences store. It lives in the first scene and survives
/// every load, so the music never restarts on a scene change; a manager in a later scene removes itself.
/// </summary>
public sealed class AudioManager : Behaviour
{
    [SuppressMessage("Naming", "CA1707", Justification = "The name the game's design uses")]
    public const string SFX_KEY = "SFX";
    [SuppressMessage("Naming", "CA1707", Justification = "The name the game's design uses")]
    public const string MUSIC_KEY = "Music";
    [SuppressMessage("Naming", "CA1707", Justification = "The name the game's design uses")]
    public const string VIBRATE_KEY = "Vibrate";

    // A burst of taps must not pile up voices without end on the sound device.
    private const int MaxOneShotVoices = 16;

    /// <summary>The live manager; null before the first one is created.</summary>
    public static AudioManager? Instance => RuntimeInstance<AudioManager>.Live;

    // Set in the scene.
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public AudioSource? musicSource;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public AudioSource? sfxSource;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public AudioClip? tapClip;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public float tapVolume = 1f;

    private readonly List<IAudioVoice> _oneShots = new();
    // Voices whose sound has ended, by clip: the next play of the clip takes one instead of making a voice.
    private readonly List<(AudioClip Clip, IAudioVoice Voice)> _idleVoices = new(MaxOneShotVoices);
    private readonly List<AudioClip> _oneShotClips = new();
    private bool _duplicate;

    protected override void Awake()
    {
        _duplicate = !RuntimeInstance<AudioManager>.Claim(this, keepAcrossLoads: true);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        foreach (var key in new[] { SFX_KEY, MUSIC_KEY, VIBRATE_KEY })
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        ApplySettings();
    }

    protected override void Update() => ReleaseFinishedOneShots();

    protected override void OnDestroy()
    {
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
        _oneShotClips.Clear();
        DisposeIdleVoices();
    }

    private void DisposeIdleVoices()
    {
        foreach (var (_, v) in _idleVoices) v.Dispose();
        _idleVoices.Clear();
    }

    private IAudioVoice VoiceFor(AudioClip clip)
    {
        for (int i = _idleVoices.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_idleVoices[i].Clip, clip)) continue;
            var voice = _idleVoices[i].Voice;
            _idleVoices.RemoveAt(i);
            return voice;
        }
        return GameRuntime.Current.Audio.CreateVoice(clip);
    }

    /// <summary>Plays the clip once over anything already sounding, when effects are on.</summary>
    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip is null || !IsSfxEnabled() || !Alive(sfxSource) || !sfxSource!.IsActiveAndEnabled) return;
        if (sfxSource.Mute) return;
        ReleaseFinishedOneShots();
        if (_oneShots.Count >= MaxOneShotVoices)
        {
            _oneShots[0].Dispose();
            _oneShots.RemoveAt(0);
            _oneShotClips.RemoveAt(0);
        }
        // Our own voice rather than the device's fire-and-forget one-shot, so that switching effects off can
        // silence a sound that is still ringing.
        var voice = VoiceFor(clip);
        voice.Loop = false;
        voice.Volume = Math.Clamp(sfxSource.Volume * volume, 0f, 1f);
        voice.Play();
        _oneShots.Add(voice);
        _oneShotClips.Add(clip);
    }

    public void PlayTap() => PlayOneShot(tapClip, tapVolume);

    /// <summary>One short vibration when the player allows it: a gamepad rumble or a camera shake on a desktop.</summary>
    public void Vibrate()
    {
        if (IsVibrationEnabled()) GameRuntime.Current.Haptics.Vibrate();
    }

    public void ToggleSFX()
    {
        Prefs.SetInt(SFX_KEY, IsSfxEnabled() ? 0 : 1);
        ApplySettings();
    }

    public void ToggleMusic()
    {
        Prefs.SetInt(MUSIC_KEY, IsMusicEnabled() ? 0 : 1);
        ApplySettings();
    }

    public void ToggleVibration() => Prefs.SetInt(VIBRATE_KEY, IsVibrationEnabled() ? 0 : 1);

    public bool IsSfxEnabled() => IsOn(SFX_KEY);

    public bool IsMusicEnabled() => IsOn(MUSIC_KEY);

    public bool IsVibrationEnabled() => IsOn(VIBRATE_KEY);

    /// <summary>Number of effect sounds still ringing.</summary>
    public int SoundingOneShots
    {
        get
        {
            ReleaseFinishedOneShots();
            return _oneShots.Count;
        }
    }

    // Read on every query: another screen (or the settings file of another run) may have changed the store.
    // Only an exact 1 is on; a missing key is on, anything else a broken or foreign value reads as off.
    private static bool IsOn(string key) => Prefs.GetInt(key, 1) == 1;

    private void ApplySettings()
    {
        if (Alive(sfxSource))
        {
            bool sfxOff = !IsSfxEnabled();
            sfxSource!.Mute = sfxOff;
            if (sfxOff) StopOneShots();
        }
        if (!Alive(musicSource)) return;
        bool musicOn = IsMusicEnabled();
        musicSource!.Mute = !musicOn;
        if (musicOn && !musicSource.IsPlaying) musicSource.Play();
        else if (!musicOn && musicSource.IsPlaying) musicSource.Stop();
    }

    private void StopOneShots()
    {
        foreach (var v in _oneShots)
        {
            v.Stop();
            v.Dispose();
        }
        _oneShots.Clear();
        _oneShotClips.Clear();
        DisposeIdleVoices();
    }

    private void ReleaseFinishedOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].IsPlaying) continue;
            if (_idleVoices.Count >= MaxOneShotVoices)
            {
                _idleVoices[0].Voice.Dispose();
                _idleVoices.RemoveAt(0);
            }
            _idleVoices.Add((_oneShotClips[i], _oneShots[i]));
            _oneShots.RemoveAt(i);
            _oneShotClips.RemoveAt(i);
        }
    }
}
