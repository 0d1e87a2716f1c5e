using System.Runtime.InteropServices;

namespace HoopSwing.Desktop.Audio;

/// <summary>
/// OpenAL looks for a sound output through ALSA on Linux, and ALSA prints a block of configuration errors to the
/// terminal when the machine has no sound card at all (servers, containers, CI, virtual displays). Where ALSA lists
/// no card, its error printer is swapped for a silent one while OpenAL starts; the game says once, in its own log,
/// that it runs without sound. Where there is a card nothing changes, so real faults still show.
/// </summary>
internal static class AlsaNoise
{
    public const string CardsFile = "/proc/asound/cards";

    /// <summary>
    /// True when ALSA's list of cards names at least one. A missing list (no ALSA in the kernel, or a container
    /// without /proc/asound) has none.
    /// </summary>
    public static bool ListsACard(string? cards)
    {
        if (cards is null) return false;
        // A card's first line is its index, then its id in brackets: " 0 [PCH            ]: HDA-Intel - ...".
        foreach (var line in cards.Split('\n'))
        {
            var t = line.TrimStart();
            int digits = 0;
            while (digits < t.Length && char.IsAsciiDigit(t[digits])) digits++;
            if (digits > 0 && t.AsSpan(digits).TrimStart().StartsWith("[")) return true;
        }
        return false;
    }

    /// <summary>Whether this machine has no sound card ALSA knows of (always false off Linux).</summary>
    public static bool NoSoundCard(Func<string, string?>? readFile = null)
    {
        if (!OperatingSystem.IsLinux()) return false;
        readFile ??= ReadOrNull;
        return !ListsACard(readFile(CardsFile));
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int SetHandlerFn(IntPtr handler);

    // ALSA calls it with more (variadic) arguments than it declares; a C caller passes those where the callee may
    // ignore them, so a handler that reads none is sound. Held here so the collector never frees it.
    private static readonly ErrorHandler Silent = (_, _, _, _, _) => { };
    private static readonly IntPtr SilentPointer = Marshal.GetFunctionPointerForDelegate(Silent);

    /// <summary>
    /// Silences ALSA's error printer until disposed, where the machine has no sound card; a no-op elsewhere or
    /// where ALSA's library is not installed (then OpenAL cannot use it either).
    /// </summary>
    public static Quiet QuietWhereNoSoundCard(Func<string, string?>? readFile = null)
    {
        if (!NoSoundCard(readFile)) return default;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return new Quiet(null, noCard: true);
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
        {
            NativeLibrary.Free(alsa);
            return new Quiet(null, noCard: true);
        }
        var set = Marshal.GetDelegateForFunctionPointer<SetHandlerFn>(export);
        set(SilentPointer);
        // The library stays loaded: OpenAL opens the same one, and the silent handler is its setting.
        return new Quiet(set, noCard: true);
    }

    /// <summary>While alive, ALSA prints nothing; disposing puts its own printer back.</summary>
    public readonly struct Quiet : IDisposable
    {
        private readonly SetHandlerFn? _set;

        internal Quiet(SetHandlerFn? set, bool noCard)
        {
            _set = set;
            NoCard = noCard;
        }

        /// <summary>True when ALSA lists no sound card on this machine.</summary>
        public bool NoCard { get; }

        // A null handler is ALSA's own default printer.
        public void Dispose() => _set?.Invoke(IntPtr.Zero);
    }
}
