/*
 * Turns the output of a child process into numbered, timed frames. The constructor starts the
 * process and a reader thread, which rents a buffer, fills it completely and publishes it, until
 * the stream ends, the queue closes or Dispose is called. When the stream ends by itself, the
 * thread waits for the exit code, sets the result and raises Ended on its own thread, so handlers
 * must move to the main thread themselves.
 */
using System.Diagnostics;
using System.Text;

namespace Glint.Platform;

/// <summary>
/// An ffmpeg child writing raw RGBA frames of a fixed size to its stdout; a reader thread cuts the stream
/// into frames and publishes them to a <see cref="FrameQueue"/>. stderr is kept (last lines) to explain failures.
/// </summary>
internal sealed class RawVideoProcess : IDisposable
{
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly FrameQueue _queue;
    private readonly StringBuilder _stderr = new();
    private readonly double _fps;
    private readonly long _firstIndex;
    private readonly double _firstTime;
    private readonly int _loop;
    private volatile bool _stopping;

    public long FramesRead { get; private set; }
    public long FirstIndex => _firstIndex;
    public int Loop => _loop;
    public bool Finished { get; private set; }
    /// <summary>True when the stream ended by itself with exit code 0.</summary>
    public bool Succeeded { get; private set; }
    public event Action<RawVideoProcess>? Ended;

    public RawVideoProcess(string ffmpeg, IEnumerable<string> args, FrameQueue queue, double fps,
        long firstIndex = 0, double firstTime = 0, int loop = 0)
    {
        _queue = queue;
        // The rate only sets the frames' timestamps; the child's real rate comes from its
        // arguments.
        _fps = fps <= 0 ? 30 : fps;
        _firstIndex = firstIndex;
        _firstTime = firstTime;
        _loop = loop;
        _process = new Process { StartInfo = Ffmpeg.StartInfo(ffmpeg, args), EnableRaisingEvents = true };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr)
            {
                // Past 4000 characters only the newest 2000 are kept, so a talkative child cannot
                // grow the buffer without end.
                if (_stderr.Length > 4000) _stderr.Remove(0, _stderr.Length - 2000);
                _stderr.AppendLine(e.Data);
            }
        };
        _process.Start();
        _process.BeginErrorReadLine();
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "ffmpeg-frames" };
        _reader.Start();
    }

    public string ErrorText
    {
        get
        {
            lock (_stderr)
            {
                var lines = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return lines.Length == 0 ? "" : string.Join(" / ", lines.TakeLast(3));
            }
        }
    }

    private void ReadLoop()
    {
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stopping)
            {
                var frame = _queue.Rent();
                if (frame is null) break;
                // False means the stream ended before the buffer was full, so a partial last frame
                // goes back unused.
                if (!ReadExactly(stream, frame.Pixels)) { _queue.Discard(frame); break; }
                long n = FramesRead;
                frame.Index = _firstIndex + n;
                // With a first time of 10 s and 25 fps, frame 50 of this run gets 10 + 50 / 25 =
                // 12 s.
                frame.Time = _firstTime + n / _fps;
                frame.Loop = _loop;
                frame.PassStart = _firstTime;
                FramesRead = n + 1;
                _queue.Publish(frame);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the process went away; the exit code below tells how
        }
        try { if (!_stopping) _process.WaitForExit(); } catch (InvalidOperationException) { }
        Finished = true;
        try { Succeeded = !_stopping && _process.HasExited && _process.ExitCode == 0; } catch (InvalidOperationException) { }
        if (!_stopping) Ended?.Invoke(this);
    }

    private static bool ReadExactly(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            // A pipe may hand over fewer bytes than asked, so reads continue until the frame is
            // whole.
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose()
    {
        // Set before the kill so that the reader does not report a deliberate stop through Ended.
        // The queue is left open: a reader waiting in Rent for room leaves only once its owner
        // closes the queue or takes frames.
        _stopping = true;
        try { if (!_process.HasExited) _process.Kill(true); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        try { _process.WaitForExit(2000); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
