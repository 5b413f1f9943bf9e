using System.Diagnostics;
using System.Runtime.InteropServices;
using Glint.App.Minigame;
using Glint.Engine;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.ThreeD;

namespace Glint.Bench.Maze;

/// <summary>
/// Frame-time probe of the endless maze: opens the app's window (run it under xvfb-run -a when there is no
/// display), loads the game, starts a run and lets an autopilot play it at 60 frames a second for the given
/// time. Obstacle designs come in turn (1, 2, … 9, 1, …) so every design passes through the view. Prints p50 /
/// p99 / max of the main thread's CPU time per frame and of the wall time, the passes and crashes, and which
/// designs were on screen.
/// The exit code is 1 when the CPU p99 reaches 8 ms or a design never came into view.
/// Usage: Glint.Bench.Maze [--seconds N] [--shots DIR] [--unpaced] | --designs DIR
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = 120;
        string? shots = null;
        bool paced = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--shots" when i + 1 < args.Length: shots = args[++i]; break;
                case "--unpaced": paced = false; break;
                case "--designs" when i + 1 < args.Length: return Designs(args[++i]);
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2;
            }
        }
        Glint.Engine.Debug.MinimumLevel = LogLevel.Warning;
        // The app's art, widgets and the game's pieces, as the app registers them.
        Glint.App.AppModules.Install();
        WindowHost host;
        try { host = new WindowHost(450, 800, "Glint maze probe"); }
        catch (WindowUnavailableException e) { Console.Error.WriteLine($"maze probe: {e.Message}"); return 3; }
        using (host)
        {
            host.World.MakeCurrent();
            var game = MazeGame.Open();
            game.Logic.random = new DesignsInTurn();
            host.Step();
            if (shots is not null) { Directory.CreateDirectory(shots); Shot(host, shots, "start"); }
            game.Hud.OnGameStart();
            var pilot = new Autopilot(game.Logic);
            int crashes = 0, passes = 0;
            game.Logic.Crashed += (_, _) => crashes++;
            game.Logic.Passed += _ => passes++;
            var seen = new SortedSet<int>();
            int frames = (int)(seconds * 60);
            var cpu = new double[frames];
            var wall = new double[frames];
            var clock = Stopwatch.StartNew();
            double next = 0;
            int crashShot = -1;
            for (int f = 0; f < frames; f++)
            {
                pilot.Steer();
                double c0 = ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                wall[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[f] = ThreadCpuMs() - c0;
                Seen(game, seen);
                if (shots is not null)
                {
                    if (f == 180) Shot(host, shots, "run");
                    if (f == 1500) Shot(host, shots, "later");
                    if (crashes > 0 && crashShot < 0) crashShot = f + 8;
                    if (f == crashShot) Shot(host, shots, "crash");
                }
                if (paced)
                {
                    next += 1.0 / 60;
                    double wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                    while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(64);
                }
            }
            game.Hud.OnGameOver();
            for (int i = 0; i < 30; i++) host.Step();
            if (shots is not null) Shot(host, shots, "over");
            Array.Sort(cpu);
            Array.Sort(wall);
            Console.WriteLine($"maze frames={frames} ({seconds:0} s{(paced ? " at 60 fps" : ", unpaced")}) cpu p50={Pct(cpu, 0.5):F2}ms p99={Pct(cpu, 0.99):F2}ms max={cpu[^1]:F2}ms  " +
                              $"wall p50={Pct(wall, 0.5):F2}ms p99={Pct(wall, 0.99):F2}ms  passes={passes} crashes={crashes} best={game.Logic.highestScore} " +
                              $"designs on screen={string.Join(",", seen)}");
            // The target: the frame's CPU time under 8 ms at p99, with every design seen.
            return seen.Count == EM_GameLogic.Designs && Pct(cpu, 0.99) < 8.0 ? 0 : 1;
        }
    }

    /// <summary>A screenshot of each design from the cube's place 14 units before its blades.</summary>
    private static int Designs(string dir)
    {
        Glint.App.AppModules.Install();
        Directory.CreateDirectory(dir);
        using var host = new WindowHost(450, 800, "Glint maze designs");
        host.World.MakeCurrent();
        var game = MazeGame.Open();
        for (int k = 1; k <= EM_GameLogic.Designs; k++)
        {
            game.Logic.random = new OneDesign(k);
            game.Hud.OnGameStart();
            for (int i = 0; i < 3; i++) host.Step();
            var p = game.Logic.Player!;
            p.rb!.position = new Vector3(-2.5f, 0.5f, 50 + MazePrefabs.BladeZ - 11f);
            game.View.Snap();
            host.Step();
            foreach (var o in game.Logic.obstacle) o.GetComponent<EM_Obstacle>()!.rot = 0;
            host.Step();
            game.View.Snap();
            host.Step();
            Shot(host, dir, "design" + k);
            game.Hud.OnGameOver();
            host.Step();
        }
        return 0;
    }

    private static void Seen(MazeGame game, SortedSet<int> seen)
    {
        var cam = game.View.transform.position;
        foreach (var o in game.Logic.obstacle)
        {
            if (o.IsDestroyed) continue;
            float dz = o.transform.position.z + MazePrefabs.BladeZ - cam.z;
            if (dz > 0 && dz < 100 && int.TryParse(o.name.AsSpan("Obstacle".Length), out int k)) seen.Add(k);
        }
    }

    private static void Shot(WindowHost host, string dir, string name) => File.WriteAllBytes(Path.Combine(dir, $"maze-{name}.png"), host.CapturePng());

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

internal sealed class OneDesign(int k) : Random(11)
{
    public override int Next(int minValue, int maxValue) =>
        minValue == 1 && maxValue == EM_GameLogic.Designs + 1 ? k : base.Next(minValue, maxValue);
}

/// <summary>Deals the obstacle designs in turn; everything else stays random.</summary>
internal sealed class DesignsInTurn : Random
{
    private int _next;
    public DesignsInTurn() : base(11) { }
    public override int Next(int minValue, int maxValue)
    {
        if (minValue == 1 && maxValue == EM_GameLogic.Designs + 1) return _next++ % EM_GameLogic.Designs + 1;
        return base.Next(minValue, maxValue);
    }
}

/// <summary>
/// Plays like a careful person: looks along the track ahead of the cube for obstacle parts, steers to the
/// nearest free lane, and speeds up only while the way ahead is clear.
/// </summary>
internal sealed class Autopilot(EM_GameLogic logic)
{
    public void Steer()
    {
        if (logic.Player is not { IsDestroyed: false } p) return;
        var pos = p.transform.position;
        float ahead = 2.5f + p.speed * 8f;
        float best = float.NaN, bestCost = float.MaxValue;
        for (float x = -EM_PlayerController.HalfTrack; x <= EM_PlayerController.HalfTrack + 1e-3f; x += 0.5f)
        {
            int hits = Blocked(new Vector3(x, 0.5f, pos.z + 0.5f + ahead / 2), ahead / 2);
            float cost = hits * 100 + MathF.Abs(x - pos.x);
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        bool clearHere = Blocked(new Vector3(pos.x, 0.5f, pos.z + 0.5f + ahead / 2), ahead / 2) == 0;
        p.boost = clearHere && bestCost < 100;
        float dx = best - pos.x;
        // Positive steer is towards screen-right, which is world −x.
        p.steer = MathF.Abs(dx) < 0.1f ? 0 : dx > 0 ? -1 : 1;
    }

    private static int Blocked(Vector3 centre, float halfLength)
    {
        int n = 0;
        foreach (var c in Physics.OverlapBox(centre, new Vector3(0.6f, 0.45f, halfLength), Quaternion.identity, includeTriggers: false))
            if (c.attachedRigidbody is null && c.gameObject.GetComponentInParent<EM_Obstacle>() is not null) n++;
        return n;
    }
}
