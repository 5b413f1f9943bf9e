/*
 * Gives window tests one shared window and helpers for reading its screenshots. The two attributes
 * ask CanOpenWindow and turn its reason into a skip. Tests in the "window" collection receive one
 * WindowFixture, whose Host opens the window on first use, after starting an Xvfb if no display is
 * found. Disposal closes the window first and then the server it draws on. Shots waits for a size,
 * maps canvas points to screenshot pixels and compares colours.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Glint.Engine.Backend.Raylib;

namespace Glint.Engine.Tests.Render;

/// <summary>A fact that needs a window: skipped (with the reason) only when there is no display and no Xvfb to start.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.CanOpenWindow(out var why)) Skip = why;
    }
}

/// <summary>A theory that needs a window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFixture.CanOpenWindow(out var why)) Skip = why;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>
/// One window for every window test (the windowing library is process-wide): starts an Xvfb when there is
/// no display, opens a 450 x 800 WindowHost, and closes both at the end.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private Process? _xvfb;
    /// <summary>
    /// Lazy, so a run whose window tests are all skipped opens nothing. Lazy also keeps an
    /// exception from Open, so a failed start is not tried again by later tests.
    /// </summary>
    private readonly Lazy<WindowHost> _host;

    public WindowFixture() => _host = new Lazy<WindowHost>(Open);

    public WindowHost Host => _host.Value;

    /// <summary>
    /// Only looks for a display or a binary and starts nothing, so the attributes can call it while
    /// tests are being discovered. The reason is empty when the answer is true.
    /// </summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (WindowHost.HasDisplay(out _)) return true;
        if (FindXvfb() is not null) return true;
        reason = "no display (DISPLAY unset) and no Xvfb binary to start one";
        return false;
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private WindowHost Open()
    {
        // Must come before the WindowHost is built, since the window needs DISPLAY to be set by
        // then.
        if (!WindowHost.HasDisplay(out _)) StartXvfb();
        var host = new WindowHost();
        Debug.WriteToConsole = false;
        return host;
    }

    private void StartXvfb()
    {
        var exe = FindXvfb() ?? throw new InvalidOperationException("no Xvfb binary");
        for (int n = 150; n < 250; n++)
        {
            // A lock file or socket means the display number is taken, so the next of 150 to 249
            // is tried.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi)!;
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !_xvfb.HasExited && sw.ElapsedMilliseconds < 5000) Thread.Sleep(20);
            // A server that quit, for instance because another process took the number first,
            // moves the search on to the next number.
            if (_xvfb.HasExited) continue;
            // The windowing library reads the native environment, not .NET's copy of it.
            setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return;
        }
        throw new InvalidOperationException("could not start Xvfb");
    }

    public void Dispose()
    {
        if (_host.IsValueCreated) _host.Value.Dispose();
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        _xvfb?.Dispose();
    }
}

/// <summary>Reading screenshots in canvas pixels.</summary>
internal static class Shots
{
    public static void EnsureSize(WindowHost host, int width, int height)
    {
        if (Screen.width == width && Screen.height == height) return;
        host.Resize(width, height);
        // A resize may reach Screen only after some frames, so up to 100 frames are stepped, 10 ms
        // apart, before the assertion decides.
        for (int i = 0; i < 100 && (Screen.width != width || Screen.height != height); i++) { Thread.Sleep(10); host.Step(); }
        Assert.Equal((width, height), (Screen.width, Screen.height));
    }

    public static Color32 At(WindowHost host, Glint.Engine.Graphics.Texture2D shot, float canvasX, float canvasY)
    {
        var p = host.Letterbox.CanvasToWindow(new Vector2(canvasX, canvasY));
        return shot.GetPixel32((int)p.x, (int)p.y);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. With tolerance 3, a channel of
    /// 100 accepts 97 to 103.
    /// </summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 3, string where = "")
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }
}
