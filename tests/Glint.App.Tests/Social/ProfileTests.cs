/*
 * Checks the profile tab of the main hall for accounts of different roles: what it shows, where
 * its controls lead, how a new head picture is saved and how an application to become an anchor
 * changes it. Each test starts a HallApp and enters through OpenProfile, which returns the view
 * only after the session has loaded. Expected values are read from the server with the app's own
 * token, so they follow the seeded data instead of repeating it. Waiting relies on the
 * notifications the app records: a test notes a count, acts, and runs the app until the count has
 * risen by one. The server is shared by the whole class, so the test that gets an account approved
 * makes its own.
 */
using Glint.App.Tests.Support;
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
    /// <summary>Signs in, lets the session load (the application state included) and taps the bar's profile tab.</summary>
    private static ProfileView OpenProfile(HallApp app, string? email)
    {
        // No permission prompt over the hall.
        foreach (var aid in PermissionIds.All) app.Platform.Permissions.SetFromSettings(aid, true);
        // A null email enters as a guest. The permissions are granted before this call, since a
        // prompt over the hall would catch the taps.
        app.EnterHall(email);
        // The two notifications arrive independently and the loading screen may outlast both, so
        // all three conditions are needed before tapping.
        bool Loaded() => app.Global.Count("RefreshApplyState") > 0 && app.Global.Count("RefreshRelationData") > 0 && app.Ui.Find("LoadingView") is null;
        Assert.True(app.Await(Loaded), "the session did not load");
        app.LetMessagesSettle();
        // The bar exists in three variants, each with its own profile button. Single makes the
        // test fail if none or more than one of them is present.
        var tab = new[] { "btnProfileNormal", "btnProfileAnchor", "btnProfileGame" }.Select(app.Ui.Find).Single(t => t is not null)!;
        app.Ui.Tap(tab);
        var view = app.Ui.WaitFor("ProfileView").GetComponent<ProfileView>()!;
        app.Host.RunFor(0.3f);
        return view;
    }

    /// <summary>
    /// Needs a signed-in app, because the token comes from the cached user; call it only after
    /// OpenProfile.
    /// </summary>
    private static JsonDictionary Server(LiveServer live, HallApp app, string path) =>
        Raw.Get(live.ApiBase + path, app.Cache.userData!.token).GetDictionary("data");

    /// <summary>A control was tapped: its screen was pushed, or (not part of this build) named in a warning.</summary>
    private static void AssertOpened(HallApp app, int pushesBefore, string path) =>
        Assert.True(app.Pushes.Skip(pushesBefore).Contains(path) || app.Warnings.Any(w => w.Contains(path, StringComparison.Ordinal)),
            $"{path} was neither pushed nor reported missing");

    /// <summary>
    /// The two gamer accounts differ only in the unread total, 3 against 0, to cover the badge
    /// shown and hidden. The null row is the guest, who has no mail address and so gets the bind
    /// button.
    /// </summary>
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
        // Registered before the hall is entered, so that the unread total is already fixed when
        // the profile first shows it.
        TestModules.Add(new FixedUnread(unread));
        var v = OpenProfile(app, email);
        var me = Server(live, app, "user");
        var counts = Server(live, app, "user/follow/count");
        var profile = me.GetDictionary("profile");

        Assert.Equal(profile.GetString("nickname"), v.Nickname!.text);
        Assert.Equal($"ID:{me.GetLong("id")}", v.ID!.text);
        string mail = me.GetString("email");
        // A guest's address must come back empty, and the mail line and the bind button then
        // change places: just one of the two is visible.
        Assert.Equal(email ?? "", mail);
        Assert.Equal(mail.Length > 0, v.Email!.gameObject.activeInHierarchy);
        Assert.Equal(mail.Length == 0, v.BtnBind!.activeInHierarchy);
        if (mail.Length > 0) Assert.Equal(mail, v.Email.text);
        // Gender 1 shows the male mark and 2 the female one; with any other value both must be
        // hidden.
        Assert.Equal(profile.GetInt("gender") == 1, v.objMale!.activeInHierarchy);
        Assert.Equal(profile.GetInt("gender") == 2, v.objFemale!.activeInHierarchy);
        Assert.Equal(profile.GetInt("age").ToString(CultureInfo.InvariantCulture), v.txtAge!.text);
        Assert.Equal(counts.GetInt("friend").ToString(CultureInfo.InvariantCulture), v.FriendsNumber!.text);
        Assert.Equal(counts.GetInt("follower").ToString(CultureInfo.InvariantCulture), v.FollowerNumber!.text);
        // Despite its name, LikeNumber shows how many people the account follows.
        Assert.Equal(counts.GetInt("following").ToString(CultureInfo.InvariantCulture), v.LikeNumber!.text);

        // Exactly one wallet button, showing the balance.
        var shown = wallet == "BtnCharge" ? v.BtnCharge! : v.BtnWithDrawal!;
        var other = wallet == "BtnCharge" ? v.BtnWithDrawal! : v.BtnCharge!;
        Assert.True(shown.activeInHierarchy);
        Assert.False(other.activeInHierarchy);
        // Both wallet buttons carry the balance in a child of the same name, so one lookup serves
        // whichever is shown.
        Assert.Equal(me.GetInt("balance").ToString(CultureInfo.InvariantCulture), shown.transform.Find("txtTipsNum")!.GetComponent<Text>()!.text);
        Assert.Equal(bills, v.objBill!.activeInHierarchy);

        Assert.Equal(messages, v.objMessage!.activeInHierarchy);
        if (messages)
        {
            var tips = v.objMessage.transform.Find("imgTips")!;
            // At zero the badge is hidden and its text is left unchecked, as nobody sees it.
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
            // Remembered before the tap so that AssertOpened looks only at what this tap pushed,
            // not at an earlier visit to the same screen.
            int before = app.Pushes.Count;
            app.Ui.Tap(control);
            app.Host.RunFor(0.3f);
            AssertOpened(app, before, path);
            // Popped only if something was pushed. When the screen was merely named in a warning,
            // the top of the stack is still the one under test, and popping it would break the
            // next tap.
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
        // The list of opened addresses is static and outlives a test, so it is emptied here for
        // the check on the contact entry to mean anything.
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
                // At most four drags of 240, 960 in all. The run after each lets the list move
                // before the entry is measured again.
                app.Ui.Drag(list.gameObject, 0, -240, hold: 6);
                app.Host.RunFor(0.6f);
            }
            // Checked again because the loop also ends when its drags are used up.
            Assert.True(WhollyVisible(app, control, list.gameObject), $"{entry} cannot be scrolled into view");
            int before = app.Pushes.Count;
            app.Ui.Tap(control);
            app.Host.RunFor(0.3f);
            if (path is null)
            {
                // Nothing here opens mail addresses (no window, no opener): the address is copied and shown instead.
                lock (Application.OpenedUrls) Assert.Empty(Application.OpenedUrls);
                Assert.Equal(AppConfig.OfficialEmail, Glint.Engine.InputSystem.Input.clipboard);
                Assert.True(app.Ui.Shows(string.Format(System.Globalization.CultureInfo.InvariantCulture, NativeSystemTool.MailCopiedTip, AppConfig.OfficialEmail)));
                // No screen was pushed for this entry, so there is nothing to check or pop.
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
        // Screen y grows downward here: yMax is the lower edge of the control and the bar's yMin
        // its upper edge. Half a unit of tolerance absorbs rounding, so with a bar starting at
        // 1200 a control ending at 1200.4 passes and one ending at 1201 does not.
        var top = Glint.Engine.Automation.AutomationScene.CanvasTop(app.Host.World);
        var c = Glint.Engine.Automation.AutomationScene.ScreenRect(control, top)!.Value;
        var l = Glint.Engine.Automation.AutomationScene.ScreenRect(list, top)!.Value;
        // As with the tab buttons, just one of the three bar containers may exist; Single enforces
        // it.
        var bar = Glint.Engine.Automation.AutomationScene.ScreenRect(new[] { "objNormalContainer", "objAnchorContainer", "objGameContainer" }.Select(app.Ui.Find).Single(b => b is not null)!, top)!.Value;
        return c.yMin >= l.yMin - 0.5f && c.yMax <= l.yMax + 0.5f && c.yMax <= bar.yMin + 0.5f;
    }

    [Fact]
    public void A_picked_head_picture_is_uploaded_under_a_spinner_and_a_refused_one_changes_nothing()
    {
        using var app = new HallApp(live);
        var v = OpenProfile(app, "lily@glint.demo");
        var album = app.Platform.Album;
        album.EnsureSamples();
        // Counts recorded replies whose address is exactly the "user" one, so replies from longer
        // paths such as "user/follow/count" don't disturb the number.
        int Changes() => app.Global.Data("OnReciveMessage").Cast<object[]>().Count(a => (string)a[0] == live.ApiBase + "user");
        int Uploads() => app.Global.Data("OnReciveMessage").Cast<object[]>().Count(a => (string)a[0] == live.ApiBase + "upload");
        var oldHead = Server(live, app, "user").GetDictionary("profile").GetString("head");
        int changes = Changes();

        app.Ui.Tap(v.Head!.gameObject);
        // The picker request must be pending before it can be completed, and it must ask for the
        // size the head picture is shown in.
        Assert.True(app.Await(() => app.Platform.Bridge.PendingPick is not null), "no picture was asked for");
        Assert.Equal(ProfileView.HeadSize, app.Platform.Bridge.PendingPick!.PixelSize);
        app.Platform.Bridge.CompletePick(album.List()[0].Path);
        // The spinner is looked for right after the pick, as it is up only until the new head is
        // saved.
        Assert.True(app.Await(() => v.HeadBlack!.activeSelf && v.HeadCircle!.activeSelf), "no spinner while the picture uploads");
        // Both conditions matter: the reply shows that the profile change went through, and the
        // hidden overlay that the view has dealt with it.
        Assert.True(app.Await(() => Changes() == changes + 1 && !v.HeadBlack!.activeSelf), "the new head was not saved");
        Assert.False(v.HeadCircle!.activeSelf);
        var head = Server(live, app, "user").GetDictionary("profile").GetString("head");
        Assert.NotEqual(oldHead, head);
        // Compared by path, so the same file under a different host still counts as equal.
        Assert.Equal(new Uri(head).AbsolutePath, new Uri(app.Cache.userData!.info.head).AbsolutePath);

        // A file the server does not take as a picture: the spinner goes, nothing is saved.
        var notPicture = Path.Combine(app.DataDir, "note.txt");
        File.WriteAllText(notPicture, "not a picture");
        int uploads = Uploads();
        changes = Changes();
        // Sends the file straight to the profile as the platform's answer, past the picker, which
        // makes it possible to hand over something that is no picture. The overlay must be up as
        // soon as the call returns.
        app.Scene.GlobalCenter.Notify("RetPictureFromNative_Profile", notPicture);
        Assert.True(v.HeadBlack!.activeSelf);
        // A refused upload is recorded as a reply too, so the count rises although nothing is
        // stored.
        Assert.True(app.Await(() => Uploads() == uploads + 1 && !v.HeadBlack.activeSelf), "the refused upload left the spinner");
        Assert.False(v.HeadCircle.activeSelf);
        // Gives a mistaken profile change time to appear before the count is compared.
        app.Host.RunFor(0.5f);
        Assert.Equal(changes, Changes());
        Assert.Equal(head, Server(live, app, "user").GetDictionary("profile").GetString("head"));
    }

    /// <summary>A new e-mail account of a woman of role 1, created on the server (so an approval touches no shared account).</summary>
    private static string RegisterWoman(LiveServer live)
    {
        // Takes "w" and the first 11 hex digits of a new GUID, 12 characters in all, so repeated
        // runs don't meet the same account.
        var email = $"w{Guid.NewGuid():N}"[..12] + "@example.com";
        // Posting an unknown address to "login" together with a profile creates the account. The
        // password travels as its MD5 hash, and gender 2 makes it a woman, who may apply.
        var reply = Raw.Post(live.ApiBase + "login", null, JsonTool.PackDictionary(new Dictionary<string, object>
        {
            ["udid"] = "profile-test", ["email"] = email, ["password"] = Utlis.MD5("glint123"),
            ["profile"] = new Dictionary<string, object> { ["gender"] = 2, ["nickname"] = "Applicant" },
        }));
        Assert.Equal(0, reply.GetInt("error_code"));
        return email;
    }

    /// <summary>
    /// Follows one account from no application (status 0) through a pending one (1) to approval
    /// (3), then reloads the account. The join button follows the application status, while the
    /// anchor flag follows the account record, so the two change at different moments.
    /// </summary>
    [Fact]
    public void The_join_button_follows_the_application_and_an_approved_anchor_gets_the_flag()
    {
        using var app = new HallApp(live);
        var email = RegisterWoman(live);
        var v = OpenProfile(app, email);
        var cache = app.Cache;
        // The same object is read again after the reload near the end, so the test relies on the
        // cache updating it in place.
        var user = cache.userData!;
        Assert.Equal(0, cache.applyState!.GetInt("status"));
        Assert.True(v.BtnJoin!.activeInHierarchy);
        Assert.False(v.objAnchor_S_Flag!.activeInHierarchy);

        // (what happens on the server, the status the app then reads, join shown)
        var anchors = (Glint.Server.Anchors.AnchorService)live.Server.Services.GetService(typeof(Glint.Server.Anchors.AnchorService))!;
        // Each action happens on the server behind the app's back, so the app sees it only after
        // the refresh in the loop. Applying leaves the button visible; approval hides it.
        var steps = new (Action server, int status, bool join)[]
        {
            (() => Assert.Equal(0, Raw.Post(live.ApiBase + "anchor/apply", user.token,
                $"{{\"email\":\"{email}\",\"photos\":[\"{live.Server.BaseUrl}/files/seed/a.jpg\"]}}").GetInt("error_code")), 1, true),
            (() => Assert.True(anchors.ApproveAsync(long.Parse(user.id, CultureInfo.InvariantCulture)).GetAwaiter().GetResult()), 3, false),
        };
        foreach (var (server, status, join) in steps)
        {
            server();
            // Taken just before the refresh, so the wait ends with the answer to this refresh and
            // not an earlier one.
            int seen = app.Global.Count("RefreshApplyState");
            cache.RefreshApplyState();
            Assert.True(app.Await(() => app.Global.Count("RefreshApplyState") == seen + 1));
            Assert.Equal(status, cache.applyState!.GetInt("status"));
            Assert.Equal(join, v.BtnJoin.activeInHierarchy);
            // Still off at status 3, because the refresh reads only the application and the cached
            // account keeps its old role.
            Assert.False(v.objAnchor_S_Flag.activeInHierarchy);
        }

        // The approval reaches the account record with the next profile load, which rebuilds the hall's bar.
        int loads = app.Global.Count("InitInfoData");
        cache.InitInfoData(false);
        // The loading screen must be gone as well, or it would cover the bar that is tapped below.
        Assert.True(app.Await(() => app.Global.Count("InitInfoData") == loads + 1 && app.Ui.Find("LoadingView") is null));
        Assert.Equal(2, user.role_s);
        // Entering the hall a second time asks for a rating once: dismissed as a user would.
        app.Host.RunFor(0.5f);
        if (app.Ui.Find("ReviewView") is { } review)
        {
            app.Ui.Tap(review.GetComponentsInChildren<Glint.Engine.UI.Button>().First(b => b.name == "BtnClose" && b.gameObject.activeInHierarchy).gameObject);
            app.Host.RunFor(0.5f);
        }
        // The profile is opened anew because the bar was rebuilt, so the checks use the fresh view
        // and not the one held since the start.
        app.Ui.Tap("btnProfileNormal");
        var reopened = app.Ui.WaitFor("ProfileView").GetComponent<ProfileView>()!;
        app.Host.RunFor(0.3f);
        Assert.True(reopened.objAnchor_S_Flag!.activeInHierarchy);
        Assert.False(reopened.BtnJoin!.activeInHierarchy);
    }
}
