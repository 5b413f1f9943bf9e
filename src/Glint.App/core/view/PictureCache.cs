using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Engine.UI;

namespace Glint.App.Core;

/// <summary>
/// Decoded pictures by key (a file path, or "url_W_H" for a picture cut to a control), least recently used
/// first out once their pixels pass <see cref="CapacityBytes"/> (the newest stays even alone over it). An entry
/// that goes out is disposed, which frees its GPU copy, only when no image it was handed to still shows it;
/// until then it waits aside and comes back if asked for again. A sprite handed to code the cache cannot
/// follow is let go without disposing: the garbage collector and the renderer's sweep of undrawn textures
/// free it.
/// </summary>
public sealed class PictureCache
{
    public const long DefaultCapacityBytes = 32L << 20;

    private sealed class Entry(string key, Sprite sprite)
    {
        public readonly string Key = key;
        public readonly Sprite Sprite = sprite;
        public readonly long Bytes = 4L * sprite.texture.width * sprite.texture.height;
        public readonly List<WeakReference<GameObject>> Users = new();
        public LinkedListNode<Entry>? Node;
        public bool Escaped;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _lru = new(); // most recent first
    private readonly Dictionary<string, Entry> _aside = new(StringComparer.Ordinal);
    private long _capacity = DefaultCapacityBytes;

    /// <summary>Pixels the cache may hold, in bytes (four a pixel). Lowering it evicts at once.</summary>
    public long CapacityBytes
    {
        get { lock (this) return _capacity; }
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the picture cache needs a positive size");
            lock (this) { _capacity = value; Trim(); }
        }
    }

    /// <summary>Bytes of the pictures held now.</summary>
    public long Bytes { get; private set; }

    public int Count { get { lock (this) return _entries.Count; } }

    /// <summary>Pictures out of the cache but still shown somewhere, kept until nothing shows them.</summary>
    public int AsideCount { get { lock (this) return _aside.Count; } }

    /// <summary>Textures disposed because they left the cache and nothing showed them.</summary>
    public int DisposedCount { get; private set; }

    public bool ContainsKey(string key) { lock (this) return _entries.ContainsKey(key); }

    public Sprite this[string key]
    {
        get { lock (this) return _entries[key].Sprite; }
    }

    /// <summary>The picture under <paramref name="key"/>, now the most recently used; one set aside comes back.</summary>
    public bool TryGet(string key, out Sprite sprite)
    {
        lock (this)
        {
            if (_entries.TryGetValue(key, out var e)) _lru.Remove(e.Node!);
            else if (_aside.Remove(key, out e))
            {
                _entries[key] = e;
                Bytes += e.Bytes;
            }
            else
            {
                sprite = null!;
                return false;
            }
            e.Node = _lru.AddFirst(e);
            sprite = e.Sprite;
            Evict();
            return true;
        }
    }

    /// <summary>
    /// Adds a picture as the most recently used, then trims. Returns the cached one: a picture already held
    /// under the key stays (it may be shown), and the new copy is not kept.
    /// </summary>
    public Sprite Add(string key, Sprite sprite)
    {
        lock (this)
        {
            if (TryGet(key, out var held)) return held;
            var e = new Entry(key, sprite);
            e.Node = _lru.AddFirst(e);
            _entries[key] = e;
            Bytes += e.Bytes;
            Trim();
            return sprite;
        }
    }

    /// <summary>Notes that the picture went to an image on <paramref name="user"/>, so it is not disposed while shown there.</summary>
    public void ShownOn(string key, GameObject user)
    {
        lock (this)
        {
            if (!_entries.TryGetValue(key, out var e)) return;
            foreach (var w in e.Users)
                if (w.TryGetTarget(out var u) && ReferenceEquals(u, user)) return;
            e.Users.RemoveAll(w => !w.TryGetTarget(out var u) || u == null);
            e.Users.Add(new WeakReference<GameObject>(user));
        }
    }

    /// <summary>Notes that the picture went to code the cache cannot follow: it is never disposed by the cache.</summary>
    public void Escaped(string key)
    {
        lock (this) if (_entries.TryGetValue(key, out var e)) e.Escaped = true;
    }

    private void Trim()
    {
        // Those set aside earlier may have been let go since.
        if (_aside.Count > 0)
            foreach (var e in _aside.Values.Where(e => !Shown(e)).ToList())
            {
                _aside.Remove(e.Key);
                Release(e);
            }
        Evict();
    }

    private void Evict()
    {
        // The newest stays even alone over the limit: it is about to be shown.
        while (Bytes > _capacity && _lru.Last is { } last && last != _lru.First)
        {
            var e = last.Value;
            _entries.Remove(e.Key);
            Drop(e);
        }
    }

    // Out of the cache: disposed unless something may still draw it.
    private void Drop(Entry e)
    {
        _lru.Remove(e.Node!);
        e.Node = null;
        Bytes -= e.Bytes;
        if (e.Escaped) return;
        if (Shown(e)) _aside[e.Key] = e;
        else Release(e);
    }

    private void Release(Entry e)
    {
        if (e.Escaped) return;
        e.Sprite.texture.Dispose();
        DisposedCount++;
    }

    private static bool Shown(Entry e)
    {
        if (e.Escaped) return true;
        foreach (var w in e.Users)
        {
            if (!w.TryGetTarget(out var go) || go == null) continue;
            foreach (var image in go.GetComponents<Image>())
                if (ReferenceEquals(image.sprite, e.Sprite)) return true;
        }
        return false;
    }
}
