namespace HoopSwing.Cloud;

/// <summary>One device profile under a data folder, as an operator sees it from outside the game.</summary>
/// <param name="Name">The profile's name, the folder's under "devices".</param>
/// <param name="TokenChanged">When the profile's push token was last written; null before its first.</param>
/// <param name="RefreshAsked">When a refresh was asked for that the game has not yet carried out; null when none waits.</param>
public sealed record DeviceProfile(string Name, DateTimeOffset? TokenChanged, DateTimeOffset? RefreshAsked);

/// <summary>
/// The device profiles of a data folder and what an operator may ask of them. The operator tool and the server's
/// console both come through here, so a refresh asked from either is the same file in the same place.
/// </summary>
public static class DeviceProfiles
{
    /// <summary>Every profile folder with a valid name, by name; folders with other names are never looked into.</summary>
    public static IReadOnlyList<DeviceProfile> List(DataFolders folders)
    {
        var devices = Path.Combine(folders.Root, "devices");
        if (!Directory.Exists(devices)) return [];
        var found = new List<DeviceProfile>();
        foreach (var dir in Directory.EnumerateDirectories(devices).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (!DataFolders.IsValidProfileName(name)) continue;
            var folder = folders.Device(name);
            found.Add(new DeviceProfile(name, Written(Path.Combine(folder, CloudMessaging.TokenFileName)),
                Written(Path.Combine(folder, CloudMessaging.RefreshRequestFileName))));
        }
        return found;
    }

    private static DateTimeOffset? Written(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new DateTimeOffset(info.LastWriteTimeUtc, TimeSpan.Zero) : null;
    }

    /// <summary>
    /// Asks a profile to renew its push token: a running game does within a moment, one that is not running at its
    /// next start. Refuses a name that is not a profile's (<see cref="ArgumentException"/>) and a profile that is not
    /// there (<see cref="DirectoryNotFoundException"/>), so a typo never leaves a folder behind.
    /// </summary>
    /// <returns>The profile's folder.</returns>
    public static string RequestPushTokenRefresh(DataFolders folders, string profile)
    {
        var folder = folders.Device(profile);
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"There is no device profile \"{profile}\" in {folders.Root} ({folder} does not exist); check the profile name and --data-dir.");
        CloudMessaging.RequestRefresh(folder);
        return folder;
    }
}
