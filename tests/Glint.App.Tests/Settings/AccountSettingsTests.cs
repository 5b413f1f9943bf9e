/*
 * Drives the account screens through a SettingsApp on top of a LiveServer, then checks each
 * outcome twice: in the client's cached user and in what the server answers for the token. Each
 * test builds and disposes its own SettingsApp, while the server is shared by the class, so
 * accounts outlive the test that made them and new e-mails are generated at random. The usual
 * order is to enter the hall, open a panel, let it run briefly, type and tap, and then wait for
 * the object or notification that shows the result.
 */
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;

namespace Glint.App.Tests.Settings;

/// <summary>Binding a guest, signing out and deleting the account, driven through the screens.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AccountSettingsTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Bind and Info are sibling branches of one panel, the form and the profile pages, so the
    /// tests tell which step is showing by which branch has active objects.
    /// </summary>
    private const string Bind = "UI/Canvas/BindAccountPanel/BG/MainPanel/";
    private const string Info = "UI/Canvas/BindAccountPanel/BG/InfoPanel/";

    [Fact]
    public void A_guest_binds_an_email_keeps_its_id_and_token_and_the_email_then_signs_in()
    {
        using var app = new SettingsApp(live);
        app.EnterHall();
        // Taken before the binding, so that the comparison further down can show the guest account
        // was kept and not replaced.
        var id = app.User.id;
        var token = app.User.token;
        // The cut applies to the generated part only: "b" plus 11 hex digits, then the whole
        // domain.
        var email = $"b{Guid.NewGuid():N}"[..12] + "@glint.test";

        // A guest's sign-out leads to the logout panel, and nobody is signed out; the panel leads to the binding.
        app.OpenSettingsFromProfile();
        app.TapWhenFree("BtnLogout");
        app.Ui.WaitFor("LogoutPanel");
        // Running on for 0.4 s gives a sign-out raised by mistake time to show before the count is
        // read.
        app.Host.RunFor(0.4f);
        Assert.Equal(0, app.Global.Count("UserLogout"));
        app.Ui.Tap("BtnBindAccount");
        app.Ui.WaitFor("BindAccountPanel");
        app.Host.RunFor(0.4f);
        Assert.Null(app.Ui.Find("LogoutPanel"));
        Assert.True(app.IsActive(Bind + "BtnComfirm"));
        Assert.False(app.IsActive(Info + "Page1"));
        app.Ui.Type(Bind + "EmailInput", email);
        app.Ui.Type(Bind + "PasswordInput", "bound12");
        app.Ui.Tap(Bind + "BtnComfirm");
        // Page 1 comes up only when the binding was accepted; the refusal test relies on it
        // staying hidden.
        app.AwaitObject(Info + "Page1/NicknameInput");
        Assert.False(app.IsActive(Bind + "BtnComfirm"));
        Assert.Equal(email, app.User.info.email);

        app.Ui.Type(Info + "Page1/NicknameInput", "Bound");
        app.Ui.Tap(Info + "Page1/BtnTurnPage");
        app.Ui.Tap(Info + "Page2/BtnFemale");
        app.Ui.Tap(Info + "Page2/BtnTurnPage");
        // Pages 3 to 5 are passed without input, so the profile also shows what results from
        // leaving them untouched.
        app.Ui.Tap(Info + "Page3/BtnTurnPage");
        app.Ui.Tap(Info + "Page4/BtnTurnPage");
        app.Ui.Tap(Info + "Page5/BtnSkip");
        Assert.True(app.Await(() => app.Ui.Find("BindAccountPanel") is null), "the panel stayed open");
        Assert.Contains("BindAccount", app.Tracked);

        // Same account, same session; the server holds the profile of the pages.
        Assert.Equal((id, token), (app.User.id, app.User.token));
        var stored = app.ServerProfile(token);
        Assert.Equal(id, stored.GetLong("id").ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(email, stored.GetString("email"));
        var profile = stored.GetDictionary("profile");
        // Gender 2 follows from the BtnFemale tap; the age was never entered, so 20 is what
        // untouched pages lead to.
        Assert.Equal(("Bound", 2, 20), (profile.GetString("nickname"), profile.GetInt("gender"), profile.GetInt("age")));

        // With an e-mail known, the settings sign out once it is confirmed.
        app.TapWhenFree("BtnLogout");
        app.Ui.WaitFor("ConfirmDialog");
        Assert.Equal(0, app.Global.Count("UserLogout"));
        app.TapWhenFree("UI/Canvas/ConfirmDialog/Card/BtnComfirm");
        // Nothing is awaited here: the sign-out must have been raised by the time TapWhenFree
        // returns.
        Assert.Equal(1, app.Global.Count("UserLogout"));
        Assert.Null(UserDataCache.Instance.userData);
        // The server ended the session too: the old token opens nothing.
        Assert.True(app.Await(() => Raw.Get(live.ApiBase + "user", token).GetInt("error_code") == 401), "the token still works");

        Assert.Equal((false, 0), app.SignIn(email, "bound12"));
        // The same id shows that the e-mail opens the former guest's account, not a new one.
        Assert.Equal(id, app.User.id);
    }

    /// <summary>
    /// "taken" and "fresh" are markers that the switch below replaces; other text is typed as it
    /// stands. The refused passwords have 5 and 13 characters, while the 7 of "bound12" pass in the
    /// binding test.
    /// </summary>
    [Theory]
    [InlineData("taken", "glint123", "Email is occupied")]
    [InlineData("not-an-email", "glint123", TextField.EmailErr)]
    [InlineData("fresh", "12345", TextField.PasswordErr)]
    [InlineData("fresh", "1234567890123", TextField.PasswordErr)]
    public void A_refused_binding_shows_its_tip_and_stays_on_the_form(string email, string password, string tip)
    {
        using var app = new SettingsApp(live);
        app.EnterHall();
        // Attribute arguments must be constants, so the occupied account can only be created here,
        // once the app is running.
        email = email switch
        {
            "taken" => app.NewAccount(),
            "fresh" => $"f{Guid.NewGuid():N}"[..12] + "@glint.test",
            _ => email,
        };
        app.Open(BindAccountPanel.Path);
        app.Ui.Type(Bind + "EmailInput", email);
        app.Ui.Type(Bind + "PasswordInput", password);
        app.Ui.Tap(Bind + "BtnComfirm");

        Assert.True(app.TipShown(tip));
        Assert.True(app.IsActive(Bind + "BtnComfirm"));
        Assert.False(app.IsActive(Info + "Page1"));
        Assert.Equal("", app.User.info.email);
        Assert.Equal("", app.ServerProfile(app.User.token).GetString("email"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_the_account_signs_out_and_the_account_cannot_sign_in_again(bool guest)
    {
        using var app = new SettingsApp(live);
        // A null e-mail takes the guest route, both in EnterHall and in the SignIn at the end.
        var email = guest ? null : app.NewAccount();
        app.EnterHall(email);
        app.Open(SettingsTemplates.SettingsViewPath);
        app.TapWhenFree("BtnShowDeleteAccountPanel");
        app.Ui.WaitFor("UI/Canvas/DeleteAccountPanel/BG/BtnClickDelete");
        app.Host.RunFor(0.4f);
        app.TapWhenFree("UI/Canvas/DeleteAccountPanel/BG/BtnClickDelete");

        // A request still in flight with the deleted account's token may answer 401 and raise it again; the hall
        // signs out once all the same.
        Assert.True(app.Await(() => app.Global.Count("UserLogout") >= 1), "no sign-out: " + app.Describe());
        Assert.Null(UserDataCache.Instance.userData);
        // The welcome view must be the last push and also alone on the stack, so no hall or
        // settings view is left to return to.
        Assert.Equal(AppScene.WelcomePath, app.Pushes[^1]);
        Assert.Equal(new[] { "WelcomeView" }, ViewStackManager.Instance.views.Select(v => v.name));

        // The same identity is refused with 6009 for guests too, so a deleted guest is not quietly
        // given a new account.
        Assert.Equal((false, 6009), app.SignIn(email));
        Assert.True(app.TipShown("The user has been deleted"));
    }
}
