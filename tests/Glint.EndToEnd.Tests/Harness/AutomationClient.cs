using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Glint.EndToEnd.Tests.Harness;

/// <summary>
/// The JSON-lines automation connection to one app process: one request line, one reply line. Every call is
/// bounded; a reply with "ok": false, a dropped connection or a time-out throws with the app's log attached.
/// </summary>
public sealed class AutomationClient : IDisposable
{
    /// <summary>How long a reply may take beyond the command's own waiting.</summary>
    public static readonly TimeSpan ReplyMargin = TimeSpan.FromSeconds(10);

    private readonly TcpClient _tcp;
    private readonly StreamReader _reader;
    private readonly Stream _stream;
    private readonly Func<string> _describe;
    private readonly SemaphoreSlim _one = new(1, 1);
    private int _nextId;

    private AutomationClient(TcpClient tcp, Func<string> describe)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _reader = new StreamReader(_stream, new UTF8Encoding(false));
        _describe = describe;
    }

    public static async Task<AutomationClient> ConnectAsync(int port, Func<string> describe, TimeSpan timeout)
    {
        var tcp = new TcpClient { NoDelay = true };
        using var cts = new CancellationTokenSource(timeout);
        try { await tcp.ConnectAsync("127.0.0.1", port, cts.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            tcp.Dispose();
            throw new EndToEndException($"cannot connect to automation on 127.0.0.1:{port}: {e.Message}", describe());
        }
        return new AutomationClient(tcp, describe);
    }

    /// <summary>Sends one request and returns its reply, whatever its "ok".</summary>
    public async Task<JsonObject> RequestAsync(JsonObject request, TimeSpan replyTimeout)
    {
        await _one.WaitAsync().ConfigureAwait(false);
        try
        {
            int id = ++_nextId;
            request["id"] = id;
            var line = request.ToJsonString();
            using var cts = new CancellationTokenSource(replyTimeout);
            string? reply;
            try
            {
                await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"), cts.Token).ConfigureAwait(false);
                reply = await _reader.ReadLineAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new EndToEndException($"no automation reply to {line} within {replyTimeout.TotalSeconds:0.#} s", _describe());
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                throw new EndToEndException($"automation connection failed during {line}: {e.Message}", _describe());
            }
            if (reply is null) throw new EndToEndException($"the app closed the automation connection instead of replying to {line}", _describe());
            JsonObject obj;
            try { obj = JsonNode.Parse(reply) as JsonObject ?? throw new FormatException("not an object"); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
            {
                throw new EndToEndException($"automation replied to {line} with something that is not a JSON object: {reply}", _describe());
            }
            if (obj["id"]?.GetValue<int>() != id)
                throw new EndToEndException($"automation reply to {line} carries the wrong id: {reply}", _describe());
            return obj;
        }
        finally { _one.Release(); }
    }

    /// <summary>Sends one request; a reply that is not ok throws.</summary>
    public async Task<JsonObject> SendAsync(JsonObject request, TimeSpan? replyTimeout = null)
    {
        var text = request.ToJsonString();
        var reply = await RequestAsync(request, replyTimeout ?? ReplyMargin).ConfigureAwait(false);
        if (reply["ok"]?.GetValue<bool>() != true)
            throw new EndToEndException($"automation refused {text}: {reply.ToJsonString()}", _describe());
        return reply;
    }

    public static JsonObject Query(string cmd, string? name = null, string? component = null, string? text = null)
    {
        var o = new JsonObject { ["cmd"] = cmd };
        if (name is not null) o["name"] = name;
        if (component is not null) o["component"] = component;
        if (text is not null) o["text"] = text;
        return o;
    }

    public static IReadOnlyList<string> PathsOf(JsonObject reply) =>
        reply["paths"] is JsonArray a ? a.Select(p => p!.GetValue<string>()).ToList() : Array.Empty<string>();

    public void Dispose()
    {
        _tcp.Dispose();
        _one.Dispose();
    }
}
