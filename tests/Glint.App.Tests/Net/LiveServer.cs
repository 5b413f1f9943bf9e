/*
 * Starts the backend once per test class through xUnit's async fixture hooks, so ApiBase can be
 * read only after InitializeAsync has set Server.
 */
using Glint.Server;

namespace Glint.App.Tests.Net;

/// <summary>The real backend on a free loopback port over a temp folder, shared by a test class.</summary>
public sealed class LiveServer : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-app-live-" + Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;
    public string ApiBase => Server.BaseUrl + "/api/";

    public async Task InitializeAsync() => Server = await GlintServer.StartAsync(new GlintServerOptions
    {
        DataDir = DataDir,
        SeedHosts = 4,
        SeedUsers = 6,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        // Pooled SQLite connections keep their files open, which can block the delete on Windows,
        // so the pools are cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
