using System.Runtime.CompilerServices;
using Glint.Engine;

namespace Glint.Platform;

/// <summary>Something a world polls once per frame on its main thread (cameras moving frames into textures).</summary>
internal interface IFramePolled
{
    void Poll();
}

/// <summary>Polls running platform devices early in every frame of the world they were started in.</summary>
internal sealed class PlatformPump
{
    private static readonly ConditionalWeakTable<World, PlatformPump> Pumps = new();
    private readonly List<IFramePolled> _items = new();
    private IFramePolled[] _snapshot = Array.Empty<IFramePolled>();

    private PlatformPump(World world) => world.AddSystem(FramePhase.EarlyUpdate, Tick, -100);

    public static void Add(World world, IFramePolled item)
    {
        PlatformPump pump;
        lock (Pumps) pump = Pumps.GetValue(world, w => new PlatformPump(w));
        if (!pump._items.Contains(item)) pump._items.Add(item);
    }

    public static void Remove(World world, IFramePolled item)
    {
        lock (Pumps) if (Pumps.TryGetValue(world, out var pump)) pump._items.Remove(item);
    }

    private void Tick()
    {
        if (_items.Count == 0) return;
        if (_snapshot.Length < _items.Count) _snapshot = new IFramePolled[_items.Count * 2];
        int n = _items.Count;
        _items.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            try { _snapshot[i].Poll(); }
            catch (Exception e) { Debug.LogException(e); }
            _snapshot[i] = null!;
        }
    }
}
