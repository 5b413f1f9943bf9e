using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Glint.App.Tests.Support;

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
