/*
 * Tests the lists of followers and followings: paging by dragging, blocking a person from a row,
 * and the suggestions shown when nobody is followed. OpenFromProfile reaches the relation screen
 * through a number on the profile; the last test pushes the separate friends screen itself.
 * Requests are checked by the addresses the app recorded, which reveals repeated or skipped pages
 * that a row count alone would hide. All tests share one server, so a block made by one case is
 * still there for the next one on the same account.
 */
using Glint.App.Tests.Core;
using Glint.Engine;

namespace Glint.App.Tests.Social;

[Collection(AppHostCollection.Name)]
public sealed class RelationTests(SocialServer server) : IClassFixture<SocialServer>
{
    private const string Profile = "UI/Canvas/ProfileView";
    private const string Relation = "UI/Canvas/RelationView";

    /// <summary>
    /// The entry name decides which list opens: BtnShowFollower gives the followers and BtnShowLike
    /// the people the account follows.
    /// </summary>
    private static RelationController OpenFromProfile(SocialApp app, string entry)
    {
        app.Push(ProfileView.Path);
        app.Ui.Tap($"{Profile}/HeadCard/Numbers/{entry}");
        var c = app.Ui.WaitFor("RelationView").GetComponent<RelationController>()!;
        // Let the screen finish sliding in before tapping what is on it.
        app.Host.RunFor(0.4f);
        return c;
    }

    private static int Rows(Transform content) => content.childCount;

    [Fact]
    public void Eight_followers_load_and_each_drag_to_the_end_loads_eight_more_until_a_page_comes_back_empty()
    {
        using var app = new SocialApp(server, "anchor@glint.demo");
        var c = OpenFromProfile(app, "BtnShowFollower");
        var content = c.view!.Content!;
        Assert.True(app.RunUntil(() => Rows(content) == 8));
        Assert.Equal("Followers", app.Text($"{Relation}/TopBar/txtTitle"));
        Assert.False(c.view.Empty!.activeSelf);
        // What follows the question mark is compared, which also proves that opening the screen
        // asks for one page only.
        Assert.Equal(new[] { "per_page=8&page=1" }, app.RequestUrls("user/followers").Select(u => u.Split('?')[1]));

        var list = app.Ui.Get($"{Relation}/Scroll");
        app.Ui.Drag(list, 0, -1400);
        Assert.True(app.RunUntil(() => Rows(content) == 16));
        // The index is the number of the last page that brought rows.
        Assert.Equal(2, c.index);

        // The third page is empty: paging stops, and a further drag asks for nothing.
        app.Host.RunFor(0.5f);
        app.Ui.Drag(list, 0, -2400);
        // The empty third page sets reqLock, and that lock is what keeps the next drag from asking
        // for page 4.
        Assert.True(app.RunUntil(() => c.reqLock));
        app.Host.RunFor(0.5f);
        app.Ui.Drag(list, 0, -2400);
        app.Host.RunFor(0.5f);
        // Takes the part after the ampersand: "per_page=8&page=3" becomes "page=3".
        Assert.Equal(new[] { "page=1", "page=2", "page=3" }, app.RequestUrls("user/followers").Select(u => u.Split('&')[1]));
        Assert.Equal(16, Rows(content));
        // Sixteen different ids show that the second page was added and not the first one
        // repeated.
        Assert.Equal(16, c.model!.options.Select(o => o.GetInt("id")).Distinct().Count());

        // A drag near the top does not page.
        c.TurnPage(2);
        Assert.True(app.RunUntil(() => app.Requests("user/followings") == 1));
        app.Host.RunFor(0.3f);
        // Calls the handler with a position of -900, which must not load a page, while -100 in the
        // next test does; the limit lies between the two.
        c.OnSlide(new object[] { new[] { 0f, -900f }, content });
        app.Host.RunFor(0.5f);
        Assert.Equal(1, app.Requests("user/followings"));
    }

    [Fact]
    public void A_second_request_for_a_page_already_on_its_way_is_not_sent()
    {
        using var app = new SocialApp(server, "anchor@glint.demo");
        var c = OpenFromProfile(app, "BtnShowFollower");
        Assert.True(app.RunUntil(() => Rows(c.view!.Content!) == 8));
        var nearEnd = new object[] { new[] { 0f, -100f }, c.view!.Content! };
        // Both calls come before the app runs again, so the first request can't have been answered
        // yet. Without the guard page 2 would be fetched twice and its eight rows could be added
        // twice.
        c.OnSlide(nearEnd);
        c.OnSlide(nearEnd);
        Assert.True(app.RunUntil(() => Rows(c.view.Content!) == 16));
        app.Host.RunFor(0.5f);
        Assert.Equal(2, app.Requests("user/followers"));
        Assert.Equal(2, c.requestsSent);
        Assert.Equal(16, Rows(c.view.Content!));
    }

    /// <summary>
    /// Two routes lead to the same block: "Block" needs a confirmation, while "Report" blocks as
    /// soon as a reason is chosen. Only the feedback text differs.
    /// </summary>
    [Theory]
    [InlineData("Block")]
    [InlineData("Report")]
    public void Blocking_from_the_report_dialog_removes_the_relation_row_at_once(string how)
    {
        using var app = new SocialApp(server, "user@glint.demo");
        var c = OpenFromProfile(app, "BtnShowLike");
        var content = c.view!.Content!;
        // At least two rows are needed, so that the list is not empty after the removal. Both
        // cases use one account, so the second finds one person fewer; that is why the count is
        // read and not fixed.
        Assert.True(app.RunUntil(() => Rows(content) > 1));
        Assert.Equal("Following", app.Text($"{Relation}/TopBar/txtTitle"));
        int rows = Rows(content);
        var row = content.GetChild(0).GetComponent<RelationOption>()!;
        // Kept now, because the row is removed later in the test.
        int id = row.data.GetInt("id");

        app.Ui.Tap(row.Head!.gameObject);
        var detail = app.Ui.WaitFor("User_DetailView");
        // The detail screen opens before its data arrives, and the report dialog has to receive
        // the person's id from it.
        Assert.True(app.RunUntil(() => detail.GetComponent<UserDetailModel>()!.data.IsContain("id")));
        app.Host.RunFor(0.3f);
        app.Ui.Tap("UI/Canvas/User_DetailView/BtnOnClickReport");
        var dialog = app.Ui.WaitFor("ReportContentView").GetComponent<ReportContentView>()!;
        Assert.Equal(id, dialog.userId);
        if (how == "Block")
        {
            app.Ui.Tap("UI/Canvas/ReportContentView/objReportConfirmation/BtnBlock");
            app.Ui.WaitFor("ConfirmDialog");
            app.Host.RunFor(0.3f);
            app.Ui.Tap("UI/Canvas/ConfirmDialog/Card/BtnComfirm");
        }
        else
        {
            app.Ui.Tap("UI/Canvas/ReportContentView/objReportConfirmation/BtnReport");
            app.Host.RunFor(0.3f);
            app.Ui.Tap("UI/Canvas/ReportContentView/objReportContent/reportContent/BtnChooseReason2");
        }
        Assert.True(app.RunUntil(() => dialog.objReportFeedback!.activeSelf));
        Assert.Equal(how == "Report", dialog.objTxtReport!.activeSelf);
        Assert.Equal(how == "Block", dialog.objTxtBlock!.activeSelf);

        // Gone from the list below while the feedback is still up.
        app.Host.Step();
        // One frame after the feedback appears the row must be gone, so the list can't depend on
        // the dialog being closed.
        Assert.Equal(rows - 1, Rows(content));
        Assert.DoesNotContain(c.model!.options, o => o.GetInt("id") == id);
        Assert.Contains(id, UserDataCache.Instance.blackList.Keys);
        Assert.Contains(server.Get("user/black/list?per_page=50&page=1", app.User.token).GetList("blacks").ConvertList<JsonDictionary>()!,
            b => b.GetInt("id") == id);

        // Confirming closes the dialog and the detail screen under it, and must leave the relation
        // screen open.
        app.Ui.Tap("UI/Canvas/ReportContentView/objReportFeedback/BtnComfirm");
        app.Host.RunFor(0.6f);
        Assert.True(dialog.IsDestroyed);
        Assert.True(detail.IsDestroyed);
        Assert.False(c.IsDestroyed);

        // Turned away and back, the list has no row for the blocked person either.
        c.TurnPage(1);
        c.TurnPage(2);
        // Turning the tabs loads the list again, so this checks the server's answer and not just
        // the local removal.
        Assert.True(app.RunUntil(() => Rows(content) == rows - 1));
        app.Host.RunFor(0.3f);
        Assert.DoesNotContain(c.model.options, o => o.GetInt("id") == id);
    }

    [Fact]
    public void With_no_followings_the_friends_screen_gathers_more_than_four_suggestions_and_follows_from_a_suggestion()
    {
        using var app = new SocialApp(server, server.Register());
        // The app may have asked for this list before the screen opens, so those requests are
        // counted here and skipped below.
        int before = app.Requests("anchor/list");
        var v = app.Push(NewRelationView.Path).GetComponent<NewRelationView>()!;
        // Tab 1 is the followings on this screen, whereas on the relation screen the followings
        // are tab 2.
        v.TurnPage(1);
        Assert.True(app.RunUntil(() => v.suggestionOptions.Count > 4));
        app.Host.RunFor(0.5f);

        Assert.Equal("Following", app.Text("UI/Canvas/NewRelationView/TopBar/txtTitle"));
        Assert.Empty(v.options);
        // The empty first page of followings locks further paging; the suggestions are gathered by
        // separate requests.
        Assert.True(v.reqLock);
        Assert.True(v.suggestionScrollview!.activeSelf);
        Assert.Equal(v.suggestionOptions.Count, v.suggestionContent!.childCount);
        Assert.DoesNotContain(v.suggestionOptions, p => p.GetLong("id") == app.Id);
        Assert.Equal(v.suggestionOptions.Count, v.suggestionOptions.Select(p => p.GetInt("id")).Distinct().Count());
        var pages = app.RequestUrls("anchor/list").Skip(before).Select(u => u.Split('?')[1]).ToList();
        // The pages must run from 1 without a gap or repeat. After two requests, for instance, the
        // expected list holds page=1 and page=2.
        Assert.Equal(Enumerable.Range(1, pages.Count).Select(p => $"per_page=10&page={p}"), pages);
        Assert.Equal(v.suggestionPage, pages.Count);

        // "Follow" on a suggested row follows that person and turns the row to its followed look.
        var row = v.suggestionContent.GetChild(0).GetComponent<SuggestionOption>()!;
        // BtnUnlike is the look of a row not followed yet, and tapping it follows the person;
        // BtnLike then takes its place.
        Assert.True(row.BtnUnlike!.activeSelf);
        app.Ui.Tap(row.btnUnlike!.gameObject);
        Assert.True(app.RunUntil(() => row.following));
        Assert.True(row.BtnLike!.activeSelf);
        Assert.False(row.BtnUnlike.activeSelf);
        Assert.Contains(server.Get("user/followings?per_page=8&page=1", app.User.token).GetList("followings").ConvertList<JsonDictionary>()!,
            p => p.GetInt("id") == row.data.GetInt("id"));

        // Now the followings tab has a row, and the suggestions give way to it.
        v.TurnPage(2);
        // Leaving the tab and coming back makes it load again, which is how the new following
        // reaches the list.
        v.TurnPage(1);
        Assert.True(app.RunUntil(() => v.friendContent!.childCount == 1));
        app.Host.RunFor(0.3f);
        Assert.False(v.suggestionScrollview.activeSelf);
        Assert.False(v.objEmpty!.activeSelf);
    }
}
