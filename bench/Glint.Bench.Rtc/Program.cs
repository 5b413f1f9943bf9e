/*
 * Measures voice and video calls through a relay on loopback; the first argument picks the mode.
 * The "call" and "load" modes start this same program again as child processes and read their
 * figures from output lines that begin with "relay:", "stat:" or "result:", so those texts are a
 * protocol between the modes. The relay has to print its address before tokens can be fetched, and
 * a member needs its token before it joins. Call clients compare times through the wall clock of
 * the machine, while load members share one stopwatch inside one process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using Glint.Contracts;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Platform;
using Glint.Server;

// Load programs for calls on loopback. Every mode prints its figures; "call" and "load" start the relay as a child
// process so its CPU and memory are its own.
//   call  [--seconds 60] [--window] two client processes and the relay: glass-to-glass, mouth-to-ear, underruns, CPU;
//                                   with --window each client draws both pictures in a window (run under a display or xvfb-run);
//                                   --audio-only leaves the cameras off (the frame's cost without pictures)
//   load  [--channels 200] [--seconds 60]   the relay under many two-member channels: forwarding latency, memory
//   relay [--urls URL]              the server alone, test tokens on (used by the two above)
//   client --relay WS --channel C --uid U --token T --seconds N   one call member (used by "call")
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var mode = args.Length > 0 ? args[0] : "call";
// Returns the word after the first occurrence of the option, or the fallback when the option is
// absent or is the last word.
string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

return mode switch
{
    "relay" => await Bench.RelayAsync(Arg("--urls", "http://127.0.0.1:0")),
    "client" => Bench.Client(Arg("--relay", ""), Arg("--channel", "bench"), uint.Parse(Arg("--uid", "1")), Arg("--token", ""), int.Parse(Arg("--seconds", "60")), args.Contains("--window"), args.Contains("--audio-only")),
    "call" => await Bench.CallAsync(int.Parse(Arg("--seconds", "60")), args.Contains("--window"), args.Contains("--audio-only")),
    "load" => await Bench.LoadAsync(int.Parse(Arg("--channels", "200")), int.Parse(Arg("--seconds", "60"))),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Glint.Bench.Rtc [call|load|relay|client] [options]");
    return 2;
}

internal static class Bench
{
    /// <summary>
    /// Token requests, the load members' joins and the client's engine share this value, so the
    /// token and the join name the same application.
    /// </summary>
    public const string AppId = "d132df3c9f203c8f08feea34c76ff8d1";

    // ---- the relay alone ----

    public static async Task<int> RelayAsync(string urls)
    {
        // The process id in the folder name keeps relays that run at the same time apart.
        var dir = Path.Combine(Path.GetTempPath(), "glint-bench-rtc-" + Environment.ProcessId);
        // The default address has port 0, which lets the system pick a free port. The real address
        // is known only once the server has started, which is why it is printed below.
        var server = await GlintServer.StartAsync(new GlintServerOptions
        {
            DataDir = dir, Urls = urls, Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            Rtc = new Glint.Server.Rtc.RtcSettings { DevTokens = true },
        });
        // The parent waits for this line before it does anything else. The flush matters because
        // the output is a pipe there and the line must not sit in a buffer.
        Console.WriteLine("relay: " + server.BaseUrl);
        Console.Out.Flush();
        // Answers "stat" with its CPU seconds and resident bytes; runs until its parent closes stdin.
        await Task.Run(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) is not null)
            {
                if (line != "stat") continue;
                // A new Process object for each question gives current figures, since a Process
                // object caches what it has read.
                using var self = Process.GetCurrentProcess();
                // StatAsync splits this at the space and parses the first number with the
                // invariant culture, so the order and format have to match on both sides.
                Console.WriteLine($"stat: {self.TotalProcessorTime.TotalSeconds.ToString(CultureInfo.InvariantCulture)} {self.WorkingSet64}");
                Console.Out.Flush();
            }
        });
        // Read while the server is still running, before StopAsync shuts it down.
        var stats = ((Glint.Server.Rtc.RtcRelay)server.Services.GetService(typeof(Glint.Server.Rtc.RtcRelay))!).Stats;
        Console.WriteLine($"relay stats: {JsonSerializer.Serialize(stats)}");
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// One child run of this program with its three streams redirected. Output lines are collected
    /// in Lines, and the first one with the given prefix completes First. Lines is filled from
    /// reader callbacks, so access to it takes its lock.
    /// </summary>
    private sealed class Child : IDisposable
    {
        public readonly Process Process;
        public readonly List<string> Lines = new();
        /// <summary>
        /// Asynchronous continuations keep the code that awaits First off the output callback,
        /// which would otherwise be held up and deliver no further lines.
        /// </summary>
        private readonly TaskCompletionSource<string> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly string _prefix;

        public Child(string prefix, params string[] arguments)
        {
            _prefix = prefix;
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            // Started through the dotnet host, the process path is the host itself, so the
            // assembly has to come first in the arguments. With an own executable it must be left
            // out.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            Process = Process.Start(psi)!;
            // The handlers are attached before reading begins, so no early line is lost.
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (Lines) Lines.Add(e.Data);
                if (e.Data.StartsWith(_prefix, StringComparison.Ordinal)) _first.TrySetResult(e.Data[_prefix.Length..].Trim());
            };
            // Passing the child's errors on also empties its error pipe; a full pipe would block
            // the child.
            Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"  [{prefix.TrimEnd(':', ' ')} {Process.Id}] {e.Data}"); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>
        /// Stays incomplete if the child ends without printing the prefix, so callers put a time
        /// limit on the wait.
        /// </summary>
        public Task<string> First => _first.Task;

        /// <summary>Asks the relay child for its CPU seconds and resident bytes.</summary>
        public async Task<(double cpu, long rss)> StatAsync()
        {
            int before;
            // Counts the answers already received so that an old one is not taken for the new:
            // with 3 present, the wait is for a fourth. Answers carry no id, so calls on one child
            // must not overlap.
            lock (Lines) before = Lines.Count(l => l.StartsWith("stat:", StringComparison.Ordinal));
            Process.StandardInput.WriteLine("stat");
            Process.StandardInput.Flush();
            // 500 polls with 10 ms between them give the relay at least five seconds to answer.
            for (int i = 0; i < 500; i++)
            {
                lock (Lines)
                {
                    var all = Lines.Where(l => l.StartsWith("stat:", StringComparison.Ordinal)).ToList();
                    if (all.Count > before)
                    {
                        // "stat: 1.5 80000000" loses its five-character prefix and splits into 1.5
                        // CPU seconds and 80,000,000 bytes.
                        var p = all[^1][5..].Trim().Split(' ');
                        return (double.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1]));
                    }
                }
                await Task.Delay(10);
            }
            throw new TimeoutException("the relay did not answer");
        }
        public string? Line(string prefix) { lock (Lines) return Lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..].Trim(); }

        public void Dispose()
        {
            // End of input is the relay's signal to print its statistics and stop. A client does
            // not read its input and ends by its own time. Whatever still runs after five seconds
            // is killed together with its children.
            try { Process.StandardInput.Close(); } catch (IOException) { }
            if (!Process.WaitForExit(5000)) Process.Kill(true);
            Process.Dispose();
        }
    }

    /// <summary>
    /// Works because RelayAsync turns DevTokens on. The token is read from data.token in the
    /// answer, and an answer of another shape throws here.
    /// </summary>
    private static async Task<string> TokenAsync(HttpClient http, string baseUrl, string channel, uint uid)
    {
        var r = await http.PostAsJsonAsync(baseUrl + "/rtc/dev-token", new { app_id = AppId, channel, uid, ttl = 7200 });
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
    }

    // ---- one call: the relay and two clients, each its own process ----

    public static async Task<int> CallAsync(int seconds, bool window, bool audioOnly)
    {
        // Disposal runs in reverse order of declaration, so the relay outlives both clients.
        using var relay = new Child("relay:", "relay");
        var baseUrl = await relay.First.WaitAsync(TimeSpan.FromSeconds(60));
        using var http = new HttpClient();
        // The same host and port serve HTTP and WebSocket; only the scheme changes and the relay's
        // path is added.
        var ws = baseUrl.Replace("http://", "ws://") + RtcWire.Path;
        var t1 = await TokenAsync(http, baseUrl, "bench-call", 1);
        var t2 = await TokenAsync(http, baseUrl, "bench-call", 2);
        Console.WriteLine($"one call for {seconds} s: relay {baseUrl}, two clients, synthetic camera 640x480 at 30 fps, marker voice");
        // An unset switch is passed as an empty argument, which the client's Contains checks do
        // not match.
        using var a = new Child("result:", "client", "--relay", ws, "--channel", "bench-call", "--uid", "1", "--token", t1, "--seconds", seconds.ToString(), window ? "--window" : "", audioOnly ? "--audio-only" : "");
        using var b = new Child("result:", "client", "--relay", ws, "--channel", "bench-call", "--uid", "2", "--token", t2, "--seconds", seconds.ToString(), window ? "--window" : "", audioOnly ? "--audio-only" : "");
        // CPU over the measured window only (the clients measure their own from 5 s on).
        await Task.Delay(TimeSpan.FromSeconds(5));
        var (relayCpu0, _) = await relay.StatAsync();
        var clock = Stopwatch.StartNew();
        // With 60 seconds this waits 55, so the second reading falls near the end of the clients'
        // run. The lower bound of 5 keeps a usable window in short runs.
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(5, seconds - 5)));
        var (relayCpu1, relayRss) = await relay.StatAsync();
        double wall = clock.Elapsed.TotalSeconds;
        // First keeps its value, so a client that finished earlier is still read here. The extra
        // 60 seconds cover start-up and shutdown.
        var ra = await a.First.WaitAsync(TimeSpan.FromSeconds(seconds + 60));
        var rb = await b.First.WaitAsync(TimeSpan.FromSeconds(seconds + 60));
        Console.WriteLine("client 1: " + ra);
        Console.WriteLine("client 2: " + rb);
        // CPU seconds divided by wall seconds: 11 CPU seconds over a 55 second window are 0.20
        // cores.
        double relayCores = (relayCpu1 - relayCpu0) / wall;
        // Takes the number between "cpu cores ", ten characters long, and the next comma, so the
        // label and separators of the client's result line must stay as they are. A client that
        // never began measuring prints NaN, and the total becomes NaN too.
        static double Cores(string r) => double.Parse(r[(r.IndexOf("cpu cores ", StringComparison.Ordinal) + 10)..].Split(',')[0], CultureInfo.InvariantCulture);
        double total = relayCores + Cores(ra) + Cores(rb);
        Console.WriteLine($"cpu relay: {relayCores:F2} cores (rss {relayRss / 1e6:F0} MB)");
        Console.WriteLine($"cpu total: {total:F2} cores (target < 1.5)");
        return 0;
    }

    /// <summary>One member of a call, headless in real time; prints one "result:" line at the end.</summary>
    public static int Client(string relay, string channel, uint uid, string token, int seconds, bool window, bool audioOnly)
    {
        Application.targetFrameRate = 60;
        var folder = Path.Combine(Path.GetTempPath(), $"glint-bench-client-{Environment.ProcessId}");
        // Exactly one of host and win exists, depending on the window switch. The null-forgiving
        // uses further down rely on that.
        using var host = window ? null : new HeadlessHost($"bench-{uid}", folder);
        Glint.Engine.Backend.Raylib.WindowHost? win = null;
        Glint.Engine.UI.RawImage? big = null, small = null;
        if (window)
        {
            // The in-call picture: the other side large, the own camera small in a corner, both moving.
            Application.Configure($"bench-{uid}", folder);
            win = new Glint.Engine.Backend.Raylib.WindowHost(450, 800, $"Glint call {uid}");
            win.World.MakeCurrent();
            var canvas = Glint.Engine.UI.Canvas.CreateRoot();
            var b = new GameObject("Remote", canvas.transform).rectTransform!;
            b.anchorMin = Vector2.zero; b.anchorMax = Vector2.one; b.sizeDelta = Vector2.zero;
            big = b.gameObject.AddComponent<Glint.Engine.UI.RawImage>();
            var sm = new GameObject("Local", canvas.transform).rectTransform!;
            // Anchor and pivot at the top right corner make the negative position an inset of 24
            // from both edges.
            sm.anchorMin = sm.anchorMax = sm.pivot = new Vector2(1, 1);
            sm.sizeDelta = new Vector2(240, 320); sm.anchoredPosition = new Vector2(-24, -24);
            small = sm.gameObject.AddComponent<Glint.Engine.UI.RawImage>();
        }
        else host!.World.MakeCurrent();
        // Set before the engine is created and video enabled, so the camera that the factory opens
        // is the synthetic one.
        SharedCamera.Factory = () => CameraDevice.Open(CameraDevice.SyntheticInfo, Application.persistentDataPath, $"Bench {uid}");
        var mic = new MarkerVoice();
        var engine = RtcEngine.Create(AppId, new RtcEngineOptions { RelayUrl = relay, Microphone = _ => mic, VideoFps = 30 });
        engine.AdjustPlaybackSignalVolume(300);
        if (!audioOnly)
        {
            engine.EnableVideo();
            engine.EnableVideoObserver();
        }
        var video = new List<int>();
        var ear = new List<double>();
        var frameMs = new List<double>();
        // Frames whose step took over 8 ms, and how many of those had a garbage collection during
        // the step.
        int slowFrames = 0, slowWithGc = 0;
        // Gates what the handlers and the loop record, so start-up and the time before the other
        // side joins stay out of the figures.
        bool measuring = false;
        // Zero means that nobody has joined yet; the checks in the loop and after it depend on
        // this.
        uint other = 0;
        long underrunsAtStart = 0;
        double cpuStart = 0;
        var cpuClock = new Stopwatch();
        // The handlers are attached before JoinChannelByKey, so a member who is already present is
        // not missed.
        engine.OnUserJoined += (u, _) =>
        {
            other = u;
            var stream = engine.GetRemoteAudio(u)!;
            // One detector belongs to one stream, because its count of quiet samples runs on from
            // block to block.
            var detector = new OnsetDetector();
            stream.played += (_, samples) =>
            {
                // Fed before measuring starts as well, which keeps the quiet count current when
                // the first recorded burst arrives.
                double? onset = detector.Feed(samples);
                if (onset is { } offset && measuring)
                {
                    // The voice starts each burst on a whole second of the shared clock.
                    double nowMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (samples.Length - offset) * 1000.0 / 48000;
                    // The time of the onset is now minus the samples after it: at index 480 of a
                    // 960-sample block it lies 10 ms back. The remainder within the second is the
                    // delay, so an onset at second 5 plus 120 ms gives 120. This holds for delays
                    // below one second.
                    double age = nowMs % 1000;
                    lock (ear) ear.Add(age);
                }
            };
        };
        engine.OnRemoteVideoFrame += (_, tex) =>
        {
            // A picture whose code cannot be read adds no value, so n in the result counts
            // readable frames, not received ones.
            if (measuring && FrameCode.TryRead(tex.RawRgba, tex.width, tex.height, out var code)) video.Add(FrameCode.AgeMs(code));
        };
        engine.OnError += (c, m) => Console.Error.WriteLine($"error {c}: {m}");
        engine.JoinChannelByKey(token, channel, null, uid);

        var clock = Stopwatch.StartNew();
        var step = new Stopwatch();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Measuring begins once, after five seconds and with the other side present. The
            // underrun and CPU baselines are taken at that moment, and the final figures subtract
            // them.
            if (!measuring && clock.Elapsed.TotalSeconds > 5 && other != 0)
            {
                measuring = true;
                underrunsAtStart = engine.GetRemoteAudio(other)?.underruns ?? 0;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
                cpuClock.Start();
            }
            double now = clock.Elapsed.TotalSeconds;
            // The headless clock moves by the real time since the previous pass, so the world runs
            // at the speed of the wall clock even when a pass is late.
            host?.Clock.Advance(now - last);
            last = now;
            int gcBefore = GC.CollectionCount(0);
            step.Restart();
            if (win is not null)
            {
                // Textures are fetched anew before each step, since the other side may join or get
                // its first picture at any time. Id 0 asks for the own camera.
                big!.texture = other != 0 ? engine.GetVideoTexture(other) : null;
                small!.texture = engine.GetVideoTexture(0);
                win.Step();
            }
            else host!.World.Step();
            if (measuring)
            {
                frameMs.Add(step.Elapsed.TotalMilliseconds);
                // The generation 0 count also rises with generation 1 and 2 collections, so a
                // changed count catches any of them.
                if (step.Elapsed.TotalMilliseconds > 8) { slowFrames++; if (GC.CollectionCount(0) != gcBefore) slowWithGc++; }
            }
            double spent = clock.Elapsed.TotalSeconds - now;
            // Sleeps for the rest of a 16.7 ms frame: after 6 ms of work about 10.7 ms remain. A
            // pass that ran over gets no sleep and the next one starts at once.
            if (spent < 1 / 60.0) Thread.Sleep(TimeSpan.FromSeconds(1 / 60.0 - spent));
        }
        // Covers the whole process, including audio and network threads, so it can exceed one
        // core. NaN when measuring never began.
        double cores = cpuClock.IsRunning ? (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpuStart) / cpuClock.Elapsed.TotalSeconds : double.NaN;
        // The statistics, underruns and sent counts are read first, because the engine is disposed
        // just below.
        var stats = other != 0 ? engine.GetRemoteStats(other) : null;
        long underruns = (engine.GetRemoteAudio(other)?.underruns ?? 0) - underrunsAtStart;
        var sent = engine.FramesSent;
        engine.Dispose();
        win?.Dispose();
        List<double> earCopy;
        // Copied under the same lock that the audio handler takes when it adds a value.
        lock (ear) earCopy = ear.ToList();
        // One line with a comma after each group: the parent finds it by the "result:" prefix and
        // cuts the CPU figure out of it. Without samples the percentiles print NaN and the video
        // maximum prints 0.
        Console.WriteLine("result: " + string.Join(", ",
            $"glass-to-glass ms p50 {P(video.Select(v => (double)v), 50):F0} p95 {P(video.Select(v => (double)v), 95):F0} max {video.DefaultIfEmpty().Max()} (n {video.Count})",
            $"mouth-to-ear ms p50 {P(earCopy, 50):F0} p95 {P(earCopy, 95):F0} (n {earCopy.Count})",
            $"underruns {underruns}",
            $"cpu cores {cores:F2}",
            $"{(window ? "window " : "")}frame ms p50 {P(frameMs, 50):F2} p99 {P(frameMs, 99):F2}",
            $"sent video {sent.video} audio {sent.audio}",
            $"received video {stats?.VideoFramesReceived} shown {stats?.VideoFramesShown} lost {stats?.VideoFramesLost} audio played {stats?.AudioFramesPlayed} concealed {stats?.AudioFramesConcealed}",
            $"rtt ms {stats?.RttMs:F1}, {stats?.ReceiveKbps:F0} kbit/s",
            $"frames over 8 ms {slowFrames} ({slowWithGc} with a collection)",
            $"gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, allocated {GC.GetTotalAllocatedBytes() / 1e6:F0} MB"));
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile over a sorted copy. For ten values, 50 gives index 4, the fifth
    /// smallest, and 95 gives 9.5, rounded up to the tenth. The clamp keeps a percentage of 0 at
    /// the first value, and an empty input gives NaN.
    /// </summary>
    private static double P(IEnumerable<double> values, double pct)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v[Math.Clamp((int)Math.Ceiling(pct / 100 * v.Length) - 1, 0, v.Length - 1)];
    }

    /// <summary>A microphone that is quiet except for a 60 ms tone starting on every whole second of the Unix clock.</summary>
    private sealed class MarkerVoice : IMicrophone
    {
        /// <summary>
        /// Paces the frames, while the wall-clock time taken next to it dates the samples. The two
        /// must start together for the tone to fall on whole seconds.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly long _startMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        /// <summary>
        /// Samples handed out so far at 48,000 a second; both the pacing and the tone's phase
        /// follow from it.
        /// </summary>
        private long _samples;
        /// <summary>
        /// Volatile so that a Read running on another thread sees the change made by Dispose.
        /// </summary>
        private volatile bool _stop;
        public string Name => "marker";
        public bool IsSynthetic => true;

        public bool Read(Span<short> frame)
        {
            // Blocks until the frame's last sample is due. After 960 samples, a frame of 480 is
            // due at 1440 / 48000, or 30 ms. The due time comes from the total count, so errors of
            // single sleeps do not add up.
            double due = (_samples + frame.Length) / 48000.0;
            double wait = due - _clock.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
            for (int i = 0; i < frame.Length; i++)
            {
                // The moment this sample is "spoken": when the frame it belongs to is complete, minus its place in the frame.
                double ms = _startMs + (_samples + i) * 1000.0 / 48000;
                double inSecond = ms % 1000;
                // At 5,030 ms the remainder is 30 and the 1000 Hz tone sounds; at 5,060 ms it is
                // 60 and the sample is silent. Deriving the phase from absolute time keeps the
                // tone continuous across frame borders.
                frame[i] = inSecond < 60 ? (short)(Math.Sin(2 * Math.PI * 1000 * ms / 1000) * 12000) : (short)0;
            }
            // Advanced after the loop, because the loop dates its samples from the count before
            // this frame.
            _samples += frame.Length;
            // After Dispose a call still fills its frame and then returns false.
            return !_stop;
        }

        public void Dispose() => _stop = true;
    }

    /// <summary>Finds the start of a tone after at least 300 ms of quiet.</summary>
    private sealed class OnsetDetector
    {
        /// <summary>
        /// Quiet samples in a row, carried over between calls. It starts at 0, so a tone within the
        /// first 300 ms is not reported.
        /// </summary>
        private int _quiet;
        /// <summary>
        /// Returns the index within this block of the first sample above 0.15 that follows more
        /// than 14,400 quiet samples, or null. The tone's own zero crossings add just a few quiet
        /// samples before the next reset, so one burst gives one onset.
        /// </summary>
        public double? Feed(ReadOnlySpan<float> samples)
        {
            double? onset = null;
            for (int i = 0; i < samples.Length; i++)
            {
                if (Math.Abs(samples[i]) > 0.15)
                {
                    if (_quiet > 48000 * 3 / 10 && onset is null) onset = i;
                    // The loop goes on after an onset is found, so the count is right when the
                    // next block begins.
                    _quiet = 0;
                }
                else _quiet++;
            }
            return onset;
        }
    }

    // ---- the relay under load ----

    public static async Task<int> LoadAsync(int channels, int seconds)
    {
        using var relay = new Child("relay:", "relay");
        var baseUrl = await relay.First.WaitAsync(TimeSpan.FromSeconds(60));
        var ws = new Uri(baseUrl.Replace("http://", "ws://") + RtcWire.Path);
        using var http = new HttpClient();
        Console.WriteLine($"relay load: {channels} two-member channels, 15 fps video (~24 kB frames) + 50 fps audio per member, {seconds} s");
        var members = new List<LoadMember>();
        // Members join one after another and nothing is sent until the last is in, so the memory
        // printed afterwards is that of idle members. A refused join throws and ends the run.
        for (int c = 0; c < channels; c++)
        {
            for (uint u = 1; u <= 2; u++)
            {
                var token = await TokenAsync(http, baseUrl, $"load-{c}", u);
                var m = new LoadMember();
                await m.JoinAsync(ws, $"load-{c}", u, token);
                members.Add(m);
            }
        }
        Console.WriteLine($"joined {members.Count} members; relay rss {(await relay.StatAsync()).rss / 1e6:F0} MB");
        // Senders stamp messages with this stopwatch and receivers read the same one, so a
        // difference is the true travel time with no clock offset.
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        // ToArray starts the senders now; without it the query would stay lazy.
        var senders = members.Select(m => Task.Run(() => m.SendAsync(clock, stop.Token))).ToArray();
        var rss = new List<(double t, long bytes)>();
        double cpu0 = 0;
        double cpuAt = 0;
        for (int s = 1; s <= seconds; s++)
        {
            await Task.Delay(1000);
            var st = await relay.StatAsync();
            rss.Add((clock.Elapsed.TotalSeconds, st.rss));
            // The tenth reading ends the warm-up: latencies are cleared and the CPU baseline is
            // set. Sent and Received are not reset and cover the whole run. The run has to last
            // longer than ten seconds for the figures below to mean this.
            if (s == 10) { foreach (var m in members) m.Reset(); cpu0 = st.cpu; cpuAt = clock.Elapsed.TotalSeconds; }
        }
        // The last CPU reading comes before the stop, while the load is still on.
        double relayCores = ((await relay.StatAsync()).cpu - cpu0) / (clock.Elapsed.TotalSeconds - cpuAt);
        stop.Cancel();
        // Cancellation is the normal end of a sender. Other exceptions are not caught and end the
        // run.
        try { await Task.WhenAll(senders); } catch (OperationCanceledException) { }
        var lat = members.SelectMany(m => m.Latencies()).ToArray();
        long received = members.Sum(m => m.Received), sent = members.Sum(m => m.Sent);
        Console.WriteLine($"forwarding ms (measured after 10 s): p50 {P(lat, 50):F2} p99 {P(lat, 99):F2} max {lat.DefaultIfEmpty().Max():F1} (n {lat.Length}, target p99 < 15)");
        Console.WriteLine($"messages sent {sent}, received {received}");
        // Compares memory early and late in the run: with 60 seconds, the readings between 10 and
        // 20 s against those after 50 s. An interval without readings averages to 0.
        var early = rss.Where(r => r.t > 10 && r.t < 20).Select(r => r.bytes).DefaultIfEmpty().Average();
        var late = rss.Where(r => r.t > seconds - 10).Select(r => r.bytes).DefaultIfEmpty().Average();
        Console.WriteLine($"relay rss MB: max {rss.Max(r => r.bytes) / 1e6:F0}, 10-20 s {early / 1e6:F0}, last 10 s {late / 1e6:F0} (target < 1000, no growth)");
        Console.WriteLine($"relay cpu: {relayCores:F2} cores");
        foreach (var m in members) m.Dispose();
        return 0;
    }

    /// <summary>
    /// One channel member with a single socket, read by one loop and written by another. The
    /// latency list is locked because the receive loop adds to it while LoadAsync clears and copies
    /// it.
    /// </summary>
    private sealed class LoadMember : IDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly List<double> _latency = new();
        /// <summary>
        /// Null until SendAsync begins; messages that arrive earlier are skipped, since their age
        /// could not be computed.
        /// </summary>
        private Stopwatch? _clock;
        public long Sent, Received;

        public async Task JoinAsync(Uri url, string channel, uint uid, string token)
        {
            await _socket.ConnectAsync(url, CancellationToken.None);
            var join = JsonSerializer.SerializeToUtf8Bytes(new { op = "join", app_id = AppId, channel, uid, token });
            await _socket.SendAsync(join, WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            var r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
            var text = System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
            if (!text.Contains("\"joined\"")) throw new InvalidOperationException("join refused: " + text);
            // The receive loop starts only after the join answer has been read, because a socket
            // allows one outstanding receive at a time.
            _ = Task.Run(ReceiveAsync);
        }

        public void Reset() { lock (_latency) _latency.Clear(); }
        public double[] Latencies() { lock (_latency) return _latency.ToArray(); }

        private async Task ReceiveAsync()
        {
            var buffer = new byte[256 * 1024];
            try
            {
                while (true)
                {
                    // A message can arrive in pieces. Each piece is appended at n until
                    // EndOfMessage, so the timestamp is read from a complete message.
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        r = await _socket.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None);
                        n += r.Count;
                    } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    if (r.MessageType != WebSocketMessageType.Binary || n < 24 || _clock is null) continue;
                    // Reads the sender's stopwatch time from just behind the header, where
                    // SendAsync wrote it. Changing the place on one side breaks the other.
                    double sentAt = BitConverter.ToDouble(buffer, RtcWire.HeaderBytes);
                    double ms = _clock.Elapsed.TotalMilliseconds - sentAt;
                    Interlocked.Increment(ref Received);
                    lock (_latency) _latency.Add(ms);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        public async Task SendAsync(Stopwatch clock, CancellationToken ct)
        {
            _clock = clock;
            var video = new byte[24_000];
            var audio = new byte[RtcWire.HeaderBytes + 100];
            // Filled once and sent again and again; later sends overwrite just the header and the
            // timestamp behind it.
            Random.Shared.NextBytes(video);
            uint vs = 0, aseq = 0;
            // A random start of 0 to 19 ms spreads the members over a tick, so they do not send in
            // step.
            double start = clock.Elapsed.TotalMilliseconds + Random.Shared.Next(0, 20);
            long tick = 0;
            while (!ct.IsCancellationRequested)
            {
                // 20 ms ticks: audio every tick, video on three ticks of every ten (15 a second)
                double due = start + tick * 20;
                // Due times count from the start, so tick 50 is due after 1,000 ms however late
                // earlier ticks were. A late sender skips the wait and catches up, which keeps the
                // average rate.
                double wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
                RtcWire.WriteHeader(audio, RtcWire.KindAudio, 0, 0, aseq++, 0);
                // Stamped right before the send, so the generator's own lateness is not counted as
                // forwarding time.
                BitConverter.TryWriteBytes(audio.AsSpan(RtcWire.HeaderBytes), clock.Elapsed.TotalMilliseconds);
                await _socket.SendAsync(audio, WebSocketMessageType.Binary, true, ct);
                Sent++;
                if (tick % 10 is 0 or 3 or 6)
                {
                    RtcWire.WriteHeader(video, RtcWire.KindVideo, 0, 0, vs++, 0);
                    BitConverter.TryWriteBytes(video.AsSpan(RtcWire.HeaderBytes), clock.Elapsed.TotalMilliseconds);
                    await _socket.SendAsync(video, WebSocketMessageType.Binary, true, ct);
                    Sent++;
                }
                tick++;
            }
        }

        /// <summary>
        /// Drops the connection without a closing handshake; the pending receive then fails and its
        /// loop ends in the catch.
        /// </summary>
        public void Dispose() => _socket.Abort();
    }
}
