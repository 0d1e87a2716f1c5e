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
        foreach (var candidate in HoopSwing.Desktop.Input.SdlLibrary.Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "SDL_GetError", out var export)) continue;
            var message = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetErrorFn>(export)());
            return string.IsNullOrWhiteSpace(message) ? null : message.Trim();
        }
        return null;
    }
}
