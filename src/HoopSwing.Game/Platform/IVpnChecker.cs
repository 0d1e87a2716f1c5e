namespace HoopSwing.Game.Platform;

/// <summary>
/// The device's VPN checker, asked by the VPN guard from the frame loop every few seconds: it must answer at once.
/// A failure (the interfaces cannot be read) is thrown to the caller, never turned into "no VPN".
/// </summary>
public interface IVpnChecker
{
    /// <summary>Whether a VPN connection is active on the device now.</summary>
    bool IsVpnActive();
}
