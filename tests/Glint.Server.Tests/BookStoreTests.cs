/*
 * Fetches the shipped book files over HTTP from a running test server and checks what a reader app
 * relies on: list format, chapter numbering, covers, caching and which paths are served. TextAsync
 * builds on Url to fetch a file, and Records cuts the book list into fields that the tests then
 * address by position. Two tests go further: one starts a second server with an update folder laid
 * over the base books, and one calls BookContent.Load directly on folders written to a temporary
 * directory. The server is started before each test and disposed after it.
 */
using System.Net;
using System.Text;
using Glint.Server.Books;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace Glint.Server.Tests;

public sealed class BookStoreTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private readonly TestServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// Escapes each path segment by itself, so the slashes stay separators while a title such as
    /// "The Salt Crown" becomes The%20Salt%20Crown.
    /// </summary>
    private string Url(string relative) =>
        _server.Server.BaseUrl + BookStore.Root + "/" + string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));

    private async Task<string> TextAsync(string relative)
    {
        using var res = await Http.GetAsync(Url(relative));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return await res.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Fields are used by index: 0 is the id, 1 the title that also names the book's folder, 5 the
    /// chapter count and 7 the revision. A newline at the end of the list would yield an extra
    /// record of one field.
    /// </summary>
    private static string[][] Records(string list) => list.Split('\n').Select(l => l.Split('|')).ToArray();

    [Fact]
    public async Task The_store_holds_the_shipped_novels_in_the_stated_formats()
    {
        // The exact match also rules out a newline after the version.
        Assert.Equal("1.0.3", await TextAsync("source_version.txt"));
        var list = await TextAsync("BookList.txt");
        Assert.False(list.EndsWith('\n'));
        var books = Records(list);
        Assert.True(books.Length >= 16);
        Assert.All(books, b => Assert.Equal(8, b.Length));
        var ids = books.Select(b => int.Parse(b[0])).ToList();
        Assert.Contains(1, ids);
        Assert.Contains(11, ids);
        Assert.Contains(16, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.True(books.Select(b => b[3]).Distinct().Count() >= 4);
        // The cases the screens must cope with.
        Assert.Contains(books, b => b[1].Length >= 43);
        Assert.Contains(books, b => b[4].Length >= 103);
        // At least one book must have a field 6 greater than its own chapter count.
        Assert.Contains(books, b => int.Parse(b[6]) > int.Parse(b[5]));

        foreach (var b in books)
        {
            var count = int.Parse(b[5]);
            Assert.True(count >= 6, b[1]);
            // The catalogue holds one title per line with no newline at the end, so its line count
            // must equal field 5.
            var catalogue = (await TextAsync($"{b[1]}/Catalog/Catalog.txt")).Split('\n');
            Assert.Equal(count, catalogue.Length);
            Assert.All(catalogue, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            // Chapter files are numbered from 1 up to and including the count.
            for (var n = 1; n <= count; n++) Assert.True((await TextAsync($"{b[1]}/Chapter/{n}.txt")).Length >= 2000, $"{b[1]} {n}");
        }
    }

    [Fact]
    public async Task Covers_are_distinct_pictures_of_both_shapes()
    {
        var books = Records(await TextAsync("BookList.txt"));
        // Shared by all books and both shapes, so a banner that equals any earlier cover fails
        // too; Add returns false for a hash already present.
        var seen = new HashSet<string>();
        foreach (var b in books)
            foreach (var (type, w, h) in new[] { ("normal", BookCovers.NormalWidth, BookCovers.NormalHeight), ("banner", BookCovers.BannerWidth, BookCovers.BannerHeight) })
            {
                var bytes = await Http.GetByteArrayAsync(Url($"{b[1]}/Cover_{type}.png"));
                using var bmp = SKBitmap.Decode(bytes);
                // Decode returns null for bytes that are no picture, so this comes before the size
                // is read.
                Assert.NotNull(bmp);
                Assert.Equal((w, h), (bmp.Width, bmp.Height));
                Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))), $"{b[1]} {type} repeats another cover");
            }
    }

    [Fact]
    public async Task Files_carry_an_etag_and_an_unchanged_file_answers_not_modified()
    {
        using var first = await Http.GetAsync(Url("BookList.txt"));
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        using var again = new HttpRequestMessage(HttpMethod.Get, Url("BookList.txt"));
        // Sending the tag back as If-None-Match is what lets the server answer 304 with an empty
        // body.
        again.Headers.IfNoneMatch.Add(tag);
        using var res = await Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, res.StatusCode);
        Assert.Empty(await res.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/books/AllBooks/../glint.db")]
    [InlineData("/books/AllBooks/%2e%2e/%2e%2e/glint.db")]
    [InlineData("/books/AllBooks/..%2Fglint.db")]
    [InlineData("/books/AllBooks/No%20Such%20Book/Chapter/1.txt")]
    [InlineData("/books/AllBooks/The%20Salt%20Crown/Chapter/99.txt")]
    [InlineData("/books/AllBooks/")]
    public async Task Only_the_stores_own_files_are_served(string path)
    {
        using var res = await Http.GetAsync(_server.Server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        // The body must be the server's own error reply, not just a bare 404.
        Assert.Contains("error_code", await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_content_update_changes_the_version_and_only_the_updated_books_revision()
    {
        var before = Records(await TextAsync("BookList.txt")).ToDictionary(b => b[0]);
        var baseDir = BookContent.DefaultFolder()!;
        // The update lies beside the base folder and is listed after it in BookContent.
        var update = Path.Combine(Path.GetDirectoryName(baseDir)!, "books-1.0.4");
        await using var updated = await GlintServer.StartAsync(new GlintServerOptions
        {
            DataDir = _server.DataDir, Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            BookContent = [baseDir, update],
        });
        var root = updated.BaseUrl + BookStore.Root + "/";
        Assert.Equal("1.0.4", await Http.GetStringAsync(root + "source_version.txt"));
        var after = Records(await Http.GetStringAsync(root + "BookList.txt")).ToDictionary(b => b[0]);
        // Ids are compared in order, so the update may neither add nor drop a book; this also
        // makes the lookups by id below succeed.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        var changed = after.Keys.Where(id => after[id][7] != before[id][7]).ToList();
        Assert.Equal(["9"], changed);
        // The update gives book 9 one more chapter, which explains its new revision.
        Assert.Equal(int.Parse(before["9"][5]) + 1, int.Parse(after["9"][5]));
    }

    [Fact]
    public void Unusable_book_folders_are_left_out_and_the_rest_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glint-books-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Writes one book folder; with chapters at 0 only book.txt exists. A chapter file is a
            // title line, a blank line and the text, which the loader must split apart.
            void Book(string folder, string meta, int chapters = 1)
            {
                Directory.CreateDirectory(Path.Combine(dir, folder));
                File.WriteAllText(Path.Combine(dir, folder, "book.txt"), meta);
                for (var n = 1; n <= chapters; n++) File.WriteAllText(Path.Combine(dir, folder, $"chapter-{n:00}.txt"), $"Title {n}\n\nText {n}.");
            }
            // The lock level is a string so that a value which is no number can be written.
            string Meta(int id, string title, string lockLevel = "3") => $"id: {id}\ntitle: {title}\nauthor: A\nkind: Drama\nlock: {lockLevel}\nblurb: B\n";
            File.WriteAllText(Path.Combine(dir, "source_version.txt"), "2.x");
            Book("a", Meta(1, "Good Book"), 2);
            // Titles become path segments in the store, so those with a slash or made of dots must
            // be refused.
            Book("b", Meta(2, "../Escape"));
            Book("c", Meta(3, "Sub/Folder"));
            Book("d", Meta(4, ".."));
            // Repeats the id of folder a, whose book must be the one that stays.
            Book("e", Meta(1, "Same Id"));
            Book("f", Meta(6, "No Chapters"), 0);
            Book("g", Meta(7, "Bad Lock", "three"));
            Book("h", Meta(30000, "Too Big"));
            // A pipe in a title would add a field to its record in the book list.
            Book("i", Meta(9, "Pipe | Title"));
            var loaded = BookContent.Load([dir], NullLogger.Instance);
            // The version text "2.x" is not accepted and loads as "0", without costing the usable
            // book.
            Assert.Equal("0", loaded.Version);
            var only = Assert.Single(loaded.Books);
            Assert.Equal(("Good Book", 2, "Title 2", "Text 2."), (only.Title, only.ChapterCount, only.ChapterTitles[1], only.ChapterTexts[1]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
