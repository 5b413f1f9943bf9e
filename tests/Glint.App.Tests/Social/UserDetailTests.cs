/*
 * Exercises the user detail opened directly by id: following, the own detail, leaving the report
 * dialog, the photo gallery and the zoom viewer. Host picks a suitable person through the server,
 * Open pushes the view and waits for its reply, and the tests then tap or drag controls by path.
 * Outcomes are checked on the screen, in the model and in the number of requests the app made. The
 * fixture's own Get calls are not part of that number.
 */
using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.InputSystem;

namespace Glint.App.Tests.Social;

/// <summary>
/// One server serves the whole class, so a follow made by one case is still there for the next.
/// Tests therefore look up a person by the current follow state and do not rely on a fixed id.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class UserDetailTests(SocialServer server) : IClassFixture<SocialServer>
{
    private const string Detail = "UI/Canvas/User_DetailView";

    /// <summary>A host as the demo user sees it: one it follows or one it does not, with some photos.</summary>
    private long Host(string token, bool followed)
    {
        // Only the first page of 20 is searched, so a matching host has to be on it.
        var anchors = server.Get("anchor/list?per_page=20&page=1", token).GetList("anchors").ConvertList<JsonDictionary>()!;
        // The detail is requested only for candidates that pass the follow and nickname checks,
        // because && stops early. At least two photos are required, which gives the gallery test
        // something to swipe to. First throws when nobody fits.
        return anchors.First(a => a.GetBool("is_following") == followed && a.GetDictionary("profile").GetString("nickname") != "DemoAnchor"
            && server.Get($"user/detail?user_id={a.GetLong("id")}", token).GetList("photos").Count() > 1).GetLong("id");
    }

    private static UserDetailController Open(SocialApp app, long id)
    {
        var go = app.Push(UserDetailController.Path, g => g.GetComponent<UserDetailController>()!.BindUserId((int)id));
        var c = go.GetComponent<UserDetailController>()!;
        // The id key is the sign that the reply has filled the model; tests that read the model
        // rely on this wait.
        Assert.True(app.RunUntil(() => c.model!.data.IsContain("id")), "the detail did not arrive");
        app.Host.RunFor(0.3f);
        // The reply closed the loading overlay, long before its time limit.
        Assert.Null(app.Ui.Find("LoadingView"));
        return c;
    }

    [Theory]
    [InlineData(false, "Bottom/switchBottom/BtnLike", 1)]
    [InlineData(true, "Info/BtnUnlike", -1)]
    public void Follow_and_unfollow_change_the_shown_count_by_one_without_asking_for_the_detail_again(bool followed, string control, int change)
    {
        using var app = new SocialApp(server, "user@glint.demo");
        var token = app.User.token;
        var id = Host(token, followed);
        var c = Open(app, id);
        // Read from the server before the tap, as the base for the label now and for the expected
        // count afterwards.
        int before = server.Get($"user/detail?user_id={id}", token).GetInt("follower_count");
        Assert.Equal(before.ToString(), app.Text($"{Detail}/Info/Fans/txtFans"));
        // The switchBottom group is found only for a host not yet followed. For a followed one it
        // is absent and the chat button takes the wide size.
        Assert.Equal(followed, app.Ui.Find($"{Detail}/Bottom/switchBottom") is null);
        Assert.Equal(followed ? UserDetailView.ChatWide : UserDetailView.ChatNarrow, c.view!.btnChat!.rect.width);

        app.Ui.Tap($"{Detail}/{control}");
        var follows = followed ? "user/unfollow" : "user/follow";
        Assert.True(app.RunUntil(() => app.Requests(follows) == 1));
        app.Host.Step();

        // With 12 followers, a follow must show 13 and an unfollow 11.
        Assert.Equal((before + change).ToString(), app.Text($"{Detail}/Info/Fans/txtFans"));
        // The single detail request is the one made on opening, so the new number was worked out
        // in the app. The server's own count is compared separately below.
        Assert.Equal(1, app.Requests("user/detail"));
        Assert.Equal(!followed, c.model!.following);
        Assert.Equal(before + change, server.Get($"user/detail?user_id={id}", token).GetInt("follower_count"));
        // The button under Info is now the opposite one: BtnUnlike after a follow, BtnLike after
        // an unfollow.
        Assert.NotNull(app.Ui.Find($"{Detail}/Info/{(followed ? "BtnLike" : "BtnUnlike")}"));

        // The bar settles on the new look: followed, the chat button spans it alone.
        app.Host.RunFor(1.2f);
        Assert.Equal(!followed, app.Ui.Find($"{Detail}/Bottom/switchBottom") is null);
        // Compared to one decimal place, since the width has just been moving towards its final
        // value.
        Assert.Equal(followed ? UserDetailView.ChatNarrow : UserDetailView.ChatWide, c.view.btnChat!.rect.width, 1);
    }

    [Fact]
    public void The_own_detail_offers_no_follow_chat_call_or_follower_count()
    {
        // An anchor: another anchor's detail would show the call button and the price.
        using var app = new SocialApp(server, "anchor@glint.demo");
        var c = Open(app, app.Id);
        Assert.True(c.IsSelf);
        Assert.Equal($"ID:{app.Id}", app.Text($"{Detail}/Info/ID"));
        // Each control is looked up by its own path, so a failure names the one that is shown.
        foreach (var control in new[] { "Bottom", "Bottom/switchBottom/BtnLike", "Bottom/btnChat", "Info/BtnLike", "Info/BtnUnlike", "Info/Fans",
                     "userIsAnchor/BtnCall", "userIsGamerOrNormal/BtnShowGames" })
            Assert.True(app.Ui.Find($"{Detail}/{control}") is null, $"{control} is shown on the own detail");
        Assert.Equal(0, app.Requests("user/follow"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_report_dialog_can_be_left_without_blocking_anyone(bool fromReasons)
    {
        using var app = new SocialApp(server, "user@glint.demo");
        var c = Open(app, Host(app.User.token, false));
        // The list belongs to a shared instance and may already hold entries, so the test compares
        // it with this starting count and not with zero.
        int blocked = UserDataCache.Instance.blackList.Count;
        app.Ui.Tap($"{Detail}/BtnOnClickReport");
        var dialog = app.Ui.WaitFor("ReportContentView");
        const string Dialog = "UI/Canvas/ReportContentView";
        // Two ways out are covered: cancelling from the list of reasons after BtnReport, or
        // closing the first page directly.
        if (fromReasons)
        {
            app.Ui.Tap($"{Dialog}/objReportConfirmation/BtnReport");
            app.Host.RunFor(0.3f);
            app.Ui.Tap($"{Dialog}/objReportContent/reportContent/BtnCancelReason");
        }
        else app.Ui.Tap($"{Dialog}/objReportConfirmation/BtnClose");
        app.Host.RunFor(0.6f);
        Assert.True(dialog.IsDestroyed);
        Assert.False(c.IsDestroyed);
        // Closing the dialog must neither send a block request nor change the local list.
        Assert.Equal(0, app.Requests("user/block"));
        Assert.Equal(blocked, UserDataCache.Instance.blackList.Count);
    }

    [Fact]
    public void The_gallery_has_a_dot_per_photo_and_swipes_stop_at_both_ends()
    {
        using var app = new SocialApp(server, "user@glint.demo");
        var id = Host(app.User.token, false);
        var c = Open(app, id);
        int photos = c.model!.data.GetList("photos").Count();
        var points = c.view!.Photos!.Find("Points")!;
        Assert.Equal(photos, points.childCount);
        Assert.Equal(photos, c.view.Photos.Find("Images")!.childCount);
        // Each photo arrives at the gallery's size and is shown as it is, not through the waiting frame's tint.
        // (The row is rebuilt when the detail's reply refreshes the record, so the photo is looked up each time.)
        Glint.Engine.UI.Image First() => c.view.Photos.Find("Images")!.GetChild(0).gameObject.GetComponent<Glint.Engine.UI.Image>()!;
        // A texture wider than 16 pixels is taken as the real photo having replaced the waiting
        // picture.
        Assert.True(app.RunUntil(() => First().sprite is { } s && s.texture.width > 16, 20),
            $"the first photo did not arrive: shows '{First().sprite?.name}', url '{c.model.data.GetList("photos").GetString(0)}'");
        Assert.Equal(Color.white, First().color);

        // Single throws when no dot or more than one is blue, so each call also checks that
        // exactly one dot is marked.
        int Blue() => Enumerable.Range(0, points.childCount).Single(i => points.GetChild(i).Find("Blue")!.gameObject.activeSelf);
        var area = app.Ui.Get($"{Detail}/Photos");
        (float dx, int cursor)[] swipes = { (200, 0), (-200, 1), (-200, 2), (200, 1) };
        // The swipes build on each other from cursor 0: a drag right stays at 0, two drags left
        // reach 1 and 2, and a drag right returns to 1.
        foreach (var (dx, cursor) in swipes)
        {
            // Ends the run when the next target does not exist. With two photos the third row
            // wants cursor 2, so only the first two swipes are made.
            if (cursor >= photos) break;
            app.Ui.Drag(area, dx, 10);
            app.Host.RunFor(0.2f);
            Assert.Equal(cursor, c.view.photoCursor);
            Assert.Equal(cursor, Blue());
            // The photo shown covers the gallery exactly.
            var shown = ((RectTransform)c.view.Photos.Find("Images")!.GetChild(cursor)).WorldRect;
            var gallery = ((RectTransform)c.view.Photos).WorldRect;
            Assert.Equal(gallery.xMin, shown.xMin, 1);
            Assert.Equal(gallery.xMax, shown.xMax, 1);
        }
    }

    [Fact]
    public void A_person_without_photos_has_no_dots_and_swipes_and_taps_on_the_gallery_do_nothing()
    {
        // A newly registered account is used because it has no photos.
        var bare = server.SignIn(server.Register()).id;
        using var app = new SocialApp(server, "user@glint.demo");
        var c = Open(app, bare);
        Assert.Empty(c.model!.data.GetList("photos").ConvertList<string>()!);
        Assert.Equal(0, c.view!.Photos!.Find("Points")!.childCount);
        Assert.Equal(0, c.view.Photos.Find("Images")!.childCount);
        var area = app.Ui.Get($"{Detail}/Photos");
        // Both directions are tried, since an empty gallery must let the cursor go neither below
        // nor above 0.
        foreach (var dx in new[] { -200f, 200f })
        {
            app.Ui.Drag(area, dx, 10);
            app.Host.RunFor(0.2f);
            Assert.Equal(0, c.view.photoCursor);
        }
        app.Ui.Tap(area);
        app.Host.RunFor(0.3f);
        Assert.Null(app.Ui.Find("ZoomImagePanel"));
    }

    [Fact]
    public void A_pinch_on_a_tapped_photo_zooms_between_half_and_six_times_and_a_tap_closes_the_viewer()
    {
        using var app = new SocialApp(server, "user@glint.demo");
        Open(app, Host(app.User.token, false));
        app.Ui.Tap($"{Detail}/Photos");
        var viewer = app.Ui.WaitFor("ZoomImagePanel").GetComponent<ZoomImagePanel>()!;
        var picture = viewer.Picture!.rectTransform;
        // Pinching starts only after the real photo is in the viewer.
        Assert.True(app.RunUntil(() => viewer.Picture.sprite is { } s && s.texture.width > 16));

        // (distance the fingers start at, distance they end at, scale expected after the pinch).
        (float from, float to, float scale)[] pinches =
        {
            (100, 450, 2f),       // + 350 / 350
            (100, 720, 3.77f),
            (60, 720, 5.66f),
            (60, 720, 6f),        // would pass 6
            (720, 370, 5f),
            (720, 20, 3f),
            (720, 20, 1f),
            (720, 20, 0.5f),      // would fall below 0.5
        };
        // The scale carries over between rows, so their order matters. Every 350 units of finger
        // distance change it by 1: 2 + 620 / 350 gives 3.77, and another 660 / 350 gives 5.66. The
        // next 660 would reach 7.54 and is held at 6; the last row would reach -1 and is held at
        // 0.5.
        foreach (var (from, to, scale) in pinches)
        {
            Pinch(app, from, to);
            Assert.Equal(scale, picture.localScale.x, 0.02f);
            Assert.Equal(scale, picture.localScale.y, 0.02f);
            // The first finger goes down and up on one spot during a pinch, which must not count
            // as the tap that closes the viewer.
            Assert.False(viewer.IsDestroyed);
        }

        app.Ui.Tap(viewer.gameObject);
        app.Host.RunFor(0.3f);
        Assert.True(viewer.IsDestroyed);
    }

    private static IEnumerable<string> Path(GameObject? g) { var l = new List<string>(); for (var t = g?.transform; t != null; t = t.parent) l.Insert(0, t.name); return l; }

    /// <summary>One finger held near the left edge, a second one moved from one distance to another over a few frames.</summary>
    private static void Pinch(SocialApp app, float from, float to)
    {
        var first = new Vector2(15, 667);
        // The pointer is placed unpressed for one frame first, so the press begins at this spot
        // and not as a jump from an earlier one.
        Input.FeedPointer(first, false);
        app.Host.Step();
        Input.FeedPointer(first, true);
        app.Host.Step();
        Input.FeedSecondTouch(first + new Vector2(from, 0));
        app.Host.Step();
        // Eight equal moves, one per frame, ending exactly on the target. From 100 to 450 each
        // move adds 43.75, giving 143.75, 187.5 and so on up to 450.
        for (int i = 1; i <= 8; i++)
        {
            Input.FeedSecondTouch(first + new Vector2(from + (to - from) * i / 8, 0));
            app.Host.Step();
        }
        // The second finger is lifted a frame before the first, and the closing steps let the
        // release be handled before the caller reads the scale.
        Input.FeedSecondTouch(null);
        app.Host.Step();
        Input.FeedPointer(first, false);
        app.Host.Step();
        app.Host.Step();
    }
}
