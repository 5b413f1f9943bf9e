using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glint.EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

/// <summary>A paid call between a user's app and the anchor's app, through the server's call service and relay.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class PaidCallTests(ITestOutputHelper output)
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

    /// <summary>The anchor's account over plain HTTP: a second session of the same account.</summary>
    private sealed class Api(Uri server, string token) : IDisposable
    {
        private readonly HttpClient _http = new() { BaseAddress = new Uri(server, "/api/") };

        public static async Task<Api> SignInAsync(Uri server, string email)
        {
            using var http = new HttpClient();
            var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Password)));
            var r = await http.PostAsJsonAsync(new Uri(server, "/api/login"), new { app_id = "e2e", udid = "e2e-" + email, email, password = digest });
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            return new Api(server, doc.RootElement.GetProperty("data").GetProperty("api_token").GetString()!);
        }

        public async Task<JsonElement> SendAsync(HttpMethod method, string path, object? body = null)
        {
            using var req = new HttpRequestMessage(method, path);
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null) req.Content = JsonContent.Create(body);
            using var res = await _http.SendAsync(req);
            using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
            var root = doc.RootElement.Clone();
            Assert.True(root.GetProperty("error_code").GetInt32() == 0, $"{path}: {root}");
            return root.GetProperty("data");
        }

        public async Task<long> BalanceAsync() => (await SendAsync(HttpMethod.Get, "user")).GetProperty("balance").GetInt64();

        public void Dispose() => _http.Dispose();
    }

    [WindowedFact]
    public async Task A_call_rings_both_apps_connects_both_cameras_and_charges_the_minutes()
    {
        await using var run = new GlintRun(output, TimeSpan.FromSeconds(150));
        var server = await run.StartServerAsync();
        var shots = Environment.GetEnvironmentVariable("GLINT_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : run.Root;
        var grant = new[] { "--grant", "camera,microphone,notifications" };
        var userTask = run.StartAppAsync("paid-user", headless: false, grant);
        var anchorTask = run.StartAppAsync("paid-anchor", headless: false, grant);
        var user = await userTask;
        var anchor = await anchorTask;
        await Task.WhenAll(SignInAsync(user, "user@glint.demo"), SignInAsync(anchor, "anchor@glint.demo"));

        using var anchorApi = await Api.SignInAsync(server.Url, "anchor@glint.demo");
        using var userApi = await Api.SignInAsync(server.Url, "user@glint.demo");
        await anchorApi.SendAsync(HttpMethod.Post, "user/online", new { });
        var userId = (await userApi.SendAsync(HttpMethod.Get, "user")).GetProperty("id").GetInt64();

        // A call the user did not take shows in the call record as missed.
        var missed = await anchorApi.SendAsync(HttpMethod.Post, "call", new { callee_id = userId.ToString(), type = 1 });
        await user.WaitAsync("btnAccept", timeoutSeconds: 10);
        await anchorApi.SendAsync(HttpMethod.Post, "call/hangup", new { call_id = missed.GetProperty("call_id").GetInt64() });
        await user.WaitGoneAsync("InviteGameView", timeoutSeconds: 10);
        // The greeting banner of a new contact slides over the hall's top bar for a moment: wait until it has gone.
        await Task.Delay(500);
        await user.WaitGoneAsync("MessageNotice", timeoutSeconds: 15);
        await user.TapNamedAsync("BtnShowMissedCall");
        await user.WaitAsync("objNotReceived", timeoutSeconds: 10);
        await Task.Delay(800);
        await user.ScreenshotAsync(Path.Combine(shots, "call-missed.png"));
        await user.TapNamedAsync("BtnClose");
        await user.WaitGoneAsync("MissedCallView", timeoutSeconds: 10);
        // The anchor's app rang as the caller until its own countdown: that call is over on the server already.
        await anchor.TapNamedAsync("btnCancle");
        await anchor.WaitGoneAsync("InviteGameView", timeoutSeconds: 10);

        var userBefore = await userApi.BalanceAsync();
        var anchorBefore = await anchorApi.BalanceAsync();
        // The anchor's account places the call: both apps ring, the user's as the one called.
        var placed = await anchorApi.SendAsync(HttpMethod.Post, "call", new { callee_id = userId.ToString(), type = 1 });
        var callId = placed.GetProperty("call_id").GetInt64();
        await user.WaitAsync("btnAccept", timeoutSeconds: 10);
        await anchor.WaitAsync("btnCancle", timeoutSeconds: 10);
        await user.WaitAsync("txtNickName", text: "DemoAnchor");
        await user.ScreenshotAsync(Path.Combine(shots, "call-ringing.png"));

        // Answer: both sides open the call and each shows the other's picture large or small.
        var answered = System.Diagnostics.Stopwatch.StartNew();
        await user.TapNamedAsync("btnAccept");
        await user.WaitOneAsync("LiveView", timeoutSeconds: 10);
        await anchor.WaitOneAsync("LiveView", timeoutSeconds: 10);
        await Task.WhenAll(user.WaitGoneAsync("Waiting", timeoutSeconds: 15), anchor.WaitGoneAsync("Waiting", timeoutSeconds: 15));
        output.WriteLine($"answer to both remote pictures: {answered.ElapsedMilliseconds} ms");
        await Task.Delay(1500);
        await user.ScreenshotAsync(Path.Combine(shots, "call-user.png"));
        await anchor.ScreenshotAsync(Path.Combine(shots, "call-anchor.png"));

        // The user hangs up through the confirmation; the anchor's screen closes with the call.
        await user.TapNamedAsync("BtnHangUp");
        await user.WaitAsync("BtnConfirmExit", timeoutSeconds: 5);
        await user.ScreenshotAsync(Path.Combine(shots, "call-hangup.png"));
        await user.TapNamedAsync("BtnConfirmExit");
        await user.WaitGoneAsync("LiveView", timeoutSeconds: 10);
        await anchor.WaitGoneAsync("LiveView", timeoutSeconds: 10);
        Assert.Equal(3, (await userApi.SendAsync(HttpMethod.Get, $"call?call_id={callId}")).GetProperty("status").GetInt32());

        // The minutes charged moved from the user to the anchor, one price each.
        var list = (await userApi.SendAsync(HttpMethod.Get, "call/list?per_page=1&page=1")).GetProperty("calls");
        Assert.Equal(callId, list[0].GetProperty("call_id").GetInt64());
        var spent = userBefore - await userApi.BalanceAsync();
        Assert.True(spent > 0 && spent % 60 == 0, $"the user paid {spent}");
        Assert.Equal(spent, await anchorApi.BalanceAsync() - anchorBefore);

        Assert.Equal(0, await user.QuitAsync());
        Assert.Equal(0, await anchor.QuitAsync());
    }
}
