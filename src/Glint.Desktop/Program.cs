using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Engine.Backend.Raylib;
using Glint.Engine.Hosting;

using Glint.App;
using Glint.App.Core;
using Glint.App.Widgets.Gallery;

namespace Glint.Desktop;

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
        AppModules.Install();
        Debug.MinimumLevel = options.Debug ? LogLevel.Debug : LogLevel.Info;
        try { Application.Configure(options.Profile, options.DataDir); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glint: cannot use the data folder: {e.Message}");
            return 2;
        }
        // After the data folder is known: a glint.json there is one of the sources. The command line wins.
        var settings = AppConfig.Load(options, ConfigSources.ForProcess());
        Debug.MinimumLevel = settings.Debug == true ? LogLevel.Debug : LogLevel.Info;
        Glint.Server.RunningServer? server = null;
        if (string.IsNullOrEmpty(settings.Gate))
        {
            server = EmbeddedServer.Start(settings.Debug == true);
            if (server is null) return 2;
            options = AppOptions.Current = options.WithEmbeddedGate(new Uri(server!.BaseUrl));
            settings.Gate = server.BaseUrl;
        }
        try { return options.Headless ? RunHeadless(options, settings) : RunWindowed(options, settings); }
        finally { server?.StopAsync().GetAwaiter().GetResult(); }
    }

    private static int RunHeadless(AppOptions options, AppSettings settings)
    {
        using var host = new HeadlessHost();
        if (!StartAutomation(host.World, options, screenshots: null, out var automation)) return 2;
        using (automation)
        {
            QuitOnInterrupt(host.World);
            // Vibration stays the bridge's log line: there is no window to shake.
            BuildScene(host.World, options, settings);
            host.RunRealtime();
        }
        return 0;
    }

    private static int RunWindowed(AppOptions options, AppSettings settings)
    {
        WindowHost host;
        try { host = new WindowHost(450, 800, "Glint"); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"glint: {e.Message}");
            return 3;
        }
        using (host)
        {
            if (!StartAutomation(host.World, options, new ScreenshotProvider(host.CapturePng), out var automation)) return 2;
            using (automation)
            {
                QuitOnInterrupt(host.World);
                BuildScene(host.World, options, settings);
                var unwire = WireVibration(Glint.Platform.PlatformServices.Current.Bridge, host.Shake);
                try { host.Run(); }
                finally { unwire(); }
            }
        }
        return 0;
    }

    /// <summary>The scene the app starts in: the canvas, the registered screens and the scene root.</summary>
    private static void BuildScene(World world, AppOptions options, AppSettings settings)
    {
        Debug.LogDebug($"profile '{Application.profile}', data in {Application.persistentDataPath}");
        world.MakeCurrent();
        if (options.Gallery) { GalleryScene.Build(world); return; }
        AppScene.Options = settings;
        AppScene.Build();
        // The game opens over the app, which starts underneath as usual and shows again when the game closes.
        if (options.Maze) Glint.App.Minigame.MazeGame.Open();
    }

    /// <summary>
    /// The phone's vibration on the desktop: the window shakes briefly. Wired after the scene is built, so the
    /// bridge is the profile's (with its --grant applied). Returns the unwiring.
    /// </summary>
    internal static Action WireVibration(Glint.Platform.DeviceBridge bridge, Action<float> shake)
    {
        Action onVibrate = () => shake(WindowShake.DefaultSeconds);
        bridge.Vibrated += onVibrate;
        return () => bridge.Vibrated -= onVibrate;
    }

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
