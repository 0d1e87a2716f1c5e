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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CountFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int RectFn(int display, out SdlRect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ModeFn(int display, out SdlDisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowDisplayFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint MouseFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHintFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    private sealed class Api
    {
        public required CountFn Count;
        public required RectFn Bounds;
        public required RectFn Usable;
        public required ModeFn CurrentMode;
        public required WindowDisplayFn WindowDisplay;
        public required MouseFn GlobalMouse;
        public required SetHintFn SetHint;
    }

    private static readonly Lazy<Api?> Library = new(Load);

    private static Api? Load()
    {
        foreach (var candidate in HoopSwing.Desktop.Input.SdlLibrary.Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle)) continue;
            T? Get<T>(string name) where T : Delegate =>
                NativeLibrary.TryGetExport(handle, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
            var count = Get<CountFn>("SDL_GetNumVideoDisplays");
            var bounds = Get<RectFn>("SDL_GetDisplayBounds");
            var usable = Get<RectFn>("SDL_GetDisplayUsableBounds");
            var mode = Get<ModeFn>("SDL_GetCurrentDisplayMode");
            var windowDisplay = Get<WindowDisplayFn>("SDL_GetWindowDisplayIndex");
            var mouse = Get<MouseFn>("SDL_GetGlobalMouseState");
            var hint = Get<SetHintFn>("SDL_SetHint");
            if (count is null || bounds is null || usable is null || mode is null || windowDisplay is null || mouse is null || hint is null)
                continue;
            return new Api
            {
                Count = count,
                Bounds = bounds,
                Usable = usable,
                CurrentMode = mode,
                WindowDisplay = windowDisplay,
                GlobalMouse = mouse,
                SetHint = hint,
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
        Library.Value?.SetHint("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2");
    }

    /// <summary>Every connected display, in SDL's order; empty when SDL's video is not running.</summary>
    public static IReadOnlyList<DisplayArea> All()
    {
        if (Library.Value is not { } api) return [];
        int n = api.Count();
        var list = new List<DisplayArea>(Math.Max(0, n));
        for (int i = 0; i < n; i++)
        {
            if (api.Bounds(i, out var b) != 0) continue;
            // A display whose work area is unknown is all usable.
            var u = api.Usable(i, out var usable) == 0 && usable.W > 0 && usable.H > 0 ? usable : b;
            list.Add(new DisplayArea(new ScreenRect(b.X, b.Y, b.W, b.H), new ScreenRect(u.X, u.Y, u.W, u.H), RefreshRate(api, i)));
        }
        return list;
    }

    /// <summary>The display under the mouse pointer (where the player is looking), else the first.</summary>
    public static int UnderPointer(IReadOnlyList<DisplayArea> displays)
    {
        if (Library.Value is not { } api) return 0;
        api.GlobalMouse(out int x, out int y);
        for (int i = 0; i < displays.Count; i++)
        {
            var b = displays[i].Bounds;
            if (x >= b.X && x < b.Right && y >= b.Y && y < b.Bottom) return i;
        }
        return 0;
    }

    /// <summary>The refresh rate of the display the window is on, in Hz; 0 when unknown.</summary>
    public static int RefreshRateOf(IntPtr window)
    {
        if (Library.Value is not { } api || window == IntPtr.Zero) return 0;
        int display = api.WindowDisplay(window);
        return display < 0 ? 0 : RefreshRate(api, display);
    }

    private static int RefreshRate(Api api, int display) =>
        api.CurrentMode(display, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 0;
}
