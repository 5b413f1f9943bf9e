/*
 * Checks that a user's online flag follows the push sockets bound to that user. PresenceTests goes
 * through the HTTP API and real sockets, while PresenceOrderTests drives PresenceService alone
 * with delegates that control when a write finishes or fails. Presence is stored in the background
 * after a bind or a drop, so the tests wait with Eventually, SettledAsync or WhenIdleAsync before
 * they read it.
 */
using Glint.Server.Push;
using Glint.Server.Seed;
using Glint.Server.Social;
using Microsoft.Extensions.Logging.Abstractions;

namespace Glint.Server.Tests;

public sealed class PresenceTests(TestServer server) : IClassFixture<TestServer>
{
    private static async Task<bool> OnlineAsync(ApiClient viewer, long id)
    {
        var r = await viewer.GetAsync($"user/detail?user_id={id}");
        r.AssertOk();
        return r.Data.GetProperty("is_online").GetBoolean();
    }

    private static async Task<List<long>> OnlineListAsync(ApiClient viewer) =>
        (await viewer.GetAsync("user/list?per_page=200&filter%5Bquick%5D=online")).Data.Ids("users");

    /// <summary>
    /// The bind has been accepted on return, but the online flag may not be stored yet. The caller
    /// owns the socket and must dispose it.
    /// </summary>
    private async Task<PushSocket> BoundSocketAsync(ApiClient owner)
    {
        var socket = await PushSocket.OpenAsync(server.Server.BaseUrl);
        (await owner.PostAsync("pusher/bind", new { client_id = socket.ClientId })).AssertOk();
        return socket;
    }

    /// <summary>Waits until the server has dropped closed sockets and stored the presence they leave.</summary>
    private async Task SettledAsync(int connections)
    {
        // The order matters: a drop causes a presence write only once the hub has noticed it, so
        // waiting for idle first could return too early. The count covers the whole server, so
        // callers work from a count they read beforehand.
        var hub = server.Get<IPushHub>();
        await Eventually.UntilAsync(() => Task.FromResult(hub.ConnectionCount == connections), "sockets dropped");
        Assert.True(await server.Get<PresenceService>().WhenIdleAsync(TimeSpan.FromSeconds(5)), "presence writes pending");
    }

    [Theory]
    [InlineData("user@glint.demo", true)]
    [InlineData("lily@glint.demo", true)]
    [InlineData("gamer@glint.demo", false)] // roles 0 and 7 are in no browse list, only in their records
    [InlineData("gamer7@glint.demo", false)]
    public async Task A_demo_account_is_online_while_one_of_its_sockets_is_bound(string email, bool listed)
    {
        var viewer = await server.GuestAsync();
        var me = await server.SignInAsync(email, Seeder.DemoPassword);
        Assert.False(await OnlineAsync(viewer, me.UserId));

        var first = await BoundSocketAsync(me);
        var second = await BoundSocketAsync(me);
        await Eventually.UntilAsync(() => OnlineAsync(viewer, me.UserId), email + " online");
        Assert.Equal(listed, (await OnlineListAsync(viewer)).Contains(me.UserId));

        var open = server.Get<IPushHub>().ConnectionCount;
        await first.DisposeAsync();
        // The user is online already, so polling for that would succeed before the drop was
        // handled. Waiting for it to settle makes the next check meaningful.
        await SettledAsync(open - 1);
        Assert.True(await OnlineAsync(viewer, me.UserId), "one socket still bound");

        await second.DisposeAsync();
        // Here the flag has to change, so polling for the new value is enough.
        await Eventually.UntilAsync(async () => !await OnlineAsync(viewer, me.UserId), email + " offline");
        Assert.DoesNotContain(me.UserId, await OnlineListAsync(viewer));
    }

    [Fact]
    public async Task Quick_binds_and_drops_leave_the_stored_presence_matching_the_sockets()
    {
        var viewer = await server.GuestAsync();
        var me = await server.GuestAsync();
        var baseline = server.Get<IPushHub>().ConnectionCount;

        // Opens 8 x 4 = 32 sockets, all bound to the same user, so binds and drops overlap within
        // each round.
        async Task ChurnAsync()
        {
            for (var round = 0; round < 8; round++)
            {
                var sockets = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => PushSocket.OpenAsync(server.Server.BaseUrl)));
                await Task.WhenAll(sockets.Select(async s =>
                {
                    (await me.PostAsync("pusher/bind", new { client_id = s.ClientId })).AssertOk();
                    s.Abort(); // straight after the bind, while its presence is being stored
                    await s.DisposeAsync();
                }));
            }
        }

        await ChurnAsync();
        await SettledAsync(baseline);
        Assert.False(await OnlineAsync(viewer, me.UserId));

        // With one socket kept bound the same churn ends online.
        await using var kept = await BoundSocketAsync(me);
        await ChurnAsync();
        // One above the baseline accounts for the socket kept open.
        await SettledAsync(baseline + 1);
        Assert.True(await OnlineAsync(viewer, me.UserId));
    }
}

public sealed class PresenceOrderTests
{
    [Fact]
    public async Task Changes_during_a_write_are_stored_after_it_as_the_sockets_are_then_one_write_at_a_time()
    {
        var connected = true;
        var writes = new List<bool>();
        int inFlight = 0, maxInFlight = 0;
        var firstStarted = new TaskCompletionSource();
        var releaseFirst = new TaskCompletionSource();
        // The first delegate reports whether the user is connected now, and the second stands for
        // the store. The service must ask the first afresh for each write, or it would save an
        // outdated state.
        var presence = new PresenceService(_ => Volatile.Read(ref connected), async (_, online) =>
        {
            var n = Interlocked.Increment(ref inFlight);
            lock (writes)
            {
                maxInFlight = Math.Max(maxInFlight, n);
                writes.Add(online);
            }
            // Only the first write is held, which lets the test make changes while it is under
            // way.
            if (writes.Count == 1)
            {
                firstStarted.SetResult();
                await releaseFirst.Task;
            }
            Interlocked.Decrement(ref inFlight);
        }, NullLogger.Instance);

        presence.Changed(7); // bound
        // Without this wait, connected could turn false before the first write had read it as
        // true.
        await firstStarted.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Volatile.Write(ref connected, false); // dropped while "online" is being stored
        presence.Changed(7);
        presence.Changed(7);
        releaseFirst.SetResult();

        Assert.True(await presence.WhenIdleAsync(TimeSpan.FromSeconds(5)));
        // The two changes made during the write collapse into one later write holding the latest
        // state, so there are two entries and not three.
        Assert.Equal([true, false], writes);
        Assert.Equal(1, maxInFlight);
    }

    [Fact]
    public async Task A_failed_write_does_not_stop_later_changes_of_that_user()
    {
        var calls = 0;
        var stored = new List<bool>();
        var presence = new PresenceService(_ => true, (_, online) =>
        {
            // Only the first call throws, and it does so before anything is recorded.
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("store away");
            lock (stored) stored.Add(online);
            return Task.CompletedTask;
        }, NullLogger.Instance);

        presence.Changed(3);
        // A failed write must still count as finished, or this wait would time out.
        Assert.True(await presence.WhenIdleAsync(TimeSpan.FromSeconds(5)));
        presence.Changed(3);
        Assert.True(await presence.WhenIdleAsync(TimeSpan.FromSeconds(5)));
        // One entry, from the second change: the failed write was not repeated on its own.
        Assert.Equal([true], stored);
    }
}
