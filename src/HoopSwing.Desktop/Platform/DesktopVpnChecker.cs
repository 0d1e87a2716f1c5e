using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop's VPN checker: a VPN counts as active while a tunnel interface is up on the machine.
/// On Linux it reads the kernel's view of the network interfaces (one folder per interface, as /sys/class/net has
/// them); where the system has no such folder (Windows, macOS) it asks .NET's network-interface list. Either way it
/// answers at once without asking any network service.
/// </summary>
public sealed class DesktopVpnChecker : IVpnChecker, IDisposable
{
    /// <summary>The folder Linux keeps its interfaces in; when it is missing the system's interface list is asked instead.</summary>
    public const string SystemInterfacesRoot = "/sys/class/net";

    /// <summary>How often the game's checker looks at the interfaces again, off the main thread.</summary>
    public static readonly TimeSpan SampleInterval = TimeSpan.FromSeconds(1);

    private readonly DesktopPlatformSettings _settings;
    private readonly Func<string, bool> _read;
    private readonly VpnSampler? _sampler;

    /// <param name="systemLinks">The system's interfaces as .NET reports them; tests pass their own machine.</param>
    /// <param name="systemRoot">The folder whose absence means "ask the system's list"; tests name one that is missing.</param>
    /// <param name="sampleEvery">
    /// With an interval the call answers from the latest sample, taken on a worker that often; without one every
    /// call reads the interfaces itself.
    /// </param>
    /// <param name="clock">The clock the sampler's timer runs on; tests drive their own.</param>
    public DesktopVpnChecker(DesktopPlatformSettings settings, Func<IEnumerable<NetworkLink>>? systemLinks = null,
        string systemRoot = SystemInterfacesRoot, TimeSpan? sampleEvery = null, TimeProvider? clock = null)
    {
        _settings = settings;
        systemLinks ??= NetworkLinks.FromSystem;
        _read = root => ActiveTunnels(root, systemRoot, systemLinks).Count > 0;
        _sampler = sampleEvery is { } every ? new VpnSampler(_read, every, clock ?? TimeProvider.System) : null;
    }

    /// <summary>Whether a tunnel is up in the folder the settings name now; what the read threw is thrown here.</summary>
    public bool IsVpnActive()
    {
        var root = _settings.NetworkInterfacesRoot;
        return _sampler is null ? _read(root) : _sampler.IsActive(root);
    }

    public void Dispose() => _sampler?.Dispose();

    /// <summary>
    /// The tunnels that are up. A folder other than the system's that is missing stays an error: someone pointed the
    /// check at it, and a check that quietly looked elsewhere would hide the mistake.
    /// </summary>
    public static IReadOnlyList<string> ActiveTunnels(string root, string systemRoot, Func<IEnumerable<NetworkLink>> systemLinks) =>
        root == systemRoot && !Directory.Exists(root)
            ? NetworkLinks.ActiveTunnels(systemLinks())
            : TunnelInterfaces.ActiveTunnels(root);
}

/// <summary>
/// Keeps the latest answer of a VPN check, renewed on a timer off the main thread, so the game's synchronous call
/// costs a field read however many interfaces the machine has. The first call (and the first after the folder
/// setting changed) reads at once, so the first-frame check answers truthfully; a failure is kept as the answer and
/// thrown to the caller, so a folder that is missing still fails the call.
/// </summary>
public sealed class VpnSampler : IDisposable
{
    private sealed record Sample(string Root, bool Active, ExceptionDispatchInfo? Failure);

    private readonly Func<string, bool> _read;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private Sample? _latest;
    private ITimer? _timer;
    private int _sampling;
    private bool _disposed;

    public VpnSampler(Func<string, bool> read, TimeSpan interval, TimeProvider clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        _read = read;
        _interval = interval;
        _clock = clock;
    }

    /// <summary>The latest answer for <paramref name="root"/>; throws what the latest read threw.</summary>
    public bool IsActive(string root)
    {
        var sample = Volatile.Read(ref _latest);
        if (sample is null || sample.Root != root)
        {
            sample = Take(root, fromTimer: false);
            StartTimer();
        }
        sample.Failure?.Throw();
        return sample.Active;
    }

    private Sample Take(string root, bool fromTimer)
    {
        Sample sample;
        try
        {
            sample = new Sample(root, _read(root), null);
        }
        // Whatever the read threw is the answer the caller gets, on the caller's thread, as if it had read itself.
        catch (Exception e)
        {
            sample = new Sample(root, false, ExceptionDispatchInfo.Capture(e));
        }
        lock (_gate)
        {
            // A timer read that finishes after the folder setting changed must not bring back the old folder.
            if (!fromTimer || _latest?.Root == root) Volatile.Write(ref _latest, sample);
        }
        return sample;
    }

    private void StartTimer()
    {
        lock (_gate)
        {
            if (_timer is not null || _disposed) return;
            _timer = _clock.CreateTimer(_ => OnTimer(), null, _interval, _interval);
        }
    }

    private void OnTimer()
    {
        // A slow read is not stacked on by the next tick.
        if (Interlocked.Exchange(ref _sampling, 1) == 1) return;
        try
        {
            if (Volatile.Read(ref _latest) is { } latest) Take(latest.Root, fromTimer: true);
        }
        finally
        {
            Volatile.Write(ref _sampling, 0);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }
}

/// <summary>One network interface as the system's interface list describes it.</summary>
/// <param name="HasRoutableAddress">It carries an address other than a link-local or loopback one.</param>
public sealed record NetworkLink(string Name, string Description, NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress);

/// <summary>Tunnels among the interfaces .NET lists: tunnel and PPP links, and the names VPN clients give theirs.</summary>
public static class NetworkLinks
{
    private static readonly string[] VpnNamePrefixes = ["utun", "wg", "tun", "tap", "ipsec", "ppp"];

    // Windows names adapters after their connection; the driver's description is what gives a VPN away.
    private static readonly string[] VpnDrivers = ["wireguard", "wintun", "tap-windows", "openvpn", "vpn"];

    // IPv6 transition pseudo-interfaces are tunnels to the system, but they carry no one's private network.
    private static readonly string[] TransitionTunnels = ["teredo", "isatap", "6to4", "iphttps"];

    public static IReadOnlyList<string> ActiveTunnels(IEnumerable<NetworkLink> links)
    {
        var found = new List<string>();
        foreach (var link in links)
            if (IsActiveTunnel(link)) found.Add(link.Name);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public static bool IsActiveTunnel(NetworkLink link)
    {
        if (link.Status != OperationalStatus.Up || link.Type == NetworkInterfaceType.Loopback) return false;
        if (TransitionTunnels.Any(t => Mentions(link, t))) return false;
        bool tunnel = link.Type is NetworkInterfaceType.Tunnel or NetworkInterfaceType.Ppp
                      || VpnNamePrefixes.Any(p => link.Name.StartsWith(p, StringComparison.OrdinalIgnoreCase))
                      || VpnDrivers.Any(d => link.Description.Contains(d, StringComparison.OrdinalIgnoreCase));
        // macOS keeps a few utun links up for its own services; they only ever carry link-local addresses,
        // while a VPN's link carries the address the VPN hands out.
        return tunnel && link.HasRoutableAddress;
    }

    private static bool Mentions(NetworkLink link, string word) =>
        link.Name.Contains(word, StringComparison.OrdinalIgnoreCase) || link.Description.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>The machine's interfaces now.</summary>
    public static IEnumerable<NetworkLink> FromSystem()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            yield return new NetworkLink(nic.Name, nic.Description, nic.NetworkInterfaceType, nic.OperationalStatus, HasRoutableAddress(nic));
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        try
        {
            return nic.GetIPProperties().UnicastAddresses.Any(a =>
                !IPAddress.IsLoopback(a.Address) && !a.Address.IsIPv6LinkLocal
                && !(a.Address.AddressFamily == AddressFamily.InterNetwork && a.Address.GetAddressBytes() is [169, 254, ..]));
        }
        // A link that vanished while being read carries nothing any more.
        catch (NetworkInformationException) { return false; }
    }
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
