using System.Buffers.Binary;
using HoopSwing.Engine;

namespace HoopSwing.Game.Art;

/// <summary>
/// The game's sounds, synthesised in memory when a sound device first plays them and kept for the whole run (a
/// machine without sound output never makes them): a tap for buttons, the shot,
/// the goal chime and a short background loop. Everything is mono 16-bit at 22.05 kHz, which is plenty for
/// these timbres and keeps the twenty-second music loop under a megabyte.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> TapClip = new(() => Make("tap", 0.06f, TapSample));
    // The shot's noise is a stateful generator, made afresh for each synthesis so the clip is the same whenever it is made.
    private static readonly Lazy<AudioClip> ShootClip = new(() => Make("shoot", 0.22f, ShootSample));
    private static readonly Lazy<AudioClip> GoalClip = new(() => Make("goal", 0.75f, GoalSample));
    private static readonly Lazy<AudioClip> MusicClip = new(() => new AudioClip("music", MusicSamples, SampleRate, BuildMusicLoop));

    /// <summary>A short soft click.</summary>
    public static AudioClip Tap => TapClip.Value;

    /// <summary>A quick falling "thwip" with a puff of air.</summary>
    public static AudioClip Shoot => ShootClip.Value;

    /// <summary>A bright three-note rising chime.</summary>
    public static AudioClip Goal => GoalClip.Value;

    /// <summary>Eight bars (twenty seconds) of a relaxed groove that loops without a seam.</summary>
    public static AudioClip Music => MusicClip.Value;

    private static AudioClip Make(string name, float seconds, Func<float, float> sample) => Make(name, seconds, () => sample);

    private static AudioClip Make(string name, float seconds, Func<Func<float, float>> synthesiser)
    {
        int n = (int)(seconds * SampleRate);
        return new AudioClip(name, n, SampleRate, () =>
        {
            var sample = synthesiser();
            var data = new short[n];
            for (int i = 0; i < n; i++) data[i] = ToPcm(sample(i / (float)SampleRate));
            // A few milliseconds of fade at the end, so no clip stops on a click.
            int fade = Math.Min(n, SampleRate / 200);
            for (int i = 0; i < fade; i++) data[n - 1 - i] = (short)(data[n - 1 - i] * (i / (float)fade));
            return data;
        });
    }

    private static short ToPcm(float v) => (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    private static float TapSample(float t)
    {
        float env = MathF.Exp(-t * 90f);
        return 0.55f * env * (MathF.Sin(2 * MathF.PI * 1400f * t) + 0.35f * MathF.Sin(2 * MathF.PI * 2900f * t));
    }

    private static Func<float, float> ShootSample()
    {
        // Seeded noise, so the clip is the same on every run.
        var rng = new System.Random(7);
        float lowPassed = 0f;
        return t =>
        {
            float sweep = 700f - 1000f * t; // phase of a pitch falling from 700 Hz to about 260 Hz
            float tone = MathF.Sin(2 * MathF.PI * sweep * t) * MathF.Exp(-t * 14f);
            lowPassed += 0.25f * ((float)(rng.NextDouble() * 2 - 1) - lowPassed);
            float air = lowPassed * MathF.Exp(-t * 22f);
            return 0.5f * tone + 0.45f * air;
        };
    }

    private static readonly float[] ChimeNotes = [783.99f, 987.77f, 1174.66f]; // G5, B5, D6

    private static float GoalSample(float t)
    {
        float v = 0f;
        for (int k = 0; k < ChimeNotes.Length; k++)
        {
            float start = k * 0.09f;
            if (t < start) continue;
            float u = t - start;
            float env = MathF.Min(1f, u * 400f) * MathF.Exp(-u * 5.5f);
            float f = ChimeNotes[k];
            v += env * (MathF.Sin(2 * MathF.PI * f * u) + 0.3f * MathF.Sin(2 * MathF.PI * 2 * f * u));
        }
        return 0.3f * v;
    }

    // Am – F – C – G, two bars each, at 96 beats a minute.
    private static readonly float[][] Chords =
    [
        [220.00f, 261.63f, 329.63f],
        [174.61f, 220.00f, 261.63f],
        [261.63f, 329.63f, 392.00f],
        [196.00f, 246.94f, 293.66f],
    ];

    private const float Bpm = 96f;
    private const int Beats = 32;
    private static int MusicSamples => (int)MathF.Round(Beats * (60f / Bpm) * SampleRate);

    private static short[] BuildMusicLoop()
    {
        float beat = 60f / Bpm;
        int beats = Beats;
        int n = MusicSamples;
        var mix = new float[n];

        for (int b = 0; b < beats; b++)
        {
            var chord = Chords[b / 8];
            int start = (int)(b * beat * SampleRate);
            // Bass on every beat, an octave below the chord's root.
            AddNote(mix, start, beat * 0.9f, chord[0] / 2f, 0.32f, decay: 3.5f, harmonics: 2);
            // Arpeggio on the off-beats.
            for (int half = 0; half < 2; half++)
            {
                float f = chord[(b * 2 + half) % chord.Length] * 2f;
                AddNote(mix, start + (int)(half * beat / 2 * SampleRate), beat * 0.45f, f, 0.12f, decay: 7f, harmonics: 1);
            }
            // A soft tick on beats 2 and 4.
            if (b % 2 == 1) AddTick(mix, start, 0.05f);
        }

        float peak = mix.Max(MathF.Abs);
        float gain = peak > 0f ? 0.8f / peak : 1f;
        var data = new short[n];
        for (int i = 0; i < n; i++) data[i] = ToPcm(mix[i] * gain);
        return data;
    }

    private static void AddNote(float[] mix, int start, float seconds, float freq, float amp, float decay, int harmonics)
    {
        int len = Math.Min((int)(seconds * SampleRate), mix.Length - start);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            // Short attack and release keep every note, and so the loop point, free of clicks.
            float env = MathF.Min(1f, t * 200f) * MathF.Min(1f, (len - i) / (SampleRate * 0.01f)) * MathF.Exp(-t * decay);
            float v = MathF.Sin(2 * MathF.PI * freq * t);
            if (harmonics > 1) v += 0.4f * MathF.Sin(2 * MathF.PI * 2 * freq * t);
            mix[start + i] += amp * env * v;
        }
    }

    private static void AddTick(float[] mix, int start, float amp)
    {
        var rng = new System.Random(start);
        int len = Math.Min(SampleRate / 25, mix.Length - start);
        for (int i = 0; i < len; i++)
            mix[start + i] += amp * (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-i / (SampleRate * 0.008f));
    }
}

/// <summary>Writes clips as RIFF/WAVE files (16-bit PCM), for listening to the synthesised sounds outside the game.</summary>
public static class Wav
{
    public static byte[] ToBytes(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return bytes;
    }

    public static void Write(AudioClip clip, string path) => File.WriteAllBytes(path, ToBytes(clip));
}
