/*
 * Checks the life of the push client: reading its address, sending, receiving, reconnecting,
 * closing and the keep-alive. Most tests call Wire to point the scene's clients at a SocketServer,
 * connect, and then run frames until the expected WS_State notices are recorded; States returns
 * them in order, and that sequence is the main evidence. Two clocks are in play: retries and the
 * keep-alive follow the harness's virtual time, while sockets take real time, so some tests must
 * let real work finish before virtual time moves on.
 */
using System.Net.WebSockets;
using Glint.App.Tests.Core;

namespace Glint.App.Tests.Net;

[Collection(AppHostCollection.Name)]
public class WebSocketClientTests
{
    /// <summary>
    /// The IPv6 row shows that the host keeps its brackets, which BuildUri needs to separate the
    /// address from the port.
    /// </summary>
    [Theory]
    [InlineData("wss://im.example.com:9283", true, "im.example.com", 9283)]
    [InlineData("ws://127.0.0.1:8080", false, "127.0.0.1", 8080)]
    [InlineData("ws://[::1]:7000", false, "[::1]", 7000)]
    public void Push_urls_give_scheme_host_and_port_and_build_back(string url, bool wss, string host, int port)
    {
        var ws = new WebSocketClient(url);
        Assert.Equal((wss, host, port), (ws.wss, ws.host, ws.port));
        Assert.Equal(new Uri(url), ws.BuildUri());
        Assert.Equal(new Uri(url), new WebSocketClient(wss, host, port).BuildUri());
    }

    /// <summary>
    /// The rows have no port, a path after the port, port zero, no scheme and no text at all.
    /// TryParseUrl returns false for them, and the constructor throws.
    /// </summary>
    [Theory]
    [InlineData("wss://im.example.com")]
    [InlineData("ws://im.example.com:9283/push")]
    [InlineData("ws://im.example.com:0")]
    [InlineData("im.example.com:9283")]
    [InlineData("")]
    public void Urls_without_a_readable_port_are_refused(string url)
    {
        Assert.False(WebSocketClient.TryParseUrl(url, out _, out _, out _));
        Assert.Throws<FormatException>(() => new WebSocketClient(url));
    }

    /// <summary>The scene root's clients on a loopback push endpoint, as the splash creates them.</summary>
    private static WebSocketClient Wire(AppHarness h, SocketServer server)
    {
        // Only the push address matters to these tests; the API address is a filler.
        Assert.True(h.Scene.InitNetwork("http://127.0.0.1:1/api/", server.Url));
        return h.Scene.WS!;
    }

    private static List<string> States(AppHarness h) => h.Global.Data("WS_State").Cast<string>().ToList();

    [Fact]
    public void Nothing_is_sent_before_the_connection_is_open()
    {
        // The server answers the upgrade only when told, so the client is surely still connecting when it sends.
        using var server = new SocketServer { Handshake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        using var h = new AppHarness();
        var ws = Wire(h, server);
        // There is no connection yet. The call must neither throw nor keep the text for later.
        ws.Send("before-connect");
        ws.Connect();
        h.Idle(0.1f);
        Assert.Equal(WebSocketState.Connecting, ws.client!.State);
        ws.Send("while-connecting");
        server.Handshake.SetResult();
        Assert.True(h.RunUntil(() => States(h).Contains("Open")));
        ws.Send("{\"open\":1}");
        Assert.True(h.RunUntil(() => !server.Received.IsEmpty));
        // Leaves time for a text that had been queued by mistake to arrive, so the single entry
        // below means something.
        h.Idle(0.2f);
        Assert.Equal(new[] { "{\"open\":1}" }, server.Received.Select(r => r.text));
        Assert.True(h.LogHas("StateSwitch : Open"));
    }

    [Fact]
    public void Pushes_become_event_tags_and_long_messages_arrive_whole()
    {
        using var server = new SocketServer();
        // Makes the message longer than 10,000 bytes, so it may reach the client in pieces that
        // have to be joined before parsing.
        var filler = new string('x', 10_000);
        server.Script = async (_, ws) =>
        {
            await SocketServer.Send(ws, "{\"event_code\":0,\"data\":{\"client_id\":\"c-42\"}}");
            await SocketServer.Send(ws, "{\"event_code\":200,\"data\":{\"balance\":5,\"note\":\"" + filler + "\"}}");
        };
        using var h = new AppHarness();
        Wire(h, server).Connect();
        // Messages on one socket keep their order, so once Event_200 is here Event_0 has arrived
        // too. The tag is built from event_code, and the notice carries only the data part.
        Assert.True(h.RunUntil(() => h.Network.Count("Event_200") == 1));
        Assert.Equal("c-42", ((JsonDictionary)h.Network.Data("Event_0").Single()!).GetString("client_id"));
        var big = (JsonDictionary)h.Network.Data("Event_200").Single()!;
        Assert.Equal(5, big.GetInt("balance"));
        Assert.Equal(filler, big.GetString("note"));
        Assert.Equal(new[] { "Open" }, States(h));
    }

    [Theory]
    [InlineData("abort")]
    [InlineData("close")]
    [InlineData("garbage")]
    public void A_dropped_connection_is_reopened_at_once(string how)
    {
        using var server = new SocketServer();
        server.Script = async (n, ws) =>
        {
            // Only the first connection misbehaves. The second stays up, so the states can settle
            // on Open.
            if (n != 1) return;
            await SocketServer.Send(ws, "{\"event_code\":7,\"data\":{}}");
            switch (how)
            {
                case "abort":
                    // a reset discards unread data, so let the event be read first
                    await Task.Delay(300);
                    ws.Abort();
                    break;
                case "close": await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None); break;
                // The server keeps its side open here: the unreadable text alone makes the client
                // drop the connection and start again.
                default: await SocketServer.Send(ws, "not json"); break;
            }
        };
        using var h = new AppHarness();
        Wire(h, server).Connect();
        // Both conditions are needed, because the server counts a connection before the client has
        // reported it as Open.
        var ok = h.RunUntil(() => server.Connections == 2 && States(h).Count(s => s == "Open") == 2);
        Assert.True(ok, $"{server.Connections} connections, states {string.Join(",", States(h))}\n{h.AllLog()}");
        // The event is sent on the first connection only; a count of one shows it was neither lost
        // in the drop nor delivered twice.
        Assert.Equal(1, h.Network.Count("Event_7"));
        Assert.Equal(new[] { "Open", "Closed", "Open" }, States(h));
    }

    [Fact]
    public void After_Close_nothing_reconnects_until_the_next_Connect()
    {
        using var server = new SocketServer();
        using var h = new AppHarness();
        var ws = Wire(h, server);
        ws.Connect();
        Assert.True(h.RunUntil(() => States(h).Contains("Open")));
        ws.Close();
        Assert.True(h.RunUntil(() => States(h).Contains("Closed")));
        Assert.Null(ws.client);
        // After Close, ReConnect must do nothing. Only Connect turns the connection on again, as
        // the end of the test shows.
        ws.ReConnect();
        h.Idle(1f);
        Assert.Equal(1, server.Connections);
        Assert.Equal(new[] { "Open", "Closed" }, States(h));

        ws.Connect();
        Assert.True(h.RunUntil(() => server.Connections == 2 && States(h).Count(s => s == "Open") == 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the old socket is already broken, so closing it ends at once
    public void Connecting_again_cleans_the_old_connection_without_touching_the_new_one(bool brokenFirst)
    {
        using var server = new SocketServer();
        using var h = new AppHarness();
        var ws = Wire(h, server);
        ws.Connect();
        Assert.True(h.RunUntil(() => States(h).Contains("Open")));
        var first = ws.client;
        if (brokenFirst) first!.Abort();
        ws.Connect();
        Assert.True(h.RunUntil(() => States(h).Count(s => s == "Open") == 2));
        h.Idle(0.5f);
        Assert.NotSame(first, ws.client);
        Assert.Equal(WebSocketState.Open, ws.client!.State);
        // The replaced socket must not report Closed: the listener answers that state with a
        // reconnect, which would disturb the new connection.
        Assert.Equal(new[] { "Open", "Open" }, States(h));
        Assert.Equal(2, server.Connections);
    }

    [Fact]
    public void A_refused_connect_reports_its_state_and_retries()
    {
        using var h = new AppHarness();
        var port = FreePort();
        Assert.True(h.Scene.InitNetwork("http://127.0.0.1:1/api/", $"ws://127.0.0.1:{port}"));
        h.Scene.WS!.Connect();
        // Three reports mean that at least two retries followed the first refusal.
        Assert.True(h.RunUntil(() => States(h).Count >= 3));
        Assert.All(States(h), s => Assert.Contains(s, new[] { "Closed", "Aborted" }));
        h.Scene.WS.Close();
        // The first half second lets an attempt already under way report its end; the count is
        // then taken and must stay the same for another half second.
        h.Idle(0.5f);
        var n = States(h).Count;
        h.Idle(0.5f);
        Assert.Equal(n, States(h).Count);
    }

    [Fact]
    public void A_server_that_keeps_refusing_is_tried_again_after_growing_waits_not_every_frame()
    {
        using var h = new AppHarness();
        var port = FreePort();
        Assert.True(h.Scene.InitNetwork("http://127.0.0.1:1/api/", $"ws://127.0.0.1:{port}"));
        var ws = h.Scene.WS!;
        var tries = new List<double>();
        // Keeps the callback already in place and calls it after noting the time, so whatever acts
        // on the states, the retries included, still runs.
        var report = ws.StateSwitchCB;
        ws.StateSwitchCB = state => { tries.Add(Glint.Engine.Time.timeAsDouble); report?.Invoke(state); };
        ws.Connect();
        // The first try pays for setting up the socket stack in real time; the clock starts at its refusal.
        Assert.True(h.RunUntil(() => tries.Count > 0, 0.001f));
        var end = Glint.Engine.Time.timeAsDouble + 30;
        while (Glint.Engine.Time.timeAsDouble < end)
        {
            // A refusal takes real time whatever the virtual clock says: each attempt ends before the clock moves on,
            // so a loaded machine does not squeeze the waits between tries.
            h.RunUntil(() => ws.client is not { State: System.Net.WebSockets.WebSocketState.Connecting }, 0.001f);
            // Moves the virtual clock on by one frame at 60 frames a second, now that no attempt
            // is pending.
            h.Host.RunFor(1 / 60f);
        }
        // A copy: the close below reports once more through the same callback.
        var seen = tries.ToArray();
        ws.Close();
        // 0.1 s doubling to 10 s, each with jitter: about eight tries in 30 s rather than one a frame (1800).
        Assert.InRange(seen.Length, 5, 14);
        // Without jitter the waits run 0.1, 0.2, 0.4, 0.8, 1.6, 3.2, 6.4 and then 10 s. The first
        // seven add up to 12.7 s, so well before 30 s the gaps have passed the 2 s asked of the
        // last one.
        var gaps = seen.Zip(seen.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps[^1] > 2.0, $"gaps {string.Join(", ", gaps.Select(g => g.ToString("0.00")))}");
        // The extra half second covers the frames that run while an attempt is being refused.
        Assert.All(gaps, g => Assert.True(g <= WebSocketClient.LongestRetry + 0.5, $"gap {g}"));
    }

    [Fact]
    public void The_keep_alive_is_first_sent_ten_seconds_after_the_network_is_initialised()
    {
        using var server = new SocketServer();
        using var h = new AppHarness();
        // Taken before Wire, because the ten seconds count from InitNetwork and not from Connect
        // or Open.
        var start = Glint.Engine.Time.timeAsDouble;
        var ws = Wire(h, server);
        ws.Connect();
        Assert.True(h.RunUntil(() => States(h).Contains("Open"), 5));
        // Runs only what is left up to 9.9 s: if opening took 0.4 s, this is 9.5 s.
        h.Host.RunFor((float)(9.9 - (Glint.Engine.Time.timeAsDouble - start)));
        // A real pause, since the virtual clock does not speed up the socket: a keep-alive sent
        // too early gets time to arrive and fail the check.
        Thread.Sleep(100);
        Assert.Empty(server.Received);
        Assert.True(h.RunUntil(() => server.Received.Count == 1, 2));
        // Not before ten seconds; later only by the frames that ran while the message travelled.
        Assert.InRange(Glint.Engine.Time.timeAsDouble - start, 10, 12);
        Assert.Equal("[]", server.Received.Single().text);
    }

    /// <summary>
    /// Finds a port with no listener: port 0 makes the system pick one, which is read while the
    /// listener is running and then released, so that a connect to it is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
