/*
 * Tests the push service over real HTTP on the loopback address and its local delivery of
 * notifications. Backend listens on a free port, keeps each request it reads and answers with the
 * Reply and Status set on it, so a test configures those before it calls Register. A successful
 * Register sends the device's identity and then fetches the inbox, which makes two recorded
 * requests. The delivery test uses no backend; it steps a HeadlessHost to have notifications
 * handed to the handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Glint.Engine.Hosting;

namespace Glint.Platform.Tests;

public class PushTests
{
    /// <summary>A loopback HTTP endpoint answering every request with one reply, keeping what it received.</summary>
    private sealed class Backend : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _loop;
        public readonly List<(string path, string? auth, string body)> Requests = new();
        public string Reply = """{"error_code":0,"data":{}}""";
        public int Status = 200;
        public string Api { get; }

        public Backend()
        {
            int port = FreePort();
            Api = $"http://127.0.0.1:{port}/api/";
            // The prefix covers the whole port and not only the api path, so a request to a wrong
            // path is still recorded and shows up in the assertions.
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping or closing the listener makes the pending wait throw, and that is
                    // how the loop ends when the test disposes the backend.
                    try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    using var reader = new StreamReader(ctx.Request.InputStream);
                    var body = await reader.ReadToEndAsync();
                    // The request is recorded before its reply is written, so once Register has
                    // its answer the entry is already in the list.
                    lock (Requests) Requests.Add((ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Authorization"], body));
                    ctx.Response.StatusCode = Status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(Reply);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public static int FreePort()
        {
            // Port 0 lets the system pick an unused port. The listener is stopped again, so the
            // number also serves as an address where nobody answers.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    [Fact]
    public async Task RegistrationSendsTheStableIdentityAndOnlyThenReportsIt()
    {
        using var dir = new TempFolder();
        using var backend = new Backend();
        var push = new PlatformServices(dir.Path, false).Push;
        // Before a registration succeeds the status shows neither id nor token.
        Assert.Equal(new PushSubscriptionState(null, null, false), push.GetSubscriptionStatus());

        var result = await push.Register(backend.Api, "tok-123");
        Assert.True(result.Ok, result.Error);
        // After the registration the device takes what the backend queued for it while it was away.
        Assert.Equal(["/api/" + PushService.RegisterPath, "/api/" + PushService.InboxPath], backend.Requests.Select(r => r.path));
        var (path, auth, body) = backend.Requests[0];
        Assert.Equal("/api/" + PushService.RegisterPath, path);
        Assert.Equal("Bearer tok-123", auth);
        var json = JsonNode.Parse(body)!.AsObject();
        Assert.Equal(push.SubscriptionId, (string?)json["subscription_id"]);
        var token = (string?)json["token"];
        Assert.Matches("^[0-9a-f]{64}$", token);
        // The last value stays false although the device is registered: opting in follows the
        // notification permission, which was not granted here.
        Assert.Equal(new PushSubscriptionState(push.SubscriptionId, token, false), push.GetSubscriptionStatus());

        // The same profile keeps its identity; another profile has its own.
        var again = new PlatformServices(dir.Path, false).Push;
        Assert.Equal(push.SubscriptionId, again.SubscriptionId);
        Assert.True((await again.Register(backend.Api, null)).Ok);
        // The first registration took entries 0 and 1, so the second one starts at index 2. It
        // repeats the same token, read from the profile by a new instance.
        Assert.Equal(token, (string?)JsonNode.Parse(backend.Requests[2].body)!["token"]);
        // Without an access token the Authorization header is left out altogether.
        Assert.Null(backend.Requests[2].auth);
        Assert.NotEqual(push.SubscriptionId, new PlatformServices(dir.Sub("b"), false).Push.SubscriptionId);
    }

    /// <summary>
    /// The code comes from the body's error_code when the reply can be read, and otherwise from the
    /// HTTP status. An unreadable reply with status 200 thus fails with code 200, so callers must
    /// look at Ok and not at the code.
    /// </summary>
    [Theory]
    [InlineData(200, """{"error_code":401,"data":{}}""", 401)]
    [InlineData(500, "oops", 500)]
    [InlineData(200, "not json", 200)]
    public async Task RefusedRegistrationsAreReported(int status, string reply, int code)
    {
        using var dir = new TempFolder();
        using var backend = new Backend { Status = status, Reply = reply };
        var push = new PlatformServices(dir.Path, false).Push;
        var result = await push.Register(backend.Api, "t");
        Assert.False(result.Ok);
        Assert.Equal(code, result.ErrorCode);
        Assert.False(push.IsRegistered);
        Assert.Null(push.GetSubscriptionStatus().Token);
    }

    [Fact]
    public async Task UnreachableOrInvalidBackendsFailQuietly()
    {
        using var dir = new TempFolder();
        var push = new PlatformServices(dir.Path, false).Push;
        // A refused connection, a scheme other than HTTP and text that is no address all come back
        // as a failed result, not as an exception.
        Assert.False((await push.Register($"http://127.0.0.1:{Backend.FreePort()}/api/", "t")).Ok);
        Assert.False((await push.Register("file:///etc/", "t")).Ok);
        Assert.False((await push.Register("not a url", "t")).Ok);
    }

    [Fact]
    public async Task NotificationsReachTheHandlersOnTheMainThreadAndThePromptAsksOnce()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        var s = new PlatformServices(dir.Path, false);
        var push = s.Push;
        Assert.True(push.Initialize("app"));
        // Only the first Initialize returns true; a repeated one reports that there was nothing to
        // do.
        Assert.False(push.Initialize("app"));

        var received = new List<(PushNotification, bool)>();
        push.NotificationReceived += n => received.Add((n, host.World.Context.IsMainThread));
        var worker = new Thread(() => push.Deliver("Missed call", "Ada called you", new Dictionary<string, string> { ["type"] = "call" }));
        worker.Start();
        // Joining before the step makes sure the notification is queued, so a single step is
        // enough to deliver it.
        worker.Join();
        host.Step();
        var (n, onMain) = Assert.Single(received);
        Assert.True(onMain);
        Assert.Equal(("Missed call", "Ada called you", "call"), (n.Title, n.Body, n.Data["type"]));
        Assert.Single(push.Received);
        push.Logout();
        Assert.Empty(push.Received);

        int dialogs = 0;
        // The handler answers inside the event, so the prompt's task is complete as soon as the
        // call returns.
        s.Permissions.DialogRequested += r => { dialogs++; r.Allow(); };
        var answer = push.PromptForPushNotificationsAsync();
        Assert.True(answer.IsCompleted);
        Assert.Equal(PermissionState.Granted, await answer);
        // The permission is decided by now, so the answer comes from the store and the dialog
        // count stays at 1.
        Assert.Equal(PermissionState.Granted, await push.PromptForPushNotificationsAsync());
        Assert.Equal(1, dialogs);
        // Opting in needs no registration, as none was made here. The bridge agrees because it
        // shares the permission store.
        Assert.True(push.GetSubscriptionStatus().OptedIn);
        Assert.True(s.Bridge.IsNotificationsEnabled());
    }
}
