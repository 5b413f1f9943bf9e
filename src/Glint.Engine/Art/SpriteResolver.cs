using Glint.Engine.Graphics;

namespace Glint.Engine.Art;

/// <summary>
/// Finds sprites by path ("Icon/heart", "Emoji/1f600", "Art/card", "Hall/banner"). A picture file under the
/// assets root wins (path + .png / .jpg / .jpeg / .webp); otherwise the generator registered for the exact path
/// or the longest matching prefix draws it. Results, misses included, are cached until invalidated. A generator
/// that fails gives a missing sprite and a log line, never an exception to the caller.
/// </summary>
public sealed class SpriteResolver
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".webp"];
    private static readonly Lazy<SpriteResolver> _default = new(() => new SpriteResolver { _followEngineRoot = true });

    private readonly Dictionary<string, Func<string, Sprite?>> _exact = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, Sprite?> Generator)> _prefixes = new();
    private readonly Dictionary<string, Sprite?> _cache = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private string? _assetsRoot;
    private bool _followEngineRoot;
    private string? _cachedUnder;

    /// <summary>A resolver with no generators; the application registers its artwork.</summary>
    public SpriteResolver(string? assetsRoot = null)
    {
        _assetsRoot = assetsRoot;
    }

    /// <summary>Shared resolver; the application registers its generated artwork on it. Its files come from the engine's assets folder
    /// (<see cref="Assets.Root"/>, "assets" beside the program) until <see cref="AssetsRoot"/> is set.</summary>
    public static SpriteResolver Default => _default.Value;

    /// <summary>Folder searched for picture files first (null: none); changing it clears the cache. Setting it
    /// stops <see cref="Default"/> following <see cref="Assets.Root"/>.</summary>
    public string? AssetsRoot
    {
        get => _followEngineRoot ? Assets.Root : _assetsRoot;
        set
        {
            lock (_lock)
            {
                _followEngineRoot = false;
                _assetsRoot = value;
                _cache.Clear();
            }
        }
    }

    /// <summary>Number of generator or file loads so far (cache misses that produced a sprite or a miss).</summary>
    public int LoadCount { get; private set; }

    public int CachedCount
    {
        get { lock (_lock) return _cache.Count; }
    }

    /// <summary>Registers a generator. A key ending in '/' (or '*', dropped) matches every path starting with it;
    /// any other key matches that path exactly. Later registrations replace earlier ones for the same key.</summary>
    public void Register(string pathOrPrefix, Func<string, Sprite?> generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrPrefix);
        ArgumentNullException.ThrowIfNull(generator);
        lock (_lock)
        {
            string key = pathOrPrefix.EndsWith('*') ? pathOrPrefix[..^1] : pathOrPrefix;
            if (key.EndsWith('/'))
            {
                _prefixes.RemoveAll(p => p.Prefix == key);
                _prefixes.Add((key, generator));
                _prefixes.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
            }
            else
            {
                _exact[key] = generator;
            }
            _cache.Clear();
        }
    }

    /// <summary>Puts a ready sprite under a path.</summary>
    public void Add(string path, Sprite sprite)
    {
        lock (_lock) _cache[Normalize(path)] = sprite;
    }

    /// <summary>Forgets one cached path, or all of them.</summary>
    public void Invalidate(string? path = null)
    {
        lock (_lock)
        {
            if (path == null) _cache.Clear();
            else _cache.Remove(Normalize(path));
        }
    }

    public bool TryResolve(string? path, out Sprite sprite)
    {
        sprite = Resolve(path)!;
        return sprite != null;
    }

    /// <summary>The sprite for a path, or null when no file or generator provides it.</summary>
    public Sprite? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string key = Normalize(path);
        lock (_lock)
        {
            // What was found under another folder (Assets.Root moved) is stale.
            string? root = AssetsRoot;
            if (!string.Equals(root, _cachedUnder, StringComparison.Ordinal))
            {
                _cache.Clear();
                _cachedUnder = root;
            }
            if (_cache.TryGetValue(key, out var cached)) return cached;
            LoadCount++;
            Sprite? sprite = LoadFile(root, key) ?? Generate(key);
            _cache[key] = sprite;
            return sprite;
        }
    }

    private Sprite? Generate(string key)
    {
        if (_exact.TryGetValue(key, out var exact)) return Safe(exact, key);
        foreach (var (prefix, generator) in _prefixes)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length)
                return Safe(generator, key);
        return null;
    }

    private static Sprite? Safe(Func<string, Sprite?> generator, string key)
    {
        try
        {
            var sprite = generator(key);
            if (sprite != null) sprite.name = key;
            return sprite;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Artwork is decoration: one broken drawing must not take the screen down with it.
            Debug.LogError($"sprite generator failed for '{key}': {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static Sprite? LoadFile(string? root, string key)
    {
        if (string.IsNullOrEmpty(root) || !IsSafeRelativePath(key)) return null;
        string basePath = Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar));
        bool hasExt = Extensions.Any(e => key.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        foreach (var candidate in hasExt ? [basePath] : Extensions.Select(e => basePath + e))
        {
            if (!File.Exists(candidate)) continue;
            var tex = Texture2D.FromFile(candidate);
            if (tex == null)
            {
                Debug.LogWarning($"sprite file '{candidate}' is not a readable picture; ignoring it");
                continue;
            }
            tex.name = key;
            return Sprite.Create(tex, name: key);
        }
        return null;
    }

    private static string Normalize(string path) => path.Trim().Replace('\\', '/').TrimStart('/');

    // Paths come from layout code and data; never let one climb out of the assets folder.
    private static bool IsSafeRelativePath(string key)
    {
        if (Path.IsPathRooted(key) || key.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || key.Contains(':')) return false;
        foreach (var part in key.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }
}
