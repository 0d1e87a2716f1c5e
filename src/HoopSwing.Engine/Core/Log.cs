namespace HoopSwing.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one logger of the game: three levels, any number of sinks (console, file, tests). The shared sinks are
/// written by a background writer, so a slow disk or terminal never holds up the frame; lines keep their order,
/// and they are all written before the sinks change, on <see cref="Flush"/>, at process exit and when an unhandled
/// exception ends the process. Sinks hooked with <see cref="CaptureOnThisThread"/> hear their lines at once.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    private static readonly BackgroundLogWriter Writer = new(() => Volatile.Read(ref _sinks));

    [ThreadStatic] private static List<ILogSink>? _threadSinks;

    static Log()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Writer.Flush();
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => Writer.Flush();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (Volatile.Read(ref _sinks).Length > 0) Writer.Enqueue(level, message);
        if (_threadSinks is { } local)
            foreach (var s in local) s.Write(level, message);
    }

    /// <summary>Waits until every line logged so far has reached the shared sinks.</summary>
    public static void Flush() => Writer.Flush();

    /// <summary>Lines logged before the change still go to the sinks that were there when they were logged.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate)
        {
            Writer.Flush();
            _sinks = sinks;
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Writer.Flush();
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Writer.Flush();
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>A sink that only hears lines written on the calling thread (tests run side by side).</summary>
    public static IDisposable CaptureOnThisThread(ILogSink sink)
    {
        (_threadSinks ??= new()).Add(sink);
        return new Unhook(sink);
    }

    private sealed class Unhook(ILogSink sink) : IDisposable
    {
        public void Dispose() => _threadSinks?.Remove(sink);
    }
}

/// <summary>
/// Writes queued lines to the shared sinks on its own thread. The queue is bounded: a writer that cannot keep up
/// (a stalled disk) makes the logger drop lines, and say how many, rather than hold up the game or fill memory.
/// </summary>
internal sealed class BackgroundLogWriter : IDisposable
{
    public const int Capacity = 16_384;

    private readonly Func<ILogSink[]> _sinks;
    private readonly object _gate = new(); // Monitor, for Wait and Pulse
    private readonly Queue<(LogLevel Level, string Message)> _queue = new();
    private readonly List<(LogLevel Level, string Message)> _batch = new();
    private readonly Thread _thread;
    private long _enqueued;
    private long _written;
    private long _dropped;
    private bool _stopping;

    public BackgroundLogWriter(Func<ILogSink[]> sinks, int capacity = Capacity)
    {
        _sinks = sinks;
        CapacityLimit = capacity;
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    public int CapacityLimit { get; }

    /// <summary>Lines waiting in the queue (not those being written).</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void Enqueue(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_queue.Count >= CapacityLimit)
            {
                _dropped++;
                return;
            }
            _queue.Enqueue((level, message));
            _enqueued++;
            if (_queue.Count == 1) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits (a few seconds at most, in case a sink hangs) until what was queued before is written.</summary>
    public void Flush()
    {
        if (Thread.CurrentThread == _thread) return; // a sink that logs must not wait for itself
        var deadline = Environment.TickCount64 + 5000;
        lock (_gate)
        {
            long target = _enqueued;
            while (_written < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            long dropped;
            lock (_gate)
            {
                while (_queue.Count == 0 && _dropped == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }
                while (_queue.Count > 0) _batch.Add(_queue.Dequeue());
                dropped = _dropped;
                _dropped = 0;
            }
            var sinks = _sinks();
            if (dropped > 0)
                WriteAll(sinks, LogLevel.Warning, $"{dropped} log lines were dropped: the log could not keep up.");
            foreach (var (level, message) in _batch) WriteAll(sinks, level, message);
            lock (_gate)
            {
                _written += _batch.Count;
                Monitor.PulseAll(_gate);
            }
            _batch.Clear();
        }
    }

    /// <summary>Writes what is queued and ends the thread (the process-wide writer lives as long as the process).</summary>
    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }

    private static void WriteAll(ILogSink[] sinks, LogLevel level, string message)
    {
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A closed console or a full disk must not end the writer; the other sinks still get the line.
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        });
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>
/// A log file in the device folder that rolls over at a size limit, keeping a few older files, so a long session
/// cannot fill the disk.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly Lock _gate = new();
    private StreamWriter? _writer;

    public RollingFileLogSink(string path, long maxBytes = 1 << 20, int keep = 3)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            try
            {
                _writer ??= Open();
                _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
                _writer.Flush();
                if (_writer.BaseStream.Length > _maxBytes) Roll();
            }
            catch (IOException)
            {
                // The console still has the line; a full or read-only disk must not stop the game.
            }
        }
    }

    private StreamWriter Open() => new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        for (int i = _keep - 1; i >= 1; i--)
        {
            var from = $"{_path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i + 1}", overwrite: true);
        }
        File.Move(_path, $"{_path}.1", overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
