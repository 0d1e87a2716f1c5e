/*
 * Tests the detection of active VPN links at two levels, both against a made-up folder of network
 * interfaces, so the machine's real links play no part. The table drives TunnelInterfaces directly
 * with one link at a time. The second test takes the game's own path, VPNHelper through the
 * installed Android bridge, and changes the folder between calls.
 */
using HoopSwing.Game.Tests.AndroidLayer;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
using HoopSwing.Desktop.Android;
using HoopSwing.Game.Services;

namespace HoopSwing.Desktop.Tests.Android;

public class TunnelInterfacesTests
{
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
        // Adds a link that is down, with a name that merely begins like the tested one (tun0x
        // beside tun0), and first makes sure that this starting state counts as no VPN.
        using var net = new NetworkFixture().Ordinary().Add(name + "x", 1, up: false);
        Assert.Empty(TunnelInterfaces.ActiveTunnels(net.Root));
        // The eth0 and lo rows add nothing, so they assert only on the links the fixture already
        // has.
        if (name != "eth0" && name != "lo") net.Add(name, type, up, tunDriver, devType);
        // Compares the whole list, so a wrongly counted neighbour fails the row as well.
        Assert.Equal(vpn ? [name] : Array.Empty<string>(), TunnelInterfaces.ActiveTunnels(net.Root));
    }

    [Fact]
    public void The_plugin_call_answers_from_the_interfaces_folder_and_a_missing_folder_fails_the_call()
    {
        using var net = new NetworkFixture().Ordinary();
        var settings = new GameSettings { NetworkInterfacesRoot = net.Root };
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var bridge = DesktopAndroid.Install(host.Runtime, settings);

        Assert.False(VPNHelper.IsVPNActive());
        // The folder changes while the bridge stays installed, so each call has to look again; an
        // answer kept from the first call would fail here.
        net.Add("tun0", 65534, up: true, tunDriver: true);
        Assert.True(VPNHelper.IsVPNActive());
        net.SetUp("tun0", false);
        Assert.False(VPNHelper.IsVPNActive());

        // Changed after Install, so the root has to be read from the settings at the time of the
        // call. A folder that cannot be read must raise an error and not pass for "no VPN".
        settings.NetworkInterfacesRoot = Path.Combine(net.Root, "gone");
        var failure = Assert.Throws<AndroidJavaException>(() => VPNHelper.IsVPNActive());
        Assert.Equal(AndroidJavaException.IO, failure.JavaThrowable);
        Assert.Contains("gone", failure.Message);
        Assert.Equal(0, bridge.LiveReferences); // the three references are released on the failing path too

        using var checker = new AndroidJavaClass(DesktopVpnChecker.ClassName);
        // The brackets make this one argument that is null, not a missing argument list.
        Assert.Equal(AndroidJavaException.NullPointer, Assert.Throws<AndroidJavaException>(() => checker.CallStatic<bool>("isVPNActive", [null])).JavaThrowable);
    }
}
