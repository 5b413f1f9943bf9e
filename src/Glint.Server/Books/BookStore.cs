/*
 * Builds the book files in memory once and hands out the same snapshot from then on. The
 * constructor picks the content folders and wraps Build in a lazy task, which Warm or the first
 * GetAsync starts. Build turns each book into its catalogue, chapters and two covers, then adds
 * the book list and the version file. Cover looks in a process-wide dictionary first, then in a
 * disk cache, and draws only when both miss.
 */
using System.Collections.Concurrent;
using System.Text;
using Glint.Server.Files;

namespace Glint.Server.Books;

/// <summary>The static book store served under /books/AllBooks/: built once from the content folders when the server
/// starts. Every file carries an ETag; the book list carries each book's revision as an eighth field, so a client
/// refetches only the books that changed.</summary>
public sealed class BookStore
{
    public const string Root = "/books/AllBooks";

    /// <summary>Bumped whenever the cover drawing changes, so cached covers are redrawn.</summary>
    private const string CoverStyle = "covers-2";

    /// <summary>
    /// The ETag is made from the bytes, so equal content keeps its tag across restarts.
    /// </summary>
    public sealed record StoreFile(byte[] Data, string ContentType, string ETag);

    public sealed record Snapshot(string Version, IReadOnlyList<BookSource> Books, IReadOnlyDictionary<string, StoreFile> Files);

    // Covers drawn in this process, shared by every server it starts (tests start many).
    private static readonly ConcurrentDictionary<string, byte[]> DrawnCovers = new();

    /// <summary>
    /// The task itself is kept, so concurrent callers await one build, and a failed build is handed
    /// to later callers as well.
    /// </summary>
    private readonly Lazy<Task<Snapshot>> _snapshot;

    public BookStore(GlintServerOptions options, ILogger<BookStore> log)
    {
        // A null or empty setting falls back to the default folder; if there is none either, the
        // list stays empty and the store is built without folders.
        IReadOnlyList<string> folders = options.BookContent is { Count: > 0 } given
            ? given
            : BookContent.DefaultFolder() is { } found ? new[] { found } : Array.Empty<string>();
        if (folders.Count == 0) log.LogWarning("no book content folder found; the book store is empty");
        var coverCache = Path.Combine(Path.GetFullPath(options.DataDir), "bookstore");
        _snapshot = new Lazy<Task<Snapshot>>(() => Task.Run(() => Build(folders, coverCache, log)));
    }

    /// <summary>Starts the build without waiting for it.</summary>
    public void Warm() => _ = _snapshot.Value;

    public Task<Snapshot> GetAsync() => _snapshot.Value;

    private static Snapshot Build(IReadOnlyList<string> folders, string coverCache, ILogger log)
    {
        var loaded = BookContent.Load(folders, log);
        var files = new Dictionary<string, StoreFile>(StringComparer.Ordinal);
        void Text(string path, string text) => files[path] = Make(Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

        var list = new List<string>();
        foreach (var book in loaded.Books)
        {
            var name = book.Title;
            var catalogue = string.Join('\n', book.ChapterTitles);
            Text($"{name}/Catalog/Catalog.txt", catalogue);
            // File names count from 1 and the texts from 0: 1.txt holds ChapterTexts[0].
            for (var n = 1; n <= book.ChapterCount; n++) Text($"{name}/Chapter/{n}.txt", book.ChapterTexts[n - 1]);
            var normal = Cover(book, false, coverCache, log);
            var banner = Cover(book, true, coverCache, log);
            files[$"{name}/Cover_normal.png"] = Make(normal, "image/png");
            files[$"{name}/Cover_banner.png"] = Make(banner, "image/png");
            // A change to the catalogue, a chapter or either cover gives a new revision.
            var revision = BookContent.Hash([Encoding.UTF8.GetBytes(catalogue), .. book.ChapterTexts.Select(Encoding.UTF8.GetBytes), normal, banner]);
            list.Add(string.Join('|', book.Id, name, book.Author, book.Kind, book.Blurb, book.ChapterCount, book.Lock, revision));
        }
        // No line break after the last record.
        Text("BookList.txt", string.Join('\n', list));
        Text("source_version.txt", loaded.Version);
        log.LogInformation("book store {Version}: {Count} books", loaded.Version, loaded.Books.Count);
        return new Snapshot(loaded.Version, loaded.Books, files);
    }

    private static byte[] Cover(BookSource book, bool banner, string cacheDir, ILogger log)
    {
        // The key takes in the fields named here and the banner flag, so a changed title leads to
        // a new cache file and the old one is no longer looked up.
        var key = BookContent.Hash(Encoding.UTF8.GetBytes($"{CoverStyle}|{book.Id}|{book.Title}|{book.Author}|{book.Kind}|{banner}"));
        // Callers racing for one key may each run this factory, but a single result is kept and
        // returned.
        return DrawnCovers.GetOrAdd(key, k =>
        {
            var path = Path.Combine(cacheDir, k + ".png");
            try
            {
                if (File.Exists(path))
                {
                    var bytes = File.ReadAllBytes(path);
                    // The length test guards the indexing below it; bytes 1 to 3 of a PNG file
                    // spell its name.
                    if (bytes.Length > 8 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G') return bytes;
                    log.LogWarning("cached cover {Path} is not a PNG; drawing it again", path);
                }
            }
            catch (IOException e)
            {
                log.LogWarning("cached cover {Path} unreadable ({Reason}); drawing it again", path, e.Message);
            }
            var drawn = BookCovers.Draw(book, banner);
            try
            {
                Directory.CreateDirectory(cacheDir);
                FileStore.WriteAtomicAsync(path, drawn).GetAwaiter().GetResult();
            }
            catch (IOException e)
            {
                // A failed cache write costs only a redraw in a later process, so the drawn cover
                // is still returned.
                log.LogWarning("cover cache {Path} not written: {Reason}", path, e.Message);
            }
            return drawn;
        });
    }

    /// <summary>
    /// The quotes belong to the tag: HTTP sends entity tags quoted, and the endpoint compares
    /// If-None-Match with this exact string.
    /// </summary>
    private static StoreFile Make(byte[] data, string type) => new(data, type, "\"" + BookContent.Hash(data) + "\"");
}
