namespace Glint.Platform;

/// <summary>An RGBA frame made off the main thread: pixels plus where it sits in the stream.</summary>
internal sealed class RawFrame
{
    public readonly byte[] Pixels;
    public long Index;      // frame number over the whole playback, loops included
    public int Loop;        // how many times the source restarted before this frame
    public double Time;     // presentation time in seconds over the whole playback
    public double PassStart; // Time at which this pass of a looping source began

    public RawFrame(int bytes) => Pixels = new byte[bytes];
}

/// <summary>
/// Frames handed from a producer thread to the main thread, with recycled buffers so steady playback
/// allocates nothing. Bounded mode blocks the producer when full (a file decodes no faster than it plays);
/// latest mode keeps only the newest frame (a camera must never lag behind).
/// </summary>
internal sealed class FrameQueue
{
    private readonly Queue<RawFrame> _ready = new();
    private readonly Stack<RawFrame> _free = new();
    private readonly int _capacity;
    private readonly bool _latestOnly;
    private readonly object _gate = new();
    private bool _closed;

    public FrameQueue(int frameBytes, int capacity, bool latestOnly)
    {
        FrameBytes = frameBytes;
        _capacity = Math.Max(1, capacity);
        _latestOnly = latestOnly;
    }

    public int FrameBytes { get; }
    public int Count { get { lock (_gate) return _ready.Count; } }

    /// <summary>A buffer to fill; null once closed. In bounded mode waits while the queue is full.</summary>
    public RawFrame? Rent()
    {
        lock (_gate)
        {
            while (!_latestOnly && !_closed && _ready.Count >= _capacity) Monitor.Wait(_gate);
            if (_closed) return null;
            return _free.Count > 0 ? _free.Pop() : new RawFrame(FrameBytes);
        }
    }

    public void Publish(RawFrame frame)
    {
        lock (_gate)
        {
            if (_closed) { _free.Push(frame); return; }
            if (_latestOnly)
                while (_ready.Count > 0) _free.Push(_ready.Dequeue());
            _ready.Enqueue(frame);
        }
    }

    /// <summary>Returns an unused buffer (a frame the producer could not complete).</summary>
    public void Discard(RawFrame frame) { lock (_gate) { _free.Push(frame); Monitor.PulseAll(_gate); } }

    public RawFrame? Peek() { lock (_gate) return _ready.Count > 0 ? _ready.Peek() : null; }

    public RawFrame? TryTake()
    {
        lock (_gate)
        {
            if (_ready.Count == 0) return null;
            var f = _ready.Dequeue();
            Monitor.PulseAll(_gate);
            return f;
        }
    }

    public void Recycle(RawFrame frame) { lock (_gate) { _free.Push(frame); Monitor.PulseAll(_gate); } }

    /// <summary>Wakes and stops the producer; frames still queued are dropped.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            while (_ready.Count > 0) _free.Push(_ready.Dequeue());
            Monitor.PulseAll(_gate);
        }
    }
}
