using HoopSwing.Engine;
using HoopSwing.Game.Platform.Android;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The game's side of the install tracker plug-in: one static call per plug-in method. Each call opens its own
/// class handle and releases it before returning, and no failure leaves it: a missing plug-in or a throwing one
/// is logged and turned into the call's fallback, so the offer screens carry on.
/// </summary>
public static class InstallTrackBridge
{
    public const string PluginClass = "com.tamrel.tracker.InstallTrackerPlugin";
    public const string LogTag = "[InstallTrackerBridge] ";
    public const string ErrorResult = "ERROR_EXCEPTION";

    public static void Initialize()
    {
        AndroidJavaClass? player = null;
        AndroidJavaObject? activity = null;
        AndroidJavaClass? plugin = null;
        try
        {
            player = new AndroidJavaClass(AndroidPlayer.ClassName);
            activity = player.GetStatic<AndroidJavaObject>(AndroidPlayer.CurrentActivityField);
            plugin = new AndroidJavaClass(PluginClass);
            plugin.CallStatic("initialize", activity);
            Log.Info(LogTag + "Initialize() called successfully");
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + "Initialize() failed: " + ex.Message);
        }
        finally
        {
            plugin?.Dispose();
            activity?.Dispose();
            player?.Dispose();
        }
    }

    public static void StartTracking() => Call("StartTracking", "startTracking");

    public static void ResetTracking() => Call("ResetTracking", "resetTracking");

    public static bool IsTrackingStarted() => Ask("IsTrackingStarted", "isTrackingStarted");

    public static bool CheckPermissionStatus() => Ask("CheckPermissionStatus", "checkPermissionStatus");

    public static bool OpenAppUsageSettings() => Ask("OpenAppUsageSettings", "openAppUsageSettings");

    /// <summary>The plug-in's verdict on the open tracking window; null when it answers null, "ERROR_EXCEPTION" when the call failed.</summary>
    public static string? ValidateInstall()
    {
        try
        {
            using var plugin = new AndroidJavaClass(PluginClass);
            var result = plugin.CallStatic<string>("validateInstall");
            Log.Info(LogTag + "ValidateInstall() -> " + result);
            return result;
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + "ValidateInstall() failed: " + ex.Message);
            return ErrorResult;
        }
    }

    private static void Call(string operation, string method)
    {
        try
        {
            using var plugin = new AndroidJavaClass(PluginClass);
            plugin.CallStatic(method);
            Log.Info(LogTag + operation + "() called");
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + operation + "() failed: " + ex.Message);
        }
    }

    private static bool Ask(string operation, string method)
    {
        try
        {
            using var plugin = new AndroidJavaClass(PluginClass);
            bool result = plugin.CallStatic<bool>(method);
            Log.Info(LogTag + operation + "() -> " + (result ? "True" : "False"));
            return result;
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + operation + "() failed: " + ex.Message);
            return false;
        }
    }
}
