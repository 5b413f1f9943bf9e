/*
 * Runs the app several times on one data folder and checks which files and values carry over from
 * one run to the next. Two servers are started for each test, one with the base books and one with
 * the update laid over them, and moving the app from the first to the second plays the part of a
 * store update. BookStoreAddress.Setting points the app at another store, either a closed port or
 * a plain folder. It is static, so each test that sets it puts it back to null in a finally block.
 * Each app is disposed before the next one opens the same folder.
 */
using Glint.App.Bookstore;
using Glint.App.Tests.Support;
using Glint.Server;
using Glint.Server.Books;

namespace Glint.App.Tests.Bookstore;

/// <summary>The device mirror of the book store, over three runs on one data folder: first run, a store update that
/// changes one book, and a run with the store out of reach.</summary>
[Collection("books")]
public sealed class BookMirrorTests : IAsyncLifetime
{
    private readonly string _serverDir = Path.Combine(Path.GetTempPath(), "glint-books-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer _v3 = null!, _v4 = null!;

    public async Task InitializeAsync()
    {
        var baseDir = BookContent.DefaultFolder()!;
        // The update is a folder beside the base content; the second server is given both, in that
        // order.
        var update = Path.Combine(Path.GetDirectoryName(baseDir)!, "books-1.0.4");
        GlintServerOptions Opt(string sub, params string[] content) => new()
        {
            DataDir = Path.Combine(_serverDir, sub), Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning, BookContent = content,
        };
        _v3 = await GlintServer.StartAsync(Opt("a", baseDir));
        _v4 = await GlintServer.StartAsync(Opt("b", baseDir, update));
    }

    public async Task DisposeAsync()
    {
        await _v3.StopAsync();
        await _v4.StopAsync();
        // Pooled SQLite connections can keep the database files open after the servers stop, which
        // would make the delete below fail on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_serverDir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_library_is_mirrored_updated_book_by_book_and_read_offline()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "glint-books-app-" + Guid.NewGuid().ToString("N"));
        string first, ninth;
        string chapterTwo;
        try
        {
            using (var app = new BookApp(_v3.BaseUrl, dataDir))
            {
                app.AwaitStore("1.0.3");
                Assert.True(app.Books.bookInfoList.Count >= 16);
                first = app.Books.GetBookByID(1).bookName;
                ninth = app.Books.GetBookByID(9).bookName;
                Assert.Equal(6, app.Books.GetBookByID(9).bookChapterCount);
                chapterTwo = app.Chapter(first, 2) ?? throw new Xunit.Sdk.XunitException("chapter 2 never came");
                // Reading a chapter of book 9 puts it in the mirror, so the next run has something
                // to remove when that book changes.
                Assert.NotNull(app.Chapter(ninth, 1));
                Assert.True(File.Exists(BookManager.GetBookChapterFileUrl(app.Mirror, first, 2)));
                // The banners of 1, 11 and 16 are mirrored with every list update.
                Assert.True(app.Await(() => BookManager.BannerIds.All(id =>
                    File.Exists(BookManager.GetBookCoverFileUrl(app.Mirror, app.Books.GetBookByID(id).bookName, CoverType.banner)))));
            }

            using (var app = new BookApp(_v4.BaseUrl, dataDir))
            {
                app.AwaitStore("1.0.4");
                // Book 9 goes from six chapters to seven in the update, and that is the change the
                // mirror must notice.
                Assert.Equal(7, app.Books.GetBookByID(9).bookChapterCount);
                // Only the changed book lost its mirror; the others keep the chapters already read.
                Assert.False(File.Exists(BookManager.GetBookChapterFileUrl(app.Mirror, ninth, 1)));
                // Chapter 2 of book 1 was read in the first run and must outlast the update, since
                // the offline run below reads it again.
                Assert.True(File.Exists(BookManager.GetBookChapterFileUrl(app.Mirror, first, 2)));
                Assert.StartsWith("Afterword", app.Books.bookInfoList.Count > 0 ? ReadCatalogueLast(app, ninth) : "");
            }

            // Only the book store is out of reach here; the app is still given the address of a
            // running server.
            BookStoreAddress.Setting = $"http://127.0.0.1:{AppHarness.ClosedPort()}/books/AllBooks";
            using (var app = new BookApp(_v3.BaseUrl, dataDir))
            {
                Assert.True(app.Await(() => app.Books.ListParsed), "the mirrored list was not read offline");
                // Seven can only come from the mirror written by the second run, because the base
                // list says six.
                Assert.Equal(7, app.Books.GetBookByID(9).bookChapterCount);
                Assert.Equal(chapterTwo, app.Chapter(first, 2));
                // A chapter never mirrored has nowhere to come from.
                Assert.Null(app.Chapter(app.Books.GetBookByID(3).bookName, 1, 2f));
            }
        }
        finally
        {
            BookStoreAddress.Setting = null;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_list_that_failed_to_arrive_is_fetched_on_the_next_start()
    {
        var store = Path.Combine(Path.GetTempPath(), "glint-half-store-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(Path.GetTempPath(), "glint-books-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(store);
        // The store announces version 2.0 but has no BookList.txt yet, so the version arrives and
        // the list does not.
        File.WriteAllText(Path.Combine(store, "source_version.txt"), "2.0");
        BookStoreAddress.Setting = store;
        try
        {
            using (var app = new BookApp(_v3.BaseUrl, dataDir))
            {
                // The condition is never met, so this simply gives the app 1.5 seconds in which to
                // try the download.
                app.Await(() => false, 1.5f);
                Assert.False(app.Books.ListParsed);
                // The version is not taken for the local one while its list is missing.
                Assert.False(File.Exists(BookManager.GetBooksSourceVersionFileUrl(app.Mirror)));
            }
            File.WriteAllText(Path.Combine(store, "BookList.txt"), "3|Late List|A. Writer|Drama|Here at last.|6|3");
            using (var app = new BookApp(_v3.BaseUrl, dataDir))
            {
                // With no local version recorded by the first run, 2.0 still counts as new and the
                // list is asked for again.
                app.AwaitStore("2.0");
                Assert.Equal("Late List", Assert.Single(app.Books.bookInfoList).bookName);
            }
        }
        finally
        {
            BookStoreAddress.Setting = null;
            try { Directory.Delete(store, true); } catch (IOException) { }
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The catalogue comes back as a notification and not as a return value, so the probe is
    /// attached before the request to be sure of hearing the answer. If none arrives in time the
    /// result is empty, which fails the caller's StartsWith check.
    /// </summary>
    private static string ReadCatalogueLast(BookApp app, string book)
    {
        BookCatalog? got = null;
        var probe = new CatalogueProbe(c => got = c);
        app.Scene.GlobalCenter.Attach(probe);
        app.Books.GetBookCatalog(book);
        app.Await(() => got != null);
        app.Scene.GlobalCenter.Detach(probe);
        return got?[^1] ?? "";
    }

    private sealed class CatalogueProbe(Action<BookCatalog> got) : Glint.App.Core.ObserverInterface
    {
        public void Notify(string tag, object? data)
        {
            // Other notifications pass through the same centre, so both the tag and the type of
            // the data must match; null data is ignored.
            if (tag == "OnBookCatalogUpdated" && data is BookCatalog c) got(c);
        }
    }
}
