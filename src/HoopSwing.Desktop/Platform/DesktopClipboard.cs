using System.Diagnostics;
using System.Runtime.InteropServices;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop clipboard: the window library's own (SDL, which MonoGame ships and has started once a window is
/// open), else xclip or wl-copy when one is installed (headless runs, or SDL refusing). Text goes to the helper
/// on its standard input, never on a command line.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    private static readonly string[] SdlNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardText(IntPtr utf8);

    private static readonly Lazy<SetClipboardText?> Sdl = new(LoadSdl);

    public bool SetText(string text)
    {
        if (TrySdl(text)) return true;
        return TryHelper(text);
    }

    private static bool TrySdl(string text)
    {
        if (Sdl.Value is not { } set) return false;
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            // Fails (negative) while SDL's video part is not running, as in a headless run.
            return set(utf8) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    private static SetClipboardText? LoadSdl()
    {
        foreach (var name in SdlNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(DesktopClipboard).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn))
                return Marshal.GetDelegateForFunctionPointer<SetClipboardText>(fn);
        }
        return null;
    }

    private static bool TryHelper(string text)
    {
        (string File, string[] Args)[] helpers = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
            ? [("wl-copy", []), ("xclip", ["-selection", "clipboard"])]
            : [("xclip", ["-selection", "clipboard"]), ("wl-copy", [])];
        foreach (var (file, args) in helpers)
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(psi);
                if (p is null) continue;
                p.StandardInput.Write(text);
                p.StandardInput.Close();
                // The helper stays behind to serve the text to whoever pastes it; it is not waited for.
                return true;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Not installed: try the next one.
            }
            catch (IOException ex)
            {
                Log.Warning($"The clipboard helper {file} did not take the text: {ex.Message}");
            }
        }
        return false;
    }
}
