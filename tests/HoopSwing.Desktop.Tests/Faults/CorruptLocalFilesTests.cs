using System.Text;
using Xunit.Abstractions;

namespace HoopSwing.Desktop.Tests.Faults;

/// <summary>
/// Every file the game keeps on the machine, damaged every way a disk, a crash or a meddling hand damages it, under
/// a real game process: the game starts (and signs in where it can), says which file it could not use, and keeps what
/// was there (in its place or beside it) rather than writing over it. One class per file, so that the files are tried
/// side by side; each row names the damage and what the run must show.
/// </summary>
public abstract class CorruptLocalFilesTests(ITestOutputHelper output)
{
    private const string Email = "ann@example.com";

    internal static readonly Lazy<string> Baseline = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("hoopswing-baseline-").FullName;
        var (code, text) = GameProcess.Run(dir, "--frames", "240", "--sign-in-as", Email);
        if (code != 0) throw new InvalidOperationException("The baseline run failed:\n" + text);
        return dir;
    });

    private static string Device(string root) => Path.Combine(root, "devices", "default");

    // Each case is a whole game process; the other test assemblies run beside this one, so take a quarter of the
    // machine rather than all of it, or their waits for the cloud time out on a starved CPU.
    private static readonly SemaphoreSlim Games = new(Math.Max(2, Environment.ProcessorCount / 4));

    private static void Damage(string path, string damage, byte[] good)
    {
        if (File.Exists(path)) File.Delete(path);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Delete(path + side);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, good[..Math.Max(1, good.Length / 2)]); break;
            case "garbage": File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x7B, 0x22, 0x9C, 0x80, 0x0A, 0x01]); break;
            case "wrong type": File.WriteAllText(path, "[1, 2, {\"Uid\": 5}]"); break;
            case "directory": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
        }
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Damages <paramref name="file"/> (relative to the data folder) in a copy of the baseline and runs the game on it.</summary>
    protected void Check(string file, string example, string damage, Must must)
    {
        var root = Directory.CreateTempSubdirectory("hoopswing-damage-").FullName;
        try
        {
            CopyTree(Baseline.Value, root);
            var path = Path.Combine(root, file);
            var good = File.Exists(path) ? File.ReadAllBytes(path) : Encoding.UTF8.GetBytes(example);
            Damage(path, damage, good);
            byte[]? damaged = File.Exists(path) ? File.ReadAllBytes(path) : null;
            int code;
            string text;
            Games.Wait();
            try { (code, text) = GameProcess.Run(root, "--frames", "240", "--sign-in-as", Email); }
            finally { Games.Release(); }
            var name = Path.GetFileName(file);
            output.WriteLine($"{file} {damage}: exit {code}; " + string.Join(" | ", text.Split('\n').Where(l => l.Contains(name)).Take(1)));
            var failures = new List<string>();

            if (code != 0) failures.Add($"exit {code}");
            if (must.HasFlag(Must.SignIn) && !text.Contains("[requestAuth] Success")) failures.Add("did not reach the home screen signed in");
            if (must.HasFlag(Must.BootNamesTheFile) && !text.Contains(path)) failures.Add("the boot does not name the backend's file");

            // What was there is still there: in its place, or beside it under a name that says why.
            var dir = Path.GetDirectoryName(path)!;
            bool kept = damaged is null
                ? Directory.Exists(path) || Directory.GetDirectories(dir, name + ".*").Length > 0
                : (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(damaged))
                  || Directory.GetFiles(dir, name + ".*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
            if (must.HasFlag(Must.Keep) && !kept) failures.Add("the damaged file was overwritten or lost");

            bool named = text.Split('\n').Any(l => l.Contains(path) && (l.Contains("warning") || l.Contains("error")));
            if (must.HasFlag(Must.NameTheFile) && !named) failures.Add("no message names the file");

            Assert.True(failures.Count == 0, $"{file} {damage}: {string.Join("; ", failures)}\n{text}");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>What a run on a damaged file must show besides starting and exiting cleanly.</summary>
[Flags]
public enum Must
{
    /// <summary>Only start and exit cleanly.</summary>
    Start = 0,
    /// <summary>Reach the home screen signed in.</summary>
    SignIn = 1,
    /// <summary>A warning or error line names the file.</summary>
    NameTheFile = 2,
    /// <summary>The damaged content is still there, in its place or beside it.</summary>
    Keep = 4,
    /// <summary>The boot names the file (the backend's database).</summary>
    BootNamesTheFile = 8,
}

public sealed class DamagedPreferences(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    [InlineData("empty", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("truncated", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("garbage", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("wrong type", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("directory", Must.SignIn | Must.Keep)]
    public void Preferences(string damage, Must must) =>
        Check("devices/default/prefs.json", "{\"SFX\": 1, \"Music\": 0}", damage, must);
}

public sealed class DamagedSession(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    [InlineData("empty", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("truncated", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("garbage", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("wrong type", Must.SignIn | Must.NameTheFile | Must.Keep)]
    // A folder where the session belongs cannot take a new one: the game starts signed out.
    [InlineData("directory", Must.Keep)]
    public void Session(string damage, Must must) => Check("devices/default/auth-session.json", "", damage, must);
}

public sealed class DamagedAdvertisingId(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    [InlineData("empty", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("truncated", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("garbage", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("wrong type", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("directory", Must.SignIn | Must.Keep)]
    public void AdvertisingId(string damage, Must must) => Check("devices/default/advertising-id", "", damage, must);
}

public sealed class DamagedPushToken(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    [InlineData("empty", Must.SignIn | Must.NameTheFile | Must.Keep)]
    // A truncated token still reads as a (shorter) token.
    [InlineData("truncated", Must.SignIn | Must.Keep)]
    [InlineData("garbage", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("wrong type", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("directory", Must.SignIn | Must.Keep)]
    public void PushToken(string damage, Must must) => Check("devices/default/push-token", "", damage, must);
}

public sealed class DamagedAccounts(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    [InlineData("empty", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("truncated", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("garbage", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("wrong type", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("directory", Must.SignIn | Must.Keep)]
    public void Accounts(string damage, Must must) => Check("devices/default/accounts.json", "", damage, must);
}

public sealed class DamagedInstallTracker(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    [InlineData("empty", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("truncated", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("garbage", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("wrong type", Must.SignIn | Must.NameTheFile | Must.Keep)]
    [InlineData("directory", Must.SignIn | Must.Keep)]
    public void InstallTracker(string damage, Must must) => Check("devices/default/install-tracker.json",
        "{\"openedAt\": \"2025-01-01T00:00:00Z\", \"entries\": [\"a.desktop\"], \"usage\": {}}", damage, must);
}

public sealed class DamagedCloudDatabase(ITestOutputHelper output) : CorruptLocalFilesTests(output)
{
    [Theory]
    // An empty file holds nothing to keep: an empty backend file is a new database, as SQLite defines it.
    [InlineData("empty", Must.Start)]
    [InlineData("truncated", Must.NameTheFile | Must.Keep | Must.BootNamesTheFile)]
    [InlineData("garbage", Must.NameTheFile | Must.Keep | Must.BootNamesTheFile)]
    [InlineData("wrong type", Must.NameTheFile | Must.Keep | Must.BootNamesTheFile)]
    [InlineData("directory", Must.Keep | Must.BootNamesTheFile)]
    public void CloudDatabase(string damage, Must must) => Check("cloud/cloud.db", "", damage, must);
}
