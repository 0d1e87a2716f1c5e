namespace HoopSwing.Game.Tests.Devices;

/// <summary>A folder laid out like /sys/class/net, with the few files the VPN check reads.</summary>
public sealed class NetworkFixture : IDisposable
{
    public NetworkFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "hs-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Adds an interface: its link type, whether it is up, and what the tun driver or the kernel says of it.</summary>
    public NetworkFixture Add(string name, int type, bool up, bool tunDriver = false, string? devType = null)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        File.WriteAllText(Path.Combine(dir, "flags"), (up ? "0x1091" : "0x1090") + "\n");
        File.WriteAllText(Path.Combine(dir, "operstate"), up ? "unknown\n" : "down\n");
        if (tunDriver) File.WriteAllText(Path.Combine(dir, "tun_flags"), "0x1001\n");
        File.WriteAllText(Path.Combine(dir, "uevent"), $"INTERFACE={name}\nIFINDEX=7\n" + (devType is null ? "" : $"DEVTYPE={devType}\n"));
        return this;
    }

    /// <summary>The machine every test starts from: wired network and loopback, no tunnel.</summary>
    public NetworkFixture Ordinary() => Add("lo", 772, up: true).Add("eth0", 1, up: true).Add("docker0", 1, up: true, devType: "bridge");

    public void SetUp(string name, bool up) =>
        File.WriteAllText(Path.Combine(Root, name, "flags"), (up ? "0x1091" : "0x1090") + "\n");

    public void Remove(string name) => Directory.Delete(Path.Combine(Root, name), recursive: true);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
