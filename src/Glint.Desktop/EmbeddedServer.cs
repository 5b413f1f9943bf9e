using Glint.Engine;
using Glint.Server;

namespace Glint.Desktop;

/// <summary>Without --gate the app brings its own backend, on a free loopback port, with its data in the profile's folder.</summary>
public static class EmbeddedServer
{
    /// <summary>Starts the backend under the profile's data folder and prints "server: URL"; null (with the reason on stderr) when it cannot start.</summary>
    public static RunningServer? Start(bool debug)
    {
        RunningServer server;
        try
        {
            server = GlintServer.StartAsync(new GlintServerOptions
            {
                DataDir = Path.Combine(Application.persistentDataPath, "server"),
                Urls = "http://127.0.0.1:0",
                // The demo people and accounts ./run.sh shows; the standalone server leaves them out unless asked.
                Seed = true,
                LogLevel = debug ? Microsoft.Extensions.Logging.LogLevel.Information : Microsoft.Extensions.Logging.LogLevel.Warning,
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"glint: the embedded server could not start: {e.Message}");
            return null;
        }
        Console.WriteLine($"server: {server.BaseUrl}");
        Console.Out.Flush();
        return server;
    }
}
