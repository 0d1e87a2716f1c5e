using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The notification permission on a desktop. There is no system dialog to show, so the player's answer is the
/// "Game:NotificationsAllowed" setting, read at every call.
/// </summary>
public sealed class DesktopNotificationPermission : INotificationPermission
{
    private readonly DesktopPlatformSettings _settings;

    public DesktopNotificationPermission(DesktopPlatformSettings settings) => _settings = settings;

    /// <summary>A desktop asks nobody: the setting already holds the player's answer.</summary>
    public void Request() { }

    public bool IsGranted() => _settings.NotificationsAllowed;
}
