/*
 * Holds a scene object's components and active flag, and offers lookups across its own components,
 * its subtree, its ancestors and the current world's roots. Creating an object needs a current
 * world, which the constructor registers it with as a root. Adding a component or calling
 * SetActive hands over to the world's Lifecycle, which fires Awake, OnEnable and OnDisable before
 * the call returns. Lookups skip destroyed components, which can still be listed while teardown is
 * running.
 */
namespace Glint.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// The hierarchy state last applied by Lifecycle. It can differ from ComputeActive until a
    /// refresh walks this object, and that difference is what triggers the transitions.
    /// </summary>
    internal bool activeCached;

    public Transform transform { get; internal set; }
    public World world { get; }

    /// <summary>Creates a root object in the current world. Pass typeof(RectTransform) for a UI object.</summary>
    public GameObject(string name = "GameObject", params Type[] componentTypes)
    {
        world = World.Require();
        this.name = name;
        // The kind of transform is settled before other components are added, so
        // typeof(RectTransform) may stand anywhere in the list.
        bool rect = componentTypes.Contains(typeof(RectTransform));
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeCached = true;
        world.AddRoot(this);
        // Runs after the transform, active state and root entry are in place, because AddComponent
        // calls Awake and OnEnable right here, inside the constructor.
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    /// <summary>Creates an object under a parent (local position zero, scale one).</summary>
    public GameObject(string name, Transform parent, bool rect = true) : this(name, rect ? new[] { typeof(RectTransform) } : Array.Empty<Type>())
    {
        transform.SetParent(parent, false);
    }

    public RectTransform? rectTransform => transform as RectTransform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeCached && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent the flag changes but the computed state does not, so the
        // refresh returns early and no handlers fire.
        world.Lifecycle.RefreshSubtree(this);
    }

    /// <summary>
    /// Reads the parent's cached state instead of climbing the whole chain, so a parent must be
    /// updated before its children, as Lifecycle.Walk does. An object with _activeSelf true under a
    /// parent whose activeCached is false yields false.
    /// </summary>
    internal bool ComputeActive() => _activeSelf && (transform.parent is null || transform.parent.gameObject.activeCached);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        // An object has one transform, so this request swaps the existing one for a RectTransform,
        // or returns it if it already is one. A plain Transform is rejected below.
        if (type == typeof(RectTransform))
        {
            if (transform is RectTransform) return transform;
            var rt = new RectTransform();
            transform.ReplaceWith(rt);
            return rt;
        }
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        // Listed before Lifecycle is told, so the component's own Awake can already find it
        // through GetComponent.
        components.Add(c);
        world.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Despite the non-nullable type, component is null when the result is false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search unless includeInactive is
        // set. The search is depth first and starts with this object's own components.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's. Active state is not
        // checked.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root-level object by name, or a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string path)
    {
        var world = World.Require();
        // Splits off the root name only: "/A/B/C" gives "A" and "B/C", and the rest is resolved by
        // Transform.Find. An empty path or "/" gives an empty first part and returns null.
        var parts = path.TrimStart('/').Split('/', 2);
        if (parts[0].Length == 0) return null;
        foreach (var root in world.Roots)
        {
            if (root.IsDestroyed || root.name != parts[0]) continue;
            // An inactive root does not end the search, since a later root may carry the same
            // name.
            if (parts.Length == 1) { if (root.activeInHierarchy) return root; continue; }
            var t = root.transform.Find(parts[1]);
            if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        // Unity-style: a bare name also matches any active object in the scene.
        if (parts.Length == 1 && !path.StartsWith('/'))
        {
            foreach (var root in world.Roots)
            {
                var hit = FindDeep(root.transform, path);
                if (hit is not null) return hit.gameObject;
            }
        }
        return null;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        // Stops at an inactive object, so nothing below it can match.
        if (t.gameObject.IsDestroyed || !t.gameObject.activeInHierarchy) return null;
        if (t.name == name) return t;
        foreach (var c in t.children)
        {
            var r = FindDeep(c, name);
            if (r is not null) return r;
        }
        return null;
    }

    public override string name { get => base.name; set => base.name = value; }
}
