using System.Security.Cryptography;
using Glint.Server.Http;
using SkiaSharp;

namespace Glint.Server.Files;

/// <summary>Uploaded pictures: decoded to prove they are images, re-encoded, stored under random names.</summary>
public sealed class FileStore
{
    public const long MaxUploadBytes = 10 * 1024 * 1024;
    private const long MaxPixels = 40_000_000;
    private const int MaxSide = 2048;

    public FileStore(string root)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(root, "u"));
        Directory.CreateDirectory(Path.Combine(root, "seed"));
    }

    /// <summary>The folder served under /files/.</summary>
    public string Root { get; }

    /// <summary>Returns the stored path ("/files/u/NAME.jpg").</summary>
    public async Task<string> SaveImageAsync(Stream input, CancellationToken ct)
    {
        var bytes = await ReadCappedAsync(input, ct);
        var (encoded, ext) = Reencode(bytes);
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ext;
        await WriteAtomicAsync(Path.Combine(Root, "u", name), encoded, ct);
        return "/files/u/" + name;
    }

    private static async Task<byte[]> ReadCappedAsync(Stream input, CancellationToken ct)
    {
        var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await input.ReadAsync(buf, ct)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxUploadBytes) throw new ApiException(ErrorCodes.TooLarge, "the file is larger than 10 MB", 413);
        }
        if (ms.Length == 0) throw ApiException.Bad("the file is empty");
        return ms.ToArray();
    }

    private static (byte[] Data, string Ext) Reencode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new ApiException(ErrorCodes.UnsupportedMedia, "the file is not an image", 415);
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            throw new ApiException(ErrorCodes.UnsupportedMedia, "the image is too large", 415);
        using var decoded = SKBitmap.Decode(codec) ?? throw new ApiException(ErrorCodes.UnsupportedMedia, "the image cannot be decoded", 415);
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(decoded.Width, decoded.Height));
        using var sized = scale < 1.0
            ? decoded.Resize(new SKImageInfo(Math.Max(1, (int)(decoded.Width * scale)), Math.Max(1, (int)(decoded.Height * scale))),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
            : null;
        var bmp = sized ?? decoded;
        using var image = SKImage.FromBitmap(bmp);
        var opaque = info.AlphaType == SKAlphaType.Opaque || codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        using var encoded = opaque ? image.Encode(SKEncodedImageFormat.Jpeg, 90) : image.Encode(SKEncodedImageFormat.Png, 100);
        if (encoded == null) throw new ApiException(ErrorCodes.UnsupportedMedia, "the image cannot be stored", 415);
        return (encoded.ToArray(), opaque ? ".jpg" : ".png");
    }

    public static async Task WriteAtomicAsync(string path, byte[] data, CancellationToken ct = default)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(tmp, data, ct);
        File.Move(tmp, path, overwrite: true);
    }
}
