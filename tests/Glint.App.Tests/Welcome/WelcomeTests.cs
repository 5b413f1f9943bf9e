/*
 * Drives the welcome, login and registration screens by taps and typing against the fixture's
 * server, then checks what the screens show, what the server stored and which events and screen
 * pushes the app recorded. Each test opens its own WelcomeApp and waits for the welcome screen
 * before touching controls, which are looked up by name. Registration tests chain SignUp, which
 * ends on the first profile page, with WalkToAvatar, which goes on to the fifth. The signed-in
 * user lives in the static UserDataCache.Instance, so tests that imitate a restart log out there
 * before opening a second app on the same data folder.
 */
using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;

namespace Glint.App.Tests.Welcome;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps two apps from overwriting
/// the static user cache at the same time. The class fixture is created once and shared by these
/// tests, so what one test registers may still be on the server for the next.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class WelcomeTests : IClassFixture<SignInBackend>
{
    private readonly SignInBackend _backend;

    public WelcomeTests(SignInBackend backend) => _backend = backend;

    private string Gate => _backend.Server.BaseUrl;

    /// <summary>
    /// Yields the letter r and 13 hex digits of a new GUID, 14 characters in all, before the
    /// domain. A fresh address for each sign-up avoids clashing with accounts already on the shared
    /// backend.
    /// </summary>
    private static string NewEmail() => $"r{Guid.NewGuid():N}"[..14] + "@glint.test";

    [Fact]
    public void A_guest_enters_the_hall_of_an_ordinary_user()
    {
        using var app = new WelcomeApp(Gate);
        app.WaitForWelcome();
        Assert.Contains("Welcome", app.Events);

        app.Ui.Tap("BtnGuestEnter");
        Assert.True(app.ReachedHall());
        Assert.Equal(AppScene.HallPath, app.Pushes[^1]);
        Assert.Contains("LoginByGuest", app.Events);
        var user = UserDataCache.Instance.userData!;
        Assert.NotEqual("", user.token);
        // Queries the server with the token the client now holds, so this checks both that the
        // token is accepted and that the role is the server's value, not a client copy.
        Assert.Equal(1, _backend.Self(user.token).Value<int>("role"));
        // The welcome screen went with the stack, and its video's picture with it.
        Assert.Null(app.Ui.Find("WelcomeView"));
    }

    [Fact]
    public void The_welcome_background_plays_our_looping_clip_or_shows_its_still()
    {
        using var app = new WelcomeApp(Gate);
        var view = app.WaitForWelcome().GetComponent<WelcomeView>()!;
        var player = view.Player!;
        // The clip needs ffmpeg as well as a usable encoder. A machine lacking either takes the
        // other branch, where the view has to show its still picture instead, so the test has a
        // firm expectation on both kinds of machine.
        if (Ffmpeg.IsAvailable && ClipGenerator.ChooseEncoder() is not null)
        {
            Assert.True(app.RunUntilReal(() => player.isPlaying && player.framesShown > 2, 60),
                $"the clip did not play: url '{player.url}', prepared {player.isPrepared}, frames {player.framesShown}, error '{player.lastError}'");
            Assert.True(player.isLooping);
            app.Host.Step();
            // Assert.Same compares references: the background must show the very texture the
            // player draws into, not an equal one.
            Assert.Same(player.texture, view.VideoBg!.texture);
            Assert.Null(view.Still);
        }
        else
        {
            Assert.True(app.RunUntilReal(() => view.Still is not null, 30));
            Assert.Same(view.Still, view.VideoBg!.texture);
        }
        // Leaving the screen releases the picture the video drew into.
        app.Ui.Tap("BtnGuestEnter");
        Assert.True(app.ReachedHall());
        // The view and player were fetched before leaving, so they can still be inspected once the
        // hall is reached and the screen has gone from the stack.
        Assert.Null(view.VideoBg.texture);
        Assert.Null(player.texture);
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_tip_and_stays_on_the_panel()
    {
        using var app = new WelcomeApp(Gate);
        app.WaitForWelcome();
        app.Open("BtnGotoLogin", "LoginPanel");
        app.Ui.Type("EmailInput", _backend.Email);
        app.Ui.Type("PasswordInput", "wrong-one");
        // At 9 characters the password passes the length rule, so the next tap really goes to the
        // server and the tip comes from its reply, not from the local check.
        Assert.False(app.IsGrey("BtnComfirm"));

        app.Ui.Tap("BtnComfirm");
        Assert.True(app.Ui.WaitForText("Account or password is incorrect"));
        // Runs on for half a second after the tip, so that a late switch to the hall would be
        // caught by the assertions below.
        app.Host.RunFor(0.5f);
        Assert.NotNull(app.Ui.Find("LoginPanel"));
        Assert.DoesNotContain(AppScene.HallPath, app.Pushes);
        Assert.DoesNotContain("Login", app.Events);
    }

    // Typing goes on from the previous row: 5, 6, 12 and 13 characters.
    private static readonly (string add, bool grey)[] PasswordRows = { ("abcde", true), ("f", false), ("ghijkl", false), ("m", true) };

    [Theory]
    [InlineData("BtnGotoLogin", "LoginPanel")]
    [InlineData("BtnGotoRegister", "RegisterPanel")]
    public void Password_length_greys_the_button_and_confirming_a_wrong_length_shows_the_tip(string open, string panel)
    {
        using var app = new WelcomeApp(Gate);
        app.WaitForWelcome();
        app.Open(open, panel);
        Assert.True(app.IsGrey("BtnComfirm"));
        // Fills in a well-formed address first, which leaves the password length as the thing that
        // decides whether the button is grey.
        app.Ui.Type("EmailInput", NewEmail());
        foreach (var (add, grey) in PasswordRows)
        {
            app.Ui.Type("PasswordInput", add);
            Assert.Equal(grey, app.IsGrey("BtnComfirm"));
            // Accepted lengths are not confirmed, because that tap would submit the form and leave
            // the panel before the remaining rows are typed. Grey rows are tapped: the button
            // still responds, but with a tip.
            if (!grey) continue;
            app.Ui.Tap("BtnComfirm");
            Assert.True(app.TipShown(TextField.PasswordErr));
        }
        Assert.DoesNotContain("Login", app.Events);
        Assert.DoesNotContain("Register_End", app.Events);
        // Two rows, those of 5 and 13 characters, are confirmed while grey, and each must report
        // the event once.
        if (panel == "RegisterPanel") Assert.Equal(2, app.Events.Count(e => e == "Register_Password_Wrong"));
    }

    /// <summary>Signs up through the panel and waits for the first profile page.</summary>
    private static void SignUp(WelcomeApp app, string email)
    {
        // Needs a newly started app with no unfinished registration, and an address not yet
        // registered. On return the account exists and the user is signed in, though the profile
        // is still empty.
        app.WaitForWelcome();
        app.Open("BtnGotoRegister", "RegisterPanel");
        app.Ui.Type("EmailInput", email);
        app.Ui.Type("PasswordInput", SignInBackend.Password);
        Assert.False(app.IsGrey("BtnComfirm"));
        app.Ui.Tap("BtnComfirm");
        app.Ui.WaitFor("Page1");
    }

    /// <summary>
    /// Each row adds to the text already typed, giving 2, 3, 15 and 16 characters. This tests both
    /// sides of each limit: 3 and 15 are accepted, 2 and 16 are not.
    /// </summary>
    private static readonly (string add, bool grey)[] NicknameRows = { ("ab", true), ("c", false), ("defghijklmno", false), ("p", true) };

    [Fact]
    public void Nickname_length_greys_next_and_a_wrong_length_stays_on_the_first_page()
    {
        using var app = new WelcomeApp(Gate);
        SignUp(app, NewEmail());
        Assert.True(app.IsGrey("BtnTurnPage"));
        foreach (var (add, grey) in NicknameRows)
        {
            app.Ui.Type("NicknameInput", add);
            Assert.Equal(grey, app.IsGrey("BtnTurnPage"));
            if (!grey) continue;
            app.Ui.Tap("BtnTurnPage");
            Assert.True(app.TipShown(TextField.NicknameErr));
            Assert.NotNull(app.Ui.Find("Page1"));
        }
        // Back to 15 characters: the page turns.
        app.Ui.Tap("NicknameInput");
        app.Ui.PressKey(Glint.Engine.InputSystem.Key.Backspace);
        Assert.False(app.IsGrey("BtnTurnPage"));
        app.Ui.Tap("BtnTurnPage");
        Assert.NotNull(app.Ui.Find("Page2"));
        Assert.Null(app.Ui.Find("Page1"));
        Assert.Contains("Register_2_Next", app.Events);
    }

    /// <summary>Pages 1 to 4 with the nickname "Tess", gender female then male, the age 22 and the default country.</summary>
    private static void WalkToAvatar(WelcomeApp app, RegisterPanel panel)
    {
        app.Ui.Type("NicknameInput", "Tess");
        app.Ui.Tap("BtnTurnPage");
        Assert.Equal(2, panel.page);
        // Page two offers no next button until a gender is chosen, so the gender tap has to come
        // before the next page turn.
        Assert.Null(app.Ui.Find("BtnTurnPage"));
        app.Ui.Tap("BtnFemale");
        Assert.True(panel.IsMarked(panel.BtnFemale));
        app.Ui.Tap("BtnMale");
        Assert.True(panel.IsMarked(panel.BtnMale));
        Assert.False(panel.IsMarked(panel.BtnFemale));
        // A second tap on the marked gender must leave it marked; the choice is not a toggle that
        // could end up with neither.
        app.Ui.Tap("BtnMale");
        Assert.True(panel.IsMarked(panel.BtnMale));
        app.Ui.Tap("BtnTurnPage");
        Assert.Equal(3, panel.page);
        Assert.Equal("20", panel.AgeBox!.GetCurValue());
        Assert.Equal(63, panel.AgeBox.optionList.Count);
        app.Ui.Tap(panel.AgeBox.CurOption!.gameObject);
        Assert.True(panel.AgeBox.IsOpen);
        // Single also fails the test if the value 22 is missing from the list or occurs twice.
        var age22 = panel.AgeBox.optionList.Single(o => o.value == "22");
        app.Ui.Tap(age22.gameObject);
        Assert.False(panel.AgeBox.IsOpen);
        Assert.Equal("22", panel.AgeBox.GetCurValue());
        app.Ui.Tap("BtnTurnPage");
        // The country is left at its default, the first configured one, which the skip test later
        // expects in the stored profile.
        Assert.Equal(AppConfig.Countries[0], panel.RegionBox!.GetCurValue());
        app.Ui.Tap("BtnTurnPage");
        Assert.Equal(5, panel.page);
        Assert.NotNull(app.Ui.Find("Page5"));
    }

    [Fact]
    public void Registration_without_an_avatar_sends_an_empty_head_and_reports_the_skip()
    {
        using var app = new WelcomeApp(Gate);
        SignUp(app, NewEmail());
        var panel = app.Ui.Get("RegisterPanel").GetComponent<RegisterPanel>()!;
        WalkToAvatar(app, panel);
        Assert.Null(app.Ui.Find("BtnFillInformation"));

        app.Ui.Tap("BtnSkip");
        Assert.True(app.ReachedHall());
        var user = UserDataCache.Instance.userData!;
        Assert.Equal("", user.info.head);
        var profile = (Newtonsoft.Json.Linq.JObject)_backend.Self(user.token)["profile"]!;
        Assert.Equal("Tess", profile.Value<string>("nickname"));
        // WalkToAvatar taps male last, and that is stored as 1. The resumed registration further
        // down chooses female and expects 2.
        Assert.Equal(1, profile.Value<int>("gender"));
        Assert.Equal(22, profile.Value<int>("age"));
        Assert.Equal(AppConfig.Countries[0], profile["location"]!.Value<string>("country"));
        // The whole sequence is compared, so a missing, repeated or reordered event fails. The
        // numbers run one ahead of the page being left: turning page 1 reports Register_2_Next,
        // and skipping on page 5 reports Register_6_Skip.
        Assert.Equal(new[] { "Register_Begin", "Register_End", "Register_2_Next", "Register_3_Next", "Register_4_Next", "Register_5_Next", "Register_6_Skip" },
            app.Events.Where(e => e.StartsWith("Register", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_avatar_picked_from_the_album_is_uploaded_and_sent_as_the_head()
    {
        using var app = new WelcomeApp(Gate);
        SignUp(app, NewEmail());
        var panel = app.Ui.Get("RegisterPanel").GetComponent<RegisterPanel>()!;
        WalkToAvatar(app, panel);

        app.Ui.Tap("BtnSelectHead");
        app.Ui.WaitFor("PhotoAlbumView");
        var cell = app.Ui.WaitFor("Photo0", 15f);
        // The cell appears before its picture has loaded, so the tap waits until there is a
        // texture to pick.
        Assert.True(app.RunUntil(() => cell.GetComponent<RawImage>()!.texture is not null, 10f));
        app.Ui.Tap(cell);
        // The finish button stands for a completed pick: once it shows, the album has closed, the
        // skip button is gone and headUrl points at the server.
        Assert.True(app.RunUntil(() => app.Ui.Find("BtnFillInformation") is not null, 10f));
        Assert.Null(app.Ui.Find("PhotoAlbumView"));
        Assert.Null(app.Ui.Find("BtnSkip"));
        Assert.StartsWith(Gate, panel.headUrl);
        // The picture on the page is the picked one, at the size asked for.
        Assert.True(app.RunUntil(() => panel.HeadImage!.sprite?.texture.width == RegisterPanel.HeadSize, 5f));

        // Kept before submitting, so that the client's user data and the server's profile are both
        // compared with the address the upload returned.
        var uploaded = panel.headUrl;
        app.Ui.Tap("BtnFillInformation");
        Assert.True(app.ReachedHall());
        var user = UserDataCache.Instance.userData!;
        Assert.Equal(uploaded, user.info.head);
        Assert.Equal(uploaded, _backend.Self(user.token)["profile"]!.Value<string>("head"));
        Assert.Contains("Register_6_Next", app.Events);
        Assert.DoesNotContain("Register_6_Skip", app.Events);
    }

    [Fact]
    public void An_open_drop_down_takes_the_tap_meant_for_the_next_button_beneath_it()
    {
        using var app = new WelcomeApp(Gate);
        SignUp(app, NewEmail());
        var panel = app.Ui.Get("RegisterPanel").GetComponent<RegisterPanel>()!;
        app.Ui.Type("NicknameInput", "Drops");
        app.Ui.Tap("BtnTurnPage");
        app.Ui.Tap("BtnFemale");
        app.Ui.Tap("BtnTurnPage");
        Assert.Equal(3, panel.page);
        app.Ui.Tap(panel.AgeBox!.CurOption!.gameObject);
        Assert.True(panel.AgeBox.IsOpen);

        // A tap that does not reach its named target is recorded as a miss. Exactly one more miss,
        // with the page still 3, shows that the open list covered the button.
        int misses = app.Ui.Misses.Count;
        app.Ui.Tap("BtnTurnPage");
        Assert.Equal(3, panel.page);
        Assert.Equal(misses + 1, app.Ui.Misses.Count);
    }

    [Fact]
    public void A_registration_left_on_page_two_is_offered_again_on_the_next_start_and_finishes_there()
    {
        var data = WelcomeApp.NewDataDir();
        try
        {
            string id;
            using (var app = new WelcomeApp(Gate, data))
            {
                SignUp(app, NewEmail());
                // Remembered so the restarted app can be shown to continue the same account
                // instead of registering another.
                id = UserDataCache.Instance.userData!.id;
                app.Ui.Type("NicknameInput", "Resumed");
                app.Ui.Tap("BtnTurnPage");
                app.Ui.Tap("BtnFemale");
                Assert.NotNull(app.Ui.Find("Page2"));
            }
            // The app quit mid-way: a new process has only the data folder.
            UserDataCache.Instance.Logout();
            // The first app has been disposed by now, so both never use the folder together. Being
            // declared inside the try, this one is also disposed before the finally block deletes
            // the folder.
            using var again = new WelcomeApp(Gate, data);
            var panel = again.Ui.WaitFor("RegisterPanel").GetComponent<RegisterPanel>()!;
            again.Host.RunFor(0.5f);
            Assert.Equal(2, panel.page);
            Assert.Equal("Resumed", panel.NicknameInput!.text);
            Assert.True(panel.IsMarked(panel.BtnFemale));
            Assert.Equal(id, UserDataCache.Instance.userData!.id);

            // Starts from the restored page 2, where the next button is already available because
            // the gender came back with the draft.
            for (int p = 3; p <= 5; p++) { again.Ui.Tap("BtnTurnPage"); Assert.Equal(p, panel.page); }
            again.Ui.Tap("BtnSkip");
            Assert.True(again.ReachedHall());
            var profile = (Newtonsoft.Json.Linq.JObject)_backend.Self(UserDataCache.Instance.userData!.token)["profile"]!;
            Assert.Equal("Resumed", profile.Value<string>("nickname"));
            Assert.Equal(2, profile.Value<int>("gender"));
            // Finishing must remove the draft, or the next start would offer the completed
            // registration again.
            Assert.False(Glint.Engine.PlayerPrefs.HasKey(RegistrationDraft.Key));
        }
        finally
        {
            WelcomeApp.DeleteData(data);
        }
    }

    [Theory]
    [InlineData(true, AppScene.HallPath)]
    [InlineData(false, AppScene.WelcomePath)]
    public void The_next_start_skips_the_welcome_screen_once_the_hall_has_loaded_the_profile(bool reachHall, string firstScreen)
    {
        var data = WelcomeApp.NewDataDir();
        try
        {
            using (var app = new WelcomeApp(Gate, data))
            {
                if (reachHall)
                {
                    app.WaitForWelcome();
                    app.Open("BtnGotoLogin", "LoginPanel");
                    app.Ui.Type("EmailInput", _backend.Email);
                    app.Ui.Type("PasswordInput", SignInBackend.Password);
                    app.Ui.Tap("BtnComfirm");
                    Assert.True(app.ReachedHall());
                    Assert.Contains("Login", app.Events);
                    Assert.Equal(_backend.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture), UserDataCache.Instance.userData!.id);
                    app.HallLoadsProfile();
                    // The stored user id is what this case waits for before quitting; closing the
                    // app sooner could lose the state the next start depends on.
                    Assert.True(app.RunUntil(() => UserPrefs.GetString(UserPrefsItem.UserId, "") == UserDataCache.Instance.userData?.id, 10f));
                }
                else
                {
                    // The account exists and the session started, but the user leaves during the profile pages.
                    SignUp(app, NewEmail());
                    // Confirms that a session did start, so the welcome screen expected next time
                    // is due to the unfinished profile and not to a failed sign-up.
                    Assert.NotEqual("", UserDataCache.Instance.userData!.token);
                }
            }
            // A new process starts with nothing in memory; only the data folder carries over.
            UserDataCache.Instance.Logout();
            using var again = new WelcomeApp(Gate, data);
            Assert.True(again.RunUntil(() => again.Pushes.Count > 0, 15f));
            // The first push is checked, not the latest, since a start that showed the welcome
            // screen briefly before the hall must fail too.
            Assert.Equal(firstScreen, again.Pushes[0]);
        }
        finally
        {
            WelcomeApp.DeleteData(data);
        }
    }
}
