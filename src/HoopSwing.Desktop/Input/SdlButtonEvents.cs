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

    // Function pointers both ways, with nothing to marshal: no stubs are made and compiled while the window opens.
    private readonly unsafe delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> _delete;
    // SDL hands this back to the callback, which finds the watch by it; freed when the watch is removed.
    private GCHandle _self;
    private readonly Action<InputEvent> _sink;

    private unsafe SdlButtonEvents(IntPtr add, IntPtr delete, Action<InputEvent> sink)
    {
        _delete = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)delete;
        _sink = sink;
        _self = GCHandle.Alloc(this);
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)add)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&Filter, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Watches the SDL library MonoGame loaded; null where it cannot be found (then the button is polled).</summary>
    public static SdlButtonEvents? TryInstall(Action<InputEvent> sink)
    {
        foreach (var candidate in SdlLibrary.Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(handle, "SDL_DelEventWatch", out var delete)) continue;
            return new SdlButtonEvents(add, delete, sink);
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Filter(IntPtr userData, IntPtr e) =>
        GCHandle.FromIntPtr(userData).Target is SdlButtonEvents watch ? watch.OnEvent(e) : 1;

    private int OnEvent(IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (uint32 each), button, state, clicks, padding (bytes), x, y (int32).
        uint type = unchecked((uint)Marshal.ReadInt32(e, 0));
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        if (unchecked((uint)Marshal.ReadInt32(e, 12)) == TouchMouseId || Marshal.ReadByte(e, 16) != LeftButton) return 1;
        float x = Marshal.ReadInt32(e, 20), y = Marshal.ReadInt32(e, 24);
        _sink(type == MouseButtonDown ? InputEvent.Press(x, y) : InputEvent.Release(x, y));
        return 1;
    }

    public unsafe void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delete((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&Filter, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
