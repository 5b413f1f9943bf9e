/*
 * Runs the server in this process on a temporary database and takes two measurements in turn.
 * RingLatencyAsync acts as real clients do, over HTTP and a WebSocket, with GuestAsync, BindAsync,
 * PostAsync and ReceiveAsync as its steps. HeldCallsAsync skips the network: it inserts users into
 * the database, calls CallService directly and then waits in real time for the minute ticks. P
 * reads percentiles from lists that are already sorted.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Glint.Server;
using Glint.Server.Calls;
using Glint.Server.Data;

// Load program of the call service on loopback: the time from placing a call to the ring on the other client, and
// 1,000 connected calls held through their minute ticks (real time), with how late each tick ran.
var calls = args.Length > 0 ? int.Parse(args[0]) : 1000;
// Whole minutes of real time: the default of 2 holds the calls until 125 seconds after placing
// began.
var minutes = args.Length > 1 ? int.Parse(args[1]) : 2;
var dir = Path.Combine(Path.GetTempPath(), "glint-bench-calls-" + Guid.NewGuid().ToString("N"));
// The guest limit is raised because the ring test logs in two new guests a round, 120 in 60
// rounds, from a single loopback address.
await using var server = await GlintServer.StartAsync(new GlintServerOptions
{
    DataDir = dir, SeedHosts = 4, SeedUsers = 4, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    GuestsPerHourPerAddress = 100_000,
});
try
{
    await RingLatencyAsync(server.BaseUrl, 60);
    await HeldCallsAsync(server, calls, minutes);
}
finally
{
    // The order matters: the server stops using the database, then the pools close the connections
    // that keep its file open, and then the folder can be deleted.
    await server.StopAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(dir, true);
}
return 0;

static async Task RingLatencyAsync(string baseUrl, int rounds)
{
    // The trailing slash is needed: without it, a relative path such as "login" would replace
    // "api" instead of being added after it.
    using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/api/") };
    var samples = new List<double>();
    for (var i = 0; i < rounds; i++)
    {
        var (callerToken, _) = await GuestAsync(http);
        var (calleeToken, calleeId) = await GuestAsync(http);
        // Bound before the clock starts, so connecting is not measured and the ring cannot be sent
        // before the callee is listening.
        using var ws = await BindAsync(http, baseUrl, calleeToken);
        var clock = Stopwatch.StartNew();
        // The reply is awaited before the socket is read, so a sample is the later of two moments:
        // the caller's reply and the ring's arrival.
        var placed = await PostAsync(http, callerToken, "call", new { callee_id = calleeId.ToString(), type = 1 });
        var callId = placed.GetProperty("data").GetProperty("call_id").GetInt64();
        // Passes over events with other codes. If nothing comes, ReceiveAsync's timeout ends the
        // loop with an exception.
        while (true)
        {
            var e = await ReceiveAsync(ws);
            if (e.GetProperty("event_code").GetInt32() == 101) break;
        }
        samples.Add(clock.Elapsed.TotalMilliseconds);
        await PostAsync(http, callerToken, "call/hangup", new { call_id = callId });
    }
    samples.Sort();
    Console.WriteLine($"tap on Call to the ring on the other client, {rounds} calls: p50 {P(samples, 0.5):F1} ms, p95 {P(samples, 0.95):F1} ms, max {samples[^1]:F1} ms");
}

static async Task HeldCallsAsync(RunningServer server, int count, int minutes)
{
    var db = (GlintDb)server.Services.GetService(typeof(GlintDb))!;
    var service = (CallService)server.Services.GetService(typeof(CallService))!;
    var pairs = new List<(long User, long Anchor)>();
    // The users go in under one write session with a single commit, which must come before the
    // service is asked to place their calls.
    await using (var s = await db.BeginWriteAsync())
    {
        for (var i = 0; i < count; i++)
        {
            var anchor = await s.ScalarLongAsync("INSERT INTO users(role, nickname, price, is_online, is_seed, created_at) VALUES (2, 'host', 1, 1, 1, 0) RETURNING id");
            var user = await s.ScalarLongAsync("INSERT INTO users(role, nickname, created_at) VALUES (1, 'user', 0) RETURNING id");
            await Glint.Server.Payments.LedgerRepository.ApplyAsync(s, user, 1000, 1, null, "load");
            pairs.Add((user, anchor));
        }
        await s.CommitAsync();
    }
    var placing = Stopwatch.StartNew();
    var answer = new List<double>();
    var ids = new List<long>();
    foreach (var (user, anchor) in pairs)
    {
        var placed = await service.PlaceAsync(user, anchor, 1, server.BaseUrl);
        var id = (long)((Dictionary<string, object?>)placed.Reply)["call_id"]!;
        var t = Stopwatch.StartNew();
        var answered = await service.AnswerAsync(anchor, id, server.BaseUrl);
        answer.Add(t.Elapsed.TotalMilliseconds);
        var channel = (string)((Dictionary<string, object?>)((Dictionary<string, object?>)answered.Reply)["agora"]!)["channel_id"]!;
        // Reports media flowing for both ends, in place of a relay. The channel id comes from the
        // answer's reply, so this can only follow AnswerAsync.
        service.MediaFlowChanged(channel, (uint)user, true);
        service.MediaFlowChanged(channel, (uint)anchor, true);
        ids.Add(id);
    }
    Console.WriteLine($"{count} calls placed and answered in {placing.Elapsed.TotalSeconds:F1} s (answer p95 {P(answer.Order().ToList(), 0.95):F1} ms); open calls {service.OpenCalls}");
    // Keep the relay's view of the media alive through the ticks: the service only hears changes, so nothing to do.
    var until = TimeSpan.FromSeconds(60 * minutes + 5);
    // Counted from the start of placing: if placing took 20 s, 105 of the 125 s remain. The check
    // keeps a negative span from Task.Delay, which would throw.
    await Task.Delay(until - placing.Elapsed > TimeSpan.Zero ? until - placing.Elapsed : TimeSpan.Zero);
    var late = service.TickLateness.Order().ToList();
    long charged;
    await using (var r = await db.OpenReadAsync()) charged = await r.ScalarLongAsync("SELECT COUNT(*) FROM call_charges");
    Console.WriteLine($"{late.Count} minute ticks over {count} calls, {charged} minutes charged, open calls {service.OpenCalls}: " +
                      $"lateness p50 {P(late, 0.5):F1} ms, p99 {P(late, 0.99):F1} ms, max {(late.Count > 0 ? late[^1] : 0):F1} ms");
    // Zip matches by position, which works because ids were added in the order of pairs.
    foreach (var (id, (user, _)) in ids.Zip(pairs)) await service.HangUpAsync(user, id);
}

// Nearest rank on an ascending list, with q above 0. For 60 samples p50 is index 29 and p95 is
// rank 57, index 56; an empty list gives 0.
static double P(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

static async Task<(string Token, long Id)> GuestAsync(HttpClient http)
{
    var r = await PostAsync(http, null, "login", new { udid = Guid.NewGuid().ToString(), profile = new { gender = 1 } });
    var d = r.GetProperty("data");
    return (d.GetProperty("api_token").GetString()!, d.GetProperty("id").GetInt64());
}

// Throws on a nonzero error_code, so a refused request stops the run instead of spoiling a sample.
// Clone gives the caller an element that does not depend on the parsed document.
static async Task<JsonElement> PostAsync(HttpClient http, string? token, string path, object body)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
    if (token != null) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
    using var res = await http.SendAsync(req);
    var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    if (doc.GetProperty("error_code").GetInt32() != 0) throw new InvalidOperationException($"{path}: {doc}");
    return doc;
}

// The server speaks first: its opening message carries the client_id, and posting that with the
// token ties the socket to the account. The caller disposes the socket.
static async Task<ClientWebSocket> BindAsync(HttpClient http, string baseUrl, string token)
{
    var ws = new ClientWebSocket();
    await ws.ConnectAsync(new Uri(baseUrl.Replace("http://", "ws://")), CancellationToken.None);
    var hello = await ReceiveAsync(ws);
    await PostAsync(http, token, "pusher/bind", new { client_id = hello.GetProperty("data").GetProperty("client_id").GetString() });
    return ws;
}

// Does a single receive and parses it, so an event must arrive whole within 4096 bytes. Ten
// seconds of silence cancels the receive and throws.
static async Task<JsonElement> ReceiveAsync(ClientWebSocket ws)
{
    var buffer = new byte[4096];
    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
    var r = await ws.ReceiveAsync(buffer, timeout.Token);
    return JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count)).RootElement.Clone();
}
