using Glint.EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public sealed class CoinsTests(ITestOutputHelper output)
{
    private const string Password = "glint123";

    private static async Task SignInAsync(GlintApp app, string email)
    {
        await app.WaitOneAsync("WelcomeView", timeoutSeconds: 20);
        await app.TapNamedAsync("BtnGotoLogin");
        await app.TypeAsync(await app.WaitOneAsync("EmailInput"), email);
        await app.TypeAsync(await app.WaitOneAsync("PasswordInput"), Password);
        await app.TapNamedAsync("BtnComfirm");
        await app.WaitOneAsync("NewHallView", timeoutSeconds: 20);
    }

    [WindowedFact]
    public async Task A_user_buys_coins_through_the_store_sheet_while_an_anchor_withdraws_income()
    {
        await using var run = new GlintRun(output, TimeSpan.FromSeconds(90));
        await run.StartServerAsync();
        // The pictures stay where GLINT_SHOTS says, for looking at them.
        var shots = Environment.GetEnvironmentVariable("GLINT_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : run.Root;
        var user = await run.StartAppAsync("coins-user", headless: false);
        var anchor = await run.StartAppAsync("coins-anchor", headless: true, "--grant", "camera,microphone,notifications");
        await Task.WhenAll(SignInAsync(user, "user@glint.demo"), SignInAsync(anchor, "anchor@glint.demo"));

        // The user: profile, recharge, a pack, the store's sheet, and the balance rolls to the credited figure.
        await user.TapNamedAsync("btnProfileNormal");
        await user.TapNamedAsync("BtnCharge");
        await user.WaitAsync("SmallProduct", timeoutSeconds: 10);
        await user.WaitAsync("Money", text: "440", timeoutSeconds: 10);
        await user.ScreenshotAsync(Path.Combine(shots, "recharge.png"));
        var packs = await user.FindAsync("SmallProduct");
        Assert.Equal(8, packs.Count);
        await user.WaitSettledAsync(packs[2]);
        await user.TapAsync(packs[2]);
        await user.WaitOneAsync("PurchaseSheet", timeoutSeconds: 10);
        await user.WaitAsync("Price", text: "$9.99");
        await user.ScreenshotAsync(Path.Combine(shots, "sheet.png"));
        await user.TapNamedAsync("BtnBuy");
        await user.WaitAsync("Money", text: "1090", timeoutSeconds: 20);
        await user.WaitGoneAsync("LoadingView", timeoutSeconds: 5);

        // The anchor meanwhile: its income, the withdrawal to its payout account, the records.
        await anchor.TapNamedAsync("btnProfileAnchor");
        await anchor.TapNamedAsync("BtnWithDrawal");
        await anchor.WaitAsync("Dollar", text: "$120", timeoutSeconds: 10);
        await anchor.WaitAsync("Account", text: "Payout account: anchor@glint.demo");
        await anchor.TapNamedAsync("BtnWithdraw");
        await anchor.WaitAsync("Money", text: "$120", timeoutSeconds: 10);
        await anchor.TapNamedAsync("BtnOk");
        await anchor.WaitAsync("objNotDrawState", timeoutSeconds: 10);
        await anchor.TapNamedAsync("BtnRecords");
        await anchor.WaitAsync("Status", text: "Under Review", timeoutSeconds: 10);

        // The user's bills hold the recharge, newest first.
        await user.TapNamedAsync("BtnBill");
        await user.WaitAsync("Nickname", text: "RECHARGE", timeoutSeconds: 10);
        await user.WaitAsync("Value", text: "+650");
        await user.ScreenshotAsync(Path.Combine(shots, "bills.png"));

        Assert.Equal(0, await user.QuitAsync());
        Assert.Equal(0, await anchor.QuitAsync());
    }
}
