/*
 * Follows the push channel from connection to delivery: a PushSocket opens and learns its client
 * id from the hello, pusher/bind ties that id to the signed-in user, and events for that user then
 * arrive on the socket. Events are set off by API calls or straight through IPushHub.SendToUser,
 * and NextAsync reads them in order. The server is shared by the class, so the tests look only at
 * their own users and sockets, not at the total number of connections.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Glint.Contracts;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Payments;
using Glint.Server.Push;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

public sealed class PushTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Gives a user coins without going through a payment, by writing a recharge entry to the
    /// ledger. The write session has to be committed before the server's own requests can count on
    /// the new balance.
    /// </summary>
    private async Task CreditAsync(long userId, long amount)
    {
        await using var s = await server.Get<GlintDb>().BeginWriteAsync();
        await LedgerRepository.ApplyAsync(s, userId, amount, BizCodes.Recharge, null, "test");
        await s.CommitAsync();
    }

    [Fact]
    public async Task Balance_events_reach_every_socket_of_the_user_and_no_one_else()
    {
        var a = await server.GuestAsync();
        var b = await server.GuestAsync();
        // Credited before any socket is bound, so the first event on a1 and a2 is the one for
        // spending: 50 - 20 = 30.
        await CreditAsync(a.UserId, 50);
        await using var a1 = await PushSocket.OpenAsync(server.Server.BaseUrl);
        await using var a2 = await PushSocket.OpenAsync(server.Server.BaseUrl);
        await using var b1 = await PushSocket.OpenAsync(server.Server.BaseUrl);
        Assert.NotEqual(a1.ClientId, a2.ClientId);
        (await a.PostAsync("pusher/bind", new { client_id = a1.ClientId })).AssertOk();
        (await a.PostAsync("pusher/bind", new { client_id = a2.ClientId })).AssertOk();
        (await b.PostAsync("pusher/bind", new { client_id = b1.ClientId })).AssertOk();
        await a1.SendAsync("[]"); // the keep-alive is accepted and answered with nothing

        (await a.PostAsync("c/t", new { a = 20 })).AssertOk();

        foreach (var socket in new[] { a1, a2 })
        {
            // As the first event after the hello, this also shows that the "[]" sent on a1 brought
            // no reply.
            var e = await socket.NextAsync();
            Assert.Equal(200, e.GetProperty("event_code").GetInt32());
            Assert.Equal(30, e.P("data.balance").GetInt64());
            Assert.Equal(BizCodes.BookUnlock, e.P("data.biz_code").GetInt32());
        }
        // b's first event is the marker, so nothing of a's reached it before.
        await server.Get<IPushHub>().SendToUser(b.UserId, 999, new { marker = true });
        Assert.Equal(999, (await b1.NextAsync()).GetProperty("event_code").GetInt32());
        Assert.True(server.Get<IPushHub>().IsConnected(a.UserId));
    }

    [Fact]
    public async Task Binding_takes_only_an_open_unbound_socket()
    {
        var a = await server.GuestAsync();
        var b = await server.GuestAsync();
        // One socket goes through the cases in order: after an unknown id (404), its first bind
        // succeeds, a repeat by the same user succeeds, another user gets 409 and a caller who is
        // not signed in gets 401. The 409 depends on the earlier bind.
        await using var s = await PushSocket.OpenAsync(server.Server.BaseUrl);
        (await a.PostAsync("pusher/bind", new { client_id = "0123456789abcdef0123456789abcdef" })).AssertCode(404);
        (await a.PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertOk();
        (await a.PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertOk(); // a retried bind is fine
        (await b.PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertCode(409);
        (await server.Client().PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertCode(401);

        (await a.PostAsync("pusher/bind", new { onesignal_id = "os-1", push_token = "tok-1" })).AssertOk();
        // Without a client_id the same endpoint records a push subscription, so the result is
        // found in the database and not on a socket.
        await using var db = await server.Get<GlintDb>().OpenReadAsync();
        // The push token proves the device, so it is kept only as a hash.
        Assert.Equal(TokenService.HashOf("tok-1"), await db.ScalarStringAsync("SELECT token_hash FROM push_subscriptions WHERE user_id = @u", ("@u", a.UserId)));
    }

    [Fact]
    public async Task An_anchor_s_online_switch_is_pushed_as_event_301()
    {
        var anchor = await server.SignInAsync("anchor@glint.demo", Seeder.DemoPassword);
        // The socket must be bound before the switch is used, or the event would have no receiver.
        await using var s = await PushSocket.OpenAsync(server.Server.BaseUrl);
        (await anchor.PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertOk();
        (await anchor.PostAsync("user/online", null)).AssertOk();
        var e = await s.NextAsync();
        Assert.Equal(301, e.GetProperty("event_code").GetInt32());
        Assert.True(e.P("data.is_online").GetBoolean());
        (await anchor.PostAsync("user/offline", null)).AssertOk();
        Assert.False((await s.NextAsync()).P("data.is_online").GetBoolean());
    }

    [Fact]
    public async Task Events_that_would_not_fit_one_receive_are_refused()
    {
        var a = await server.GuestAsync();
        var hub = server.Get<IPushHub>();
        // The guest has no socket at all, so the size has to be checked before the hub looks for
        // receivers. 5000 characters are over the 4096 bytes of one receive even without the JSON
        // around them.
        await Assert.ThrowsAsync<ArgumentException>(() => hub.SendToUser(a.UserId, 105, new { content = new string('x', 5000) }));
    }

    [Fact]
    public async Task A_deleted_account_loses_its_sockets_and_presence_follows_them()
    {
        var a = await server.GuestAsync();
        var viewer = await server.SignInAsync("anchor@glint.demo", Seeder.DemoPassword);
        await using var s = await PushSocket.OpenAsync(server.Server.BaseUrl);
        (await a.PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertOk();
        // Binding a socket is all the guest did to appear as online. The viewer polls because the
        // list may follow a moment later, and asks for 200 per page so that other online users do
        // not push the guest off it. %5B and %5D are the escaped brackets of filter[quick].
        await WaitUntil(async () => (await viewer.GetAsync("user/list?per_page=200&filter%5Bquick%5D=online")).Data.Ids("users").Contains(a.UserId));

        (await a.PostAsync("user/destroy", null)).AssertOk();
        // Nothing reads from the socket here, so its State can stay Open after the server has let
        // go; the hub's answer then ends the wait.
        await WaitUntil(() => Task.FromResult(s.State != WebSocketState.Open || !server.Get<IPushHub>().IsConnected(a.UserId)));
        // The wait may also have ended on the socket's state, so the hub is asked once more on its
        // own.
        Assert.False(server.Get<IPushHub>().IsConnected(a.UserId));
    }

    /// <summary>
    /// The 2 s are the 100 pauses of 20 ms. Time spent inside the condition comes on top.
    /// </summary>
    private static async Task WaitUntil(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition()) return;
            await Task.Delay(20);
        }
        Assert.Fail("condition not met within 2 s");
    }
}
