namespace HoopSwing.Game.Platform;

/// <summary>
/// The device's install and usage tracker, which judges whether a partner app was installed and used in a
/// tracking window. Calls come from the main thread and must return promptly; the window outlives scene changes
/// and restarts of the app.
/// </summary>
public interface IInstallTracker
{
    /// <summary>Called once per run of the app before the other calls.</summary>
    void Initialize();

    /// <summary>Opens a tracking window from this moment.</summary>
    void StartTracking();

    /// <summary>Closes and forgets the tracking window, if one is open.</summary>
    void ResetTracking();

    bool IsTrackingStarted();

    /// <summary>The verdict on the open window: one of <see cref="InstallVerdicts"/>, or another text the game treats as a failure.</summary>
    string? ValidateInstall();

    /// <summary>Whether the app holds the access to app usage that the tracker needs.</summary>
    bool CheckPermissionStatus();

    /// <summary>Opens the screen where the player grants that access; whether it could be opened.</summary>
    bool OpenAppUsageSettings();
}

/// <summary>The verdicts of <see cref="IInstallTracker.ValidateInstall"/> that the game tells apart.</summary>
public static class InstallVerdicts
{
    /// <summary>A new app was installed since the window opened and used for the required time.</summary>
    public const string Success = "SUCCESS";

    /// <summary>No new app was installed since the window opened.</summary>
    public const string NoNewApp = "NO_NEW_APP";

    /// <summary>A new app was installed but not used for the required time.</summary>
    public const string NoAppUsage = "NO_APP_USAGE";
}
