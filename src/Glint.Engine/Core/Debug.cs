namespace Glint.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>The engine log. Lines go to stderr (when enabled) and to every attached sink.</summary>
public static class Debug
{
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static readonly object Gate = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool WriteToConsole { get; set; } = true;

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }

    /// <summary>
    /// Takes the lines logged on the calling thread until disposed: they go to the capture only, not to the
    /// console or the process-wide sinks. The engine's main-thread code logs on the thread that steps the
    /// world, so tests running side by side each see their own lines and do not disturb the others.
    /// </summary>
    public static LogCapture CaptureThisThread() => new();

    [ThreadStatic] internal static LogCapture? ThreadCapture;

    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogDebug(object? message) => Write(LogLevel.Debug, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (ThreadCapture is { } capture) { capture.Add(level, message); return; }
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (WriteToConsole)
        {
            var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
            // In the background: a stalled reader of the output must never stop the frame loop.
            LogWriter.StandardErrorWriter.Write($"[{tag}] {message}");
        }
        foreach (var s in sinks) s(level, message);
    }
}

/// <summary>Lines logged on one thread while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly LogCapture? _outer;
    private readonly List<(LogLevel level, string message)> _lines = new();
    private bool _disposed;

    internal LogCapture()
    {
        _outer = Debug.ThreadCapture;
        Debug.ThreadCapture = this;
    }

    internal void Add(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public IReadOnlyList<(LogLevel level, string message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> AtLeast(LogLevel level) => Lines.Where(l => l.level >= level).Select(l => l.message);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Environment.CurrentManagedThreadId == _thread && ReferenceEquals(Debug.ThreadCapture, this)) Debug.ThreadCapture = _outer;
    }
}
