using System.Security.Cryptography;
using System.Text;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The device identifier of one profile on this machine: a hash of the machine id and the profile name, so two
/// profiles are two devices, the id survives restarts, and the machine id itself never leaves the machine.
/// </summary>
public static class DeviceIdentity
{
    public const string SeedFileName = "device-seed";

    public static readonly IReadOnlyList<string> MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string Compute(string machineId, string profile)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"hoopswing-device\n{machineId.Trim()}\n{profile}"));
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>The identifier for a profile, reading the machine id or, without one, the device folder's own seed.</summary>
    public static string ForProfile(string profile, string deviceFolder, IEnumerable<string>? machineIdFiles = null) =>
        Compute(MachineOrSeed(deviceFolder, machineIdFiles), profile);

    /// <summary>What the identifier is made from: the machine id, or without one the device folder's own seed.</summary>
    public static string MachineOrSeed(string deviceFolder, IEnumerable<string>? machineIdFiles = null) =>
        ReadMachineId(machineIdFiles ?? MachineIdFiles) ?? ReadOrCreateSeed(deviceFolder);

    public static string? ReadMachineId(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file)) continue;
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unreadable on this machine: try the next place, then the device's own seed.
            }
        }
        return null;
    }

    /// <summary>A random id kept in the device folder, for machines without a machine id.</summary>
    public static string ReadOrCreateSeed(string deviceFolder)
    {
        var path = Path.Combine(deviceFolder, SeedFileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(char.IsAsciiHexDigit)) return text;
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(path, aside, overwrite: true);
            Log.Warning($"Device seed {path} was not readable; kept it as {aside} and made a new one.");
        }
        Directory.CreateDirectory(deviceFolder);
        var seed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, seed);
        File.Move(tmp, path, overwrite: true);
        return seed;
    }
}
