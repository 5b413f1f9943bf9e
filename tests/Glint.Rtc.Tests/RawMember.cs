/*
 * Talks to the relay over a plain websocket without an engine, so a test decides exactly what is
 * sent and when anything is read. JoinAsync connects, sends the join message and starts ReadAsync
 * in the background, which sorts incoming messages into Texts and Media until the socket ends or
 * Dispose cancels it. Both lists grow while a test looks at them, so read them under their lock,
 * as Heard and MediaOf do.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Glint.Rtc.Tests;

/// <summary>A bare relay client: joins with a token and records what comes back.</summary>
public sealed class RawMember : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    public readonly List<string> Texts = new();
    public readonly List<byte[]> Media = new();

    /// <summary>
    /// Returns once the join message is sent, not once the relay has accepted it; wait with Heard
    /// for the answer. Without a token argument the rig issues one that fits the channel and uid.
    /// </summary>
    public static async Task<RawMember> JoinAsync(RtcRig rig, string channel, uint uid, string? token = null)
    {
        var m = new RawMember();
        await m._socket.ConnectAsync(new Uri(rig.RelayUrl), CancellationToken.None);
        await m.SendTextAsync(JsonSerializer.Serialize(new { op = "join", app_id = RtcRig.AppId, channel, uid, token = token ?? rig.Token(channel, uid) }));
        _ = m.ReadAsync();
        return m;
    }

    public Task SendTextAsync(string text) => _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
    public Task SendBinaryAsync(byte[] data) => _socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    public bool Closed { get; private set; }

    /// <summary>While set, nothing is read from the socket, as on a receiver that cannot keep up.</summary>
    public volatile bool Paused;

    public List<byte[]> MediaOf(byte kind) { lock (Media) return Media.Where(m => m[0] == kind).ToList(); }

    private async Task ReadAsync()
    {
        // One buffer is reused for every message, so media is copied out with buffer[..n] before
        // the next read overwrites it.
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                while (Paused) await Task.Delay(20, _stop.Token);
                int n = 0;
                WebSocketReceiveResult r;
                // A message can arrive in several pieces; each is placed at offset n, behind the
                // last, until EndOfMessage is set.
                do
                {
                    r = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, n, buffer.Length - n), _stop.Token);
                    n += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (r.MessageType == WebSocketMessageType.Text) lock (Texts) Texts.Add(Encoding.UTF8.GetString(buffer, 0, n));
                else lock (Media) Media.Add(buffer[..n]);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        // Reached after a close from the relay, a broken socket or Dispose alike.
        Closed = true;
    }

    public bool Heard(string fragment) { lock (Texts) return Texts.Any(t => t.Contains(fragment)); }

    public void Dispose()
    {
        // Cancelling ends the reader's wait or pause; Abort then drops the connection without a
        // closing handshake.
        _stop.Cancel();
        _socket.Abort();
        _socket.Dispose();
    }
}
