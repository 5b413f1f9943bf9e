using System.Runtime.CompilerServices;

namespace Glint.Engine.Rendering;

/// <summary>
/// The draw lists a world shows each frame, drawn in ascending order. The UI canvas fills <see cref="Ui"/>
/// (order 0) in PostLateUpdate; overlays and tools can add their own lists above or below it.
/// </summary>
public static class RenderQueue
{
    public const int UiOrder = 0;

    private sealed class Entry
    {
        public readonly List<(int order, DrawList list)> Lists = new();
        public DrawList Ui = new();
        public Entry() => Lists.Add((UiOrder, Ui));
    }

    private static readonly ConditionalWeakTable<World, Entry> Entries = new();

    private static Entry Of(World world) => Entries.GetValue(world, _ => new Entry());

    /// <summary>The UI canvas's draw list of this world.</summary>
    public static DrawList Ui(World world) => Of(world).Ui;

    /// <summary>Makes <paramref name="list"/> the world's UI draw list (a canvas system that owns its list hands it over here).</summary>
    public static void SetUi(World world, DrawList list)
    {
        var e = Of(world);
        if (ReferenceEquals(e.Ui, list)) return;
        var old = e.Ui;
        e.Lists.RemoveAll(l => ReferenceEquals(l.list, old) || ReferenceEquals(l.list, list));
        e.Ui = list;
        int at = 0;
        while (at < e.Lists.Count && e.Lists[at].order <= UiOrder) at++;
        e.Lists.Insert(at, (UiOrder, list));
    }

    /// <summary>Draws <paramref name="list"/> every frame at <paramref name="order"/> (higher is on top) until removed.</summary>
    public static void Add(World world, DrawList list, int order)
    {
        var lists = Of(world).Lists;
        for (int i = 0; i < lists.Count; i++) if (ReferenceEquals(lists[i].list, list)) return;
        int at = lists.Count;
        while (at > 0 && lists[at - 1].order > order) at--;
        lists.Insert(at, (order, list));
    }

    public static bool Remove(World world, DrawList list)
    {
        var lists = Of(world).Lists;
        for (int i = 0; i < lists.Count; i++)
            if (ReferenceEquals(lists[i].list, list) && !ReferenceEquals(list, Of(world).Ui)) { lists.RemoveAt(i); return true; }
        return false;
    }

    /// <summary>The lists of this world in drawing order.</summary>
    public static IReadOnlyList<(int order, DrawList list)> Lists(World world) => Of(world).Lists;
}
