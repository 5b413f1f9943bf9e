using Glint.Engine;

namespace Glint.Platform;

/// <summary>
/// Moves callbacks onto the frame loop of the world whose main thread used the service; with no world
/// (tools, or before the engine starts) they run where they are raised.
/// </summary>
internal sealed class MainThread
{
    private World? _world;

    public MainThread() => Capture();

    /// <summary>Remembers the calling thread's world, when the caller is a world's main thread.</summary>
    public void Capture()
    {
        var w = World.Current;
        if (w is not null && w.Context.IsMainThread) _world = w;
    }

    public void Run(Action action)
    {
        var w = _world;
        if (w is null || w.Context.IsMainThread) { action(); return; }
        w.Context.Post(_ => action(), null);
    }
}
