using Glint.App.Core;
using Glint.Contracts;
using Glint.Engine;
using Glint.Engine.Graphics;
using Glint.Platform;

namespace Glint.App.Calls;

/// <summary>
/// The app's one wrapper of the RTC engine: configures it once, joins and leaves one channel at a time, switches
/// the camera, pushes single frames, and turns the engine's callbacks into tags on the global centre.
/// </summary>
internal sealed class AgoraHelper
{
    public const string TagJoinSuccess = "AG_OnJoinChannelSuccess";
    public const string TagUserJoined = "AG_OnUserJoined";
    public const string TagUserOffline = "AG_OnUserOffline";
    public const string TagWarning = "AG_OnWarning";
    public const string TagError = "AG_OnErrorg";

    private static AgoraHelper? _instance;

    /// <summary>The helper, made (with its engine) on first use.</summary>
    public static AgoraHelper Instance => _instance ??= new AgoraHelper();

    /// <summary>The engine; null after <see cref="Clean"/>.</summary>
    public RtcEngine? engine { get; private set; }

    private bool _callbacks;

    private AgoraHelper()
    {
        var e = RtcEngine.Create(AppConfig.AgoraId);
        e.SetLogFilter(2063);
        e.SetBeautyEffectOptions(true, new BeautyOptions(0, 0.8f, 1.0f, 0.5f, 0.0f));
        e.AdjustPlaybackSignalVolume(300);
        engine = e;
    }

    /// <summary>Installs the five callbacks and passes the audio session parameter.</summary>
    public void Init()
    {
        var e = Engine;
        if (!_callbacks)
        {
            _callbacks = true;
            e.OnJoinChannelSuccess += (channel, uid, elapsed) => Notify(TagJoinSuccess, new object[] { channel, uid, elapsed });
            e.OnUserJoined += (uid, elapsed) => Notify(TagUserJoined, new object[] { uid, elapsed });
            e.OnUserOffline += (uid, reason) => Notify(TagUserOffline, new object[] { uid, reason });
            e.OnWarning += (code, message) =>
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Warning code:{0} msg:{1}", code, Describe(code)));
                Notify(TagWarning, new object[] { code, message });
            };
            e.OnError += (code, message) =>
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error code:{0} msg:{1}", code, Describe(code)));
                Notify(TagError, new object[] { code, message });
            };
        }
        e.SetParameters("{\"che.audio.keep.audiosession\":true}");
    }

    /// <summary>Joins <paramref name="channel"/> with its token as <paramref name="uid"/>, video on.</summary>
    public void Join(string channel, string key, uint uid)
    {
        var e = Engine;
        e.RelayUrl = AppScene.RtcAddress;
        e.EnableVideo();
        e.EnableVideoObserver();
        e.JoinChannelByKey(key, channel, null, uid);
    }

    public void Leave()
    {
        var e = Engine;
        e.LeaveChannel();
        e.DisableVideo();
        e.DisableVideoObserver();
    }

    public void SwitchCamera() => Engine.SwitchCamera();

    /// <summary>Pushes the texture's pixels as one external frame; nothing is kept.</summary>
    public void PushVideoFrame(int index, Texture2D texture)
    {
        var frame = new ExternalVideoFrame
        {
            type = ExternalVideoFrame.BufferRawData,
            format = ExternalVideoFrame.FormatRgba,
            buffer = texture.GetRawTextureData().ToArray(),
            stride = texture.width,
            height = texture.height,
            cropLeft = 0, cropTop = 0, cropRight = 0, cropBottom = 0,
            rotation = 0,
            timestamp = index,
        };
        Engine.PushVideoFrame(frame);
    }

    /// <summary>The in-call blur: while on, the own picture leaves this device blurred, not only on this screen.</summary>
    public void SetBlur(bool on) => Engine.SetVideoBlur(on);

    public void Clean()
    {
        engine?.Dispose();
        engine = null;
        _callbacks = false;
    }

    /// <summary>Forgets the helper (after <see cref="Clean"/>), so a new scene root makes a fresh one.</summary>
    internal static void Reset()
    {
        _instance?.Clean();
        _instance = null;
    }

    private RtcEngine Engine => engine ?? throw new InvalidOperationException("the RTC engine was cleaned up");

    private static void Notify(string tag, object[] payload) => AppScene.Instance?.GlobalCenter.Notify(tag, payload);

    /// <summary>The engine's description of a code, for the log.</summary>
    public static string Describe(int code) => code switch
    {
        RtcCodes.InvalidArgument => "invalid argument",
        RtcCodes.NotReady => "not ready (no relay address)",
        RtcCodes.JoinRefused => "join refused",
        RtcCodes.ConnectionLost => "connection to the relay lost",
        RtcCodes.TokenExpired => "token expired",
        RtcCodes.InvalidToken => "invalid token",
        RtcCodes.RelayUnreachable => "relay unreachable",
        RtcCodes.WarnMediaDropped => "media dropped by the relay",
        RtcCodes.WarnChannelClosed => "channel closed by the server",
        RtcCodes.WarnMicrophoneSynthetic => "no microphone, synthetic voice",
        RtcCodes.WarnCameraFailed => "camera failed",
        RtcCodes.WarnReplaced => "joined again elsewhere",
        _ => "unknown",
    };
}
