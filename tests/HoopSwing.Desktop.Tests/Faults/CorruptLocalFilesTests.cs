using System.Collections.Concurrent;
using System.Text;
using Xunit.Abstractions;

namespace HoopSwing.Desktop.Tests.Faults;

/// <summary>
/// Every file the game keeps on the machine, damaged every way a disk, a crash or a meddling hand damages it, under
/// a real game process: the game starts and signs in, says which file it could not use, and keeps what was there
/// (in its place or beside it) rather than writing over it.
/// </summary>
public sealed class CorruptLocalFilesTests(ITestOutputHelper output)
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

    // What each file is, relative to the data folder, and a well-formed example where a run may not have made one.
    public static readonly (string File, string Example)[] Files =
    [
        ("devices/default/prefs.json", "{\"SFX\": 1, \"Music\": 0}"),
        ("devices/default/auth-session.json", ""),
        ("devices/default/advertising-id", ""),
        ("devices/default/push-token", ""),
        ("devices/default/accounts.json", ""),
        ("devices/default/install-tracker.json", "{\"openedAt\": \"2025-01-01T00:00:00Z\", \"entries\": [\"a.desktop\"], \"usage\": {}}"),
        ("cloud/cloud.db", ""),
    ];

    public static readonly string[] Damages = ["empty", "truncated", "garbage", "wrong type", "directory"];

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

    [Fact]
    public void Each_damaged_file_is_named_kept_and_the_game_starts_and_signs_in()
    {
        var cases = Files.SelectMany(f => Damages.Select(d => (f.File, f.Example, Damage: d))).ToList();
        var failures = new ConcurrentBag<string>();
        var report = new ConcurrentBag<string>();
        // Each case is a whole game process; the other test assemblies run beside this one, so take a quarter of the
        // machine rather than all of it, or their waits for the cloud time out on a starved CPU.
        int processes = Math.Max(2, Environment.ProcessorCount / 4);
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = processes }, c =>
        {
            var root = Directory.CreateTempSubdirectory("hoopswing-damage-").FullName;
            try
            {
                CopyTree(Baseline.Value, root);
                var path = Path.Combine(root, c.File);
                var good = File.Exists(path) ? File.ReadAllBytes(path) : Encoding.UTF8.GetBytes(c.Example);
                Damage(path, c.Damage, good);
                byte[]? damaged = File.Exists(path) ? File.ReadAllBytes(path) : null;
                var (code, text) = GameProcess.Run(root, "--frames", "240", "--sign-in-as", Email);
                var name = Path.GetFileName(c.File);
                var what = $"{c.File} {c.Damage}";
                report.Add($"{what}: exit {code}; " + string.Join(" | ", text.Split('\n').Where(l => l.Contains(name)).Take(1)));
                void Fail(string why) => failures.Add($"{what}: {why}\n{text}");

                if (code != 0) Fail($"exit {code}");
                bool cloudFile = c.File.StartsWith("cloud/", StringComparison.Ordinal);
                // A folder where the session belongs cannot take a new one: the game starts signed out and says so.
                bool signsIn = !cloudFile && !(c.File.EndsWith("auth-session.json", StringComparison.Ordinal) && c.Damage == "directory");
                if (signsIn && !text.Contains("[requestAuth] Success")) Fail("did not reach the home screen signed in");
                if (cloudFile && c.Damage != "empty" && !text.Contains(path)) Fail("the boot does not name the backend's file");

                // What was there is still there: in its place, or beside it under a name that says why.
                var dir = Path.GetDirectoryName(path)!;
                bool kept = damaged is null
                    ? Directory.Exists(path) || Directory.GetDirectories(dir, name + ".*").Length > 0
                    : (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(damaged))
                      || Directory.GetFiles(dir, name + ".*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
                // An empty file holds nothing to keep: an empty backend file is a new database, as SQLite defines it.
                if (!kept && !(c.Damage == "empty" && cloudFile)) Fail("the damaged file was overwritten or lost");

                // Damage that leaves a readable file is named; a truncated push token still reads as a (shorter) token.
                bool named = text.Split('\n').Any(l => l.Contains(path) && (l.Contains("warning") || l.Contains("error")));
                bool silentByDesign = c.Damage == "directory" || (cloudFile && c.Damage == "empty") || (name == "push-token" && c.Damage == "truncated");
                if (!named && !silentByDesign) Fail("no message names the file");
            }
            finally
            {
                try { Directory.Delete(root, recursive: true); }
                catch (IOException) { }
            }
        });
        foreach (var line in report.Order()) output.WriteLine(line);
        output.WriteLine($"damaged files tried: {cases.Count}");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }
}
