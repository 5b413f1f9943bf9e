using System.Text.Json.Nodes;

namespace Glint.Engine.Automation;

/// <summary>
/// What automation sees of the scene: objects by path, their screen rectangles in canvas pixels (origin
/// top-left, y down) and what they show. Paths are names from a root joined by "/"; a name repeated among
/// siblings gets its index among them after the first ("Item", "Item[1]", "Item[2]").
/// </summary>
public static class AutomationScene
{
    public const float ReferenceHeight = 1334f;

    /// <summary>The y of the canvas's top edge in UI world space (the reference height when there is no canvas).</summary>
    public static float CanvasTop(World world)
    {
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || root.name != "UI") continue;
            if (root.transform.Find("Canvas") is RectTransform canvas) return canvas.WorldRect.yMax;
        }
        return ReferenceHeight;
    }

    /// <summary>The object's rectangle on the canvas, top-left origin; null for objects without a RectTransform.</summary>
    public static Rect? ScreenRect(GameObject go, float canvasTop)
    {
        if (go.transform is not RectTransform rt) return null;
        var r = rt.WorldRect;
        return new Rect(r.xMin, canvasTop - r.yMax, r.width, r.height);
    }

    public static string? TextOf(GameObject go)
    {
        foreach (var c in go.GetComponents<IAutomationText>())
            if (c.AutomationText is { } t) return t;
        return null;
    }

    public static string? SpriteOf(GameObject go)
    {
        foreach (var c in go.GetComponents<IAutomationSprite>())
            if (c.AutomationSpritePath is { } s) return s;
        return null;
    }

    /// <summary>The segment naming <paramref name="t"/> among its siblings.</summary>
    private static string Segment(Transform t, IReadOnlyList<Transform>? siblings)
    {
        if (siblings is null) return t.name;
        int index = 0;
        foreach (var s in siblings)
        {
            if (ReferenceEquals(s, t)) break;
            if (!s.gameObject.IsDestroyed && s.name == t.name) index++;
        }
        return index == 0 ? t.name : $"{t.name}[{index}]";
    }

    private static IReadOnlyList<Transform> RootTransforms(World world)
    {
        var list = new List<Transform>(world.Roots.Count);
        foreach (var r in world.Roots) if (!r.IsDestroyed) list.Add(r.transform);
        return list;
    }

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent)
            parts.Add(Segment(t, t.parent is null ? RootTransforms(go.world) : t.parent.Children));
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Finds the object at a path made by <see cref="PathOf"/>; null when there is none.</summary>
    public static GameObject? Resolve(World world, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        IReadOnlyList<Transform> level = RootTransforms(world);
        Transform? found = null;
        foreach (var raw in path.Split('/'))
        {
            if (raw.Length == 0) return null;
            string name = raw; int want = 0;
            if (raw.EndsWith(']') && raw.LastIndexOf('[') is var open and > 0
                && int.TryParse(raw.AsSpan(open + 1, raw.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                name = raw[..open];
                want = n;
            }
            found = null;
            int seen = 0;
            foreach (var t in level)
            {
                if (t.gameObject.IsDestroyed || t.name != name) continue;
                if (seen++ == want) { found = t; break; }
            }
            if (found is null) return null;
            level = found.Children;
        }
        return found?.gameObject;
    }

    /// <summary>The component type names of an object, its own classes only.</summary>
    public static JsonArray ComponentNames(GameObject go)
    {
        var a = new JsonArray();
        foreach (var c in go.GetComponents<Component>()) a.Add(c.GetType().Name);
        return a;
    }

    private static bool HasComponentNamed(GameObject go, string name)
    {
        foreach (var c in go.GetComponents<Component>())
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == name) return true;
        return false;
    }

    /// <summary>What find and wait match on: every given field must hold.</summary>
    public sealed record Query(string? Name, string? Component, string? Text)
    {
        public bool Matches(GameObject go) =>
            (Name is null || go.name == Name)
            && (Component is null || HasComponentNamed(go, Component))
            && (Text is null || (TextOf(go) is { } t && t.Contains(Text, StringComparison.Ordinal)));
    }

    /// <summary>The paths of the active objects that match, in scene order.</summary>
    public static List<string> Find(World world, Query q)
    {
        // Wait polls this every frame: walk without building strings, name only the matches.
        var result = new List<string>();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform);
        return result;

        void Walk(Transform t)
        {
            var go = t.gameObject;
            if (go.IsDestroyed || !go.activeInHierarchy) return;
            if (q.Matches(go)) result.Add(PathOf(go));
            var kids = t.Children;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i]);
        }
    }

    /// <summary>The tree under <paramref name="root"/> (the whole scene when null).</summary>
    public static JsonArray Tree(World world, GameObject? root)
    {
        float top = CanvasTop(world);
        var list = new JsonArray();
        if (root is not null) list.Add(Node(root.transform, PathOf(root)));
        else
        {
            var roots = RootTransforms(world);
            foreach (var r in roots) list.Add(Node(r, Segment(r, roots)));
        }
        return list;

        JsonObject Node(Transform t, string path)
        {
            var go = t.gameObject;
            var o = new JsonObject
            {
                ["name"] = go.name,
                ["path"] = path,
                ["active"] = go.activeInHierarchy,
            };
            if (ScreenRect(go, top) is { } r)
                o["rect"] = new JsonObject { ["x"] = Round(r.x), ["y"] = Round(r.y), ["w"] = Round(r.width), ["h"] = Round(r.height) };
            o["components"] = ComponentNames(go);
            if (TextOf(go) is { } text) o["text"] = text;
            if (SpriteOf(go) is { } sprite) o["sprite"] = sprite;
            var kids = t.Children;
            if (kids.Count > 0)
            {
                var a = new JsonArray();
                for (int i = 0; i < kids.Count; i++)
                    if (!kids[i].gameObject.IsDestroyed) a.Add(Node(kids[i], path + "/" + Segment(kids[i], kids)));
                o["children"] = a;
            }
            return o;
        }
    }

    private static double Round(float v) => Math.Round(v, 2);
}
