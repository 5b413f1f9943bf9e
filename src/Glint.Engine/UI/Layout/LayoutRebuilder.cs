namespace Glint.Engine.UI;

/// <summary>
/// Runs layout passes: sizes are computed bottom-up and set top-down, first horizontally and then vertically
/// (so heights can depend on the widths just set). Passes run once per frame after LateUpdate when something
/// changed; <see cref="ForceRebuildLayoutImmediate"/> runs one at once.
/// </summary>
public static class LayoutRebuilder
{
    [ThreadStatic] private static Stack<List<Component>>? _pool;

    /// <summary>Lays out <paramref name="root"/> and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    /// <summary>Asks for a layout pass at the end of the frame for the layout that contains <paramref name="rect"/>.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UISystem.ForWorld(rect.gameObject.world).MarkLayoutDirty();

    /// <summary>The highest rect above (or at) <paramref name="rt"/> reached through parents that are layout groups.</summary>
    internal static RectTransform LayoutRoot(RectTransform rt)
    {
        var root = rt;
        for (var p = rt.parent as RectTransform; p is not null; p = p.parent as RectTransform)
        {
            if (!HasEnabled<ILayoutGroup>(p.gameObject)) break;
            root = p;
        }
        return root;
    }

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, true);
        Control(root, true);
        Calculate(root, false);
        Control(root, false);
    }

    private static bool Enabled(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    internal static bool HasEnabled<T>(GameObject go) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && Enabled(comps[i])) return true;
        return false;
    }

    private static List<Component> Collect<T>(GameObject go) where T : class
    {
        var pool = _pool ??= new Stack<List<Component>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && Enabled(comps[i])) list.Add(comps[i]);
        return list;
    }

    private static void Release(List<Component> list) { list.Clear(); _pool!.Push(list); }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var go = rect.gameObject;
        if (!go.activeInHierarchy) return;
        var elements = Collect<ILayoutElement>(go);
        try
        {
            if (elements.Count == 0 && !HasEnabled<ILayoutGroup>(go)) return;
            // Children first: a parent's sizes come from its children's.
            var children = rect.children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Calculate(child, horizontal);
            foreach (var e in elements)
            {
                try
                {
                    if (horizontal) ((ILayoutElement)e).CalculateLayoutInputHorizontal();
                    else ((ILayoutElement)e).CalculateLayoutInputVertical();
                }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        finally { Release(elements); }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        var go = rect.gameObject;
        if (!go.activeInHierarchy) return;
        var controllers = Collect<ILayoutController>(go);
        try
        {
            if (controllers.Count == 0) return;
            // Self-sizing first, so a group lays its children out in its final size.
            for (int pass = 0; pass < 2; pass++)
                foreach (var c in controllers)
                {
                    if (c is ILayoutSelfController != (pass == 0)) continue;
                    try
                    {
                        if (horizontal) ((ILayoutController)c).SetLayoutHorizontal();
                        else ((ILayoutController)c).SetLayoutVertical();
                    }
                    catch (Exception ex) { Debug.LogException(ex); }
                }
            var children = rect.children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Control(child, horizontal);
        }
        finally { Release(controllers); }
    }
}

/// <summary>Reads the layout sizes an object reports (the highest-priority element wins; negative values are "not set").</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Property(rect, static e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Property(rect, static e => e.minHeight, 0);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Property(rect, static e => e.minWidth, 0), Property(rect, static e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Property(rect, static e => e.minHeight, 0), Property(rect, static e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, static e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, static e => e.flexibleHeight, 0);

    public static float Property(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int maxPriority = int.MinValue;
        var comps = rect.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float v = property(e);
            if (v < 0) continue;
            if (priority > maxPriority) { value = v; maxPriority = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}
