using System.Collections.Concurrent;

namespace Glint.Engine;

/// <summary>
/// Writes log lines on a background thread, so the frame loop never waits on a terminal or a pipe whose reader
/// is slow or has stopped reading. The queue is bounded: when it is full a line is dropped and counted, and the
/// count is written as one line once the output takes lines again.
/// </summary>
public sealed class LogWriter : IDisposable
{
    private readonly Func<TextWriter> _target;
    private TextWriter _output => _target();
    private readonly BlockingCollection<string> _queue;
    private readonly Thread _thread;
    private long _dropped, _droppedReported, _written;
    private volatile bool _closed;

    public LogWriter(TextWriter output, int capacity = 4096) : this(() => output, capacity) { }

    /// <summary>Writes to whatever <paramref name="target"/> returns at the time (the console as it is then).</summary>
    public LogWriter(Func<TextWriter> target, int capacity = 4096)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "capacity must be at least 1");
        _target = target;
        _queue = new BlockingCollection<string>(new ConcurrentQueue<string>(), capacity);
        _thread = new Thread(Pump) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    private static readonly Lazy<LogWriter> StandardError = new(() =>
    {
        var w = new LogWriter(() => Console.Error);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => w.Flush(TimeSpan.FromSeconds(1));
        return w;
    });

    /// <summary>The process's standard error, written in the background.</summary>
    public static LogWriter StandardErrorWriter => StandardError.Value;

    /// <summary>Lines dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Lines handed to the output so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Queues a line; never blocks. Returns false when the line was dropped.</summary>
    public bool Write(string line)
    {
        if (_closed || !_queue.TryAdd(line))
        {
            Interlocked.Increment(ref _dropped);
            return false;
        }
        return true;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the queued lines to be written.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (_queue.Count > 0 || _busy)
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private volatile bool _busy;

    private void Pump()
    {
        try
        {
            foreach (var line in _queue.GetConsumingEnumerable())
            {
                _busy = true;
                try
                {
                    ReportDrops();
                    _output.WriteLine(line);
                    Interlocked.Increment(ref _written);
                    // Lines that came in meanwhile go out in the same flush.
                    while (_queue.TryTake(out var more))
                    {
                        _output.WriteLine(more);
                        Interlocked.Increment(ref _written);
                    }
                    ReportDrops();
                    _output.Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // The output is gone (a closed pipe): keep taking lines so writers never fill the queue.
                }
                finally { _busy = false; }
            }
        }
        catch (ObjectDisposedException) { }
    }

    private void ReportDrops()
    {
        long dropped = Interlocked.Read(ref _dropped);
        if (dropped == _droppedReported) return;
        _output.WriteLine($"[warn] log: {dropped - _droppedReported} lines dropped while the output was not taking them");
        _droppedReported = dropped;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
