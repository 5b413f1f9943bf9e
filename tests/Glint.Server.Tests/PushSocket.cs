using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Glint.Server.Tests;

/// <summary>A client of the push channel: opens, reads the hello (event 0) and keeps its client id.</summary>
public sealed class PushSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    public string ClientId { get; private set; } = "";

    public static async Task<PushSocket> OpenAsync(string baseUrl)
    {
        var s = new PushSocket();
        await s._ws.ConnectAsync(new Uri(baseUrl.Replace("http://", "ws://")), CancellationToken.None);
        var hello = await s.NextAsync();
        Assert.Equal(0, hello.GetProperty("event_code").GetInt32());
        s.ClientId = hello.P("data.client_id").GetString()!;
        return s;
    }

    /// <summary>One server message, which must arrive in a single receive of 4096 bytes.</summary>
    public async Task<JsonElement> NextAsync()
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var r = await _ws.ReceiveAsync(buffer, timeout.Token);
        Assert.Equal(WebSocketMessageType.Text, r.MessageType);
        Assert.True(r.EndOfMessage, "an event did not fit one receive");
        return JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count)).RootElement.Clone();
    }

    public Task SendAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public WebSocketState State => _ws.State;

    /// <summary>Drops the connection without a closing handshake, as a lost network does.</summary>
    public void Abort() => _ws.Abort();

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // the server dropped it first
        }
        _ws.Dispose();
    }
}

public static class Eventually
{
    /// <summary>Polls until the condition holds, failing after <paramref name="seconds"/> of real time.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, double seconds = 5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what}: not within {seconds} s");
            await Task.Delay(20);
        }
    }
}
