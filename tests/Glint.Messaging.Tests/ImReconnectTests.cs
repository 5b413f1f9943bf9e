/*
 * Checks that an ImClient survives a dropped connection without losing, repeating or reordering
 * messages. One user connects through a TcpRelay, which the test cuts and restores, while the
 * other talks straight to the server. The first test cuts the receiver during a long run of sends,
 * the second cuts the sender and then closes it in the middle of an outage. Inbox counters for
 * pauses and resumes tell the tests when the client has noticed each change.
 */
using Glint.Platform.Im;

namespace Glint.Messaging.Tests;

public sealed class ImReconnectTests(ImFixture fx) : IClassFixture<ImFixture>
{
    [Fact]
    public async Task A_thousand_messages_across_three_cuts_of_the_receivers_socket_arrive_once_and_in_order()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        using var relay = new TcpRelay(new Uri(fx.Server.BaseUrl).Port);
        // Short backoffs let the client retry within the test's own delays.
        var fast = new ImClientOptions { InitialBackoff = TimeSpan.FromMilliseconds(50), MaxBackoff = TimeSpan.FromMilliseconds(400) };
        await using var ca = fx.Client(a);
        await using var cb = fx.Client(b, $"ws://127.0.0.1:{relay.Port}/im", fast);
        await ca.OpenAsync();
        await cb.OpenAsync();
        var inbox = new Inbox(cb);
        var conv = await ca.CreateConversationAsync([b.Key], "n");

        // The sender runs beside the cuts, with a short rest after every fiftieth message, so that
        // messages can fall before, during and after an outage.
        var sender = Task.Run(async () =>
        {
            for (var i = 0; i < 1000; i++)
            {
                await conv.SendAsync(new ImTextMessage(i.ToString()));
                if (i % 50 == 0) await Task.Delay(5);
            }
        });
        for (var cut = 0; cut < 3; cut++)
        {
            await Task.Delay(60);
            // Refusing also drops new connections, so reconnect attempts fail until Restore and
            // the outage lasts the full delay.
            relay.Cut(refuse: true);
            await Task.Delay(150);
            relay.Restore();
            // Resumed counts up over the whole test, so the first round waits for 1 and the last
            // for 3. Without this wait the next cut could hit a client that is still reconnecting,
            // and the pause count would fall short.
            await Inbox.UntilAsync(() => inbox.Resumed == cut + 1);
        }
        await sender;
        var got = await inbox.WaitForAsync(1000);
        // WaitForAsync returns as soon as 1000 messages are in. The extra time lets a late
        // duplicate show up, and the full inbox is then compared.
        await Task.Delay(100);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => i.ToString()), inbox.Messages.Select(m => m.Text));
        Assert.Equal(3, inbox.Paused);
        Assert.True(cb.IsOpen && !cb.IsPaused);
    }

    [Fact]
    public async Task A_send_during_an_outage_goes_out_once_after_the_resume_and_a_close_stops_reconnecting_at_once()
    {
        var a = await fx.GuestAsync();
        var b = await fx.GuestAsync();
        using var relay = new TcpRelay(new Uri(fx.Server.BaseUrl).Port);
        var fast = new ImClientOptions { InitialBackoff = TimeSpan.FromMilliseconds(50), MaxBackoff = TimeSpan.FromMilliseconds(200) };
        await using var ca = fx.Client(a, $"ws://127.0.0.1:{relay.Port}/im", fast);
        await using var cb = fx.Client(b);
        await ca.OpenAsync();
        await cb.OpenAsync();
        var inboxA = new Inbox(ca);
        var inboxB = new Inbox(cb);
        var conv = await ca.CreateConversationAsync([b.Key], "n");

        relay.Cut(refuse: true);
        // The send must start after the client has noticed the cut, or it would not test a send
        // made while paused.
        await Inbox.UntilAsync(() => inboxA.Paused == 1);
        var pending = conv.SendAsync(new ImTextMessage("while away"));
        await Task.Delay(200);
        // The send neither fails nor completes during the outage; its task stays open until the
        // connection is back.
        Assert.False(pending.IsCompleted);
        relay.Restore();
        var sent = await pending;
        Assert.True(sent.Id > 0);
        Assert.Equal(["while away"], (await inboxB.WaitForAsync(1)).Select(m => m.Text));

        relay.Cut(refuse: true);
        await Inbox.UntilAsync(() => inboxA.Paused == 2);
        // The close is timed while the relay still refuses, so it has to finish without waiting
        // for a connection.
        var started = DateTime.UtcNow;
        await ca.CloseAsync();
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(1));
        relay.Restore();
        // Twice the longest backoff of 200 ms, so a retry left running would have had time to
        // connect and raise Resumed to 2.
        await Task.Delay(400);
        Assert.Equal(1, inboxA.Resumed); // the loop ended with the close; no stale attempt came back
        Assert.False(ca.IsOpen);
    }
}
