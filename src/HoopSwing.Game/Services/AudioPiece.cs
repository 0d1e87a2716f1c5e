/*
 * Builds a root object with two child objects, each holding one AudioSource, and puts the
 * AudioManager on the root. The children share the root's fate, so both sources stay usable for as
 * long as the manager does.
 */
using HoopSwing.Engine;
using HoopSwing.Game.Art;

namespace HoopSwing.Game.Services;

/// <summary>The app-wide sound owner, for the first scene: a music source with the looping groove and an effects source.</summary>
public static class AudioPiece
{
    public const float MusicVolume = 0.45f;

    public static AudioManager AddAudioManager()
    {
        var go = new GameObject("AudioManager");

        var music = new GameObject("Music");
        music.Transform.SetParent(go.Transform, worldPositionStays: false);
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = Sounds.Music;
        musicSource.Loop = true;
        musicSource.Volume = MusicVolume;

        var sfx = new GameObject("SFX");
        sfx.Transform.SetParent(go.Transform, worldPositionStays: false);
        var sfxSource = sfx.AddComponent<AudioSource>();

        // Added after both sources exist; its Start reads them through ApplySettings, so the
        // fields below must be filled before Start runs.
        var manager = go.AddComponent<AudioManager>();
        manager.musicSource = musicSource;
        manager.sfxSource = sfxSource;
        manager.tapClip = Sounds.Tap;
        manager.tapVolume = 1f;
        return manager;
    }
}
