using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Net;

/// <summary>
/// The push channel. Each server text message becomes a <see cref="JsonDictionary"/> for <see cref="RecvCB"/>;
/// every change of the connection is reported to <see cref="StateSwitchCB"/> by its state. Connect, the
/// receive loop and Clean continue on the main thread. Messages longer than one receive are assembled.
/// </summary>
public sealed class WebSocketClient
{
    public const int ReceiveBufferSize = 4096;

    /// <summary>The longest message assembled; a longer one ends the connection like a broken one.</summary>
    public const int MaxMessageBytes = 1 << 20;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    public ClientWebSocket? client;
    public Action<JsonDictionary>? RecvCB;
    public Action<WebSocketState>? StateSwitchCB;
    public readonly bool wss;
    public readonly string host;
    public readonly int port;
    public bool connecting;

    public WebSocketClient(bool wss, string host, int port)
    {
        this.wss = wss;
        this.host = host;
        this.port = port;
    }

    /// <summary>From "scheme://host:port"; a URL without a readable port is an error.</summary>
    public WebSocketClient(string url)
    {
        if (!TryParseUrl(url, out wss, out host, out port))
            throw new FormatException($"\"{url}\" is not of the form scheme://host:port");
    }

    /// <summary>wss when the URL starts with "wss"; the host between "//" and the last ":"; the port after it.</summary>
    public static bool TryParseUrl(string url, out bool wss, out string host, out int port)
    {
        wss = url.StartsWith("wss", StringComparison.Ordinal);
        host = "";
        port = 0;
        int slashes = url.IndexOf("//", StringComparison.Ordinal);
        int colon = url.LastIndexOf(':');
        if (slashes < 0 || colon <= slashes + 2) return false;
        host = url[(slashes + 2)..colon];
        return int.TryParse(url.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }

    public Uri BuildUri() => new(string.Format(CultureInfo.InvariantCulture, wss ? "wss://{0}:{1}" : "ws://{0}:{1}", host, port));

    public void BindRecv(Action<JsonDictionary> cb) => RecvCB = cb;
    public void BindStateSwitch(Action<WebSocketState> cb) => StateSwitchCB = cb;

    /// <summary>Opens a new connection; an existing one is cleaned first. Returns at once.</summary>
    public void Connect() => OnMain(ConnectAsync);

    /// <summary>The first and the longest wait before trying a refused or broken connection again.</summary>
    public const float FirstRetry = 0.1f, LongestRetry = 10f;

    private float _retry;         // the wait before the next try; doubles on every failure up to LongestRetry
    private Routine? _retryRun;
    private System.Net.NetworkInformation.NetworkAddressChangedEventHandler? _networkWatch;

    /// <summary>The wait, in seconds, the next reconnection takes before its jitter (0 once a connection opened).</summary>
    public float RetryDelay => _retry;

    /// <summary>
    /// Tries again after a wait that starts at 0.1 s and doubles up to 10 s, each with jitter, so the clients of
    /// a recovering server do not all come back in step; at once when the machine's network comes back.
    /// </summary>
    public void ReConnect()
    {
        if (!connecting || _retryRun is { IsDone: false }) return;
        _retry = _retry <= 0 ? FirstRetry : Math.Min(LongestRetry, _retry * 2);
        float wait = _retry * (0.5f + 0.5f * Random.Shared.NextSingle());
        WatchNetwork();
        _retryRun = Utlis.DelayRun(wait, () =>
        {
            _retryRun = null;
            if (connecting) Connect();
        });
    }

    private void WatchNetwork()
    {
        if (_networkWatch is not null) return;
        var ctx = World.Require().Context;
        _networkWatch = (_, _) => ctx.Post(_ => RetryNow(), null);
        try { System.Net.NetworkInformation.NetworkChange.NetworkAddressChanged += _networkWatch; }
        catch (Exception e) when (e is PlatformNotSupportedException or System.Net.NetworkInformation.NetworkInformationException) { }
    }

    private void RetryNow()
    {
        if (!connecting || _retryRun is not { IsDone: false } run) return;
        run.Stop();
        _retryRun = null;
        _retry = 0;
        Connect();
    }

    /// <summary>Sends one text message when the connection is open; otherwise nothing. Send errors are ignored.</summary>
    public void Send(string json)
    {
        var c = client;
        if (c is null || c.State != WebSocketState.Open) return;
        var bytes = Encoding.UTF8.GetBytes(json);
        _ = SendAsync(c, bytes);
    }

    private static async Task SendAsync(ClientWebSocket c, byte[] bytes)
    {
        try { await c.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or IOException) { }
    }

    /// <summary>Stops wanting a connection, then closes it (no reconnect follows).</summary>
    public void Close()
    {
        connecting = false;
        _retryRun?.Stop();
        _retryRun = null;
        if (_networkWatch is not null)
        {
            System.Net.NetworkInformation.NetworkChange.NetworkAddressChanged -= _networkWatch;
            _networkWatch = null;
        }
        Clean();
    }

    /// <summary>Closes the current connection, keeping <see cref="connecting"/> as it is.</summary>
    public void Clean()
    {
        var c = client;
        if (c is null) return;
        OnMain(() => CleanAsync(c));
    }

    private async Task ConnectAsync()
    {
        var old = client;
        connecting = true;
        var socket = new ClientWebSocket();
        // The new socket is current before the old one closes: a close that finishes at once must not report
        // "Closed" (or clear the client) for the connection that replaces it.
        client = socket;
        if (old is not null) _ = CleanAsync(old);
        var uri = BuildUri();
        try { await socket.ConnectAsync(uri, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException or OperationCanceledException or System.Net.Http.HttpRequestException)
        {
            // reported below by the socket's state
        }
        if (!ReferenceEquals(client, socket)) return;
        var state = socket.State;
        if (state == WebSocketState.Open)
        {
            _retry = 0;
            _ = ReceiveLoop(socket);
        }
        StateSwitchCB?.Invoke(state);
    }

    private async Task ReceiveLoop(ClientWebSocket socket)
    {
        // The state report of the connect comes before the first message.
        await Task.Yield();
        try
        {
            var message = new MemoryStream();
            while (true)
            {
                var buffer = new byte[ReceiveBufferSize];
                message.SetLength(0);
                WebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    if (message.Length + r.Count > MaxMessageBytes)
                        throw new InvalidDataException($"push message longer than {MaxMessageBytes} bytes");
                    message.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                if (socket.State == WebSocketState.Closed || r.MessageType == WebSocketMessageType.Close) break;
                if (RecvCB is null) continue;
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                Utlis.Log("Websocket接收:" + text);
                RecvCB(new JsonDictionary(text));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (e is not (WebSocketException or IOException or ObjectDisposedException or OperationCanceledException))
                Debug.LogWarning("push message dropped, reconnecting: " + e.Message);
        }
        await CleanAsync(socket);
    }

    private async Task CleanAsync(ClientWebSocket socket)
    {
        try
        {
            using var cts = new CancellationTokenSource(CloseWait);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or
                                      InvalidOperationException or OperationCanceledException)
        {
            // never opened, already gone, or the peer did not answer the close
        }
        if (!ReferenceEquals(client, socket)) { socket.Dispose(); return; }
        client = null;
        socket.Dispose();
        StateSwitchCB?.Invoke(WebSocketState.Closed);
    }

    /// <summary>Starts async work with its continuations bound to the world's main-thread context.</summary>
    private static void OnMain(Func<Task> work)
    {
        var ctx = World.Require().Context;
        if (!ctx.IsMainThread)
        {
            ctx.Post(_ => OnMain(work), null);
            return;
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(ctx);
        try { _ = work(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
