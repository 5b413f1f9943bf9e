using System.Collections;
using System.Globalization;
using System.Text;
using Glint.App.Core;
using Glint.App.Session;
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Engine.UI;

namespace Glint.App.Bookstore;

/// <summary>
/// The novel catalogue: the book list, and every book file fetched from the book store and mirrored in a local folder,
/// from which it is served from then on. The mirror is read at start even when the store cannot be reached, so the
/// library stays readable offline.
/// </summary>
public sealed class BookManager
{
    private static BookManager? _instance;
    public static BookManager Instance => _instance ??= new BookManager();

    /// <summary>Forgets the instance (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<BookInfo> bookInfoList = new();
    public readonly Dictionary<string, List<BookInfo>> books = new(StringComparer.Ordinal);
    public readonly Dictionary<int, BookInfo> booksDic = new();

    /// <summary>Decoded covers by local path, for the whole run.</summary>
    public static readonly Dictionary<string, Sprite> spriteCacheDic = new(StringComparer.Ordinal);

    /// <summary>The ids whose banners are refreshed on every list update.</summary>
    public static readonly int[] BannerIds = { 1, 11, 16 };

    private bool _hotDrifted;
    private bool _started;

    /// <summary>The store's base address ("…/AllBooks"): the BookStore setting, else the gate's API host; null until known.</summary>
    public string? ServerMainFolderUrl => BookStoreAddress.Resolve();

    public static string LocalMainFolderUrl => Path.Combine(Application.persistentDataPath, "AllBooks");

    /// <summary>True once a book list (the mirror's or the store's) has been parsed this run.</summary>
    public bool ListParsed { get; private set; }

    /// <summary>Raised after every parse of the book list (the mirror's, then the store's when it changed).</summary>
    public event Action? ListChanged;

    public static string GetBooksSourceVersionFileUrl(string root) => Join(root, "source_version.txt");
    public static string GetBooksListFileUrl(string root) => Join(root, "BookList.txt");
    public static string GetBookCatalogFileUrl(string root, string name) => Join(root, name, "Catalog", "Catalog.txt");
    public static string GetBookChapterFileUrl(string root, string name, int chapter) =>
        Join(root, name, "Chapter", chapter.ToString(CultureInfo.InvariantCulture) + ".txt");
    public static string GetBookCoverFileUrl(string root, string name, CoverType type) => Join(root, name, "Cover_" + type + ".png");

    /// <summary>Remote roots get each segment percent-encoded; local ones are joined as a path.</summary>
    private static string Join(string root, params string[] segments) =>
        BookStoreAddress.IsRemote(root)
            ? root.TrimEnd('/') + "/" + string.Join('/', segments.Select(Uri.EscapeDataString))
            : Path.Combine([root, .. segments]);

    // ---- start-up ------------------------------------------------------------------------------------------------

    public void Init()
    {
        if (_started) return;
        _started = true;
        // The mirror first: whatever happens to the store, the books already read stay readable.
        var localList = GetBooksListFileUrl(LocalMainFolderUrl);
        if (File.Exists(localList)) AnalysBookListInfo(ReadLocalText(localList) ?? "");
        Utlis.StartRoutine(CheckStore());
    }

    private IEnumerator CheckStore()
    {
        // The default address follows the gate's API host, which is known only once the gate answered.
        yield return Wait.Until(() => ServerMainFolderUrl != null);
        var root = ServerMainFolderUrl!;
        string? storeVersion = null;
        yield return Fetch(GetBooksSourceVersionFileUrl(root), bytes => storeVersion = Text(bytes));
        var localVersionPath = GetBooksSourceVersionFileUrl(LocalMainFolderUrl);
        var localListPath = GetBooksListFileUrl(LocalMainFolderUrl);
        var hasLocal = File.Exists(localVersionPath);
        Utlis.Log("OnServerVersionFileDownloadComplete " + (hasLocal ? "True" : "False"));
        if (storeVersion == null) yield break;
        var localVersion = hasLocal ? ReadLocalText(localVersionPath) ?? "" : "";
        // A list that never arrived is fetched again, whatever the versions say.
        if (hasLocal && File.Exists(localListPath) && !BookList.CheckVersion(localVersion, storeVersion.Trim()))
        {
            Utlis.Log("Read local source...");
            if (!ListParsed) AnalysBookListInfo(ReadLocalText(localListPath) ?? "");
            yield break;
        }
        Utlis.Log("UpdateBookListFile");
        string? list = null;
        yield return Fetch(GetBooksListFileUrl(root), bytes => list = Text(bytes));
        if (list == null) yield break;
        var before = bookInfoList.ToDictionary(b => b.bookId);
        SaveFile(localListPath, list);
        // The version is stored only after the list, so a failed fetch is retried on the next start.
        SaveFile(localVersionPath, storeVersion.Trim());
        AnalysBookListInfo(list);
        ForgetChangedBooks(before);
        UpdateCoverBanner();
    }

    /// <summary>A book whose revision changed (or that left the list) loses its mirrored files; the others keep theirs.</summary>
    private void ForgetChangedBooks(Dictionary<int, BookInfo> before)
    {
        foreach (var old in before.Values)
        {
            if (booksDic.TryGetValue(old.bookId, out var now) && now.bookName == old.bookName && now.revision == old.revision) continue;
            var folder = Path.Combine(LocalMainFolderUrl, old.bookName);
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                foreach (var key in spriteCacheDic.Keys.Where(k => k.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList())
                    spriteCacheDic.Remove(key);
                Utlis.Log($"book \"{old.bookName}\" changed in the store; its mirror is refreshed on demand");
            }
            catch (IOException e)
            {
                Debug.LogWarning($"the mirror of \"{old.bookName}\" could not be cleared: {e.Message}");
            }
        }
    }

    public void AnalysBookListInfo(string text)
    {
        Utlis.Log("AnalysBookListInfo");
        var parsed = BookList.Parse(text);
        foreach (var why in parsed.Skipped) Debug.LogWarning("book list " + why + "; the line is skipped");
        bookInfoList.Clear();
        books.Clear();
        booksDic.Clear();
        bookInfoList.AddRange(parsed.Books);
        foreach (var b in bookInfoList) booksDic[b.bookId] = b;
        foreach (var b in bookInfoList)
        {
            if (!books.TryGetValue(b.bookType, out var kind)) books[b.bookType] = kind = new List<BookInfo>();
            kind.Add(b);
        }
        ListParsed = true;
        // The counts drift once per start, however often the list is read.
        if (!_hotDrifted)
        {
            _hotDrifted = true;
            HotCountManager.Instance.Extract();
            HotCountManager.Instance.RefreshAllHot(bookInfoList.Select(b => b.bookId).ToList());
        }
        ListChanged?.Invoke();
        CollectionAndUnLockBookManager.Instance.OnBookListParsed();
    }

    public List<BookInfo> GetBookInfos() => bookInfoList;
    public Dictionary<string, List<BookInfo>> GetBookClassfiedInfo() => books;
    public List<BookInfo>? GetBookListByKind(string kind) => books.GetValueOrDefault(kind);
    public BookInfo GetBookByID(int id) => booksDic[id];
    public bool TryGetBook(int id, out BookInfo book) => booksDic.TryGetValue(id, out book);

    // ---- files on demand -----------------------------------------------------------------------------------------

    public void GetBookCatalog(string name)
    {
        if (!BookList.IsSafeName(name)) return;
        var local = GetBookCatalogFileUrl(LocalMainFolderUrl, name);
        var exists = File.Exists(local);
        Utlis.Log(local + "--" + (exists ? "True" : "False"));
        Deliver(local, r => GetBookCatalogFileUrl(r, name), text =>
        {
            var lines = text.Split('\n').ToList();
            Notify("OnBookCatalogUpdated", new BookCatalog(name, lines));
        });
    }

    public void GetBookChapter(string name, int chapter, int state)
    {
        if (!BookList.IsSafeName(name)) return;
        var local = GetBookChapterFileUrl(LocalMainFolderUrl, name, chapter);
        Deliver(local, r => GetBookChapterFileUrl(r, name, chapter), text => Notify("OnBookContentUpdated", new Dictionary<string, object>
        {
            ["content"] = text, ["chapter"] = chapter, ["state"] = state, ["bookName"] = name,
        }));
    }

    /// <summary>The local copy when there is one (read off the frame), else the store's, saved and then delivered.</summary>
    private void Deliver(string local, Func<string, string> remote, Action<string> deliver)
    {
        if (File.Exists(local))
        {
            var read = Task.Run(() => ReadLocalText(local));
            Utlis.StartRoutine(AfterTask(read, text =>
            {
                if (text != null) deliver(text);
            }));
            return;
        }
        var root = ServerMainFolderUrl;
        if (root == null) return;
        Utlis.StartRoutine(Fetch(remote(root), bytes =>
        {
            var text = Text(bytes);
            SaveFile(local, text);
            deliver(text);
        }));
    }

    private static IEnumerator AfterTask<T>(Task<T> task, Action<T> then)
    {
        yield return task;
        then(task.Result);
    }

    public void SetCover(Image image, string name, Action? onDone = null, CoverType type = CoverType.normal)
    {
        if (!BookList.IsSafeName(name)) return;
        var local = GetBookCoverFileUrl(LocalMainFolderUrl, name, type);
        if (File.Exists(local))
        {
            ShowCover(image, local, onDone);
            return;
        }
        var root = ServerMainFolderUrl;
        if (root == null) return;
        Utlis.StartRoutine(Fetch(GetBookCoverFileUrl(root, name, type), bytes =>
        {
            SaveFile(local, bytes);
            if (!image.IsDestroyed) ShowCover(image, local, onDone);
        }));
    }

    private static void ShowCover(Image image, string path, Action? onDone)
    {
        var rt = image.rectTransform;
        float w = rt.rect.width, h = rt.rect.height;
        if (!spriteCacheDic.TryGetValue(path, out var sprite))
        {
            var tex = Texture2D.FromFile(path);
            if (tex == null)
            {
                Debug.LogWarning($"cover {path} cannot be decoded; it is fetched again next time");
                TryDelete(path);
                return;
            }
            sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            spriteCacheDic[path] = sprite;
        }
        image.sprite = sprite;
        image.color = Color.white;
        var scale = CoverScale(sprite.texture.width, sprite.texture.height, w, h);
        rt.localScale = scale;
        onDone?.Invoke();
    }

    /// <summary>Fills the frame without distortion, overflowing it on one axis; the depth scale is 0.</summary>
    public static Vector3 CoverScale(float texW, float texH, float frameW, float frameH)
    {
        if (frameW <= 0 || frameH <= 0) return Vector3.one;
        var c = texW / frameW;
        var d = texH / frameH;
        return c > d ? new Vector3(c / d, 1, 0) : new Vector3(1, d / c, 0);
    }

    public void UpdateCoverBanner()
    {
        var root = ServerMainFolderUrl;
        if (root == null) return;
        foreach (var id in BannerIds)
        {
            if (!booksDic.TryGetValue(id, out var b)) continue;
            var local = GetBookCoverFileUrl(LocalMainFolderUrl, b.bookName, CoverType.banner);
            Utlis.StartRoutine(Fetch(GetBookCoverFileUrl(root, b.bookName, CoverType.banner), bytes =>
            {
                Utlis.Log("图片更新");
                SaveFile(local, bytes);
                spriteCacheDic.Remove(local);
            }));
        }
    }

    /// <summary>The signed-in user's stored position in the book: chapter, fraction read, straddle flag.</summary>
    public Vector3 AnalyseProgress(string name)
    {
        var record = PlayerPrefs.GetString(BookReaderPrefs.ProgressKey(name), "1|0|0");
        return BookReaderPrefs.ParseProgress(record);
    }

    // ---- transport -----------------------------------------------------------------------------------------------

    /// <summary>Fetches one store file; on failure only logs, and the caller's callback is not made.</summary>
    public IEnumerator Fetch(string url, Action<byte[]> onBytes)
    {
        Utlis.Log(url);
        var task = BookStoreAddress.IsRemote(url) ? Task.Run(() => GetRemote(url)) : Task.Run(() => GetLocal(url));
        yield return task;
        var (bytes, error) = task.Result;
        if (bytes == null)
        {
            Utlis.Log($"{url}: {error}");
            yield break;
        }
        Utlis.Log("download complete!");
        onBytes(bytes);
    }

    private static readonly System.Net.Http.HttpClient Transport = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static async Task<(byte[]?, string)> GetRemote(string url)
    {
        try
        {
            using var res = await Transport.GetAsync(url).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return (null, "HTTP " + (int)res.StatusCode);
            return (await res.Content.ReadAsByteArrayAsync().ConfigureAwait(false), "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    private static (byte[]?, string) GetLocal(string path)
    {
        try
        {
            return File.Exists(path) ? (File.ReadAllBytes(path), "") : (null, "no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes).Replace("\r\n", "\n");

    private static string? ReadLocalText(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8).Replace("\r\n", "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{path} unreadable ({e.Message}); treated as missing");
            return null;
        }
    }

    public static void SaveFile(string path, string text) => SaveFile(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Written to a temporary file and moved over the old one, so a crash never leaves a cut file behind.</summary>
    public static void SaveFile(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{path} not saved: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    private static void Notify(string tag, object payload) => AppScene.Instance?.GlobalCenter.Notify(tag, payload);
}

/// <summary>Where the book store is: the BookStore setting when given, else "/books/AllBooks" on the gate's API host.
/// Addresses beginning with http:// or https:// are fetched over the network; anything else is a local folder.</summary>
public static class BookStoreAddress
{
    /// <summary>The setting (configuration "BookStore"); null follows the API host.</summary>
    public static string? Setting { get; set; }

    public static bool IsRemote(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public static string? Resolve()
    {
        if (!string.IsNullOrWhiteSpace(Setting)) return Setting.Trim().TrimEnd('/');
        var api = AppScene.Instance?.Http?.host;
        if (string.IsNullOrEmpty(api) || !Uri.TryCreate(api, UriKind.Absolute, out var uri)) return null;
        return uri.GetLeftPart(UriPartial.Authority) + "/books/AllBooks";
    }
}

/// <summary>The reader's stored settings, per signed-in user.</summary>
public static class BookReaderPrefs
{
    public static string UserId => UserDataCache.Instance.userData?.id ?? "";
    public static string FontSizeKey => UserId + "_FontSize";
    public static string DayOrNightKey => UserId + "_DayOrNight";
    public static string ProgressKey(string bookName) => UserId + "_" + bookName;

    public static Vector3 ParseProgress(string record)
    {
        var f = record.Split('|');
        float Part(int i, float fallback) =>
            i < f.Length && float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;
        return new Vector3(Math.Max(1, Part(0, 1)), Math.Clamp(Part(1, 0), 0, 1), Part(2, 0) >= 0.5f ? 1 : 0);
    }
}
