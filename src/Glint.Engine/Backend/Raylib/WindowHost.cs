using System.Diagnostics;
using Glint.Engine.Hosting;
using Glint.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>Thrown when no window can be opened (no display, or the display refused a GL context).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Runs the frame loop in a resizable portrait window on the real clock: input from the mouse and keyboard
/// goes to <see cref="InputSystem.Input"/> before each frame, and the <see cref="Renderer"/> draws the world's
/// draw lists letterboxed at the end of it. One window per process (the windowing library is a singleton).
/// </summary>
public sealed class WindowHost : IDisposable, Automation.IScreenshotProvider
{
    private static readonly object Gate = new();
    private static WindowHost? _open;

    private readonly WindowInput _input = new();
    private readonly UI.UISystem _ui = null!;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _disposed;
    private bool _focused = true;
    private readonly object _shakeGate = new();
    private float _shakeRequest;             // seconds asked by Shake, picked up by the next frame
    private (int x, int y)? _shakeOrigin;    // where the window was when the running shake began
    private double _shakeStart, _shakeSeconds;

    public World World { get; }
    public Renderer Renderer { get; }

    /// <summary>Seconds the last <see cref="Step"/> took (input, frame and drawing; not the wait for the next frame).</summary>
    public double LastStepSeconds { get; private set; }

    public WindowHost(int width = 450, int height = 800, string title = "Glint")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size must be positive, got {width}x{height}");
        lock (Gate)
        {
            if (_open is not null) throw new InvalidOperationException("a window is already open in this process; dispose the other WindowHost first");
            if (!HasDisplay(out var why) || !CanReachDisplay(out why)) throw new WindowUnavailableException(why);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady())
                throw new WindowUnavailableException($"could not open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}': the X server or its GL support is not available (run under xvfb-run -a, or use --headless)");
            _open = this;
        }
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(150, 200);
            RL.SetTargetFPS(0);
            Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            World = new World(new SystemClock());
            EngineSystems.InstallAll(World);
            _ui = UI.UISystem.ForWorld(World);
            RenderQueue.SetUi(World, _ui.DrawList);
            Renderer = new Renderer(World);
            Renderer.Install();
        }
        catch
        {
            RL.CloseWindow();
            lock (Gate) _open = null;
            throw;
        }
    }

    /// <summary>Whether a display is configured (DISPLAY set); <paramref name="reason"/> says why not.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        reason = "no display to open a window on: DISPLAY is not set (run under xvfb-run -a, or use --headless)";
        return false;
    }

    // The windowing library goes on after it fails to reach the X server and then crashes the process,
    // so the display is tried first.
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    private static bool CanReachDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        IntPtr d;
        try { d = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"cannot open a window: the X11 client library is missing ({e.Message})";
            return false;
        }
        if (d == IntPtr.Zero)
        {
            reason = $"cannot open a window: the X server at DISPLAY '{display}' does not answer (run under xvfb-run -a, or use --headless)";
            return false;
        }
        try
        {
            if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
            {
                reason = $"cannot open a window: the X server at DISPLAY '{display}' has no GLX (OpenGL) support";
                return false;
            }
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The canvas mapping of the window as it is now.</summary>
    public Letterbox Letterbox
    {
        get
        {
            var ui = RenderQueue.Ui(World);
            return new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight(), ui.CanvasWidth, ui.CanvasHeight);
        }
    }

    public bool CloseRequested => !_disposed && RL.WindowShouldClose();

    /// <summary>Runs one frame now: input, the world's frame, drawing.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long start = Stopwatch.GetTimestamp();
        World.MakeCurrent();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var letterbox = Letterbox;
        // Text is rasterised at the window's pixel density, so it stays sharp at any window size.
        _ui.TextRasterScale = letterbox.scale;
        _input.Feed(letterbox);
        World.Step();
        // A frame that was not presented did not poll the window's events either.
        if (!Renderer.PresentedLastFrame) RL.PollInputEvents();
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; Renderer.Gate.Invalidate(); }
        _input.SyncClipboard();
        StepShake();
        LastStepSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Runs frames at Application.targetFrameRate until the window is closed or the app quits.</summary>
    public void Run(CancellationToken ct = default)
    {
        double next = _clock.Elapsed.TotalSeconds;
        while (!World.QuitRequested && !ct.IsCancellationRequested && !CloseRequested)
        {
            Step();
            double frame = 1.0 / Math.Max(1, Application.targetFrameRate);
            next += frame;
            double now = _clock.Elapsed.TotalSeconds;
            if (next < now - frame) next = now; // fell behind: do not try to catch up
            // Sleep, never spin: the kernel wakes us within a fraction of a millisecond, well inside a frame.
            double wait = next - now;
            if (wait > 0.0002) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>The window's current frame as PNG bytes (main thread).</summary>
    public byte[] CapturePng()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Renderer.CapturePng();
    }

    /// <summary>The window's current frame as pixels (main thread).</summary>
    public Graphics.Texture2D CaptureTexture()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Renderer.CaptureTexture();
    }

    /// <summary>
    /// Shakes the window a few pixels back and forth for <paramref name="seconds"/> (the desktop's vibration),
    /// then puts it back where it was. Safe from any thread; the frames do the moving.
    /// </summary>
    public void Shake(float seconds = WindowShake.DefaultSeconds)
    {
        if (!(seconds > 0)) return;
        lock (_shakeGate) _shakeRequest = Math.Max(_shakeRequest, seconds);
    }

    private void StepShake()
    {
        float asked;
        lock (_shakeGate) { asked = _shakeRequest; _shakeRequest = 0; }
        double now = _clock.Elapsed.TotalSeconds;
        if (asked > 0)
        {
            // A shake during a shake starts over from the same resting place.
            if (_shakeOrigin is null)
            {
                var p = RL.GetWindowPosition();
                _shakeOrigin = ((int)p.X, (int)p.Y);
            }
            _shakeStart = now;
            _shakeSeconds = asked;
        }
        if (_shakeOrigin is not { } origin) return;
        double t = now - _shakeStart;
        if (t >= _shakeSeconds)
        {
            RL.SetWindowPosition(origin.x, origin.y);
            _shakeOrigin = null;
            return;
        }
        RL.SetWindowPosition(origin.x + WindowShake.OffsetAt(t, _shakeSeconds), origin.y);
    }

    /// <summary>Resizes the window (tests and tools; people drag its border).</summary>
    public void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        RL.PollInputEvents();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { World.Dispose(); }
        finally
        {
            Renderer.Dispose();
            RL.CloseWindow();
            lock (Gate) _open = null;
        }
    }
}
