/*
 * Measures message latency and server memory with the server in a child process and the clients in
 * this one. StartServerAsync gives the process and its address, GuestAsync makes accounts over
 * HTTP, and ImSdk clients carry the messages. A message's text is its sender's Stopwatch
 * timestamp; since both ends share this process and its clock, the receiver can subtract it
 * directly. Part one sends one message at a time, while part two opens the sessions, reads memory
 * and sends at a set rate. Report prints the percentiles against a target.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Glint.Platform.Im;

// Load program for instant messaging. Starts the server as its own process (so its memory is measured alone), then:
// (1) one pair of clients: send on one to the message at the other, p50 / p99;
// (2) N open sessions (default 10,000) in pairs, the server's memory, then R messages a second among them for S
//     seconds, send to delivery p50 / p99.
// Usage: Glint.Bench.Im [--sessions N] [--rate R] [--seconds S] [--pair-messages M]
var sessions = 10_000;
var rate = 5000;
var seconds = 10;
var pairMessages = 2000;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--sessions": sessions = int.Parse(args[++i]); break;
        case "--rate": rate = int.Parse(args[++i]); break;
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--pair-messages": pairMessages = int.Parse(args[++i]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// Rounds down to an even number, 10,001 to 10,000, because sessions 2p and 2p+1 form pair p.
sessions -= sessions % 2;

var dataDir = Path.Combine(Path.GetTempPath(), "glint-bench-im-" + Guid.NewGuid().ToString("N"));
var (child, url) = await StartServerAsync(dataDir);
var imUrl = url.Replace("http://", "ws://") + "/im";
// The connection limit equals the 64 places of the gate that bounds the account logins below.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
try
{
    Console.WriteLine($"server {url} (pid {child.Id}), RSS at start {Rss(child.Id)} MB");
    var sdk = new ImSdk("bench", "bench") { ServerUrl = imUrl };
    var options = new ImClientOptions { RequestTimeout = TimeSpan.FromSeconds(60) };

    // (1) one pair, one message at a time, as two people chatting.
    {
        var a = await GuestAsync(http, url, "pair-a");
        var b = await GuestAsync(http, url, "pair-b");
        await using var ca = sdk.CreateClient(a.Id, a.Token, options);
        await using var cb = sdk.CreateClient(b.Id, b.Token, options);
        await ca.OpenAsync();
        await cb.OpenAsync();
        var conv = await ca.CreateConversationAsync([b.Id], "pair");
        var latencies = new List<double>();
        var arrived = new SemaphoreSlim(0);
        // The handler need not run on the sending thread, hence the lock. It releases after
        // adding, so when the loop ends the last sample is in the list.
        cb.MessageReceived += (_, m) =>
        {
            var sent = long.Parse(m.Text);
            lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            arrived.Release();
        };
        for (var i = 0; i < pairMessages; i++)
        {
            await conv.SendAsync(new ImTextMessage(Stopwatch.GetTimestamp().ToString()));
            // Waiting for the arrival keeps one message in flight, so the pair's latency contains
            // no queueing behind earlier ones.
            await arrived.WaitAsync();
        }
        Report("pair: send to arrival", latencies, 50);
    }

    // (2) many sessions.
    var sw = Stopwatch.StartNew();
    // Lets 64 operations run at a time through the logins, opens and conversation setup, so the
    // server is not hit by thousands at once.
    var gate = new SemaphoreSlim(64);
    var users = await Task.WhenAll(Enumerable.Range(0, sessions).Select(async i =>
    {
        await gate.WaitAsync();
        try { return await GuestAsync(http, url, "bench-im-" + i); }
        finally { gate.Release(); }
    }));
    Console.WriteLine($"sessions: {users.Length} accounts in {sw.Elapsed.TotalSeconds:F1} s");

    sw.Restart();
    var clients = new ImClient[sessions];
    var received = 0L;
    var lat = new ConcurrentBag<double>();
    var measuring = false;
    var failures = 0;
    await Task.WhenAll(Enumerable.Range(0, sessions).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            var c = sdk.CreateClient(users[i].Id, users[i].Token, options);
            // The count includes arrivals from before the load, while latency is recorded once
            // measuring is set. Handlers run concurrently, hence Interlocked and the concurrent
            // bag.
            c.MessageReceived += (_, m) =>
            {
                Interlocked.Increment(ref received);
                if (Volatile.Read(ref measuring)) lat.Add(Stopwatch.GetElapsedTime(long.Parse(m.Text)).TotalMilliseconds);
            };
            await c.OpenAsync();
            clients[i] = c;
        }
        catch (ImException e)
        {
            Interlocked.Increment(ref failures);
            Console.Error.WriteLine($"session {i}: {e.Code} {e.Message}");
        }
        finally { gate.Release(); }
    }));
    Console.WriteLine($"sessions: {sessions - failures} open in {sw.Elapsed.TotalSeconds:F1} s, {failures} failed");

    var convs = new ImConversation[sessions / 2];
    await Task.WhenAll(Enumerable.Range(0, sessions / 2).Select(async p =>
    {
        await gate.WaitAsync();
        try { convs[p] = await clients[2 * p].CreateConversationAsync([users[2 * p + 1].Id], "bench"); }
        finally { gate.Release(); }
    }));
    // Gives the work of connecting time to settle before memory is read.
    await Task.Delay(3000);
    var rss = Rss(child.Id);
    // Failed sessions rule out MET, because fewer open sessions would make the memory figure look
    // better than it is.
    Console.WriteLine($"sessions: server RSS with {sessions - failures} open sessions: {rss} MB  target < 1024 MB: {(rss < 1024 && failures == 0 ? "MET" : "NOT MET")}");

    // Both sides of every pair send; each message reaches the other's session.
    var partner = new ImConversation[sessions];
    // Gives each client its own handle on the shared conversation: the even one created it, and
    // the odd one fetches it by id, so a send goes out as the right user.
    for (var p = 0; p < sessions / 2; p++)
    {
        partner[2 * p] = convs[p];
        partner[2 * p + 1] = await clients[2 * p + 1].GetConversationAsync(convs[p].Id);
    }
    Volatile.Write(ref measuring, true);
    // Taken before the first send, so the difference later counts deliveries of the load.
    var before = Interlocked.Read(ref received);
    // A fixed seed makes the sequence of senders the same from run to run.
    var random = new Random(7);
    var sendFailures = 0;
    var sends = new List<Task>();
    var total = rate * seconds;
    var tick = TimeSpan.FromMilliseconds(10);
    // There are 100 ticks of 10 ms in a second, so 5000 a second is 50 a tick. The floor of 1 lets
    // the loop advance and keeps the division by perTick from dividing by zero.
    var perTick = Math.Max(1, rate / 100);
    sw.Restart();
    for (var n = 0; n < total;)
    {
        for (var k = 0; k < perTick && n < total; k++, n++)
        {
            var who = random.Next(sessions);
            // Not awaited, so slow replies do not lower the sending rate. The continuation counts
            // a fault and completes normally, so WhenAll below does not throw for it.
            sends.Add(partner[who].SendAsync(new ImTextMessage(Stopwatch.GetTimestamp().ToString()))
                .ContinueWith(t => { if (t.IsFaulted) Interlocked.Increment(ref sendFailures); }));
        }
        // When n messages are due on the clock: 500 at 50 a tick is tick 10, or 100 ms. Measuring
        // from the start lets a late loop catch up by skipping waits instead of drifting.
        var due = tick * (n / perTick);
        var wait = due - sw.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
    }
    await Task.WhenAll(sends);
    var sendSeconds = sw.Elapsed.TotalSeconds;
    // Deliveries may trail the sends, so up to 30 s are allowed for them; failed sends are not
    // expected to arrive.
    var until = DateTime.UtcNow.AddSeconds(30);
    while (Interlocked.Read(ref received) - before < total - sendFailures && DateTime.UtcNow < until) await Task.Delay(50);
    var got = Interlocked.Read(ref received) - before;
    Console.WriteLine($"load: {total} messages sent in {sendSeconds:F1} s ({total / sendSeconds:F0}/s), {got} delivered, {sendFailures} sends failed; RSS {Rss(child.Id)} MB");
    Report($"load: send to delivery at {rate}/s", lat.ToList(), 100);

    foreach (var c in clients) if (c != null) _ = c.CloseAsync();
    return 0;
}
finally
{
    // The server must be gone before the folder it writes to is deleted.
    child.Kill(entireProcessTree: true);
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

// Sorts the caller's list in place and takes index floor(q * n): with 2,000 samples p50 is index
// 1000 and p99 is index 1980. An empty list prints a line without a verdict.
static void Report(string what, List<double> ms, double targetP99)
{
    if (ms.Count == 0)
    {
        Console.WriteLine($"{what}: no samples");
        return;
    }
    ms.Sort();
    double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
    Console.WriteLine($"{what}: n={ms.Count} p50 {P(0.5):F2} ms  p99 {P(0.99):F2} ms  max {ms[^1]:F2} ms  target p99 < {targetP99} ms: {(P(0.99) < targetP99 ? "MET" : "NOT MET")}");
}

static async Task<(Process, string)> StartServerAsync(string dataDir)
{
    var dll = Path.Combine(AppContext.BaseDirectory, "Glint.Server.dll");
    // Port 0 makes the system choose a free port, so the real address has to be read from the
    // server's output.
    var psi = new ProcessStartInfo("dotnet", [dll, "--urls", "http://127.0.0.1:0", "--data", dataDir])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    psi.Environment["Logging__LogLevel__Default"] = "Warning";
    var p = Process.Start(psi) ?? throw new InvalidOperationException("server did not start");
    _ = p.StandardError.ReadToEndAsync();
    // Reads up to the address line, then hands the rest to a background drain so that the server
    // cannot block on a full pipe. If the output ends first, the method throws.
    while (await p.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.StartsWith("server: ", StringComparison.Ordinal))
        {
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() != null) { } });
            return (p, line["server: ".Length..].Trim());
        }
    }
    throw new InvalidOperationException("server exited before listening");
}

static async Task<(string Id, string Token)> GuestAsync(HttpClient http, string url, string udid)
{
    var res = await http.PostAsync(url + "/api/login",
        new StringContent(JsonSerializer.Serialize(new { udid, profile = new { gender = 1 } }), Encoding.UTF8, "application/json"));
    using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
    var d = doc.RootElement.GetProperty("data");
    return (d.GetProperty("id").GetInt64().ToString(), d.GetProperty("api_token").GetString()!);
}

// Reads Linux's /proc, where VmRSS is given in kB: 204800 becomes 200 MB, rounded down. A status
// without that line gives -1.
static long Rss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    return -1;
}
