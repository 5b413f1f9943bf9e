using System.Collections.Concurrent;
using Glint.Engine.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Glint.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, re-uploaded when the texture's Version moves, freed
/// when the texture is disposed or has not been drawn for a while. Main thread only (except the dispose queue).
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public GpuTexture gpu;
        public int version, lastUsedFrame;
        public FilterMode filter;
        public TextureWrapMode wrap;
        public bool samplingSet;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly HashSet<int> _watched = new();
    private readonly ConcurrentQueue<int> _disposed = new();
    private readonly Action<EngineTexture> _onDisposed;

    /// <summary>Frames a texture may go undrawn before its GPU copy is freed.</summary>
    public int UnusedFramesBeforeFree { get; set; } = 600;

    /// <summary>Uploads so far (first uploads and re-uploads), for tests and probes.</summary>
    public int UploadCount { get; private set; }
    public int Count => _entries.Count;

    /// <summary>Raised on the main thread when a texture's GPU copy is dropped (disposed, changed or unused).</summary>
    public event Action<int>? Dropped;

    public GpuTextures() => _onDisposed = t => _disposed.Enqueue(t.Id);

    public bool IsResident(EngineTexture texture) => _entries.ContainsKey(texture.Id);

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it when new or changed; null when disposed.</summary>
    public unsafe GpuTexture? Get(EngineTexture texture, int frame)
    {
        if (texture.IsDisposed) return null;
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            e.lastUsedFrame = frame;
            if (e.version != texture.Version)
            {
                if (e.gpu.Width == texture.width && e.gpu.Height == texture.height)
                {
                    var rgba = Premultiplied(texture.RawRgba, out var rented);
                    try
                    {
                        fixed (byte* p = rgba)
                            Rlgl.UpdateTexture(e.gpu.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
                    }
                    finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
                }
                else
                {
                    RL.UnloadTexture(e.gpu);
                    e.gpu = Upload(texture);
                    e.samplingSet = false;
                }
                e.version = texture.Version;
                UploadCount++;
                Dropped?.Invoke(texture.Id);
            }
            ApplySampling(e, texture);
            return e.gpu;
        }

        var gpu = Upload(texture);
        if (gpu.Id == 0) return null;
        e = new Entry { gpu = gpu, version = texture.Version, lastUsedFrame = frame };
        ApplySampling(e, texture);
        _entries[texture.Id] = e;
        UploadCount++;
        if (_watched.Add(texture.Id)) texture.Disposed += _onDisposed;
        return gpu;
    }

    /// <summary>Uploads straight-alpha pixels as premultiplied (filtering then blends edges without dark fringes).</summary>
    internal static unsafe GpuTexture Upload(EngineTexture texture)
    {
        uint id;
        var rgba = Premultiplied(texture.RawRgba, out var rented);
        try
        {
            fixed (byte* p = rgba)
                id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
        return new GpuTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The pixels with colour multiplied by alpha; the source itself when every pixel is opaque.</summary>
    private static ReadOnlySpan<byte> Premultiplied(ReadOnlySpan<byte> src, out byte[]? rented)
    {
        rented = null;
        int i = 3;
        while (i < src.Length && src[i] == 255) i += 4;
        if (i >= src.Length) return src;
        rented = System.Buffers.ArrayPool<byte>.Shared.Rent(src.Length);
        var dst = rented.AsSpan(0, src.Length);
        for (int k = 0; k < src.Length; k += 4)
        {
            int a = src[k + 3];
            if (a == 255) { dst[k] = src[k]; dst[k + 1] = src[k + 1]; dst[k + 2] = src[k + 2]; }
            else
            {
                dst[k] = (byte)((src[k] * a + 127) / 255);
                dst[k + 1] = (byte)((src[k + 1] * a + 127) / 255);
                dst[k + 2] = (byte)((src[k + 2] * a + 127) / 255);
            }
            dst[k + 3] = (byte)a;
        }
        return dst;
    }

    private static void ApplySampling(Entry e, EngineTexture texture)
    {
        if (e.samplingSet && e.filter == texture.filterMode && e.wrap == texture.wrapMode) return;
        e.samplingSet = true;
        e.filter = texture.filterMode;
        e.wrap = texture.wrapMode;
        RL.SetTextureFilter(e.gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(e.gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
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
        RL.UnloadTexture(e.gpu);
        Dropped?.Invoke(id);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.gpu);
        _entries.Clear();
    }
}
