using Glint.App.Bookstore;
using Glint.App.Tests.Support;
using Glint.Engine;

namespace Glint.App.Tests.Bookstore;

/// <summary>The reader against the real store: chapter order, pulling into the next chapter, the lock, and the
/// position kept over restarts at every font size.</summary>
[Collection("books")]
public sealed class BookReaderTests(LiveServer live) : IClassFixture<LiveServer>
{
    private static BookDetailPanel OpenReader(BookApp app, int bookId)
    {
        var book = app.Books.GetBookByID(bookId);
        var p = app.Books.AnalyseProgress(book.bookName);
        var reader = app.Open<BookDetailPanel>(BookDetailPanel.Path, r => r.SetInitValue(book.bookId, book.bookName, p.x, p.y, p.z));
        Assert.True(app.Await(() => reader.N > 0 && !reader.scrollLock && (reader.contentTxt1!.text.Length > 0)), "the reader did not open: " + app.Describe());
        return reader;
    }

    private static void AwaitChapter(BookApp app, BookDetailPanel reader, int chapter) =>
        Assert.True(app.Await(() => reader.realChapter == chapter && !reader.scrollLock && reader.lower!.text.Length > 0),
            $"chapter {chapter} was not shown (at {reader.realChapter}): " + app.Describe());

    [Fact]
    public void Next_and_previous_keep_the_chapters_in_order_and_the_lock_opens_the_unlock_panel()
    {
        using var app = new BookApp(live.Server.BaseUrl);
        app.AwaitStore("1.0.3");
        app.SignInLoaded(null);
        var reader = OpenReader(app, 1);
        Assert.Equal(1, reader.realChapter);
        Assert.Equal(reader.catalogs[0], reader.Title!.text);
        // A late answer for another book is not this book's text.
        var shown = reader.contentTxt1!.text;
        app.Scene.GlobalCenter.Notify("OnBookContentUpdated", new Dictionary<string, object>
        {
            ["content"] = "another book", ["chapter"] = 5, ["state"] = 0, ["bookName"] = app.Books.GetBookByID(2).bookName,
        });
        app.Scene.GlobalCenter.Notify("OnBookCatalogUpdated", new BookCatalog(app.Books.GetBookByID(2).bookName, new[] { "x" }));
        Assert.Equal((shown, 1), (reader.contentTxt1.text, reader.realChapter));
        Assert.Equal(app.Books.GetBookByID(1).bookChapterCount, reader.N);

        // Pulling past the bottom of chapter 1 brings chapter 2 below it and opens it at its first line.
        reader.SetY(reader.contentPositon + 5);
        reader.OnScroll(reader.contentPositon + 5);
        app.Host.RunFor(2.2f);
        Assert.True(app.Await(() => reader.TwoBlocks && reader.curChapter == 2));
        Assert.Equal((2, 0f, 0), reader.CurrentPosition());
        Assert.Equal(reader.catalogs[1], reader.Title!.text);
        // Straddling the end of chapter 1: recorded as chapter 1 with the flag.
        var hu = BookDetailPanel.H(reader.upper);
        reader.SetY(hu - reader.viewPortLength / 2);
        reader.OnScroll(reader.Y);
        var straddle = reader.CurrentPosition();
        Assert.Equal((1, 1), (straddle.chapter, straddle.flag));
        Assert.Equal(1, reader.realChapter);

        // Previous from the upper block goes to the chapter before the one in view, in order.
        reader.NextChapter();
        AwaitChapter(app, reader, 2);
        reader.NextChapter();
        AwaitChapter(app, reader, 3);
        reader.PreviousChapter();
        AwaitChapter(app, reader, 2);
        Assert.Equal(reader.catalogs[1], reader.Title!.text);
        Assert.False(reader.TwoBlocks);
        reader.NextChapter();
        AwaitChapter(app, reader, 3);

        // Chapter 4 is past the unlock level of 3: the unlock panel, not the text.
        reader.NextChapter();
        app.Host.Step(0.05f);
        Assert.Contains(BookUnLockPanel.Path, app.Pushes);
        Assert.Equal(3, reader.realChapter);
        var panel = app.Ui.Get("BookUnLockPanel").GetComponent<BookUnLockPanel>()!;
        Assert.Equal((4, 1), (panel.unlockChapterInt, panel.bookIdInt));
        panel.Close();

        // The same from pulling past the end of chapter 3.
        app.Pushes.Clear();
        reader.SetY(reader.contentPositon + 5);
        reader.OnScroll(reader.contentPositon + 5);
        app.Host.Step(0.05f);
        Assert.Contains(BookUnLockPanel.Path, app.Pushes);

        // The chapter list marks 1..3 open and 4.. locked, in both orders.
        reader.BuildCatalog(true);
        Assert.Equal(new[] { 0, 0, 0 }, reader.catalogRows.Take(3).Select(r => r.lockState));
        Assert.All(reader.catalogRows.Skip(3), r => Assert.Equal(1, r.lockState));
        reader.BuildCatalog(false);
        Assert.Equal(reader.N, reader.catalogRows[0].chapter);
        Assert.All(reader.catalogRows.Where(r => r.chapter > 3), r => Assert.Equal(1, r.lockState));
    }

    [Fact]
    public void The_position_comes_back_after_a_restart_at_each_font_size()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "glint-reader-" + Guid.NewGuid().ToString("N"));
        try
        {
            var expected = new Dictionary<int, float>();
            for (var round = 0; round <= 3; round++)
            {
                using var app = new BookApp(live.Server.BaseUrl, round == 0 ? null : dataDir);
                if (round == 0)
                {
                    // The first run makes the folder the restarts use.
                    app.KeepData = true;
                    dataDir = app.DataDir;
                    app.AwaitStore("1.0.3");
                    app.SignInLoaded(null);
                }
                else Assert.True(app.Await(() => app.Books.ListParsed && app.Unlocks.Loaded), "the restart did not sign in: " + app.Describe());
                if (round > 0)
                {
                    // What the previous run left: the same chapter and place, at the size it was read at.
                    var size = round - 1;
                    var reader = OpenReader(app, round);
                    Assert.Equal(BookDetailPanel.FontSizes[size], reader.contentTxt1!.fontSize);
                    Assert.Equal(2, reader.realChapter);
                    var h = BookDetailPanel.H(reader.lower);
                    Assert.InRange(reader.Y, expected[round] * h - 2, expected[round] * h + 2);
                    reader.Back();
                }
                if (round == 3) break;
                {
                    var book = round + 1;
                    var reader = OpenReader(app, book);
                    reader.SwitchPage(2);
                    AwaitChapter(app, reader, 2);
                    reader.SetFontSize(round);
                    AwaitChapter(app, reader, 2);
                    var h = BookDetailPanel.H(reader.lower);
                    reader.SetY(0.4f * h);
                    reader.OnScroll(reader.Y);
                    reader.Back();
                    expected[book] = app.Books.AnalyseProgress(app.Books.GetBookByID(book).bookName).y;
                    Assert.InRange(expected[book], 0.399f, 0.401f);
                }
                app.KeepData = true;
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
