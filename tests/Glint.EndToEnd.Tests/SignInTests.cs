/*
 * Signs apps in against a real server and checks what each client then shows. One test runs a
 * windowed guest beside a headless demo user, taking the user through a refused password before
 * the right one, then scrolls the guest's host list. The other reads the event log around a guest
 * sign-in. Each test has its own run, so server data and processes are not shared between them.
 */
using Glint.EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public sealed class SignInTests(ITestOutputHelper output)
{
    private const string DemoEmail = "user@glint.demo", DemoPassword = "glint123";

    [WindowedFact]
    public async Task A_guest_and_a_demo_user_reach_the_hall_side_by_side()
    {
        await using var run = new GlintRun(output);
        await run.StartServerAsync();
        var (guest, user) = await Both(run.StartAppAsync("guest", headless: false), run.StartAppAsync("user", headless: true));
        await guest.WaitOneAsync("WelcomeView", timeoutSeconds: 20);
        await user.WaitOneAsync("WelcomeView", timeoutSeconds: 20);

        // Client A: one tap in as a guest.
        await guest.TapNamedAsync("BtnGuestEnter");

        // Client B: the e-mail login panel, first with a wrong password.
        await user.TapNamedAsync("BtnGotoLogin");
        var email = await user.WaitOneAsync("EmailInput");
        var password = await user.WaitOneAsync("PasswordInput");
        Assert.Equal(DemoEmail, await user.TypeAsync(email, DemoEmail));
        await user.TypeAsync(password, "wrong99");
        await user.TapNamedAsync("BtnComfirm");
        await user.WaitAsync(component: "Text", text: "Account or password is incorrect", timeoutSeconds: 10);
        // This check means something only after the wait for the error text, which shows that the
        // login attempt has been answered.
        Assert.Empty(await user.FindAsync("NewHallView"));
        Assert.Single(await user.FindAsync("LoginPanel"));

        // Typing goes in at the caret, as on a keyboard: clear the field with its own button first.
        await user.TapNamedAsync("BtnDeletePassword");
        Assert.Equal("", (await user.NodeAsync(password))["text"]?.GetValue<string>() ?? "");
        var shown = await user.TypeAsync(password, DemoPassword);
        // A null result fails here too, since the condition is then null rather than false.
        Assert.False(shown?.Contains(DemoPassword, StringComparison.Ordinal), $"the password field shows \"{shown}\"");
        await user.TapNamedAsync("BtnComfirm");

        foreach (var app in new[] { guest, user })
        {
            await app.WaitOneAsync("NewHallView", timeoutSeconds: 20);
            await app.WaitGoneAsync("WelcomeView", timeoutSeconds: 5);
            // The hall lists the server's hosts.
            await app.WaitAsync("UserInfoCard", timeoutSeconds: 10);
        }
        // The guest scrolls the hosts with a finger drag through the window's pointer routing.
        var card = (await guest.FindAsync("UserInfoCard"))[0];
        // Node paths are cut at the last slash to reach the parent: from "a/list/content/card"
        // this gives "a/list/content", and the next line "a/list".
        var content = card[..card.LastIndexOf('/')];
        var list = content[..content.LastIndexOf('/')];
        // The top is read only once the content is at rest, or leftover motion would count as
        // scrolling.
        await guest.WaitSettledAsync(content);
        double top = (await guest.NodeAsync(content))["rect"]!["y"]!.GetValue<double>();
        await guest.DragAsync(list, 0, -400, frames: 12);
        await guest.WaitSettledAsync(content);
        double scrolled = (await guest.NodeAsync(content))["rect"]!["y"]!.GetValue<double>();
        // Scrolling up lowers y, and half of the 400 dragged is enough to pass: from y 100 the
        // content must end below -100.
        Assert.True(scrolled < top - 200, $"the list moved from y {top} to {scrolled} after dragging 400 up");

        // The demo user's own balance, as the server keeps it.
        await user.WaitAsync("txtCoin", text: "440", timeoutSeconds: 10);
        Assert.Empty(await guest.FindAsync("txtCoin", text: "440"));

        // Signed in, with live connections, both still end cleanly.
        Assert.Equal(0, await guest.QuitAsync());
        Assert.Equal(0, await user.QuitAsync());
    }

    [Fact]
    public async Task Entering_the_hall_raises_UserLogin_on_the_events_channel()
    {
        await using var run = new GlintRun(output);
        await run.StartServerAsync();
        var app = await run.StartAppAsync("eve", headless: true);
        await app.WaitOneAsync("WelcomeView", timeoutSeconds: 20);
        var (_, before) = await app.EventsAsync();

        await app.TapNamedAsync("BtnGuestEnter");
        await app.WaitOneAsync("NewHallView", timeoutSeconds: 20);

        var (events, last) = await app.EventsAsync(before);
        Assert.Contains(events, e => e.Tag == "UserLogin");
        // Max throws on an empty list, but the Contains check above has already failed in that
        // case.
        Assert.True(last >= events.Max(e => e.Seq));
        Assert.All(events, e => Assert.True(e.Seq > before));
    }

    private static async Task<(GlintApp, GlintApp)> Both(Task<GlintApp> a, Task<GlintApp> b)
    {
        // Waiting for both means a failed start surfaces only after the other has finished, so the
        // run is not disposed while an app is still starting.
        await Task.WhenAll(a, b);
        return (await a, await b);
    }
}
