/*
 * Puts load on the server and prints latency, errors and resident memory, with a verdict where a
 * target exists. Without --server it starts the server as a child and takes the address from its
 * output. It then logs in a guest and either measures uploads or runs the list requests followed
 * by the push sockets. LoadAsync supplies the request load in both cases. Memory comes from the
 * server's /proc entries, so it needs Linux and a process id. A child server and its data folder
 * are removed in the finally block.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

// Load program for the backend. Starts the server as its own process (so its memory is measured alone),
// then: (1) GET /api/anchor/list from 64 connections, (2) 10,000 open push sockets.
// With --upload instead: the memory one 6300 x 6300 PNG upload (113 KB on the wire) costs the server, then 64 at once
// beside REST load.
// Usage: Glint.Bench.Server [--seconds N] [--connections N] [--sockets N] [--upload] [--server URL --pid PID]
var seconds = 10;
var connections = 64;
var sockets = 10_000;
var path = "/api/anchor/list?per_page=10&page=1";
// Requests per second over all connections together, not for each one.
var rate = 5000;
string? url = null;
int? pid = null;
var upload = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The increment takes the following word as the value and also moves the loop past it.
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--connections": connections = int.Parse(args[++i]); break;
        case "--sockets": sockets = int.Parse(args[++i]); break;
        case "--server": url = args[++i]; break;
        case "--pid": pid = int.Parse(args[++i]); break;
        case "--path": path = args[++i]; break;
        case "--rate": rate = int.Parse(args[++i]); break;
        case "--upload": upload = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Process? child = null;
var dataDir = Path.Combine(Path.GetTempPath(), "glint-bench-" + Guid.NewGuid().ToString("N"));
// Only a server started here becomes child, so one given by --server is left running at the end.
if (url == null)
{
    (child, url) = await StartServerAsync(dataDir);
    pid = child.Id;
}

try
{
    // One connection for each load worker; with fewer, requests would queue in this client and the
    // wait would count as server latency.
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    });
    var token = await GuestTokenAsync(http, url, "bench-device");
    Console.WriteLine($"server {url} (pid {pid}), RSS at start {Rss(pid)} MB");
    if (upload)
    {
        // The process id is missing only when --server came without --pid. The return still passes
        // through the finally block, which stops a child server.
        await UploadsAsync(http, url, token, pid ?? throw new ArgumentException("--upload measures the server process: give --pid"), connections);
        return 0;
    }

    // Two seconds of load with the result thrown away, so connections are open and the server has
    // run the path before anything is measured.
    await LoadAsync(http, url + path, token, connections, TimeSpan.FromSeconds(2), 0, warmup: true);
    // Flat out: the most the server gives with the load generator on the same machine.
    var (rps, p50, p99, max, errors) = await LoadAsync(http, url + path, token, connections, TimeSpan.FromSeconds(seconds), 0, warmup: false);
    Console.WriteLine($"{path} flat out: {rps:F0} req/s, p50 {p50:F2} ms, p99 {p99:F2} ms, max {max:F2} ms, errors {errors} " +
                      $"({connections} connections, {seconds} s)");
    // At the target rate: latency with the machine not saturated by the generator itself.
    (rps, p50, p99, max, errors) = await LoadAsync(http, url + path, token, connections, TimeSpan.FromSeconds(seconds), rate, warmup: false);
    // The verdict compares with a fixed 5000, not with --rate. The factor 0.98 lets 4,900 or more
    // pass, and a single error is enough to miss the target.
    Console.WriteLine($"{path} at {rate}/s: {rps:F0} req/s, p50 {p50:F2} ms, p99 {p99:F2} ms, max {max:F2} ms, errors {errors} " +
                      $"({connections} connections, {seconds} s)  target >= 5000 req/s, p99 < 20 ms: {(rps >= 5000 * 0.98 && p99 < 20 && errors == 0 ? "MET" : "NOT MET")}");
    Console.WriteLine($"RSS after load {Rss(pid)} MB");

    await PushSocketsAsync(http, url, sockets, pid);
}
finally
{
    if (child != null)
    {
        // The process has to be gone before its data folder is deleted, as it may still hold files
        // there.
        child.Kill(entireProcessTree: true);
        await child.WaitForExitAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
return 0;

// Starts the server on a free port and returns once it prints its "server: " line, whose rest is
// the address. Output that ends without that line means the process gave up, and this throws.
static async Task<(Process, string)> StartServerAsync(string dataDir)
{
    var dll = Path.Combine(AppContext.BaseDirectory, "Glint.Server.dll");
    var psi = new ProcessStartInfo("dotnet", [dll, "--urls", "http://127.0.0.1:0", "--data", dataDir, "--seed-demo"])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    psi.Environment["Logging__LogLevel__Default"] = "Warning";
    var p = Process.Start(psi) ?? throw new InvalidOperationException("server did not start");
    // Reads the error output to its end in the background; an unread pipe would fill and block the
    // server.
    _ = p.StandardError.ReadToEndAsync();
    while (await p.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.StartsWith("server: ", StringComparison.Ordinal))
        {
            // The same for standard output, which still has to be emptied after the address was
            // found.
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() != null) { } });
            return (p, line["server: ".Length..].Trim());
        }
    }
    throw new InvalidOperationException("server exited before listening");
}

static async Task<string> GuestTokenAsync(HttpClient http, string url, string udid)
{
    var res = await http.PostAsync(url + "/api/login",
        new StringContent(JsonSerializer.Serialize(new { udid, profile = new { gender = 1 } }), Encoding.UTF8, "application/json"));
    using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
    return doc.RootElement.GetProperty("data").GetProperty("api_token").GetString()!;
}

// With rate 0 each worker sends its next request as soon as the last one is answered. With a rate
// it follows a timetable. Failed requests count in the latencies as well, and a warm-up returns
// zeros.
static async Task<(double Rps, double P50, double P99, double Max, int Errors)> LoadAsync(
    HttpClient http, string url, string token, int connections, TimeSpan duration, int rate, bool warmup)
{
    // With a rate, each connection sends on a fixed schedule and latency counts from the scheduled moment,
    // so a stall shows up in the figures instead of silently lowering the load.
    var interval = rate > 0 ? TimeSpan.FromSeconds((double)connections / rate) : TimeSpan.Zero;
    var target = new Uri(url);
    var auth = new AuthenticationHeaderValue("Bearer", token);
    var stop = Stopwatch.StartNew();
    // Each worker fills its own list, so adding needs no lock; the lists are joined after the
    // workers have finished.
    var lists = new List<double>[connections];
    var errors = 0;
    var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        var lat = lists[w] = new List<double>(200_000);
        var n = 0L;
        // With 64 connections at 5000 a second the interval is 12.8 ms, and worker 32 starts 6.4
        // ms in, so requests are spread evenly instead of coming in bursts.
        var offset = interval * ((double)w / connections);
        while (stop.Elapsed < duration)
        {
            var t0 = Stopwatch.GetTimestamp();
            if (rate > 0)
            {
                // The count goes up whether or not the worker is late, so a delayed worker sends
                // without waiting until it has caught up.
                var due = offset + interval * n++;
                var wait = due - stop.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                // Moves the start back to the scheduled moment: a request sent 30 ms late and
                // answered in 5 ms counts as 35 ms.
                t0 = Stopwatch.GetTimestamp() - (long)((stop.Elapsed - due).TotalSeconds * Stopwatch.Frequency);
            }
            using var req = new HttpRequestMessage(HttpMethod.Get, target);
            req.Headers.Authorization = auth;
            using var res = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead);
            var body = await res.Content.ReadAsByteArrayAsync();
            // A body under 20 bytes counts as an error even with a success status, so a nearly
            // empty answer cannot pass as a good one.
            if (!res.IsSuccessStatusCode || body.Length < 20) Interlocked.Increment(ref errors);
            lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Taken after the last answers, which may arrive after the duration, so the rate divides by
    // the time really used.
    var elapsed = stop.Elapsed.TotalSeconds;
    if (warmup) return default;
    var all = lists.SelectMany(l => l).Order().ToArray();
    // Index p times the count in the sorted list: for 1,000 values, 0.50 gives index 500. The
    // minimum keeps p = 1 inside the array.
    double Pct(double p) => all[Math.Min(all.Length - 1, (int)(p * all.Length))];
    return (all.Length / elapsed, Pct(0.50), Pct(0.99), all[^1], errors);
}

static async Task PushSocketsAsync(HttpClient http, string url, int count, int? pid)
{
    var wsUri = new Uri(url.Replace("http://", "ws://") + "/");
    var open = new ClientWebSocket[count];
    var clientIds = new string[count];
    // At most 256 connects, and later binds, are under way at once.
    var gate = new SemaphoreSlim(256);
    var sw = Stopwatch.StartNew();
    var failures = 0;
    await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            var ws = new ClientWebSocket();
            // Zero turns off the client's own keep-alive, so the traffic on an open socket is what
            // this program sends.
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            await ws.ConnectAsync(wsUri, CancellationToken.None);
            var buf = new byte[4096];
            var r = await ws.ReceiveAsync(buf, CancellationToken.None);
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(buf, 0, r.Count));
            clientIds[i] = doc.RootElement.GetProperty("data").GetProperty("client_id").GetString()!;
            // Stored only after the client id was read, so a non-null socket has its id at the
            // same index. A failed one stays null, and the later steps skip it.
            open[i] = ws;
        }
        catch (Exception)
        {
            Interlocked.Increment(ref failures);
        }
        finally
        {
            gate.Release();
        }
    }));
    Console.WriteLine($"push: {count - failures} sockets open (event 0 received) in {sw.Elapsed.TotalSeconds:F1} s, {failures} failed");

    // Bind them to 100 accounts, 100 sockets each, as several devices of the same user would be.
    var users = Math.Max(1, count / 100);
    // For 10,000 sockets there are 100 accounts, and socket 205 goes to account 5. Fewer than 100
    // sockets share one account.
    var tokens = new string[users];
    for (var u = 0; u < users; u++) tokens[u] = await GuestTokenAsync(http, url, "bench-push-" + u);
    sw.Restart();
    await Task.WhenAll(Enumerable.Range(0, count).Where(i => open[i] != null).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, url + "/api/pusher/bind")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { client_id = clientIds[i] }), Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % users]);
            using var res = await http.SendAsync(req);
        }
        finally
        {
            gate.Release();
        }
    }));
    Console.WriteLine($"push: bound in {sw.Elapsed.TotalSeconds:F1} s");

    // Keep-alives from everyone, then let the server settle and read its memory.
    await Task.WhenAll(open.Where(w => w != null).Select(w => w.SendAsync("[]"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None)));
    await Task.Delay(3000);
    var rss = Rss(pid);
    // Memory alone does not decide: a single failed socket also misses the target, because the
    // figure would then cover fewer sockets.
    Console.WriteLine($"push: server RSS with {count - failures} sockets: {rss} MB  target < 500 MB: {(rss < 500 && failures == 0 ? "MET" : "NOT MET")}");

    foreach (var ws in open) ws?.Abort();
}

static async Task UploadsAsync(HttpClient rest, string url, string token, int pid, int restConnections)
{
    // Uploads on connections of their own, so REST requests never queue behind them in this client.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
    // Two flat areas of colour compress to very little, while 6300 x 6300 pixels at four bytes
    // each are about 159 MB. That makes a small upload that is costly to decode in full.
    byte[] Png(int w, int h)
    {
        using var bmp = new SkiaSharp.SKBitmap(w, h);
        using (var canvas = new SkiaSharp.SKCanvas(bmp))
        {
            canvas.Clear(new SkiaSharp.SKColor(240, 200, 160));
            using var paint = new SkiaSharp.SKPaint { Color = new SkiaSharp.SKColor(30, 60, 200) };
            canvas.DrawRect(0, h / 2f, w, h / 2f, paint);
        }
        using var img = SkiaSharp.SKImage.FromBitmap(bmp);
        return img.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }

    // An upload is ok only with a success status and an error_code of 0 in the body. The time runs
    // until the answer is read and parsed.
    async Task<(bool Ok, double Ms)> Send(byte[] bytes)
    {
        var t0 = Stopwatch.GetTimestamp();
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(part, "file", "big.png");
        using var req = new HttpRequestMessage(HttpMethod.Post, url + "/api/upload") { Content = form };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return (res.IsSuccessStatusCode && doc.RootElement.GetProperty("error_code").GetInt32() == 0, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    var big = Png(6300, 6300);
    Console.WriteLine($"upload: 6300 x 6300 PNG of {big.Length / 1024} KB");
    // Warm up the decoder, encoder and form reader, so the figure is the upload's own.
    for (var i = 0; i < 3; i++) await Send(Png(640, 480));
    await Task.Delay(500);

    // The first one also makes the decoder's pixel buffer, which later uploads reuse.
    foreach (var which in new[] { "first", "next" })
    {
        // The growth is measured from the resident size just after the reset, so the peak of an
        // earlier upload does not count.
        var before = ResetPeak(pid);
        var one = await Send(big);
        var peak = Peak(pid);
        Console.WriteLine($"upload: {which} 6300 x 6300 PNG: ok {one.Ok}, {one.Ms:F0} ms, server peak memory +{peak - before} MB " +
                          $"(RSS {before} -> peak {peak} MB)  target < 64 MB: {(one.Ok && peak - before < 64 ? "MET" : "NOT MET")}");
        await Task.Delay(500);
    }

    var start = ResetPeak(pid);
    var path = "/api/anchor/list?per_page=10&page=1";
    // Not awaited here, so it runs beside the uploads. It uses at most 16 connections, and the
    // half second after it lets the requests get going first.
    var load = LoadAsync(rest, url + path, token, Math.Min(restConnections, 16), TimeSpan.FromSeconds(6), 800, warmup: false);
    await Task.Delay(500);
    var sw = Stopwatch.StartNew();
    // 64 uploads match the 64 connections of the upload client, so none waits for another on this
    // side.
    var many = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Send(big)));
    var elapsed = sw.Elapsed.TotalSeconds;
    var (_, p50, p99, max, errors) = await load;
    // Read after both the uploads and the request load have ended, so the peak covers the two
    // together.
    var top = Peak(pid);
    Console.WriteLine($"upload: 64 at once: {many.Count(m => m.Ok)} ok in {elapsed:F1} s, slowest {many.Max(m => m.Ms):F0} ms, " +
                      $"server peak memory +{top - start} MB (RSS {start} -> peak {top} MB)");
    Console.WriteLine($"upload: {path} meanwhile at 800/s: p50 {p50:F2} ms, p99 {p99:F2} ms, max {max:F2} ms, errors {errors}");
}

// The kernel's high-water mark of the process, reset so the next reading is the peak from now on.
static long ResetPeak(int pid)
{
    // Writing 5 makes the kernel set the peak back to the current resident size. It needs write
    // access to the process's entry.
    File.WriteAllText($"/proc/{pid}/clear_refs", "5");
    return Rss(pid);
}

// The highest resident size since the last reset in whole megabytes, from a line such as "VmHWM:
// 204800 kB", which gives 200. Returns -1 when the line is absent.
static long Peak(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    return -1;
}

// The current resident size in whole megabytes, or -1 without a process id or when the line is
// absent.
static long Rss(int? pid)
{
    if (pid == null) return -1;
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    return -1;
}
