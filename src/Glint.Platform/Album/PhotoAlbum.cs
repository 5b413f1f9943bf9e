using System.Security.Cryptography;
using System.Text;
using Glint.Engine;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.Platform;

/// <summary>One picture the album can offer.</summary>
public sealed record AlbumPhoto(string Path, string FileName, string Folder, DateTime Modified, long Bytes);

/// <summary>
/// The in-app photo album: the pictures of ~/Pictures, of the profile's own album folder
/// (&lt;data&gt;/album, which receives our sample photos on first use) and of any folder added. It lists
/// them newest first, makes cached thumbnails, and turns a pick into a resized JPEG in the cache folder.
/// Only files inside the album's folders are ever read.
/// </summary>
public sealed class PhotoAlbum
{
    public const int MinPixelSize = 16;
    public const int MaxPixelSize = 4096;
    private const int MaxListed = 2000;
    private const int MaxDepth = 3;
    private const int MemoryThumbs = 256;
    private const string SamplesMarker = ".samples";

    private readonly List<string> _folders = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, (Texture2D tex, LinkedListNode<string> node)> _thumbs = new();
    private readonly LinkedList<string> _thumbOrder = new();

    /// <param name="dataFolder">The profile's data folder; the album lives in its "album" and the output in its "cache".</param>
    /// <param name="includeUserPictures">Also list ~/Pictures (when it exists).</param>
    public PhotoAlbum(string dataFolder, bool includeUserPictures = true)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        AlbumFolder = Path.Combine(DataFolder, "album");
        CacheFolder = Path.Combine(DataFolder, "cache");
        _folders.Add(AlbumFolder);
        if (includeUserPictures)
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) _folders.Add(Path.Combine(home, "Pictures"));
        }
    }

    public string DataFolder { get; }
    /// <summary>The profile's own album (sample photos are generated here).</summary>
    public string AlbumFolder { get; }
    public string CacheFolder { get; }
    /// <summary>Where picked pictures are written.</summary>
    public string PickedFolder => Path.Combine(CacheFolder, "picked");
    public string ThumbnailFolder => Path.Combine(CacheFolder, "thumbs");

    /// <summary>The folders whose pictures are listed, own album first.</summary>
    public IReadOnlyList<string> Folders { get { lock (_gate) return _folders.ToArray(); } }

    /// <summary>Adds a folder to list pictures from (e.g. a folder named on the command line).</summary>
    public void AddFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (_gate) if (!_folders.Contains(full)) _folders.Add(full);
    }

    /// <summary>Writes the sample photos into the album folder once per profile; returns how many were written.</summary>
    public int EnsureSamples()
    {
        lock (_gate)
        {
            var marker = Path.Combine(AlbumFolder, SamplesMarker);
            if (File.Exists(marker)) return 0;
            Directory.CreateDirectory(AlbumFolder);
            int n = 0;
            foreach (var (name, draw) in SamplePhotos.All)
            {
                var path = Path.Combine(AlbumFolder, name);
                if (File.Exists(path)) continue;
                using var bitmap = draw();
                AtomicFile.WriteAllBytes(path, ImageTools.EncodeJpeg(bitmap, 88));
                n++;
            }
            AtomicFile.WriteAllText(marker, $"{SamplePhotos.All.Count} samples\n");
            Debug.Log($"photo album: wrote {n} sample photos");
            return n;
        }
    }

    /// <summary>The pictures of every folder, newest first (samples are made first when missing).</summary>
    public IReadOnlyList<AlbumPhoto> List()
    {
        EnsureSamples();
        var result = new List<AlbumPhoto>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in Folders)
        {
            if (!Directory.Exists(folder)) continue;
            Collect(folder, folder, 0, result, seen);
            if (result.Count >= MaxListed) break;
        }
        result.Sort((a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : string.CompareOrdinal(a.Path, b.Path));
        return result;
    }

    private void Collect(string root, string dir, int depth, List<AlbumPhoto> into, HashSet<string> seen)
    {
        IEnumerable<FileSystemInfo> entries;
        try { entries = new DirectoryInfo(dir).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var e in entries)
        {
            if (into.Count >= MaxListed) return;
            if (e.Name.StartsWith('.')) continue;
            if (e is DirectoryInfo d)
            {
                // Linked folders could lead anywhere (or in circles); stay in the real tree.
                if (depth + 1 < MaxDepth && d.LinkTarget is null) Collect(root, d.FullName, depth + 1, into, seen);
                continue;
            }
            if (e is not FileInfo f || !ImageTools.HasImageExtension(f.Name)) continue;
            if (PathGuard.Inside(f.FullName, new[] { root }) is not { } full || !seen.Add(full)) continue;
            into.Add(new AlbumPhoto(full, f.Name, root, f.LastWriteTimeUtc, f.Length));
        }
    }

    /// <summary>The full path when it names a picture inside the album's folders; else an error saying why.</summary>
    public string Validate(string path)
    {
        var full = PathGuard.Inside(path, Folders);
        if (full is null) throw new UnauthorizedAccessException("the picture is not in the photo album");
        if (!ImageTools.HasImageExtension(full)) throw new InvalidDataException("not a picture file");
        if (!File.Exists(full)) throw new FileNotFoundException("the picture no longer exists", Path.GetFileName(full));
        return full;
    }

    /// <summary>
    /// Turns an album picture into the picture the app asked for: <paramref name="pixelSize"/> square
    /// (cover and centre crop) or fitted within it, written as JPEG to the cache folder. Returns its full path.
    /// </summary>
    public string Pick(string path, int pixelSize, PickShape shape = PickShape.Square)
    {
        if (pixelSize < MinPixelSize || pixelSize > MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), $"pixel size must be {MinPixelSize}..{MaxPixelSize}, got {pixelSize}");
        var full = Validate(path);
        using var bitmap = ImageTools.Decode(full, pixelSize)
            ?? throw new InvalidDataException($"{Path.GetFileName(full)} is not a readable picture");
        using var sized = ImageTools.Resize(bitmap, pixelSize, shape);
        var output = Path.Combine(PickedFolder, ImageTools.UniqueName("pick"));
        AtomicFile.WriteAllBytes(output, ImageTools.EncodeJpeg(sized));
        return output;
    }

    /// <summary>
    /// A square thumbnail of an album picture (centre crop), cached in memory and on disk; null when the file is
    /// not a readable picture of the album.
    /// </summary>
    public Texture2D? GetThumbnail(string path, int size = 200)
    {
        size = Math.Clamp(size, 16, 1024);
        string full;
        FileInfo info;
        try
        {
            full = Validate(path);
            info = new FileInfo(full);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or InvalidDataException or IOException)
        {
            return null;
        }
        var key = ThumbKey(full, info, size);
        lock (_gate)
        {
            if (_thumbs.TryGetValue(key, out var hit))
            {
                _thumbOrder.Remove(hit.node);
                _thumbOrder.AddFirst(hit.node);
                return hit.tex;
            }
        }
        var tex = LoadThumbnail(full, key, size);
        if (tex is null) return null;
        lock (_gate)
        {
            if (_thumbs.TryGetValue(key, out var raced)) return raced.tex;
            _thumbs[key] = (tex, _thumbOrder.AddFirst(key));
            while (_thumbs.Count > MemoryThumbs)
            {
                var last = _thumbOrder.Last!;
                _thumbOrder.RemoveLast();
                _thumbs.Remove(last.Value);
            }
        }
        return tex;
    }

    /// <summary>The same off the main thread, for filling a grid without stalling frames.</summary>
    public Task<Texture2D?> GetThumbnailAsync(string path, int size = 200) => Task.Run(() => GetThumbnail(path, size));

    private Texture2D? LoadThumbnail(string full, string key, int size)
    {
        var cached = Path.Combine(ThumbnailFolder, key + ".jpg");
        if (File.Exists(cached))
        {
            var fromDisk = Texture2D.FromFile(cached);
            if (fromDisk is not null && fromDisk.width == size && fromDisk.height == size) return fromDisk;
            Debug.LogWarning("photo album: a cached thumbnail was unreadable and is made again");
        }
        try
        {
            using var bitmap = ImageTools.Decode(full, size);
            if (bitmap is null) return null;
            using var square = ImageTools.Resize(bitmap, size, PickShape.Square);
            try { AtomicFile.WriteAllBytes(cached, ImageTools.EncodeJpeg(square, 85)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"photo album: thumbnail not cached ({e.Message})"); }
            var tex = Texture2D.FromSKBitmap(square);
            tex.name = Path.GetFileNameWithoutExtension(full);
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ThumbKey(string full, FileInfo info, int size)
    {
        var text = $"{full}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{size}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
    }

    /// <summary>The full-size picture as a texture (for a preview), or null.</summary>
    public Texture2D? LoadPreview(string path, int maxSide = 1334)
    {
        try
        {
            var full = Validate(path);
            using var bitmap = ImageTools.Decode(full, maxSide);
            if (bitmap is null) return null;
            using var fitted = ImageTools.Resize(bitmap, maxSide, PickShape.Fit);
            return Texture2D.FromSKBitmap(fitted);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or InvalidDataException or IOException)
        {
            return null;
        }
    }
}
