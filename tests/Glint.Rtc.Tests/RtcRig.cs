/*
 * Runs a real server and a headless engine host inside the test process, so that RTC engines can
 * join channels through the relay over a WebSocket. A test awaits StartAsync, adds engines with
 * Engine, pumps frames with RunUntil, and disposes the rig at the end. Each engine is wrapped in a
 * Peer, which turns callbacks into text lines that tests can look up. Server data and client data
 * sit in separate folders under one temporary directory per rig.
 */
using System.Text;
using Glint.Engine.Hosting;
using Glint.Server;
using Glint.Server.Rtc;

namespace Glint.Rtc.Tests;

/// <summary>The process has one camera and one sound mixer, so these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RtcCollection
{
    public const string Name = "rtc";
}

/// <summary>A real server with its relay, a headless frame loop, and engines that join through it.</summary>
public sealed class RtcRig : IAsyncDisposable
{
    public const string AppId = "d132df3c9f203c8f08feea34c76ff8d1";
    public const string Secret = "test-secret-of-the-rtc-rig-0123456789";

    private readonly List<RtcEngine> _engines = new();

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-rtc-" + Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;
    public HeadlessHost Host { get; }
    public RtcRelay Relay => (RtcRelay)Server.Services.GetService(typeof(RtcRelay))!;
    public string RelayUrl => Server.BaseUrl.Replace("http://", "ws://") + "/rtc";

    /// <summary>
    /// Private because Server stays null until StartAsync has set it. The directory is made first,
    /// since the host and the camera both get paths below it. The camera factory is static, so a
    /// later rig replaces it.
    /// </summary>
    private RtcRig()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost("rtc-test", Path.Combine(DataDir, "client"));
        Host.RealTimeFloor = 15;
        SharedCamera.Factory = () => CameraDevice.Open(CameraDevice.SyntheticInfo, Path.Combine(DataDir, "client"), "Rig");
    }

    public static async Task<RtcRig> StartAsync(Action<RtcSettings>? configure = null)
    {
        var rig = new RtcRig();
        var settings = new RtcSettings { Secret = Secret, DevTokens = true };
        // Runs after the defaults, so a test can override them. ExpiredToken signs with the Secret
        // constant, so a test that changes the secret cannot use it to check expiry alone.
        configure?.Invoke(settings);
        rig.Server = await GlintServer.StartAsync(new GlintServerOptions
        {
            DataDir = Path.Combine(rig.DataDir, "server"), Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning, Rtc = settings,
        });
        return rig;
    }

    public string Token(string channel, uint uid, TimeSpan? validFor = null) =>
        Relay.IssueToken(AppId, channel, uid, validFor ?? TimeSpan.FromHours(1));

    /// <summary>A token signed with the server's key but already past its expiry.</summary>
    public static string ExpiredToken(string channel, uint uid) =>
        new RtcTokens(Encoding.UTF8.GetBytes(Secret), new PastTime()).Issue(AppId, channel, uid, TimeSpan.FromSeconds(30));

    /// <summary>
    /// A clock two hours slow: a token issued for 30 seconds on it ran out almost two hours ago by
    /// real time.
    /// </summary>
    private sealed class PastTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow.AddHours(-2);
    }

    public Peer Engine(string name, bool video = true)
    {
        Host.World.MakeCurrent();
        var e = RtcEngine.Create(AppId, new RtcEngineOptions { RelayUrl = RelayUrl, Microphone = _ => new SyntheticVoice() });
        _engines.Add(e);
        var peer = new Peer(name, e);
        if (video)
        {
            e.EnableVideo();
            e.EnableVideoObserver();
        }
        return peer;
    }

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    public async ValueTask DisposeAsync()
    {
        Host.World.MakeCurrent();
        // Engines go first, while the relay still runs, and a few idle frames follow before the
        // server stops.
        foreach (var e in _engines) e.Dispose();
        Host.Idle(0.1f);
        await Server.StopAsync();
        Host.Dispose();
        // Pooled SQLite connections keep database files open after use, which can block the delete
        // below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An engine and what its callbacks said, in order.</summary>
public sealed class Peer
{
    public Peer(string name, RtcEngine engine)
    {
        Name = name;
        Engine = engine;
        // Errors and warnings are logged by code alone, so tests do not depend on message wording.
        engine.OnJoinChannelSuccess += (c, u, _) => Log.Add($"joined {c} {u}");
        engine.OnUserJoined += (u, _) => Log.Add($"user joined {u}");
        engine.OnUserOffline += (u, r) => Log.Add($"user offline {u} {r}");
        engine.OnError += (c, m) => Log.Add($"error {c}");
        engine.OnWarning += (c, m) => Log.Add($"warning {c}");
        engine.OnNetworkQuality += (u, tx, rx) => Qualities.Add((u, tx, rx));
    }

    public string Name { get; }
    public RtcEngine Engine { get; }
    public List<string> Log { get; } = new();
    public List<(uint uid, int tx, int rx)> Qualities { get; } = new();

    /// <summary>
    /// Matches a whole line: "user joined 1" is not satisfied by "user joined 12".
    /// </summary>
    public bool Said(string line) => Log.Contains(line);
    public override string ToString() => $"{Name}: {string.Join(" | ", Log)}";
}
