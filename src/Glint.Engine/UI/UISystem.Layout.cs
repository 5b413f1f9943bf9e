/*
 * Runs the registered layout controllers when a layout input or the hierarchy has changed. Active
 * controllers are first reduced to their distinct layout roots, which are then rebuilt from the
 * outermost inwards.
 */
namespace Glint.Engine.UI;

public sealed partial class UISystem
{
    private readonly List<UIBehaviour> _layoutControllers = new();
    private readonly List<RectTransform> _layoutRoots = new();
    private bool _layoutDirty = true;
    private int _layoutHierarchy = -1;

    /// <summary>Layout passes run so far (tests check that a quiet frame runs none).</summary>
    public int LayoutPasses { get; private set; }

    internal void RegisterLayoutController(UIBehaviour c)
    {
        if (!_layoutControllers.Contains(c)) _layoutControllers.Add(c);
        MarkLayoutDirty();
    }

    internal void UnregisterLayoutController(UIBehaviour c)
    {
        _layoutControllers.Remove(c);
        MarkLayoutDirty();
    }

    /// <summary>
    /// Raising the version as well makes the draw list rebuild after the layout.
    /// </summary>
    internal void MarkLayoutDirty() { _layoutDirty = true; _version++; }

    /// <summary>Runs the layout controllers if a layout input or the hierarchy changed since the last pass.</summary>
    public void RebuildLayoutIfDirty()
    {
        if (!_layoutDirty && World.HierarchyVersion == _layoutHierarchy) return;
        // Cleared before the work, so a MarkLayoutDirty made during a rebuild survives and brings
        // another pass on the next call.
        _layoutDirty = false;
        if (_layoutControllers.Count > 0)
        {
            _layoutRoots.Clear();
            for (int i = 0; i < _layoutControllers.Count; i++)
            {
                var c = _layoutControllers[i];
                if (!c.isActiveAndEnabled || c.transform is not RectTransform rt) continue;
                var root = LayoutRebuilder.LayoutRoot(rt);
                if (!_layoutRoots.Contains(root)) _layoutRoots.Add(root);
            }
            // Shallow roots go first, since rebuilding an outer one can resize the rects that
            // nested ones start from.
            _layoutRoots.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in _layoutRoots) LayoutRebuilder.Rebuild(root);
            LayoutPasses++;
        }
        // Read after the rebuilds, so hierarchy changes they make do not cause another pass.
        _layoutHierarchy = World.HierarchyVersion;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
