using System.Text;
using System.Text.RegularExpressions;
using HoopSwing.Engine;

namespace HoopSwing.Desktop;

/// <summary>
/// Keeps a fault that recurs on a timer (a check that fails every few seconds) from filling the console and
/// rolling the log file over: a warning or error with a stack trace is written in full once, a short note says when it comes back,
/// and further copies are only counted until <see cref="Quiet"/> has passed; then it is written in full again
/// with the count. Information lines and one-line problems always pass.
/// </summary>
public sealed partial class RepeatedProblemFilter : ILogSink
{
    public static readonly TimeSpan Quiet = TimeSpan.FromMinutes(10);
    private const int Remembered = 64;

    private readonly ILogSink[] _sinks;
    private readonly Func<DateTimeOffset> _now;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);

    public RepeatedProblemFilter(Func<DateTimeOffset>? now, params ILogSink[] sinks)
    {
        _now = now ?? (() => DateTimeOffset.Now);
        _sinks = sinks;
    }

    public void Write(LogLevel level, string message)
    {
        // Only reports that carry a stack trace are held back: they are the big ones, and a short line that
        // repeats (a player cancelling a sign-in again) is an event worth seeing each time.
        if (level == LogLevel.Info || !message.Contains("\n   at ", StringComparison.Ordinal))
        {
            Pass(level, message);
            return;
        }
        string? before = null;
        lock (_gate)
        {
            var now = _now();
            string key = level + "|" + Key(message);
            if (_seen.TryGetValue(key, out var seen) && now - seen.Written < Quiet)
            {
                seen.Count++;
                if (seen.Count > 1) return;
                message = $"The {(level == LogLevel.Error ? "error" : "warning")} \"{FirstLine(message)}\" came again; " +
                          $"copies are counted, not written, until {(seen.Written + Quiet).ToLocalTime():HH:mm:ss}.";
            }
            else
            {
                if (seen is { Count: > 0 })
                    before = $"The {(level == LogLevel.Error ? "error" : "warning")} below came {seen.Count} more times since {seen.Written.ToLocalTime():HH:mm:ss}.";
                if (seen is null && _seen.Count >= Remembered)
                    _seen.Remove(_seen.MinBy(p => p.Value.Written).Key);
                _seen[key] = new Seen { Written = now };
            }
        }
        if (before is not null) Pass(level, before);
        Pass(level, message);
    }

    private void Pass(LogLevel level, string message)
    {
        foreach (var sink in _sinks) sink.Write(level, message);
    }

    // The same fault reported from another lifecycle call or through another call path is still the same fault.
    private static string Key(string message)
    {
        var key = new StringBuilder();
        foreach (var line in message.Split('\n'))
        {
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith("at ", StringComparison.Ordinal) || trimmed.StartsWith("--- ", StringComparison.Ordinal)) continue;
            key.Append(line).Append('\n');
        }
        return LifecycleCall().Replace(key.ToString(), "$1.*");
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? message : message[..end];
        return line.Length <= 160 ? line : line[..159] + "…";
    }

    [GeneratedRegex(@"^(Unhandled exception in \w+)\.\w+")]
    private static partial Regex LifecycleCall();

    private sealed class Seen
    {
        public DateTimeOffset Written;
        public int Count;
    }
}
