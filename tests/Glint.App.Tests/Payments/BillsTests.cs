/*
 * Drives the bill list, the withdrawal screen and its records in a HallApp signed in as the anchor
 * account, and checks the texts and active flags the widgets end up with. BillsTests flattens each
 * row into a tuple through Row, then calls Bills.Signed and Bills.Title directly for edge values.
 * WithdrawalTests uses Posts to count the answers to withdrawals among the recorded
 * "OnReciveMessage" notifications. Each test resets CommonStore before building its own HallApp,
 * and pushes a view only after EnterHall. Replies arrive while the app runs, so loaded state is
 * awaited with app.Await before it is asserted.
 */
using Glint.App.Payments;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Tests.Payments;

/// <summary>The bill list read off the seeded ledger: titles, signs and pictures by business code.</summary>
[Collection(AppHostCollection.Name)]
public sealed class BillsTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// A missing child does not fail here: its text comes back null and its flag false, the same as
    /// a child that is switched off. The flags are activeSelf, so videoIcon can read true even
    /// under an inactive objIcon; callers check Kinds as well.
    /// </summary>
    private static (string? Title, string Value, bool Kinds, bool Video, bool Chat, string? Sprite, bool Gold, bool Diamond) Row(Transform r)
    {
        string? Text(string p) => r.Find(p)?.GetComponent<Text>()?.text;
        bool On(string p) => r.Find(p)?.gameObject.activeSelf ?? false;
        return (Text("Nickname"), Text("Value")!, On("objIcon"), On("objIcon/videoIcon"), On("objIcon/chatIcon"),
            r.Find("Head")?.GetComponent<Image>()?.sprite?.name, On("MoneyIcon/Gold"), On("MoneyIcon/Diamond"));
    }

    [Fact]
    public void Bills_show_the_titles_signs_and_pictures_of_their_business_codes()
    {
        CommonStore.Reset();
        using var app = new HallApp(live);
        app.EnterHall("anchor@glint.demo");
        var view = ViewStackManager.Instance.PushView(BillController.Path);
        var content = view.transform.Find("Scroll/Viewport/Content")!;
        // Arguments are evaluated in order, so Describe reports the app as it stands after the
        // wait has ended.
        Assert.True(app.Await(() => content.childCount == 10), app.Describe());
        Assert.False(view.transform.Find("Empty")!.gameObject.activeSelf);
        // ToList reads the rows once, so the checks below do not depend on the drag made later.
        var rows = Enumerable.Range(0, content.childCount).Select(i => Row(content.GetChild(i))).ToList();

        // Newest first: chat +3600, call +8400, the withdrawal under review -12000, ...
        Assert.Equal("+3600", rows[0].Value);
        Assert.True(rows[0] is { Kinds: true, Chat: true, Video: false });
        Assert.False(string.IsNullOrEmpty(rows[0].Title));
        Assert.Equal("+8400", rows[1].Value);
        Assert.True(rows[1] is { Kinds: true, Video: true, Chat: false });
        // A withdrawal has no kind icon, so the row is identified by its title and by the sprite
        // shown in Head.
        Assert.Equal(("WITHDRAWL", "-12000", false, Bills.RechargeSprite), (rows[2].Title, rows[2].Value, rows[2].Kinds, rows[2].Sprite));
        Assert.All(rows, r => Assert.True(r is { Diamond: true, Gold: false }));
        var date = content.GetChild(0).Find("Date")!.GetComponent<Text>()!.text;
        // No year is shown, and only the minutes must have two digits: "3-7 9:05" matches, "3-7
        // 9:5" does not.
        Assert.Matches(@"^\d{1,2}-\d{1,2} \d{1,2}:\d{2}$", date);

        // A drag to the end asks for page 2 (still the seed's older rows), and again while it stays empty.
        var controller = view.GetComponent<BillController>()!;
        // The handler is called directly with a two-number array and the content transform, so no
        // touch has to be simulated.
        controller.OnSlide([new[] { 0f, -100f }, content]);
        // The count is already 10 before the drag and cannot show by itself that the request has
        // ended, so the wait also needs reqLock cleared.
        Assert.True(app.Await(() => !controller.reqLock && content.childCount == 10 && controller.index == 1), app.Describe());
        Assert.Equal(1, controller.index);

        // Zero gets no plus sign, and a negative number keeps its own minus. A code without a
        // title, such as 5, gives null.
        Assert.Equal(("+5", "0", "-30"), (Bills.Signed(5), Bills.Signed(0), Bills.Signed(-30)));
        Assert.Equal(("RECHARGE", "ACTIVITY", "WITHDRAWL", (string?)null), (Bills.Title(1), Bills.Title(4), Bills.Title(9), Bills.Title(5)));
    }
}

/// <summary>The anchor's withdrawal from its income, with the screen's state read again after each attempt.</summary>
[Collection(AppHostCollection.Name)]
public sealed class WithdrawalTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>Replies of "anchor/take" that are not the state (so answers to a withdrawal, paid or refused).</summary>
    private static int Posts(HallApp app) => app.Global.Data("OnReciveMessage").Cast<object[]>()
        .Count(a => a[0] is string url && new Uri(url).AbsolutePath.EndsWith("/api/anchor/take") && a[3] is Glint.App.Net.JsonDictionary d && !d.IsContain("can_take"));

    /// <summary>
    /// The seeded income of 12000 diamonds reads as $120, so 100 diamonds make a dollar. One tap
    /// must leave exactly one withdrawal answer, and a further Withdraw call, made once the new
    /// state forbids it, must not add a second.
    /// </summary>
    [Fact]
    public void A_withdrawal_pays_the_income_once_and_the_screen_then_shows_the_new_state()
    {
        CommonStore.Reset();
        using var app = new HallApp(live);
        app.EnterHall("anchor@glint.demo");
        var go = ViewStackManager.Instance.PushView(WithDrawView.Path);
        var view = go.GetComponent<WithDrawView>()!;
        Assert.True(app.Await(() => view.data is not null), app.Describe());
        // The wait ends as soon as data is set; a few more frames let the labels catch up with it.
        app.Host.RunFor(0.1f);
        string T(string p) => go.transform.Find(p)!.GetComponent<Text>()!.text;
        Assert.Equal("12000", T("IncomeCard/Diamond"));
        Assert.Equal("$120", T("IncomeCard/Dollar"));
        Assert.Equal("<color=#00A6FE>$120</color>/$100", T("IncomeCard/Percent"));
        // $120 against $100 would be 1.2, but the bar stops at its full value of 1.
        Assert.Equal(1f, view.Bar!.fillAmount);
        Assert.True(view.objBarFull!.activeSelf);
        Assert.Equal("Payout account: anchor@glint.demo", T("objAccountContainer/Account"));
        Assert.True(view.objDrawState!.activeSelf);
        Assert.False(view.objNotDrawState!.activeSelf);

        app.Ui.Tap(go.transform.Find("BtnWithdraw")!.gameObject);
        Assert.True(app.Await(() => view.Result!.activeSelf), app.Describe());
        Assert.Equal("$120", view.Money!.text);
        // The state is read again: nothing left, and the withdraw control is off.
        Assert.True(app.Await(() => view.objNotDrawState!.activeSelf));
        Assert.Equal("0", T("IncomeCard/Diamond"));
        Assert.False(view.objDrawState!.activeSelf);
        // Reading the state again uses the same endpoint, but that reply carries can_take, so
        // Posts leaves it out and the count is 1 rather than more.
        Assert.Equal(1, Posts(app));

        // A bound account while withdrawing is not allowed is only remembered.
        view.HideResult();
        app.Scene.GlobalCenter.Notify(WithDrawView.BindTag, "new@example.com");
        // Called directly, because the screen no longer offers the control at this point.
        view.Withdraw();
        // A full second gives an unwanted request time to be answered; checked at once, the
        // unchanged count would prove nothing.
        app.Host.RunFor(1f);
        Assert.Equal(1, Posts(app));
        Assert.Equal("Payout account: new@example.com", T("objAccountContainer/Account"));

        // The records: the new one under review on top of the seeded two.
        var records = ViewStackManager.Instance.PushView(DrawalRecordView.Path);
        var content = records.transform.Find("Scroll/Viewport/Content")!;
        Assert.True(app.Await(() => content.childCount == 3));
        var first = content.GetChild(0);
        Assert.Equal(("$120", "12000", "Under Review"), (first.Find("Money")!.GetComponent<Text>()!.text,
            first.Find("Diamond")!.GetComponent<Text>()!.text, first.Find("Status")!.GetComponent<Text>()!.text));
        Assert.Equal("Completed", content.GetChild(2).Find("Status")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// A lost answer leaves the outcome unknown, so the screen must not open the payout panel and
    /// must say that the withdrawal could not be confirmed. The state is set by hand to one that
    /// allows withdrawing, then the scene's client is swapped for one aimed at a local port where
    /// no answer is expected.
    /// </summary>
    [Fact]
    public void A_withdrawal_whose_answer_never_came_shows_no_payout()
    {
        CommonStore.Reset();
        using var app = new HallApp(live);
        app.EnterHall("anchor@glint.demo");
        var go = ViewStackManager.Instance.PushView(WithDrawView.Path);
        var view = go.GetComponent<WithDrawView>()!;
        Assert.True(app.Await(() => view.data is not null));
        // Allowed as far as the screen knows, then the network goes.
        view.data = new Glint.App.Net.JsonDictionary("""{"token":500,"money":5,"rule":"","can_take":true,"last_account":"a@b.co"}""");
        view.account = "a@b.co";
        var real = app.Scene.Http;
        var dead = new Glint.App.Net.HttpClient("http://127.0.0.1:1/api/");
        // The token is carried over, so the two clients differ in their address alone.
        dead.BindToekn(real!.apiToken);
        app.Scene.Http = dead;
        view.Withdraw();
        // Waits for the failure itself: the recorded message must name the dead address and have
        // true as its second element, which keeps replies from the real server out.
        Assert.True(app.Await(() => app.Global.Data("OnReciveMessage").Cast<object[]>().Any(a => a[0] is string u && u.Contains("127.0.0.1:1") && a[1] is true)));
        app.Host.RunFor(0.5f);
        Assert.False(view.Result!.activeSelf);
        Assert.True(app.Ui.Shows("could not be confirmed"));
        // The working client goes back before using disposes the app.
        app.Scene.Http = real;
    }
}
