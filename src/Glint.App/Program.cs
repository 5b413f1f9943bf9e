/*
 * Turns the command line into process-wide settings, then runs the app and ends with an exit code.
 * Main publishes the options and sets the log level and data folder before any host or world
 * exists. A headless run then opens the optional automation port, hooks the interrupt key, builds
 * the scene and enters the host's real-time loop. Exit code 0 means help or a normal end, 2 means
 * bad options, an unusable data folder or a failed automation port, and 3 a windowed run.
 */
using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Engine.Hosting;

namespace Glint.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = AppOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"glint: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        AppOptions.Current = options;
        Debug.MinimumLevel = options.Debug ? LogLevel.Debug : LogLevel.Info;
        try { Application.Configure(options.Profile, options.DataDir); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glint: cannot use the data folder: {e.Message}");
            return 2;
        }
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static int RunHeadless(AppOptions options)
    {
        using var host = new HeadlessHost();
        if (!StartAutomation(host.World, options, screenshots: null, out var automation)) return 2;
        // Automation is disposed before the host whose world it was given; with no port the
        // variable is null and the using does nothing.
        using (automation)
        {
            QuitOnInterrupt(host.World);
            BuildScene(host.World, options);
            host.RunRealtime();
        }
        return 0;
    }

    private static int RunWindowed(AppOptions options)
    {
        // The window host lives in the Raylib backend; until that backend is part of this build, say so.
        Console.Error.WriteLine("glint: this build has no window yet; run with --headless");
        return 3;
    }

    /// <summary>The scene the app starts in; empty until the application's scene root is registered.</summary>
    private static void BuildScene(World world, AppOptions options)
    {
        Debug.LogDebug($"profile '{Application.profile}', data in {Application.persistentDataPath}");
    }

    /// <summary>
    /// Returns true with a null server when no port was asked for, so false only means that
    /// listening failed.
    /// </summary>
    private static bool StartAutomation(World world, AppOptions options, IScreenshotProvider? screenshots, out AutomationServer? server)
    {
        server = null;
        if (options.AutomationPort is not { } port) return true;
        var s = new AutomationServer(world) { Screenshots = screenshots };
        try { s.Start(port); }
        catch (System.Net.Sockets.SocketException e)
        {
            s.Dispose();
            Console.Error.WriteLine($"glint: cannot listen for automation on 127.0.0.1:{port}: {e.Message}");
            return false;
        }
        // Prints the port the server reports after starting, flushed at once so a program reading
        // through a pipe sees it.
        Console.WriteLine($"automation: 127.0.0.1:{s.Port}");
        Console.Out.Flush();
        server = s;
        return true;
    }

    private static void QuitOnInterrupt(World world)
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true; // finish the frame and save instead of dying mid-write
            world.RequestQuit();
        };
    }
}
