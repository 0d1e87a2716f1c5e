using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;

namespace HoopSwing.Desktop.Android;

/// <summary>
/// The Android permission calls on a desktop: the activity's "requestPermissions" and the support library's
/// "ContextCompat.checkSelfPermission". There is no system dialog to show, so the player's answer is the
/// "Game:NotificationsAllowed" setting, read at every call; the desktop holds no other runtime permission.
/// </summary>
public static class DesktopNotificationPermission
{
    public const string ContextCompatClass = "androidx.core.content.ContextCompat";
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const int PermissionGranted = 0;
    public const int PermissionDenied = -1;

    /// <summary>Adds "requestPermissions" to the activity and registers the permission check.</summary>
    public static void Register(AndroidBridge bridge, JavaInstance activity, GameSettings settings)
    {
        activity.Method("requestPermissions", [typeof(string[]), typeof(int)], args =>
        {
            if (args[0] is not string[] { Length: > 0 } permissions)
                throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "requestPermissions needs at least one permission");
            if (permissions.Any(string.IsNullOrEmpty))
                throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "requestPermissions was given an empty permission name");
            // Android answers through the activity's result callback; nobody on the desktop listens for it.
            return null;
        });
        bridge.Register(new JavaClassDefinition(ContextCompatClass)
            .StaticMethod("checkSelfPermission", [typeof(JavaInstance), typeof(string)], args =>
            {
                if (args[0] is null)
                    throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "checkSelfPermission needs a context");
                var permission = (string?)args[1]
                                 ?? throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "permission must be non-null");
                return Check(settings, permission);
            }));
    }

    public static int Check(GameSettings settings, string permission) =>
        permission == PostNotifications && settings.NotificationsAllowed ? PermissionGranted : PermissionDenied;
}
