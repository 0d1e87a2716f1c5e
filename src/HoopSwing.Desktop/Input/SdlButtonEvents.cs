using System.Runtime.InteropServices;

namespace HoopSwing.Desktop.Input;

/// <summary>
/// Mouse button events straight from SDL's event queue, the library under MonoGame's desktop window. MonoGame
/// only offers the button as a state read once a frame, which misses a press and release that both happen
/// between two frames; an SDL event watch sees every one as it is queued.
/// </summary>
internal sealed class SdlButtonEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    // Mouse events SDL makes up from touches; the touch panel already reports those fingers.
    private const uint TouchMouseId = 0xFFFFFFFF;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFn(IntPtr filter, IntPtr userData);

    private readonly WatchFn _delete;
    private readonly IntPtr _filterPointer;
    // Held so the garbage collector keeps the callback SDL calls alive.
    private readonly EventFilter _filter;
    private readonly Action<InputEvent> _sink;

    private SdlButtonEvents(WatchFn add, WatchFn delete, Action<InputEvent> sink)
    {
        _delete = delete;
        _sink = sink;
        _filter = OnEvent;
        _filterPointer = Marshal.GetFunctionPointerForDelegate(_filter);
        add(_filterPointer, IntPtr.Zero);
    }

    /// <summary>Watches the SDL library MonoGame loaded; null where it cannot be found (then the button is polled).</summary>
    public static SdlButtonEvents? TryInstall(Action<InputEvent> sink)
    {
        foreach (var candidate in SdlLibrary.Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(handle, "SDL_DelEventWatch", out var delete)) continue;
            return new SdlButtonEvents(Marshal.GetDelegateForFunctionPointer<WatchFn>(add),
                Marshal.GetDelegateForFunctionPointer<WatchFn>(delete), sink);
        }
        return null;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (uint32 each), button, state, clicks, padding (bytes), x, y (int32).
        uint type = unchecked((uint)Marshal.ReadInt32(e, 0));
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        if (unchecked((uint)Marshal.ReadInt32(e, 12)) == TouchMouseId || Marshal.ReadByte(e, 16) != LeftButton) return 1;
        float x = Marshal.ReadInt32(e, 20), y = Marshal.ReadInt32(e, 24);
        _sink(type == MouseButtonDown ? InputEvent.Press(x, y) : InputEvent.Release(x, y));
        return 1;
    }

    public void Dispose() => _delete(_filterPointer, IntPtr.Zero);
}
