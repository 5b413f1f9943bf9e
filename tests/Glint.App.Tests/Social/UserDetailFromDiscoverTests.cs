/*
 * Drives the discover page on a headless app, opens a person's detail by tapping a card, and
 * checks what the detail's buttons do to the app beneath it. Each test picks a bound card and
 * notes its id first, then goes through OpenDetail, which returns only once the detail is filled
 * and uncovered. Results are read from the messages collected in app.Global or from the page's
 * list, so counts are taken before the tap that should change them.
 */
using System.Globalization;
using Glint.App.Tests.Core;
using Glint.App.Tests.Discover;
using Glint.Engine;

namespace Glint.App.Tests.Social;

/// <summary>The detail as a user reaches it: from a discover card in the hall, which places calls and lists people.</summary>
[Collection(AppHostCollection.Name)]
public sealed class UserDetailFromDiscoverTests(SeededServer server) : IClassFixture<SeededServer>
{
    private const string Detail = "UI/Canvas/User_DetailView";

    /// <summary>Taps a card's body and waits for the detail it opens.</summary>
    private static UserDetailController OpenDetail(DiscoverApp app, UserInfoCard card)
    {
        // The nickname's parent is tapped, so the tap goes to the card's body and not to its call
        // button.
        app.Ui.Tap(card.Nickname!.gameObject.transform.parent!.gameObject);
        var detail = app.Ui.WaitFor("User_DetailView").GetComponent<UserDetailController>()!;
        // Both conditions matter: the id shows that the reply has filled the model, and the
        // missing overlay shows that it no longer covers the detail.
        Assert.True(app.Await(() => detail.model!.data.IsContain("id") && app.Ui.Find("LoadingView") is null), "the detail did not arrive");
        app.Host.RunFor(0.3f);
        return detail;
    }

    [Fact]
    public void The_call_button_of_an_anchors_detail_has_the_hall_send_the_call_request()
    {
        using var app = new DiscoverApp(server, "user@glint.demo");
        var card = app.BoundCards().First(c => c.BtnCall!.activeSelf);
        long id = card.data!.GetLong("id");
        var detail = OpenDetail(app, card);

        // Counted before the tap, so that only a reply caused by this tap satisfies the wait
        // below.
        int before = CallReplies(app).Count;
        app.Ui.Tap($"{Detail}/userIsAnchor/BtnCall");
        Assert.True(app.Await(() => CallReplies(app).Count == before + 1), "the hall sent no call request; warnings: " + string.Join(" | ", app.Warnings));
        Assert.DoesNotContain(app.Warnings, w => w.Contains("CallOther", StringComparison.Ordinal));

        // Slot 0 holds the request's arguments and slot 1 must be null. The callee id is compared
        // as text, the type as a number.
        var call = (object?[])app.Global.Data("CallOther").Last()!;
        var args = (IDictionary<string, object>)call[0]!;
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), args["callee_id"]);
        Assert.Equal(1, args["type"]);
        Assert.Null(call[1]);
        // The detail stays where it is; the call itself arrives by push.
        Assert.False(detail.IsDestroyed);
    }

    [Fact]
    public void Blocking_from_the_detail_removes_the_card_at_once_and_closes_the_detail()
    {
        using var app = new DiscoverApp(server, "lily@glint.demo");
        var card = app.BoundCards()[2];
        int id = card.data!.GetInt("id");
        int count = app.List.DataCount;
        var detail = OpenDetail(app, card);

        app.Ui.Tap($"{Detail}/BtnOnClickReport");
        var dialog = app.Ui.WaitFor("ReportContentView").GetComponent<ReportContentView>()!;
        app.Host.RunFor(0.3f);
        app.Ui.Tap("UI/Canvas/ReportContentView/objReportConfirmation/BtnBlock");
        // Asked once more: nothing is sent until it is confirmed.
        app.Ui.WaitFor("ConfirmDialog");
        app.Host.RunFor(0.3f);
        // The feedback panel is still off here, which shows that BtnBlock alone has not completed
        // the block.
        Assert.False(dialog.objReportFeedback!.activeSelf);
        app.Ui.Tap("UI/Canvas/ConfirmDialog/Card/BtnComfirm");
        Assert.True(app.Await(() => dialog.objReportFeedback!.activeSelf), "no block feedback");
        // Gone from the page below while the feedback is still up.
        app.Host.Step();
        Assert.Equal(count - 1, app.List.DataCount);
        Assert.DoesNotContain(app.BoundCards(), c => c.data!.GetInt("id") == id);

        app.Ui.Tap("UI/Canvas/ReportContentView/objReportFeedback/BtnComfirm");
        app.Host.RunFor(0.6f);
        Assert.True(dialog.IsDestroyed);
        Assert.True(detail.IsDestroyed);
        Assert.NotNull(app.Ui.Find("User_DiscoverView"));
        // Checked a second time because the page is now uncovered again and must not bring the
        // card back.
        Assert.DoesNotContain(app.BoundCards(), c => c.data!.GetInt("id") == id);
    }

    /// <summary>Replies the app got to POST "call".</summary>
    private static List<object[]> CallReplies(DiscoverApp app) =>
        app.Global.Data("OnReciveMessage").Cast<object[]>()
            .Where(a => a[0] is string u && new Uri(u).AbsolutePath.EndsWith("/api/call", StringComparison.Ordinal)).ToList();
}
