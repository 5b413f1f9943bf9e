/*
 * Measures what scrolling the discover list costs per frame and reports it as printed figures and
 * an exit code. Run sets up the frame host and the in-process server and tears both down. Between
 * the two, RunApp starts the app, loads the list and calls Scroll, which records one array entry
 * per measured frame in a ScrollResult. Scroll has the result summarised before returning it,
 * because Print reads the percentiles computed there. CoverCost runs last, so its own decoding
 * stays out of the scroll's counts.
 */
using System.Diagnostics;
using Glint.App;
using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Engine.Text;
using Glint.Platform;
using Glint.Server;

namespace Glint.Bench.Lists;

/// <summary>
/// Seconds and Warmup are turned into frames at 60 a second, so 10 seconds are 600 frames. Seconds
/// must round to at least one frame, as percentiles of an empty array throw. From is a fraction of
/// the scroll range, where 0 leaves the list where it is.
/// </summary>
internal sealed record DiscoverOptions(int Cards, float Seconds, float Warmup, float Speed, int CoastFrames, float From, bool Headless, string? Shot, int CacheMb);

/// <summary>
/// The real discover screen with thousands of hosts, scrolled by a finger. The backend starts in-process with
/// its seed grown to <see cref="DiscoverOptions.Cards"/> hosts; the app starts against it as on a first run
/// (splash, gate, welcome), signs the demo user in through the login request and pushes the hall, which opens
/// the discover page. The page's list is then grown page by page through the same request the page makes
/// near its end, so every card is a record as the server sends it, bound by the real card with its cover
/// download and flag. Then the finger scrolls for the given time at 60 frames a second.
/// </summary>
internal static class DiscoverProbe
{
    /// <summary>
    /// Limit for the main thread's CPU time per frame, not for wall time. It decides the exit code
    /// of a window run and which frames count as over target.
    /// </summary>
    public const double TargetP99Ms = 8.0;
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Returns 0 on success, 1 when a window run misses the target, 3 when no window opens and 4
    /// when the app fails to start or load its list. Exceptions pass through after the cleanup.
    /// </summary>
    public static int Run(DiscoverOptions o)
    {
        // As the desktop program starts: the modules (and their templates) before anything is built.
        AppModules.Install();
        Glint.Engine.Debug.MinimumLevel = LogLevel.Warning;
        // The random name keeps runs apart. The app's and the server's data both live below this
        // directory, so one recursive delete at the end removes them together.
        var root = Path.Combine(Path.GetTempPath(), "glint-bench-discover-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "app");
        try
        {
            // The window first: without a display there is no point in seeding.
            IProbeHost? host;
            if (o.Headless) host = new HeadlessProbeHost("bench-discover", dataDir);
            else
            {
                // WindowHost takes no profile or data directory, unlike the headless host, so they
                // are set here before the window opens.
                Application.Configure("bench-discover", dataDir);
                host = WindowProbeHost.Open(out var why);
                if (host is null)
                {
                    Console.Error.WriteLine($"discover probe: {why}");
                    return 3;
                }
            }
            using (host)
            {
                var watch = Stopwatch.StartNew();
                var server = GlintServer.StartAsync(new GlintServerOptions
                {
                    DataDir = Path.Combine(root, "server"),
                    SeedHosts = o.Cards,
                    LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                }).GetAwaiter().GetResult();
                Console.WriteLine($"server: {server.BaseUrl}, seeded with {o.Cards} hosts in {watch.Elapsed.TotalSeconds:F1} s");
                // The order of teardown matters: the server stops first, then the using block
                // disposes the host, and the outer finally deletes the files both have been
                // working with.
                try { return RunApp(o, server, host, dataDir); }
                finally { server.StopAsync().GetAwaiter().GetResult(); }
            }
        }
        finally
        {
            // Pooled SQLite connections can hold database files open after the server has stopped,
            // so they are closed before the delete. A directory that still cannot be removed is
            // left behind without changing the exit code.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int RunApp(DiscoverOptions o, RunningServer server, IProbeHost host, string dataDir)
    {
        // What a second start finds in the cache, so no encoder runs beside the frames.
        ClipGenerator.WelcomeClip(Path.Combine(dataDir, "cache"));
        // A device that already allowed these: no permission prompt covers the page.
        PermissionStore.PreGrant("camera,microphone,notifications");
        // Another size for the picture cache (the PictureCacheMB setting); 0 keeps the app's default.
        if (o.CacheMb > 0) AssetLoader.SpriteCache.CapacityBytes = (long)o.CacheMb << 20;
        var app = new StartedDiscover(host, server.BaseUrl);
        // Start and LoadAll return null on success and the reason as text otherwise, so a match
        // here means failure.
        if (app.Start() is { } failure)
        {
            Console.Error.WriteLine($"discover probe: {failure}");
            return 4;
        }
        var load = Stopwatch.StartNew();
        if (app.LoadAll() is { } loadFailure)
        {
            Console.Error.WriteLine($"discover probe: {loadFailure}");
            return 4;
        }
        var list = app.List;
        Console.WriteLine($"app: {host.Kind}; discover list holds {list.DataCount} cards after {app.Pages} pages " +
                          $"({load.Elapsed.TotalSeconds:F1} s)");
        var result = Scroll(host, app, o);
        // The headless host returns null from CapturePng, so asking for a shot there writes no
        // file.
        if (o.Shot is not null && host.CapturePng() is { } png) File.WriteAllBytes(o.Shot, png);
        result.Print(list.DataCount, host.Kind, o.Headless);
        if (CoverCost(app) is { } cost) Console.WriteLine(cost);
        // A headless run passes whatever its times, because they leave out drawing. In the window
        // the comparison is strict: a p99 of exactly 8.0 ms returns 1.
        return o.Headless || result.CpuP99 < TargetP99Ms ? 0 : 1;
    }

    /// <summary>
    /// The work of one cover that arrives, step by step, timed on a cover the scroll fetched: the download saved
    /// to the file cache (atomically), the file decoded, the picture cut to the card's size. All three run on
    /// the thread pool; the frame loop only hands the sprite over and uploads it.
    /// </summary>
    private static string? CoverCost(StartedDiscover app)
    {
        // Only a cover with an http address has a downloaded file to time. Without such a card, or
        // without its file in the cache, the method returns null and the report omits the line.
        var card = app.View.Content!.GetComponentsInChildren<UserInfoCard>().FirstOrDefault(c => c.CoverUrl.StartsWith("http", StringComparison.Ordinal));
        if (card?.Cover is null) return null;
        var file = CacheTool.ConvertFilePath(card.CoverUrl);
        if (!File.Exists(file)) return null;
        var bytes = File.ReadAllBytes(file);
        var size = card.Cover.rectTransform.rect.size;
        var scratch = Path.Combine(Path.GetDirectoryName(file)!, "probe-cover-copy.jpg");
        var write = new double[7];
        var decode = new double[7];
        var resample = new double[7];
        // Seven rounds, so that the median is a real middle value, the fourth smallest, and one
        // slow first round does not shift it.
        for (int i = 0; i < write.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            AtomicFile.WriteAllBytes(scratch, bytes);
            write[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            var tex = Glint.Engine.Graphics.Texture2D.FromBytes(bytes, "probe");
            decode[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (tex is null) return null;
            var sprite = Glint.Engine.Graphics.Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            // The clock restarts here, which keeps the creation of the sprite out of both the
            // decode and the resample times.
            t = Stopwatch.GetTimestamp();
            AssetLoader.FixedSprite("probe-cover-" + i, sprite, (int)size.x, (int)size.y);
            resample[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        File.Delete(scratch);
        return $"  one cover's work on the thread pool ({bytes.Length / 1024} KiB JPEG -> {(int)size.x}x{(int)size.y}), median of {write.Length}: " +
               $"cache write {Stats.Of(write).p50:F2}ms, decode {Stats.Of(decode).p50:F2}ms, resample {Stats.Of(resample).p50:F2}ms (then its GPU uploads)";
    }

    private static ScrollResult Scroll(IProbeHost host, StartedDiscover app, DiscoverOptions o)
    {
        var list = app.List;
        var content = list.content!;
        var view = app.View.ScrollView!;
        var finger = new Finger(AutomationScene.ScreenRect(view.gameObject, AutomationScene.CanvasTop(host.World))!.Value, o.Speed, o.CoastFrames);
        // The largest scroll offset: content 10000 high in a view of 700 gives 9300. It is
        // computed on each call, so a change in the content's height is picked up.
        float End() => content.rect.height - view.rect.height;
        if (o.From > 0)
        {
            // Where a long scroll would have left the list; the finger takes over from there.
            host.World.MakeCurrent();
            // With From = 0.5 and an end of 9300 the list starts at 4650. The step that follows
            // lets the list process the jump before the finger starts and before anything is
            // measured.
            content.anchoredPosition = new Vector2(content.anchoredPosition.x, MathF.Round(o.From * End()));
            host.Step(FrameSeconds);
        }

        int warm = (int)MathF.Round(o.Warmup * 60), frames = (int)MathF.Round(o.Seconds * 60);
        var r = new ScrollResult(frames);
        var pacing = Stopwatch.StartNew();
        double next = 0;
        float lastY = content.anchoredPosition.y;
        long memBefore = 0;
        int sprites0 = 0, disposed0 = 0, uploads0 = 0, gen0 = 0, gen1 = 0, gen2 = 0, decodes0 = 0, resamples0 = 0;
        long binds0 = 0, rasters0 = 0;
        // Negative indices are the warm-up: a Warmup of 2 seconds runs i from -120 to -1 with the
        // same input and pacing, but stores nothing in the arrays.
        for (int i = -warm; i < frames; i++)
        {
            // Baselines are taken once, after the warm-up and before the first measured frame. The
            // totals after the loop are differences from them, so warm-up work does not count.
            if (i == 0)
            {
                binds0 = list.BindCount;
                rasters0 = TextLayoutEngine.RastersBuilt;
                uploads0 = host.TextureUploads;
                decodes0 = AssetLoader.DecodeCount;
                resamples0 = AssetLoader.ResampleCount;
                lock (AssetLoader.SpriteCache) (sprites0, disposed0) = (AssetLoader.SpriteCache.Count, AssetLoader.SpriteCache.DisposedCount);
                (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                // Passing false avoids forcing a collection, which would disturb the frames about
                // to be measured.
                memBefore = GC.GetTotalMemory(false);
                r.WorkingSetBefore = Environment.WorkingSet;
                r.PagesBefore = host.AtlasPages;
                r.CommittedBefore = GC.GetGCMemoryInfo().TotalCommittedBytes;
                r.ElementsBefore = list.ElementCount;
                // Starts at minus the warm-up's sweeps, and the final count is added after the
                // loop: 3 sweeps before and 15 at the end give 12.
                r.Sweeps = -finger.Sweeps;
                r.Start = content.anchoredPosition.y;
            }
            host.World.MakeCurrent();
            // The finger is fed before the counters are read, so working out its position is not
            // charged to the frame.
            finger.Feed(content.anchoredPosition.y, End());
            long b0 = list.BindCount;
            int d0 = AssetLoader.ArrivalCount;
            // The readings are nested around the step: CPU time outermost, then allocation, then
            // the wall clock closest to it. The wall time therefore excludes the cost of the other
            // readings. Allocation and CPU time cover this thread only, not the thread pool.
            double c0 = ThreadCpu.Ms();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(FrameSeconds);
            double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            double cpu = ThreadCpu.Ms() - c0;
            float y = content.anchoredPosition.y;
            if (i >= 0)
            {
                r.Wall[i] = wall;
                r.Cpu[i] = cpu;
                r.Alloc[i] = alloc;
                r.Binds[i] = (int)(list.BindCount - b0);
                r.CoverFrame[i] = AssetLoader.ArrivalCount != d0;
                // Distance is summed without its sign, since the finger turns round: going from
                // 100 to 300 and back adds 400 although the offset ends where it began.
                r.Travel += Math.Abs(y - lastY);
            }
            // Updated during the warm-up as well, so the first measured frame adds only its own
            // movement.
            lastY = y;
            // The app's own pace: 60 frames a second, no catching up after a slow one.
            next += FrameSeconds;
            double now = pacing.Elapsed.TotalSeconds;
            // More than one frame behind, the schedule restarts at the present: with next at 1.000
            // and now at 1.050, next becomes 1.050. Otherwise the following frames would run
            // without a pause. A smaller delay is still made up.
            if (next < now - FrameSeconds) next = now;
            // Sleep can overrun, so it stops about 1 ms early and the spin below covers the rest:
            // 12 ms to go means 11 asleep. Waiting falls outside the measured span of a frame.
            if (next - now > 0.002) Thread.Sleep(TimeSpan.FromSeconds(next - now - 0.001));
            while (pacing.Elapsed.TotalSeconds < next) Thread.SpinWait(64);
        }
        // The distance from one row to the next, gap included. Print divides by it to turn travel
        // into rows.
        r.Cell = list.ItemHeight + list.ItemIntervalY;
        r.Columns = list.Colum;
        r.BindsTotal = list.BindCount - binds0;
        r.Elements = list.ElementCount;
        r.Sweeps += finger.Sweeps;
        r.End = content.anchoredPosition.y;
        r.Rasters = TextLayoutEngine.RastersBuilt - rasters0;
        r.Uploads = host.TextureUploads - uploads0;
        r.Resident = host.ResidentTextures;
        r.Pages = host.AtlasPages;
        r.Decodes = AssetLoader.DecodeCount - decodes0;
        r.Resamples = AssetLoader.ResampleCount - resamples0;
        lock (AssetLoader.SpriteCache)
        {
            // A net change, which turns negative when the cache drops more pictures than it gains;
            // hence the signed format in the report.
            r.SpritesAdded = AssetLoader.SpriteCache.Count - sprites0;
            r.Cache = $"{AssetLoader.SpriteCache.Count} pictures, {AssetLoader.SpriteCache.Bytes / 1048576.0:F0} of {AssetLoader.SpriteCache.CapacityBytes / 1048576.0:F0} MiB, " +
                      $"{AssetLoader.SpriteCache.AsideCount} aside, {AssetLoader.SpriteCache.DisposedCount - disposed0} disposed";
        }
        // The runtime counts a collection of an older generation for the younger ones too, so the
        // gen0 figure includes the gen1 and gen2 collections.
        r.Gcs = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        r.HeapGrowth = GC.GetTotalMemory(false) - memBefore;
        r.WorkingSet = Environment.WorkingSet;
        // What stays once the garbage is gone: the scroll's lasting cost, apart from the collector's timing.
        r.Committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        // Passing true forces a collection, so this comes after the collection counts, heap
        // growth, working set and committed size have been read; it would alter them.
        r.HeapKept = GC.GetTotalMemory(true) - memBefore;
        r.Summarise();
        return r;
    }
}

/// <summary>The figures of one scroll.</summary>
internal sealed class ScrollResult(int frames)
{
    /// <summary>
    /// The per-frame arrays share one index. Summarise relies on that to match a frame's CPU time
    /// with its allocation and its cover flag, so none of them may be sorted in place.
    /// </summary>
    public readonly double[] Wall = new double[frames], Cpu = new double[frames];
    public readonly long[] Alloc = new long[frames];
    public readonly int[] Binds = new int[frames];
    public readonly bool[] CoverFrame = new bool[frames];
    public double Travel;
    public float Start, End;
    public int Pages, PagesBefore, Cell, Columns, Elements, ElementsBefore, Sweeps, Uploads, Resident, Decodes, Resamples, SpritesAdded;
    public long BindsTotal, Rasters, HeapGrowth, HeapKept, WorkingSet, WorkingSetBefore, Committed, CommittedBefore;
    public string Cache = "";
    public (int g0, int g1, int g2) Gcs;
    /// <summary>
    /// Milliseconds, all zero until Summarise has run. The Cover and Plain figures divide the CPU
    /// times by whether a cover arrived in the frame.
    /// </summary>
    public double CpuP50, CpuP99, CpuMax, WallP50, WallP99, WallMax, CoverP50, CoverP99, PlainP99, PlainMax;
    public long AllocP50, AllocP99, AllocMax;
    public double AllocMean;
    public int CoverFrames, MaxBinds, OverTarget;
    public long SlowestAlloc;

    /// <summary>
    /// Call once the arrays are full and before Print.
    /// </summary>
    public void Summarise()
    {
        (CpuP50, CpuP99, CpuMax) = Stats.Of(Cpu);
        (WallP50, WallP99, WallMax) = Stats.Of(Wall);
        // Sorted as a copy because Stats.Of takes doubles. Using Stats.Rank keeps the percentile
        // rule the same as for the times.
        var sortedAlloc = Alloc.OrderBy(a => a).ToArray();
        AllocP50 = sortedAlloc[Stats.Rank(sortedAlloc.Length, 0.50)];
        AllocP99 = sortedAlloc[Stats.Rank(sortedAlloc.Length, 0.99)];
        AllocMax = sortedAlloc[^1];
        AllocMean = Alloc.Average();
        var cover = Cpu.Where((_, i) => CoverFrame[i]).ToArray();
        var plain = Cpu.Where((_, i) => !CoverFrame[i]).ToArray();
        // Either group can be empty, and Stats.Of throws on an empty array, so an empty group
        // reports zeros.
        CoverFrames = cover.Length;
        (CoverP50, CoverP99, _) = cover.Length == 0 ? (0, 0, 0) : Stats.Of(cover);
        (_, PlainP99, PlainMax) = plain.Length == 0 ? (0, 0, 0) : Stats.Of(plain);
        MaxBinds = Binds.Max();
        // A frame exactly at the target counts as over, matching the strict comparison that
        // decides success.
        OverTarget = Cpu.Count(c => c >= DiscoverProbe.TargetP99Ms);
        // Finding the maximum by equality works because CpuMax is an unchanged copy of one of
        // these elements. On a tie the first such frame is used.
        SlowestAlloc = Alloc[Array.IndexOf(Cpu, CpuMax)];
    }

    public void Print(int cards, string kind, bool headless)
    {
        int frames = Cpu.Length;
        // Each row scrolled past should bind one card per column: 2 columns, 4900 units and a cell
        // of 490 give 20. Printed beside the real count, it shows how far binding departs from the
        // distance travelled.
        double expected = Columns * Travel / Cell;
        Console.WriteLine($"discover-scroll cards={cards} frames={frames} ({frames / 60.0:F0} s at 60/s) on {kind}");
        Console.WriteLine($"  scrolled {Travel:F0} units ({Travel / Cell:F0} rows) in {Sweeps} sweeps, offset {Start:F0} -> {End:F0}");
        Console.WriteLine($"  frame cpu   p50={CpuP50:F2}ms p99={CpuP99:F2}ms max={CpuMax:F2}ms (main thread, input + frame{(headless ? "" : " + drawing")}); " +
                          $"{OverTarget} frames over {DiscoverProbe.TargetP99Ms:F0} ms, the slowest allocating {SlowestAlloc / 1024.0:F0}KiB");
        Console.WriteLine($"  frame wall  p50={WallP50:F2}ms p99={WallP99:F2}ms max={WallMax:F2}ms");
        Console.WriteLine($"  frames with a cover arriving: {CoverFrames}, cpu p50={CoverP50:F2}ms p99={CoverP99:F2}ms; others p99={PlainP99:F2}ms max={PlainMax:F2}ms");
        Console.WriteLine($"  alloc/frame mean={AllocMean / 1024:F1}KiB p50={AllocP50 / 1024.0:F1}KiB p99={AllocP99 / 1024.0:F1}KiB max={AllocMax / 1024.0:F1}KiB; " +
                          $"GCs gen0={Gcs.g0} gen1={Gcs.g1} gen2={Gcs.g2}");
        Console.WriteLine($"  binds={BindsTotal} ({BindsTotal / (double)frames:F2}/frame, max {MaxBinds}) expected~{expected:F0} from the distance; " +
                          $"elements made={Elements} (before the scroll {ElementsBefore})");
        Console.WriteLine($"  covers decoded={Decodes} resampled={Resamples} (on the pool) sprites cached {SpritesAdded:+0;-0}, cache {Cache}; text rasterisations={Rasters}; " +
                          $"texture uploads={Uploads} resident={Resident}, atlas pages {PagesBefore} -> {Pages}");
        // The "rest" is the working set minus what the collector has committed, so it is an
        // estimate of native memory and not a measurement of it.
        Console.WriteLine($"  memory: working set {WorkingSetBefore / 1048576.0:F0} -> {WorkingSet / 1048576.0:F0}MiB ({(WorkingSet - WorkingSetBefore) / 1048576.0:+0;-0}MiB); " +
                          $"managed heap {HeapGrowth / 1048576.0:+0;-0}MiB, {HeapKept / 1048576.0:+0;-0}MiB after a full collection; " +
                          $"committed by the collector {CommittedBefore / 1048576.0:F0} -> {Committed / 1048576.0:F0}MiB, the rest (native: decoders, GL, allocator) " +
                          $"{(WorkingSetBefore - CommittedBefore) / 1048576.0:F0} -> {(WorkingSet - Committed) / 1048576.0:F0}MiB");
        if (!headless)
            Console.WriteLine($"  target: p99 frame under {DiscoverProbe.TargetP99Ms:F0} ms in the window: {(CpuP99 < DiscoverProbe.TargetP99Ms ? "met" : "NOT met")} (cpu p99 {CpuP99:F2} ms)");
    }
}

internal static class Stats
{
    /// <summary>
    /// Nearest-rank percentile as a zero-based index: n = 600 and p = 0.99 give 594 - 1 = 593,
    /// leaving six larger values. n must be at least 1, because Clamp throws when its upper bound
    /// falls below zero.
    /// </summary>
    public static int Rank(int n, double p) => Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1);

    public static (double p50, double p99, double max) Of(double[] values)
    {
        // Sorts a clone, since callers still need their array in frame order.
        var s = (double[])values.Clone();
        Array.Sort(s);
        return (s[Rank(s.Length, 0.50)], s[Rank(s.Length, 0.99)], s[^1]);
    }
}

internal static class ThreadCpu
{
    /// <summary>
    /// Filled by native code, so the order and size of the fields must match the C struct timespec,
    /// here with two 64-bit values.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec ts);

    /// <summary>CPU time of the calling (main) thread: what the frame costs us, apart from other threads (HTTP, the server, the GL driver's).</summary>
    public static double Ms()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        // Seconds and nanoseconds are joined into milliseconds: 2 s and 500000 ns give 2000.5.
        // Only the difference between two readings on the same thread is meaningful. A failed call
        // yields 0 instead of throwing.
        return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var ts) == 0 ? ts.sec * 1000.0 + ts.nsec / 1e6 : 0;
    }
}
