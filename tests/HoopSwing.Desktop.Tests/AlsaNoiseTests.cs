/*
 * Checks how AlsaNoise decides from the text of ALSA's card list whether the machine has a sound
 * card, and what follows from that. The first two tests feed it made-up lists, so they need no
 * sound hardware. The last one opens sound for real and catches what native code writes to
 * standard error, so it has to swap the process's file descriptor and put it back.
 */
using System.Runtime.InteropServices;
using HoopSwing.Desktop.Audio;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Tests;

public class AlsaNoiseTests
{
    /// <summary>
    /// Leading blanks do not tell an entry from its description line, as both can have them; the
    /// number and bracket do. Card 10 starts without a blank and must count too.
    /// </summary>
    [Theory]
    [InlineData(null, false)] // no /proc/asound: a container or a kernel without sound
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData("", false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", true)]
    [InlineData(" 0 [NVidia         ]: HDA-Intel - HDA NVidia\n 1 [Device         ]: USB-Audio - USB Audio Device\n", true)]
    [InlineData("10 [Loopback       ]: Loopback - Loopback\n", true)]
    [InlineData("                      HDA Intel PCH at 0xf7f10000 irq 32\n", false)] // a description line alone
    public void A_sound_card_is_a_numbered_entry_of_alsas_list(string? cards, bool expected)
    {
        Assert.Equal(expected, AlsaNoise.ListsACard(cards));
        // The reader is passed in, so the machine's own list is not consulted.
        if (OperatingSystem.IsLinux()) Assert.Equal(!expected, AlsaNoise.NoSoundCard(_ => cards));
    }

    [Fact]
    public void Where_there_is_a_card_alsa_is_left_alone()
    {
        using var quiet = AlsaNoise.QuietWhereNoSoundCard(_ => " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n");
        Assert.False(quiet.NoCard);
    }

    [DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    private static extern int Dup2(int fd, int fd2);

    [Fact]
    public void Without_a_sound_card_opening_sound_prints_nothing_and_logs_one_warning()
    {
        if (!OperatingSystem.IsLinux() || !AlsaNoise.NoSoundCard()) return; // only a machine without sound shows it
        using var dir = new TempDir();
        var captured = Path.Combine(dir.Path, "stderr.txt");
        var log = new MemoryLogSink();
        IAudioDevice device;
        // ALSA writes to the process's stderr itself, past .NET's Console: catch file descriptor 2.
        int saved = Dup(2);
        using (var file = File.Create(captured))
        {
            Dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2);
            try
            {
                using (Log.CaptureOnThisThread(log)) device = AudioDeviceSelector.Create(MonoGameAudioDevice.Open);
            }
            finally
            {
                // Has to happen even if opening throws, or the process's later error output would
                // go on into the temporary file.
                Dup2(saved, 2);
            }
        }
        (device as IDisposable)?.Dispose();

        var printed = File.ReadAllText(captured);
        Assert.DoesNotContain("ALSA lib", printed);
        // The warning is expected only when the selector fell back to silence; another device may
        // have opened without a card.
        if (device is SilentAudioDevice)
        {
            var warning = Assert.Single(log.Lines, e => e.Level == LogLevel.Warning);
            Assert.Contains("no sound card", warning.Message);
        }
    }
}
