using System.Runtime.CompilerServices;
using Glint.Engine.Rendering;

namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// Custom drawing into the window between the draw lists (a 3D view, debug overlays). A layer draws with
/// Raylib / rlgl calls into whatever target is bound (the window, or the screenshot's offscreen target), and
/// is given the canvas letterbox of that target. Layers and <see cref="RenderQueue"/> lists share one order.
/// </summary>
public static class RenderLayers
{
    private sealed class Entry { public readonly List<(int order, Action<Letterbox> draw)> Layers = new(); }
    private static readonly ConditionalWeakTable<World, Entry> Entries = new();

    public static void Add(World world, int order, Action<Letterbox> draw)
    {
        var layers = Entries.GetValue(world, _ => new Entry()).Layers;
        int at = layers.Count;
        while (at > 0 && layers[at - 1].order > order) at--;
        layers.Insert(at, (order, draw));
    }

    public static bool Remove(World world, Action<Letterbox> draw) =>
        Entries.TryGetValue(world, out var e) && e.Layers.RemoveAll(l => l.draw == draw) > 0;

    internal static IReadOnlyList<(int order, Action<Letterbox> draw)> Of(World world) =>
        Entries.TryGetValue(world, out var e) ? e.Layers : Array.Empty<(int, Action<Letterbox>)>();
}
