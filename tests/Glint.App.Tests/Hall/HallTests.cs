/*
 * Runs the hall end to end against the live server: which bar and tab an account starts on, tab
 * switching, the rating prompt, a refused session, call permissions and the offer shown when coins
 * run out. Each test starts its own HallApp, signs in with a demo account or as a guest, and then
 * acts through taps or notifications on the global centre. Results are read from the view, the
 * recorded pushes and notifications, the saved preferences and the user cache. Server replies take
 * real time, so they are waited for with Await, while RunFor only moves virtual time.
 */
using Glint.App.Tests.Support;
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Engine;
using Glint.Platform;

namespace Glint.App.Tests.Hall;

[Collection(AppHostCollection.Name)]
public sealed class HallTests(LiveServer live) : IClassFixture<LiveServer>
{
    private static readonly string[] Bars = { "objNormalContainer", "objAnchorContainer", "objGameContainer" };

    /// <summary>The screen asked for in the panel: built there, or (not built in this version) named in a warning.</summary>
    private static void AssertPanel(HallApp app, NewHallView view, string path)
    {
        Assert.Equal(path, view.panelPath);
        // The text after the last slash, so "A/B" gives "B"; without a slash LastIndexOf is -1 and
        // the whole path is kept.
        var name = path[(path.LastIndexOf('/') + 1)..];
        Assert.True(view.panelTrans!.Find(name) is not null || app.Warnings.Any(w => w.Contains($"\"{path}\"")),
            $"{path} was neither loaded nor reported missing");
    }

    /// <summary>
    /// The last two flags are the red points on chat and profile. Only the guest expects a profile
    /// point, and the gamers expect no chat point although the store reports three unread messages.
    /// </summary>
    [Theory]
    [InlineData(null, "objNormalContainer", "btnHomeNormal", 2, NewHallView.DiscoverPath, true, true)]
    [InlineData("user@glint.demo", "objNormalContainer", "btnHomeNormal", 2, NewHallView.DiscoverPath, true, false)]
    [InlineData("anchor@glint.demo", "objAnchorContainer", "btnHutingAnchor", 2, NewHallView.HuntingPath, true, false)]
    [InlineData("gamer@glint.demo", "objGameContainer", "btnQuizGame", 1, NewHallView.QuizPath, false, false)]
    [InlineData("gamer7@glint.demo", "objGameContainer", "btnQuizGame", 1, NewHallView.QuizPath, false, false)]
    public void Each_account_type_gets_its_bar_starting_on_its_tab(string? email, string bar, string tab, int index, string first,
        bool chatPoint, bool profilePoint)
    {
        using var app = new HallApp(live);
        // Added before the sign-in, so the total of 3 is there when the hall builds its bar.
        TestModules.Add(new FixedUnread(3));
        var view = app.EnterHall(email);

        foreach (var b in Bars) Assert.Equal(b == bar, app.Ui.Find(b) is not null);
        Assert.Equal(index, view.curChooseId);
        var chosen = app.Ui.Get(tab).GetComponent<MultiChoiceButton>()!;
        Assert.True(chosen.objChoose!.activeSelf);
        // Checked over the whole bar as well, since the expected tab being lit does not rule out a
        // second one lit beside it.
        Assert.Single(app.Ui.Get(bar).GetComponentsInChildren<MultiChoiceButton>(), b => b.objChoose!.activeSelf);
        AssertPanel(app, view, first);

        Assert.Equal(chatPoint, view.objMessageRedPoint!.activeInHierarchy);
        if (chatPoint) Assert.Equal("3", view.txtMessageCount!.text);
        Assert.Equal(profilePoint, view.objProfileRedPoint!.activeInHierarchy);
        // Without camera, microphone and push permission an anchor is asked for them.
        Assert.Equal(email == "anchor@glint.demo", app.Pushes.Contains(NewHallController.AccessDialogPath));
    }

    [Fact]
    public void A_tapped_tab_loads_its_screen_and_takes_the_highlight()
    {
        using var app = new HallApp(live);
        var view = app.EnterHall("user@glint.demo");

        // The hall opens on tab 2, so every tap here changes the tab. The round ends on the quiz,
        // which leaves index 1 for the check after the loop.
        foreach (var (tab, index, path) in new[]
                 {
                     ("btnProfileNormal", 4, NewHallView.ProfilePath),
                     ("btnNovelNormal", 0, NewHallView.NovelPath),
                     ("btnMessageNormal", 3, NewHallView.ChatPath),
                     ("btnQuizNormal", 1, NewHallView.QuizPath),
                 })
        {
            app.Ui.Tap(tab);
            Assert.Equal(index, view.curChooseId);
            AssertPanel(app, view, path);
            Assert.Single(view.normalButtons, b => b.objChoose!.activeSelf);
            Assert.True(app.Ui.Get(tab).GetComponent<MultiChoiceButton>()!.objChoose!.activeSelf);
        }

        // "GotoDiscover" changes the screen but not the highlight.
        app.Scene.GlobalCenter.Notify("GotoDiscover");
        AssertPanel(app, view, NewHallView.DiscoverPath);
        // Still the quiz tab's index, although the discover screen belongs to tab 2 of this bar.
        Assert.Equal(1, view.curChooseId);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("gamer@glint.demo", true)]
    [InlineData("anchor@glint.demo", false)]
    public void The_rating_prompt_is_asked_for_from_the_second_hall_on_but_never_for_anchors(string? email, bool asked)
    {
        using var app = new HallApp(live);
        app.EnterHall(email);
        // The first hall counts as 1 and asks for nothing; "ResetHall" below enters a second one
        // and brings the count to 2.
        Assert.Equal(1, UserPrefs.GetInt(UserPrefsItem.LoginTimes));
        Assert.Equal(0, app.Global.Count("Review"));

        app.Scene.GlobalCenter.Notify("ResetHall");
        Assert.True(app.Await(() => UserPrefs.GetInt(UserPrefsItem.LoginTimes) == 2));
        app.Host.Step();
        Assert.Equal(asked ? 1 : 0, app.Global.Count("Review"));
        // The prompt waits for the splash and the hall's entrance to end.
        Assert.DoesNotContain(NewHallController.ReviewPath, app.Pushes);
        if (asked) Assert.True(app.Await(() => app.Pushes.Contains(NewHallController.ReviewPath)));
        // For an anchor nothing was waited for above, so this second gives a wrongly pushed prompt
        // the time to show up.
        app.Host.RunFor(1f);
        Assert.Equal(asked, app.Pushes.Contains(NewHallController.ReviewPath));
        // "ResetHall" builds a new hall, and the one before it must be gone rather than left
        // underneath.
        Assert.Single(ViewStackManager.Instance.FindViews("NewHallView"), v => !v.IsDestroyed);
    }

    [Fact]
    public void A_refused_session_signs_out_once_clears_the_stack_and_shows_the_welcome_screen()
    {
        using var app = new HallApp(live);
        app.EnterHall("lily@glint.demo");
        var id = app.Cache.userData!.id;
        Assert.Equal(id, UserPrefs.GetString(UserPrefsItem.UserId));
        // Start-up has already pushed the welcome screen, so the sign-out is measured as one more
        // than this count.
        int welcomes = app.Pushes.Count(p => p == AppScene.WelcomePath);

        // Two replies of 401 arrive; the second finds the hall already signed out.
        app.Http.BindToekn("not-a-session");
        app.Http.Get("user", null, null);
        app.Http.Get("user/photos", null, null);
        // Waiting for both notifications matters: a second welcome screen could only come from the
        // later one.
        Assert.True(app.Await(() => app.Global.Count("UserLogout") >= 2));
        app.Host.Step();

        Assert.Equal(welcomes + 1, app.Pushes.Count(p => p == AppScene.WelcomePath));
        Assert.Equal(new[] { "WelcomeView" }, ViewStackManager.Instance.views.Where(v => !v.IsDestroyed).Select(v => v.name));
        Assert.Null(app.Ui.Find("NewHallView"));
        Assert.Null(app.Cache.userData);
        Assert.Equal("", UserPrefs.GetString(UserPrefsItem.UserId));
    }

    [Fact]
    public void A_call_that_had_to_ask_for_permissions_is_not_placed_and_the_next_tap_places_it()
    {
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        // Collects the permission dialogs in the order they are raised; the test answers them by
        // hand through Allow.
        var asked = new List<PermissionRequest>();
        app.Platform.Permissions.DialogRequested += asked.Add;
        var replies = new List<int>();
        // Builds a fresh argument array for each notification: the call's parameters, then the
        // callback that takes the reply. Only the arrival of a reply counts here, not its code.
        object?[] Call() => new object?[]
        {
            new Dictionary<string, object> { ["callee_id"] = "7", ["type"] = 1 },
            (Action<bool, int, JsonDictionary>)((_, code, _) => replies.Add(code)),
        };
        int actions = 0;

        app.Scene.GlobalCenter.Notify("CheckCallAuthorizations", (Action)(() => actions++));
        app.Scene.GlobalCenter.Notify("CallOther", Call());
        app.Host.RunFor(0.5f);
        // Two notifications needed permissions, yet a single dialog is up, and it is for the
        // camera.
        Assert.Equal(PermissionIds.Camera, Assert.Single(asked).Aid);
        asked[0].Allow();
        // Allowing the camera raises the microphone dialog at once, so the newest entry is read
        // only after that answer.
        Assert.Equal(PermissionIds.Microphone, asked[^1].Aid);
        asked[^1].Allow();
        app.Host.RunFor(1f);
        // Both permissions are granted by now, but neither the waiting action nor the call is
        // resumed by itself.
        Assert.Equal(0, actions);
        Assert.Empty(replies);
        Assert.True(AuthorizationTool.GetAuthorizationFlag(1));
        Assert.True(AuthorizationTool.GetAuthorizationFlag(2));

        // Granted now: the same taps go through, and the reply reaches the requester.
        app.Scene.GlobalCenter.Notify("CheckCallAuthorizations", (Action)(() => actions++));
        app.Scene.GlobalCenter.Notify("CallOther", Call());
        Assert.True(app.Await(() => replies.Count == 1));
        Assert.Equal(1, actions);
        // Still the two dialogs from the first round: the second one asked for nothing.
        Assert.Equal(2, asked.Count);
    }

    [Fact]
    public void Short_of_coins_the_first_charge_offer_shows_for_thirty_minutes_a_day_then_the_plain_tip()
    {
        // RecordingOffer is registered only when the path has no template. With another screen
        // there, the check of the bound record in the loop is skipped, as only RecordingOffer
        // keeps it.
        if (!Templates.Has(PurchaseFlow.FirstChargePath))
            Templates.Register(PurchaseFlow.FirstChargePath, go => go.AddComponent<RecordingOffer>());
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        // The offer depends on the activity data, which arrives from the server after the hall is
        // up.
        Assert.True(app.Await(() => app.Cache.activity is not null));
        long stamp = HallApp.Morning.ToUnixTimeMilliseconds();

        // The window opens at 10:00, so 10:29 keeps the same start and 10:30 is already outside
        // it. 23 hours on it is 09:00 the next day: a new date opens a new window, although 24
        // hours have not passed. A start of 0 marks the row that expects the plain tip.
        foreach (var (minutes, path, windowStart) in new (double, string, long)[]
                 {
                     (0, PurchaseFlow.FirstChargePath, stamp),
                     (29, PurchaseFlow.FirstChargePath, stamp),
                     (30, PurchaseFlow.NotEnoughTipsPath, 0),
                     (23 * 60, PurchaseFlow.FirstChargePath, stamp + 23 * 3600_000L),
                 })
        {
            // The wall clock is the origin plus the host's time, so the time already run is taken
            // off. With 3 seconds run, the row for 29 minutes sets 10:28:57 and the clock reads
            // 10:29:00.
            app.Clock.Origin = HallApp.Morning + TimeSpan.FromMinutes(minutes) - TimeSpan.FromSeconds(app.Host.Clock.Now);
            int before = app.Pushes.Count;
            app.Scene.GlobalCenter.Notify("NotEnoughMoney");
            // Single also fails when both the offer and the tip are pushed.
            Assert.Equal(path, app.Pushes.Skip(before).Single());
            if (windowStart == 0) continue;
            var offer = ViewStackManager.Instance.views[^1].GetComponent<IFirstChargeOffer>()!;
            Assert.Equal(windowStart, offer.timestamp);
            Assert.Equal(windowStart, UserPrefs.GetLong(UserPrefsItem.FirstChargeDate));
            if (offer is RecordingOffer r) Assert.Equal("glint.coins.first", r.Record!.GetString("code"));
            ViewStackManager.Instance.PopView(ViewStackManager.Instance.views[^1]);
        }
    }

    [Fact]
    public void An_account_without_the_first_charge_promotion_gets_the_plain_tip()
    {
        using var app = new HallApp(live);
        app.EnterHall("anchor@glint.demo");
        // Waited for so that the plain tip follows from the loaded activity data and not from data
        // that is still on its way.
        Assert.True(app.Await(() => app.Cache.activity is not null));
        app.Scene.GlobalCenter.Notify("NotEnoughMoney");
        Assert.Equal(PurchaseFlow.NotEnoughTipsPath, app.Pushes[^1]);
    }
}
