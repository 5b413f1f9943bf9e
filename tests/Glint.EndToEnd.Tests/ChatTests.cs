using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Glint.EndToEnd.Tests.Harness;
using Glint.Platform.Im;
using Xunit.Abstractions;

namespace Glint.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public sealed class ChatTests(ITestOutputHelper output)
{
    private static readonly HttpClient Http = new();

    /// <summary>Where the screenshots of the chat screens go (kept after the run).</summary>
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "glint-chat-shots");

    [WindowedFact]
    public async Task Two_apps_chat_one_quits_and_restarts_and_both_histories_agree()
    {
        await using var run = new GlintRun(output, TimeSpan.FromSeconds(150));
        var server = await run.StartServerAsync();
        var api = server.Url.ToString().TrimEnd('/');

        // A first exchange while neither app runs, with an emoji and a photo, so both find a conversation at sign-in.
        var user = await LoginAsync(api, "user@glint.demo");
        var lily = await LoginAsync(api, "lily@glint.demo");
        await SendAsync(api, user, lily.Id, new ImTextMessage("Hi Lily \U0001F44B"));
        await SendAsync(api, lily, user.Id, new ImTextMessage("Hello! \U0001F600 Look at this"));
        await SendAsync(api, lily, user.Id, new ImImageMessage("Image", api + "/files/seed/" + Glint.Server.Seed.SeedArt.CoverName(1)) { Text = "[Picture]" });

        var (alice, bob) = (await run.StartAppAsync("alice", headless: false), await run.StartAppAsync("bob", headless: true));
        await SignInAsync(alice, "user@glint.demo");
        await SignInAsync(bob, "lily@glint.demo");

        // Alice: the list, with Lily's row and its unread count, then the chat.
        await alice.TapNamedAsync("btnMessageNormal");
        var row = await RowAsync(alice, "DemoLily");
        await alice.WaitAsync("Number", text: "2", timeoutSeconds: 10);
        Directory.CreateDirectory(Shots);
        await alice.WaitGoneAsync("MessageNotice", timeoutSeconds: 10); // the sign-in's banners have passed
        await Task.Delay(300);
        await alice.ScreenshotAsync(Path.Combine(Shots, "conversation-list.png"));
        await alice.TapAsync(row);
        await alice.WaitOneAsync("ChatRoomView", timeoutSeconds: 10);
        await alice.WaitAsync("Message", text: "Hello! \U0001F600 Look at this", timeoutSeconds: 10);

        var input = await alice.WaitOneAsync("TextInput");
        await alice.TypeAsync(input, "How are you? \U0001F60A");
        await alice.TapNamedAsync("BtnSend");
        await alice.WaitAsync("Message", text: "How are you? \U0001F60A", timeoutSeconds: 10);

        // Bob (Lily) opens the chat from the list and answers.
        await bob.TapNamedAsync("btnMessageNormal");
        await bob.TapAsync(await RowAsync(bob, "DemoUser"));
        await bob.WaitAsync("Message", text: "How are you? \U0001F60A", timeoutSeconds: 15);
        var bobInput = await bob.WaitOneAsync("TextInput");
        await bob.TypeAsync(bobInput, "Great, thanks! \U0001F389");
        await bob.TapNamedAsync("BtnSend");
        await alice.WaitAsync("Message", text: "Great, thanks! \U0001F389", timeoutSeconds: 15);
        await Task.Delay(600);
        await alice.ScreenshotAsync(Path.Combine(Shots, "chat.png"));

        // Bob quits; Alice writes meanwhile; Bob comes back to the same history plus the new message.
        Assert.Equal(0, await bob.QuitAsync());
        await alice.TypeAsync(input, "Talk soon");
        await alice.TapNamedAsync("BtnSend");
        await alice.WaitAsync("Message", text: "Talk soon", timeoutSeconds: 10);
        bob = await run.StartAppAsync("bob", headless: true);
        await bob.WaitOneAsync("NewHallView", timeoutSeconds: 30);
        // The second hall entry may ask for a rating first.
        var (review, _) = await bob.TryWaitAsync("ReviewView", timeoutSeconds: 4);
        for (var tries = 0; review != null && tries < 3; tries++)
        {
            // Tapped once it has slid in; a tap during its entrance can miss.
            var close = (await bob.FindAsync("BtnClose")).First(p => p.Contains("ReviewView", StringComparison.Ordinal));
            await bob.WaitSettledAsync(close);
            await bob.TapAsync(close);
            await Task.Delay(500);
            if ((await bob.FindAsync("ReviewView")).Count == 0) review = null;
        }
        await bob.WaitGoneAsync("ReviewView", timeoutSeconds: 5);
        await bob.TapNamedAsync("btnMessageNormal");
        await bob.TapAsync(await RowAsync(bob, "DemoUser"));
        await bob.WaitAsync("Message", text: "Talk soon", timeoutSeconds: 15);

        var expected = new[] { "Hi Lily \U0001F44B", "Hello! \U0001F600 Look at this", "How are you? \U0001F60A", "Great, thanks! \U0001F389", "Talk soon" };
        Assert.Equal(expected, await BubbleTextsAsync(alice));
        Assert.Equal(expected, await BubbleTextsAsync(bob));
        Assert.Equal(0, await alice.QuitAsync());
        Assert.Equal(0, await bob.QuitAsync());
    }

    private static async Task SignInAsync(GlintApp app, string email)
    {
        await app.WaitOneAsync("WelcomeView", timeoutSeconds: 30);
        await app.TapNamedAsync("BtnGotoLogin");
        await app.TypeAsync(await app.WaitOneAsync("EmailInput"), email);
        await app.TypeAsync(await app.WaitOneAsync("PasswordInput"), "glint123");
        await app.TapNamedAsync("BtnComfirm");
        await app.WaitOneAsync("NewHallView", timeoutSeconds: 30);
    }

    /// <summary>The conversation row whose title is <paramref name="title"/>.</summary>
    private static async Task<string> RowAsync(GlintApp app, string title)
    {
        var paths = await app.WaitAsync("Title", text: title, timeoutSeconds: 20);
        var titlePath = paths.First(p => p.Contains("Content/", StringComparison.Ordinal));
        return titlePath[..titlePath.LastIndexOf('/')];
    }

    /// <summary>The texts of the chat's text bubbles, top to bottom.</summary>
    private static async Task<List<string>> BubbleTextsAsync(GlintApp app)
    {
        var bubbles = new List<(double Y, string Text)>();
        foreach (var path in await app.FindAsync("Message"))
        {
            if (!path.Contains("ChatRoomView", StringComparison.Ordinal)) continue;
            var node = await app.NodeAsync(path);
            bubbles.Add((node["rect"]?["y"]?.GetValue<double>() ?? 0, (string?)node["text"] ?? ""));
        }
        return bubbles.OrderBy(b => b.Y).Select(b => b.Text).ToList();
    }

    private sealed record Account(string Id, string Token);

    private static async Task<JsonObject> PostAsync(string api, string? token, string path, JsonObject body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, api + "/api/" + path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        return JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject();
    }

    private static async Task<Account> LoginAsync(string api, string email)
    {
        var r = await PostAsync(api, null, "login", new JsonObject
        {
            ["app_id"] = "e2e", ["udid"] = "e2e-" + email, ["email"] = email, ["password"] = Glint.Server.Accounts.Passwords.ClientDigest("glint123"),
        });
        return new Account(r["data"]!["id"]!.ToString(), (string)r["data"]!["api_token"]!);
    }

    private static async Task SendAsync(string api, Account from, string to, ImMessage message)
    {
        var content = new JsonObject { ["_lctype"] = message.Type, ["_lctext"] = message.Text };
        if (message.FileUrl != null) content["_lcfile"] = new JsonObject { ["url"] = message.FileUrl };
        var copy = await PostAsync(api, from.Token, "chat/message", new JsonObject
        {
            ["recipient_id"] = to, ["type"] = 1, ["message"] = new JsonObject { ["uuid"] = "e2e", ["content"] = content },
        });
        Assert.Equal(0, (int)copy["error_code"]!);
        await using var im = new ImSdk("e2e", "e2e") { ServerUrl = api.Replace("http://", "ws://") + "/im" }.CreateClient(from.Id, from.Token);
        await im.OpenAsync();
        var conv = await im.CreateConversationAsync([to], $"{from.Id}&{to}");
        await conv.SendAsync(message);
    }
}
