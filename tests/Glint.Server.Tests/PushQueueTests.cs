/*
 * Runs real servers with tight push limits to see what the hub does with sockets that read
 * nothing, stay unbound or never go away. Each test starts its own server because the limits
 * differ, opens PushSocket clients, binds some of them to a guest, and then asks PushHub how many
 * connections are left and whether the guest is still connected. ServerStopTests turns to shutdown
 * and times it while a push and an im socket are open.
 */
using System.Net.WebSockets;
using Glint.Server.Push;

namespace Glint.Server.Tests;

public sealed class PushQueueTests
{
    [Fact]
    public async Task A_receiver_that_does_not_read_never_holds_up_the_sender_and_is_dropped_while_the_others_get_everything()
    {
        await using var scope = new TestServerScope(o => o.PushQueueLength = 16);
        var s = scope.Server;
        var a = await s.GuestAsync();
        await using var fast = await PushSocket.OpenAsync(s.Server.BaseUrl);
        await using var slow = await PushSocket.OpenAsync(s.Server.BaseUrl);
        (await a.PostAsync("pusher/bind", new { client_id = fast.ClientId })).AssertOk();
        (await a.PostAsync("pusher/bind", new { client_id = slow.ClientId })).AssertOk();
        var hub = s.Get<PushHub>();
        // 3500 characters leave room for the JSON around them within the 4096 bytes that NextAsync
        // reads at once. 4000 such events make about 14 MB for the slow socket, far more than a
        // queue of 16 holds.
        var filler = new string('x', 3500);

        var received = 0;
        // Reads while the loop below sends. The counter is shared between the two, hence
        // Interlocked and Volatile. NextAsync gives up after 5 s without a message, so this task
        // cannot hang for good.
        var reader = Task.Run(async () =>
        {
            while (true)
            {
                var e = await fast.NextAsync();
                if (e.GetProperty("event_code").GetInt32() == 105) Interlocked.Increment(ref received);
                if (Volatile.Read(ref received) == 4000) return;
            }
        });
        // Events go out in bursts of 8, half the queue length of 16, and the next burst waits
        // until the fast socket has read the last one. Without that wait the fast queue could
        // overflow too, and the test could no longer tell the two sockets apart.
        for (var sent = 0; sent < 4000;)
        {
            for (var k = 0; k < 8; k++, sent++)
            {
                var send = hub.SendToUser(a.UserId, 105, new { content = filler, n = sent });
                // Queued, not sent: the call is done before any socket has written anything.
                Assert.True(send.IsCompleted);
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref received) < sent)
            {
                Assert.True(DateTime.UtcNow < deadline, "the fast socket keeps up");
                await Task.Yield();
            }
        }
        await reader;
        Assert.Equal(4000, received);
        // The one that read nothing filled its network buffers and its queue, and was let go.
        await Eventually.UntilAsync(() => Task.FromResult(hub.ConnectionCount == 1), "the slow socket is dropped", 10);
        // Both sockets were bound to the same user, so losing the slow one must not make the user
        // count as gone.
        Assert.True(hub.IsConnected(a.UserId));
    }

    [Fact]
    public async Task Unbound_sockets_are_capped_per_address_and_binding_frees_the_slot()
    {
        await using var scope = new TestServerScope(o => { o.ThrottleLoopback = true; o.MaxUnboundPushSocketsPerAddress = 3; });
        var s = scope.Server;
        var open = new List<PushSocket>();
        for (var i = 0; i < 3; i++) open.Add(await PushSocket.OpenAsync(s.Server.BaseUrl));
        await AssertRefusedAsync(s.Server.BaseUrl);

        // Three unbound sockets fill the cap. Binding open[0] leaves two, so one more fits, and
        // with four open but three unbound the next is refused again.
        var a = await s.GuestAsync();
        (await a.PostAsync("pusher/bind", new { client_id = open[0].ClientId })).AssertOk();
        open.Add(await PushSocket.OpenAsync(s.Server.BaseUrl));
        await AssertRefusedAsync(s.Server.BaseUrl);
        // A closed unbound socket frees its slot too.
        await open[1].DisposeAsync();
        // Four sockets were open, so a count of 3 shows that the server has noticed the close.
        // Opening the replacement any earlier could still meet a full cap.
        await Eventually.UntilAsync(() => Task.FromResult(s.Get<PushHub>().ConnectionCount == 3), "the closed socket is gone");
        open[1] = await PushSocket.OpenAsync(s.Server.BaseUrl);
        foreach (var p in open) await p.DisposeAsync();
    }

    /// <summary>
    /// The refusal comes after the handshake: ConnectAsync succeeds, and the first thing to arrive
    /// is a close frame with PolicyViolation where an accepted socket would get its hello event.
    /// </summary>
    private static async Task AssertRefusedAsync(string baseUrl)
    {
        using var refused = new ClientWebSocket();
        await refused.ConnectAsync(new Uri(baseUrl.Replace("http://", "ws://")), CancellationToken.None);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var r = await refused.ReceiveAsync(new byte[4096], timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, r.MessageType);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, refused.CloseStatus);
    }

    [Fact]
    public async Task An_unbound_socket_is_closed_after_its_time_however_much_it_sends_and_a_bound_one_stays()
    {
        await using var scope = new TestServerScope(o => o.PushUnboundTimeout = TimeSpan.FromSeconds(3));
        var s = scope.Server;
        var a = await s.GuestAsync();
        await using var bound = await PushSocket.OpenAsync(s.Server.BaseUrl);
        (await a.PostAsync("pusher/bind", new { client_id = bound.ClientId })).AssertOk();
        await using var chatty = await PushSocket.OpenAsync(s.Server.BaseUrl);
        var hub = s.Get<PushHub>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // A message goes out about every 100 ms, well within the 3 s limit. If each one restarted
        // the server's clock, chatty would stay open for the whole 10 s and the count below would
        // be 2.
        while (DateTime.UtcNow < until && hub.ConnectionCount > 1)
        {
            try
            {
                await chatty.SendAsync("[]");
            }
            catch (WebSocketException)
            {
                // closed by the server meanwhile
            }
            await Task.Delay(100);
        }
        Assert.Equal(1, hub.ConnectionCount);
        Assert.True(hub.IsConnected(a.UserId));
    }
}

public sealed class ServerStopTests
{
    [Fact]
    public async Task A_stopping_server_ends_open_push_and_im_sockets_instead_of_waiting_for_them()
    {
        var server = new TestServer();
        await server.InitializeAsync();
        var a = await server.GuestAsync();
        await using var push = await PushSocket.OpenAsync(server.Server.BaseUrl);
        using var im = new ClientWebSocket();
        // A push socket opens without a user and is bound later, but im learns its user in the
        // handshake, from the bearer token and the user id given as client_id.
        im.Options.SetRequestHeader("Authorization", "Bearer " + a.Token);
        var imUri = new Uri(server.Server.BaseUrl.Replace("http://", "ws://") + "/im?client_id=" + a.UserId);
        await im.ConnectAsync(imUri, CancellationToken.None);
        Assert.Equal(WebSocketState.Open, im.State);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Neither client has closed or is reading at this point, so the server cannot count on an
        // answer to a closing handshake.
        await server.DisposeAsync();
        // Waiting for the clients would take the host's whole shutdown time (30 s).
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"stop took {clock.Elapsed}");
    }
}
