/*
 * Drives calls between signed-in clients through HTTP requests, then checks the replies, the
 * pushed events, the balances and the ledger. A test brings both parties online with OnlineAsync
 * or AnchorAsync, places a call with PlaceAsync, answers it and reports media through
 * MediaFlowsAsync, after which AdvanceAsync moves the fake clock that the server shares.
 * NextEventAsync reads one party's pushes in order of arrival, so events must be asked for in that
 * order. The end reasons seen here are 11 to 13 for calls never answered, 21 to 24 and 32 for
 * connected ones.
 */
using System.Text.Json;
using Glint.Server.Calls;
using Glint.Server.Data;
using Glint.Server.Payments;
using Microsoft.Extensions.Time.Testing;

namespace Glint.Server.Tests;

/// <summary>The call service over HTTP and push, on a virtual clock: minutes of a call pass in milliseconds.</summary>
public sealed class CallTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly TestServer _server;
    private readonly List<PushSocket> _sockets = [];

    /// <summary>
    /// The clock is handed over before InitializeAsync starts the server, so its timers run on fake
    /// time from the beginning.
    /// </summary>
    public CallTests() => _server = new TestServer { Configure = o => o.Time = _clock };

    public Task InitializeAsync() => _server.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The sockets OnlineAsync collected are closed while the server is still running.
        foreach (var s in _sockets) await s.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Asked from the server at each use, so no instance is held across RestartAsync.
    /// </summary>
    private CallService Calls => _server.Get<CallService>();

    /// <summary>A signed-in person with a bound push socket (reachable for calls).</summary>
    private async Task<(ApiClient Api, PushSocket Push)> OnlineAsync(ApiClient c)
    {
        var p = await PushSocket.OpenAsync(_server.Server.BaseUrl);
        // Registered before the bind, so the socket is closed at the end even if binding fails.
        _sockets.Add(p);
        (await c.PostAsync("pusher/bind", new { client_id = p.ClientId })).AssertOk();
        return (c, p);
    }

    private async Task<(ApiClient Api, PushSocket Push)> AnchorAsync()
    {
        var a = await OnlineAsync(await _server.SignInAsync("anchor@glint.demo", "glint123"));
        (await a.Api.PostAsync("user/online", new { })).AssertOk();
        // Going online is answered by event 301 on the socket; waiting for it means the host is
        // announced before a test places a call.
        await NextEventAsync(a.Push, 301);
        return a;
    }

    /// <summary>
    /// Events with another code are read and dropped, at most 20 in all. A dropped event cannot be
    /// asked for later: waiting for 103 first would lose a 102 that came before it.
    /// </summary>
    private static async Task<JsonElement> NextEventAsync(PushSocket p, int code)
    {
        for (var i = 0; i < 20; i++)
        {
            var e = await p.NextAsync();
            if (e.GetProperty("event_code").GetInt32() == code) return e.GetProperty("data");
        }
        throw new Xunit.Sdk.XunitException($"no event {code}");
    }

    /// <summary>
    /// Moves the balance through a ledger entry instead of updating the user row, so LedgerAudit
    /// still finds the books in balance afterwards.
    /// </summary>
    private async Task SetBalanceAsync(long user, long balance)
    {
        var db = _server.Get<GlintDb>();
        await using var s = await db.BeginWriteAsync();
        var have = await s.ScalarLongAsync("SELECT balance FROM users WHERE id = @u", ("@u", user));
        // The entry is the signed difference: from 500 to 150 it is -350, from 10 to 1000 it is
        // 990. When the balance is already right nothing is written.
        if (have != balance) await LedgerRepository.ApplyAsync(s, user, balance - have, have < balance ? 1 : 0, null, "test");
        await s.CommitAsync();
    }

    private async Task<long> BalanceAsync(ApiClient c) => (await c.GetAsync("user")).Data.GetProperty("balance").GetInt64();

    /// <summary>
    /// Returns the new call id, or 0 when a refusal is expected, as there is no id to read then.
    /// </summary>
    private static async Task<long> PlaceAsync(ApiClient caller, long callee, int expectCode = 0)
    {
        var r = await caller.PostAsync("call", new { callee_id = callee.ToString(), type = 1 });
        r.AssertCode(expectCode);
        return expectCode == 0 ? r.Data.GetProperty("call_id").GetInt64() : 0;
    }

    /// <summary>
    /// Splits the time into equal steps and lets the call service finish its work after each one,
    /// so that timer work of one step is done before time moves on. For example, 190 s in 19 steps
    /// moves 10 s at a time.
    /// </summary>
    private async Task AdvanceAsync(TimeSpan by, int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            _clock.Advance(by / steps);
            await Calls.IdleAsync();
        }
    }

    /// <summary>Both parties join and send media, as the relay reports it.</summary>
    private async Task MediaFlowsAsync(string channel, params long[] users)
    {
        foreach (var u in users) Calls.MediaFlowChanged(channel, (uint)u, true);
        await Calls.IdleAsync();
    }

    /// <summary>
    /// Runs four calls between the same two people, one after another. Each has to be over before
    /// the next is placed, or the host would count as busy and the reply would be 1002. In the
    /// status reads, 1 is ringing, 2 connected and 3 over.
    /// </summary>
    [Fact]
    public async Task The_call_state_machine()
    {
        var (user, userPush) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var (anchor, anchorPush) = await AnchorAsync();

        // Place: both sides ring, the caller's 101 after its reply, each seeing the other party.
        var id = await PlaceAsync(user, anchor.UserId);
        var toCaller = await NextEventAsync(userPush, 101);
        var toCallee = await NextEventAsync(anchorPush, 101);
        Assert.Equal(id, toCaller.GetProperty("call_id").GetInt64());
        // The direction is told from the receiver's side: 0 for the one who called, 1 for the one
        // being called.
        Assert.Equal(0, toCaller.GetProperty("direction").GetInt32());
        Assert.Equal(1, toCallee.GetProperty("direction").GetInt32());
        Assert.Equal(anchor.UserId, toCaller.P("other_people.id").GetInt64());
        // The age must arrive as a JSON string, not as a number.
        Assert.Equal(JsonValueKind.String, toCallee.P("other_people.profile.age").ValueKind);
        Assert.Equal(1, (await user.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
        // Busy either way while it rings; a stranger reads the call as over.
        var (other, _) = await OnlineAsync(await _server.GuestAsync());
        // The host is taken by a call that only rings, which is enough for 1002.
        await PlaceAsync(other, anchor.UserId, 1002);
        Assert.Equal(3, (await other.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
        (await other.PostAsync("call/hangup", new { call_id = id })).AssertCode(403);
        (await user.PostAsync("call/answer", new { call_id = id })).AssertCode(403);

        // Cancel by the caller: 103 (11) to the callee, success twice.
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        // The callee learns of the cancel by push; the caller's second hang-up succeeds without
        // changing anything, and a late answer gets 1009.
        Assert.Equal(11, (await NextEventAsync(anchorPush, 103)).GetProperty("end_reason").GetInt32());
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        (await anchor.PostAsync("call/answer", new { call_id = id })).AssertCode(1009);

        // Refuse by the callee: 12 to the caller.
        id = await PlaceAsync(user, anchor.UserId);
        (await anchor.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        Assert.Equal(12, (await NextEventAsync(userPush, 103)).GetProperty("end_reason").GetInt32());

        // Nobody answers for 45 s: 13 to both.
        id = await PlaceAsync(user, anchor.UserId);
        // One second short of the limit the call must still ring; the single second that follows
        // takes it to 45 s.
        await AdvanceAsync(TimeSpan.FromSeconds(44));
        Assert.Equal(1, (await user.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
        await AdvanceAsync(TimeSpan.FromSeconds(1));
        Assert.Equal(13, (await NextEventAsync(userPush, 103)).GetProperty("end_reason").GetInt32());
        Assert.Equal(13, (await NextEventAsync(anchorPush, 103)).GetProperty("end_reason").GetInt32());

        // Answer: the callee's reply holds its channel, the caller gets its own token in 102; then hang-ups.
        id = await PlaceAsync(user, anchor.UserId);
        var answer = await anchor.PostAsync("call/answer", new { call_id = id });
        answer.AssertOk();
        Assert.Equal(1, answer.Data.GetProperty("show_type").GetInt32());
        // The caller learns of the answer only through this push, as the reply went to the callee.
        var connected = await NextEventAsync(userPush, 102);
        Assert.Equal(answer.Data.P("agora.channel_id").GetString(), connected.P("agora.channel_id").GetString());
        // Both join the same channel, but each with a token of its own.
        Assert.NotEqual(answer.Data.P("agora.channel_token").GetString(), connected.P("agora.channel_token").GetString());
        Assert.Equal(2, (await user.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
        (await user.PostAsync("call/gift", new { call_id = id, gift_id = "999" })).AssertCode(404);
        (await anchor.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        // After connecting, a hang-up by the callee is 22, where a refusal while ringing was 12.
        Assert.Equal(22, (await NextEventAsync(userPush, 103)).GetProperty("end_reason").GetInt32());
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        (await user.PostAsync("call/gift", new { call_id = id, gift_id = "1" })).AssertCode(1009);
        (await user.PostAsync("call/cmd", new { call_id = id.ToString(), content = new { type = "invite_game" } })).AssertCode(1009);

        // Guards: offline callee, self, a host calling a host, a payer short of the first minute.
        var (lily, _) = (await _server.SignInAsync("lily@glint.demo", "glint123"), 0);
        // Lily is signed in but has no bound push socket, so she cannot be reached.
        await PlaceAsync(user, lily.UserId, 1001);
        await PlaceAsync(user, user.UserId, 400);
        // A minute costs 60, so a balance of 10 does not cover the first one.
        await SetBalanceAsync(user.UserId, 10);
        await PlaceAsync(user, anchor.UserId, 2001);
    }

    /// <summary>
    /// A minute is charged when it begins. At 190 s the minutes starting at 0, 60, 120 and 180 s
    /// have been paid, which makes 4 × 60 = 240.
    /// </summary>
    [Fact]
    public async Task A_call_of_3_min_10_s_charges_four_minutes_once_each_and_the_ledger_sums()
    {
        var (user, userPush) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var (anchor, anchorPush) = await AnchorAsync();
        await SetBalanceAsync(user.UserId, 1000);
        var anchorBefore = await BalanceAsync(anchor);
        var id = await PlaceAsync(user, anchor.UserId);
        var answer = await anchor.PostAsync("call/answer", new { call_id = id });
        answer.AssertOk();
        var channel = answer.Data.P("agora.channel_id").GetString()!;
        // Without media from both sides the minutes would be free and the sums below would not
        // come about.
        await MediaFlowsAsync(channel, user.UserId, anchor.UserId);

        await AdvanceAsync(TimeSpan.FromSeconds(190), 19);
        // The row is fetched while the call is still connected and is then used to charge minute 2
        // a second time.
        Assert.True(Calls.TryGetRow(id, out var row));
        // A tick that runs again for a minute already paid charges nothing.
        Assert.Equal(CallService.ChargeResult.AlreadyCharged, (await Calls.ChargeMinuteAsync(row, 2)).Result);
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();

        // From 1000 to 760, and the host gains the same 240; had the repeated charge counted, 700
        // would be left.
        Assert.Equal(1000 - 4 * 60, await BalanceAsync(user));
        Assert.Equal(anchorBefore + 4 * 60, await BalanceAsync(anchor));
        var audit = await LedgerAudit.RunAsync(_server.Get<GlintDb>());
        Assert.Empty(audit.Faults);
        // Each amount taken from one account is booked to another, so all entries together come to
        // zero.
        Assert.Equal(0, audit.Sum);
        // The payer's balance pushes carry what the call cost so far.
        var spent = new List<long>();
        // One 200 event is read for each paid minute, in order; biz.token is the running total of
        // the call, not the price of the minute.
        for (var i = 0; i < 4; i++) spent.Add((await NextEventAsync(userPush, 200)).P("biz.token").GetInt64());
        Assert.Equal([60L, 120, 180, 240], spent);
        var history = (await user.GetAsync("call/list?per_page=5&page=1")).Data.Items("calls");
        Assert.Equal(id, history[0].GetProperty("call_id").GetInt64());
        // 21 is the caller hanging up a connected call.
        Assert.Equal(21, history[0].GetProperty("end_reason").GetInt32());
    }

    /// <summary>
    /// With 150 the first two minutes leave 90 and then 30. The third needs 60 at 120 s, so the
    /// call ends there and the 30 stays with the payer.
    /// </summary>
    [Fact]
    public async Task A_payer_who_runs_out_is_ended_with_32_to_both_and_offered_a_recharge_once()
    {
        var (user, userPush) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var (anchor, anchorPush) = await AnchorAsync();
        await SetBalanceAsync(user.UserId, 150);
        var id = await PlaceAsync(user, anchor.UserId);
        var answer = await anchor.PostAsync("call/answer", new { call_id = id });
        await MediaFlowsAsync(answer.Data.P("agora.channel_id").GetString()!, user.UserId, anchor.UserId);
        // Goes 10 s past the start of the third minute, so the failed charge has surely been
        // reached.
        await AdvanceAsync(TimeSpan.FromSeconds(130), 13);

        var first = await NextEventAsync(userPush, 200);
        // The offer comes with the first paid minute, when 90 is left and only one more minute is
        // covered; the second push must not repeat it.
        Assert.True(first.GetProperty("biz").TryGetProperty("notify_recharge", out var offer));
        Assert.True(offer.P("recharge.token_amount").GetInt64() > 0);
        var second = await NextEventAsync(userPush, 200);
        Assert.False(second.GetProperty("biz").TryGetProperty("notify_recharge", out _));
        Assert.Equal(32, (await NextEventAsync(userPush, 103)).GetProperty("end_reason").GetInt32());
        Assert.Equal(32, (await NextEventAsync(anchorPush, 103)).GetProperty("end_reason").GetInt32());
        Assert.Equal(30, await BalanceAsync(user));
    }

    [Fact]
    public async Task Minutes_without_media_are_free_and_a_silent_host_drops_the_call_without_its_broken_minute()
    {
        var (user, userPush) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var (anchor, _) = await AnchorAsync();
        await SetBalanceAsync(user.UserId, 1000);
        var id = await PlaceAsync(user, anchor.UserId);
        var channel = (await anchor.PostAsync("call/answer", new { call_id = id })).Data.P("agora.channel_id").GetString()!;
        await MediaFlowsAsync(channel, user.UserId, anchor.UserId);
        await AdvanceAsync(TimeSpan.FromSeconds(65), 13); // minutes 1 and 2 charged
        Assert.Equal(880, await BalanceAsync(user));
        // Switches only the host's media; the caller's keeps flowing, so what follows is caused by
        // the host alone.
        async Task HostSendsAsync(bool flowing)
        {
            Calls.MediaFlowChanged(channel, (uint)anchor.UserId, flowing);
            await Calls.IdleAsync();
        }
        await HostSendsAsync(false);
        // Nine seconds of silence, up to 74 s into the call, stay under the time-out of ten.
        await AdvanceAsync(TimeSpan.FromSeconds(9), 9);
        await HostSendsAsync(true); // back within the time-out: the call goes on
        await AdvanceAsync(TimeSpan.FromSeconds(10), 10);
        await HostSendsAsync(false);
        // The second silence starts at 84 s and reaches the full ten seconds at 94 s, inside
        // minute 2. The earlier nine seconds do not count towards it.
        await AdvanceAsync(TimeSpan.FromSeconds(10), 10);

        Assert.Equal(23, (await NextEventAsync(userPush, 103)).GetProperty("end_reason").GetInt32());
        Assert.Equal(940, await BalanceAsync(user)); // minute 2 broke and is given back
        // The returned 60 is booked in the ledger as well, so the audit stays free of faults.
        Assert.Empty((await LedgerAudit.RunAsync(_server.Get<GlintDb>())).Faults);
    }

    [Fact]
    public async Task A_restart_mid_call_ends_it_with_24_and_keeps_its_charges()
    {
        var (user, _) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var (anchor, _) = await AnchorAsync();
        await SetBalanceAsync(user.UserId, 1000);
        var id = await PlaceAsync(user, anchor.UserId);
        var channel = (await anchor.PostAsync("call/answer", new { call_id = id })).Data.P("agora.channel_id").GetString()!;
        await MediaFlowsAsync(channel, user.UserId, anchor.UserId);
        // At 61 s the second minute has just begun, so two minutes are paid and 1000 falls to 880.
        await AdvanceAsync(TimeSpan.FromSeconds(61), 2);
        // The sockets belong to the server about to stop. Clearing the list keeps DisposeAsync
        // from closing them a second time.
        foreach (var s in _sockets) await s.DisposeAsync();
        _sockets.Clear();

        await _server.RestartAsync();
        // The old token is used with a new client, so the sign-in has to survive the restart.
        user = _server.Client(user.Token);
        Assert.Equal(3, (await user.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
        var list = (await user.GetAsync("call/list?per_page=1&page=1")).Data.Items("calls");
        Assert.Equal(24, list[0].GetProperty("end_reason").GetInt32());
        // Nothing is given back here, unlike the broken minute of a silent host.
        Assert.Equal(880, await BalanceAsync(user));
        // The flag may be missing or false. Were it still set, the host would look engaged in a
        // call that is over.
        Assert.False((await user.GetAsync($"people/{anchor.UserId}")).Data.TryGetProperty("is_busy", out var busy) && busy.GetBoolean());
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
    }

    [Fact]
    public async Task Two_callers_racing_for_one_host_get_one_ring_and_one_busy()
    {
        var (anchor, anchorPush) = await AnchorAsync();
        var (a, _) = await OnlineAsync(await _server.GuestAsync());
        var (b, _) = await OnlineAsync(await _server.GuestAsync());
        // Both can pay, so a shortage of funds (2001) cannot stand in for the busy reply.
        await SetBalanceAsync(a.UserId, 500);
        await SetBalanceAsync(b.UserId, 500);
        var replies = await Task.WhenAll(
            a.PostAsync("call", new { callee_id = anchor.UserId.ToString(), type = 1 }),
            b.PostAsync("call", new { callee_id = anchor.UserId.ToString(), type = 1 }));
        // Either caller may win the race, so the codes are sorted before comparing and the winner
        // is found by its code 0.
        Assert.Equal([0, 1002], replies.Select(r => r.Code).Order().ToArray());
        var ring = await NextEventAsync(anchorPush, 101);
        var winner = replies.Single(r => r.Code == 0).Data.GetProperty("call_id").GetInt64();
        // The ring the host receives has to belong to the call that was accepted.
        Assert.Equal(winner, ring.GetProperty("call_id").GetInt64());
    }

    /// <summary>
    /// Three calls: one from the host that rings out (13), one the host cancels (11) and one the
    /// user places and cancels. The last is the user's own, so it is not missed.
    /// </summary>
    [Fact]
    public async Task Missed_calls_list_newest_first_and_only_the_unanswered_ones_to_me()
    {
        var (anchor, _) = await AnchorAsync();
        var (user, _) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var first = await PlaceAsync(anchor, user.UserId);
        await AdvanceAsync(TimeSpan.FromSeconds(46));
        // Moving the clock between calls gives them different times, at 0, 51 and 56 s, so newest
        // first has one possible order.
        _clock.Advance(TimeSpan.FromSeconds(5));
        var second = await PlaceAsync(anchor, user.UserId);
        (await anchor.PostAsync("call/hangup", new { call_id = second })).AssertOk();
        _clock.Advance(TimeSpan.FromSeconds(5));
        var mine = await PlaceAsync(user, anchor.UserId);
        (await user.PostAsync("call/hangup", new { call_id = mine })).AssertOk();

        // The escaped parameter reads filter[quick]=missed; any other value, such as x below, is
        // refused with 400.
        var missed = (await user.GetAsync("call/list?per_page=10&page=1&filter%5Bquick%5D=missed")).Data.Items("calls");
        Assert.Equal([second, first], missed.Select(c => c.GetProperty("call_id").GetInt64()).ToArray());
        Assert.Equal([11, 13], missed.Select(c => c.GetProperty("end_reason").GetInt32()).ToArray());
        Assert.Equal(anchor.UserId, missed[0].P("other_people.id").GetInt64());
        var all = (await user.GetAsync("call/list?per_page=10&page=1")).Data.Items("calls");
        // Without the filter the user's own call is listed too.
        Assert.Equal(3, all.Count);
        (await user.GetAsync("call/list?per_page=10&page=1&filter%5Bquick%5D=x")).AssertRefused(400);
    }
}
