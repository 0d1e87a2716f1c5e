using System.Diagnostics;

namespace HoopSwing.Engine;

/// <summary>
/// Carries <see cref="Trace"/> warnings and errors into the game's log. Libraries below the engine (the cloud
/// client and the embedded backend) report what they skip or refuse through <see cref="Trace"/>, since they know
/// nothing of the game's logger; without this a damaged document or a refused balance would leave no line in the
/// player's log file. Plain trace output (Write/WriteLine without an event type) is left out: nothing of ours
/// uses it, and libraries that do are chatty.
/// </summary>
public sealed class TraceToLog : TraceListener
{
    private static readonly Lock Gate = new();
    private static TraceToLog? _installed;

    /// <summary>Hooks the listener once per process; a second call does nothing.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed is not null) return;
            _installed = new TraceToLog();
            Trace.Listeners.Add(_installed);
        }
    }

    public override void TraceEvent(TraceEventCache? eventCache, string source, TraceEventType eventType, int id, string? message)
    {
        switch (eventType)
        {
            case TraceEventType.Critical or TraceEventType.Error:
                Log.Error(message ?? "");
                break;
            case TraceEventType.Warning:
                Log.Warning(message ?? "");
                break;
            default:
                Log.Info(message ?? "");
                break;
        }
    }

    public override void TraceEvent(TraceEventCache? eventCache, string source, TraceEventType eventType, int id,
        string? format, params object?[]? args) =>
        TraceEvent(eventCache, source, eventType, id, args is { Length: > 0 } && format is not null ? string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args) : format);

    public override void Write(string? message) { }

    public override void WriteLine(string? message) { }
}
