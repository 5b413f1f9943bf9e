/*
 * Tests the relay from the server's side: its queues for slow receivers, limits on size and rate,
 * closing of channels, the signing key, the endpoint for test tokens and the server's shutdown.
 * RawMember clients are used where a test must control single messages or the speed of reading,
 * engine peers where the reported events matter. The tests run on an RtcRig, except the key test,
 * which starts GlintServer three times on one folder. RunUntil waits for something to happen; Idle
 * gives stragglers time to arrive before they are counted.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Glint.Contracts;
using Glint.Server;
using Glint.Server.Rtc;

namespace Glint.Rtc.Tests;

[Collection(RtcCollection.Name)]
public class RelayTests
{
    /// <summary>
    /// Builds a message of size bytes in total, header included, with zeros behind the header; size
    /// must therefore be at least the header's length. claimedSender is what the message says of
    /// itself, which the relay replaces.
    /// </summary>
    private static byte[] Media(byte kind, uint seq, int size, uint claimedSender = 0)
    {
        var m = new byte[size];
        RtcWire.WriteHeader(m, kind, 0, claimedSender, seq, 0);
        return m;
    }

    [Fact]
    public async Task ASlowReceiverLosesOldVideoButEveryAudioFrameInOrder()
    {
        // The rate limits are set far above what the test sends, so any video that goes missing
        // was dropped because of the backlog.
        await using var rig = await RtcRig.StartAsync(s => { s.MaxVideoFps = 10000; s.MaxAudioFps = 10000; });
        using var slow = await RawMember.JoinAsync(rig, "q", 2);
        using var sender = await RawMember.JoinAsync(rig, "q", 1);
        Assert.True(rig.RunUntil(() => slow.Heard("user_joined") && sender.Heard("joined")));
        slow.Paused = true; // stops reading: the relay's socket to it backs up
        // 80 video frames of 200,000 bytes come to 16 million bytes, against 80 small audio
        // frames, so it is the video that fills the way to the slow receiver.
        const int frames = 80;
        for (uint i = 0; i < frames; i++)
        {
            await sender.SendBinaryAsync(Media(RtcWire.KindVideo, i, 200_000, claimedSender: 999));
            await sender.SendBinaryAsync(Media(RtcWire.KindAudio, i, 120));
        }
        // Reading resumes only after the relay has counted a drop; resuming earlier could let the
        // whole burst through.
        Assert.True(rig.RunUntil(() => rig.Relay.Stats.VideoDropped > 0, 10));
        slow.Paused = false;
        Assert.True(rig.RunUntil(() => slow.MediaOf(RtcWire.KindAudio).Count == frames, 15), $"audio {slow.MediaOf(RtcWire.KindAudio).Count}");
        var audio = slow.MediaOf(RtcWire.KindAudio);
        Assert.Equal(Enumerable.Range(0, frames).Select(i => (uint)i), audio.Select(m => RtcWire.Sequence(m)));
        // The last audio frame can arrive before the last video frame, so the remaining video gets
        // a moment before it is counted.
        rig.Host.Idle(0.3f);
        var video = slow.MediaOf(RtcWire.KindVideo).Select(m => RtcWire.Sequence(m)).ToList();
        Assert.True(video.Count < frames, $"{video.Count} video frames arrived");
        Assert.Equal(frames - 1, (int)video[^1]);       // the newest frame is never the one dropped
        Assert.Equal(video.Order(), video);             // what arrives is in order
        // the relay writes the true sender, whatever the message claimed
        Assert.All(slow.MediaOf(RtcWire.KindAudio), m => Assert.Equal(1u, RtcWire.Sender(m)));
    }

    [Fact]
    public async Task OversizedAndOverRateMediaIsDroppedWithAWarning()
    {
        await using var rig = await RtcRig.StartAsync(s => s.MaxVideoFps = 5);
        using var a = await RawMember.JoinAsync(rig, "caps", 1);
        using var b = await RawMember.JoinAsync(rig, "caps", 2);
        Assert.True(rig.RunUntil(() => a.Heard("user_joined")));
        // One byte over the limit. It carries sequence 0 and the later frames 1 to 20, so a 0 at
        // the receiver would mean that the oversized one got through.
        await a.SendBinaryAsync(Media(RtcWire.KindVideo, 0, RtcWire.MaxMediaBytes + 1));
        Assert.True(rig.RunUntil(() => a.Heard($"\"code\":{RtcCodes.WarnMediaDropped}")));
        for (uint i = 1; i <= 20; i++) await a.SendBinaryAsync(Media(RtcWire.KindVideo, i, 1000));
        rig.Host.Idle(0.5f);
        var got = b.MediaOf(RtcWire.KindVideo).Select(m => RtcWire.Sequence(m)).ToList();
        Assert.DoesNotContain(0u, got);
        // The 20 frames are sent in one burst under a limit of 5 a second; the upper bound of 10
        // leaves room for a burst that runs into a second interval.
        Assert.InRange(got.Count, 1, 10); // at most about five a second pass
        // 21 messages were sent and at most 10 may arrive, which leaves at least 11 dropped.
        Assert.True(rig.Relay.Stats.OverCap >= 11);
        Assert.False(a.Closed); // dropping is not a reason to cut the member off
    }

    [Fact]
    public async Task ChannelsOfThreeAndClosingAChannel()
    {
        await using var rig = await RtcRig.StartAsync();
        var events = new List<string>();
        using var _ = rig.Relay.Subscribe(new Observer(events));
        var peers = new[] { rig.Engine("a", video: false), rig.Engine("b", video: false), rig.Engine("c", video: false) };
        for (uint i = 0; i < 3; i++) peers[i].Engine.JoinChannelByKey(rig.Token("party", 10 + i), "party", null, 10 + i);
        // The uids are 10, 11 and 12. Each peer must hear of the other two, whatever the order of
        // the joins, so every log holds two such lines.
        Assert.True(rig.RunUntil(() => peers.All(p => p.Log.Count(l => l.StartsWith("user joined")) == 2)), string.Join(" / ", peers.Select(p => p.ToString())));
        rig.Relay.CloseChannel("party");
        // Peers see the others go with "Quit" and get a warning that the channel was closed, while
        // the relay's observers are given the reason "Closed".
        Assert.True(rig.RunUntil(() => peers.All(p => p.Said("warning " + RtcCodes.WarnChannelClosed) && p.Log.Count(l => l.EndsWith("Quit")) == 2)),
            string.Join(" / ", peers.Select(p => p.ToString())));
        Assert.All(peers, p => Assert.Equal(RtcConnectionState.Disconnected, p.Engine.State));
        Assert.Empty(rig.Relay.Members("party"));
        lock (events) Assert.Equal(3, events.Count(e => e.EndsWith("Closed")));
    }

    [Fact]
    public async Task TheKeyIsMadeOncePerDataFolderReadableByTheOwnerOnly()
    {
        // The folder is made here and not by the rig, because it has to outlive three servers in
        // turn.
        var dir = Path.Combine(Path.GetTempPath(), "glint-rtc-key-" + Guid.NewGuid().ToString("N"));
        // A delegate, so that each start gets a fresh options object for the same folder.
        var options = () => new GlintServerOptions { DataDir = dir, Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        try
        {
            string token;
            // The block disposes of this server before the next one starts on the folder.
            await using (var s = await GlintServer.StartAsync(options()))
            {
                token = ((RtcRelay)s.Services.GetService(typeof(RtcRelay))!).IssueToken("app", "ch", 7, TimeSpan.FromHours(1));
                // the test-only token endpoint is off unless switched on
                using var http = new HttpClient();
                var r = await http.PostAsJsonAsync(s.BaseUrl + "/rtc/dev-token", new { app_id = "app", channel = "ch", uid = 7 });
                Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
                var gate = await http.PostAsJsonAsync(s.BaseUrl + "/api/init", new { version = "1.0.2" });
                using var doc = JsonDocument.Parse(await gate.Content.ReadAsStringAsync());
                var region = doc.RootElement.GetProperty("data").GetProperty("region")[0];
                Assert.Equal(s.BaseUrl.Replace("http://", "ws://") + "/rtc", region.GetProperty("rtc").GetString());
            }
            var file = Path.Combine(dir, "rtc.secret");
            // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            await using (var s = await GlintServer.StartAsync(options()))
            {
                var tokens = ((RtcRelay)s.Services.GetService(typeof(RtcRelay))!).Tokens;
                Assert.Equal(RtcTokenCheck.Valid, tokens.Check("app", "ch", 7, token)); // same key after a restart
            }
            // A damaged key must not keep the server from starting. The new key also ends the old
            // tokens, so the one that was valid after the first restart is now Invalid.
            File.WriteAllText(file, "damaged");
            await using (var s = await GlintServer.StartAsync(options()))
            {
                var tokens = ((RtcRelay)s.Services.GetService(typeof(RtcRelay))!).Tokens;
                Assert.Equal(RtcTokenCheck.Invalid, tokens.Check("app", "ch", 7, token)); // a new key replaced the damaged file
                Assert.Equal(64, File.ReadAllText(file).Trim().Length);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task TheTestTokenEndpointChecksItsInput()
    {
        await using var rig = await RtcRig.StartAsync();
        using var http = new HttpClient();
        var url = rig.Server.BaseUrl + "/rtc/dev-token";
        // Each request has one bad value: an empty channel, uid 0 or a lifetime of 0. As elements
        // of type object they are serialised by their runtime type, so all their fields are sent.
        foreach (var bad in new object[] { new { app_id = "a", channel = "", uid = 1 }, new { app_id = "a", channel = "c", uid = 0 }, new { app_id = "a", channel = "c", uid = 1, ttl = 0 } })
        {
            var r = await http.PostAsJsonAsync(url, bad);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Contains("\"error_code\":400", await r.Content.ReadAsStringAsync());
        }
        var ok = await http.PostAsJsonAsync(url, new { app_id = RtcRig.AppId, channel = "dev", uid = 4 });
        using var doc = JsonDocument.Parse(await ok.Content.ReadAsStringAsync());
        var token = doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        // The token is tested by joining with it, which shows that the relay accepts what the
        // endpoint issues.
        var p = rig.Engine("p", video: false);
        p.Engine.JoinChannelByKey(token, "dev", null, 4);
        Assert.True(rig.RunUntil(() => p.Said("joined dev 4")), p.ToString());
    }

    [Fact]
    public async Task StoppingTheServerCutsItsCallsAtOnce()
    {
        await using var rig = await RtcRig.StartAsync();
        var a = rig.Engine("a", video: false);
        a.Engine.JoinChannelByKey(rig.Token("stop", 1), "stop", null, 1);
        Assert.True(rig.RunUntil(() => a.Said("joined stop 1")));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await rig.Server.StopAsync();
        // The call is still open when the server is told to stop, so a shutdown that waited for
        // members to leave would run past this limit.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the server took {watch.Elapsed} to stop");
        Assert.True(rig.RunUntil(() => a.Said("error " + RtcCodes.ConnectionLost)), a.ToString());
    }

    /// <summary>
    /// Writes into the test's own list, under the lock that the test also takes to read it. Changes
    /// of media flow are ignored, and a closed channel shows as lines like "left 10 Closed".
    /// </summary>
    private sealed class Observer(List<string> lines) : IRtcChannelObserver
    {
        public void MemberJoined(string channel, uint uid) { lock (lines) lines.Add($"joined {uid}"); }
        public void MemberLeft(string channel, uint uid, RtcLeaveReason reason) { lock (lines) lines.Add($"left {uid} {reason}"); }
        public void MediaFlowChanged(string channel, uint uid, bool flowing) { }
    }
}
