using Glint.Engine;

namespace Glint.Platform;

/// <summary>Moves a callback onto the frame loop of the world that was current when the service was made.</summary>
internal sealed class MainThread
{
    private readonly World? _world;

    public MainThread() => _world = World.Current;

    public void Run(Action action)
    {
        var world = World.Current ?? _world;
        if (world is null || world.Context.IsMainThread) { action(); return; }
        world.Context.Post(_ => action(), null);
    }
}
