/*
 * Turns content folders on disk into a checked, sorted list of books. Load first merges the
 * folders into one map from relative path to full path, then reads the version and hands each book
 * folder to ReadBook, which looks up its files in that map. ReadBook reports bad content by
 * throwing FormatException, which Load catches per book. IsSafeName, IsVersion and Hash keep no
 * state and can be called alone.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Glint.Server.Books;

/// <summary>One novel as written in the content folder: a folder per book with book.txt and chapter-NN.txt.</summary>
public sealed record BookSource(
    int Id, string Title, string Author, string Kind, string Blurb, int Lock,
    IReadOnlyList<string> ChapterTitles, IReadOnlyList<string> ChapterTexts)
{
    /// <summary>
    /// ReadBook adds a title and a text together, so this is the length of both lists; chapter n
    /// sits at index n - 1.
    /// </summary>
    public int ChapterCount => ChapterTexts.Count;
}

/// <summary>Reads the content folders. Later folders overlay earlier ones file by file (a content update carries only
/// what changed). A book whose files are unusable is left out with a log line; it never stops the store.</summary>
public static class BookContent
{
    public const int MaxNameLength = 120;

    /// <summary>Ids stay below 21474 so the unlock record (id × 100000 + level) fits a 32-bit int.</summary>
    public const int MaxBookId = 21473;

    public sealed record Loaded(string Version, IReadOnlyList<BookSource> Books);

    /// <summary>The content folders shipped beside the server: content/books, else the repository's, walking up.</summary>
    public static string? DefaultFolder()
    {
        // Climbs from the program's folder to the drive root. Only a folder holding
        // source_version.txt counts, so an empty content/books does not end the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "books");
            if (File.Exists(Path.Combine(candidate, "source_version.txt"))) return candidate;
        }
        return null;
    }

    public static Loaded Load(IReadOnlyList<string> folders, ILogger log)
    {
        // Relative path → full path, later folders winning.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                log.LogError("book content folder {Folder} does not exist", folder);
                continue;
            }
            // Keys use '/' on every platform, so a later folder replaces the same file and lookups
            // such as "moon/chapter-01.txt" match.
            foreach (var f in Directory.EnumerateFiles(folder, "*.txt", SearchOption.AllDirectories))
                files[Path.GetRelativePath(folder, f).Replace('\\', '/')] = f;
        }

        var version = files.TryGetValue("source_version.txt", out var vf) ? File.ReadAllText(vf).Trim() : "";
        if (!IsVersion(version))
        {
            log.LogError("book content version {Version} is not dotted numbers; using 0", version);
            version = "0";
        }

        var books = new List<BookSource>();
        var ids = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // The slash in the suffix leaves out a book.txt lying at the root; "moon/book.txt" yields
        // "moon".
        foreach (var folder in files.Keys.Where(k => k.EndsWith("/book.txt", StringComparison.Ordinal)).Select(k => k[..k.IndexOf('/')]))
        {
            try
            {
                var book = ReadBook(folder, files);
                // Folders arrive in ordinal order, so when two share an id the earlier name keeps
                // it and the later one is left out.
                if (!ids.Add(book.Id)) throw new FormatException($"id {book.Id} is used twice");
                if (!names.Add(book.Title)) throw new FormatException($"title \"{book.Title}\" is used twice");
                books.Add(book);
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                log.LogError("book folder {Folder} left out: {Reason}", folder, e.Message);
            }
        }
        books.Sort((a, b) => a.Id.CompareTo(b.Id));
        return new Loaded(version, books);
    }

    private static BookSource ReadBook(string folder, SortedDictionary<string, string> files)
    {
        var meta = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in File.ReadAllLines(files[folder + "/book.txt"], Encoding.UTF8))
        {
            var colon = line.IndexOf(':');
            // Skips lines with no colon or no key. Only the first colon splits, so "blurb: One
            // rule: run" keeps "One rule: run"; a repeated key keeps its last value.
            if (colon <= 0) continue;
            meta[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string Field(string key) => meta.TryGetValue(key, out var v) && v.Length > 0 ? v : throw new FormatException($"book.txt has no {key}");
        // NumberStyles.None refuses signs, blanks and separators, so the result is never negative
        // and lock needs only an upper check.
        int Number(string key) => int.TryParse(Field(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException($"{key} is not a whole number");

        var id = Number("id");
        if (id is < 1 or > MaxBookId) throw new FormatException($"id {id} is outside 1..{MaxBookId}");
        var title = Field("title");
        if (!IsSafeName(title)) throw new FormatException($"title \"{title}\" cannot name a folder");
        var author = Field("author");
        var kind = Field("kind");
        var blurb = Field("blurb");
        // The title is not in this list because IsSafeName already bars '|' and control
        // characters.
        foreach (var (k, v) in new[] { ("author", author), ("kind", kind), ("blurb", blurb) })
            if (v.Contains('|') || v.Any(char.IsControl)) throw new FormatException($"{k} holds '|' or a control character");
        var lockLevel = Number("lock");
        if (lockLevel >= 100000) throw new FormatException("lock must stay below 100000");

        var titles = new List<string>();
        var texts = new List<string>();
        // Chapters count from 1 and the first gap ends the book: with files 01, 02 and 04 it has
        // two chapters.
        for (var n = 1; files.TryGetValue($"{folder}/chapter-{n:00}.txt", out var path); n++)
        {
            // Line endings become '\n' first, because the first '\n' divides the title line from
            // the text.
            var raw = File.ReadAllText(path, Encoding.UTF8).Replace("\r\n", "\n").Replace('\r', '\n');
            var cut = raw.IndexOf('\n');
            var head = (cut < 0 ? raw : raw[..cut]).Trim();
            var body = cut < 0 ? "" : raw[(cut + 1)..].Trim('\n', ' ');
            if (head.Length == 0 || body.Length == 0) throw new FormatException($"chapter {n} has no title line or no text");
            if (head.Contains('|')) throw new FormatException($"chapter {n} title holds '|'");
            titles.Add(head);
            texts.Add(body);
        }
        if (texts.Count == 0) throw new FormatException("no chapter-01.txt");
        return new BookSource(id, title, author, kind, blurb, lockLevel, titles, texts);
    }

    /// <summary>A title that is one plain path segment everywhere: no separators, no dots-only, no control or
    /// reserved characters, no edge blanks.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > MaxNameLength) return false;
        // Any closing dot is refused, so "Wait..." fails while "St. Ives" passes.
        if (name.Trim() != name || name.Trim('.').Length == 0 || name.EndsWith('.')) return false;
        foreach (var c in name)
            if (char.IsControl(c) || c is '/' or '\\' or '|' or ':' or '*' or '?' or '"' or '<' or '>' or '%') return false;
        return true;
    }

    /// <summary>
    /// Nine digits at most keep each part within a 32-bit int. "1.20.3" passes; "1..3" and an empty
    /// string do not.
    /// </summary>
    public static bool IsVersion(string v) =>
        v.Length > 0 && v.Split('.').All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));

    /// <summary>
    /// Each part's length is hashed before its bytes, so the parts "ab", "c" and "a", "bc" give
    /// different input. The result is the first 16 hex digits, 64 bits of the SHA-256.
    /// </summary>
    public static string Hash(params byte[][] parts)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var p in parts)
        {
            h.AppendData(BitConverter.GetBytes(p.Length));
            h.AppendData(p);
        }
        return Convert.ToHexStringLower(h.GetHashAndReset())[..16];
    }
}
