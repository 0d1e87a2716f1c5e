using HoopSwing.Game.Platform;
using HoopSwing.Game.Platform.Android;
namespace HoopSwing.Desktop.Android;

/// <summary>
/// The desktop's stand-ins for the Android classes the game asks about itself: the player class with the running
/// activity, the activity's package name and package manager, and the package information with the build's
/// version code.
/// </summary>
public static class DesktopActivity
{
    public const string ActivityClass = "com.hoopswing.engine.player.GamePlayerActivity";
    public const string PackageManagerClass = "android.app.ApplicationPackageManager";
    public const string PackageInfoClass = "android.content.pm.PackageInfo";
    public const string NameNotFound = "android.content.pm.PackageManager$NameNotFoundException";

    /// <summary>The level from which Android's package information has "getLongVersionCode".</summary>
    public const int LongVersionCodeApiLevel = 28;

    /// <summary>The player class whose static "currentActivity" is <paramref name="activity"/>.</summary>
    public static JavaClassDefinition PlayerClass(JavaInstance activity) =>
        new JavaClassDefinition(AndroidPlayer.ClassName)
            .StaticField(AndroidPlayer.CurrentActivityField, () => activity);

    /// <summary>
    /// The running activity. Other desktop plug-ins may add the activity methods they stand in for to the object
    /// this returns.
    /// </summary>
    public static JavaInstance CreateActivity(GameSettings settings, long? versionCode)
    {
        var packageManager = CreatePackageManager(settings, versionCode);
        return new JavaInstance(ActivityClass)
            .Method("getPackageName", [], _ => settings.PackageIdentifier)
            .Method("getPackageManager", [], _ => packageManager);
    }

    private static JavaInstance CreatePackageManager(GameSettings settings, long? versionCode) =>
        new JavaInstance(PackageManagerClass)
            .Method("getPackageInfo", [typeof(string), typeof(int)], args =>
            {
                var name = (string?)args[0];
                // Only this game is installed as far as its own package manager knows.
                if (name is null || name != settings.PackageIdentifier)
                    throw new AndroidJavaException(NameNotFound, name ?? "null");
                return CreatePackageInfo(settings, name, versionCode);
            });

    private static JavaInstance CreatePackageInfo(GameSettings settings, string packageName, long? versionCode)
    {
        long Code() => versionCode
                       ?? throw new AndroidJavaException(AndroidJavaException.IllegalState,
                           "this build carries no version code (the HoopSwingVersionCode property is missing or not a whole number)");
        return new JavaInstance(PackageInfoClass)
            .Field("packageName", () => packageName)
            // The old field holds the low 32 bits of the full version code, as on Android.
            .Field("versionCode", () => unchecked((int)Code()))
            // The level is read at the call, so a setting below 28 behaves like an older phone that lacks the method.
            .Method("getLongVersionCode", [], _ =>
                settings.AndroidSdkInt >= LongVersionCodeApiLevel
                    ? Code()
                    : throw new AndroidJavaException(AndroidJavaException.NoSuchMethod,
                        $"no method with name='getLongVersionCode' signature='()' in class {PackageInfoClass}"));
    }
}
