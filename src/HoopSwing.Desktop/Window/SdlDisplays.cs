using System.Runtime.InteropServices;

namespace HoopSwing.Desktop.Window;

/// <summary>
/// What SDL, the library under MonoGame's desktop window, knows about the displays: their bounds, the part free of
/// panels and docks, and their refresh rates. MonoGame only offers the current mode of the first display.
/// Everything here answers "unknown" (an empty list, display 0, rate 0) where the library or a call is missing.
/// </summary>
internal static class SdlDisplays
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W, H, RefreshRate;
        public IntPtr DriverData;
    }

    // Plain function pointers with blittable arguments: the calls need no marshalling code, so none is generated
    // and compiled while the window opens (a delegate per export cost a stub each on the start-up path).
    private sealed unsafe class Api
    {
        public required delegate* unmanaged[Cdecl]<int> Count;
        public required delegate* unmanaged[Cdecl]<int, SdlRect*, int> Bounds;
        public required delegate* unmanaged[Cdecl]<int, SdlRect*, int> Usable;
        public required delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int> CurrentMode;
        public required delegate* unmanaged[Cdecl]<IntPtr, int> WindowDisplay;
        public required delegate* unmanaged[Cdecl]<int*, int*, uint> GlobalMouse;
        public required delegate* unmanaged[Cdecl]<byte*, byte*, int> SetHint;
    }

    private static readonly Lazy<Api?> Library = new(Load);

    private static unsafe Api? Load()
    {
        foreach (var candidate in HoopSwing.Desktop.Input.SdlLibrary.Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle)) continue;
            IntPtr Get(string name) => NativeLibrary.TryGetExport(handle, name, out var f) ? f : IntPtr.Zero;
            IntPtr count = Get("SDL_GetNumVideoDisplays"), bounds = Get("SDL_GetDisplayBounds"),
                usable = Get("SDL_GetDisplayUsableBounds"), mode = Get("SDL_GetCurrentDisplayMode"),
                windowDisplay = Get("SDL_GetWindowDisplayIndex"), mouse = Get("SDL_GetGlobalMouseState"), hint = Get("SDL_SetHint");
            if (count == 0 || bounds == 0 || usable == 0 || mode == 0 || windowDisplay == 0 || mouse == 0 || hint == 0)
                continue;
            return new Api
            {
                Count = (delegate* unmanaged[Cdecl]<int>)count,
                Bounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)bounds,
                Usable = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)usable,
                CurrentMode = (delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int>)mode,
                WindowDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)windowDisplay,
                GlobalMouse = (delegate* unmanaged[Cdecl]<int*, int*, uint>)mouse,
                SetHint = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)hint,
            };
        }
        return null;
    }

    /// <summary>
    /// Asks Windows to give the game real pixels on a scaled display instead of stretching a smaller picture
    /// (which blurs it). Must run before SDL starts, so before the game's window object is made. Other systems
    /// ignore the hint: X11 windows are sized in pixels already.
    /// </summary>
    public static void PreferPhysicalPixels()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Library.Value is not { } api) return;
        unsafe
        {
            fixed (byte* name = "SDL_WINDOWS_DPI_AWARENESS\0"u8, value = "permonitorv2\0"u8)
                _ = api.SetHint(name, value);
        }
    }

    /// <summary>Every connected display, in SDL's order; empty when SDL's video is not running.</summary>
    public static unsafe IReadOnlyList<DisplayArea> All()
    {
        if (Library.Value is not { } api) return [];
        int n = api.Count();
        var list = new List<DisplayArea>(Math.Max(0, n));
        for (int i = 0; i < n; i++)
        {
            SdlRect b, usable;
            if (api.Bounds(i, &b) != 0) continue;
            // A display whose work area is unknown is all usable.
            var u = api.Usable(i, &usable) == 0 && usable.W > 0 && usable.H > 0 ? usable : b;
            list.Add(new DisplayArea(new ScreenRect(b.X, b.Y, b.W, b.H), new ScreenRect(u.X, u.Y, u.W, u.H), RefreshRate(api, i)));
        }
        return list;
    }

    /// <summary>The display under the mouse pointer (where the player is looking), else the first.</summary>
    public static unsafe int UnderPointer(IReadOnlyList<DisplayArea> displays)
    {
        if (Library.Value is not { } api) return 0;
        int x, y;
        _ = api.GlobalMouse(&x, &y);
        for (int i = 0; i < displays.Count; i++)
        {
            var b = displays[i].Bounds;
            if (x >= b.X && x < b.Right && y >= b.Y && y < b.Bottom) return i;
        }
        return 0;
    }

    /// <summary>The refresh rate of the display the window is on, in Hz; 0 when unknown.</summary>
    public static unsafe int RefreshRateOf(IntPtr window)
    {
        if (Library.Value is not { } api || window == IntPtr.Zero) return 0;
        int display = api.WindowDisplay(window);
        return display < 0 ? 0 : RefreshRate(api, display);
    }

    private static unsafe int RefreshRate(Api api, int display)
    {
        SdlDisplayMode mode;
        return api.CurrentMode(display, &mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 0;
    }
}
