/*
 * Tests the server's messaging service from outside: who may open a session, blocking, message
 * order, resends, unread counts, gifts, notifications and the seeded greetings. Most tests log
 * users in through the shared fixture, open ImClients and compare what an Inbox collects with what
 * the HTTP API answers. Where the SDK would hide the protocol, RawSession sends hand-written JSON
 * frames and matches replies by their rid. The server is shared by the tests of the class, so they
 * use new guests or compare with values read beforehand.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glint.Platform.Im;

namespace Glint.Messaging.Tests;

public sealed class ImServiceTests(ImFixture fx) : IClassFixture<ImFixture>
{
    [Fact]
    public async Task A_session_opens_only_with_the_users_own_token_and_client_id()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        // Tries the WebSocket handshake and returns the HTTP status the server gave it. A refused
        // handshake throws, but the status is kept because CollectHttpResponseDetails is on, so
        // the exception can be dropped.
        async Task<HttpStatusCode> Status(string? token, string clientId)
        {
            using var ws = new ClientWebSocket();
            ws.Options.CollectHttpResponseDetails = true;
            if (token != null) ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
            try { await ws.ConnectAsync(new Uri(fx.ImUrl + "?client_id=" + clientId), default); }
            catch (WebSocketException) { }
            return ws.HttpStatusCode;
        }
        // A missing or unknown token gives 401, while a valid token used with another user's
        // client id gives 403.
        Assert.Equal(HttpStatusCode.Unauthorized, await Status(null, a.Key));
        Assert.Equal(HttpStatusCode.Unauthorized, await Status("not-a-token-of-anyone-at-all", a.Key));
        Assert.Equal(HttpStatusCode.Forbidden, await Status(b.Token, a.Key));
        Assert.Equal(HttpStatusCode.SwitchingProtocols, await Status(a.Token, a.Key));

        // The SDK reports the refusal with its code.
        var foreign = new ImSdk("app", "key") { ServerUrl = fx.ImUrl }.CreateClient(a.Key, b.Token);
        var e = await Assert.ThrowsAsync<ImException>(() => foreign.OpenAsync());
        Assert.Equal(403, e.Code);
    }

    [Fact]
    public async Task A_blocked_pair_cannot_exchange_messages_either_way()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        await using var ca = fx.Client(a);
        await using var cb = fx.Client(b);
        await ca.OpenAsync();
        await cb.OpenAsync();
        var inboxB = new Inbox(cb);
        var conv = await ca.CreateConversationAsync([b.Key], $"{a.Id}&{b.Id}");
        await conv.SendAsync(new ImTextMessage("before"));
        // Waits for the first message to arrive before the block, so that the final check can
        // expect exactly that one.
        await inboxB.WaitForAsync(1);

        // Only b blocks a, yet the sends below are refused in both directions.
        Assert.Equal(0, (await b.PostAsync("user/block", new { user_id = a.Id })).GetProperty("error_code").GetInt32());
        var e = await Assert.ThrowsAsync<ImException>(() => conv.SendAsync(new ImTextMessage("after")));
        Assert.Equal(ImException.Blocked, e.Code);
        var convB = await cb.GetConversationAsync(conv.Id);
        await Assert.ThrowsAsync<ImException>(() => convB.SendAsync(new ImTextMessage("back")));

        // The backend copy and its notification are refused too.
        var copy = await a.PostAsync("chat/message", new
        {
            recipient_id = b.Key, type = 1, message = new { uuid = "u", content = new { _lctype = -1, _lctext = "hi" } },
        });
        Assert.Equal(403, copy.GetProperty("error_code").GetInt32());
        // Nothing signals that a message was not delivered, so the test allows time for a stray
        // one before it looks.
        await Task.Delay(200);
        Assert.Equal(["before"], inboxB.Messages.Select(m => m.Text));
    }

    [Fact]
    public async Task Sent_times_strictly_increase_under_a_hundred_parallel_sends_and_arrive_in_that_order()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        await using var ca = fx.Client(a);
        // A second session of the same user, which should see what the first one sends.
        await using var ca2 = fx.Client(a);
        await using var cb = fx.Client(b);
        await ca.OpenAsync();
        await ca2.OpenAsync();
        await cb.OpenAsync();
        var inboxB = new Inbox(cb);
        var inboxA2 = new Inbox(ca2);
        var conv = await ca.CreateConversationAsync([b.Key], "x");
        var convB = await cb.CreateConversationAsync([a.Key], "x");
        Assert.Equal(conv.Id, convB.Id); // one conversation per pair

        // Even numbers are sent by a and odd ones by b, 50 each, all started without waiting for
        // one another.
        var sends = Enumerable.Range(0, 100).Select(i => i % 2 == 0
            ? conv.SendAsync(new ImTextMessage("a" + i))
            : convB.SendAsync(new ImTextMessage("b" + i))).ToList();
        var sent = await Task.WhenAll(sends);
        var times = sent.Select(m => m.SentTimestamp).Order().ToList();
        // 100 distinct values among 100 messages means that no two sends share a timestamp, even
        // across the two senders.
        Assert.Equal(100, times.Distinct().Count());

        // Each session gets everyone's messages but its own sends, in id order, with times rising with the ids.
        var got = await inboxB.WaitForAsync(50);
        // b's own 50 sends must not come back to the session that made them, so only those from a
        // are expected.
        Assert.Equal(50, got.Count);
        Assert.All(got, m => Assert.Equal(a.Key, m.FromClientId));
        var other = await inboxA2.WaitForAsync(100);
        Assert.Equal(100, other.Count); // the sender's other session sees both sides
        // The list is compared with its own sorted copy, so it passes only if the messages arrived
        // in that order already. The next check does the same for the times.
        Assert.Equal(other.Select(m => m.Id).Order(), other.Select(m => m.Id));
        Assert.Equal(other.Select(m => m.SentTimestamp).Order(), other.Select(m => m.SentTimestamp));
    }

    [Fact]
    public async Task A_resend_with_the_same_client_id_returns_the_first_copy()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        await using var cb = fx.Client(b);
        await cb.OpenAsync();
        var inboxB = new Inbox(cb);
        // A raw session is used because the test must choose the cmid itself and send it twice.
        using var raw = await RawAsync(a);
        await raw.SendAsync(new JsonObject { ["op"] = "create", ["rid"] = 1, ["members"] = new JsonArray(b.Key), ["name"] = "n" });
        var conv = (string)(await raw.ReplyAsync(1))["conversation"]!["id"]!;
        // The rid changes per frame so that replies can be told apart, while the cmid stays "c-1"
        // and marks both frames as the same message.
        JsonObject Send(long rid) => new() { ["op"] = "send", ["rid"] = rid, ["conv"] = conv, ["cmid"] = "c-1", ["type"] = -1, ["text"] = "once" };
        await raw.SendAsync(Send(2));
        var first = (JsonObject)(await raw.ReplyAsync(2))["m"]!;
        // Lets the clock move on, so a message stored anew would carry a different sent time from
        // the first.
        await Task.Delay(30);
        await raw.SendAsync(Send(3));
        var again = (JsonObject)(await raw.ReplyAsync(3))["m"]!;
        Assert.Equal((long)first["id"]!, (long)again["id"]!);
        Assert.Equal((long)first["sent"]!, (long)again["sent"]!);
        // The receiver must not see the resend either, so a second delivery gets time to arrive.
        await Task.Delay(200);
        Assert.Single(inboxB.Messages);

        // Oversized text and a frame for someone else's conversation are refused, the session stays.
        await raw.SendAsync(new JsonObject { ["op"] = "send", ["rid"] = 4, ["conv"] = conv, ["cmid"] = "c-2", ["text"] = new string('x', 2001) });
        Assert.Equal(413, (int)(await raw.ReplyAsync(4))["code"]!);
        var c = await fx.GuestAsync();
        using var rawC = await RawAsync(c);
        // c is not a member of the conversation and gets 404, the same answer as for something
        // that does not exist.
        await rawC.SendAsync(new JsonObject { ["op"] = "query", ["rid"] = 5, ["conv"] = conv, ["limit"] = 5 });
        Assert.Equal(404, (int)(await rawC.ReplyAsync(5))["code"]!);
    }

    [Fact]
    public async Task A_first_open_reports_unread_counts_and_reading_clears_them()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        // The block disposes a's client before b connects. All three messages are sent while b has
        // no session, which is what makes them unread.
        await using (var ca = fx.Client(a))
        {
            await ca.OpenAsync();
            var conv = await ca.CreateConversationAsync([b.Key], "n");
            for (var i = 0; i < 3; i++) await conv.SendAsync(new ImTextMessage("m" + i));
        }
        await using var cb = fx.Client(b);
        // Attached before OpenAsync, because the unread counts are announced as part of the first
        // open and would otherwise be missed.
        var inbox = new Inbox(cb);
        await cb.OpenAsync();
        await Inbox.UntilAsync(() => inbox.Unread.Count == 1);
        var c = Assert.Single(inbox.Unread[0]);
        Assert.Equal(3, c.Unread);
        // The unread count serves as the limit and the watermark as the starting point, which
        // yields just the three unread messages, newest first.
        var pulled = await c.QueryMessagesAsync(c.Unread, c.UnreadWatermark);
        Assert.Equal(["m2", "m1", "m0"], pulled.Select(m => m.Text));
        await c.ReadAsync();
        Assert.Equal(0, (await cb.GetConversationAsync(c.Id)).Unread);
        // The user's own messages never count as unread for them.
        await using var ca2 = fx.Client(a);
        await ca2.OpenAsync();
        Assert.Equal(0, (await ca2.GetConversationAsync(c.Id)).Unread);
    }

    [Fact]
    public async Task A_chat_gift_charges_the_sender_credits_the_host_and_reaches_both()
    {
        var user = await fx.SignInAsync("lily@glint.demo");
        var host = await fx.SignInAsync("anchor@glint.demo");
        // Both balances are read first, so the later checks compare differences and do not depend
        // on the seeded amounts.
        var balance = (await user.GetAsync("user")).GetProperty("data").GetProperty("balance").GetInt64();
        var hostBalance = (await host.GetAsync("user")).GetProperty("data").GetProperty("balance").GetInt64();
        await using var cu = fx.Client(user);
        await using var ch = fx.Client(host);
        await cu.OpenAsync();
        await ch.OpenAsync();
        var inboxU = new Inbox(cu);
        var inboxH = new Inbox(ch);
        var r = await user.PostAsync("chat/message", new
        {
            recipient_id = host.Key, type = 2,
            message = new { uuid = "g", gift_id = "1", content = new { _lctype = -1, _lctext = "[Gift]", _lcattrs = new { param = new { type = "sendgift", id = "1" } } } },
        });
        Assert.Equal(0, r.GetProperty("error_code").GetInt32());
        Assert.True(r.GetProperty("data").GetProperty("message_id").GetInt64() > 0);
        // The gift is posted through the HTTP API and not sent by a session, so the sender's open
        // client receives it as well as the host's.
        foreach (var inbox in new[] { inboxU, inboxH })
        {
            var m = Assert.Single(await inbox.WaitForAsync(1));
            Assert.Equal("[Gift]", m.Text);
            Assert.Equal(user.Key, m.FromClientId);
            Assert.Equal("sendgift", JsonNode.Parse(m.GetAttribute("param")!)!["type"]!.GetValue<string>());
        }
        // The gift costs the sender 10 and brings the host 5: a balance of 100 would become 90,
        // and a host's 100 would become 105.
        Assert.Equal(balance - 10, (await user.GetAsync("user")).GetProperty("data").GetProperty("balance").GetInt64());
        Assert.Equal(hostBalance + 5, (await host.GetAsync("user")).GetProperty("data").GetProperty("balance").GetInt64());
        // Runs the server's own ledger audit on its live database, taken from the service
        // container, to check that the charge and the credit left the books consistent.
        var audit = await Glint.Server.Payments.LedgerAudit.RunAsync((Glint.Server.Data.GlintDb)fx.Server.Services.GetService(typeof(Glint.Server.Data.GlintDb))!);
        Assert.True(audit.Passed, audit.Summary);

        // Not enough coins: refused with 2001 and nothing is delivered.
        var dear = await user.PostAsync("chat/message", new
        {
            recipient_id = host.Key, type = 2, message = new { uuid = "g", gift_id = "12", content = new { _lctype = -1, _lctext = "[Gift]" } },
        });
        Assert.Equal(2001, dear.GetProperty("error_code").GetInt32());
        // The host's inbox already holds the first gift, so a count of one after this pause shows
        // that the refused gift was not delivered.
        await Task.Delay(200);
        Assert.Single(inboxH.Messages);
    }

    [Fact]
    public async Task A_notification_for_a_recipient_away_waits_for_the_next_connection_of_their_device()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        JsonElement Copy(JsonElement r) => r.GetProperty("data");
        // The message is stored while b has no session, so a notification for it has to wait.
        var msg = Copy(await a.PostAsync("chat/message", new
        {
            recipient_id = b.Key, type = 1, message = new { uuid = "u", content = new { _lctype = -1, _lctext = "are you there?" } },
        })).GetProperty("message_id").GetInt64();
        // Only the sender's request is accepted: b, the recipient, gets 404 for the same message
        // id.
        Assert.Equal(404, (await b.PostAsync("chat/notify", new { message_id = msg.ToString() })).GetProperty("error_code").GetInt32());
        // The first request queues the notification. The repeat on the next line succeeds too but
        // reports queued as false, so one message does not notify twice.
        Assert.True(Copy(await a.PostAsync("chat/notify", new { message_id = msg.ToString() })).GetProperty("queued").GetBoolean());
        Assert.False(Copy(await a.PostAsync("chat/notify", new { message_id = msg.ToString() })).GetProperty("queued").GetBoolean());

        // Stands for b's device. The folder lies inside the fixture's data folder and is removed
        // with it, and the user id keeps it distinct.
        var folder = Path.Combine(fx.DataDir, "device-" + b.Id);
        var push = new Glint.Platform.PushService(folder, new Glint.Platform.PermissionStore(folder));
        // Registering the device with b's token is what brings the waiting notification in; the
        // test then polls until it is received.
        Assert.True((await push.Register(fx.Server.BaseUrl + "/api/", b.Token)).Ok);
        await Inbox.UntilAsync(() => push.Received.Count == 1);
        var n = push.Received[0];
        Assert.Equal("are you there?", n.Body);
        Assert.Equal(a.Key, n.Data["sender_id"]);
        // A second registration must not deliver the same notification again.
        Assert.True((await push.Register(fx.Server.BaseUrl + "/api/", b.Token)).Ok);
        await Task.Delay(100);
        Assert.Single(push.Received); // taken once

        // With a live IM session nothing is queued.
        await using var cb = fx.Client(b);
        await cb.OpenAsync();
        var msg2 = Copy(await a.PostAsync("chat/message", new
        {
            recipient_id = b.Key, type = 1, message = new { uuid = "u", content = new { _lctype = -1, _lctext = "x" } },
        })).GetProperty("message_id").GetInt64();
        // The id goes as a JSON number here and as a string above; the endpoint takes both.
        Assert.False(Copy(await a.PostAsync("chat/notify", new { message_id = msg2 })).GetProperty("queued").GetBoolean());
    }

    [Fact]
    public async Task The_demo_user_finds_unread_greetings_from_hosts()
    {
        var user = await fx.SignInAsync("user@glint.demo");
        await using var c = fx.Client(user);
        var inbox = new Inbox(c);
        await c.OpenAsync();
        await Inbox.UntilAsync(() => inbox.Unread.Count == 1);
        // The number of greeting conversations may be two or three, but each must hold exactly one
        // unread message. No other test in this class signs in as this user, so nothing has read
        // them before.
        Assert.True(inbox.Unread[0].Count is >= 2 and <= 3);
        Assert.All(inbox.Unread[0], conv => Assert.Equal(1, conv.Unread));
    }

    /// <summary>
    /// Connects with the user's own token and client id and sends the open frame. Its answer is not
    /// awaited; ReplyAsync skips it later.
    /// </summary>
    private async Task<RawSession> RawAsync(User u)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + u.Token);
        await ws.ConnectAsync(new Uri(fx.ImUrl + "?client_id=" + u.Key), default);
        var s = new RawSession(ws);
        await s.SendAsync(new JsonObject { ["op"] = "open", ["rid"] = 0 });
        return s;
    }

    /// <summary>
    /// A bare protocol session that owns its socket and closes it on Dispose.
    /// </summary>
    private sealed class RawSession(ClientWebSocket ws) : IDisposable
    {
        public Task SendAsync(JsonObject f) => ws.SendAsync(Encoding.UTF8.GetBytes(f.ToJsonString()), WebSocketMessageType.Text, true, default);

        /// <summary>
        /// Returns the first frame with the given rid and discards the ones before it, such as
        /// pushed messages. Replies must therefore be awaited in the order they come. The ten
        /// seconds cover the whole wait, not each frame, and end in a cancellation exception.
        /// </summary>
        public async Task<JsonObject> ReplyAsync(long rid)
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, t.Token);
                // Each receive is parsed as one complete frame, so a frame has to fit the 64 KiB
                // buffer and arrive in a single read.
                var f = JsonNode.Parse(buffer.AsSpan(0, r.Count))!.AsObject();
                // The "opened" answer is skipped even if its rid matches, so it is never taken for
                // the reply to a request.
                if ((long?)f["rid"] == rid && (string?)f["op"] != "opened") return f;
            }
        }

        public void Dispose() => ws.Dispose();
    }
}
