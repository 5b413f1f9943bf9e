/*
 * Plays a host against users to check hunting rounds, the daily greeting and the recorded clips of
 * seeded hosts. The tests act through HTTP and pushed events, then move the shared fake clock with
 * AdvanceAsync, which also waits until the call service is idle. Hunting calls are placed by the
 * host with type 2, direct calls by a user with type 1. Where the API is not enough, the tests go
 * to the server's own services: HostSettings for the round size and GlintDb for stored messages
 * and for finding a seeded host.
 */
using System.Diagnostics;
using System.Text.Json;
using Glint.Server.Calls;
using Glint.Server.Data;
using Glint.Server.Hosts;
using Glint.Server.Messaging;
using Glint.Server.Seed;
using Microsoft.Extensions.Time.Testing;

namespace Glint.Server.Tests;

/// <summary>Hunting rounds, matches, greetings and seeded hosts answering with their clip, on a virtual clock.</summary>
public sealed class HostTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly TestServer _server;
    private readonly List<PushSocket> _sockets = [];

    /// <summary>
    /// Sets the clock before the server starts, so rests, greeting days and ring times all follow
    /// _clock.
    /// </summary>
    public HostTests() => _server = new TestServer { Configure = o => o.Time = _clock };

    public Task InitializeAsync() => _server.InitializeAsync();

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets) await s.DisposeAsync();
        await _server.DisposeAsync();
    }

    private CallService Calls => _server.Get<CallService>();

    private async Task<(ApiClient Api, PushSocket Push)> OnlineAsync(ApiClient c)
    {
        var p = await PushSocket.OpenAsync(_server.Server.BaseUrl);
        _sockets.Add(p);
        (await c.PostAsync("pusher/bind", new { client_id = p.ClientId })).AssertOk();
        return (c, p);
    }

    private async Task<(ApiClient Api, PushSocket Push)> AnchorAsync()
    {
        var a = await OnlineAsync(await _server.SignInAsync("anchor@glint.demo", "glint123"));
        (await a.Api.PostAsync("user/online", new { })).AssertOk();
        // Takes the 301 off the socket, so it cannot be mistaken for a later event by a test that
        // reads the very next push.
        await NextEventAsync(a.Push, 301);
        return a;
    }

    /// <summary>
    /// Drops events with other codes on the way, so a test must ask for events in the order they
    /// arrive.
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
    /// Makes a single jump and then waits, so work set off by the timers is done before the next
    /// check.
    /// </summary>
    private async Task AdvanceAsync(TimeSpan by)
    {
        _clock.Advance(by);
        await Calls.IdleAsync();
    }

    private async Task<long> BalanceAsync(ApiClient c) => (await c.GetAsync("user")).Data.GetProperty("balance").GetInt64();

    /// <summary>
    /// Reads the stored texts one person sent into conversations the other belongs to, oldest
    /// first. Other texts may be among them, so callers filter for the greeting.
    /// </summary>
    private async Task<List<string>> TextsAsync(long from, long to)
    {
        var db = _server.Get<GlintDb>();
        await using var s = await db.OpenReadAsync();
        return await s.QueryAsync("SELECT text FROM im_messages WHERE from_id = @f AND conversation_id IN " +
                                  "(SELECT conversation_id FROM im_members WHERE user_id = @t) ORDER BY id", r => r.Str(0), ("@f", from), ("@t", to));
    }

    /// <summary>
    /// Follows one round from no match to a counted call. A match needs a user with a bound push
    /// socket, and a failed try leaves no bar behind, as the later match shows.
    /// </summary>
    [Fact]
    public async Task A_hunting_round_matches_rings_connects_free_and_counts()
    {
        var (anchor, anchorPush) = await AnchorAsync();
        // Nobody with a push socket: no match, and asking again later is fine.
        (await anchor.GetAsync("user/match")).AssertCode(1021);
        (await anchor.GetAsync("user/match")).AssertCode(1021);

        var (user, userPush) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var before = await BalanceAsync(user);
        var hunting = (await anchor.GetAsync("call/hunting")).Data;
        Assert.Equal(0, hunting.GetProperty("status").GetInt32());
        Assert.Equal(0, hunting.GetProperty("hunting_count").GetInt32());
        Assert.Equal(10, hunting.GetProperty("need_hunting_count").GetInt32());
        // The next opening time is given only while the host rests; with status 0 the field is
        // absent.
        Assert.False(hunting.TryGetProperty("next_hunting_at", out _));
        (await user.GetAsync("call/hunting")).AssertCode(403);
        (await user.GetAsync("user/match")).AssertCode(403);

        var match = await anchor.GetAsync("user/match");
        match.AssertOk();
        // The signed-in user is the only one with a socket besides the host, so the match has to
        // be this one.
        Assert.Equal(user.UserId, match.Data.GetProperty("id").GetInt64());
        // The same user is not offered again within ten minutes.
        (await anchor.GetAsync("user/match")).AssertCode(1021);

        var placed = await anchor.PostAsync("call", new { callee_id = user.UserId.ToString(), type = 2 });
        placed.AssertOk();
        var id = placed.Data.GetProperty("call_id").GetInt64();
        Assert.Equal(2, (await NextEventAsync(userPush, 101)).GetProperty("type").GetInt32());
        var answer = await user.PostAsync("call/answer", new { call_id = id });
        answer.AssertOk();
        Assert.Equal(1, answer.Data.GetProperty("show_type").GetInt32());
        // The first minute is free.
        Assert.Equal(before, await BalanceAsync(user));
        // The connected call is counted by the service's own work, so the count is read only once
        // that is done.
        await Calls.IdleAsync();
        Assert.Equal(1, (await anchor.GetAsync("call/hunting")).Data.GetProperty("hunting_count").GetInt32());
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();

        // Eleven minutes take the user past the ten-minute bar, and the same person can be offered
        // again.
        await AdvanceAsync(TimeSpan.FromMinutes(11));
        (await anchor.GetAsync("user/match")).AssertOk();
    }

    /// <summary>
    /// A full round puts the host to rest for an hour, in which no match is given, and then starts
    /// again from zero.
    /// </summary>
    [Fact]
    public async Task A_finished_round_rests_with_a_countdown_then_opens_again()
    {
        // One connected hunting call now fills the round, where the default asks for ten.
        _server.Get<HostSettings>().RoundSize = 1;
        var (anchor, _) = await AnchorAsync();
        var (user, _) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var id = (await anchor.PostAsync("call", new { callee_id = user.UserId.ToString(), type = 2 })).Data.GetProperty("call_id").GetInt64();
        (await user.PostAsync("call/answer", new { call_id = id })).AssertOk();
        // Lets the service count the call before it is hung up.
        await Calls.IdleAsync();
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        var h = (await anchor.GetAsync("call/hunting")).Data;
        Assert.Equal(1, h.GetProperty("status").GetInt32());
        // The clock has not moved since the call, so the rest can be checked to the second: now
        // plus 3600.
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds() + 3600, h.GetProperty("next_hunting_at").GetInt64());
        // This passes the ten-minute bar on the same user, so the 1021 that follows can only come
        // from the rest.
        await AdvanceAsync(TimeSpan.FromMinutes(11));
        (await anchor.GetAsync("user/match")).AssertCode(1021);
        // 11 + 50 = 61 minutes, just past the hour of rest.
        await AdvanceAsync(TimeSpan.FromMinutes(50));
        h = (await anchor.GetAsync("call/hunting")).Data;
        Assert.Equal(0, h.GetProperty("status").GetInt32());
        Assert.Equal(0, h.GetProperty("hunting_count").GetInt32());
        (await anchor.GetAsync("user/match")).AssertOk();
    }

    /// <summary>
    /// Only a host may set a greeting, it must have the _lctype -1, and a text of 501 characters is
    /// refused. The refused ones must leave no greeting behind, as only the last text is found
    /// later.
    /// </summary>
    [Fact]
    public async Task The_greeting_reaches_a_new_contact_once_a_day()
    {
        var (anchor, _) = await AnchorAsync();
        var (user, _) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        (await user.PostAsync("chat/broadcast", new { message = new Dictionary<string, object> { ["_lctype"] = -1, ["_lctext"] = "hi" } })).AssertCode(403);
        (await anchor.PostAsync("chat/broadcast", new { message = new Dictionary<string, object> { ["_lctype"] = 1, ["_lctext"] = "x" } })).AssertCode(400);
        (await anchor.PostAsync("chat/broadcast", new { message = new Dictionary<string, object> { ["_lctype"] = -1, ["_lctext"] = new string('a', 501) } })).AssertCode(400);
        (await anchor.PostAsync("chat/broadcast", new { message = new Dictionary<string, object> { ["_lctype"] = -1, ["_lctext"] = "Hello, nice to meet you!" } })).AssertOk();

        // Makes one complete answered call. Waiting for the service before hanging up gives it
        // time to send the greeting.
        async Task CallAsync()
        {
            var id = (await user.PostAsync("call", new { callee_id = anchor.UserId.ToString(), type = 1 })).Data.GetProperty("call_id").GetInt64();
            (await anchor.PostAsync("call/answer", new { call_id = id })).AssertOk();
            await Calls.IdleAsync();
            (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        }

        await CallAsync();
        await CallAsync();
        // Two calls on the same day yield one greeting.
        Assert.Equal(["Hello, nice to meet you!"], (await TextsAsync(anchor.UserId, user.UserId)).Where(t => t.StartsWith("Hello")));
        // A full day later the same pair counts as due again, so the total becomes two, not one
        // per call.
        await AdvanceAsync(TimeSpan.FromDays(1));
        await CallAsync();
        Assert.Equal(2, (await TextsAsync(anchor.UserId, user.UserId)).Count(t => t.StartsWith("Hello")));
    }

    /// <summary>
    /// No client plays the host here: the server answers for it, shows a recorded clip and ends the
    /// call by itself.
    /// </summary>
    [Fact]
    public async Task A_seeded_host_answers_with_its_clip_and_charges_no_minutes()
    {
        var (user, userPush) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        long host;
        // Picks the free, online seeded host with the lowest id, so the choice is the same on
        // every run. The read session is closed before the call is placed.
        await using (var s = await _server.Get<GlintDb>().OpenReadAsync())
            host = await s.ScalarLongAsync("SELECT id FROM users WHERE role = 2 AND is_seed = 1 AND is_online = 1 AND is_busy = 0 ORDER BY id LIMIT 1");
        var before = await BalanceAsync(user);
        var id = (await user.PostAsync("call", new { callee_id = host.ToString(), type = 1 })).Data.GetProperty("call_id").GetInt64();
        await NextEventAsync(userPush, 101);
        // After 2.9 s it still rings; with the next 5.2 s the total is 8.1 s and the host must
        // have answered. The delay lies between the two.
        await AdvanceAsync(TimeSpan.FromSeconds(2.9));
        Assert.Equal(1, (await user.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
        await AdvanceAsync(TimeSpan.FromSeconds(5.2));
        var channel = await NextEventAsync(userPush, 102);
        // A show_type of 2 means a clip, and the video is a full address on this server. A live
        // host gives 1.
        Assert.Equal(2, channel.GetProperty("show_type").GetInt32());
        Assert.EndsWith(".mp4", channel.GetProperty("video").GetString());
        Assert.StartsWith(_server.Server.BaseUrl, channel.GetProperty("video").GetString());
        // A gift is paid as everywhere; the minutes are not.
        (await user.PostAsync("call/gift", new { call_id = id, gift_id = "1" })).AssertOk();
        // Taken after the gift, so the last comparison shows that the minutes added nothing.
        var afterGift = await BalanceAsync(user);
        Assert.True(afterGift < before);
        // Should the caller never hang up, the call ends half a minute after the clip.
        await AdvanceAsync(TimeSpan.FromMinutes(3));
        // The ending by the server carries the same 22 as a callee who hangs up.
        Assert.Equal(22, (await NextEventAsync(userPush, 103)).GetProperty("end_reason").GetInt32());
        Assert.Equal(afterGift, await BalanceAsync(user));
        (await user.PostAsync("call/hangup", new { call_id = id })).AssertOk();
        Assert.Equal(3, (await user.GetAsync($"call?call_id={id}")).Data.GetProperty("status").GetInt32());
    }

    /// <summary>
    /// A host who rings a user on a hunting call is not busy for a direct caller: the hunting call
    /// gives way. In CallTests a host already being rung directly answers 1002 instead.
    /// </summary>
    [Fact]
    public async Task A_direct_call_ends_the_hosts_ringing_hunting_call_and_tells_only_its_user()
    {
        var (anchor, anchorPush) = await AnchorAsync();
        var (hunted, huntedPush) = await OnlineAsync(await _server.GuestAsync());
        var (caller, _) = await OnlineAsync(await _server.SignInAsync("user@glint.demo", "glint123"));
        var hunt = (await anchor.PostAsync("call", new { callee_id = hunted.UserId.ToString(), type = 2 })).Data.GetProperty("call_id").GetInt64();
        // Takes the hunting ring off the host's socket, so that its next event can be checked
        // without skipping any.
        await NextEventAsync(anchorPush, 101);
        var direct = await caller.PostAsync("call", new { callee_id = anchor.UserId.ToString(), type = 1 });
        direct.AssertOk();
        // The hunted user sees the same 11 as when a caller cancels.
        Assert.Equal(11, (await NextEventAsync(huntedPush, 103)).GetProperty("end_reason").GetInt32());
        Assert.Equal(3, (await hunted.GetAsync($"call?call_id={hunt}")).Data.GetProperty("status").GetInt32());
        // The host's next event is the direct call's ring, not an end.
        Assert.Equal(direct.Data.GetProperty("call_id").GetInt64(), (await anchorPush.NextAsync()).P("data.call_id").GetInt64());
    }

    /// <summary>
    /// Encodes a three-second clip and reads it back with ffprobe, which must be installed and on
    /// the path, or Process.Start throws.
    /// </summary>
    [Fact]
    public void A_host_clip_is_360_by_640_with_a_voice()
    {
        var path = Path.Combine(_server.DataDir, "clip-test.mp4");
        HostClips.Encode(path, SeedPeople.Get(0, 12), 0, seconds: 3);
        // With csv=p=0 each stream is one line without a section name, such as video,360,640; the
        // audio line has no size.
        var probe = Process.Start(new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "stream=codec_type,width,height", "-of", "csv=p=0", path])
            { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit; the other way round, a full
        // pipe could block both sides.
        var lines = probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        probe.WaitForExit();
        Assert.Contains("video,360,640", lines);
        Assert.Contains(lines, l => l.StartsWith("audio"));
    }
}
