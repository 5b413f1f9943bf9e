using Glint.App.Tests.Support;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Server;

namespace Glint.App.Tests.Startup;

/// <summary>One backend on loopback for a test class; tests may change its update notice.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glint-appview-server-" + Guid.NewGuid().ToString("N"));
    public GlintServerOptions Options { get; } = new() { Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Options.DataDir = _dir;
        Server = await GlintServer.StartAsync(Options);
        // The first request of a process is slow while its code warms up; keep that out of the timed tests.
        using var http = new System.Net.Http.HttpClient();
        await http.PostAsync(Server.BaseUrl + "/api/init", new System.Net.Http.StringContent("{}"));
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public void ClearUpdateNotice()
    {
        Options.MinimumVersion = Options.LatestVersion = Options.UpdateLink = null;
    }
}

/// <summary>The real app scene on the headless host, with its own data folder.</summary>
public sealed class AppHarness : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "glint-appview-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public readonly List<(string path, double at)> Pushes = new();
    public readonly List<(string name, double at)> Events = new();
    private readonly Action<string, IReadOnlyDictionary<string, string>> _onEvent;

    public AppHarness(string? gate, Action? beforeStart = null) : this(new AppSettings { Gate = gate }, beforeStart) { }

    /// <summary>The app started with these settings, as the command line and the configuration would give them.</summary>
    public AppHarness(AppSettings settings, Action? beforeStart = null)
    {
        AppModules.Install();
        WelcomeClipCache.Seed(DataDir);
        Host = new HeadlessHost("test", DataDir);
        foreach (var path in new[] { AppScene.HallPath, AppScene.WelcomePath })
            if (!Templates.Has(path)) Templates.Register(path, root => root.rectTransform!.Stretch());
        _onEvent = (name, _) => Events.Add((name, Host.Clock.Now));
        TrackManager.Instance.EventBuilt += _onEvent;
        ViewStackManager.Instance.Pushing += p => Pushes.Add((p, Host.Clock.Now));
        beforeStart?.Invoke();
        AppScene.Options = settings;
        Scene = AppScene.Build();
    }

    public AppScene Scene { get; }
    public double Now => Host.Clock.Now;

    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    public void Dispose()
    {
        TrackManager.Instance.EventBuilt -= _onEvent;
        Host.Dispose();
        AppScene.Options = new AppSettings();
        AppConfig.ResetSettings();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>
/// A gate of our own: answers "init" (on any path) with the real backend for the API and itself for the push
/// socket, or with <see cref="Answer"/> when set; notes each gate request, and when each push message arrives
/// (in the scene's virtual time).
/// </summary>
public sealed class PushProbe : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<double> _now;
    private readonly string _api;
    public readonly int Port;
    public readonly List<(string text, double at)> Received = new();
    /// <summary>The gate requests: path and body.</summary>
    public readonly List<(string path, Newtonsoft.Json.Linq.JObject body)> Requests = new();
    /// <summary>The reply to give "init" instead of the region of the real backend.</summary>
    public volatile string? Answer;

    public PushProbe(string api, Func<double> now)
    {
        _api = api;
        _now = now;
        Port = AppHarness.ClosedPort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Serve();
    }

    public string Gate => $"http://127.0.0.1:{Port}/api/";
    public string Im => $"ws://127.0.0.1:{Port}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            if (ctx.Request.IsWebSocketRequest) _ = Socket(ctx);
            else
            {
                using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                {
                    var request = Newtonsoft.Json.Linq.JObject.Parse(await reader.ReadToEndAsync());
                    lock (Requests) Requests.Add((ctx.Request.Url!.AbsolutePath, request));
                }
                var body = Encoding.UTF8.GetBytes(Answer ??
                    $"{{\"error_code\":0,\"data\":{{\"region\":[{{\"name\":\"probe\",\"api\":\"{_api}\",\"im\":\"{Im}\"}}]}}}}");
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        }
    }

    private async Task Socket(HttpListenerContext ctx)
    {
        var ws = (await ctx.AcceptWebSocketAsync(null)).WebSocket;
        var buffer = new byte[4096];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                lock (Received) Received.Add((Encoding.UTF8.GetString(buffer, 0, r.Count), _now()));
            }
        }
        catch (WebSocketException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
