using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The game's side of the device's install tracker: one static call per tracker operation. No failure leaves it:
/// a missing tracker or a throwing one is logged and turned into the call's fallback, so the offer screens carry on.
/// </summary>
public static class InstallTrackBridge
{
    public const string LogTag = "[InstallTrackerBridge] ";
    public const string ErrorResult = "ERROR_EXCEPTION";

    public static void Initialize() => Call("Initialize", static t => t.Initialize(), " called successfully");

    public static void StartTracking() => Call("StartTracking", static t => t.StartTracking(), " called");

    public static void ResetTracking() => Call("ResetTracking", static t => t.ResetTracking(), " called");

    public static bool IsTrackingStarted() => Ask("IsTrackingStarted", static t => t.IsTrackingStarted());

    public static bool CheckPermissionStatus() => Ask("CheckPermissionStatus", static t => t.CheckPermissionStatus());

    public static bool OpenAppUsageSettings() => Ask("OpenAppUsageSettings", static t => t.OpenAppUsageSettings());

    /// <summary>The tracker's verdict on the open tracking window; null when it answers null, "ERROR_EXCEPTION" when the call failed.</summary>
    public static string? ValidateInstall()
    {
        try
        {
            var result = Tracker().ValidateInstall();
            Log.Info(LogTag + "ValidateInstall() -> " + result);
            return result;
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + "ValidateInstall() failed: " + ex.Message);
            return ErrorResult;
        }
    }

    // Looked up at every call, so a tracker that is missing fails each call as it comes, as the offer screens expect.
    private static IInstallTracker Tracker() => GameServices.Get<IInstallTracker>();

    private static void Call(string operation, Action<IInstallTracker> call, string success)
    {
        try
        {
            call(Tracker());
            Log.Info(LogTag + operation + "()" + success);
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + operation + "() failed: " + ex.Message);
        }
    }

    private static bool Ask(string operation, Func<IInstallTracker, bool> ask)
    {
        try
        {
            bool result = ask(Tracker());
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
