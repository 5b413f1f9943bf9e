using System.Globalization;

namespace Glint.Bench.Lists;

/// <summary>
/// Frame-time probe of the discover screen: the real app against the in-process backend, its discover list
/// grown to 10,000 hosts, scrolled by a finger through the engine's pointer input. Prints p50 / p99 / max of the
/// main thread's CPU time per frame (and wall time), allocations per frame, the binds against the rows the
/// distance brings in, and the elements made. Opens the app's window (run under xvfb-run -a without a display);
/// --headless runs the same frames without a renderer; --from starts the finger that far down the list (0..1).
/// Usage: Glint.Bench.Lists [--discover] [--headless] [--cards N] [--seconds S] [--warmup S] [--speed UNITS_PER_FRAME]
///        [--coast FRAMES] [--from FRACTION] [--cache MB] [--shot FILE.png]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int cards = 10_000, coast = 20, cacheMb = 0;
        float seconds = 20, warmup = 2, speed = 40, from = 0;
        bool headless = false;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--discover": break; // the one mode, named for scripts
                case "--headless": headless = true; break;
                case "--cards" when i + 1 < args.Length: cards = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = Float(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: warmup = Float(args[++i]); break;
                case "--speed" when i + 1 < args.Length: speed = Float(args[++i]); break;
                case "--coast" when i + 1 < args.Length: coast = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--from" when i + 1 < args.Length: from = Float(args[++i]); break;
                case "--cache" when i + 1 < args.Length: cacheMb = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--shot" when i + 1 < args.Length: shot = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }
        if (cards < 1 || seconds <= 0 || warmup < 0 || speed <= 0 || coast < 0 || cacheMb < 0 || from is < 0 or > 1)
        {
            Console.Error.WriteLine("--cards, --seconds and --speed must be positive, --warmup and --coast not negative, --from within 0..1");
            return 2;
        }
        return DiscoverProbe.Run(new DiscoverOptions(cards, seconds, warmup, speed, coast, from, headless, shot, cacheMb));
    }

    private static float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
