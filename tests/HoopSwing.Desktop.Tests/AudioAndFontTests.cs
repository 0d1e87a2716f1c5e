/*
 * Checks how the desktop program copes with a machine that lacks sound or fonts.
 * AudioDeviceSelector gets a factory that throws or succeeds, and its choice and log are
 * inspected. FontLocator is tried with made-up fontconfig answers and temporary folders, whose
 * files hold one byte because the search is judged by path alone.
 */
using HoopSwing.Desktop.Audio;
using HoopSwing.Desktop.Text;
using HoopSwing.Engine;
using Microsoft.Xna.Framework.Audio;

namespace HoopSwing.Desktop.Tests;

public class AudioAndFontTests
{
    /// <summary>
    /// Three ways for audio to fail: no usable device, a missing native library, and a static
    /// initializer that throws, which wraps the real cause.
    /// </summary>
    public static TheoryData<Exception> AudioFailures => new()
    {
        new NoAudioHardwareException("OpenAL device could not be initialized"),
        new DllNotFoundException("libopenal.so.1"),
        new TypeInitializationException("Microsoft.Xna.Framework.Audio.OpenALSoundController", new InvalidOperationException("no context")),
    };

    [Theory]
    [MemberData(nameof(AudioFailures))]
    public void A_machine_without_sound_gets_the_silent_device_and_one_warning(Exception failure)
    {
        var log = new MemoryLogSink();
        IAudioDevice device;
        // The capture covers this thread and ends with the statement, so Create must log before it
        // returns.
        using (Log.CaptureOnThisThread(log)) device = AudioDeviceSelector.Create(() => throw failure);
        Assert.IsType<SilentAudioDevice>(device);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("runs silent", line.Message);
        Assert.DoesNotContain('\n', line.Message);

        // Sources still work against it.
        var clip = new AudioClip("beep", new short[4410], 44100);
        var voice = device.CreateVoice(clip);
        voice.Play();
        Assert.True(voice.IsPlaying);
        device.PlayOneShot(clip, 1f);
    }

    [Fact]
    public void A_working_device_is_used_as_it_is()
    {
        var real = new SilentAudioDevice();
        Assert.Same(real, AudioDeviceSelector.Create(() => real));
    }

    [Fact]
    public void Pcm_samples_become_little_endian_bytes()
    {
        // Low byte first: 0x1234 becomes 34 12, -1 becomes FF FF, and the two extremes 0x8000 and
        // 0x7FFF become 00 80 and FF 7F.
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF, 0x00, 0x80, 0xFF, 0x7F },
            MonoGameAudioDevice.ToBytes([0x1234, -1, short.MinValue, short.MaxValue]));
    }

    [Fact]
    public void An_empty_font_folder_finds_no_font()
    {
        using var dir = new TempDir();
        Assert.Null(FontLocator.ForSettings(dir.Path).Find());
        Assert.Null(FontLocator.ForSettings(Path.Combine(dir.Path, "missing")).Find());
    }

    [Fact]
    public void The_folder_scan_finds_DejaVu_Sans_in_a_subfolder_when_fontconfig_has_nothing()
    {
        using var dir = new TempDir();
        var sub = Directory.CreateDirectory(Path.Combine(dir.Path, "truetype", "dejavu")).FullName;
        // A decoy in the same folder: the scan must match the whole file name, not just the
        // family.
        File.WriteAllBytes(Path.Combine(sub, "DejaVuSans-Bold.ttf"), [0]);
        var font = Path.Combine(sub, FontLocator.FallbackFileName);
        File.WriteAllBytes(font, [0]);
        // Both the fontconfig answer and the first folder do not exist, so the search has to pass
        // over each without failing.
        var locator = new FontLocator(() => Path.Combine(dir.Path, "gone.ttf"), [Path.Combine(dir.Path, "nothing-here"), dir.Path]);
        Assert.Equal(font, locator.Find());
    }

    [Fact]
    public void Fontconfig_wins_when_it_names_a_real_font_file_and_not_otherwise()
    {
        using var dir = new TempDir();
        var matched = Path.Combine(dir.Path, "Other.otf");
        // It exists and holds the same byte as the font, so only its name can rule it out.
        var notAFont = Path.Combine(dir.Path, "fonts.conf");
        File.WriteAllBytes(matched, [0]);
        File.WriteAllBytes(notAFont, [0]);
        Assert.Equal(matched, new FontLocator(() => matched, []).Find());
        Assert.Null(new FontLocator(() => notAFont, []).Find());
    }

    [Fact]
    public void An_explicit_font_file_is_used_only_if_it_exists()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "Mine.ttf");
        File.WriteAllBytes(file, [0]);
        // The throwing callback proves that an explicit path skips fontconfig, even when the file
        // is missing and the answer is null.
        var locator = new FontLocator(() => throw new InvalidOperationException("fontconfig must not run"), []);
        Assert.Equal(file, locator.Find(file));
        Assert.Null(locator.Find(Path.Combine(dir.Path, "Missing.ttf")));
    }
}
