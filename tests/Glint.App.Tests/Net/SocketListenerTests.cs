/*
 * Checks how the scene's SocketListener reacts to notices from the global and network centres: it
 * reconnects the push socket, passes routed tags on, posts bind requests until they are settled,
 * and fills the device record. Each test builds an AppHarness and drives its virtual clock with
 * Idle, RunFor and RunUntil, while the replies come from real loopback servers. BindServer scripts
 * the answers of the bind endpoint, and BindTimes reads from the harness when each reply was
 * handed out.
 */
using System.Collections.Concurrent;
using Glint.App.Tests.Core;
using Glint.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Glint.App.Tests.Net;

[Collection(AppHostCollection.Name)]
public class SocketListenerTests
{
    [Theory]
    [InlineData("Closed", true)]
    [InlineData("CloseSent", true)]
    [InlineData("Aborted", true)]
    [InlineData("CloseReceived", false)]
    [InlineData("Open", false)]
    [InlineData("Connecting", false)]
    public void Only_closed_sent_and_aborted_states_reconnect(string state, bool reconnects)
    {
        using var server = new SocketServer();
        using var h = new AppHarness();
        Assert.True(h.Scene.InitNetwork("http://127.0.0.1:1/api/", server.Url));
        // Sets the wish to be connected by hand instead of calling Connect, so client stays null
        // until the listener reacts to the state.
        h.Scene.WS!.connecting = true;
        h.Scene.GlobalCenter.Notify("WS_State", state);
        h.Idle(WebSocketClient.FirstRetry + 0.02f); // the first try again comes within a tenth of a second
        Assert.Equal(reconnects, h.Scene.WS.client is not null);
        // With the wish withdrawn, even "Closed" must not create a client: the rows that had none
        // still have none.
        h.Scene.WS.connecting = false;
        h.Scene.GlobalCenter.Notify("WS_State", "Closed");
        Assert.Equal(reconnects, h.Scene.WS.client is not null);
        if (reconnects) Assert.True(h.RunUntil(() => h.Global.Data("WS_State").Contains("Open")));
    }

    [Fact]
    public void Routed_tags_reach_their_subsystem_from_either_centre()
    {
        using var h = new AppHarness();
        var got = new List<(string, object?)>();
        foreach (var tag in new[] { "Event_101", "Event_103", "LC_OnMessage" })
            SocketListener.Route(tag, d => got.Add((tag, d)));
        // One tag comes from the network centre and two from the global one, with an object, null
        // and an array as data. Event_999 has no route and is dropped without an error.
        var info = new JsonDictionary("{\"type\":1}");
        h.Scene.NetworkCenter.Notify("Event_101", info);
        h.Scene.GlobalCenter.Notify("Event_103", null);
        h.Scene.GlobalCenter.Notify("LC_OnMessage", new object[] { "conv", "msg" });
        h.Scene.NetworkCenter.Notify("Event_999", info);
        Assert.Equal(new[] { "Event_101", "Event_103", "LC_OnMessage" }, got.Select(g => g.Item1));
        // The handler gets the very object that was notified, not a copy.
        Assert.Same(info, got[0].Item2);
        SocketListener.Unroute("Event_101");
        h.Scene.NetworkCenter.Notify("Event_101", info);
        Assert.Equal(3, got.Count);
        // WS_State drives the reconnects, and OnReciveMessage carries the HTTP replies. Route
        // refuses both tags.
        Assert.Throws<ArgumentException>(() => SocketListener.Route("WS_State", _ => { }));
        Assert.Throws<ArgumentException>(() => SocketListener.Route("OnReciveMessage", _ => { }));
    }

    [Fact]
    public void The_listener_leaves_both_centres_with_its_scene()
    {
        using var h = new AppHarness();
        var listener = h.Scene.GetComponent<SocketListener>()!;
        Assert.Same(listener, h.Scene.GlobalCenter.observers[0]);
        Assert.Same(listener, h.Scene.NetworkCenter.observers[0]);
        EngineObject.Destroy(h.Scene.gameObject);
        // The host runs one step before the checks, so that the destroy can take effect.
        h.Host.Step();
        Assert.DoesNotContain(listener, h.Scene.GlobalCenter.observers);
        Assert.DoesNotContain(listener, h.Scene.NetworkCenter.observers);
        Assert.Null(AppScene.Instance);
    }

    /// <summary>A bind endpoint answering from a script, recording what it got and when (virtual time).</summary>
    private sealed class BindServer : IDisposable
    {
        /// <summary>
        /// Server threads add to this queue while the test thread polls it, hence the concurrent
        /// type.
        /// </summary>
        public readonly ConcurrentQueue<string> Bodies = new();
        /// <summary>
        /// Scripted answers, used in order; when none is left, Otherwise answers every further
        /// request. status is the HTTP status and code is the error_code in the body, so the two
        /// kinds of failure can be set apart.
        /// </summary>
        public readonly Queue<(int status, int code)> Answers = new();
        public (int status, int code) Otherwise = (200, 0);
        private readonly TestWeb _web;
        public string Api => _web.BaseUrl + "/api/";

        public BindServer() => _web = TestWeb.Start(app => app.MapPost("/api/pusher/bind", async (HttpContext c) =>
        {
            Bodies.Enqueue(await new StreamReader(c.Request.Body).ReadToEndAsync());
            (int status, int code) a;
            lock (Answers) a = Answers.Count > 0 ? Answers.Dequeue() : Otherwise;
            return Results.Json(new Dictionary<string, object> { ["error_code"] = a.code, ["data"] = new Dictionary<string, object>() }, statusCode: a.status);
        }));

        public void Dispose() => _web.Dispose();
    }

    /// <summary>
    /// Picks the recorded replies whose first item ends in "pusher/bind". The times are those of
    /// the reply notices on the harness clock, not of the requests reaching the server.
    /// </summary>
    private static List<double> BindTimes(AppHarness h) =>
        h.Global.Seen.Where(s => s.tag == "OnReciveMessage" && ((string)((object[])s.data!)[0]).EndsWith("pusher/bind")).Select(s => s.time).ToList();

    [Fact]
    public void Binding_the_push_socket_retries_every_second_until_it_succeeds_with_the_latest_id()
    {
        using var bind = new BindServer();
        // The script is an HTTP failure, then an error code in a good reply, then success, so
        // exactly three requests are due.
        bind.Answers.Enqueue((500, 0));
        bind.Answers.Enqueue((200, 404));
        bind.Answers.Enqueue((200, 0));
        using var h = new AppHarness();
        h.Scene.Http = new HttpClient(bind.Api);
        var clientId = "c-1";
        SocketListener.Route("Event_0", d => h.Scene.GetComponent<SocketListener>()!.BindWebSocket(() => clientId));
        h.Scene.NetworkCenter.Notify("Event_0", new JsonDictionary("{\"client_id\":\"c-1\"}"));
        Assert.True(h.RunUntil(() => bind.Bodies.Count == 2));
        // The id changes between the second and third request. BindWebSocket takes a function and
        // calls it again for each try, so only the third body carries c-2.
        clientId = "c-2";
        Assert.True(h.RunUntil(() => bind.Bodies.Count == 3));
        // Three more seconds would fit further retries; the body list below shows that none came
        // after the success.
        h.Idle(3f);
        Assert.Equal(new[] { "{\"client_id\":\"c-1\"}", "{\"client_id\":\"c-1\"}", "{\"client_id\":\"c-2\"}" }, bind.Bodies);
        var times = BindTimes(h);
        Assert.Equal(3, times.Count);
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 1.0, $"retried after {gap} s"));
        // Only the reply with an error code shows a tip; the HTTP 500 is retried without one.
        Assert.Equal(new[] { "ErrCode: 404" }, h.Tips());
    }

    [Theory]
    [InlineData(401, 1)]
    [InlineData(0, 1)]
    public void Binding_stops_on_success_or_a_signed_out_answer(int code, int requests)
    {
        using var bind = new BindServer { Otherwise = (200, code) };
        using var h = new AppHarness();
        h.Scene.Http = new HttpClient(bind.Api);
        h.Scene.GetComponent<SocketListener>()!.BindWebSocket(() => "c-9");
        h.Host.RunFor(0.1f);
        // Waits for the reply and not just the request, so that the idle time after it would show
        // a second try.
        Assert.True(h.RunUntil(() => BindTimes(h).Count == 1));
        h.Idle(3f);
        Assert.Equal(requests, bind.Bodies.Count);
        Assert.Equal(code == 401 ? 1 : 0, h.Global.Count("UserLogout"));
    }

    [Fact]
    public void Binding_the_push_token_waits_for_the_subscription_then_posts_it()
    {
        using var bind = new BindServer();
        // The first post is answered with an error code, so the same body must be posted a second
        // time.
        bind.Answers.Enqueue((200, 500));
        using var h = new AppHarness();
        h.Scene.Http = new HttpClient(bind.Api);
        (string?, string?) sub = (null, null);
        var start = Time.timeAsDouble;
        SocketListener.Route("OneSignal_Login", _ => h.Scene.GetComponent<SocketListener>()!.BindPushToken(() => sub));
        h.Scene.GlobalCenter.Notify("OneSignal_Login", null);
        // The ids are still null for these 2.5 seconds, so nothing may be posted.
        h.Host.RunFor(2.5f);
        Assert.Empty(bind.Bodies);
        sub = ("os-1", "pt-1");
        Assert.True(h.RunUntil(() => bind.Bodies.Count == 2));
        h.Idle(2f);
        Assert.Equal(new[] { "{\"onesignal_id\":\"os-1\",\"push_token\":\"pt-1\"}", "{\"onesignal_id\":\"os-1\",\"push_token\":\"pt-1\"}" }, bind.Bodies);
        // The ids appear at 2.5 s, yet the first reply must not come before 3.0 s, which fits a
        // check once a second.
        Assert.True(BindTimes(h)[0] - start >= 3.0);
    }

    [Fact]
    public void Native_results_fill_the_device_record()
    {
        using var h = new AppHarness();
        var info = GlobalInfoManager.Instance;
        h.Scene.GlobalCenter.Notify("RetUIDFromNative", "dev-1");
        // The native side reports flags as text. "True" sets the flag, while "yes" leaves VPN
        // false.
        h.Scene.GlobalCenter.Notify("RetBangsScreenFromNative", "True");
        h.Scene.GlobalCenter.Notify("RetVPNFromNative", "yes");
        Assert.Equal(("dev-1", true, false), (info.UUID, info.BangsScreen, info.VPN));
        h.Scene.GlobalCenter.Notify("RetBangsScreenFromNative", "False");
        Assert.False(info.BangsScreen);
    }
}
