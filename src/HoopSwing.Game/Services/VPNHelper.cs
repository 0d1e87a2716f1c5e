using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Services;

/// <summary>The one call into the device's VPN checker.</summary>
public static class VPNHelper
{
    /// <summary>
    /// Asks the checker whether a VPN is active now. Nothing is caught: a missing checker or a failing one reaches
    /// the caller, which lets that check fail.
    /// </summary>
    public static bool IsVPNActive() => GameServices.Get<IVpnChecker>().IsVpnActive();
}
