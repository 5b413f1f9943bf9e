/*
 * Gives the client tests a WebSocket endpoint whose behaviour they can script. Each accepted
 * upgrade gets a number from 1, starts Script with that number and its socket, and reads into
 * Received until the socket closes. Tests set Script and Handshake before the client connects,
 * then poll Connections and Received from their own thread.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Glint.App.Tests.Net;

/// <summary>A push endpoint at "/" on a loopback Kestrel app; each connection runs a script beside a reader.</summary>
public sealed class SocketServer : IDisposable
{
    private int _connections;
    public int Connections => Volatile.Read(ref _connections);
    public ConcurrentQueue<(int connection, string text)> Received { get; } = new();
    public Func<int, WebSocket, Task>? Script { get; set; }
    /// <summary>When set, upgrade requests wait for it before they are answered: clients stay connecting.</summary>
    public TaskCompletionSource? Handshake { get; set; }
    private readonly TestWeb _web;
    public string Url => _web.SocketUrl;

    public SocketServer(Action<WebApplication>? more = null)
    {
        _web = TestWeb.Start(app =>
        {
            app.Map("/", async (HttpContext ctx) =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = 400; return; }
                // Held before the accept, so the client sees no answer to its upgrade until the
                // test completes the task.
                if (Handshake is { } hold) await hold.Task;
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                int n = Interlocked.Increment(ref _connections);
                // The script is started but not awaited yet, so it can send while Read receives.
                // Both must end before the handler returns, because that disposes the socket.
                var script = Script?.Invoke(n, ws) ?? Task.CompletedTask;
                await Read(n, ws);
                try { await script; } catch (WebSocketException) { }
            });
            more?.Invoke(app);
        });
    }

    private async Task Read(int n, WebSocket ws)
    {
        var buffer = new byte[8192];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the client's close frame with one of its own, which completes the
                    // closing handshake.
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                // Each receive call makes one entry, so a text is expected to fit the 8192-byte
                // buffer.
                Received.Enqueue((n, Encoding.UTF8.GetString(buffer, 0, r.Count)));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    public static Task Send(WebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public void Dispose() => _web.Dispose();
}
