/*
 * Tests the cache that holds the signed-in user: its saved file, the data Login gathers from the
 * server, the repeating refreshes, the discover lists and the pushes that change the record. Init
 * restores the stored user, Preload sets up a record for an id and token, Login fetches the rest,
 * and Logout with ClearData ends the session. Changes are announced as messages on the global
 * center, which the tests count. Server replies need real time while the timers follow virtual
 * time, so tests combine Until, which waits for a condition, with RunTo, which advances to a given
 * virtual time.
 */
using Glint.App.Payments;
using System.Text;
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Engine;

namespace Glint.App.Tests.Session;

[Collection(AppHostCollection.Name)]
public class UserDataCacheTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Builds the path with the cache's own naming, so a file placed here is the one Init or
    /// Preload will look for.
    /// </summary>
    private static string SavePath(string id) => CacheTool.ConvertFilePath(UserDataCache.SaveFileName(id));

    [Fact]
    public void Start_up_with_a_stored_id_loads_its_saved_record_and_binds_the_stored_token()
    {
        using var s = new SessionApp(live);
        var saved = new UserDataStruct { id = "4242", token = "tok-4242", role = 2, role_s = 2, is_online = true };
        saved.info.nickname = "Mira";
        saved.info.balance = 75;
        saved.relation.follower = 9;
        saved.photo.data.Add("http://x/p.png");
        // File and stored id must both be in place before Init: the id says which file to read.
        AtomicFile.WriteAllText(SavePath("4242"), JsonTool.PackTemplate(saved));
        UserPrefs.SetString(UserPrefsItem.UserId, "4242");

        s.Cache.Init();

        var u = s.Cache.userData!;
        Assert.Equal(("4242", "tok-4242", 2, 2, true), (u.id, u.token, u.role, u.role_s, u.is_online));
        Assert.Equal(("Mira", 75, 9), (u.info.nickname, u.info.balance, u.relation.follower));
        Assert.Equal(new[] { "http://x/p.png" }, u.photo.data);
        // Restoring the record also hands its token to the HTTP client, so later requests go out
        // as this user.
        Assert.Equal("tok-4242", s.Http.apiToken);
        Assert.Equal(UserType.Anchor, u.UserType);
    }

    [Fact]
    public void A_later_start_on_an_empty_data_folder_has_no_user()
    {
        // The cache is static, so it is cleared once here and again in the finally block, but
        // deliberately not between the two starts.
        UserDataCache.Reset();
        try
        {
            // Two starts of the app in one process, as the start-up runs them (no reset in between).
            using (new AppHarness())
            {
                AtomicFile.WriteAllText(SavePath("77"), JsonTool.PackTemplate(new UserDataStruct { id = "77", token = "tok-77" }));
                UserPrefs.SetString(UserPrefsItem.UserId, "77");
                AppScene.Session.Init();
                Assert.True(AppScene.Session.HasToken);
                // Set by hand so that the second start has something besides the user to drop.
                UserDataCache.Instance.giftList = new JsonList();
            }
            // The second harness has no stored id. Init itself must let go of user 77 and the gift
            // list, because nothing else clears them.
            using var app = new AppHarness();
            AppScene.Session.Init();
            Assert.Null(UserDataCache.Instance.userData);
            Assert.Null(UserDataCache.Instance.giftList);
            Assert.False(AppScene.Session.HasToken);
        }
        finally { UserDataCache.Reset(); }
    }

    [Fact]
    public void The_saved_file_is_the_records_json_in_field_order_and_readable_by_its_owner_only()
    {
        using var s = new SessionApp(live);
        s.Cache.Preload("5150", "fresh-token");
        var path = SavePath("5150");
        // The file name is the MD5 of "5150.sav" with ".sav" added, so the id cannot be read from
        // the folder.
        Assert.Equal(Path.Combine(Application.persistentDataPath, Utlis.MD5("5150.sav") + ".sav"), path);
        // The file holds the sign-in token, hence owner access only; Windows has no Unix file
        // modes to check.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(
            """{"id":"5150","token":"fresh-token","role":0,"role_s":0,"is_online":false,"info":{"email":"","nickname":"","mood":"","gender":0,"age":0,"region":"","head":"","cover":"","balance":0},"relation":{"friends":0,"follower":0,"like":0},"photo":{"data":[]}}""",
            File.ReadAllText(path));
        Assert.Equal("fresh-token", s.Http.apiToken);

        // A later sign-in of the same id keeps the record and takes the new token; an empty token keeps the old one.
        s.Cache.userData!.info.nickname = "Kept";
        s.Cache.SaveData();
        s.Cache.Preload("5150", "");
        Assert.Equal(("Kept", "fresh-token"), (s.Cache.userData!.info.nickname, s.Cache.userData.token));
        s.Cache.Preload("5150", "newer");
        Assert.Equal(("Kept", "newer"), (s.Cache.userData!.info.nickname, s.Cache.userData.token));
    }

    /// <summary>
    /// Different ways to be unusable: text cut off in the middle, valid JSON that is not an object,
    /// a word where role needs a number, raw bytes, and an empty file.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"id\":\"31\",\"token\":"),
        Encoding.UTF8.GetBytes("null"),
        Encoding.UTF8.GetBytes("[1,2]"),
        Encoding.UTF8.GetBytes("{\"role\":\"anchor\"}"),
        new byte[] { 0x7b, 0xff, 0xfe, 0x7d },
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_saved_file_that_does_not_parse_counts_as_missing_with_a_log_line(byte[] content)
    {
        using var s = new SessionApp(live);
        AtomicFile.WriteAllBytes(SavePath("31"), content);
        UserPrefs.SetString(UserPrefsItem.UserId, "31");

        s.Cache.Init();

        var u = s.Cache.userData!;
        // A broken file does not stop the start: the stored id is kept in a blank record with no
        // token and role 0.
        Assert.Equal(("31", "", 0), (u.id, u.token, u.role));
        Assert.True(s.App.LogHas("saved user record 31.sav"), s.App.AllLog());
        // The new record replaced the broken file.
        Assert.StartsWith("{\"id\":\"31\"", File.ReadAllText(SavePath("31")));
    }

    [Fact]
    public void A_saved_record_with_parts_missing_is_completed()
    {
        using var s = new SessionApp(live);
        // Info and the photo list are null and relation is absent; loading must fill them in so
        // that readers need no null checks.
        AtomicFile.WriteAllText(SavePath("32"), """{"id":"32","token":"t","info":null,"photo":{"data":null}}""");
        s.Cache.Preload("32", "");
        var u = s.Cache.userData!;
        Assert.Equal(("t", "", 0), (u.token, u.info.nickname, u.photo.data.Count));
    }

    [Fact]
    public void Login_fills_the_session_from_the_server_and_announces_it()
    {
        using var s = new SessionApp(live);
        // A new account, since the test changes its relations and relies on a balance of 0.
        var email = s.NewAccount();
        s.SignIn(email, "secret12");
        var token = s.Http.apiToken;
        // Give the account relations and a blocked user on the server.
        var anchors = Raw.Get(live.ApiBase + "anchor/list?per_page=3", token).GetDictionary("data").GetList("anchors").ConvertList<JsonDictionary>()!;
        // Following and blocking are done directly on the server before Login, so the cache can
        // know of them only from its own requests.
        Raw.Post(live.ApiBase + "user/follow", token, $"{{\"user_id\":{anchors[0].GetLong("id")}}}");
        Raw.Post(live.ApiBase + "user/block", token, $"{{\"user_id\":{anchors[1].GetLong("id")}}}");
        var counts = Raw.Get(live.ApiBase + "user/follow/count", token).GetDictionary("data");
        // The store's products as the session hands them to the store listener.
        CommonStore.Reset();
        // Null until the store has received its configuration, which lets the wait below tell "not
        // yet" from an empty list.
        IReadOnlyList<string>? Codes() => CommonStore.Instance.config?.Products.Select(p => p.Id).ToList();
        // The black list request stands for the rest of the session's requests: if no reply to it
        // has come when the module is called, the module ran first.
        var books = new BooksStandIn(() => s.Replies("user/black/list").Count == 0);
        TestModules.Add(books);

        s.Cache.Login();
        // Waits for every kind of result read below, because the replies may arrive in any order.
        Assert.True(s.Until(() => s.App.Global.Count("ReciveDiscoverList") == 4 && Codes() is not null &&
            s.Cache.giftList is not null && s.Replies("user/expends").Count == 1 && s.Replies("call/list").Count == 1), s.App.AllLog());

        var u = s.Cache.userData!;
        Assert.Equal((1, email, 0), (u.role, u.info.email, u.info.balance));
        // With no name given, the nickname is the part of the address before the @.
        Assert.Equal(email.Split('@')[0], u.info.nickname);
        // The server's "following" count is kept in the field named like; the single follow made
        // above makes it 1.
        Assert.Equal((counts.GetInt("friend"), counts.GetInt("follower"), counts.GetInt("following")), (u.relation.friends, u.relation.follower, u.relation.like));
        Assert.Equal(1, u.relation.like);
        // The id is stored so that the next start can find this user's file.
        Assert.Equal(u.id, UserPrefs.GetString(UserPrefsItem.UserId));
        Assert.True(books.RanFirst);

        Assert.False(s.Cache.giftList!.IsEmpty());
        Assert.False(s.Cache.rechargeStore!.GetList("items").IsEmpty());
        Assert.NotNull(s.Cache.applyState);
        // Recharge items in order, then the first-recharge promotion of the profile.
        var items = s.Cache.rechargeStore.GetList("items").ConvertList<JsonDictionary>()!.Select(i => i.GetString("code"));
        // The promotion's code must come last, after the recharge items in the server's order.
        Assert.Equal(items.Append(s.Cache.activity!.GetDictionary("first_recharge").GetString("code")), Codes());
        Assert.False(s.Cache.isRechargeFlag);

        Assert.Equal(new[] { anchors[1].GetInt("id") }, s.Cache.blackList.Keys);
        // Sorts the announced tags by their place in DiscoverTags, since the four replies have no
        // fixed order. Equality then proves that each tag came exactly once.
        Assert.Equal(UserDataCache.DiscoverTags, s.App.Global.Data("ReciveDiscoverList").Cast<object[]>().Select(a => (string)a[0]).OrderBy(UserDataCache.DiscoverTags.ToList().IndexOf));
        // The message is an array: the tag at 0, two flags at 1 and 2, and the received entries at
        // 3.
        var following = s.App.Global.Data("ReciveDiscoverList").Cast<object[]>().Single(a => (string)a[0] == "following");
        Assert.Equal(true, following[1]);
        Assert.Equal(true, following[2]);
        Assert.Equal(new[] { anchors[0].GetLong("id") }, ((List<JsonDictionary>)following[3]).Select(e => e.GetLong("id")));
        var firstAll = (List<JsonDictionary>)s.App.Global.Data("ReciveDiscoverList").Cast<object[]>().Single(a => (string)a[0] == "all")[3];
        Assert.Equal(Raw.Get(live.ApiBase + "anchor/list", token).GetDictionary("data").GetList("anchors").Count(), firstAll.Count);
        Assert.Equal(firstAll, s.Cache.GetDiscovers("all"));
        // Normal users browse anchors, with the quick filter except for "all".
        Assert.All(s.Replies("anchor/list"), r => Assert.Contains("per_page=10&page=1", r.url));
        // Exactly one request lacks the filter, the one for "all".
        Assert.Single(s.Replies("anchor/list"), r => !r.url.Contains("filter"));
        // Income and hunting requests belong to anchors; this account has role 1.
        Assert.Empty(s.Replies("anchor/income"));
        Assert.Empty(s.Replies("call/hunting"));

        foreach (var tag in new[] { "InitInfoData", "RefreshApplyState", "RefreshRelationData", "RefreshPhotoData" })
            Assert.Equal(1, s.App.Global.Count(tag));
        // Written this way so that a failure prints a readable reason rather than just false.
        Assert.Equal("", File.ReadAllText(SavePath(u.id)).Contains(email, StringComparison.Ordinal) ? "" : "e-mail not saved");
    }

    [Fact]
    public void The_timers_refresh_every_60_and_180_seconds_of_virtual_time_and_logout_stops_them()
    {
        using var s = new SessionApp(live);
        // Half-second frames let minutes of virtual time pass in few steps.
        s.App.Host.FrameTime = 0.5f;
        s.Cache.Init(); // start-up, before the sign-in
        s.SignIn("anchor@glint.demo", "glint123");
        s.Cache.Login();
        // Start of the periods; the times given to RunTo count from here.
        var t0 = Time.timeAsDouble;
        // The first round is sent at sign-in, without waiting for a period. An anchor browses
        // users, so the four discover lists come from user/list.
        Assert.True(s.Until(() => s.Replies("anchor/income").Count == 1 && s.Replies("call/hunting").Count == 1 &&
            s.Replies("user/list").Count == 4, 20), s.App.AllLog());
        Assert.Equal(2, s.Cache.userData!.role);
        Assert.Empty(s.Replies("anchor/list"));
        Assert.NotNull(s.Cache.income);

        void RunTo(double t) => s.RunTo(t0, t);
        (int rel, int inc, int hunt, int disc) Counts() =>
            (s.Replies("user/follow/count").Count, s.Replies("anchor/income").Count, s.Replies("call/hunting").Count, s.Replies("user/list").Count);

        // Real time for any request sent early to be answered, while virtual time stays short of the period.
        void Settle() => s.Until(() => false, 0.15);
        RunTo(59.4);
        Settle();
        Assert.Equal((1, 1, 1, 4), Counts());
        // At 60 s the three short timers fire together, while the discover lists, on 180 s, stay
        // at 4.
        Assert.True(s.Until(() => Counts() == (2, 2, 2, 4), 5), Counts().ToString());
        Assert.InRange(Time.timeAsDouble - t0, 60, 65);

        // The discover screen pauses its refresh; the pause counts as served time when it resumes.
        RunTo(90);
        // Paused from 90 to 120 s. If the pause did not count, the next discover refresh would
        // come at 210 s and miss the range checked below.
        s.Cache.SetDiscoverTimerRunning(false);
        RunTo(120);
        s.Cache.SetDiscoverTimerRunning(true);
        RunTo(179.4);
        Settle();
        // The short timers fired again at 120 s, making 3 each; discover is still on its first
        // round just before 180.
        Assert.Equal((3, 3, 3, 4), Counts());
        Assert.True(s.Until(() => Counts() == (4, 4, 4, 8), 5), Counts().ToString());
        Assert.InRange(Time.timeAsDouble - t0, 180, 185);
        // Eight messages at four per round make two rounds.
        Assert.Equal(2, s.App.Global.Count("ReciveDiscoverList") / 4);

        // Kept to show that the discover lists outlast logout: the same list object is still there
        // afterwards.
        var all = s.Cache.GetDiscovers("all");
        s.Cache.Logout();
        s.Cache.ClearData();
        Assert.Null(s.Cache.userData);
        Assert.Null(s.Cache.giftList);
        Assert.Equal(0, s.Cache.newCallTime);
        Assert.Equal("", UserPrefs.GetString(UserPrefsItem.UserId));
        Assert.Equal(0, UserPrefs.GetLong(UserPrefsItem.FirstChargeDate));
        Assert.All(new[] { s.Cache.discoverTimer, s.Cache.relateTimer, s.Cache.incomeTimer, s.Cache.huntingTimer },
            t => Assert.Equal(Timer.RunState.Idle, t!.GetState()));
        Assert.Same(all, s.Cache.GetDiscovers("all"));
        // More than three minutes beyond the logout, so any timer still running would have fired
        // and raised the counts.
        RunTo(400);
        s.Until(() => false, 0.3);
        Assert.Equal((4, 4, 4, 8), Counts());
    }

    [Fact]
    public void A_discover_list_of_15_entries_asks_for_page_3_and_normal_users_send_no_income_request()
    {
        using var s = new SessionApp(live);
        s.Await(AccountRequests.GuestEnter);
        s.Cache.userData!.role = 1; // as the profile says of a guest
        // 15 entries are one full page of 10 and a started second one, so the next page to ask for
        // is 3.
        s.Cache.discovers["online"] = Enumerable.Range(0, 15).Select(_ => new JsonDictionary()).ToList();
        s.Cache.ReqDiscoverList("online", false);
        s.Cache.RefreshIncome();
        s.Cache.RefreshHunting();
        Assert.True(s.Until(() => s.Replies("anchor/list").Count == 1));
        Assert.Contains("per_page=10&page=3&filter[quick]=online", s.Replies("anchor/list")[0].url);
        var reply = (object[])s.App.Global.Data("ReciveDiscoverList").Single()!;
        // A next page is added to the cached entries instead of replacing them.
        Assert.Equal(15 + ((List<JsonDictionary>)reply[3]).Count, s.Cache.GetDiscovers("online")!.Count);
        // A tag that was not loaded gives null, not an empty list.
        Assert.Null(s.Cache.GetDiscovers("never"));
        // Leaves time for an unwanted income or hunting request to be answered before checking
        // that there was none.
        s.Until(() => false, 0.3);
        Assert.Empty(s.Replies("anchor/income"));
        Assert.Empty(s.Replies("call/hunting"));
    }

    [Fact]
    public void A_refresh_that_fails_keeps_the_cached_page_so_the_next_page_is_not_page_one_again()
    {
        using var s = new SessionApp(live);
        s.Await(AccountRequests.GuestEnter);
        s.Cache.userData!.role = 1;
        var shown = Enumerable.Range(0, 10).Select(i => new JsonDictionary($"{{\"id\":{i}}}")).ToList();
        // The cache gets its own copy, so shown still holds the old entries after the cache
        // changes.
        s.Cache.discovers["all"] = shown.ToList();
        var http = s.App.Scene.Http!;

        // The refresh goes to a server that is not there.
        var dead = new HttpClient("http://127.0.0.1:1/api/");
        dead.BindToekn(s.Cache.userData.token);
        s.App.Scene.Http = dead;
        s.Cache.ReqDiscoverList("all", true);
        // Failed requests are announced under OnReciveMessage too, with the address first, so this
        // waits until the failure has been handled.
        Assert.True(s.Until(() => s.App.Global.Data("OnReciveMessage").Cast<object[]>().Any(a => a[0] is string u && u.StartsWith("http://127.0.0.1:1/", StringComparison.Ordinal))));
        Assert.Equal(shown.Select(e => e.GetInt("id")), s.Cache.GetDiscovers("all")!.Select(e => e.GetInt("id")));

        s.App.Scene.Http = http;
        s.Cache.ReqDiscoverList("all", false);
        Assert.True(s.Until(() => s.Replies("anchor/list").Count == 1));
        // Ten cached entries lead to page 2. Had the failed refresh emptied the cache, page 1
        // would be asked for again.
        Assert.Contains("per_page=10&page=2", s.Replies("anchor/list")[0].url);

        // A refresh that works replaces the cache with page 1.
        s.Cache.ReqDiscoverList("all", true);
        Assert.True(s.Until(() => s.Replies("anchor/list").Count == 2));
        Assert.Contains("per_page=10&page=1", s.Replies("anchor/list")[1].url);
        // Compares by reference because a server entry may share an id with an old one.
        Assert.DoesNotContain(s.Cache.GetDiscovers("all")!, e => shown.Any(old => ReferenceEquals(old, e)));
    }

    [Fact]
    public void A_user_with_coins_counts_as_a_payer_without_asking_and_the_user_pool_grows_by_a_page_each_time()
    {
        using var s = new SessionApp(live);
        s.SignIn("user@glint.demo", "glint123");
        s.Cache.InitInfoData(false);
        Assert.True(s.Until(() => s.App.Global.Count("ReciveDiscoverList") == 4));
        Assert.Equal(440, s.Cache.userData!.info.balance);
        // The balance of 440 is proof enough of a payer, so the spending history is not requested.
        Assert.True(s.Cache.isRechargeFlag);
        Assert.Empty(s.Replies("user/expends"));

        s.Cache.ReqGetUsers();
        s.Cache.ReqGetUsers();
        // Both calls ask for page 1, so growth comes from adding each reply to the pool, not from
        // paging on.
        Assert.True(s.Until(() => s.Replies("anchor/list").Count(r => r.url.Contains("per_page=120&page=1")) == 2));
        var page = s.Replies("anchor/list").Last().data.GetList("anchors").Count();
        Assert.True(page > 0);
        // The same page twice counts double: the pool does not remove repeats.
        Assert.Equal(2 * page, s.Cache.virtualUserPool.Count);
        // Unlike the discover lists, the pool and the payer flag end with the session.
        s.Cache.Logout();
        Assert.Empty(s.Cache.virtualUserPool);
        Assert.False(s.Cache.isRechargeFlag);
    }

    /// <summary>
    /// The limit lies between 3 and 4 coins and is the same for roles 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(4, 1, true)]
    [InlineData(4, 0, true)]
    public void A_balance_push_sets_the_balance_and_from_4_coins_the_payer_flag(int balance, int role, bool payer)
    {
        using var s = new SessionApp(live);
        s.Cache.Init();
        s.Cache.Preload("777", "");
        s.Cache.userData!.role = role;
        var data = new JsonDictionary($"{{\"balance\":{balance},\"biz_code\":1}}");
        s.App.Scene.NetworkCenter.Notify("Event_200", data);
        Assert.Equal(balance, s.Cache.userData!.info.balance);
        Assert.Equal(payer, s.Cache.isRechargeFlag);
        // The pushed object itself is passed on, not a copy, so listeners can read its other
        // fields.
        Assert.Same(data, s.App.Global.Data("UpdateBalbance").Single());
        Assert.Equal(1, s.App.Global.Count("CloseLoadingView"));
        // The new balance is on disk as soon as the push has been handled.
        Assert.Contains("\"balance\":" + balance, File.ReadAllText(SavePath("777")));
        // A recharge of a gamer (role 0) reloads the profile.
        s.Until(() => s.Replies("user").Count > 0, role == 0 ? 10 : 0.3);
        Assert.Equal(role == 0 ? 1 : 0, s.Replies("user").Count);
    }

    [Fact]
    public void Presence_and_black_list_changes_are_announced()
    {
        using var s = new SessionApp(live);
        s.Cache.Init();
        s.Cache.Preload("778", "");
        s.App.Scene.NetworkCenter.Notify("Event_301", new JsonDictionary("{\"is_online\":true}"));
        Assert.True(s.Cache.userData!.is_online);
        Assert.Equal(1, s.App.Global.Count("RefreshOnlineState"));

        s.Cache.UpdateBlackList(9, new JsonDictionary("{\"id\":9}"));
        // Repeating the entry must not announce it again; Single below fails on a second message.
        s.Cache.UpdateBlackList(9, new JsonDictionary("{\"id\":9}"));
        Assert.Equal(new object[] { 9 }, (object[])s.App.Global.Data("BlackListChanged").Single()!);
    }

    /// <summary>The store module as the session sees it: takes the product codes to preload.</summary>
    /// <summary>The book collection's start once the profile has loaded; notes whether it came before the other requests.</summary>
    private sealed class BooksStandIn(Func<bool> nothingElseYet) : IAppModule
    {
        public string Name => "books stand-in";
        public bool RanFirst;
        /// <summary>
        /// The check is evaluated at the moment of the call, so it sees the replies that had
        /// arrived by then.
        /// </summary>
        public void OnProfileLoaded() => RanFirst = nothingElseYet();
    }
}
