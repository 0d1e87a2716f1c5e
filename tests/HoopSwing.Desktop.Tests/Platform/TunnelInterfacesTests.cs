/*
 * Checks how an active VPN is recognised from network links, either in a folder of interface
 * entries that NetworkFixture builds or in a list of NetworkLink records from a delegate. The two
 * table tests first prove that ordinary links give an empty answer, then add one link and expect
 * exactly its name or nothing. The others put a checker into a HeadlessHost's runtime and ask
 * through the static VPNHelper, which is handed no runtime, so MakeCurrent comes before the
 * question. The last one steps a scene through a long run of failures to bound what reaches the
 * log.
 */
using System.Net.NetworkInformation;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Desktop.Tests.Platform;

public class TunnelInterfacesTests
{
    /// <summary>
    /// Several rows differ in one column to show what decides. The two tun0 rows differ only in
    /// being up, while vti0 and tunl0 share type 768 without a driver or DEVTYPE, so only the name
    /// can tell them apart.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string?, bool> Links => new()
    {
        // name, link type, up, tun driver, DEVTYPE, counts as an active VPN
        { "tun0", 65534, true, true, null, true },
        { "tun0", 65534, false, true, null, false },
        { "tap3", 1, true, true, null, true },            // tap looks like Ethernet; only the tun driver gives it away
        { "wg-office", 65534, true, false, "wireguard", true },
        { "corp", 65534, true, false, "wireguard", true }, // any name: the driver says what it is
        { "ppp0", 512, true, false, "ppp", true },
        { "xfrm1", 65534, true, false, "xfrm", true },
        { "vti0", 768, true, false, null, true },
        { "tunl0", 768, true, false, null, false },        // a plain ipip tunnel is no VPN
        { "eth0", 1, true, false, null, false },
        { "wlan0", 1, true, false, "wlan", false },
        { "lo", 772, true, false, null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Tunnel_links_that_are_up_count_as_a_VPN(string name, int type, bool up, bool tunDriver, string? devType, bool vpn)
    {
        // The extra link is a near namesake that is down, such as tun0x beside tun0. It must stay
        // out of both answers, and the empty baseline proves that a later hit comes from the link
        // under test.
        using var net = new NetworkFixture().Ordinary().Add(name + "x", 1, up: false);
        Assert.Empty(TunnelInterfaces.ActiveTunnels(net.Root));
        // For eth0 and lo nothing is added, so those rows ask again about the unchanged folder and
        // expect the same empty answer.
        if (name != "eth0" && name != "lo") net.Add(name, type, up, tunDriver, devType);
        // Comparing the whole list also catches a check that finds the right link but reports a
        // second one with it.
        Assert.Equal(vpn ? [name] : Array.Empty<string>(), TunnelInterfaces.ActiveTunnels(net.Root));
    }

    [Fact]
    public void The_check_answers_from_the_interfaces_folder_and_a_missing_folder_fails_the_call()
    {
        using var net = new NetworkFixture().Ordinary();
        var settings = new DesktopPlatformSettings { NetworkInterfacesRoot = net.Root };
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        // No sample interval is given, so every question below sees the folder as it is at that
        // moment.
        DesktopDevice.Install(host.Runtime, new GameSettings(), settings);

        Assert.False(VPNHelper.IsVPNActive());
        net.Add("tun0", 65534, up: true, tunDriver: true);
        Assert.True(VPNHelper.IsVPNActive());
        net.SetUp("tun0", false);
        Assert.False(VPNHelper.IsVPNActive());

        // The settings object is changed after Install, so this only works while the checker reads
        // the root at each call instead of keeping it from the start.
        settings.NetworkInterfacesRoot = Path.Combine(net.Root, "gone");
        // A configured folder that is missing must surface as a failure; answering false would
        // pass off "could not look" as "no VPN".
        var failure = Assert.Throws<DirectoryNotFoundException>(() => VPNHelper.IsVPNActive());
        Assert.Contains("gone", failure.Message);
    }

    /// <summary>
    /// Neither name nor type is enough alone. "Office" and "Ethernet 3" are known by their
    /// description, Teredo is refused although it is an up link of type Tunnel, and utun4 and utun0
    /// differ in the last value, which is false when a link has only link-local addresses. A
    /// Dormant link counts as little as one that is Down.
    /// </summary>
    public static TheoryData<NetworkLink, bool> SystemLinks => new()
    {
        // as Windows and macOS list them; the second value: counts as an active VPN
        { new("utun4", "utun4", NetworkInterfaceType.Unknown, OperationalStatus.Up, true), true },
        { new("utun0", "utun0", NetworkInterfaceType.Unknown, OperationalStatus.Up, false), false }, // macOS's own, link-local only
        { new("wg0", "wg0", NetworkInterfaceType.Unknown, OperationalStatus.Up, true), true },
        { new("Office", "WireGuard Tunnel", NetworkInterfaceType.Unknown, OperationalStatus.Up, true), true },
        { new("Ethernet 3", "TAP-Windows Adapter V9", NetworkInterfaceType.Ethernet, OperationalStatus.Up, true), true },
        { new("ipsec0", "ipsec0", NetworkInterfaceType.Unknown, OperationalStatus.Up, true), true },
        { new("ppp0", "ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Up, true), true },
        { new("Corp", "Corp", NetworkInterfaceType.Tunnel, OperationalStatus.Up, true), true },
        { new("Corp", "Corp", NetworkInterfaceType.Tunnel, OperationalStatus.Down, true), false },
        { new("tun0", "tun0", NetworkInterfaceType.Unknown, OperationalStatus.Dormant, true), false },
        { new("Teredo Tunneling Pseudo-Interface", "Teredo Tunneling Pseudo-Interface", NetworkInterfaceType.Tunnel, OperationalStatus.Up, true), false },
        { new("en0", "en0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, true), false },
        { new("Wi-Fi", "Intel(R) Wi-Fi 6 AX201", NetworkInterfaceType.Wireless80211, OperationalStatus.Up, true), false },
        { new("lo0", "lo0", NetworkInterfaceType.Loopback, OperationalStatus.Up, true), false },
    };

    [Theory]
    [MemberData(nameof(SystemLinks))]
    public void Without_the_interfaces_folder_the_system_list_is_asked_and_tunnel_links_that_are_up_count(NetworkLink link, bool vpn)
    {
        using var net = new NetworkFixture();
        // The fixture only lends a place for a path that does not exist. Passing it as both the
        // configured and the system folder is what sends the check to the list.
        var missing = Path.Combine(net.Root, "no-sysfs");
        NetworkLink[] ordinary =
        [
            new("lo0", "lo0", NetworkInterfaceType.Loopback, OperationalStatus.Up, false),
            new("en0", "en0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, true),
        ];
        Assert.Empty(DesktopVpnChecker.ActiveTunnels(missing, missing, () => ordinary));
        Assert.Equal(vpn ? [link.Name] : Array.Empty<string>(), DesktopVpnChecker.ActiveTunnels(missing, missing, () => [.. ordinary, link]));
    }

    [Fact]
    public void The_folder_stays_the_source_where_it_exists_and_a_failing_system_list_fails_the_call()
    {
        using var net = new NetworkFixture().Ordinary();
        var missing = Path.Combine(net.Root, "no-sysfs");
        var links = new List<NetworkLink>();
        // The lambda reads the list at each call, so adding to or clearing links changes the next
        // answer without building a new checker.
        Func<IEnumerable<NetworkLink>> system = () => links;
        var tunnel = new NetworkLink("utun3", "utun3", NetworkInterfaceType.Unknown, OperationalStatus.Up, true);

        // A machine with the folder answers from it, whatever the system's list would say.
        links.Add(tunnel);
        Assert.Empty(DesktopVpnChecker.ActiveTunnels(net.Root, net.Root, system));

        var settings = new DesktopPlatformSettings { NetworkInterfacesRoot = missing };
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        // This replaces the registered checker. Its settings root and system root are the same
        // missing path, so the delegate is the source.
        host.Runtime.Services.Set<IVpnChecker>(new DesktopVpnChecker(settings, system, systemRoot: missing));
        Assert.True(VPNHelper.IsVPNActive());
        links.Clear();
        Assert.False(VPNHelper.IsVPNActive());

        // The checker built above still holds the earlier delegate, so assigning the variable
        // alone changes nothing; a new checker has to be registered.
        system = () => throw new NetworkInformationException(13);
        host.Runtime.Services.Set<IVpnChecker>(new DesktopVpnChecker(settings, system, systemRoot: missing));
        Assert.Throws<NetworkInformationException>(() => VPNHelper.IsVPNActive());
    }

    [Fact]
    public void A_check_that_keeps_failing_writes_its_trace_once_and_then_only_counts()
    {
        var written = new MemoryLogSink();
        using var capture = Log.CaptureOnThisThread(written);
        var scenes = new SceneRegistry().Add("Bootstrapper", _ => VpnPiece.AddVpnMonitor());
        // A quarter second per frame makes four steps one second of game time, so the 2400 steps
        // below cover 600 s.
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, frameTime: 0.25f);
        host.Runtime.MakeCurrent();
        // The random name guarantees that the folder does not exist, which makes the check fail
        // each time.
        var settings = new DesktopPlatformSettings { NetworkInterfacesRoot = Path.Combine(Path.GetTempPath(), "hs-no-net-" + Guid.NewGuid().ToString("N")) };
        DesktopDevice.Install(host.Runtime, new GameSettings(), settings);
        host.LoadScene("Bootstrapper");

        host.Step(4 * 60 * 10); // ten minutes of a check that fails every 3 s: two hundred failures
        var errors = written.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, e => e.Contains("does not exist, so no VPN can be looked for"));
        // The first-frame check and the periodic one are two callers: each may write its trace once.
        Assert.InRange(errors.Count(e => e.Contains("   at ")), 1, 2);
        // Far fewer lines than failures are allowed, which proves that repeats are gathered up and
        // not logged one by one. The lower bound asks for something besides a single trace.
        Assert.InRange(errors.Count, 2, 30);
        // Lines without a stack frame are the short reports, and each must fit on one line.
        Assert.All(errors.Where(e => !e.Contains("   at ")), e => Assert.DoesNotContain('\n', e));
    }
}
