/*
 * Starts the built app as a child process, drives it through its automation port and compares its
 * CPU and memory when still and when scrolling. The port is read from the child's output; after
 * that, Cmd exchanges one JSON line for one reply, and First pulls a path out of a reply. The
 * script enters as a guest, scrolls once to fill caches, then calls Measure three times: still,
 * scrolling, still again. The finally block ends the child and removes its data folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

// Idle probe: the windowed app on a static hall, then the same app scrolling the hall, CPU and memory side by side.
// Usage: dotnet run -c Release --project bench/Glint.Bench.Idle [-- --seconds 10 --app PATH]   (needs DISPLAY; xvfb-run -a)
var seconds = 10.0;
string? app = null;
// Stops one short of the end so that an option has a value after it; other arguments are ignored
// without a message.
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--app") app = args[++i];
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("idle probe: needs a display (run under xvfb-run -a)");
    return 2;
}
var root = FindRoot();
// The Desktop build wins if both exist; app stays null when neither does.
app ??= new[] { "src/Glint.Desktop/bin/Release/net10.0/Glint.dll", "src/Glint.App/bin/Release/net10.0/Glint.dll" }
    .Select(p => Path.Combine(root, p)).FirstOrDefault(File.Exists);
if (app is null)
{
    Console.Error.WriteLine("idle probe: build the app first (dotnet build -c Release)");
    return 2;
}

var data = Directory.CreateTempSubdirectory("glint-idle-");
var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
foreach (var a in new[] { app, "--automation", "0", "--profile", "idleprobe", "--data", data.FullName }) psi.ArgumentList.Add(a);
using var proc = Process.Start(psi)!;
var port = 0;
var portFound = new TaskCompletionSource<int>();
// Keeps reading after the port is found, because a child whose output pipe fills up would block.
// If the output ends first, the exception fails the wait at once instead of after 60 s; once the
// port is set, that call does nothing.
_ = Task.Run(async () =>
{
    while (await proc.StandardOutput.ReadLineAsync() is { } line)
    {
        var m = Regex.Match(line, @"automation: 127\.0\.0\.1:(\d+)");
        if (m.Success) portFound.TrySetResult(int.Parse(m.Groups[1].Value));
    }
    portFound.TrySetException(new Exception("the app ended before it listened"));
});
// Drained for the same reason: a full error pipe would stall the app.
_ = Task.Run(async () => { while (await proc.StandardError.ReadLineAsync() is not null) { } });
try
{
    port = await portFound.Task.WaitAsync(TimeSpan.FromSeconds(60));
    using var tcp = new TcpClient("127.0.0.1", port);
    using var stream = tcp.GetStream();
    using var reader = new StreamReader(stream);
    using var writer = new StreamWriter(stream) { AutoFlush = true };
    // Strictly one command, one reply, so the calls must not overlap. It blocks until the app
    // answers, which also paces the scrolling.
    JsonObject Cmd(JsonObject o)
    {
        writer.WriteLine(o.ToJsonString());
        return (JsonObject)JsonNode.Parse(reader.ReadLine()!)!;
    }
    // Throws with the whole reply when no path came back, so a wait that timed out or a find
    // without a match stops the probe here.
    string First(JsonObject reply, string what) =>
        reply["paths"] is JsonArray { Count: > 0 } a ? a[0]!.GetValue<string>() : throw new Exception($"no {what}: {reply.ToJsonString()}");

    First(Cmd(new JsonObject { ["cmd"] = "wait", ["name"] = "BtnGuestEnter", ["timeout"] = 60 }), "welcome screen");
    Cmd(new JsonObject { ["cmd"] = "tap", ["path"] = First(Cmd(new JsonObject { ["cmd"] = "find", ["name"] = "BtnGuestEnter" }), "guest button") });
    First(Cmd(new JsonObject { ["cmd"] = "wait", ["name"] = "BtnCall", ["timeout"] = 30 }), "hall cards");
    var list = First(Cmd(new JsonObject { ["cmd"] = "find", ["component"] = "ScrollRect" }), "scroll list");
    // One pass first, so the pictures of the scrolled cards are drawn, fetched and cached before anything is counted.
    for (var i = 0; i < 12; i++) Cmd(new JsonObject { ["cmd"] = "drag", ["path"] = list, ["dx"] = 0, ["dy"] = i % 2 == 0 ? -500 : 500 });
    Thread.Sleep(6000);

    // The sleep only passes time in the probe; no command is sent, so the app's own idle work is
    // what gets measured.
    var idle = Measure(proc, seconds, () => Thread.Sleep(100));
    // Flips after each drag, so the list swings back and forth over the same 500 units instead of
    // running into its end.
    var dir = -1;
    var scroll = Measure(proc, seconds, () =>
    {
        Cmd(new JsonObject { ["cmd"] = "drag", ["path"] = list, ["dx"] = 0, ["dy"] = 500 * dir });
        dir = -dir;
    });
    Thread.Sleep(3000); // the pictures of the last cards scrolled into view
    // Shows whether CPU falls back after scrolling and how much memory stays held.
    var rest = Measure(proc, seconds, () => Thread.Sleep(100));
    Console.WriteLine($"{"state",-22} {"cpu % of a core",16} {"rss MB",8}");
    Console.WriteLine($"{"static hall",-22} {idle.cpu,16:F1} {idle.rss,8:F0}");
    Console.WriteLine($"{"scrolling the hall",-22} {scroll.cpu,16:F1} {scroll.rss,8:F0}");
    Console.WriteLine($"{"static again",-22} {rest.cpu,16:F1} {rest.rss,8:F0}");
    Cmd(new JsonObject { ["cmd"] = "quit" });
    proc.WaitForExit(10000);
    return 0;
}
finally
{
    // Covers failures and an app that did not quit within 10 s. The process must be gone before
    // its folder is deleted.
    if (!proc.HasExited) proc.Kill(entireProcessTree: true);
    try { data.Delete(true); } catch (IOException) { }
}

// Repeats work until the time is up, then divides the CPU time spent by the time that really
// passed, since the last piece of work can overrun. 2.5 s of CPU in 10 s gives 25; several busy
// threads can exceed 100. Refresh is needed because Process caches its figures.
static (double cpu, double rss) Measure(Process p, double seconds, Action work)
{
    p.Refresh();
    var cpu0 = p.TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < seconds) work();
    p.Refresh();
    var cpu = (p.TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds * 100;
    return (cpu, p.WorkingSet64 / 1048576.0);
}

// Climbs from the program's folder to the first one holding Glint.sln, or falls back to the
// current directory.
static string FindRoot()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Glint.sln"))) d = d.Parent;
    return d?.FullName ?? Directory.GetCurrentDirectory();
}
