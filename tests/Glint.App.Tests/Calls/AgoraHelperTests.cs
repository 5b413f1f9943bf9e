/*
 * Runs the app's call helper against a real relay server and checks what its engine callbacks turn
 * into. A relay is started in the harness's data folder, the helper joins a channel as uid 1, and
 * a second engine joins as uid 2 so that both ends of the call exist in one process. The harness
 * steps frames until the expected tags reach its global recorder, and the video views are then
 * read back. The last test needs no server and checks how the join option of the command line is
 * parsed.
 */
using Glint.App.Calls;
using Glint.Contracts;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.Server;

namespace Glint.App.Tests.Calls;

[Collection(AppHostCollection.Name)]
public class AgoraHelperTests
{
    private const string AppId = "d132df3c9f203c8f08feea34c76ff8d1"; // the build's default RTC id

    /// <summary>
    /// DevTokens is switched on for this relay, and Token below takes its tokens from the same
    /// running instance. The caller owns the returned server and has to dispose it.
    /// </summary>
    private static async Task<RunningServer> RelayAsync(string dir) => await GlintServer.StartAsync(new GlintServerOptions
    {
        DataDir = dir, Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        Rtc = new Glint.Server.Rtc.RtcSettings { DevTokens = true },
    });

    /// <summary>
    /// The token is issued for one channel and one uid, so each participant needs its own, and it
    /// has to come from the server that will be joined. It is valid for an hour, far longer than
    /// the test runs.
    /// </summary>
    private static string Token(RunningServer s, string channel, uint uid) =>
        ((Glint.Server.Rtc.RtcRelay)s.Services.GetService(typeof(Glint.Server.Rtc.RtcRelay))!).IssueToken(AppId, channel, uid, TimeSpan.FromHours(1));

    [Fact]
    public async Task TheEngineCallbacksBecomeTagsOnTheMainThreadAndTheDisplayElementsFollowTheUids()
    {
        using var h = new AppHarness();
        await using var server = await RelayAsync(Path.Combine(h.DataDir, "server"));
        // The factory is process-wide state. It is replaced before the helper is initialised so
        // that a synthetic camera is opened, and the finally block puts the platform camera back.
        SharedCamera.Factory = () => CameraDevice.Open(CameraDevice.SyntheticInfo, h.DataDir, "me");
        // The relay is reached by WebSocket on the server's own port, so only the scheme changes
        // and the wire path is appended. The address has to be set before Init and is reused for
        // the second engine.
        AppScene.RtcAddress = server.BaseUrl.Replace("http://", "ws://") + RtcWire.Path;
        int main = Environment.CurrentManagedThreadId;
        var helper = AgoraHelper.Instance;
        try
        {
            helper.Init();
            var e = helper.engine!;
            // configured as the build asks: verbose log, beauty, received voices x3, the audio-session parameter
            Assert.Equal((2063u, 300), (e.LogFilter, e.PlaybackVolume));
            Assert.Equal(new BeautyOptions(0, 0.8f, 1.0f, 0.5f, 0.0f), e.Beauty);
            Assert.Contains("{\"che.audio.keep.audiosession\":true}", e.Parameters);

            // views bound to the own camera, to the other member, and to nobody (the quiz's -1)
            var views = new[] { "Own", "Other", "Nobody" }.Select(n =>
            {
                var go = new GameObject(n, h.Canvas);
                go.AddComponent<RawImage>();
                var v = go.AddComponent<VideoSurface>();
                v.SetGameFps(30);
                return v;
            }).ToArray();
            views[0].SetForUser(0);
            // The cast wraps -1 to 4294967295, a uid that nobody in this channel has, so this view
            // has to stay empty while the other two fill.
            views[2].SetForUser(unchecked((uint)-1));

            helper.Join("call-1", Token(server, "call-1", 1), 1);
            // The second participant is a bare engine with a synthetic voice, not the helper,
            // which is reached through one shared Instance.
            var other = RtcEngine.Create(AppId, new RtcEngineOptions { RelayUrl = AppScene.RtcAddress, Microphone = _ => new SyntheticVoice() });
            try
            {
                other.EnableVideo();
                other.EnableVideoObserver();
                Assert.Equal(0, other.JoinChannelByKey(Token(server, "call-1", 2), "call-1", null, 2));
                // Tags arrive only while frames run, so the test steps the host for up to 15
                // seconds and prints the whole log if the tag is missing.
                Assert.True(h.RunUntil(() => h.Global.Count(AgoraHelper.TagUserJoined) == 1, 15), h.AllLog());
                var joined = (object[])h.Global.Data(AgoraHelper.TagJoinSuccess).Single()!;
                Assert.Equal(("call-1", 1u), ((string)joined[0], (uint)joined[1]));
                Assert.IsType<int>(joined[2]);
                var user = (object[])h.Global.Data(AgoraHelper.TagUserJoined).Single()!;
                Assert.Equal(2u, user[0]);
                // The recorder notes the thread of each tag. Comparing it with the thread that
                // runs the test shows that engine callbacks were handed over and not raised on a
                // network thread.
                Assert.All(h.Global.Seen.Where(s => s.tag.StartsWith("AG_", StringComparison.Ordinal)), s => Assert.Equal(main, s.thread));
                Assert.True(e.VideoEnabled && e.VideoObserverEnabled);

                views[1].SetForUser(2);
                Assert.True(h.RunUntil(() => views[0].Shown is not null && views[1].Shown is not null, 15));
                // Identity is compared, not content: the view for uid 2 shows the engine's texture
                // for that uid, and the view for uid 0 shows the shared camera's own texture.
                Assert.Same(e.GetVideoTexture(2), views[1].Shown);
                Assert.Same(SharedCamera.Current!.Texture, views[0].Shown);
                Assert.Null(views[2].Shown);
                Assert.False(views[2].GetComponent<RawImage>()!.enabled);

                // frames pushed while the blur is on are taken but not sent: the engine blurs its own picture instead
                var tex = new Glint.Engine.Graphics.Texture2D(8, 8);
                helper.SetBlur(true);
                helper.PushVideoFrame(1, tex);
                Assert.Equal((1L, 0L), (e.ExternalFramesPushed, e.ExternalFramesSent));
                Assert.True(e.VideoBlurred);
                Assert.True(h.RunUntil(() => other.IsRemoteVideoBlurred(1), 10));

                // The other side leaves while the helper is still in the channel, as the helper
                // can only report uid 2 offline, with the reason Quit, while it is joined itself.
                other.LeaveChannel();
                Assert.True(h.RunUntil(() => h.Global.Count(AgoraHelper.TagUserOffline) == 1));
                var off = (object[])h.Global.Data(AgoraHelper.TagUserOffline).Single()!;
                Assert.Equal((2u, UserOfflineReason.Quit), ((uint)off[0], (UserOfflineReason)off[1]));
                Assert.True(h.RunUntil(() => views[1].Shown is null));
            }
            finally { other.Dispose(); }

            helper.Leave();
            Assert.False(e.VideoEnabled || e.VideoObserverEnabled);
            Assert.Equal(RtcConnectionState.Disconnected, e.State);

            // a refused join: the error tag (with its trailing "g") and the log line with the code's description
            helper.Join("call-1", "not-a-token", 1);
            Assert.True(h.RunUntil(() => h.Global.Count(AgoraHelper.TagError) == 1));
            var err = (object[])h.Global.Data(AgoraHelper.TagError).Single()!;
            Assert.Equal(RtcCodes.InvalidToken, err[0]);
            Assert.True(h.LogHas($"Error code:{RtcCodes.InvalidToken} msg:invalid token"), h.AllLog());
            helper.Leave();
        }
        finally
        {
            // The helper, the relay address and the camera factory outlive the test, so they are
            // restored even when an assertion fails.
            AgoraHelper.Reset();
            AppScene.RtcAddress = "";
            SharedCamera.Factory = () => PlatformServices.Current.OpenCamera(frontFacing: true);
        }
    }

    /// <summary>
    /// The value must have three parts: a channel, a uid above zero and a token. "room:7:1.2.abc"
    /// gives room, 7 and 1.2.abc, dots included. A null channel in a row means that the value must
    /// be refused, as for uid 0, a uid that is no number, an empty channel or token, or a missing
    /// part.
    /// </summary>
    [Theory]
    [InlineData("room:7:1.2.abc", "room", 7u, "1.2.abc")]
    [InlineData("room:0:tok", null, 0u, null)]
    [InlineData("room:x:tok", null, 0u, null)]
    [InlineData(":7:tok", null, 0u, null)]
    [InlineData("room:7:", null, 0u, null)]
    [InlineData("room:7", null, 0u, null)]
    public void TheDevelopersJoinOptionIsChecked(string value, string? channel, uint uid, string? token)
    {
        var (options, error) = AppOptions.Parse(new[] { "--join-channel", value });
        if (channel is null)
        {
            Assert.Null(options);
            Assert.Contains("--join-channel needs CHANNEL:UID:TOKEN", error);
            return;
        }
        Assert.Equal(new JoinChannelOption(channel, uid, token!), options!.JoinChannel);
        // Switching to an embedded gate yields other options, and the join request has to survive
        // that.
        Assert.Equal(options.JoinChannel, options.WithEmbeddedGate(new Uri("http://127.0.0.1:1")).JoinChannel);
    }
}
