/*
 * Tests signing in, registering, changing, binding and deleting accounts against a running server.
 * AccountRequests and the user cache send the requests; Await runs the app until the callback and
 * returns its pair of error and code, where (false, 0) is success and (false, code) a refusal by
 * the server. Many tests then read the server directly with Raw, so that the app's own record is
 * not the sole witness. The server is shared by the class, so tests that create or delete accounts
 * use new addresses.
 */
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;

namespace Glint.App.Tests.Session;

[Collection(AppHostCollection.Name)]
public class SignInTests(LiveServer live) : IClassFixture<LiveServer>
{
    [Fact]
    public void A_guest_gets_the_same_account_back_on_the_same_device_and_the_session_starts()
    {
        using var s = new SessionApp(live);
        var tracked = new List<string>();
        // TrackManager is a singleton and outlives the test, so the handler is removed in the
        // finally block.
        TrackManager.Instance.EventBuilt += Track;
        try
        {
            Assert.Equal((false, 0), s.Await(AccountRequests.GuestEnter));
            var first = s.Cache.userData!;
            Assert.Equal((false, 0), s.Await(AccountRequests.GuestEnter));
            var second = s.Cache.userData!;

            Assert.Equal(first.id, second.id);
            // The account is the same but each sign-in issues a new token, and the client must
            // move on to the latest.
            Assert.NotEqual(first.token, second.token);
            Assert.Equal(second.token, s.Http.apiToken);
            Assert.Equal(new[] { "LoginByGuest", "LoginByGuest" }, tracked);

            var sent = s.Replies("login");
            Assert.Equal(2, sent.Count);
            // The bound token is the server's: the profile answers for that id.
            var me = Raw.Get(live.ApiBase + "user", s.Http.apiToken);
            Assert.Equal(second.id, me.GetDictionary("data").GetLong("id").ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(1, me.GetDictionary("data").GetInt("role"));
        }
        finally { TrackManager.Instance.EventBuilt -= Track; }

        // A local function rather than a lambda, so that the same handler can be both added and
        // removed.
        void Track(string name, IReadOnlyDictionary<string, string> _) => tracked.Add(name);
    }

    [Theory]
    [InlineData("user@glint.demo", "wrong-pw", 6003, "Account or password is incorrect")]
    [InlineData("nobody-here@glint.demo", "glint123", 6001, "User not register")]
    public void E_mail_sign_in_refusals_carry_the_server_code_and_its_tip_and_start_no_session(string email, string password, int code, string tip)
    {
        using var s = new SessionApp(live);
        // The error flag stays false because the server did answer; the refusal is in the code,
        // 6003 for a wrong password and 6001 for an unknown address.
        Assert.Equal((false, code), s.Await(cb => AccountRequests.EmailLogin(email, password, cb)));
        Assert.Null(s.Cache.userData);
        Assert.Contains(s.App.Tips(), t => t.Contains(tip, StringComparison.Ordinal));
    }

    [Fact]
    public void E_mail_sign_in_sends_the_md5_of_the_password()
    {
        using var s = new SessionApp(live);
        var body = AccountRequests.EmailBody("user@glint.demo", "glint123");
        Assert.Equal(Utlis.MD5("glint123"), body["password"]);
        Assert.Matches("^[0-9a-f]{32}$", (string)body["password"]!);
        // A plain sign-in must not carry a profile.
        Assert.False(body.ContainsKey("profile"));
        s.SignIn("user@glint.demo", "glint123");
        Assert.Equal(1, Raw.Get(live.ApiBase + "user", s.Http.apiToken).GetDictionary("data").GetInt("role"));
    }

    [Fact]
    public void Registration_creates_the_account_then_the_profile_pages_fill_it_on_the_server_and_in_the_record()
    {
        using var s = new SessionApp(live);
        // Cuts the text to "r" and nine hex digits, a new address for each run against the shared
        // server.
        var email = $"r{Guid.NewGuid():N}"[..10] + "@example.com";
        Assert.Equal((false, 0), s.Await(cb => AccountRequests.Register(email, "secret12", cb)));
        var id = s.Cache.userData!.id;
        // A second registration of the address gets 6002, and the session of the first must
        // survive it.
        Assert.Equal((false, 6002), s.Await(cb => AccountRequests.Register(email, "secret12", cb)));
        Assert.Equal(id, s.Cache.userData!.id);

        // With both boxes ticked the gender comes out as 2, so female decides.
        var profile = AccountRequests.RegistrationProfile("Nova", female: true, male: true, age: 27, headUrl: "", country: "Canada");
        Assert.Equal(2, profile["gender"]);
        Assert.Equal((false, 0), s.Await(cb => s.Cache.ModifyInfoData(profile, cb)));

        var info = s.Cache.userData!.info;
        Assert.Equal(("Nova", 2, 27, "Canada", ""), (info.nickname, info.gender, info.age, info.region, info.head));
        Assert.Equal(1, s.App.Global.Count("RefreshInfoData"));
        // The server nests the country under location, while the app's record keeps it flat in
        // region.
        var p = Raw.Get(live.ApiBase + "user", s.Http.apiToken).GetDictionary("data").GetDictionary("profile");
        Assert.Equal(("Nova", 2, 27, "Canada"), (p.GetString("nickname"), p.GetInt("gender"), p.GetInt("age"), p.GetDictionary("location").GetString("country")));
    }

    [Fact]
    public void A_refused_profile_change_leaves_the_record_as_it_was()
    {
        using var s = new SessionApp(live);
        s.Await(AccountRequests.GuestEnter);
        var before = s.Cache.userData!.info.nickname;
        // The nickname is sent along with a gender the server refuses, to show that nothing of a
        // refused change is taken over, not even the good half.
        var (error, code) = s.Await(cb => s.Cache.ModifyInfoData(new Dictionary<string, object?> { ["nickname"] = "Ok", ["gender"] = 9 }, cb));
        // Accepts either kind of failure, since what matters here is the untouched record.
        Assert.True(error || code != 0);
        Assert.Equal(before, s.Cache.userData!.info.nickname);
        Assert.Equal(0, s.App.Global.Count("RefreshInfoData"));
    }

    [Fact]
    public void A_bound_guest_keeps_its_id_and_signs_in_with_the_e_mail_afterwards()
    {
        using var s = new SessionApp(live);
        s.Await(AccountRequests.GuestEnter);
        var id = s.Cache.userData!.id;
        var email = $"b{Guid.NewGuid():N}"[..10] + "@example.com";
        // Binding goes through the same call as a profile change, so the address also lands in the
        // cached record.
        Assert.Equal((false, 0), s.Await(cb => s.Cache.ModifyInfoData(AccountRequests.BindBody(email, "bindpw1"), cb)));
        Assert.Equal(email, s.Cache.userData!.info.email);

        // Signs out first, so the id compared below comes from the e-mail sign-in and not from the
        // guest's session.
        s.Cache.Logout();
        s.SignIn(email, "bindpw1");
        Assert.Equal(id, s.Cache.userData!.id);
    }

    [Fact]
    public void A_deleted_account_signs_out_and_cannot_sign_in_again()
    {
        using var s = new SessionApp(live);
        var email = s.NewAccount("delete1");
        s.SignIn(email, "delete1");
        // Taken before the deletion, because deleting signs the user out and the old token is
        // needed to show that the server rejects it.
        var token = s.Http.apiToken;
        Assert.Equal((false, 0), s.Await(AccountRequests.DestroyAccount));
        Assert.Equal(1, s.App.Global.Count("UserLogout"));

        Assert.Equal(401, Raw.Get(live.ApiBase + "user", token).GetInt("error_code"));
        // A deleted account answers 6009, unlike the 6001 of an address that was not registered.
        Assert.Equal((false, 6009), s.Await(cb => AccountRequests.EmailLogin(email, "delete1", cb)));
    }
}
