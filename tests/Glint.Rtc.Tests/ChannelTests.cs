/*
 * Tests calls between RTC engines that meet in channels of a relay: joining, pictures and voices,
 * statistics, leaving, lost connections, refused tokens, separate channels and blur. Each test
 * starts its own RtcRig, takes named peers from it and joins them with tokens issued for one
 * channel and uid. RunUntil drives the rig until a condition holds or a time limit passes; many
 * conditions look for text lines in a peer's Log, such as "user joined 22". What the relay itself
 * reports is collected by Observer, whose list is guarded by a lock.
 */
using Glint.Contracts;
using Glint.Server.Rtc;

namespace Glint.Rtc.Tests;

[Collection(RtcCollection.Name)]
public class ChannelTests
{
    /// <summary>
    /// A result of 0 only says that the request was accepted. The outcome follows later as a
    /// "joined" or "error" line, so callers have to wait for it with RunUntil.
    /// </summary>
    private static void Join(RtcRig rig, Peer p, string channel, uint uid) =>
        Assert.Equal(0, p.Engine.JoinChannelByKey(rig.Token(channel, uid), channel, null, uid));

    [Fact]
    public async Task TwoEnginesMeetWhicheverJoinedFirstAndSeeAndHearEachOther()
    {
        await using var rig = await RtcRig.StartAsync();
        var a = rig.Engine("a");
        var b = rig.Engine("b");
        Join(rig, a, "room-1", 11);
        Assert.True(rig.RunUntil(() => a.Said("joined room-1 11")), a.ToString());
        Join(rig, b, "room-1", 22);
        Assert.True(rig.RunUntil(() => a.Said("user joined 22") && b.Said("user joined 11")), $"{a} / {b}");
        // the later one learns of the member already there right after its own join
        Assert.Equal(new[] { "joined room-1 22", "user joined 11" }, b.Log.Take(2));
        Assert.Equal(new uint[] { 11, 22 }, rig.Relay.Members("room-1").Order());

        // pictures: the synthetic camera's strip arrives decoded in the texture of the other uid
        Assert.True(rig.RunUntil(() => Coded(a.Engine.GetVideoTexture(22)) && Coded(b.Engine.GetVideoTexture(11)), 15), $"{a} / {b}");
        var tex = a.Engine.GetVideoTexture(22)!;
        Assert.Equal((640, 480), (tex.width, tex.height));
        // The pattern's blocks have known colours. Video coding is lossy, so each colour channel
        // may be off by up to 40.
        for (int i = 0; i < FrameCode.Pattern.Length; i++)
        {
            var (r, g, bl) = FrameCode.BlockColour(tex.RawRgba, tex.width, tex.height, i);
            var e = FrameCode.Pattern[i];
            Assert.InRange(r, e.r - 40, e.r + 40);
            Assert.InRange(g, e.g - 40, e.g + 40);
            Assert.InRange(bl, e.b - 40, e.b + 40);
        }
        Assert.Same(tex, a.Engine.GetVideoTexture(22)); // one texture per uid, updated in place
        Assert.NotNull(a.Engine.GetVideoTexture(0));    // own camera
        Assert.Null(a.Engine.GetVideoTexture(99));      // nobody of that uid

        // voices: in order, played through the jitter buffer into the streamed voice
        Assert.True(rig.RunUntil(() => a.Engine.GetRemoteStats(22)?.AudioFramesPlayed > 40, 15));
        var s = a.Engine.GetRemoteStats(22)!;
        Assert.Equal(0, s.AudioOutOfOrder);
        Assert.Equal(0, s.AudioFramesLate);
        Assert.True(s.AudioFramesReceived >= s.AudioFramesPlayed);
        Assert.True(a.Engine.GetRemoteAudio(22)!.samplesPlayed > 0);
        // At 960 samples a frame, 40 frames are 38,400 samples; more than 40 frames have been
        // played, so at least that many must have been pushed.
        Assert.True(a.Engine.GetRemoteAudio(22)!.samplesPushed >= 40 * 960);

        // statistics: round trip measured, quality reported for the remote user and for this side
        Assert.True(rig.RunUntil(() => !double.IsNaN(a.Engine.GetRemoteStats(22)!.RttMs) && a.Qualities.Any(q => q.uid == 22 && q.rx > 0), 10));
        Assert.InRange(a.Engine.GetRemoteStats(22)!.RttMs, 0, 500);
        Assert.True(a.Engine.GetRemoteStats(22)!.ReceiveKbps > 50);
        Assert.Contains(a.Qualities, q => q.uid == 0);

        // leaving is reported as a quit
        b.Engine.LeaveChannel();
        Assert.True(rig.RunUntil(() => a.Said("user offline 22 Quit")), a.ToString());
        Assert.Null(a.Engine.GetVideoTexture(22));
    }

    /// <summary>
    /// True only when a texture exists and the frame code can be read from its pixels, so a blank
    /// or smeared picture does not count as video.
    /// </summary>
    private static bool Coded(Glint.Engine.Graphics.Texture2D? t) => t is not null && FrameCode.TryRead(t.RawRgba, t.width, t.height, out _);

    [Fact]
    public async Task ALostSocketIsDroppedAndSilenceTimesOut()
    {
        // The timeout is shortened to 1.5 seconds so that a silent member is dropped well within
        // the 6 second waits below.
        await using var rig = await RtcRig.StartAsync(s => s.MediaTimeout = TimeSpan.FromSeconds(1.5));
        var events = new Observer();
        // Subscribed before the first join, so the observer's list covers the whole life of the
        // channel.
        using var _ = rig.Relay.Subscribe(events);
        var a = rig.Engine("a");
        var b = rig.Engine("b");
        Join(rig, a, "room-2", 1);
        Join(rig, b, "room-2", 2);
        Assert.True(rig.RunUntil(() => a.Said("user joined 2") && b.Said("user joined 1")));
        // Cuts the connection without leaving first, which the others see as "Dropped", where
        // LeaveChannel gives "Quit".
        b.Engine.AbortConnection();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(rig.RunUntil(() => a.Said("user offline 2 Dropped"), 6), a.ToString());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        Assert.True(rig.RunUntil(() => b.Said("error " + RtcCodes.ConnectionLost)), b.ToString());
        lock (events.Lines) Assert.Contains("left room-2 2 Dropped", events.Lines);

        // a member that sends a little and then goes quiet: flowing, paused, then dropped
        using var quiet = await RawMember.JoinAsync(rig, "room-2", 3);
        Assert.True(rig.RunUntil(() => a.Said("user joined 3")));
        // A header and 40 zero bytes. One buffer serves all three messages because each send is
        // awaited before the next header is written into it.
        var audio = new byte[RtcWire.HeaderBytes + 40];
        for (uint i = 0; i < 3; i++)
        {
            RtcWire.WriteHeader(audio, RtcWire.KindAudio, 0, 0, i, 0);
            await quiet.SendBinaryAsync(audio);
        }
        Assert.True(rig.RunUntil(() => a.Said("user offline 3 Dropped"), 6), a.ToString());
        string[] lines;
        // The leading space makes this match uid 3 and nothing in the channel name "room-2".
        lock (events.Lines) lines = events.Lines.Where(l => l.Contains(" 3")).ToArray();
        Assert.Equal(new[] { "joined room-2 3", "media room-2 3 True", "media room-2 3 False", "left room-2 3 Dropped" }, lines);
        lock (events.Lines) Assert.Contains("media room-2 1 True", events.Lines); // the engines' voices flow from the start
    }

    [Fact]
    public async Task BadTokensAreRefusedWithAnErrorAndNoJoin()
    {
        await using var rig = await RtcRig.StartAsync();
        // Each row spoils one thing about the token, and the code it should give tells a bad token
        // from one that has merely expired.
        var cases = new (string token, string channel, uint uid, int code)[]
        {
            ("nonsense", "room-3", 5, RtcCodes.InvalidToken),
            (rig.Token("room-3", 6), "room-3", 5, RtcCodes.InvalidToken),      // another uid's token
            (rig.Token("other", 5), "room-3", 5, RtcCodes.InvalidToken),       // another channel's token
            (RtcRig.ExpiredToken("room-3", 5), "room-3", 5, RtcCodes.TokenExpired),
        };
        foreach (var (token, channel, uid, code) in cases)
        {
            var p = rig.Engine("p" + code, video: false);
            Assert.Equal(0, p.Engine.JoinChannelByKey(token, channel, null, uid));
            Assert.True(rig.RunUntil(() => p.Log.Count > 0), p.ToString());
            // The whole log is compared, so a "joined" line or a second error would fail the test
            // as well.
            Assert.Equal(new[] { "error " + code }, p.Log);
            Assert.Equal(RtcConnectionState.Disconnected, p.Engine.State);
            Assert.Empty(rig.Relay.Members(channel));
        }
        // a token from another server's key
        var foreign = new RtcTokens(System.Text.Encoding.UTF8.GetBytes("another-secret-0123456789abcdef")).Issue(RtcRig.AppId, "room-3", 5, TimeSpan.FromHours(1));
        var f = rig.Engine("f", video: false);
        f.Engine.JoinChannelByKey(foreign, "room-3", null, 5);
        Assert.True(rig.RunUntil(() => f.Log.Count > 0));
        Assert.Equal(new[] { "error " + RtcCodes.InvalidToken }, f.Log);
        // Uid 0 is turned down by the call itself, which returns the code as a negative number.
        // Elsewhere 0 stands for the engine's own side, as in GetVideoTexture(0).
        Assert.Equal(-RtcCodes.InvalidArgument, f.Engine.JoinChannelByKey(rig.Token("room-3", 5), "room-3", null, 0));
    }

    [Fact]
    public async Task AMemberOfAnotherChannelReceivesNothing()
    {
        await using var rig = await RtcRig.StartAsync();
        var a = rig.Engine("a");
        var b = rig.Engine("b");
        var c = rig.Engine("c");
        Join(rig, a, "room-4", 1);
        Join(rig, b, "room-4", 2);
        Join(rig, c, "room-5", 3);
        Assert.True(rig.RunUntil(() => a.Said("user joined 2") && c.Said("joined room-5 3")));
        // Waits until media really flows in room-4; otherwise the silence in room-5 would prove
        // nothing.
        Assert.True(rig.RunUntil(() => a.Engine.GetRemoteStats(2)?.VideoFramesShown > 5 && b.Engine.GetRemoteStats(1)?.AudioFramesPlayed > 25, 15));
        // Warnings are left out of the comparison; any other line about the neighbours would fail
        // it.
        Assert.Equal(new[] { "joined room-5 3" }, c.Log.Where(l => !l.StartsWith("warning")));
        Assert.Empty(c.Engine.RemoteUsers);
        Assert.Equal(0, c.Engine.MediaMessagesReceived);
        Assert.DoesNotContain(a.Log, l => l.Contains(" 3"));
    }

    [Fact]
    public async Task TheBlurIsAppliedBeforeTheFrameLeaves()
    {
        await using var rig = await RtcRig.StartAsync();
        var a = rig.Engine("a");
        var b = rig.Engine("b");
        Join(rig, a, "room-6", 1);
        Join(rig, b, "room-6", 2);
        Assert.True(rig.RunUntil(() => Coded(b.Engine.GetVideoTexture(1)), 15));
        a.Engine.SetVideoBlur(true);
        Assert.True(rig.RunUntil(() => b.Engine.IsRemoteVideoBlurred(1), 10));
        // Gives sharp pictures that were already on their way time to be replaced before the
        // texture is read.
        rig.Host.Idle(0.2f);
        var t = b.Engine.GetVideoTexture(1)!;
        // the sharp strip is smeared: neither its fixed blocks nor its code can be read any more
        Assert.False(FrameCode.TryRead(t.RawRgba, t.width, t.height, out _));
        Assert.True(Coded(a.Engine.GetVideoTexture(2))); // the other way stays sharp
        a.Engine.SetVideoBlur(false);
        Assert.True(rig.RunUntil(() => !b.Engine.IsRemoteVideoBlurred(1) && Coded(b.Engine.GetVideoTexture(1)), 10));
    }

    [Fact]
    public async Task RemotePicturesGoUpInTheFrameOfTheOwnCameraSoTheWindowDrawsOnceForBoth()
    {
        await using var rig = await RtcRig.StartAsync();
        var a = rig.Engine("a");
        var b = rig.Engine("b");
        Join(rig, a, "room-8", 1);
        Join(rig, b, "room-8", 2);
        Assert.True(rig.RunUntil(() => Coded(b.Engine.GetVideoTexture(1)), 15));
        // These two collections hold engine frame numbers: a set for the camera, as only
        // membership matters, and a list for the remote pictures, as each one is counted.
        var cameraFrames = new HashSet<int>();
        var remoteFrames = new List<int>();
        var camera = SharedCamera.Current!;
        // Kept in a variable so that the same delegate can be removed later; the camera is shared,
        // and the handler would otherwise stay attached to it.
        Action<ICamera> onCamera = _ => cameraFrames.Add(Glint.Engine.Time.frameCount);
        camera.FrameArrived += onCamera;
        b.Engine.OnRemoteVideoFrame += (_, _) => remoteFrames.Add(Glint.Engine.Time.frameCount);
        long shownBefore = b.Engine.GetRemoteStats(1)!.VideoFramesShown;
        Assert.True(rig.RunUntil(() => remoteFrames.Count > 30, 20), $"{remoteFrames.Count} remote pictures");
        camera.FrameArrived -= onCamera;
        long shown = b.Engine.GetRemoteStats(1)!.VideoFramesShown - shownBefore;
        int together = remoteFrames.Count(cameraFrames.Contains);
        // The wait ends with at least 31 remote pictures. For 31 the limit is 24.8, so 25 of them
        // have to fall in a frame in which the camera delivered too.
        Assert.True(together >= remoteFrames.Count * 0.8, $"{together} of {remoteFrames.Count} remote pictures shown with a camera frame");
        // Waiting for the camera loses no pictures to the next one.
        long received = b.Engine.GetRemoteStats(1)!.VideoFramesReceived;
        Assert.True(shown >= remoteFrames.Count, $"shown {shown}, events {remoteFrames.Count}, received {received}");
    }

    [Fact]
    public async Task LeavingWhileTheJoinIsUnderwayLeavesNothingBehindAndAllowsAnotherJoin()
    {
        await using var rig = await RtcRig.StartAsync();
        var a = rig.Engine("a", video: false);
        var b = rig.Engine("b", video: false);
        Join(rig, a, "room-7", 1);
        Assert.True(rig.RunUntil(() => a.Said("joined room-7 1")));
        // The host is not run between join and leave, so each leave catches the join before its
        // answer has been handled, and the state must be Disconnected straight away.
        for (int i = 0; i < 3; i++)
        {
            Join(rig, b, "room-7", 2);
            b.Engine.LeaveChannel();
            Assert.Equal(RtcConnectionState.Disconnected, b.Engine.State);
        }
        // Leaves time for late answers to the abandoned joins. The log must stay empty, so they
        // may produce neither a join nor an error.
        rig.Host.Idle(1f);
        Assert.Empty(b.Engine.RemoteUsers);
        Assert.Empty(b.Log);
        // The relay may need a moment to clear the abandoned joins, so this waits for uid 1 to be
        // the only member before uid 2 joins for good.
        Assert.True(rig.RunUntil(() => rig.Relay.Members("room-7").SequenceEqual(new uint[] { 1 }), 5));
        Join(rig, b, "room-7", 2);
        Assert.True(rig.RunUntil(() => b.Said("user joined 1")), b.ToString());
        Assert.Equal(new uint[] { 1 }, b.Engine.RemoteUsers);
    }

    /// <summary>
    /// Callbacks add their lines under a lock on Lines, and a test that reads the list has to take
    /// the same lock. The expected strings depend on this exact format, including "True" and
    /// "False" as .NET prints a bool.
    /// </summary>
    private sealed class Observer : IRtcChannelObserver
    {
        public readonly List<string> Lines = new();
        public void MemberJoined(string channel, uint uid) { lock (Lines) Lines.Add($"joined {channel} {uid}"); }
        public void MemberLeft(string channel, uint uid, RtcLeaveReason reason) { lock (Lines) Lines.Add($"left {channel} {uid} {reason}"); }
        public void MediaFlowChanged(string channel, uint uid, bool flowing) { lock (Lines) Lines.Add($"media {channel} {uid} {flowing}"); }
    }
}
