/*
 * Opens the book hall panel in a running app and checks its cards, arrows and texts against the
 * book list and the hot counts. Each test waits for the store version and signs in before opening
 * the panel, because the panel builds its cards from the list already loaded. One server is shared
 * by the class, and the test without books replaces only the store, by pointing it at a folder
 * with an empty list.
 */
using Glint.App.Bookstore;
using Glint.App.Tests.Support;

namespace Glint.App.Tests.Bookstore;

/// <summary>The book hall: ranked cards, a count left by a removed book, and a store with no books at all.</summary>
[Collection("books")]
public sealed class BookRankTests(LiveServer live) : IClassFixture<LiveServer>
{
    [Fact]
    public void The_hall_ranks_by_hot_count_skips_a_removed_book_and_reads_the_centred_one()
    {
        using var app = new BookApp(live.Server.BaseUrl);
        app.AwaitStore("1.0.3");
        app.SignInLoaded(null);
        var hot = HotCountManager.Instance;
        // A count kept on the device for a book the store no longer has, ranked first.
        hot.Hot[777] = 1_000_000;
        var panel = app.Open<BookRankPanel>(BookRankPanel.Path);
        app.Host.RunFor(0.5f);
        Assert.Equal(app.Books.bookInfoList.Count, panel.datas.Count);
        Assert.DoesNotContain(panel.datas, d => d.book.bookId == 777);
        var counts = panel.datas.Select(d => d.hot).ToList();
        // Comparing the counts with their own sorted copy checks the order without depending on
        // the random values.
        Assert.Equal(counts.OrderByDescending(c => c), counts);
        Assert.Equal(0, panel.curIndex);
        // The first card is centred, so there is nothing to its left and that arrow is hidden.
        Assert.False(panel.leftBtn!.gameObject.activeSelf);
        Assert.True(panel.rightBtn!.gameObject.activeSelf);
        var top = panel.datas[0].book;
        Assert.Equal((top.bookName, top.bookAuthor), (panel.bookName!.text, panel.bookAuthor!.text));
        Assert.Equal(Glint.App.Core.Utlis.ShortenStr(top.bookIntroduction, 103), panel.bookIntroduction!.text);

        // A tap two cards to the right centres that card.
        panel.OnCardTap(2);
        Assert.True(app.Await(() => panel.curIndex == 2), "the tapped card was not centred");
        Assert.True(panel.leftBtn.gameObject.activeSelf);
        panel.Read();
        app.Host.Step(0.05f);
        var reader = app.Ui.Get("BookDetailPanel").GetComponent<BookDetailPanel>()!;
        // Read must take the book from the centred card, index 2, and not from the one the hall
        // opened on.
        Assert.Equal(panel.datas[2].book.bookId, reader.bookId);
    }

    [Fact]
    public void With_no_books_the_hall_says_so_and_read_does_nothing()
    {
        var empty = Path.Combine(Path.GetTempPath(), "glint-empty-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        File.WriteAllText(Path.Combine(empty, "source_version.txt"), "1.0.0");
        // An empty file still arrives and is parsed, so the store counts as loaded with zero
        // books, unlike a list that failed to download.
        File.WriteAllText(Path.Combine(empty, "BookList.txt"), "");
        BookStoreAddress.Setting = empty;
        try
        {
            using var app = new BookApp(live.Server.BaseUrl);
            app.AwaitStore("1.0.0");
            app.SignInLoaded(null);
            Assert.Empty(app.Books.bookInfoList);
            var panel = app.Open<BookRankPanel>(BookRankPanel.Path);
            app.Host.RunFor(0.3f);
            Assert.Empty(panel.datas);
            Assert.True(panel.emptyText!.gameObject.activeSelf);
            Assert.False(panel.readBtn!.gameObject.activeSelf);
            // With no cards there is no current book to look up, so reading and moving must return
            // without touching the empty list.
            panel.Read();
            panel.MoveLeft();
            panel.MoveRight();
            app.Host.Step(0.05f);
            Assert.DoesNotContain(BookDetailPanel.Path, app.Pushes);
        }
        finally
        {
            BookStoreAddress.Setting = null;
            // The app is disposed at the end of the try block, before its store folder is deleted
            // here.
            Directory.Delete(empty, true);
        }
    }
}
