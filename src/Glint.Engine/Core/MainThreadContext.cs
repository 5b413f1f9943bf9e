using System.Collections.Concurrent;

namespace Glint.Engine;

/// <summary>
/// Runs every posted continuation on the frame loop, so code that awaits network calls can touch the scene.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before the call; work queued while draining waits for the next drain, so a
    /// loop of <c>await Task.Yield()</c> advances once per drain instead of starving the frame.
    /// </summary>
    internal int Drain()
    {
        int n = _queue.Count;
        int done = 0;
        while (done < n && _queue.TryDequeue(out var item))
        {
            done++;
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return done;
    }
}
