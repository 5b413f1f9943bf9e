using System.Text.RegularExpressions;

namespace Glint.EndToEnd.Tests.Harness;

/// <summary>
/// The X display windowed apps open on: the one in DISPLAY when set (./test.sh exports its own Xvfb), else an
/// Xvfb this test run starts once and stops when the run ends.
/// </summary>
public static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static ChildProcess? _xvfb;
    private static string? _display;

    /// <summary>Why windowed tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!OperatingSystem.IsLinux()) return "windowed end-to-end tests need an X display (DISPLAY is not set)";
        return FindXvfb() is null ? "windowed end-to-end tests need an X display: DISPLAY is not set and Xvfb is not installed" : null;
    }

    /// <summary>The display to use, starting Xvfb the first time one is needed.</summary>
    public static async Task<string> GetAsync()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        lock (Gate)
        {
            if (_display is not null && _xvfb is { HasExited: false }) return _display;
        }
        var xvfb = FindXvfb() ?? throw new EndToEndException(Unavailable() ?? "no Xvfb");
        // -displayfd 1: Xvfb picks a free display itself and prints its number once it accepts clients,
        // so parallel runs on one machine never race for a number.
        var child = ChildProcess.Start("Xvfb", xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]);
        string number;
        try { number = await child.WaitForLineAsync(DisplayNumber(), TimeSpan.FromSeconds(15)).ConfigureAwait(false); }
        catch
        {
            child.Dispose();
            throw;
        }
        lock (Gate)
        {
            if (_display is not null && _xvfb is { HasExited: false })
            {
                child.Dispose();
                return _display;
            }
            _xvfb?.Dispose();
            _xvfb = child;
            _display = ":" + number;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return _display;
    }

    private static void Stop()
    {
        lock (Gate)
        {
            _xvfb?.Dispose();
            _xvfb = null;
            _display = null;
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [GeneratedRegex(@"^\s*(\d+)\s*$")]
    private static partial Regex DisplayNumber();
}

/// <summary>A test that opens a window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } reason) Skip = reason;
    }
}
