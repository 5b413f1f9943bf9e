using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glint.Engine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// A picture kept on the CPU as straight (not premultiplied) RGBA32, rows top to bottom: pixel (0, 0) is the
/// top-left corner. A renderer uploads it and re-uploads whenever <see cref="Version"/> changes.
/// </summary>
/// <summary>What <see cref="Texture2D.WithDecodedPixels{T}"/> hands over: straight RGBA, rows from the top.</summary>
public delegate T DecodedPixels<T>(ReadOnlySpan<byte> rgba, int width, int height);

public sealed class Texture2D : IDisposable
{
    private static int _nextId;

    private byte[] _pixels;
    private bool _pooled;

    // Pixel arrays of disposed pooled textures, by length, for the next pooled texture of that size: pictures
    // that come and go at one size (list covers) reuse their memory instead of leaving large arrays behind.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, System.Collections.Concurrent.ConcurrentBag<byte[]>> Spare = new();
    private static long _spareBytes;

    /// <summary>Bytes the spare pixel arrays of pooled textures may hold.</summary>
    public const long MaxSpareBytes = 16L << 20;

    public Texture2D(int width, int height) : this(width, height, null) { }

    private Texture2D(int width, int height, byte[]? pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        width_ = width;
        height_ = height;
        _pixels = pixels ?? new byte[checked(width * height * 4)];
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A texture whose pixel array goes back for reuse when it is disposed, for pictures the caller fills
    /// whole: its pixels start undefined (a reused array holds an earlier picture).
    /// </summary>
    public static Texture2D Pooled(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}");
        int length = checked(width * height * 4);
        byte[]? pixels = null;
        if (Spare.TryGetValue(length, out var bag) && bag.TryTake(out pixels)) Interlocked.Add(ref _spareBytes, -length);
        return new Texture2D(width, height, pixels) { _pooled = true };
    }

    /// <summary>Bytes held now in spare pixel arrays.</summary>
    public static long SpareBytes => Interlocked.Read(ref _spareBytes);

    private int width_;
    private int height_;

    /// <summary>Unique per instance, for a renderer's GPU texture table.</summary>
    public int Id { get; }

    public int width => width_;
    public int height => height_;
    public string name { get; set; } = "";
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/> (and by loads); a renderer re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; } = 1;

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the texture is disposed, so a renderer can free the GPU copy.</summary>
    public event Action<Texture2D>? Disposed;

    /// <summary>The pixels as RGBA bytes, row-major from the top.</summary>
    public ReadOnlySpan<byte> RawRgba => _pixels;

    /// <summary>Writable view of the pixels; call <see cref="Apply"/> after changing them.</summary>
    public Span<byte> GetRawTextureData() => _pixels;

    public Color32[] GetPixels32() => MemoryMarshal.Cast<byte, Color32>(_pixels.AsSpan()).ToArray();

    public Color[] GetPixels()
    {
        var px = MemoryMarshal.Cast<byte, Color32>(_pixels.AsSpan());
        var result = new Color[px.Length];
        for (int i = 0; i < px.Length; i++) result[i] = px[i];
        return result;
    }

    /// <summary>Pixel at column x, row y (row 0 at the top); coordinates are clamped to the edges.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, width_ - 1);
        y = Math.Clamp(y, 0, height_ - 1);
        int i = (y * width_ + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Bilinear sample at normalized coordinates (0..1, v from the top).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width_ - 0.5f, fy = v * height_ - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color top = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        Color bottom = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(top, bottom, ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width_ || (uint)y >= (uint)height_) return;
        Color32 c = color;
        int i = (y * width_ + x) * 4;
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = c.a;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width_ * height_)
            throw new ArgumentException($"Expected {width_ * height_} pixels for {width_}x{height_}, got {pixels.Length}", nameof(pixels));
        MemoryMarshal.AsBytes(pixels).CopyTo(_pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != width_ * height_)
            throw new ArgumentException($"Expected {width_ * height_} pixels for {width_}x{height_}, got {pixels.Length}", nameof(pixels));
        var dst = MemoryMarshal.Cast<byte, Color32>(_pixels.AsSpan());
        for (int i = 0; i < pixels.Length; i++) dst[i] = pixels[i];
    }

    /// <summary>Replaces all pixels with RGBA bytes of the current size (e.g. a decoded video frame).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes for {width_}x{height_} RGBA, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    /// <summary>Changes the size, clearing the pixels to transparent.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"Texture size must be positive, got {newWidth}x{newHeight}");
        width_ = newWidth;
        height_ = newHeight;
        _pixels = new byte[checked(newWidth * newHeight * 4)];
        Version++;
    }

    public void Fill(Color color)
    {
        Color32 c = color;
        MemoryMarshal.Cast<byte, Color32>(_pixels.AsSpan()).Fill(c);
    }

    /// <summary>Marks the pixels as changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes PNG, JPEG, WebP (or anything Skia reads) into this texture, resizing it.
    /// Returns false and leaves the texture unchanged when the bytes are not a picture.</summary>
    public bool LoadImage(byte[]? data) => data != null && LoadImage(data.AsSpan());

    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return false;
        using var bitmap = Decode(data);
        if (bitmap == null) return false;
        width_ = bitmap.Width;
        height_ = bitmap.Height;
        _pixels = new byte[checked(width_ * height_ * 4)];
        CopyFrom(bitmap, _pixels);
        Version++;
        return true;
    }

    /// <summary>Decodes a picture, or returns null when the bytes are not one.</summary>
    public static Texture2D? FromBytes(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.IsEmpty) return null;
        using var bitmap = Decode(data);
        if (bitmap == null) return null;
        var tex = FromSKBitmap(bitmap);
        tex.name = name;
        return tex;
    }

    /// <summary>
    /// Decodes a picture into a pooled buffer and hands its straight RGBA rows (top row first) to
    /// <paramref name="use"/>; the buffer goes back to the pool afterwards. For a picture read once, to be cut
    /// to another size: its full-size pixels never become garbage on the large object heap. Returns default
    /// when the bytes are not a picture.
    /// </summary>
    public static T? WithDecodedPixels<T>(ReadOnlySpan<byte> data, DecodedPixels<T> use)
    {
        if (data.IsEmpty) return default;
        using var bitmap = Decode(data);
        if (bitmap == null) return default;
        int length = checked(bitmap.Width * bitmap.Height * 4);
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            CopyFrom(bitmap, rented);
            return use(rented.AsSpan(0, length), bitmap.Width, bitmap.Height);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Loads a picture file; null when it is missing or not a picture.</summary>
    public static Texture2D? FromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    public byte[] EncodeToPNG() => Encode(SKEncodedImageFormat.Png, 100);

    public byte[] EncodeToJPG(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    public byte[] EncodeToWebP(int quality = 80) => Encode(SKEncodedImageFormat.Webp, Math.Clamp(quality, 1, 100));

    /// <summary>A new texture of the given size with the whole picture scaled into it (aspect not kept).
    /// Shrinking averages over mipmaps, enlarging uses a cubic filter, so pictures stay smooth.</summary>
    public Texture2D Resample(int newWidth, int newHeight) =>
        ResampleRegion(new SKRect(0, 0, width_, height_), newWidth, newHeight);

    /// <summary>Scales to cover the given size and crops the overflow evenly (centre crop), keeping the aspect.</summary>
    public Texture2D ResampleCover(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"Size must be positive, got {newWidth}x{newHeight}");
        float scale = MathF.Max((float)newWidth / width_, (float)newHeight / height_);
        float srcW = newWidth / scale, srcH = newHeight / scale;
        float sx = (width_ - srcW) / 2f, sy = (height_ - srcH) / 2f;
        return ResampleRegion(new SKRect(sx, sy, sx + srcW, sy + srcH), newWidth, newHeight);
    }

    /// <summary>Scales to fit inside the given box keeping the aspect; the result may be smaller on one axis.</summary>
    public Texture2D ResampleFit(int maxWidth, int maxHeight)
    {
        float scale = MathF.Min((float)maxWidth / width_, (float)maxHeight / height_);
        return Resample(Math.Max(1, (int)MathF.Round(width_ * scale)), Math.Max(1, (int)MathF.Round(height_ * scale)));
    }

    /// <summary>Alias of <see cref="Resample"/>.</summary>
    public Texture2D Resize(int newWidth, int newHeight) => Resample(newWidth, newHeight);

    private Texture2D ResampleRegion(SKRect src, int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"Size must be positive, got {newWidth}x{newHeight}");
        using var image = ToSKImage();
        var result = new Texture2D(newWidth, newHeight) { name = name, filterMode = filterMode, wrapMode = wrapMode };
        bool shrinking = newWidth < src.Width || newHeight < src.Height;
        var sampling = shrinking
            ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
            : new SKSamplingOptions(SKCubicResampler.Mitchell);
        var handle = GCHandle.Alloc(result._pixels, GCHandleType.Pinned);
        try
        {
            // Draw premultiplied, then convert, so edges against transparency do not darken.
            using var scratch = new SKBitmap(new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(scratch))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { IsAntialias = true };
                canvas.DrawImage(image, src, new SKRect(0, 0, newWidth, newHeight), sampling, paint);
            }
            var dstInfo = new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            scratch.PeekPixels().ReadPixels(dstInfo, handle.AddrOfPinnedObject(), dstInfo.RowBytes);
        }
        finally
        {
            handle.Free();
        }
        return result;
    }

    /// <summary>A copy as a Skia image (unpremultiplied RGBA).</summary>
    public SKImage ToSKImage()
    {
        var info = new SKImageInfo(width_, height_, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, _pixels, info.RowBytes);
    }

    /// <summary>A copy as a Skia bitmap (premultiplied RGBA, ready to draw on).</summary>
    public SKBitmap ToSKBitmap()
    {
        using var image = ToSKImage();
        var bitmap = new SKBitmap(new SKImageInfo(width_, height_, SKColorType.Rgba8888, SKAlphaType.Premul));
        image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }

    /// <summary>A texture holding a copy of any Skia bitmap, converted to straight RGBA.</summary>
    public static Texture2D FromSKBitmap(SKBitmap bitmap)
    {
        var tex = new Texture2D(bitmap.Width, bitmap.Height);
        CopyFrom(bitmap, tex._pixels);
        return tex;
    }

    /// <summary>Replaces the pixels with a same-sized Skia bitmap's and bumps the version.</summary>
    public void CopyFromSKBitmap(SKBitmap bitmap)
    {
        if (bitmap.Width != width_ || bitmap.Height != height_) Reinitialize(bitmap.Width, bitmap.Height);
        CopyFrom(bitmap, _pixels);
        Version++;
    }

    internal static void CopyFrom(SKBitmap bitmap, byte[] dst)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(dst, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap == null || !pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes))
                throw new InvalidOperationException("Could not read the bitmap's pixels");
        }
        finally
        {
            handle.Free();
        }
    }

    private static SKBitmap? Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > 100_000_000) return null;
            var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            // A truncated file still yields the rows that arrived; keep it like browsers do.
            if (result is SKCodecResult.Success or SKCodecResult.IncompleteInput) return bitmap;
            bitmap.Dispose();
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        using var image = ToSKImage();
        using var data = image.Encode(format, quality)
            ?? throw new InvalidOperationException($"Encoding to {format} failed");
        return data.ToArray();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
        Disposed = null;
        if (!_pooled) return;
        // Nothing reads a disposed texture's pixels any more: an empty array makes a late reader fail, not show another picture.
        var pixels = _pixels;
        _pixels = Array.Empty<byte>();
        if (Interlocked.Add(ref _spareBytes, pixels.Length) > MaxSpareBytes) Interlocked.Add(ref _spareBytes, -pixels.Length);
        else Spare.GetOrAdd(pixels.Length, _ => new()).Add(pixels);
    }

    public override string ToString() => $"Texture2D '{name}' {width_}x{height_}";
}
