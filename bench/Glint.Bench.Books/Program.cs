/*
 * Builds a throwaway book store, starts the server in this process and steps the app's frames by
 * hand to time its reader. Main reads the options and owns the temporary folder, which it deletes
 * once Run ends. Run sets the store address and folders before it creates a host, steps until the
 * app is up, times the opens, then scrolls the reader that the last open left on the view stack.
 * Both kinds of host sit behind one step delegate. Stats turns samples into percentiles, and exit
 * code 0 means that both targets held.
 */
using System.Diagnostics;
using System.Globalization;
using Glint.App;
using Glint.App.Bookstore;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.Engine;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Hosting;
using Glint.Server;
using Glint.Server.Books;

namespace Glint.Bench.Books;

/// <summary>
/// Speed probe of the reader: the real app on the in-process backend, its book store a folder holding one novel
/// whose first chapter is over 20 KB. Measures (1) opening the book at a saved position: from pushing
/// "View/BookDetailPanel" to the frame on which the page shows at that position, cold (the chapter is mirrored on
/// the way) and warm (from the mirror), and (2) the frame time while scrolling the 20 KB chapter through its whole
/// length, in the app's window (under Xvfb without a display) or, with --headless, without a renderer.
/// Usage: Glint.Bench.Books [--headless] [--opens N] [--seconds S]
/// </summary>
public static class Program
{
    /// <summary>
    /// Milliseconds, compared with strict less-than: the first with the p99 of the warm opens, the
    /// second with the p99 of CPU time per frame, not of wall time.
    /// </summary>
    public const double OpenTargetMs = 200, FrameTargetMs = 8;

    public static int Main(string[] args)
    {
        bool headless = false;
        int opens = 20;
        float seconds = 10;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                // The guard wants a value to follow, so a trailing --opens falls to the default
                // case and ends with code 2. At least one open is needed: the report reads
                // times[0] and the scroll uses the reader left open.
                case "--opens" when i + 1 < args.Length: opens = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }
        var root = Path.Combine(Path.GetTempPath(), "glint-bench-books-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(root, headless, opens, seconds);
        }
        finally
        {
            // If Run stopped before creating the folder, the DirectoryNotFoundException thrown
            // here is an IOException too, so cleanup does not replace the first error.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int Run(string root, bool headless, int opens, float seconds)
    {
        var store = MakeStore(Path.Combine(root, "store"), out var bookName, out var chapterChars);
        var server = GlintServer.StartAsync(new GlintServerOptions
        {
            DataDir = Path.Combine(root, "server"), Seed = false, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();
        Glint.Engine.Debug.WriteToConsole = false;
        AppModules.Install();
        BookStoreAddress.Setting = store;
        Application.Configure("bench", Path.Combine(root, "app"));
        IDisposable hostHandle;
        World world;
        // Advances one frame on either host. The window host takes no time step, so the dt that
        // callers pass counts only when headless.
        Action<float> step;
        string kind;
        if (headless)
        {
            var h = new HeadlessHost("bench", Path.Combine(root, "app"));
            hostHandle = h; world = h.World; step = dt => h.Step(dt); kind = "headless host";
        }
        else
        {
            try
            {
                var w = new WindowHost(450, 800, "Glint reader probe");
                hostHandle = w; world = w.World; step = _ => w.Step();
                kind = $"window 450x800 on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine("no window: " + e.Message + " (run under xvfb-run -a, or pass --headless)");
                return 3;
            }
        }
        using (hostHandle)
        {
            world.MakeCurrent();
            AppScene.Options = new AppSettings { Gate = server.BaseUrl };
            var pushes = new List<string>();
            // Subscribed before Build so that pushes made while the scene is built are recorded;
            // the wait below looks for the welcome page among them.
            ViewStackManager.Instance.Pushing += pushes.Add;
            AppScene.Build();
            // Steps frames on this thread until the condition holds, or returns false after s
            // seconds of real time. The condition is tested first, so one that already holds costs
            // no frame; the timeout is checked between frames.
            bool Await(Func<bool> c, double s)
            {
                var watch = Stopwatch.StartNew();
                while (!c())
                {
                    if (watch.Elapsed.TotalSeconds > s) return false;
                    world.MakeCurrent();
                    step(0.001f);
                }
                return true;
            }
            if (!Await(() => pushes.Contains(AppScene.WelcomePath) && BookManager.Instance.ListParsed, 60))
            {
                Console.Error.WriteLine("the app did not start with its book list");
                return 1;
            }
            // Single throws unless exactly one book was parsed, which matches the one line
            // MakeStore puts in BookList.txt.
            var book = BookManager.Instance.bookInfoList.Single();
            Console.WriteLine($"reader probe: {kind}; chapter 1 of \"{bookName}\" is {chapterChars} characters");

            // (1) Opening at a saved position: half way down chapter 1.
            var times = new List<double>();
            for (int n = 0; n < opens; n++)
            {
                // Written anew in each round so that the opens start from the same stored
                // position; AnalyseProgress turns it into the three values handed to SetInitValue.
                PlayerPrefs.SetString(BookReaderPrefs.ProgressKey(book.bookName), "1|0.5|0|");
                var p = BookManager.Instance.AnalyseProgress(book.bookName);
                var watch = Stopwatch.StartNew();
                var go = ViewStackManager.Instance.PushView(BookDetailPanel.Path);
                var reader = go.GetComponent<BookDetailPanel>()!;
                reader.SetInitValue(book.bookId, book.bookName, p.x, p.y, p.z);
                // Text alone is not enough: Y above 0 shows that the page has left the top for the
                // saved position.
                if (!Await(() => !reader.scrollLock && reader.contentTxt1!.text.Length > 0 && reader.Y > 0, 10))
                {
                    Console.Error.WriteLine("the reader did not open");
                    return 1;
                }
                step(1 / 60f); // the frame that shows it
                times.Add(watch.Elapsed.TotalMilliseconds);
                // The last reader stays on the stack for the scroll test. Earlier ones are popped
                // after their time is taken, with one frame stepped before the next open.
                if (n < opens - 1)
                {
                    ViewStackManager.Instance.PopView(go);
                    LoadingView.Hide();
                    step(1 / 60f);
                }
            }
            // The first open is kept out of the percentiles because it includes the mirroring.
            // With --opens 1 this array is empty and Stats gives zeros.
            var warm = times.Skip(1).ToArray();
            var (o50, o99, omax) = Stats(warm);
            Console.WriteLine($"  open at a saved position: first (mirroring) {times[0]:F1} ms; from the mirror p50={o50:F1}ms p99={o99:F1}ms max={omax:F1}ms over {warm.Length}");

            // (2) Scrolling the 20 KB chapter top to bottom and back, a finger's pace.
            var open = ViewStackManager.Instance.views.Last().GetComponent<BookDetailPanel>()!;
            LoadingView.Hide();
            for (int i = 0; i < 30; i++) step(1 / 60f);
            var frames = new List<double>();
            var cpu = new List<double>();
            float y = 0, dir = 1, speed = 30;
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < seconds)
            {
                y += dir * speed;
                // Turns round 10 units short of either end. With contentPositon at 5000, y reaches
                // 4980, the next 5010 is pulled back to 4990, and the frame after moves to 4960.
                if (y > open.contentPositon - 10) { y = open.contentPositon - 10; dir = -1; }
                if (y < 10) { y = 10; dir = 1; }
                open.SetY(y);
                // CPU time leaves out whatever time the thread spends blocked or preempted inside
                // step, which wall time includes. SetY falls outside both measurements.
                var c0 = ThreadCpu.Ms();
                var t0 = Stopwatch.GetTimestamp();
                step(1 / 60f);
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                cpu.Add(ThreadCpu.Ms() - c0);
            }
            var (f50, f99, fmax) = Stats(cpu.ToArray());
            var (w50, w99, wmax) = Stats(frames.ToArray());
            Console.WriteLine($"  scrolling {frames.Count} frames: cpu p50={f50:F2}ms p99={f99:F2}ms max={fmax:F2}ms; wall p50={w50:F2}ms p99={w99:F2}ms max={wmax:F2}ms " +
                              $"(content {open.contentHeight:F0} units at {open.contentTxt1!.fontSize} pt)");
            var openMet = o99 < OpenTargetMs;
            var frameMet = f99 < FrameTargetMs;
            Console.WriteLine($"  targets: open under {OpenTargetMs} ms {(openMet ? "met" : "NOT met")}; frame p99 under {FrameTargetMs} ms {(frameMet ? "met" : "NOT met")}");
            server.StopAsync().GetAwaiter().GetResult();
            return openMet && frameMet ? 0 : 1;
        }
    }

    /// <summary>A one-book store folder: chapter 1 is the shipped novels' first chapters run together (over 20 KB).</summary>
    private static string MakeStore(string dir, out string name, out int chars)
    {
        var content = BookContent.DefaultFolder() ?? throw new InvalidOperationException("no content/books beside the probe");
        var loaded = BookContent.Load([content], Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var text = string.Join("\n\n", loaded.Books.Take(7).SelectMany(b => b.ChapterTexts.Take(1)));
        name = "Long Nights";
        chars = text.Length;
        Directory.CreateDirectory(Path.Combine(dir, name, "Chapter"));
        Directory.CreateDirectory(Path.Combine(dir, name, "Catalog"));
        File.WriteAllText(Path.Combine(dir, "source_version.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(dir, "BookList.txt"), $"1|{name}|Glint|Drama|Seven first chapters in one.|2|3");
        File.WriteAllText(Path.Combine(dir, name, "Catalog", "Catalog.txt"), "The Long Chapter\nAfter");
        File.WriteAllText(Path.Combine(dir, name, "Chapter", "1.txt"), text);
        // Needs a first book with at least two chapters. The catalog above has one title for each
        // of the two chapter files, so the two must change together.
        File.WriteAllText(Path.Combine(dir, name, "Chapter", "2.txt"), loaded.Books[0].ChapterTexts[1]);
        return dir;
    }

    /// <summary>
    /// Nearest-rank percentiles on a sorted copy, so the caller's array keeps its order. The
    /// default 20 opens leave 19 warm samples: p50 is rank ceil(9.5) = 10, index 9, and p99 is rank
    /// ceil(18.81) = 19, index 18, which is the maximum.
    /// </summary>
    private static (double p50, double p99, double max) Stats(double[] v)
    {
        if (v.Length == 0) return (0, 0, 0);
        var s = (double[])v.Clone();
        Array.Sort(s);
        int Rank(double p) => Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1);
        return (s[Rank(0.5)], s[Rank(0.99)], s[^1]);
    }
}

/// <summary>
/// Reads the CPU time of the calling thread, so the two readings of a difference must be taken on
/// the same thread.
/// </summary>
internal static class ThreadCpu
{
    /// <summary>
    /// Native code fills this struct, so the order and size of its fields must match timespec on
    /// 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec ts);

    /// <summary>
    /// Joins seconds and nanoseconds into milliseconds: 2 s and 500,000,000 ns give 2500. A failed
    /// call yields 0 instead of an exception.
    /// </summary>
    public static double Ms()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var ts) == 0 ? ts.sec * 1000.0 + ts.nsec / 1e6 : 0;
    }
}
