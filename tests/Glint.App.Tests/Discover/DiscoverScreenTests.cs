using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Tests.Discover;

[Collection(AppHostCollection.Name)]
public sealed class DiscoverScreenTests(SeededServer server) : IClassFixture<SeededServer>
{
    private const string User = "user@glint.demo", Lily = "lily@glint.demo", Anchor = "anchor@glint.demo", Gamer = "gamer@glint.demo";

    [Theory]
    // account, tabs, balance shown, the card button, join banner
    [InlineData(User, 4, true, "BtnCall", false)]
    [InlineData(Lily, 4, true, "BtnCall", true)]
    [InlineData(Anchor, 3, false, "BtnHi", false)]
    [InlineData(Gamer, 3, false, null, false)]
    public void Each_account_kind_sees_its_tabs_balance_and_card_buttons(string email, int tabs, bool balance, string? button, bool join)
    {
        using var app = new DiscoverApp(server, email);

        Assert.Equal(tabs, Enumerable.Range(1, 4).Count(app.TabShown));
        Assert.Equal(tabs == 4, app.TabShown(4));
        Assert.True(app.TabChosen(1));
        Assert.False(app.TabChosen(2));
        Assert.Equal(balance, app.Ui.Find("objCoin") is not null);
        if (balance) Assert.Equal(app.Cache.userData!.info.balance.ToString(System.Globalization.CultureInfo.InvariantCulture), app.Ui.TextOf("txtCoin"));
        if (email == User) Assert.Equal("440", app.Ui.TextOf("txtCoin"));

        // Users browse anchors, everyone else users: page 1 holds the cached "all" list, ten people.
        var cards = app.BoundCards();
        Assert.Equal(10, app.List.DataCount);
        Assert.NotEmpty(cards);
        int role = email == User || email == Lily ? 2 : 1;
        Assert.All(cards, c => Assert.Equal(role, c.data!.GetInt("role")));
        foreach (var c in cards)
        {
            Assert.Equal(button == "BtnCall", c.BtnCall!.activeSelf);
            Assert.Equal(button == "BtnHi", c.BtnHi!.activeSelf);
            Assert.Equal(c.data!.GetDictionary("profile").GetString("nickname"), c.Nickname!.text);
        }
        Assert.False(app.View.Empty!.activeSelf);

        // Without the join banner the tabs and the list take its place.
        Assert.Equal(join, app.Ui.Find("BtnJoin") is not null);
        float listTop = app.View.ScrollView!.anchoredPosition.y;
        Assert.Equal(-UserDiscoverLayout.ListTop + (join ? 0 : UserDiscoverView.JoinHeight), listTop);
        Assert.Equal(-UserDiscoverLayout.ListTop + (join ? 0 : UserDiscoverView.JoinHeight), app.View.ScrollView.sizeDelta.y);
    }

    [Theory]
    [InlineData(120f, false)]
    [InlineData(121f, true)]
    public void Only_a_pull_beyond_120_refreshes_the_page(float pull, bool refreshes)
    {
        using var app = new DiscoverApp(server, User);
        var before = app.BoundCards().Select(c => c.data).ToList();
        int mark = app.Mark;

        float released = app.PullDown(pull, atLeast: refreshes);
        Assert.InRange(released, pull - 0.01f, pull + 0.01f);
        Assert.Equal(refreshes, released > UserDiscoverController.RefreshPull);

        if (!refreshes)
        {
            app.Idle(2f);
            Assert.Empty(app.ListReplies(mark));
            Assert.True(app.Ui.Shows(UserDiscoverView.PullHint));
            Assert.True(app.List.enabled);
            return;
        }
        // Held at 120 with "Loading..." while page 1 is fetched again.
        Assert.True(app.Ui.Shows(UserDiscoverView.LoadingHint));
        Assert.False(app.List.enabled);
        app.Host.RunFor(0.2f);
        Assert.Equal(-120f, app.List.content!.anchoredPosition.y, 0.01f);
        Assert.True(app.Await(() => app.ListReplies(mark).Count > 0));
        var url = Assert.Single(app.ListReplies(mark));
        Assert.Contains("page=1", url, StringComparison.Ordinal);
        Assert.True(app.Host.RunUntil(() => app.Ui.Shows(UserDiscoverView.PullHint), 2f));
        Assert.True(app.List.enabled);
        Assert.False(app.Controller.reqLock);
        Assert.Equal(10, app.List.DataCount);
        // The list was rebuilt from fresh records.
        Assert.All(app.BoundCards(), c => Assert.DoesNotContain(c.data, before));
        app.Host.RunFor(1f);
        Assert.Equal(0f, app.List.content.anchoredPosition.y, 1f);
    }

    [Theory]
    [InlineData(-801f, false)]
    [InlineData(-800f, false)]
    [InlineData(-799f, true)]
    public void A_drag_ending_within_800_of_the_end_loads_the_next_page_of_ten(float fromEnd, bool loads)
    {
        using var app = new DiscoverApp(server, User);
        Assert.Equal(10, app.List.DataCount);
        int mark = app.Mark;

        float released = app.ScrollNearEnd(fromEnd, atLeast: loads);
        Assert.InRange(released, fromEnd - 0.01f, fromEnd + 0.01f);

        if (!loads)
        {
            app.Idle(2f);
            Assert.Empty(app.ListReplies(mark));
            Assert.Equal(10, app.List.DataCount);
            return;
        }
        // Locked while the page is on its way (on a loaded machine the reply may already be in by now).
        Assert.True(app.Controller.reqLock || app.ListReplies(mark).Count == 1, "no next-page request");
        Assert.True(app.Await(() => app.List.DataCount == 20));
        var url = Assert.Single(app.ListReplies(mark));
        Assert.Contains("per_page=10", url, StringComparison.Ordinal);
        Assert.Contains("page=2", url, StringComparison.Ordinal);
        Assert.False(app.Controller.reqLock);
        Assert.Equal(20, app.Controller.model!.cards.Count);
        Assert.Equal(20, app.List.Datas.Distinct().Count());
    }

    private static readonly (bool online, bool busy, string shown)[] States =
    {
        (true, false, "objOnlineState"),
        (true, true, "objBusyState"),
        (false, false, "objOfflineState"),
    };

    [Fact]
    public void Every_card_shows_exactly_one_of_busy_online_offline()
    {
        using var app = new DiscoverApp(server, User);
        var seen = new HashSet<string>();
        void Check()
        {
            foreach (var card in app.BoundCards())
            {
                var shown = new[] { card.objBusyState!, card.objOnlineState!, card.objOfflineState! }.Where(g => g.activeSelf).Select(g => g.name).ToList();
                var d = card.data!;
                var row = States.Single(s => s.online == d.GetBool("is_online") && (!s.online || s.busy == d.GetBool("is_busy")));
                Assert.Equal(new[] { row.shown }, shown);
                seen.Add(row.shown);
                bool hot = d.GetBool("is_hot");
                Assert.Equal(hot, card.HotFlag!.activeSelf);
                Assert.Equal(!hot && d.GetBool("is_new"), card.NewFlag!.activeSelf);
                Assert.Equal(d.GetDictionary("profile").GetInt("gender") == 2, card.objFemale!.activeSelf);
                Assert.Equal(d.GetDictionary("profile").GetInt("gender") == 1, card.objMale!.activeSelf);
                Assert.Equal(d.GetDictionary("profile").GetInt("age").ToString(System.Globalization.CultureInfo.InvariantCulture), card.Age!.text);
                Assert.True(card.Flag!.gameObject.activeSelf);
                Assert.Equal(CountryFlag.SpriteOf(d.GetDictionary("profile").GetDictionary("location").GetString("country")), card.Flag.sprite!.name);
            }
        }
        Check();
        // Through every page of the 40 hosts; the recycled cards are bound again on the way.
        for (int pages = 1; pages < 5 && app.List.DataCount < 40; pages++)
        {
            int count = app.List.DataCount;
            app.FlingToEnd();
            Check();
            Assert.True(app.Await(() => app.List.DataCount > count));
            app.Host.RunFor(0.5f);
            Check();
        }
        Assert.Equal(40, app.List.DataCount);
        Assert.Equal(States.Select(s => s.shown).ToHashSet(), seen);
        Assert.True(app.List.ElementCount <= 12, $"{app.List.ElementCount} elements for a window of at most three rows");
    }

    [Fact]
    public void A_person_blocked_while_shown_vanishes_at_once_and_stays_out_of_the_cached_list()
    {
        using var app = new DiscoverApp(server, Lily);
        var target = app.BoundCards()[1].data!;
        int id = target.GetInt("id");

        (bool, int)? reply = null;
        app.Scene.Http!.Post("user/block", new Dictionary<string, object?> { ["user_id"] = id }, (e, c, _) => reply = (e, c));
        Assert.True(app.Await(() => reply is not null));
        Assert.Equal((false, 0), reply!.Value);
        app.Cache.UpdateBlackList(id, target);

        Assert.DoesNotContain(app.BoundCards(), c => c.data!.GetInt("id") == id);
        Assert.Equal(9, app.List.DataCount);
        Assert.DoesNotContain(app.Controller.model!.cards, c => c.GetInt("id") == id);

        // The cache still holds the person; turning away and back builds the page from it without them.
        Assert.Contains(app.Cache.GetDiscovers("all")!, r => r.GetInt("id") == id);
        app.Ui.Tap("Page2");
        Assert.True(app.TabChosen(2));
        app.Ui.Tap("Page1");
        Assert.True(app.TabChosen(1));
        Assert.Equal(9, app.List.DataCount);
        Assert.DoesNotContain(app.BoundCards(), c => c.data!.GetInt("id") == id);

        // So does the page the hall builds again from the same cache when its tab is chosen again.
        app.Ui.Tap("btnProfileNormal");
        Assert.Null(app.Ui.Find("User_DiscoverView"));
        app.Ui.Tap("btnHomeNormal");
        Assert.True(app.TabChosen(1));
        Assert.Equal(9, app.List.DataCount);
        Assert.DoesNotContain(app.BoundCards(), c => c.data!.GetInt("id") == id);
    }

    [Fact]
    public void A_refresh_that_brings_nobody_lets_the_list_go_so_the_user_can_pull_again()
    {
        // Lily follows nobody: her "following" page is empty.
        using var app = new DiscoverApp(server, Lily);
        app.Ui.Tap("Page3");
        Assert.True(app.TabChosen(3));
        Assert.Equal(0, app.List.DataCount);
        Assert.True(app.View.Empty!.activeInHierarchy);

        for (int pull = 1; pull <= 2; pull++)
        {
            int mark = app.Mark;
            app.PullDown(121f, atLeast: true);
            Assert.True(app.Ui.Shows(UserDiscoverView.LoadingHint));
            Assert.True(app.Await(() => app.ListReplies(mark).Count > 0));
            Assert.Contains("filter%5Bquick%5D=following", Uri.UnescapeDataString(app.ListReplies(mark)[0]).Replace("[", "%5B").Replace("]", "%5D"), StringComparison.Ordinal);
            app.Host.Step();
            Assert.True(app.Ui.Shows(UserDiscoverView.PullHint));
            Assert.True(app.List.enabled);
            Assert.True(app.View.Empty.activeInHierarchy);
            app.Host.RunFor(1f);
        }
    }
}
