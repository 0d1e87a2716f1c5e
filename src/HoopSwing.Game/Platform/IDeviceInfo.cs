namespace HoopSwing.Game.Platform;

/// <summary>What the device says about itself and about the installed build.</summary>
public interface IDeviceInfo
{
    /// <summary>The platform's API level, which decides whether the notification permission has to be asked for.</summary>
    int ApiLevel { get; }

    /// <summary>
    /// The installed build's version code, the number the update check compares with the published one. Throws
    /// <see cref="InvalidOperationException"/> when the build carries none.
    /// </summary>
    long VersionCode { get; }
}
