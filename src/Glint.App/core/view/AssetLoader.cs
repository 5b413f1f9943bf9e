using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Rendering;

namespace Glint.App;

/// <summary>
/// Resources by path (templates, sprites, textures, sounds, materials, texts) and remote pictures bound to
/// image controls through the file cache. Every picture is decoded once per path, and resampled once per
/// path and size; the sprites stay cached for the whole run.
/// </summary>
public static partial class AssetLoader
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".webp" };

    /// <summary>Sprites by local path, or by URL and size for fixed-size pictures ("url_W_H"). Never cleared.</summary>
    public static readonly Dictionary<string, Sprite> SpriteCache = new(StringComparer.Ordinal);

    // Controls waiting for the same remote picture share one fetch.
    private static readonly Dictionary<string, List<Action<bool, string>>> Fetching = new(StringComparer.Ordinal);

    /// <summary>How many picture files were decoded (each path once).</summary>
    public static int DecodeCount => _decodeCount;
    private static int _decodeCount;

    /// <summary>How many fixed-size pictures were resampled (each key once).</summary>
    public static int ResampleCount => _resampleCount;
    private static int _resampleCount;

    public static Template? LoadPrefab(string path) => Templates.Get(path) ?? Templates.Get("Prefabs/" + path);

    /// <summary>A picture file under "UI/" in the assets, else the art kit's drawing of the same path ("Icon/close").</summary>
    public static Sprite? LoadSprite(string path) =>
        SpriteResolver.Default.Resolve("UI/" + path) ?? SpriteResolver.Default.Resolve(path);

    public static Texture2D? LoadTexuture(string path)
    {
        var bytes = Assets.LoadBytes("Textures/" + path, PictureExtensions);
        if (bytes is not null && Texture2D.FromBytes(bytes, path) is { } tex) return tex;
        return SpriteResolver.Default.Resolve(path)?.texture;
    }

    public static Material? LoadMaterial(string path) => Material.Find(path);

    public static string? LoadText(string path) => Assets.LoadText(path);

    /// <summary>The sprite of a local picture file, decoded on first use; null when it is missing or not a picture.</summary>
    public static Sprite? SpriteOfFile(string path)
    {
        lock (SpriteCache) return SpriteOfFileLocked(path);
    }

    private static Sprite? SpriteOfFileLocked(string path)
    {
        if (SpriteCache.TryGetValue(path, out var cached)) return cached;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Utlis.Log($"picture {path} unreadable: {e.Message}");
            return null;
        }
        Interlocked.Increment(ref _decodeCount);
        var tex = Texture2D.FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
        if (tex is null)
        {
            Utlis.Log($"picture {path} is not an image");
            return null;
        }
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        SpriteCache[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// Shows the picture at <paramref name="url"/> through <paramref name="apply"/> once it is local and decoded,
    /// unless <paramref name="owner"/> is gone by then. "http…" goes through the file cache; anything else
    /// non-empty is a local path.
    /// </summary>
    public static void BindTexture(string url, EngineObject owner, Action<Sprite> apply, Action<Sprite>? cb = null)
    {
        if (string.IsNullOrEmpty(url)) return;
        void Arrived(bool error, string path)
        {
            if (error || owner == null) return;
            var sprite = SpriteOfFile(path);
            if (sprite is null) return;
            apply(sprite);
            cb?.Invoke(sprite);
        }
        if (!url.StartsWith("http", StringComparison.Ordinal)) { Arrived(false, url); return; }
        Fetch(url, Arrived);
    }

    /// <summary>As <see cref="BindTexture"/>, cropped to the control's aspect and resampled to its size in pixels.</summary>
    public static void BindFixedTexture(string url, RectTransform control, Action<Sprite> apply)
    {
        BindTexture(url, control, sprite =>
        {
            var size = control.rect.size;
            int w = (int)size.x, h = (int)size.y;
            if (w <= 0 || h <= 0) { apply(sprite); return; }
            apply(FixedSprite(url, sprite, w, h));
        });
    }

    /// <summary>The picture cropped to W x H's aspect about its middle and resampled to W x H, nearest pixel; cached by url and size.</summary>
    public static Sprite FixedSprite(string url, Sprite source, int W, int H)
    {
        lock (SpriteCache) return FixedSpriteLocked(url, source, W, H);
    }

    // One main thread in the app; the lock only matters to several scenes in one process (tests, tools).
    private static Sprite FixedSpriteLocked(string url, Sprite source, int W, int H)
    {
        var key = $"{url}_{W}_{H}";
        if (SpriteCache.TryGetValue(key, out var cached)) return cached;
        var src = source.texture;
        int w = src.width, h = src.height;
        float s;
        int ox, oy;
        if ((float)w / W < (float)h / H)
        {
            s = (float)w / W;
            ox = 0;
            oy = (int)(h - s * H) / 2;
        }
        else
        {
            s = (float)h / H;
            oy = 0;
            ox = (int)(w - s * W) / 2;
        }
        var dst = new Texture2D(W, H) { name = key };
        var from = src.RawRgba;
        var to = dst.GetRawTextureData();
        // Offsets and rows count from the bottom; the texture's rows are stored from the top.
        for (int y = 0; y < H; y++)
        {
            int sy = Math.Min(h - 1, oy + (int)(s * y));
            int srcRow = h - 1 - sy, dstRow = H - 1 - y;
            for (int x = 0; x < W; x++)
            {
                int sx = Math.Min(w - 1, ox + (int)(s * x));
                from.Slice((srcRow * w + sx) * 4, 4).CopyTo(to.Slice((dstRow * W + x) * 4, 4));
            }
        }
        dst.Apply();
        Interlocked.Increment(ref _resampleCount);
        var sprite = Sprite.Create(dst, new Rect(0, 0, W, H), new Vector2(0.5f, 0.5f));
        SpriteCache[key] = sprite;
        return sprite;
    }

    private static void Fetch(string url, Action<bool, string> cb)
    {
        List<Action<bool, string>> list;
        lock (Fetching)
        {
            if (Fetching.TryGetValue(url, out var waiting)) { waiting.Add(cb); return; }
            list = new List<Action<bool, string>> { cb };
            Fetching[url] = list;
        }
        CacheTool.LoadFile(url, (error, path) =>
        {
            Action<bool, string>[] callbacks;
            lock (Fetching) { Fetching.Remove(url); callbacks = list.ToArray(); }
            foreach (var c in callbacks) c(error, path);
        });
    }
}
