using System.Globalization;
using Glint.App.Tests.Core;
using Glint.App.Tests.Hall;
using Glint.App.Tests.Net;
using Glint.App.Tests.Session;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;
using Text = Glint.Engine.UI.Text;

namespace Glint.App.Tests.Social;

/// <summary>The profile tab of the main hall, opened from the tab bar, against the seeded server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ProfileTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>The message store as it will report itself: a fixed unread total.</summary>
    private sealed class Unread(int count) : IHallConversations
    {
        public void Login(string userId) { }
        public void Logout() { }
        public int GetUnreadCount() => count;
        public void UpdateRoom(JsonDictionary record) { }
        public string SenderOf(object dialog) => "";
    }

    /// <summary>Signs in, lets the session load (the application state included) and taps the bar's profile tab.</summary>
    private static ProfileView OpenProfile(HallApp app, string? email)
    {
        // No permission prompt over the hall.
        foreach (var aid in PermissionIds.All) app.Platform.Permissions.SetFromSettings(aid, true);
        app.EnterHall(email);
        Assert.True(app.Await(() => app.Global.Count("RefreshApplyState") > 0 && app.Global.Count("RefreshRelationData") > 0
                                    && app.Ui.Find("LoadingView") is null), "the session did not load");
        var tab = new[] { "btnProfileNormal", "btnProfileAnchor", "btnProfileGame" }.Select(app.Ui.Find).Single(t => t is not null)!;
        app.Ui.Tap(tab);
        var view = app.Ui.WaitFor("ProfileView").GetComponent<ProfileView>()!;
        app.Host.RunFor(0.3f);
        return view;
    }

    private static JsonDictionary Server(LiveServer live, HallApp app, string path) =>
        Raw.Get(live.ApiBase + path, app.Cache.userData!.token).GetDictionary("data");

    /// <summary>A control was tapped: its screen was pushed, or (not part of this build) named in a warning.</summary>
    private static void AssertOpened(HallApp app, int pushesBefore, string path) =>
        Assert.True(app.Pushes.Skip(pushesBefore).Contains(path) || app.Warnings.Any(w => w.Contains(path, StringComparison.Ordinal)),
            $"{path} was neither pushed nor reported missing");

    [Theory]
    // (account or guest, wallet control and the screen it opens, bills shown, messages entry shown, unread total, join shown, anchor flag)
    [InlineData("user@glint.demo", "BtnCharge", "View/RechargeView", false, false, 3, false, false)]
    [InlineData("lily@glint.demo", "BtnCharge", "View/RechargeView", false, false, 3, true, false)]
    [InlineData("anchor@glint.demo", "BtnWithDrawal", "Widget/WithDrawView", true, false, 3, false, true)]
    [InlineData("gamer@glint.demo", "BtnCharge", "View/RechargeView", false, true, 3, false, false)]
    [InlineData("gamer7@glint.demo", "BtnCharge", "View/RechargeView", false, true, 0, false, false)]
    [InlineData(null, "BtnCharge", "View/RechargeView", false, false, 3, false, false)]
    public void Each_account_sees_its_own_record_and_the_controls_of_its_role(string? email, string wallet, string walletPath, bool bills,
        bool messages, int unread, bool join, bool anchorFlag)
    {
        using var app = new HallApp(live);
        HallLinks.Conversations = new Unread(unread);
        var v = OpenProfile(app, email);
        var me = Server(live, app, "user");
        var counts = Server(live, app, "user/follow/count");
        var profile = me.GetDictionary("profile");

        Assert.Equal(profile.GetString("nickname"), v.Nickname!.text);
        Assert.Equal($"ID:{me.GetLong("id")}", v.ID!.text);
        string mail = me.GetString("email");
        Assert.Equal(email ?? "", mail);
        Assert.Equal(mail.Length > 0, v.Email!.gameObject.activeInHierarchy);
        Assert.Equal(mail.Length == 0, v.BtnBind!.activeInHierarchy);
        if (mail.Length > 0) Assert.Equal(mail, v.Email.text);
        Assert.Equal(profile.GetInt("gender") == 1, v.objMale!.activeInHierarchy);
        Assert.Equal(profile.GetInt("gender") == 2, v.objFemale!.activeInHierarchy);
        Assert.Equal(profile.GetInt("age").ToString(CultureInfo.InvariantCulture), v.txtAge!.text);
        Assert.Equal(counts.GetInt("friend").ToString(CultureInfo.InvariantCulture), v.FriendsNumber!.text);
        Assert.Equal(counts.GetInt("follower").ToString(CultureInfo.InvariantCulture), v.FollowerNumber!.text);
        Assert.Equal(counts.GetInt("following").ToString(CultureInfo.InvariantCulture), v.LikeNumber!.text);

        // Exactly one wallet button, showing the balance.
        var shown = wallet == "BtnCharge" ? v.BtnCharge! : v.BtnWithDrawal!;
        var other = wallet == "BtnCharge" ? v.BtnWithDrawal! : v.BtnCharge!;
        Assert.True(shown.activeInHierarchy);
        Assert.False(other.activeInHierarchy);
        Assert.Equal(me.GetInt("balance").ToString(CultureInfo.InvariantCulture), shown.transform.Find("txtTipsNum")!.GetComponent<Text>()!.text);
        Assert.Equal(bills, v.objBill!.activeInHierarchy);

        Assert.Equal(messages, v.objMessage!.activeInHierarchy);
        if (messages)
        {
            var tips = v.objMessage.transform.Find("imgTips")!;
            Assert.Equal(unread > 0, tips.gameObject.activeSelf);
            if (unread > 0) Assert.Equal(unread.ToString(CultureInfo.InvariantCulture), tips.Find("txtTipsNum")!.GetComponent<Text>()!.text);
        }
        Assert.Equal(join, v.BtnJoin!.activeInHierarchy);
        Assert.Equal(anchorFlag, v.objAnchor_S_Flag!.activeInHierarchy);

        // The controls the role has open their screens (tapped through the pointer, so none may lie under the tab bar).
        var taps = new List<(GameObject control, string path)> { (shown, walletPath) };
        if (bills) taps.Add((v.objBill, "View/BillView"));
        if (messages) taps.Add((v.objMessage, "View/ChatView"));
        if (join) taps.Add((v.BtnJoin, "Widget/ApplyAnchorPanel"));
        if (mail.Length == 0) taps.Add((v.BtnBind, "Widget/BindAccountPanel"));
        foreach (var (control, path) in taps)
        {
            int before = app.Pushes.Count;
            app.Ui.Tap(control);
            app.Host.RunFor(0.3f);
            AssertOpened(app, before, path);
            if (app.Pushes.Count > before) ViewStackManager.Instance.PopView(ViewStackManager.Instance.views[^1]);
            app.Host.RunFor(0.5f);
        }
    }

    [Theory]
    [InlineData("user@glint.demo")]
    // The bills entry makes the list one row longer.
    [InlineData("anchor@glint.demo")]
    public void Every_entry_of_the_list_can_be_scrolled_to_and_tapped_above_the_tab_bar(string email)
    {
        using var app = new HallApp(live);
        var v = OpenProfile(app, email);
        var list = v.transform.Find("Entries")!;
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        (string entry, string? path)[] entries =
        {
            ("BtnShowNovel", "View/BookRankPanel"),
            ("BtnShowService", "Widget/ServiceView"),
            ("BtnShowPolicy", "Widget/PolicyView"),
            ("BtnSettings", "View/SettingsView"),
            ("BtnContactUs", null),
        };
        foreach (var (entry, path) in entries)
        {
            var control = list.Find("Viewport/Content/" + entry)!.gameObject;
            // Scrolled as a user would, until the entry lies wholly inside the list and above the hall's bar.
            for (int i = 0; i < 4 && !WhollyVisible(app, control, list.gameObject); i++)
            {
                app.Ui.Drag(list.gameObject, 0, -240, hold: 6);
                app.Host.RunFor(0.6f);
            }
            Assert.True(WhollyVisible(app, control, list.gameObject), $"{entry} cannot be scrolled into view");
            int before = app.Pushes.Count;
            app.Ui.Tap(control);
            app.Host.RunFor(0.3f);
            if (path is null)
            {
                lock (Application.OpenedUrls)
                    Assert.Equal("mailto:" + AppConfig.OfficialEmail + "?subject=&body=", Assert.Single(Application.OpenedUrls));
                continue;
            }
            AssertOpened(app, before, path);
            if (app.Pushes.Count > before) ViewStackManager.Instance.PopView(ViewStackManager.Instance.views[^1]);
            app.Host.RunFor(0.5f);
        }
    }

    /// <summary>The control's rectangle on screen lies inside the list's and above the hall's tab bar.</summary>
    private static bool WhollyVisible(HallApp app, GameObject control, GameObject list)
    {
        var top = Glint.Engine.Automation.AutomationScene.CanvasTop(app.Host.World);
        var c = Glint.Engine.Automation.AutomationScene.ScreenRect(control, top)!.Value;
        var l = Glint.Engine.Automation.AutomationScene.ScreenRect(list, top)!.Value;
        var bar = Glint.Engine.Automation.AutomationScene.ScreenRect(new[] { "objNormalContainer", "objAnchorContainer", "objGameContainer" }.Select(app.Ui.Find).Single(b => b is not null)!, top)!.Value;
        return c.yMin >= l.yMin - 0.5f && c.yMax <= l.yMax + 0.5f && c.yMax <= bar.yMin + 0.5f;
    }
}
