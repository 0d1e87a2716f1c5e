namespace HoopSwing.Game.Platform;

/// <summary>The system's permission to post notifications.</summary>
public interface INotificationPermission
{
    /// <summary>Asks the system for the permission; the answer is not reported back.</summary>
    void Request();

    /// <summary>Whether the app may post notifications now.</summary>
    bool IsGranted();
}
