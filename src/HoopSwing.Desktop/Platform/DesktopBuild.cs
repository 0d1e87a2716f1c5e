using System.Globalization;
using System.Reflection;

namespace HoopSwing.Desktop.Platform;

/// <summary>What the build itself says about the installed game.</summary>
public static class DesktopBuild
{
    /// <summary>
    /// The version code baked in from the HoopSwingVersionCode property, the same property the embedded backend
    /// publishes as "latestVersion"; null when the build carries none that reads as a whole number.
    /// </summary>
    public static long? VersionCode { get; } = Read(typeof(DesktopBuild).Assembly);

    internal static long? Read(Assembly assembly)
    {
        var text = assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "HoopSwingVersionCode")?.Value;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long code)
            ? code
            : null;
    }
}
