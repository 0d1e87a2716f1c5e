using HoopSwing.Engine;

namespace HoopSwing.Game.Services;

/// <summary>The VPN guard's scene object, for the first scene.</summary>
public static class VpnPiece
{
    public const string ObjectName = "VPNMonitor";

    /// <summary>Adds the monitor; a second one (the first scene loaded again) removes itself.</summary>
    public static GameObject AddVpnMonitor()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<VPNMonitor>();
        return go;
    }
}
