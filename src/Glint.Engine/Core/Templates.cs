namespace Glint.Engine;

/// <summary>
/// An object template: a builder that fills a fresh root object with its children and components,
/// the way a saved prefab would be loaded.
/// </summary>
public sealed class Template
{
    public string Path { get; }
    public string Name { get; }
    private readonly Action<GameObject> _build;
    private readonly bool _ui;

    public Template(string path, Action<GameObject> build, bool ui = true)
    {
        Path = path;
        Name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        _build = build;
        _ui = ui;
    }

    /// <summary>
    /// Builds the tree while inactive (so no Awake sees a half-built object), places it under
    /// <paramref name="parent"/> at local position zero and scale one, then activates it.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _ui ? new GameObject(Name, typeof(RectTransform)) : new GameObject(Name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        _build(go);
        go.name = Name;
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
        go.SetActive(true);
        return go;
    }
}

/// <summary>The registry of templates by resource path ("View/NewHallView", "Widget/TipsView").</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> Registry = new(StringComparer.Ordinal);

    public static Template Register(string path, Action<GameObject> build, bool ui = true)
    {
        var t = new Template(path, build, ui);
        lock (Registry) Registry[path] = t;
        return t;
    }

    public static Template? Get(string path)
    {
        lock (Registry) return Registry.TryGetValue(path, out var t) ? t : null;
    }

    public static bool Has(string path) { lock (Registry) return Registry.ContainsKey(path); }

    public static IReadOnlyCollection<string> Paths { get { lock (Registry) return Registry.Keys.ToArray(); } }

    public static GameObject Instantiate(string path, Transform? parent = null) =>
        (Get(path) ?? throw new KeyNotFoundException($"no template at '{path}'")).Instantiate(parent);
}
