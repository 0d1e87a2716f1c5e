using System.Runtime.InteropServices;

namespace HoopSwing.Desktop.Window;

/// <summary>
/// SDL's own account of why a window or GL context could not be made. MonoGame often fails after SDL with an
/// unhelpful exception; SDL's last error is the sentence a player can act on.
/// </summary>
internal static class SdlDiagnostics
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetErrorFn();

    public static string? LastError()
    {
        foreach (var candidate in Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "SDL_GetError", out var export)) continue;
            var message = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetErrorFn>(export)());
            return string.IsNullOrWhiteSpace(message) ? null : message.Trim();
        }
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        string rid = RuntimeInformation.RuntimeIdentifier;
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2.dylib" : "libSDL2-2.0.so.0";
        foreach (var folder in new[] { $"runtimes/{rid}/native", $"runtimes/{(OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux")}-x64/native", "" })
            yield return Path.Combine(AppContext.BaseDirectory, folder, file);
        yield return file;
    }
}
