using System.Security.Cryptography;
using Glint.Server.Http;
using SkiaSharp;

namespace Glint.Server.Files;

/// <summary>Uploaded pictures: decoded to prove they are images, re-encoded, stored under random names.</summary>
public sealed class FileStore
{
    public const long MaxUploadBytes = 10 * 1024 * 1024;

    /// <summary>The whole multipart body: the file plus the form's framing.</summary>
    public const long MaxFormBytes = MaxUploadBytes + 512 * 1024;

    /// <summary>How much of an oversized upload is still read so the refusal reaches the client; past it the
    /// connection is dropped.</summary>
    public const long MaxDrainBytes = 64 * 1024 * 1024;
    private const long MaxPixels = 40_000_000;

    /// <summary>Stored pictures are at most this wide and high: plenty for avatars and photos on a phone screen.</summary>
    public const int MaxSide = 2048;

    // Formats decoded neither scaled nor row by row (interlaced PNG, GIF, ...) are decoded whole only up to this.
    private const long MaxFullDecodePixels = 12_000_000;

    private readonly SemaphoreSlim _decodes;

    /// <param name="maxConcurrentDecodes">Uploads decoded at once; the others wait their turn.</param>
    public FileStore(string root, int maxConcurrentDecodes = 2)
    {
        Root = root;
        _decodes = new SemaphoreSlim(Math.Max(1, maxConcurrentDecodes));
        Directory.CreateDirectory(Path.Combine(root, "u"));
        Directory.CreateDirectory(Path.Combine(root, "seed"));
    }

    /// <summary>The folder served under /files/.</summary>
    public string Root { get; }

    /// <summary>Returns the stored path ("/files/u/NAME.jpg").</summary>
    public async Task<string> SaveImageAsync(Stream input, CancellationToken ct)
    {
        byte[] encoded;
        string ext;
        // The upload waits on disk (the form reader spills it there), not in memory, for its turn.
        await _decodes.WaitAsync(ct);
        try
        {
            var bytes = await ReadCappedAsync(input, ct);
            (encoded, ext) = Reencode(bytes);
        }
        finally
        {
            _decodes.Release();
        }
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ext;
        await WriteAtomicAsync(Path.Combine(Root, "u", name), encoded, ct);
        return "/files/u/" + name;
    }

    private static async Task<byte[]> ReadCappedAsync(Stream input, CancellationToken ct)
    {
        if (input.CanSeek && input.Length - input.Position is var left and > 0 and <= MaxUploadBytes)
        {
            var exact = new byte[left];
            await input.ReadExactlyAsync(exact, ct);
            return exact;
        }
        var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await input.ReadAsync(buf, ct)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxUploadBytes) throw new ApiException(ErrorCodes.TooLarge, "the file is larger than 10 MB");
        }
        if (ms.Length == 0) throw ApiException.Bad("the file is empty");
        return ms.ToArray();
    }

    private static (byte[] Data, string Ext) Reencode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new ApiException(ErrorCodes.UnsupportedMedia, "the file is not an image");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            throw new ApiException(ErrorCodes.UnsupportedMedia, "the image is too large");
        var opaque = info.AlphaType == SKAlphaType.Opaque || codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        using var bmp = ImageDecoder.Decode(codec, bytes, MaxSide, MaxFullDecodePixels)
                        ?? throw new ApiException(ErrorCodes.UnsupportedMedia, "the image cannot be decoded");
        // Encoded from the bitmap's own pixels: an image made from it would copy them first.
        using var encoded = opaque ? bmp.Encode(SKEncodedImageFormat.Jpeg, 90) : bmp.Encode(SKEncodedImageFormat.Png, 100);
        if (encoded == null) throw new ApiException(ErrorCodes.UnsupportedMedia, "the image cannot be stored");
        return (encoded.ToArray(), opaque ? ".jpg" : ".png");
    }

    /// <summary>True when the path is a regular file inside the root reached without a link on the way: a link under
    /// the store would serve whatever it points to.</summary>
    public static bool IsPlainFileUnder(string root, string path)
    {
        var full = Path.GetFullPath(path);
        var top = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        if (!full.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        var file = new FileInfo(full);
        if (!file.Exists || file.LinkTarget != null) return false;
        for (var dir = file.Directory; dir != null && dir.FullName.Length > top.Length; dir = dir.Parent)
            if (dir.LinkTarget != null) return false;
        return true;
    }

    public static async Task WriteAtomicAsync(string path, byte[] data, CancellationToken ct = default)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(tmp, data, ct);
        File.Move(tmp, path, overwrite: true);
    }
}
