/*
 * Covers the parts of the bookstore that need neither a server nor a running app: reading the book
 * list, comparing versions, scaling covers, and keeping and ranking hot counts. The list tests
 * feed text to the parser and look at both the books kept and the reasons given for skipped lines.
 * The hot count tests use seeded random numbers, so each run sees the same sequence, and they read
 * and overwrite the Hot map directly to set up the case they need.
 */
using Glint.App.Bookstore;

namespace Glint.App.Tests.Bookstore;

public sealed class BookListTests
{
    /// <summary>
    /// An empty reason marks a good first line. Those rows show that a trailing newline and blank
    /// or whitespace lines are passed over without being reported as skipped.
    /// </summary>
    [Theory]
    [InlineData("1|A|au|Drama|blurb|6|3", "")]
    [InlineData("1|A|au|Drama|blurb|6|3\n", "")]
    [InlineData("1|A|au|Drama|blurb|6|3\n\n   \n", "")]
    [InlineData("1|A|au|Drama|blurb|6", "fewer than seven fields")]
    [InlineData("x|A|au|Drama|blurb|6|3", "the id is not a whole number")]
    [InlineData("1|A|au|Drama|blurb|six|3", "the chapter count is not a whole number")]
    [InlineData("1|A|au|Drama|blurb|6|-3", "the lock level is not a whole number")]
    [InlineData("1|../../etc|au|Drama|blurb|6|3", "the name cannot name a folder")]
    [InlineData("1|a/b|au|Drama|blurb|6|3", "the name cannot name a folder")]
    [InlineData("1|..|au|Drama|blurb|6|3", "the name cannot name a folder")]
    [InlineData("1| padded|au|Drama|blurb|6|3", "the name cannot name a folder")]
    [InlineData("30000|A|au|Drama|blurb|6|3", "outside 1..21473")]
    public void A_bad_line_is_skipped_and_the_good_ones_kept(string first, string reason)
    {
        var r = BookList.Parse(first + "\n2|Second|au|Romance|b|7|9|rev2");
        // The good line comes last in the text, so it is the last book whether or not the first
        // line was kept.
        var second = r.Books[^1];
        Assert.Equal((2, "Second", 7, 9, "rev2"), (second.bookId, second.bookName, second.bookChapterCount, second.lockChapter, second.revision));
        if (reason.Length == 0)
        {
            Assert.Equal(2, r.Books.Count);
            Assert.Empty(r.Skipped);
        }
        else
        {
            Assert.Single(r.Books);
            Assert.Contains(reason, Assert.Single(r.Skipped));
        }
    }

    [Fact]
    public void Duplicate_ids_keep_the_first_book()
    {
        var r = BookList.Parse("1|A|x|K|b|6|3\n1|B|x|K|b|6|3");
        Assert.Equal("A", Assert.Single(r.Books).bookName);
    }

    /// <summary>
    /// An update is due when the store differs, not just when it is newer: 2.0 against 1.5 is due.
    /// Extra local parts do not count, so 1.0.3 against 1 is not due, but extra store parts do, so
    /// 1.0 against 1.0.1 is. Text that cannot be read as a version, on either side, makes it due.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "1.0.4", true)]
    [InlineData("1.0.3", "1.0.3", false)]
    [InlineData("1.0", "1.0", false)]
    [InlineData("2.0", "1.5", true)]
    [InlineData("1.0.3", "1.1", true)]
    [InlineData("1.0.3", "1", false)]
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("1.0.3", "abc", true)]
    [InlineData("garbled", "1.0.3", true)]
    [InlineData("1.0.3", "", true)]
    public void Version_check_never_throws(string local, string store, bool due) => Assert.Equal(due, BookList.CheckVersion(local, store));

    /// <summary>
    /// One axis stays at 1 and the other grows until the frame is covered. A 400x600 cover in a
    /// 200x200 frame keeps its width and needs a height of 200 * 600 / 400 = 300, which is 1.5
    /// times the frame.
    /// </summary>
    [Theory]
    [InlineData(400, 600, 200, 200, 1f, 1.5f)]
    [InlineData(600, 400, 200, 200, 1.5f, 1f)]
    [InlineData(600, 800, 300, 400, 1f, 1f)]
    public void Covers_fill_their_frame_without_distortion(float tw, float th, float fw, float fh, float sx, float sy)
    {
        var s = BookManager.CoverScale(tw, th, fw, fh);
        Assert.Equal((sx, sy, 0f), (s.x, s.y, s.z));
    }
}

public sealed class HotCountTests
{
    [Fact]
    public void Counts_start_in_range_and_drift_within_the_widest_spread_never_below_the_floor()
    {
        var hot = new HotCountManager { Rng = new Random(7) };
        var moved = 0;
        for (var id = 1; id <= 4000; id++)
        {
            // The first refresh of an id not yet in the map gives it a starting count; the second
            // one below takes the drift path.
            hot.RefreshHot(id, false);
            var start = hot.Hot[id];
            Assert.InRange(start, 999, 9999);
            // Odd ids are set to 60 so that the floor decides their lower bound. Even ids keep at
            // least 999, where a fall of 399 still leaves 600.
            hot.Hot[id] = id % 2 == 0 ? start : 60;
            var before = hot.Hot[id];
            hot.RefreshHot(id, false);
            var after = hot.Hot[id];
            Assert.InRange(after, Math.Max(HotCountManager.Floor, before - 399), before + 399);
            if (after != before) moved++;
        }
        // About a fifth of the refreshes move a count at all.
        Assert.InRange(moved, 4000 * 0.12, 4000 * 0.28);
    }

    [Fact]
    public void A_low_count_pushed_under_the_floor_stops_at_fifty()
    {
        var hot = new HotCountManager { Rng = new Random(1) };
        var floored = false;
        for (var i = 0; i < 2000 && !floored; i++)
        {
            // The count is put back to 60 on each pass because many refreshes leave it alone. The
            // loop stops at the first one that lands exactly on the floor.
            hot.Hot[1] = 60;
            hot.RefreshHot(1, false);
            Assert.True(hot.Hot[1] >= 50);
            floored = hot.Hot[1] == 50;
        }
        Assert.True(floored);
    }

    [Fact]
    public void Ranking_is_highest_first_and_keeps_ties_in_map_order()
    {
        var hot = new HotCountManager { Hot = new Dictionary<int, int> { [1] = 500, [2] = 900, [3] = 500 } };
        Assert.Equal(new[] { 2, 1, 3 }, hot.GetSortHotList(false));
        // The ascending list is not the descending one reversed, which would be 3, 1, 2: books 1
        // and 3 tie at 500 and keep their map order in both directions.
        Assert.Equal(new[] { 1, 3, 2 }, hot.GetSortHotList(true));
    }
}
