using Glint.App.Tests.Core;

namespace Glint.App.Tests.Startup;

// Scene root, stored settings and the data folder are process-wide.
[Collection(AppHostCollection.Name)]
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Without_a_gate_the_backend_starts_in_the_profile_folder_and_serves_as_the_gate()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        Glint.Server.RunningServer? server = null;
        try
        {
            // As the desktop host does it: once the profile's folder is known, before the scene.
            var settings = new AppSettings();
            AppHarness? app = null;
            try
            {
                app = new AppHarness(settings, beforeStart: () =>
                {
                    server = Glint.Desktop.EmbeddedServer.Start(debug: false);
                    settings.Gate = server?.BaseUrl;
                });
                Assert.NotNull(server);
                Assert.True(app.RunUntil(() => app.Pushes.Count > 0, 30f));
                Assert.Equal(AppScene.WelcomePath, app.Pushes[0].path);
                var line = output.ToString().Split('\n').Single(l => l.StartsWith("server: ", StringComparison.Ordinal));
                var url = line["server: ".Length..].Trim();
                Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
                Assert.Equal(url + "/api/", app.Scene.Http!.host);
                Assert.True(File.Exists(Path.Combine(app.DataDir, "server", "glint.db")));
            }
            finally
            {
                // The scene goes first, on this thread; the backend after it.
                app?.Dispose();
                if (server is not null) await server.StopAsync();
            }
        }
        finally { Console.SetOut(previous); }
    }
}
