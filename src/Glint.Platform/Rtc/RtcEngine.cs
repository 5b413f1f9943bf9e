using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Glint.Contracts;
using Glint.Engine;
using Glint.Engine.Graphics;

namespace Glint.Platform;

public enum UserOfflineReason { Quit = 0, Dropped = 1, BecomeAudience = 2 }

public enum RtcConnectionState { Disconnected, Connecting, Connected }

/// <summary>Quality of a link, as the engine rates it from loss and round trip: 0 unknown, 1 excellent ... 6 down.</summary>
public static class NetworkQuality
{
    public const int Unknown = 0, Excellent = 1, Good = 2, Poor = 3, Bad = 4, VeryBad = 5, Down = 6;

    public static int Rate(double lossRatio, double rttMs)
    {
        if (double.IsNaN(lossRatio)) return Unknown;
        if (lossRatio >= 0.5) return Down;
        if (lossRatio < 0.01 && rttMs < 100) return Excellent;
        if (lossRatio < 0.03 && rttMs < 200) return Good;
        if (lossRatio < 0.08 && rttMs < 400) return Poor;
        if (lossRatio < 0.15) return Bad;
        return VeryBad;
    }
}

/// <summary>A picture pushed by the application instead of the camera (raw RGBA rows).</summary>
public sealed class ExternalVideoFrame
{
    public const int BufferRawData = 1, FormatRgba = 4;
    public int type = BufferRawData;
    public int format = FormatRgba;
    public byte[] buffer = Array.Empty<byte>();
    /// <summary>Row length in pixels.</summary>
    public int stride;
    public int height;
    public int cropLeft, cropTop, cropRight, cropBottom;
    public int rotation;
    public long timestamp;
}

/// <summary>The beauty options of the camera picture (kept and reported; the desktop picture is sent as it is).</summary>
public readonly record struct BeautyOptions(int LighteningContrastLevel, float LighteningLevel, float SmoothnessLevel, float RednessLevel, float SharpnessLevel);

/// <summary>What the engine knows of one remote user.</summary>
public sealed record RemoteUserStats(
    uint Uid, double RttMs, long VideoFramesReceived, long VideoFramesLost, long VideoFramesSkipped, long VideoFramesShown,
    long AudioFramesReceived, long AudioFramesPlayed, long AudioFramesConcealed, long AudioFramesLate, long AudioOutOfOrder,
    double ReceiveKbps, int RxQuality, int TxQuality, long AudioUnderruns);

/// <summary>Where the engine gets its devices; tools and tests bring their own.</summary>
public sealed class RtcEngineOptions
{
    /// <summary>The relay's socket URL ("ws://host:port/rtc"), normally the gate's "rtc" entry.</summary>
    public string? RelayUrl { get; set; }
    /// <summary>Opens the microphone at join; default: the machine's, else the synthetic voice.</summary>
    public Func<Action<string>, IMicrophone>? Microphone { get; set; }
    /// <summary>Frames per second of the outgoing picture, 15 to 30.</summary>
    public int VideoFps { get; set; } = 30;
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Our real-time audio and video engine: joins a channel of the server's media relay, sends the shared camera's
/// picture (JPEG, at most 640 x 480) and the microphone (Opus, 20 ms frames), and receives every other member's
/// picture into one texture per uid and their voice into a streamed voice through a jitter buffer.
/// Every callback runs on the frame loop of the world that created the engine.
/// Operations return 0 or a negative <see cref="RtcCodes"/> value.
/// </summary>
public sealed class RtcEngine : IDisposable, IFramePolled
{
    private readonly World? _world;
    private readonly RtcEngineOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<uint, Remote> _remotes = new();
    private readonly object _gate = new();
    private RelayLink? _link;
    private VideoSender? _video;
    private AudioSender? _audio;
    private CameraLease? _camera;
    private Thread? _playout;
    private volatile bool _playoutStop;
    private long _joinStarted;
    private long _lastProbe, _lastReport;
    private bool _disposed;
    private float _gain = 1f;
    private volatile bool _blur;
    private bool _externalSource;
    private volatile int _session;

    private RtcEngine(string appId, RtcEngineOptions options)
    {
        AppId = appId;
        _options = options;
        var w = World.Current;
        if (w is not null && w.Context.IsMainThread)
        {
            _world = w;
            PlatformPump.Add(w, this);
        }
    }

    /// <summary>The engine for an application id (1..64 printable characters).</summary>
    public static RtcEngine Create(string appId, RtcEngineOptions? options = null)
    {
        if (string.IsNullOrEmpty(appId) || appId.Length > 64 || appId.Any(c => c < 0x20 || c >= 0x7f))
            throw new ArgumentException("the app id must be 1..64 printable characters", nameof(appId));
        return new RtcEngine(appId, options ?? new RtcEngineOptions());
    }

    public string AppId { get; }
    public string? RelayUrl { get => _options.RelayUrl; set => _options.RelayUrl = value; }
    public RtcConnectionState State { get; private set; }
    public string? Channel { get; private set; }
    public uint LocalUid { get; private set; }
    public bool VideoEnabled { get; private set; }
    public bool VideoObserverEnabled { get; private set; }
    public uint LogFilter { get; private set; } = 0x000F;
    public BeautyOptions? Beauty { get; private set; }
    public int PlaybackVolume { get; private set; } = 100;
    public IReadOnlyList<string> Parameters => _parameters;
    private readonly List<string> _parameters = new();
    /// <summary>External frames pushed since creation, and of them the ones sent (only while the external source is on).</summary>
    public long ExternalFramesPushed { get; private set; }
    public long ExternalFramesSent { get; private set; }
    /// <summary>The microphone in use while joined.</summary>
    public IMicrophone? Microphone => _audio?.Microphone;
    public bool VideoBlurred => _blur;

    public event Action<string, uint, int>? OnJoinChannelSuccess;
    public event Action<uint, int>? OnUserJoined;
    public event Action<uint, UserOfflineReason>? OnUserOffline;
    public event Action<int, string>? OnWarning;
    public event Action<int, string>? OnError;
    /// <summary>Every two seconds per remote user (and uid 0 for this side): uid, sending quality, receiving quality.</summary>
    public event Action<uint, int, int>? OnNetworkQuality;
    /// <summary>A remote user's texture received a new picture (frame loop).</summary>
    public event Action<uint, Texture2D>? OnRemoteVideoFrame;

    public IReadOnlyCollection<uint> RemoteUsers => _remotes.Keys.ToArray();

    public int SetLogFilter(uint filter) { LogFilter = filter; return 0; }
    public int SetBeautyEffectOptions(bool enabled, BeautyOptions options) { Beauty = enabled ? options : null; return 0; }

    /// <summary>Loudness of received voices: 100 leaves them as they are, up to 400 (x4), clipped.</summary>
    public int AdjustPlaybackSignalVolume(int volume)
    {
        if (volume is < 0 or > 400) return -RtcCodes.InvalidArgument;
        PlaybackVolume = volume;
        _gain = volume / 100f;
        foreach (var r in _remotes.Values) if (r.Audio is not null) r.Audio.Stream.gain = _gain;
        return 0;
    }

    /// <summary>A JSON object of engine parameters; kept, none changes the desktop engine.</summary>
    public int SetParameters(string parameters)
    {
        try { using var _ = JsonDocument.Parse(parameters); }
        catch (JsonException) { return -RtcCodes.InvalidArgument; }
        _parameters.Add(parameters);
        return 0;
    }

    public int EnableVideo()
    {
        VideoEnabled = true;
        if (State == RtcConnectionState.Connected) StartVideo();
        return 0;
    }

    public int DisableVideo()
    {
        VideoEnabled = false;
        StopVideo();
        return 0;
    }

    /// <summary>Remote pictures are decoded into textures only while the observer is on.</summary>
    public int EnableVideoObserver() { VideoObserverEnabled = true; foreach (var r in _remotes.Values) r.Video.Enabled = true; return 0; }
    public int DisableVideoObserver() { VideoObserverEnabled = false; foreach (var r in _remotes.Values) r.Video.Enabled = false; return 0; }

    /// <summary>The desktop has one camera, so switching keeps it; the picture goes on.</summary>
    public int SwitchCamera() => 0;

    /// <summary>While on, the outgoing picture is blurred before it is encoded, so the other side sees it blurred too.</summary>
    public int SetVideoBlur(bool on)
    {
        _blur = on;
        if (_video is not null) _video.Blur = on;
        return 0;
    }

    /// <summary>Sends pushed frames instead of the camera picture.</summary>
    public int SetExternalVideoSource(bool enabled)
    {
        _externalSource = enabled;
        if (State == RtcConnectionState.Connected && VideoEnabled) { StopVideo(); StartVideo(); }
        return 0;
    }

    /// <summary>One picture from the application; sent only while the external source is on.</summary>
    public int PushVideoFrame(ExternalVideoFrame frame)
    {
        if (frame.type != ExternalVideoFrame.BufferRawData || frame.format != ExternalVideoFrame.FormatRgba) return -RtcCodes.InvalidArgument;
        if (frame.stride <= 0 || frame.height <= 0 || frame.buffer.Length < frame.stride * frame.height * 4) return -RtcCodes.InvalidArgument;
        ExternalFramesPushed++;
        if (_externalSource && _video is not null)
        {
            _video.Offer(frame.buffer, frame.stride, frame.height);
            ExternalFramesSent++;
        }
        return 0;
    }

    /// <summary>The picture for a display element: 0 is the own camera, another uid that user's, else null.</summary>
    public Texture2D? GetVideoTexture(uint uid)
    {
        if (uid == 0) return VideoEnabled ? _camera?.Camera.Texture : null;
        return _remotes.TryGetValue(uid, out var r) ? r.Video.Texture : null;
    }

    /// <summary>Whether the given user's current picture came blurred.</summary>
    public bool IsRemoteVideoBlurred(uint uid) => _remotes.TryGetValue(uid, out var r) && r.Video.Blurred;

    /// <summary>Joins a channel with the token the server issued for it and this uid. The result comes as a callback.</summary>
    public int JoinChannelByKey(string token, string channel, string? info, uint uid)
    {
        if (_disposed) return -RtcCodes.NotReady;
        if (string.IsNullOrEmpty(channel) || channel.Length > 64 || channel.Any(c => c < 0x20 || c >= 0x7f)) return -RtcCodes.InvalidArgument;
        if (uid == 0) return -RtcCodes.InvalidArgument;
        if (State != RtcConnectionState.Disconnected) return -RtcCodes.JoinRefused;
        if (!Uri.TryCreate(_options.RelayUrl, UriKind.Absolute, out var url) || (url.Scheme != "ws" && url.Scheme != "wss"))
        {
            Post(() => OnError?.Invoke(RtcCodes.NotReady, "no relay address: the engine needs the gate's \"rtc\" entry"));
            return -RtcCodes.NotReady;
        }
        State = RtcConnectionState.Connecting;
        Channel = channel;
        LocalUid = uid;
        _joinStarted = _clock.ElapsedMilliseconds;
        int session = ++_session;
        var link = new RelayLink();
        _link = link;
        link.OnControl = e => OnControl(link, session, e);
        link.OnMedia = m => OnMedia(m.Span);
        link.OnClosed = byUs => OnLinkClosed(link, session, byUs);
        _ = ConnectAsync(link, session, url, token, channel, uid);
        return 0;
    }

    private async Task ConnectAsync(RelayLink link, int session, Uri url, string token, string channel, uint uid)
    {
        try
        {
            await link.ConnectAsync(url, _options.ConnectTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Post(() =>
            {
                if (session != _session) return;
                Reset();
                OnError?.Invoke(RtcCodes.RelayUnreachable, $"the relay cannot be reached ({e.Message})");
            });
            link.Dispose();
            return;
        }
        link.SendControl(new Dictionary<string, object?> { ["op"] = RtcWire.OpJoin, ["app_id"] = AppId, ["channel"] = channel, ["uid"] = uid, ["token"] = token });
    }

    public int LeaveChannel()
    {
        if (State == RtcConnectionState.Disconnected) return 0;
        var link = _link;
        _session++;
        Reset();
        if (link is not null)
        {
            if (link.IsOpen) link.SendControl(new Dictionary<string, object?> { ["op"] = RtcWire.OpLeave });
            _ = link.CloseAsync();
        }
        return 0;
    }

    /// <summary>Cuts the relay socket without leaving, as a crash would (for tools that test losses).</summary>
    public void AbortConnection() => _link?.Abort();

    private void Reset()
    {
        State = RtcConnectionState.Disconnected;
        _link = null;
        StopVideo();
        _audio?.Dispose();
        _audio = null;
        StopPlayout();
        Remote[] gone;
        lock (_gate)
        {
            _session++;
            gone = _remotes.Values.ToArray();
            _remotes.Clear();
        }
        foreach (var r in gone) r.Dispose();
        Channel = null;
    }

    // ---- the relay's messages (receive thread) ----

    private void OnControl(RelayLink link, int session, JsonElement e)
    {
        var op = e.TryGetProperty("op", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
        switch (op)
        {
            case RtcWire.OpJoined:
            {
                var members = new List<uint>();
                if (e.TryGetProperty("members", out var m) && m.ValueKind == JsonValueKind.Array)
                    foreach (var x in m.EnumerateArray()) if (x.TryGetUInt32(out var u)) members.Add(u);
                foreach (var u in members) AddRemote(u, session);
                Post(() =>
                {
                    if (session != _session) return;
                    State = RtcConnectionState.Connected;
                    int elapsed = Elapsed();
                    StartAudio();
                    if (VideoEnabled) StartVideo();
                    OnJoinChannelSuccess?.Invoke(Channel ?? "", LocalUid, elapsed);
                    foreach (var u in members) if (_remotes.ContainsKey(u)) OnUserJoined?.Invoke(u, elapsed);
                });
                break;
            }
            case RtcWire.OpUserJoined:
                if (e.TryGetProperty("uid", out var ju) && ju.TryGetUInt32(out var joined))
                {
                    AddRemote(joined, session);
                    Post(() => { if (session == _session && _remotes.ContainsKey(joined)) OnUserJoined?.Invoke(joined, Elapsed()); });
                }
                break;
            case RtcWire.OpUserOffline:
                if (e.TryGetProperty("uid", out var lu) && lu.TryGetUInt32(out var left))
                {
                    var reason = e.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String && r.GetString() == RtcWire.ReasonQuit
                        ? UserOfflineReason.Quit : UserOfflineReason.Dropped;
                    Post(() =>
                    {
                        if (session != _session || !RemoveRemote(left)) return;
                        OnUserOffline?.Invoke(left, reason);
                    });
                }
                break;
            case RtcWire.OpError:
            {
                int code = e.TryGetProperty("code", out var c) && c.TryGetInt32(out var ci) ? ci : RtcCodes.JoinRefused;
                var message = e.TryGetProperty("message", out var mm) && mm.ValueKind == JsonValueKind.String ? mm.GetString() ?? "" : "";
                Post(() =>
                {
                    if (session != _session) return;
                    _session++;
                    Reset();
                    OnError?.Invoke(code, message);
                });
                link.Dispose();
                break;
            }
            case RtcWire.OpWarning:
            {
                int code = e.TryGetProperty("code", out var c) && c.TryGetInt32(out var ci) ? ci : 0;
                var message = e.TryGetProperty("message", out var mm) && mm.ValueKind == JsonValueKind.String ? mm.GetString() ?? "" : "";
                Post(() => { if (session == _session) OnWarning?.Invoke(code, message); });
                break;
            }
            case RtcWire.OpClosed:
                Post(() =>
                {
                    if (session != _session) return;
                    var others = _remotes.Keys.ToArray();
                    _session++;
                    Reset();
                    OnWarning?.Invoke(RtcCodes.WarnChannelClosed, "the server closed the channel");
                    foreach (var u in others) OnUserOffline?.Invoke(u, UserOfflineReason.Quit);
                });
                break;
        }
    }

    private void OnLinkClosed(RelayLink link, int session, bool byUs)
    {
        if (byUs) return;
        Post(() =>
        {
            if (session != _session) return;
            var others = _remotes.Keys.ToArray();
            _session++;
            Reset();
            OnError?.Invoke(RtcCodes.ConnectionLost, "the connection to the relay was lost");
            foreach (var u in others) OnUserOffline?.Invoke(u, UserOfflineReason.Dropped);
        });
        link.Dispose();
    }

    /// <summary>Binary messages received from the relay since creation.</summary>
    public long MediaMessagesReceived => Interlocked.Read(ref _mediaReceived);
    private long _mediaReceived;

    private void OnMedia(ReadOnlySpan<byte> m)
    {
        Interlocked.Increment(ref _mediaReceived);
        uint from = RtcWire.Sender(m);
        switch (RtcWire.Kind(m))
        {
            case RtcWire.KindVideo:
                if (_remotes.TryGetValue(from, out var rv)) rv.Video.OnPacket(m);
                break;
            case RtcWire.KindAudio:
                if (_remotes.TryGetValue(from, out var ra)) ra.Audio?.OnPacket(m);
                break;
            case RtcWire.KindProbe:
                if (m.Length >= RtcWire.HeaderBytes + 8 && _link is { } link)
                {
                    // Echo the sender's clock back so it can time the round trip to us.
                    int length = RtcWire.HeaderBytes + 12;
                    var buffer = ArrayPool<byte>.Shared.Rent(length);
                    RtcWire.WriteHeader(buffer, RtcWire.KindProbeReply, 0, 0, 0, 0);
                    BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(RtcWire.HeaderBytes), from);
                    m.Slice(RtcWire.HeaderBytes, 8).CopyTo(buffer.AsSpan(RtcWire.HeaderBytes + 4));
                    link.SendMedia(RtcWire.KindProbeReply, buffer, length);
                }
                break;
            case RtcWire.KindProbeReply:
                if (m.Length >= RtcWire.HeaderBytes + 12 && BinaryPrimitives.ReadUInt32LittleEndian(m[RtcWire.HeaderBytes..]) == LocalUid
                    && _remotes.TryGetValue(from, out var rp))
                {
                    double sent = BinaryPrimitives.ReadDoubleLittleEndian(m[(RtcWire.HeaderBytes + 4)..]);
                    rp.RttMs = Math.Max(0, _clock.Elapsed.TotalMilliseconds - sent);
                }
                break;
            case RtcWire.KindReport:
                // Entries of (uid, loss in thousandths) about what the reporter receives from each sender.
                for (int p = RtcWire.HeaderBytes; p + 6 <= m.Length; p += 6)
                {
                    if (BinaryPrimitives.ReadUInt32LittleEndian(m[p..]) != LocalUid) continue;
                    if (_remotes.TryGetValue(from, out var rr)) rr.TxLoss = BinaryPrimitives.ReadUInt16LittleEndian(m[(p + 4)..]) / 1000.0;
                }
                break;
        }
    }

    /// <summary>Adds a member heard of on the receive thread, unless the channel was left meanwhile (then nothing would remove it).</summary>
    private void AddRemote(uint uid, int session)
    {
        lock (_gate)
        {
            if (uid == LocalUid || session != _session || _remotes.ContainsKey(uid)) return;
            _remotes[uid] = new Remote(uid, _gain) { Video = { Enabled = VideoObserverEnabled } };
        }
    }

    private bool RemoveRemote(uint uid)
    {
        if (!_remotes.TryRemove(uid, out var r)) return false;
        r.Dispose();
        return true;
    }

    // ---- sending ----

    private void Send(byte kind, byte[] buffer, int length)
    {
        var link = _link;
        if (link is null || State != RtcConnectionState.Connected) { ArrayPool<byte>.Shared.Return(buffer); return; }
        link.SendMedia(kind, buffer, length);
    }

    private void StartAudio()
    {
        if (_audio is not null) return;
        var open = _options.Microphone ?? (fallback => Microphones.Open(fallback));
        string? why = null;
        var mic = open(w => why = w);
        if (why is not null) OnWarning?.Invoke(RtcCodes.WarnMicrophoneSynthetic, $"no microphone ({why}); a synthetic voice is sent");
        _audio = new AudioSender(mic, Send, _clock);
        StartPlayout();
    }

    private void StartVideo()
    {
        if (_video is not null) return;
        _video = new VideoSender(Send, _clock) { Fps = Math.Clamp(_options.VideoFps, 15, 30), Blur = _blur };
        if (_externalSource) return;
        _camera = SharedCamera.Acquire("rtc");
        if (_camera is null)
        {
            OnWarning?.Invoke(RtcCodes.WarnCameraFailed, "no camera: no picture is sent");
            return;
        }
        _camera.Camera.FrameArrived += OnCameraFrame;
        _camera.Camera.Error += OnCameraError;
    }

    private void StopVideo()
    {
        if (_camera is not null)
        {
            _camera.Camera.FrameArrived -= OnCameraFrame;
            _camera.Camera.Error -= OnCameraError;
            _camera.Dispose();
            _camera = null;
        }
        _video?.Dispose();
        _video = null;
    }

    private void OnCameraFrame(ICamera camera)
    {
        var tex = camera.Texture;
        if (tex is null || _video is null || State != RtcConnectionState.Connected) return;
        _video.Offer(tex.RawRgba, tex.width, tex.height);
        // The own picture changed in this frame: the remote ones go up now too, so the window draws once for both.
        _cameraTicks = Stopwatch.GetTimestamp();
        ShowRemoteFrames(0);
    }

    private long _cameraTicks;

    /// <summary>How long a decoded remote picture may wait for the own camera's next frame (0: not at all). In a
    /// call both pictures change 30 times a second at unrelated moments; showing each remote one with the camera's
    /// keeps the window at one draw per camera frame instead of two, for at most one interval of delay.</summary>
    private double RemoteHoldMs()
    {
        if (_camera is null || _video is null || State != RtcConnectionState.Connected || _cameraTicks == 0) return 0;
        double interval = 1000.0 / Math.Clamp(_video.Fps, 15, 30);
        // A camera that stalls does not hold the remote picture back.
        return Stopwatch.GetElapsedTime(_cameraTicks).TotalMilliseconds > 2 * interval ? 0 : interval + 8;
    }

    private void ShowRemoteFrames(double holdMs)
    {
        foreach (var r in _remotes.Values)
        {
            if (r.Video.Poll(holdMs) && r.Video.Texture is { } tex) OnRemoteVideoFrame?.Invoke(r.Uid, tex);
        }
    }

    private void OnCameraError(ICamera camera, string message) => OnWarning?.Invoke(RtcCodes.WarnCameraFailed, message);

    private void StartPlayout()
    {
        if (_playout is not null) return;
        _playoutStop = false;
        _playout = new Thread(() =>
        {
            while (!_playoutStop)
            {
                foreach (var r in _remotes.Values)
                {
                    try { r.Audio?.Pump(); }
                    catch (Exception e) { Glint.Engine.Debug.LogWarning($"rtc: audio of {r.Uid} failed ({e.Message})"); }
                }
                Thread.Sleep(4);
            }
        }) { IsBackground = true, Name = "rtc audio playout" };
        _playout.Start();
    }

    private void StopPlayout()
    {
        _playoutStop = true;
        if (_playout is not null && _playout != Thread.CurrentThread) _playout.Join(500);
        _playout = null;
    }

    // ---- the frame loop ----

    /// <summary>Moves decoded pictures into textures and times the probes and quality reports.</summary>
    public void Poll()
    {
        ShowRemoteFrames(RemoteHoldMs());
        if (State != RtcConnectionState.Connected || _link is not { } link) return;
        long now = _clock.ElapsedMilliseconds;
        if (now - _lastProbe >= 1000)
        {
            _lastProbe = now;
            int length = RtcWire.HeaderBytes + 8;
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            RtcWire.WriteHeader(buffer, RtcWire.KindProbe, 0, 0, 0, (uint)now);
            BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(RtcWire.HeaderBytes), _clock.Elapsed.TotalMilliseconds);
            link.SendMedia(RtcWire.KindProbe, buffer, length);
        }
        if (now - _lastReport >= 2000)
        {
            double seconds = _lastReport == 0 ? 2 : (now - _lastReport) / 1000.0;
            _lastReport = now;
            Report(link, seconds);
        }
    }

    private void Report(RelayLink link, double seconds)
    {
        var remotes = _remotes.Values.ToArray();
        if (remotes.Length == 0) return;
        int length = RtcWire.HeaderBytes + remotes.Length * 6;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        RtcWire.WriteHeader(buffer, RtcWire.KindReport, 0, 0, 0, 0);
        int worstTx = NetworkQuality.Unknown, worstRx = NetworkQuality.Unknown;
        for (int i = 0; i < remotes.Length; i++)
        {
            var r = remotes[i];
            double loss = r.TakeLoss(seconds);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(RtcWire.HeaderBytes + i * 6), r.Uid);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(RtcWire.HeaderBytes + i * 6 + 4), (ushort)Math.Clamp(loss * 1000, 0, 1000));
            int rx = NetworkQuality.Rate(loss, r.RttMs);
            int tx = NetworkQuality.Rate(r.TxLoss, r.RttMs);
            worstRx = Math.Max(worstRx, rx);
            worstTx = Math.Max(worstTx, tx);
            OnNetworkQuality?.Invoke(r.Uid, tx, rx);
        }
        link.SendMedia(RtcWire.KindReport, buffer, length);
        OnNetworkQuality?.Invoke(0, worstTx, worstRx);
    }

    public RemoteUserStats? GetRemoteStats(uint uid)
    {
        if (!_remotes.TryGetValue(uid, out var r)) return null;
        var v = r.Video;
        var j = r.Audio?.Jitter;
        return new RemoteUserStats(uid, r.RttMs, v.FramesReceived, v.FramesLost, v.FramesSkipped, v.FramesShown,
            j?.Received ?? 0, j?.Played ?? 0, j?.Concealed ?? 0, j?.Late ?? 0, j?.OutOfOrderPlays ?? 0,
            r.Kbps, NetworkQuality.Rate(r.LastLoss, r.RttMs), NetworkQuality.Rate(r.TxLoss, r.RttMs), r.Audio?.Stream.underruns ?? 0);
    }

    /// <summary>The voice a remote user is heard through (for meters and tools).</summary>
    public Glint.Engine.Audio.AudioStream? GetRemoteAudio(uint uid) => _remotes.TryGetValue(uid, out var r) ? r.Audio?.Stream : null;

    /// <summary>Frames encoded and sent by this side.</summary>
    public (long video, long audio) FramesSent => (_video?.FramesSent ?? 0, _audio?.FramesSent ?? 0);

    private int Elapsed() => (int)Math.Min(int.MaxValue, _clock.ElapsedMilliseconds - _joinStarted);

    private void Post(Action action)
    {
        var w = _world;
        if (w is null) { action(); return; }
        w.Context.Post(_ =>
        {
            try { action(); }
            catch (Exception e) { Glint.Engine.Debug.LogException(e); }
        }, null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        LeaveChannel();
        _disposed = true;
        if (_world is not null) PlatformPump.Remove(_world, this);
    }

    private sealed class Remote : IDisposable
    {
        public Remote(uint uid, float gain)
        {
            Uid = uid;
            Video = new RemoteVideo(uid);
            Audio = new RemoteAudio(uid, gain);
        }

        public uint Uid { get; }
        public RemoteVideo Video { get; }
        public RemoteAudio? Audio { get; }
        public double RttMs = double.NaN;
        public double TxLoss = double.NaN;
        public double LastLoss = double.NaN;
        public double Kbps;
        private long _lastExpected, _lastLost, _lastBytes;

        /// <summary>Loss over the last period, from audio (steady 50 a second) and video sequence gaps.</summary>
        public double TakeLoss(double seconds)
        {
            long received = Video.FramesReceived + (Audio?.Jitter.Received ?? 0);
            long lost = Video.FramesLost + (Audio?.Jitter.Concealed ?? 0);
            long expected = received + lost;
            long bytes = Video.Bytes + (Audio?.Bytes ?? 0);
            long de = expected - _lastExpected, dl = lost - _lastLost;
            Kbps = (bytes - _lastBytes) * 8 / 1000.0 / Math.Max(0.001, seconds);
            _lastExpected = expected;
            _lastLost = lost;
            _lastBytes = bytes;
            LastLoss = de <= 0 ? double.NaN : (double)dl / de;
            return LastLoss;
        }

        public void Dispose()
        {
            Video.Dispose();
            Audio?.Dispose();
        }
    }
}
