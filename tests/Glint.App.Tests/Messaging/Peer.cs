/*
 * Plays the second person of a chat against the test backend, over real HTTP and a real IM
 * session. GuestAsync must come first: it logs in, keeps the id and token, and opens the IM
 * session unless told not to. From then on PostAsync signs requests with that token, and SendAsync
 * combines both channels to deliver one message. Incoming messages collect in Received until the
 * peer is disposed, which closes the session.
 */
using System.Net.Http.Headers;
using System.Text;
using Glint.App.Tests.Support;
using Glint.Platform.Im;
using Newtonsoft.Json.Linq;

namespace Glint.App.Tests.Messaging;

/// <summary>The other person of a chat: a guest account on the server with its own IM session, as another phone would have.</summary>
public sealed class Peer : IAsyncDisposable
{
    /// <summary>
    /// Shared by the peers, so the token goes on the single request and not into the client's
    /// default headers, where peers would overwrite each other.
    /// </summary>
    private static readonly System.Net.Http.HttpClient Http = new();
    private readonly TestBackend _server;
    public string Id { get; private set; } = "";
    public string Token { get; private set; } = "";
    /// <summary>
    /// Null when the guest was made with openIm false; SendAsync needs it set.
    /// </summary>
    public ImClient? Im { get; private set; }
    /// <summary>
    /// The message handler adds under a lock on this list, so take the same lock to read it while
    /// the session is open.
    /// </summary>
    public readonly List<ImMessage> Received = new();

    private Peer(TestBackend server) => _server = server;

    /// <summary>A guest signed in with <paramref name="udid"/> (a new device when null).</summary>
    public static async Task<Peer> GuestAsync(TestBackend server, string? udid = null, bool openIm = true)
    {
        var p = new Peer(server);
        var r = await p.PostAsync("login", new JObject { ["udid"] = udid ?? Guid.NewGuid().ToString("N"), ["profile"] = new JObject { ["gender"] = 2 } });
        p.Id = (string)r["data"]!["id"]!;
        p.Token = (string)r["data"]!["api_token"]!;
        if (openIm)
        {
            p.Im = new ImSdk("app", "key") { ServerUrl = server.Server.BaseUrl.Replace("http://", "ws://") + "/im" }.CreateClient(p.Id, p.Token);
            // Subscribed before OpenAsync, so a message that arrives while the session opens is
            // recorded too.
            p.Im.MessageReceived += (_, m) => { lock (p.Received) p.Received.Add(m); };
            await p.Im.OpenAsync();
        }
        return p;
    }

    public async Task<JObject> PostAsync(string path, JObject body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, _server.ApiBase + path)
        {
            Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json"),
        };
        // The token is still empty during login, so that request goes out without the header.
        if (Token.Length > 0) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var res = await Http.SendAsync(req);
        return JObject.Parse(await res.Content.ReadAsStringAsync());
    }

    /// <summary>Sends as the app does: the backend copy first, then the IM message, then the notification.</summary>
    public async Task SendAsync(string to, ImMessage message)
    {
        var content = new JObject { ["_lctype"] = message.Type, ["_lctext"] = message.Text };
        if (message.FileUrl != null) content["_lcfile"] = new JObject { ["url"] = message.FileUrl };
        var copy = await PostAsync("chat/message", new JObject
        {
            ["recipient_id"] = to, ["type"] = 1, ["message"] = new JObject { ["uuid"] = "t", ["content"] = content },
        });
        // Stops here when the backend refuses the copy, before the IM message is sent; the
        // notification below also needs the message_id from this reply.
        Assert.Equal(0, (int)copy["error_code"]!);
        var conv = await Im!.CreateConversationAsync([to], $"{Id}&{to}");
        await conv.SendAsync(message);
        await PostAsync("chat/notify", new JObject { ["message_id"] = copy["data"]!["message_id"]!.ToString() });
    }

    public async ValueTask DisposeAsync()
    {
        if (Im != null) await Im.CloseAsync();
    }
}
