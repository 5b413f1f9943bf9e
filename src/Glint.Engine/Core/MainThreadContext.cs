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

    /// <summary>Runs the queued work; work queued while draining runs too, up to a bound per frame.</summary>
    internal int Drain(int max = 100_000)
    {
        int n = 0;
        while (n < max && _queue.TryDequeue(out var item))
        {
            n++;
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return n;
    }
}
