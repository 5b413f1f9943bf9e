/*
 * Follows an unlock from the panel through the coin payment to the record the server keeps, and
 * checks that the app and the server agree. Server state is read with separate requests, using the
 * app's token, so a value held only in the app cannot pass for a saved one. Failures are produced
 * by swapping app.Scene.Http for a client with a closed port or an unknown token, then calling
 * Logout and Init to force a new load. The unlock manager must finish loading before it accepts
 * changes, which is why tests sign in and wait first.
 */
using Glint.App.Bookstore;
using Glint.App.Net;
using Glint.App.Tests.Support;

namespace Glint.App.Tests.Bookstore;

/// <summary>Unlocking chapters with coins against the real server, and what survives a restart.</summary>
[Collection("books")]
public sealed class BookUnlockTests(LiveServer live) : IClassFixture<LiveServer>
{
    private const string Email = "lily@glint.demo";

    /// <summary>
    /// Asks the server and not the app's cached user data, so a change shows that coins were really
    /// taken.
    /// </summary>
    private static long Balance(BookApp app) => Raw.Get(app.Http.host + "user", app.Http.apiToken).GetDictionary("data").GetLong("balance");

    /// <summary>
    /// The key is absent until something has been saved, and that reads as an empty list. Tests can
    /// therefore wait for a count above zero to know that the first save arrived.
    /// </summary>
    private static List<long> ServerRecord(BookApp app)
    {
        var data = Raw.Get(app.Http.host + "c/p", app.Http.apiToken).GetDictionary("data");
        if (!data.IsContain("unlocked_list")) return new List<long>();
        var list = data.GetList("unlocked_list");
        return Enumerable.Range(0, list.Count()).Select(list.GetLong).ToList();
    }

    [Fact]
    public void Chapter_four_of_a_book_locked_at_three_costs_one_coin_once_and_stays_unlocked_after_a_restart()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "glint-unlock-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = new BookApp(live.Server.BaseUrl, dataDir))
            {
                app.AwaitStore("1.0.3");
                app.SignInLoaded(Email);
                Assert.Equal(3, app.Unlocks.GetLockChapter(1));
                var before = Balance(app);
                var panel = app.Open<BookUnLockPanel>(BookUnLockPanel.Path);
                panel.SetInitValue(4, 1);
                panel.Refresh();
                Assert.Equal(("Unlock 4 chapter", "1 Coin"), (panel.unlockChapter!.text, panel.unlockCoin!.text));
                // Each chapter past the lock level costs one coin, so with three open the price
                // for the rest is the chapter count less 3.
                Assert.Equal($"All Chapters:{app.Books.GetBookByID(1).bookChapterCount - 3} Coins", panel.allChaptersCoin!.text);
                panel.OnUnlock();
                Assert.True(app.Await(() => app.Global.Count("SwitchPage") > 0), "no SwitchPage after the unlock: " + app.Describe());
                // The notification carries the chapter just unlocked, so a listening reader can go
                // to it.
                Assert.Equal(4, app.Global.Data("SwitchPage").Last());
                Assert.Equal(4, app.Unlocks.GetLockChapter(1));
                // An entry is the book id times 100000 plus the chapter, so chapter 4 of book 1 is
                // saved as 100004. Saving happens after the page switch and has to be waited for.
                Assert.True(app.Await(() => ServerRecord(app).Contains(1 * 100000 + 4)), "the unlock was not saved");
                Assert.Equal(before - 1, Balance(app));

                // Chapter 7 from 4: the range and the plural.
                panel = app.Open<BookUnLockPanel>(BookUnLockPanel.Path);
                panel.SetInitValue(7, 1);
                panel.Refresh();
                // The level is now 4, so going to chapter 7 covers 5, 6 and 7, at three coins.
                Assert.Equal(("Unlock 5-7 chapters", "3 Coins"), (panel.unlockChapter!.text, panel.unlockCoin!.text));
                app.KeepData = true;
            }

            using (var app = new BookApp(live.Server.BaseUrl, dataDir))
            {
                // The stored sign-in opens the hall, whose profile load brings the collection.
                Assert.True(app.Await(() => app.Unlocks.Loaded), "the collection did not load after the restart: " + app.Describe());
                Assert.Equal(4, app.Unlocks.GetLockChapter(1));
                // Levels are kept per book: unlocking in book 1 leaves book 2 at its initial 3.
                Assert.Equal(3, app.Unlocks.GetLockChapter(2));
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_failed_first_load_never_overwrites_the_servers_record()
    {
        using var app = new BookApp(live.Server.BaseUrl);
        app.AwaitStore("1.0.3");
        app.SignInLoaded("user@glint.demo");
        var saved = false;
        // Adding book 5 to the collection gives the server a record that is worth protecting, and
        // the copy taken below is what the end of the test compares with.
        app.Unlocks.SwitchCollctionBook(true, 5, () => saved = true);
        Assert.True(app.Await(() => saved && ServerRecord(app).Count > 0));
        var record = ServerRecord(app);

        // The next load fails at the transport: nothing may be saved until it succeeds.
        var real = app.Scene.Http!;
        app.Unlocks.Logout();
        // The token stays valid and only the address is dead, so the load fails in transport,
        // which is retried, and is not refused.
        app.Scene.Http = new HttpClient($"http://127.0.0.1:{AppHarness.ClosedPort()}/api/") { apiToken = real.apiToken };
        app.Unlocks.Init();
        app.Host.RunFor(1f);
        Assert.False(app.Unlocks.Loaded);
        // Both changes are tried while nothing is loaded. Saving either would write a record built
        // from an empty collection over the real one, so they must be turned down with the tip.
        app.Unlocks.SwitchCollctionBook(true, 6, null);
        app.Unlocks.TakeCoins(1, null, 2, 4);
        Assert.True(app.Ui.Shows(CollectionAndUnLockBookManager.NotReadyTip));
        app.Scene.Http = real;
        // The connection is back, and the wait is half a second longer than the retry interval so
        // that the next attempt falls within it.
        app.Host.RunFor(CollectionAndUnLockBookManager.RetrySeconds + 0.5f);
        Assert.True(app.Await(() => app.Unlocks.Loaded), "the retried load did not arrive");
        // An unchanged record shows that neither refused change was kept and sent later, once the
        // load had succeeded.
        Assert.Equal(record, ServerRecord(app));
        Assert.Contains(5, app.Unlocks.CollectionBooks);
        Assert.Equal(3, app.Unlocks.GetLockChapter(2));
    }

    [Fact]
    public void A_balance_below_the_price_asks_for_coins_and_sends_nothing()
    {
        using var app = new BookApp(live.Server.BaseUrl);
        app.AwaitStore("1.0.3");
        app.SignInLoaded(null);
        // A new user's first save (every book at its initial level) is on its way.
        Assert.True(app.Await(() => ServerRecord(app).Count > 0));
        var before = ServerRecord(app);
        var panel = app.Open<BookUnLockPanel>(BookUnLockPanel.Path);
        panel.SetInitValue(9, 2);
        panel.Refresh();
        // Going from level 3 to chapter 9 costs six coins. Only the cached balance is lowered to
        // 2, so the decision must be made in the app, before any request.
        app.Cache.userData!.info.balance = 2;
        panel.OnUnlock();
        Assert.Equal(9, app.Global.Data("NotEnoughMoney").Last());
        // Gives a request sent by mistake time to reach the server before the record is compared.
        app.Host.RunFor(1f);
        Assert.Equal(3, app.Unlocks.GetLockChapter(2));
        Assert.Equal(before, ServerRecord(app));
    }

    [Fact]
    public void A_refused_load_is_not_retried_and_sign_out_ends_a_retrying_one()
    {
        using var app = new BookApp(live.Server.BaseUrl);
        app.AwaitStore("1.0.3");
        app.SignInLoaded(null);
        var real = app.Scene.Http!;

        // Refused (a token the server does not know): one warning, no second try.
        app.Unlocks.Logout();
        app.Scene.Http = new HttpClient(real.host) { apiToken = "not-a-token" };
        app.Unlocks.Init();
        Assert.True(app.Await(() => app.Warnings.Any(w => w.Contains("could not be loaded"))));
        // Three retry intervals and another second leave room for a second attempt, whose warning
        // would break the count of one below.
        app.Host.RunFor(3 * CollectionAndUnLockBookManager.RetrySeconds);
        app.Await(() => false, 1f);
        Assert.Single(app.Warnings, w => w.Contains("could not be loaded"));
        Assert.False(app.Unlocks.Loaded);

        // Unreachable: retried, until sign-out ends the loop.
        app.Unlocks.Logout();
        app.Scene.Http = new HttpClient($"http://127.0.0.1:{AppHarness.ClosedPort()}/api/") { apiToken = real.apiToken };
        app.Unlocks.Init();
        app.Host.RunFor(1f);
        app.Unlocks.Logout();
        // The working client is put back after sign-out, so a retry loop still running would now
        // succeed and set Loaded. That makes the checks below able to catch it.
        app.Scene.Http = real;
        app.Host.RunFor(2 * CollectionAndUnLockBookManager.RetrySeconds);
        app.Await(() => false, 1f);
        Assert.False(app.Unlocks.Loaded);
        Assert.Empty(app.Unlocks.UnLockBooks);
    }

    [Fact]
    public void Too_few_coins_on_the_server_bring_the_coins_prompt_without_the_network_tip()
    {
        using var app = new BookApp(live.Server.BaseUrl);
        app.AwaitStore("1.0.3");
        app.SignInLoaded(null);
        // The price is far more than the user can pay, and the refusal must be read as a lack of
        // coins, not as a failed request.
        app.Unlocks.TakeCoins(1_000_000, null, 2, 9);
        Assert.True(app.Await(() => app.Global.Count("NotEnoughMoney") > 0), "no coins prompt: " + app.Describe());
        // One more step lets a tip raised together with the prompt appear before its absence is
        // checked.
        app.Host.Step(0.05f);
        Assert.False(app.Ui.Shows(CollectionAndUnLockBookManager.NetworkTip));
        Assert.Equal(3, app.Unlocks.GetLockChapter(2));
    }
}
