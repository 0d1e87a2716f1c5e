using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
using System.Globalization;

namespace HoopSwing.Desktop.Android;

/// <summary>
/// The desktop's VPN checker plug-in: a VPN counts as active while a tunnel interface is up on the machine.
/// It reads the kernel's view of the network interfaces (one folder per interface, as /sys/class/net has them),
/// so it answers at once without asking any network service.
/// </summary>
public static class DesktopVpnChecker
{
    public const string ClassName = "com.tamrel.vpnchecker.VpnChecker";

    public static JavaClassDefinition Create(GameSettings settings) =>
        new JavaClassDefinition(ClassName)
            .StaticMethod("isVPNActive", [typeof(JavaInstance)], args =>
            {
                if (args[0] is null)
                    throw new AndroidJavaException(AndroidJavaException.NullPointer, "isVPNActive needs the current activity as its context");
                return TunnelInterfaces.ActiveTunnels(settings.NetworkInterfacesRoot).Count > 0;
            });
}

/// <summary>The machine's tunnel interfaces: tun/tap, WireGuard, PPP and IPsec (xfrm, vti) links.</summary>
public static class TunnelInterfaces
{
    // Link-layer types of /sys/class/net/*/type (linux/if_arp.h).
    private const int ArpPpp = 512;
    private const int ArpTunnel = 768;   // ipip, and vti for IPsec
    private const int ArpTunnel6 = 769;  // ip6tnl, and vti6
    private const int ArpLoopback = 772;
    private const int ArpNone = 65534;   // layer-3 links without hardware addresses: tun, WireGuard, xfrm

    private const int IffUp = 0x1;

    // Kernel device types (DEVTYPE in uevent) of the drivers that carry VPNs.
    private static readonly string[] VpnDeviceTypes = ["wireguard", "ppp", "xfrm", "vti"];

    // Names the usual VPN clients give their links, for drivers that say nothing else about themselves.
    private static readonly string[] VpnNamePrefixes = ["tun", "tap", "wg", "ppp", "ipsec", "vti", "xfrm", "utun"];

    /// <summary>
    /// The names of the tunnel interfaces that are up (administratively: a VPN client brings its link up before
    /// traffic flows). A missing folder is an error rather than "no VPN": a guard that silently sees nothing would
    /// let every VPN through.
    /// </summary>
    public static IReadOnlyList<string> ActiveTunnels(string root)
    {
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The network interfaces folder '{root}' does not exist, so no VPN can be looked for.");
        var found = new List<string>();
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos())
        {
            var folder = entry.FullName;
            if (IsUp(folder) && IsTunnel(entry.Name, folder)) found.Add(entry.Name);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public static bool IsUp(string folder)
    {
        var flags = ReadText(folder, "flags");
        if (flags is not null)
        {
            var hex = flags.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? flags[2..] : flags;
            if (int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int bits)) return (bits & IffUp) != 0;
        }
        return ReadText(folder, "operstate") is "up";
    }

    public static bool IsTunnel(string name, string folder)
    {
        int? type = int.TryParse(ReadText(folder, "type"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : null;
        if (type == ArpLoopback) return false;
        // Only the tun driver exposes tun_flags, for both its tun and its tap mode.
        if (File.Exists(Path.Combine(folder, "tun_flags"))) return true;
        var devType = DeviceType(folder);
        if (devType is not null && VpnDeviceTypes.Contains(devType)) return true;
        if (type is ArpPpp or ArpNone) return true;
        bool vpnName = VpnNamePrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));
        // ipip/ip6tnl links share their type with vti; only the name tells an IPsec one apart.
        if (type is ArpTunnel or ArpTunnel6) return vpnName && (name.StartsWith("vti", StringComparison.Ordinal) || name.StartsWith("ipsec", StringComparison.Ordinal));
        return vpnName;
    }

    private static string? DeviceType(string folder)
    {
        var uevent = ReadText(folder, "uevent");
        if (uevent is null) return null;
        foreach (var line in uevent.Split('\n'))
            if (line.StartsWith("DEVTYPE=", StringComparison.Ordinal)) return line["DEVTYPE=".Length..].Trim();
        return null;
    }

    // An interface can vanish between listing and reading; what cannot be read says nothing about it.
    private static string? ReadText(string folder, string file)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, file)).Trim();
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
