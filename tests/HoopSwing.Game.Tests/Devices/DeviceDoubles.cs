using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Tests.Devices;

/// <summary>The notification permission of the settings, with every request noted.</summary>
public sealed class RecordingNotificationPermission(INotificationPermission inner) : INotificationPermission
{
    public int Requests { get; private set; }

    public void Request()
    {
        Requests++;
        inner.Request();
    }

    public bool IsGranted() => inner.IsGranted();
}

/// <summary>An advertising-id service that answers at once, on the caller's thread, with a fixed answer.</summary>
public sealed class FixedAdvertisingId(string? answer) : IAdvertisingId
{
    public void RequestAdvertisingId(Action<string?> onAdIdReceived) => onAdIdReceived(answer);
}

/// <summary>
/// An install tracker that hands each call to another one, except where the test says otherwise: a call can
/// throw, and the verdict can be replaced. Every call is noted by name.
/// </summary>
public sealed class ScriptedInstallTracker(IInstallTracker? inner = null) : IInstallTracker
{
    public List<string> Calls { get; } = new();

    /// <summary>The failure a call throws, by the call's name; none to pass the call on.</summary>
    public Func<string, Exception?> Throws { get; set; } = static _ => null;

    /// <summary>The verdict to give instead of the other tracker's.</summary>
    public Func<string?>? Verdict { get; set; }

    private IInstallTracker Next(string call)
    {
        Calls.Add(call);
        if (Throws(call) is { } failure) throw failure;
        return inner ?? throw new InvalidOperationException("no tracker behind this one answers " + call);
    }

    public void Initialize() => Next(nameof(Initialize)).Initialize();

    public void StartTracking() => Next(nameof(StartTracking)).StartTracking();

    public void ResetTracking() => Next(nameof(ResetTracking)).ResetTracking();

    public bool IsTrackingStarted() => Next(nameof(IsTrackingStarted)).IsTrackingStarted();

    public string? ValidateInstall()
    {
        if (Verdict is { } verdict)
        {
            Calls.Add(nameof(ValidateInstall));
            return verdict();
        }
        return Next(nameof(ValidateInstall)).ValidateInstall();
    }

    public bool CheckPermissionStatus() => Next(nameof(CheckPermissionStatus)).CheckPermissionStatus();

    public bool OpenAppUsageSettings() => Next(nameof(OpenAppUsageSettings)).OpenAppUsageSettings();
}

/// <summary>An ad plug-in that only notes its calls, in place of the desktop's.</summary>
public sealed class RecordingAdPlugin : IRewardedAdPlugin
{
    public List<string> Calls { get; } = new();

    public IRewardedAdListener? Listener { get; private set; }

    /// <summary>What a show answers, or throws; the default takes every request.</summary>
    public Func<string, bool> Show { get; set; } = static _ => true;

    public void SetListener(IRewardedAdListener listener)
    {
        Listener = listener;
        Calls.Add("SetListener " + listener.GetType().Name);
    }

    public void InitializeSdk(string appId, string[] rewardedPlacementIds) =>
        Calls.Add($"InitializeSdk {appId} [{string.Join(",", rewardedPlacementIds)}]");

    public void SetUserId(string userId) => Calls.Add($"SetUserId '{userId}'");

    public bool ShowRewardedAd(string userId)
    {
        Calls.Add("ShowRewardedAd " + userId);
        return Show(userId);
    }
}
