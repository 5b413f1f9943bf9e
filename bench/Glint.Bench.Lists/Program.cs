using System.Diagnostics;
using System.Runtime.InteropServices;
using Glint.App;
using Glint.Engine;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Text;

namespace Glint.Bench.Lists;

/// <summary>
/// Frame-time probe of the recycling list: a discover feed of 10,000 cards in two columns fills the window
/// (run under xvfb-run -a without a display) and scrolls at a steady speed through the scroll view, as a
/// fling would. Prints p50 / p99 / max of the frame time (wall and main-thread CPU), the binds per frame and
/// the elements ever made.
/// Usage: Glint.Bench.Lists [--cards N] [--speed PX_PER_FRAME] [--frames N] [--warmup N] [--shot FILE.png]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int cards = 10_000, frames = 1200, warmup = 120;
        float speed = 40;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cards" when i + 1 < args.Length: cards = int.Parse(args[++i]); break;
                case "--speed" when i + 1 < args.Length: speed = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i]); break;
                case "--shot" when i + 1 < args.Length: shot = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }

        Glint.Engine.Debug.MinimumLevel = LogLevel.Warning;
        WindowHost host;
        try { host = new WindowHost(); }
        catch (WindowUnavailableException e) { Console.Error.WriteLine($"list probe: {e.Message}"); return 3; }
        using (host)
        {
            host.World.MakeCurrent();
            var list = BuildFeed(cards);
            var content = list.content!;
            float end = content.rect.height - list.rectTransform.rect.height;

            void Advance()
            {
                // Down to the end, then back up: the list keeps binding rows as they come in.
                var p = content.anchoredPosition;
                p.y += speed;
                if (p.y > end || p.y < 0) { speed = -speed; p.y = Math.Clamp(p.y, 0, end); }
                content.anchoredPosition = p;
            }

            for (int i = 0; i < warmup; i++) { Advance(); host.Step(); }

            long binds0 = list.BindCount, rasters0 = TextLayoutEngine.RastersBuilt;
            int uploads0 = host.Renderer.TextureUploads;
            var wall = new double[frames];
            var cpu = new double[frames];
            int maxBinds = 0;
            for (int i = 0; i < frames; i++)
            {
                Advance();
                long before = list.BindCount;
                double c0 = ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                wall[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[i] = ThreadCpuMs() - c0;
                maxBinds = Math.Max(maxBinds, (int)(list.BindCount - before));
            }
            if (shot is not null) File.WriteAllBytes(shot, host.CapturePng());
            long binds = list.BindCount - binds0;
            Array.Sort(wall);
            Array.Sort(cpu);
            float travelled = Math.Abs(speed) * frames;
            Console.WriteLine($"discover-scroll cards={cards} speed={Math.Abs(speed)}px/frame frames={frames} " +
                              $"step p50={Pct(wall, 0.50):F2}ms p99={Pct(wall, 0.99):F2}ms max={wall[^1]:F2}ms  " +
                              $"cpu p50={Pct(cpu, 0.50):F2}ms p99={Pct(cpu, 0.99):F2}ms  " +
                              $"binds={binds} ({binds / (double)frames:F2}/frame, max {maxBinds}) expected~{2 * travelled / (FeedCard.Height + Gap):F0} " +
                              $"elements={list.ElementCount}  text-rasterisations={TextLayoutEngine.RastersBuilt - rasters0} texture-uploads={host.Renderer.TextureUploads - uploads0}");
        }
        return 0;
    }

    private const int Gap = 13;

    private static InfiniteListScrollRect BuildFeed(int cards)
    {
        AppTemplates.RegisterAll();
        var template = Templates.Register(FeedCard.Path, FeedCard.Build);
        var canvas = AppCanvas.Build();
        UiKit.Image(UiKit.Fill(canvas, "Background"), "Art/white", Glint.Engine.Art.Palette.Background);
        var panel = UiKit.Rect(canvas, "Feed", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(750, 1134), new Vector2(0.5f, 1));
        var list = ListLayouts.CreateList(panel, "ScrollView", InfiniteListScrollRect.Direction.Vertical, template);
        (list.Colum, list.ItemWidth, list.ItemHeight, list.ItemIntervalX, list.ItemIntervalY) = (2, FeedCard.Width, FeedCard.Height, Gap, Gap);
        list.inertia = false;
        var hosts = new List<InfiniteListData>(cards);
        for (int i = 0; i < cards; i++) hosts.Add(new FeedHost(i));
        list.AddDatas(hosts);
        return list;
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long sec, nsec; }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec ts);

    private static double ThreadCpuMs()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var ts) == 0 ? ts.sec * 1000.0 + ts.nsec / 1e6 : 0;
    }
}
