using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glint.Server.Files;

/// <summary>
/// Decodes a picture straight to the size it is stored at, so a small file that declares a huge picture costs no
/// more memory than the stored result: JPEG and WebP scale inside the decoder; PNG is read one row at a time and
/// averaged down. Only what can do neither is decoded whole, and only when small enough.
/// </summary>
public static class ImageDecoder
{
    public static SKBitmap? Decode(SKCodec codec, byte[] file, int maxSide, long maxFullPixels)
    {
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(w, h));
        var tw = Math.Max(1, (int)Math.Round(w * scale));
        var th = Math.Max(1, (int)Math.Round(h * scale));
        var alpha = codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        if (tw == w && th == h) return DecodeWhole(codec, new SKSizeI(w, h), alpha);

        var scaled = codec.GetScaledDimensions((float)scale);
        if (scaled.Width < w && scaled.Height < h)
        {
            using var near = DecodeWhole(codec, scaled, alpha);
            return near == null ? null : Resize(near, tw, th);
        }
        if (codec.EncodedFormat == SKEncodedImageFormat.Png)
        {
            var rows = DecodeRows(file, w, h, tw, th, alpha);
            if (rows != null) return rows;
        }
        if ((long)w * h > maxFullPixels) throw new Http.ApiException(ErrorCodes.UnsupportedMedia, "the image is too large");
        using var whole = DecodeWhole(codec, new SKSizeI(w, h), alpha);
        return whole == null ? null : Resize(whole, tw, th);
    }

    private static SKBitmap? DecodeWhole(SKCodec codec, SKSizeI size, SKAlphaType alpha)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, alpha);
        var bmp = new SKBitmap(info);
        var r = codec.GetPixels(info, bmp.GetPixels());
        if (r is SKCodecResult.Success or SKCodecResult.IncompleteInput) return bmp;
        bmp.Dispose();
        return null;
    }

    private static SKBitmap Resize(SKBitmap src, int tw, int th)
    {
        if (src.Width == tw && src.Height == th) return src.Copy();
        return src.Resize(new SKImageInfo(tw, th, src.ColorType, src.AlphaType), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None))
               ?? throw new Http.ApiException(ErrorCodes.UnsupportedMedia, "the image cannot be scaled");
    }

    /// <summary>Box-averages premultiplied rows into the target while they are read; holds one source row.</summary>
    private static SKBitmap? DecodeRows(byte[] file, int w, int h, int tw, int th, SKAlphaType alpha)
    {
        var reader = PngRows.Open(file);
        if (reader == null) return null;
        using var rows = reader;
        var column = new int[w];
        var perColumn = new int[tw];
        for (var x = 0; x < w; x++)
        {
            column[x] = (int)((long)x * tw / w);
            perColumn[column[x]]++;
        }
        var row = new byte[w * 4];
        var sums = new long[tw * 4];
        var output = PixelBuffers.Bitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, alpha));
        var outRow = new byte[tw * 4];
        try
        {
            var target = 0;
            var rowsIn = 0;
            for (var y = 0; y < h; y++)
            {
                var t = (int)((long)y * th / h);
                if (t != target)
                {
                    Emit(output, target, sums, perColumn, rowsIn, outRow);
                    target = t;
                    rowsIn = 0;
                }
                // A short file leaves the rest of the picture empty, as a partial decode does.
                if (!rows.Next(row)) Array.Clear(row);
                for (var x = 0; x < w; x++)
                {
                    var o = column[x] * 4;
                    var i = x * 4;
                    sums[o] += row[i];
                    sums[o + 1] += row[i + 1];
                    sums[o + 2] += row[i + 2];
                    sums[o + 3] += row[i + 3];
                }
                rowsIn++;
            }
            Emit(output, target, sums, perColumn, rowsIn, outRow);
            return output;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    private static void Emit(SKBitmap output, int y, long[] sums, int[] perColumn, int rows, byte[] outRow)
    {
        for (var x = 0; x < perColumn.Length; x++)
        {
            var n = (long)perColumn[x] * rows;
            for (var c = 0; c < 4; c++)
                outRow[x * 4 + c] = n == 0 ? (byte)0 : (byte)((sums[x * 4 + c] + n / 2) / n);
        }
        Marshal.Copy(outRow, 0, output.GetPixels() + y * output.RowBytes, outRow.Length);
        Array.Clear(sums);
    }
}

/// <summary>
/// The pixels of decoded pictures, kept for the next decode: a fresh 16 MB native block per upload, freed on
/// whichever thread ran it, leaves the allocator holding far more than the decodes ever use at once. Only as many
/// are kept as decodes run at once by default (two, 32 MB).
/// </summary>
internal static class PixelBuffers
{
    private const int Keep = 2;
    private static readonly System.Collections.Concurrent.ConcurrentBag<byte[]> Free = [];

    public static SKBitmap Bitmap(SKImageInfo info)
    {
        var need = info.BytesSize;
        byte[]? buffer = null;
        var skipped = new List<byte[]>();
        while (Free.TryTake(out var b))
        {
            if (b.Length >= need)
            {
                buffer = b;
                break;
            }
            skipped.Add(b);
        }
        foreach (var b in skipped) Return(b);
        buffer ??= GC.AllocateUninitializedArray<byte>(Math.Max(need, FileStore.MaxSide * FileStore.MaxSide * 4), pinned: true);
        var bmp = new SKBitmap();
        var pixels = Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0);
        if (!bmp.InstallPixels(info, pixels, info.RowBytes, (_, ctx) => Return((byte[])ctx), buffer))
        {
            bmp.Dispose();
            throw new InvalidOperationException("pixels could not be installed");
        }
        return bmp;
    }

    private static void Return(byte[] buffer)
    {
        if (Free.Count < Keep) Free.Add(buffer);
    }
}
