using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// What the desktop says about itself: the API level is a setting (the desktop has none of its own), read at
/// every call so that a changed setting is what the next check sees; the version code is the build's.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly DesktopPlatformSettings _settings;
    private readonly long? _versionCode;

    public DesktopDeviceInfo(DesktopPlatformSettings settings, long? versionCode)
    {
        _settings = settings;
        _versionCode = versionCode;
    }

    public int ApiLevel => _settings.AndroidSdkInt;

    public long VersionCode => _versionCode
        ?? throw new InvalidOperationException(
            "this build carries no version code (the HoopSwingVersionCode property is missing or not a whole number)");
}
