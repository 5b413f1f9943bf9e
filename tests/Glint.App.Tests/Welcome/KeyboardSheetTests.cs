/*
 * Drives the sign-in and registration sheets by keyboard alone, apart from the taps that open them
 * and choose a gender. Each test starts its own WelcomeApp against a backend shared by the class,
 * waits for the welcome screen and then feeds keys and text that the frame loop picks up. Text
 * goes to the focused field, so Tab has to come before typing.
 */
using Glint.App.Tests.Core;
using Glint.App.Session;
using Glint.Engine;
using Glint.Engine.InputSystem;
using Glint.Engine.UI;

namespace Glint.App.Tests.Welcome;

/// <summary>The desktop's keys on the sign-in sheets, fed as key presses into the frame loop as the window feeds them.</summary>
[Collection(AppHostCollection.Name)]
public sealed class KeyboardSheetTests(SignInBackend backend) : IClassFixture<SignInBackend>
{
    /// <summary>
    /// The modifier stays down for the whole key press; the last step lets its release be seen
    /// before the next key.
    /// </summary>
    private static void Chord(WelcomeApp app, Key modifier, Key key)
    {
        Input.FeedKey(modifier, true);
        app.Ui.PressKey(key);
        Input.FeedKey(modifier, false);
        app.Host.Step();
    }

    private static void Typed(WelcomeApp app, string text)
    {
        Input.FeedText(text);
        app.Host.Step();
    }

    [Fact]
    public void Login_sheet_tab_moves_between_the_fields_enter_signs_in_and_escape_closes_the_sheet()
    {
        using var app = new WelcomeApp(backend.Server.BaseUrl);
        app.WaitForWelcome();

        app.Open("BtnGotoLogin", "LoginPanel");
        app.Ui.PressKey(Key.Escape);
        // Closing takes some frames, so the sheet is given up to two seconds to disappear.
        Assert.True(app.RunUntil(() => app.Ui.Find("LoginPanel") is null, 2));
        Assert.NotNull(app.Ui.Find("WelcomeView"));
        app.Ui.PressKey(Key.Escape); // nothing to close on the welcome screen
        Assert.NotNull(app.Ui.Find("WelcomeView"));

        app.Open("BtnGotoLogin", "LoginPanel");
        // No field has been focused yet, so the first Tab goes to the first one.
        app.Ui.PressKey(Key.Tab);
        Assert.True(app.Ui.Get("EmailInput").GetComponent<InputField>()!.isFocused);
        Typed(app, backend.Email);
        app.Ui.PressKey(Key.Tab);
        var password = app.Ui.Get("PasswordInput").GetComponent<InputField>()!;
        Assert.True(password.isFocused);
        // The extra letter makes the password wrong on purpose; it is removed below with End and
        // Backspace, so signing in also proves that those keys edit the text.
        Typed(app, SignInBackend.Password + "x");
        Chord(app, Key.LeftShift, Key.Tab);
        Assert.True(app.Ui.Get("EmailInput").GetComponent<InputField>()!.isFocused);
        app.Ui.PressKey(Key.Tab);
        app.Ui.PressKey(Key.End);
        app.Ui.PressKey(Key.Backspace);
        Assert.Equal(SignInBackend.Password, password.text);

        app.Ui.PressKey(Key.Enter);
        Assert.True(app.ReachedHall());
        Assert.Contains("Login", app.Events);
    }

    [Fact]
    public void Registration_sheet_enter_signs_up_and_turns_the_profile_pages()
    {
        using var app = new WelcomeApp(backend.Server.BaseUrl);
        app.WaitForWelcome();
        app.Open("BtnGotoRegister", "RegisterPanel");
        app.Ui.PressKey(Key.Tab);
        // The range cuts the 33 characters to "k" and 11 hex digits before the domain is added,
        // giving a new address on each run, as an account can't be registered twice.
        Typed(app, $"k{Guid.NewGuid():N}"[..12] + "@glint.test");
        app.Ui.PressKey(Key.Tab);
        Typed(app, SignInBackend.Password);
        app.Ui.PressKey(Key.Enter);
        app.Ui.WaitFor("Page1");
        // The account exists before the profile pages begin, so the event is already there on page
        // one.
        Assert.Contains("Register_End", app.Events);

        app.Ui.PressKey(Key.Tab);
        Typed(app, "Keys");
        app.Ui.PressKey(Key.Enter);
        Assert.NotNull(app.Ui.Find("Page2"));
        // The gender page has no next button until a gender is chosen: Enter does nothing there.
        app.Ui.PressKey(Key.Enter);
        Assert.NotNull(app.Ui.Find("Page2"));
        app.Ui.Tap("BtnFemale");
        // The same key that did nothing a moment ago now turns the page, because a gender has been
        // chosen.
        app.Ui.PressKey(Key.Enter);
        Assert.NotNull(app.Ui.Find("Page3"));
        // Escape goes back a page.
        app.Ui.PressKey(Key.Escape);
        Assert.NotNull(app.Ui.Find("Page2"));
    }
}
