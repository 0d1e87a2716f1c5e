/*
 * Yields places to look for the native SDL2 library, build folders first; nothing here checks that
 * a file exists, so the caller tries each in turn and can stop early.
 */
using System.Runtime.InteropServices;

namespace HoopSwing.Desktop.Input;

/// <summary>Where MonoGame's desktop build keeps its SDL2 library.</summary>
internal static class SdlLibrary
{
    public static IEnumerable<string> Candidates()
    {
        string rid = RuntimeInformation.RuntimeIdentifier;
        // Folder names are lower case: X64 becomes x64, giving runtimes/win-x64/native.
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        if (OperatingSystem.IsWindows())
        {
            foreach (var folder in new[] { $"runtimes/{rid}/native", $"runtimes/win-{arch}/native", "" })
                yield return Path.Combine(AppContext.BaseDirectory, folder, "SDL2.dll");
            yield return "SDL2.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var folder in new[] { "runtimes/osx/native", $"runtimes/{rid}/native", "" })
                yield return Path.Combine(AppContext.BaseDirectory, folder, "libSDL2-2.0.0.dylib");
            yield return "libSDL2-2.0.0.dylib";
        }
        else
        {
            // The runtime identifier may already be linux-x64; the same path then comes twice,
            // which only repeats a failed try.
            foreach (var folder in new[] { $"runtimes/{rid}/native", $"runtimes/linux-{arch}/native", "" })
                yield return Path.Combine(AppContext.BaseDirectory, folder, "libSDL2-2.0.so.0");
            // Without a folder, the system's loader does the searching.
            yield return "libSDL2-2.0.so.0";
        }
    }
}
