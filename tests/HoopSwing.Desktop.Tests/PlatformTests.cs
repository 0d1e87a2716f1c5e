/*
 * Checks which links the desktop hands to the system's opener, what it logs about them, and how a
 * device id is derived. DesktopPlatform takes the process starter as a delegate, so the tests
 * record or fail the start request and launch nothing, while log lines are captured on the test's
 * own thread. The identity tests run DeviceIdentity against files in a TempDir, the throwaway
 * folder that the settings tests of this namespace use as well.
 */
using System.Diagnostics;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.com/offer?x=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("  https://example.com/padded  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("http:///no-host", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var platform = new DesktopPlatform("id", started.Add);
        var log = new MemoryLogSink();
        using (Log.CaptureOnThisThread(log)) platform.OpenUrl(url);
        Assert.Equal(opened, started.Count == 1);
        // A refusal must leave a warning, or a dead link would give no hint of the reason.
        if (!opened) Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Not opening"));
    }

    [Fact]
    public void A_link_reaches_the_opener_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        var platform = new DesktopPlatform("id", started.Add);
        using (Log.CaptureOnThisThread(new MemoryLogSink()))
            platform.OpenUrl("https://example.com/a b;rm -rf ~&x=$(id)");
        var psi = Assert.Single(started);
        // On Windows only the single start request is checked; the opener names and the argument
        // list below belong to macOS and Linux.
        if (OperatingSystem.IsWindows()) return;
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        var arg = Assert.Single(psi.ArgumentList);
        // Only the spaces are escaped. The semicolon, ampersand and $( ) arrive as typed, so the
        // link has to stay one list entry that no shell interprets.
        Assert.StartsWith("https://example.com/a%20b;rm%20-rf%20~&x=$(id)", arg);
        // .NET refuses to start a process that has both Arguments and ArgumentList filled, so this
        // one must stay empty.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void Log_lines_about_links_never_carry_their_path_or_query()
    {
        var log = new MemoryLogSink();
        var platform = new DesktopPlatform("id", _ => { });
        using (Log.CaptureOnThisThread(log))
        {
            platform.OpenUrl("https://example.com/reset?token=s3cret");
            platform.OpenUrl("file:///home/me/s3cret.txt");
        }
        // One line for the opened link and one for the refused link; without this count the next
        // check would also pass on an empty log.
        Assert.Equal(2, log.Lines.Count);
        Assert.DoesNotContain(log.Messages, m => m.Contains("s3cret"));
    }

    [Fact]
    public void Headless_runs_open_no_links()
    {
        var log = new MemoryLogSink();
        // A null starter is what marks a headless run.
        using (Log.CaptureOnThisThread(log)) new DesktopPlatform("id", start: null).OpenUrl("https://example.com");
        Assert.Contains(log.Messages, m => m.StartsWith("Headless run: not opening"));
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        var log = new MemoryLogSink();
        // Process.Start reports a program it cannot find with this exception type, and the warning
        // must carry its text.
        var platform = new DesktopPlatform("id", _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        using (Log.CaptureOnThisThread(log)) platform.OpenUrl("https://example.com");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("No such file"));
    }

    [Fact]
    public void Device_id_is_a_stable_hash_per_profile_that_hides_the_machine_id()
    {
        const string MachineId = "0123456789abcdef0123456789abcdef";
        var a = DeviceIdentity.Compute(MachineId, "default");
        // Machine id files end in a newline, so the id must come out the same with and without it.
        Assert.Equal(a, DeviceIdentity.Compute(MachineId + "\n", "default"));
        Assert.Matches("^[0-9a-f]{64}$", a);
        Assert.NotEqual(a, DeviceIdentity.Compute(MachineId, "second"));
        Assert.NotEqual(a, DeviceIdentity.Compute("fedcba9876543210fedcba9876543210", "default"));
        Assert.DoesNotContain(MachineId, a);
        Assert.DoesNotContain(MachineId[..16], a);
    }

    [Fact]
    public void Device_id_reads_the_first_machine_id_file_there_is()
    {
        using var dir = new TempDir();
        var missing = Path.Combine(dir.Path, "missing");
        var empty = Path.Combine(dir.Path, "empty");
        var real = Path.Combine(dir.Path, "machine-id");
        File.WriteAllText(empty, "\n");
        File.WriteAllText(real, "aaaabbbbccccddddeeeeffff00001111\n");
        // The candidates are tried in order: the first does not exist, the second holds only a
        // newline and counts as empty, so the third supplies the id.
        var id = DeviceIdentity.ForProfile("default", Path.Combine(dir.Path, "dev"), [missing, empty, real]);
        Assert.Equal(DeviceIdentity.Compute("aaaabbbbccccddddeeeeffff00001111", "default"), id);
        // With a machine id at hand no seed is needed, so the device folder must not even be
        // created.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "dev")));
    }

    [Fact]
    public void Without_a_machine_id_the_device_folder_keeps_a_random_seed()
    {
        using var dir = new TempDir();
        var device = Path.Combine(dir.Path, "devices", "default");
        string[] none = [Path.Combine(dir.Path, "no-machine-id")];
        var first = DeviceIdentity.ForProfile("default", device, none);
        // The second call can only agree by reading back the seed that the first one stored, since
        // no machine id is available.
        Assert.Equal(first, DeviceIdentity.ForProfile("default", device, none));
        var seed = File.ReadAllText(Path.Combine(device, DeviceIdentity.SeedFileName));
        Assert.DoesNotContain(seed, first);

        var otherDevice = Path.Combine(dir.Path, "devices", "other");
        // The profile name is the same, so the difference comes from the other folder's own random
        // seed.
        Assert.NotEqual(first, DeviceIdentity.ForProfile("default", otherDevice, none));
    }

    [Fact]
    public void A_damaged_seed_is_kept_aside_and_replaced()
    {
        using var dir = new TempDir();
        var seedFile = Path.Combine(dir.Path, DeviceIdentity.SeedFileName);
        File.WriteAllText(seedFile, "not hex at all");
        using (Log.CaptureOnThisThread(new MemoryLogSink()))
            DeviceIdentity.ForProfile("default", dir.Path, []);
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(seedFile));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, DeviceIdentity.SeedFileName + ".corrupt-*"));
        Assert.Equal("not hex at all", File.ReadAllText(aside));
    }
}

internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The type name is written in full because the Path property hides System.IO.Path inside
        // this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hoopswing-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // Cleanup must not fail a test over a file still in use. A folder that is already gone is
        // covered too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
