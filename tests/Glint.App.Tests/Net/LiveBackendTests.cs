/*
 * Runs the app's HTTP and push clients against the backend that LiveServer starts once for the
 * class. Each test makes its own AppHarness, sends a request through Await, which runs the host
 * until the reply comes, and then checks the tips, notices and log that the harness recorded. The
 * longer test follows the whole sign-in path: init gives the region addresses, login gives the
 * token, the push socket connects, and the client id it receives is bound to the user.
 */
using Glint.App.Tests.Core;
using Glint.Server.Push;

namespace Glint.App.Tests.Net;

/// <summary>The clients and the dispatcher against the real backend on loopback.</summary>
[Collection(AppHostCollection.Name)]
public class LiveBackendTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Turns a callback request into a blocking one by running frames until the callback has stored
    /// its data, with a limit of 10. The code is set before the data because the data ends the
    /// wait. A true first argument gives code -1, and a callback with null data would time out.
    /// </summary>
    private static JsonDictionary? Await(AppHarness h, Action<Action<bool, int, JsonDictionary>> send, out int code)
    {
        JsonDictionary? data = null;
        int got = -1;
        send((e, c, d) => { got = e ? -1 : c; data = d; });
        Assert.True(h.RunUntil(() => data is not null, 10));
        code = got;
        return data;
    }

    [Fact]
    public void Wrong_password_and_missing_token_reach_the_user_before_the_handler()
    {
        using var h = new AppHarness();
        var http = new HttpClient(live.ApiBase);
        // The handler stores how many tips exist when it runs. A value of 1 proves the tip came
        // first; -1 would mean the handler never ran.
        int tipsAtHandler = -1;
        var body = new Dictionary<string, object> { ["email"] = "user@glint.demo", ["password"] = Utlis.MD5("not-the-password") };
        Await(h, cb => http.Post("login", body, (e, c, d) => { tipsAtHandler = h.Tips().Count; cb(e, c, d); }), out var code);
        Assert.Equal(6003, code);
        Assert.Equal(1, tipsAtHandler);
        Assert.Equal("<size=24>ErrCode: 6003</size>\nAccount or password is incorrect", h.Tips().Single());

        // This client was given no token, so the answer is 401: one more tip and exactly one
        // UserLogout notice.
        Await(h, cb => http.Get("user", null, cb), out code);
        Assert.Equal(401, code);
        Assert.Equal("ErrCode: 401", h.Tips()[1]);
        Assert.Equal(1, h.Global.Count("UserLogout"));
    }

    [Fact]
    public void From_the_gate_to_a_bound_push_socket()
    {
        // Reply bodies are logged at the debug level only; this test reads them, redacted.
        var level = Glint.Engine.Debug.MinimumLevel;
        // The level is static and shared with other tests, so the finally block puts the old one
        // back even when an assertion fails.
        Glint.Engine.Debug.MinimumLevel = Glint.Engine.LogLevel.Debug;
        try { GateToPushSocket(); }
        finally { Glint.Engine.Debug.MinimumLevel = level; }
    }

    private void GateToPushSocket()
    {
        using var h = new AppHarness();
        var gate = new HttpClient(live.ApiBase);
        var init = new Dictionary<string, object>
        {
            ["version"] = AppConfig.Version,
            ["app_id"] = AppConfig.APPID,
            ["device"] = new Dictionary<string, object> { ["udid"] = "app-test-device", ["network"] = new Dictionary<string, object> { ["vpn"] = false } },
            ["source"] = new Dictionary<string, object> { ["media"] = "organic" },
        };
        var answer = Await(h, cb => gate.Post("init", init, cb), out var code)!;
        Assert.Equal(0, code);
        var region = answer.GetList("region").GetDictionary(0);
        Assert.True(h.Scene.InitNetwork(region.GetString("api") + "/api/", region.GetString("im")));

        var login = Await(h, cb => h.Scene.Http!.Post("login", new Dictionary<string, object> { ["udid"] = "app-test-device" }, cb), out code)!;
        Assert.Equal(0, code);
        var token = login.GetString("api_token");
        var uid = login.GetLong("id");
        Assert.NotEqual("", token);
        h.Scene.Http!.BindToekn(token);
        // The two log checks belong together: the masked field proves that the reply was logged at
        // all, without which the missing token would prove nothing.
        Assert.False(h.LogHas(token), "the bearer token must not reach the log");
        Assert.True(h.LogHas("\"api_token\":\"***\""));

        var listener = h.Scene.GetComponent<SocketListener>()!;
        string clientId = "";
        // The route must be in place before Connect, because the event carrying client_id comes
        // over the new socket.
        SocketListener.Route("Event_0", d =>
        {
            clientId = ((JsonDictionary)d!).GetString("client_id");
            listener.BindWebSocket(() => clientId);
        });
        h.Scene.WS!.Connect();
        var hub = (PushHub)live.Server.Services.GetService(typeof(PushHub))!;
        // Waits on the server's own view, keyed by user id. The client's Open state would only
        // show that a socket exists, not whose it is.
        Assert.True(h.RunUntil(() => hub.IsConnected(uid), 10));
        Assert.NotEqual("", clientId);
        Assert.Equal("Open", h.Global.Data("WS_State").First());
        Assert.Empty(h.Tips());

        h.Scene.WS.Close();
        Assert.True(h.RunUntil(() => !hub.IsConnected(uid), 10));
        Assert.True(h.RunUntil(() => h.Global.Count("WS_State") == 2, 5));
        // Leaves time for an unwanted reconnect, which would add another state after Closed.
        h.Idle(1f);
        Assert.Equal(new[] { "Open", "Closed" }, h.Global.Data("WS_State").Cast<string>());
    }
}
