using System.Buffers;
using System.Collections.Concurrent;
using Glint.Engine.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Glint.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Glint.Engine.Backend.Raylib;

/// <summary>Where a texture lives on the GPU: a texture id and the part of it that holds the picture.</summary>
internal readonly struct GpuImage
{
    public readonly uint id;
    public readonly float u0, v0, du, dv;
    public readonly bool atlased;

    public GpuImage(uint id, float u0, float v0, float du, float dv, bool atlased)
    {
        this.id = id; this.u0 = u0; this.v0 = v0; this.du = du; this.dv = dv; this.atlased = atlased;
    }
}

/// <summary>
/// GPU copies of engine textures: uploaded on first use, re-uploaded when the texture's Version moves, freed
/// when the texture is disposed or has not been drawn for a while. Small clamped bilinear textures (sprites,
/// text) share atlas pages, so a screen of many pictures draws in a few calls instead of one per picture.
/// Pixels go up premultiplied. Main thread only (except the dispose queue).
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxAtlasSide = 512;
    public const int MaxPages = 4;
    private const int Pad = 1;

    private sealed class Entry
    {
        public GpuTexture gpu;                 // standalone copy (when page < 0)
        public int page = -1, x, y, w, h;      // atlas slot (inner rect, without the padding)
        public int version, lastUsedFrame;
        public FilterMode filter;
        public TextureWrapMode wrap;
        public bool samplingSet;
    }

    private sealed class Page
    {
        public GpuTexture gpu;
        public readonly AtlasPacker packer = new(PageSize);
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<Page> _pages = new();
    private readonly HashSet<int> _watched = new();
    private readonly ConcurrentQueue<int> _disposed = new();
    private readonly Action<EngineTexture> _onDisposed;

    /// <summary>Frames a texture may go undrawn before its GPU copy is freed.</summary>
    public int UnusedFramesBeforeFree { get; set; } = 600;

    /// <summary>Whether small textures share atlas pages (tests turn it off to check standalone copies).</summary>
    public bool UseAtlas { get; set; } = true;

    /// <summary>Uploads so far (first uploads and re-uploads), for tests and probes.</summary>
    public int UploadCount { get; private set; }
    public int Count => _entries.Count;
    public int PageCount => _pages.Count;

    /// <summary>Raised on the main thread when a texture's GPU copy is dropped or replaced.</summary>
    public event Action<int>? Dropped;

    public GpuTextures() => _onDisposed = t => _disposed.Enqueue(t.Id);

    public bool IsResident(EngineTexture texture) => _entries.ContainsKey(texture.Id);
    public bool IsAtlased(EngineTexture texture) => _entries.TryGetValue(texture.Id, out var e) && e.page >= 0;

    /// <summary>The GPU image of <paramref name="texture"/>, uploading it when new or changed; null when disposed.</summary>
    public GpuImage? Get(EngineTexture texture, int frame)
    {
        if (texture.IsDisposed) return null;
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            e.lastUsedFrame = frame;
            if (e.version != texture.Version)
            {
                if (e.w == texture.width && e.h == texture.height && (e.page >= 0) == Atlasable(texture)) Refresh(e, texture);
                else
                {
                    Release(e);
                    if (!Place(e, texture)) { _entries.Remove(texture.Id); return null; }
                }
                e.version = texture.Version;
                UploadCount++;
                Dropped?.Invoke(texture.Id);
            }
            return Image(e, texture);
        }

        e = new Entry { version = texture.Version, lastUsedFrame = frame };
        if (!Place(e, texture)) return null;
        _entries[texture.Id] = e;
        UploadCount++;
        if (_watched.Add(texture.Id)) texture.Disposed += _onDisposed;
        return Image(e, texture);
    }

    private bool Atlasable(EngineTexture t) =>
        UseAtlas && t.wrapMode == TextureWrapMode.Clamp && t.filterMode != FilterMode.Point && t.width <= MaxAtlasSide && t.height <= MaxAtlasSide;

    private GpuImage Image(Entry e, EngineTexture texture)
    {
        if (e.page >= 0)
            return new GpuImage(_pages[e.page].gpu.Id, (float)e.x / PageSize, (float)e.y / PageSize, (float)e.w / PageSize, (float)e.h / PageSize, true);
        if (!e.samplingSet || e.filter != texture.filterMode || e.wrap != texture.wrapMode)
        {
            e.samplingSet = true;
            e.filter = texture.filterMode;
            e.wrap = texture.wrapMode;
            RL.SetTextureFilter(e.gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(e.gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        return new GpuImage(e.gpu.Id, 0, 0, 1, 1, false);
    }

    private bool Place(Entry e, EngineTexture texture)
    {
        e.w = texture.width;
        e.h = texture.height;
        e.samplingSet = false;
        if (Atlasable(texture) && TryAllocate(e.w + 2 * Pad, e.h + 2 * Pad, out int page, out int x, out int y))
        {
            e.page = page;
            e.x = x + Pad;
            e.y = y + Pad;
            WriteSlot(e, texture);
            return true;
        }
        e.page = -1;
        e.gpu = Upload(texture);
        return e.gpu.Id != 0;
    }

    private unsafe void Refresh(Entry e, EngineTexture texture)
    {
        if (e.page >= 0) { WriteSlot(e, texture); return; }
        var rgba = Premultiplied(texture.RawRgba, out var rented);
        try
        {
            fixed (byte* p = rgba)
                Rlgl.UpdateTexture(e.gpu.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        finally { if (rented != null) ArrayPool<byte>.Shared.Return(rented); }
    }

    private bool TryAllocate(int w, int h, out int page, out int x, out int y)
    {
        for (page = 0; page < _pages.Count; page++)
            if (_pages[page].packer.TryAllocate(w, h, out x, out y)) return true;
        x = y = 0;
        if (_pages.Count >= MaxPages) return false;
        var gpu = NewPage();
        if (gpu.Id == 0) return false;
        _pages.Add(new Page { gpu = gpu });
        page = _pages.Count - 1;
        return _pages[page].packer.TryAllocate(w, h, out x, out y);
    }

    private static unsafe GpuTexture NewPage()
    {
        var zero = new byte[PageSize * PageSize * 4];
        uint id;
        fixed (byte* p = zero) id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new GpuTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id != 0)
        {
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
        }
        return t;
    }

    /// <summary>Writes the picture into its slot with its edge pixels repeated into the padding, so filtering
    /// at the edges behaves like clamping.</summary>
    private unsafe void WriteSlot(Entry e, EngineTexture texture)
    {
        int w = e.w, h = e.h, pw = w + 2 * Pad, ph = h + 2 * Pad;
        var src = texture.RawRgba;
        var buffer = ArrayPool<byte>.Shared.Rent(pw * ph * 4);
        try
        {
            var dst = buffer.AsSpan(0, pw * ph * 4);
            for (int y = 0; y < ph; y++)
            {
                int sy = Math.Clamp(y - Pad, 0, h - 1);
                for (int x = 0; x < pw; x++)
                {
                    int sx = Math.Clamp(x - Pad, 0, w - 1);
                    int si = (sy * w + sx) * 4, di = (y * pw + x) * 4;
                    int a = src[si + 3];
                    dst[di] = (byte)((src[si] * a + 127) / 255);
                    dst[di + 1] = (byte)((src[si + 1] * a + 127) / 255);
                    dst[di + 2] = (byte)((src[si + 2] * a + 127) / 255);
                    dst[di + 3] = (byte)a;
                }
            }
            fixed (byte* p = buffer)
                Rlgl.UpdateTexture(_pages[e.page].gpu.Id, e.x - Pad, e.y - Pad, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Uploads straight-alpha pixels as a standalone premultiplied texture.</summary>
    internal static unsafe GpuTexture Upload(EngineTexture texture)
    {
        uint id;
        var rgba = Premultiplied(texture.RawRgba, out var rented);
        try
        {
            fixed (byte* p = rgba)
                id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally { if (rented != null) ArrayPool<byte>.Shared.Return(rented); }
        return new GpuTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The pixels with colour multiplied by alpha; the source itself when every pixel is opaque.</summary>
    private static ReadOnlySpan<byte> Premultiplied(ReadOnlySpan<byte> src, out byte[]? rented)
    {
        rented = null;
        int i = 3;
        while (i < src.Length && src[i] == 255) i += 4;
        if (i >= src.Length) return src;
        rented = ArrayPool<byte>.Shared.Rent(src.Length);
        var dst = rented.AsSpan(0, src.Length);
        for (int k = 0; k < src.Length; k += 4)
        {
            int a = src[k + 3];
            dst[k] = (byte)((src[k] * a + 127) / 255);
            dst[k + 1] = (byte)((src[k + 1] * a + 127) / 255);
            dst[k + 2] = (byte)((src[k + 2] * a + 127) / 255);
            dst[k + 3] = (byte)a;
        }
        return dst;
    }

    /// <summary>Frees the copies of disposed textures and of those not drawn recently.</summary>
    public void Collect(int frame)
    {
        while (_disposed.TryDequeue(out int id))
        {
            _watched.Remove(id);
            Free(id);
        }
        if (frame % Math.Min(60, UnusedFramesBeforeFree) != 0) return;
        List<int>? stale = null;
        foreach (var (id, e) in _entries)
            if (frame - e.lastUsedFrame > UnusedFramesBeforeFree) (stale ??= new()).Add(id);
        if (stale != null) foreach (int id in stale) Free(id);
    }

    private void Free(int id)
    {
        if (!_entries.Remove(id, out var e)) return;
        Release(e);
        Dropped?.Invoke(id);
    }

    private void Release(Entry e)
    {
        if (e.page >= 0) _pages[e.page].packer.Free(e.x - Pad, e.y - Pad, e.w + 2 * Pad);
        else if (e.gpu.Id != 0) RL.UnloadTexture(e.gpu);
        e.page = -1;
        e.gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.page < 0 && e.gpu.Id != 0) RL.UnloadTexture(e.gpu);
        foreach (var p in _pages) RL.UnloadTexture(p.gpu);
        _entries.Clear();
        _pages.Clear();
    }
}
