/*
 * Measures the chosen scenes one after another, each in a new window that is disposed before the
 * next opens. Main parses the arguments and picks the scenes; Measure builds one, warms it up,
 * samples each frame and returns the figures Main prints. The exit code is 1 when a scene at rest
 * rasterised text or uploaded a texture, 2 for bad arguments and 3 when no window can be opened.
 * The times are reported but do not affect it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Glint.Engine;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Text;

namespace Glint.Bench.Render;

/// <summary>
/// Frame-time probe: opens the window (run it under xvfb-run -a when there is no display), builds a screen,
/// runs warm-up frames and then measured frames while nothing changes, and prints p50 / p99 / max of the CPU
/// time per frame, and the text rasterisations and texture uploads during the measured frames (both must be 0).
/// Usage: Glint.Bench.Render [--scene NAME|all] [--frames N] [--warmup N] [--shot FILE.png] [--list]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string sceneName = "all";
        int frames = 600, warmup = 120;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: sceneName = args[++i]; break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--shot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--list":
                    foreach (var f in Scenes.All) { var s = f(); Console.WriteLine($"{s.Name,-12} {s.Description}"); }
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }
        // Stays null only when a single name matches no scene, which the next line turns into exit
        // code 2.
        var scenes = sceneName == "all" ? Scenes.All.Select(f => f()).ToList() : Scenes.Find(sceneName) is { } one ? new List<ProbeScene> { one } : null;
        if (scenes is null) { Console.Error.WriteLine($"no scene '{sceneName}' (try --list)"); return 2; }

        Glint.Engine.Debug.MinimumLevel = LogLevel.Warning;
        int failures = 0;
        foreach (var scene in scenes)
        {
            WindowHost host;
            try { host = new WindowHost(); }
            catch (WindowUnavailableException e) { Console.Error.WriteLine($"render probe: {e.Message}"); return 3; }
            using (host)
            {
                var r = Measure(host, scene, warmup, frames, shot is null ? null : scenes.Count == 1 ? shot : InsertName(shot, scene.Name));
                Console.WriteLine($"{scene.Name,-10} frames={r.frames} step p50={r.p50:F2}ms p99={r.p99:F2}ms max={r.max:F2}ms  " +
                                  $"cpu p50={r.cpuP50:F2}ms p99={r.cpuP99:F2}ms  alloc={r.bytesPerFrame}B/frame  text-rasterisations={r.rasters} texture-uploads={r.uploads}");
                if (scene.AtRest && (r.rasters != 0 || r.uploads != 0)) failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Keeps the screenshots of several scenes from overwriting each other: "out/a.png" with scene
    /// "empty" becomes "out/a-empty.png".
    /// </summary>
    private static string InsertName(string path, string name) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + name + Path.GetExtension(path));

    /// <summary>
    /// p50, p99 and max are wall times of a step; only cpuP50 and cpuP99 are CPU times.
    /// </summary>
    private record Result(int frames, double p50, double p99, double max, double cpuP50, double cpuP99, long rasters, int uploads, long bytesPerFrame);

    private static Result Measure(WindowHost host, ProbeScene scene, int warmup, int frames, string? shot)
    {
        host.World.MakeCurrent();
        scene.Build(host);
        // Lets first-use rasters and uploads happen before the counters are read. The frame number
        // -1 tells a scene that the frame is not measured.
        for (int i = 0; i < warmup; i++) { scene.BeforeFrame(-1); host.Step(); }

        // These are running totals, so the values after warm-up are kept and subtracted at the
        // end.
        long rasters0 = TextLayoutEngine.RastersBuilt;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int uploads0 = host.Renderer.TextureUploads;
        var wall = new double[frames];
        var cpu = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            // Runs before both clocks are read: a scene's own change is left out of the times, but
            // its allocations and rasters still count.
            scene.BeforeFrame(i);
            double c0 = ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            wall[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            cpu[i] = ThreadCpuMs() - c0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        long rasters = TextLayoutEngine.RastersBuilt - rasters0;
        int uploads = host.Renderer.TextureUploads - uploads0;
        // Taken after the counters have been read, so the capture cannot add to the uploads or
        // allocations.
        if (shot is not null) File.WriteAllBytes(shot, host.CapturePng());
        Array.Sort(wall);
        Array.Sort(cpu);
        return new Result(frames, Pct(wall, 0.50), Pct(wall, 0.99), wall[^1], Pct(cpu, 0.50), Pct(cpu, 0.99), rasters, uploads, allocated / frames);
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array: 600 samples at 0.99 give rank 594, index 593.
    /// The clamp keeps the index inside the array when p is 0.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Filled by native code, so the field order and sizes must match the C timespec: two 64-bit
    /// values on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long sec, nsec; }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec ts);

    // CPU time of the calling (main) thread: what the frame costs us, apart from the GL driver's own threads.
    private static double ThreadCpuMs()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        // Seconds and nanoseconds are joined into milliseconds: 2 s and 500,000,000 ns give 2,500.
        // A failed call yields 0, not an exception.
        return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var ts) == 0 ? ts.sec * 1000.0 + ts.nsec / 1e6 : 0;
    }
}
