using HoopSwing.Game.Platform.Android;

namespace HoopSwing.Game.Services;

/// <summary>The one call into the VPN checker plug-in.</summary>
public static class VPNHelper
{
    public const string PluginClass = "com.tamrel.vpnchecker.VpnChecker";

    /// <summary>
    /// Asks the plug-in whether a VPN is active now. Nothing is caught: a missing class or a failure on the Java
    /// side reaches the caller, which lets that check fail.
    /// </summary>
    public static bool IsVPNActive()
    {
        using var player = new AndroidJavaClass(AndroidPlayer.ClassName);
        using var activity = player.GetStatic<AndroidJavaObject>(AndroidPlayer.CurrentActivityField);
        using var plugin = new AndroidJavaClass(PluginClass);
        return plugin.CallStatic<bool>("isVPNActive", activity);
    }
}
