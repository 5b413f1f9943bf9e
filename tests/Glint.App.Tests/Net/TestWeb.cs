/*
 * Hosts a throwaway web app for the tests: Start builds it, lets the caller map its endpoints and
 * returns once it is listening, and Dispose stops it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Glint.App.Tests.Net;

/// <summary>A small real Kestrel app on a free loopback port, for the behaviours the backend does not show.</summary>
public sealed class TestWeb : IDisposable
{
    private readonly WebApplication _app;
    public string BaseUrl { get; }
    public string SocketUrl => "ws" + BaseUrl["http".Length..];

    private TestWeb(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Running on the thread pool keeps the blocking wait from deadlocking on a caller's
    /// synchronization context.
    /// </summary>
    public static TestWeb Start(Action<WebApplication> map) => Task.Run(async () =>
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        map(app);
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new TestWeb(app, url.TrimEnd('/'));
    }).GetAwaiter().GetResult();

    public void Dispose() => Task.Run(async () =>
    {
        // Limits the graceful stop to two seconds, since an open socket could hold it up.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
