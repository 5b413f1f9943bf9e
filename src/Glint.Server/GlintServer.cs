using System.Net.WebSockets;
using Glint.Server.Accounts;
using Glint.Server.Anchors;
using Glint.Server.Books;
using Glint.Server.Catalogue;
using Glint.Server.Data;
using Glint.Server.Files;
using Glint.Server.Gate;
using Glint.Server.Http;
using Glint.Server.Payments;
using Glint.Server.Push;
using Glint.Server.Rtc;
using Glint.Server.Seed;
using Glint.Server.Social;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;

namespace Glint.Server;

public sealed class GlintServerOptions
{
    /// <summary>Folder of the database and the files; created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>The database engine: "sqlite" (the default). Unset, the setting Database:Provider of the configuration
    /// (appsettings.json in the data folder, or the environment variable Database__Provider) decides.</summary>
    public string? DatabaseProvider { get; set; }

    /// <summary>The engine's connection; for sqlite a file path relative to the data folder, or a connection string with
    /// "Data Source=". Unset, the setting Database:Connection decides, else "glint.db" in the data folder.</summary>
    public string? DatabaseConnection { get; set; }

    /// <summary>Addresses to listen on, separated by ';'. Port 0 takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Fill an empty database with people and the demo accounts (the catalogues are always filled).</summary>
    public bool Seed { get; set; } = true;

    public int SeedHosts { get; set; } = 40;
    public int SeedUsers { get; set; } = 150;

    /// <summary>Clients older than this must update ("last" with "is_force" true).</summary>
    public string? MinimumVersion { get; set; }

    /// <summary>Clients older than this are told of an update they may skip.</summary>
    public string? LatestVersion { get; set; }

    public string? UpdateLink { get; set; }

    /// <summary>The base URL clients reach this server at (--public-url, setting Server:PublicUrl); unset, the first
    /// address it listens on. Every link the server hands out starts with it.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>A push socket that sends nothing (not even the keep-alive) for this long is closed.</summary>
    public TimeSpan PushIdleTimeout { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>A push socket not bound to an account within this time is closed, however much it sends.</summary>
    public TimeSpan PushUnboundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Unbound push sockets one client address may hold open at once (loopback counts only with
    /// <see cref="ThrottleLoopback"/>).</summary>
    public int MaxUnboundPushSocketsPerAddress { get; set; } = 16;

    /// <summary>Events waiting for one push socket; a socket that falls this far behind is disconnected.</summary>
    public int PushQueueLength { get; set; } = 64;

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The clock of token expiry and of the sign-in throttle.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>A session token unused for this long stops working (--token-idle-days, setting Server:TokenIdleDays).</summary>
    public TimeSpan TokenIdleTimeout { get; set; } = TimeSpan.FromDays(90);

    /// <summary>New guest accounts one client address may open per hour (--guests-per-hour, setting Server:GuestsPerHour).</summary>
    public int GuestsPerHourPerAddress { get; set; } = 20;

    /// <summary>Uploaded pictures decoded at once (each holds up to a 2048 x 2048 picture); the others wait.</summary>
    public int MaxConcurrentDecodes { get; set; } = 2;

    /// <summary>Whether loopback clients count for the per-address limits. Off, the embedded server's own app is
    /// never held back by them (the per-account throttle still holds).</summary>
    public bool ThrottleLoopback { get; set; }

    /// <summary>Folders of the book store's content, later ones overlaying earlier ones; unset, the content/books
    /// folder shipped beside the server.</summary>
    public IReadOnlyList<string>? BookContent { get; set; }

    /// <summary>The media relay: token key, test tokens, queue and rate limits.</summary>
    public Rtc.RtcSettings Rtc { get; set; } = new();
}

public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The first bound address, e.g. "http://127.0.0.1:43210".</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync();
        // The closed sockets' presence is stored before the store goes, so no write outlives the server.
        await _app.Services.GetRequiredService<PresenceService>().WhenIdleAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public static class GlintServer
{
    public static async Task<RunningServer> StartAsync(GlintServerOptions options, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("DataDir is required", nameof(options));
        var dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GlintServer).Assembly.GetName().Name,
            ContentRootPath = dataDir,
            Args = [],
        });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FileStore.MaxFormBytes;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.Configure<FormOptions>(o =>
        {
            o.MultipartBodyLengthLimit = FileStore.MaxFormBytes;
            o.ValueCountLimit = 32;
        });
        // A library server must not take the host process's Ctrl+C or SIGTERM; whoever starts it stops it.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var store = ResolveStore(options, builder.Configuration, dataDir);
        ApplySettings(options, builder.Configuration.GetSection("Server"));
        AddServices(builder.Services, options, dataDir, store);
        builder.Services.AddRtc(options.Rtc, builder.Configuration, dataDir);

        var app = builder.Build();
        await PrepareStoreAsync(app.Services, options);
        Configure(app, options);
        await app.StartAsync(ct);

        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        var baseUrl = PublicUrls.ListeningBase(addresses.First());
        if (string.IsNullOrEmpty(options.PublicUrl) && addresses.Any(a => a.Contains("://0.0.0.0") || a.Contains("://[::]") || a.Contains("://+") || a.Contains("://*")))
            app.Logger.LogWarning("listening on every interface without a public URL (--public-url): file and API links will name {Url}", baseUrl);
        app.Logger.LogInformation("serving {Url} with data in {Dir} ({Store})", baseUrl, dataDir, store.Describe);
        return new RunningServer(app, baseUrl);
    }

    /// <summary>The section "Server" of the configuration (appsettings.json in the data folder, or variables such as
    /// Server__PublicUrl) fills what the caller left at its default: PublicUrl, TokenIdleDays, GuestsPerHour.</summary>
    internal static void ApplySettings(GlintServerOptions options, IConfiguration server)
    {
        var defaults = new GlintServerOptions();
        if (string.IsNullOrEmpty(options.PublicUrl) && !string.IsNullOrWhiteSpace(server["PublicUrl"])) options.PublicUrl = server["PublicUrl"];
        if (options.TokenIdleTimeout == defaults.TokenIdleTimeout && int.TryParse(server["TokenIdleDays"], out var days) && days > 0)
            options.TokenIdleTimeout = TimeSpan.FromDays(days);
        if (options.GuestsPerHourPerAddress == defaults.GuestsPerHourPerAddress && int.TryParse(server["GuestsPerHour"], out var guests) && guests >= 0)
            options.GuestsPerHourPerAddress = guests;
    }

    /// <summary>The configured database engine; a <see cref="StoreConfigurationException"/> says what is wrong.</summary>
    internal static DbProvider ResolveStore(GlintServerOptions options, IConfiguration configuration, string dataDir)
    {
        var section = configuration.GetSection("Database");
        return DbProviders.Create(options.DatabaseProvider ?? section["Provider"], options.DatabaseConnection ?? section["Connection"], dataDir);
    }

    private static void AddServices(IServiceCollection services, GlintServerOptions options, string dataDir, DbProvider store)
    {
        services.AddSingleton(options);
        services.AddSingleton(new GlintDb(store));
        services.AddSingleton(new FileStore(Path.Combine(dataDir, "files"), options.MaxConcurrentDecodes));
        services.AddSingleton<PushHub>();
        services.AddSingleton<IPushHub>(sp => sp.GetRequiredService<PushHub>());
        services.AddSingleton(options.Time);
        services.AddSingleton<TokenService>();
        services.AddSingleton<SignInThrottle>();
        services.AddSingleton<AuthFilter>();
        services.AddSingleton<PublicUrls>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<ProfileService>();
        services.AddSingleton<SocialService>();
        services.AddSingleton<CatalogueService>();
        services.AddSingleton<WalletService>();
        services.AddSingleton<AnchorService>();
        services.AddSingleton<BookStateService>();
        services.AddSingleton<BookStore>();
        services.AddSingleton<PushDeviceService>();
        services.AddSingleton<PresenceService>();
        services.AddSingleton<SeedArt>();
        services.AddSingleton(sp => ReceiptKey.Load(dataDir, sp.GetService<IConfiguration>()?["Store:ReceiptSecret"],
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Glint.Store")));
        services.AddSingleton<StoreService>();
        services.AddSingleton<TakeService>();
        Messaging.MessagingEndpoints.AddServices(services);
        Calls.CallEndpoints.AddServices(services);
        Hosts.HostEndpoints.AddServices(services);
    }

    internal static async Task PrepareStoreAsync(IServiceProvider sp, GlintServerOptions options)
    {
        var db = sp.GetRequiredService<GlintDb>();
        var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Glint.Store");
        var before = await Migrations.ApplyAsync(db, log);
        if (before == 0)
        {
            await using (var s = await db.BeginWriteAsync())
            {
                await Seeder.SeedCataloguesAsync(s);
                await s.CommitAsync();
            }
            if (options.Seed)
            {
                await Seeder.SeedPeopleAsync(db, options);
                await Messaging.MessagingSeed.SeedGreetingsAsync(db, sp.GetRequiredService<Messaging.ImService>());
            }
            log.LogInformation("new database seeded (people: {Seed})", options.Seed);
        }
        // Presence of ordinary users follows their push sockets; nobody is connected at start.
        await PresenceService.ResetAsync(db);
        await Calls.CallService.PrepareAsync(db, options.Time, log);
        await Hosts.HostService.EnsureAsync(db);
        sp.GetRequiredService<PresenceService>(); // made now, so it hears the hub from the first bind
    }

    private static void Configure(WebApplication app, GlintServerOptions options)
    {
        app.UseMiddleware<ErrorEnvelopeMiddleware>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        var files = app.Services.GetRequiredService<FileStore>();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new NoLinkFileProvider(files.Root),
            RequestPath = "/files",
            ServeUnknownFileTypes = false,
        });

        GateEndpoints.Map(app);
        var api = app.MapGroup("/api").AddEndpointFilter<AuthFilter>();
        AccountEndpoints.Map(app, api);
        ProfileEndpoints.Map(api);
        SocialEndpoints.Map(api);
        AnchorEndpoints.Map(api);
        CatalogueEndpoints.Map(api);
        WalletEndpoints.Map(api);
        StoreEndpoints.Map(api);
        BookStateEndpoints.Map(api);
        BookStoreEndpoints.Map(app);
        app.Services.GetRequiredService<BookStore>().Warm();
        FileEndpoints.Map(app, api);
        PushEndpoints.Map(app, api);
        PushRegisterEndpoints.Map(api);
        RtcEndpoints.Map(app);
        Messaging.MessagingEndpoints.Map(app, api);
        Calls.CallEndpoints.Map(api);
        Hosts.HostEndpoints.Map(app, api);
        app.Services.GetRequiredService<Calls.CallService>(); // listening to the relay from the start
    }

    /// <summary>The operator's approval of an anchor application, run against a data folder.</summary>
    internal static async Task<bool> ApproveAnchorAsync(string dataDir, long userId, string? databaseProvider = null, string? databaseConnection = null)
    {
        var options = new GlintServerOptions
        {
            DataDir = dataDir, Seed = false, LogLevel = LogLevel.Warning,
            DatabaseProvider = databaseProvider, DatabaseConnection = databaseConnection,
        };
        var fullDir = Path.GetFullPath(dataDir);
        if (!Directory.Exists(fullDir)) throw new StoreConfigurationException($"there is no data folder {fullDir}");
        // The same settings the server reads: appsettings.json in the data folder, then the environment.
        var configuration = new ConfigurationBuilder().SetBasePath(fullDir)
            .AddJsonFile("appsettings.json", optional: true).AddEnvironmentVariables().Build();
        var services = new ServiceCollection();
        services.AddLogging(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        AddServices(services, options, fullDir, ResolveStore(options, configuration, fullDir));
        await using var sp = services.BuildServiceProvider();
        var db = sp.GetRequiredService<GlintDb>();
        await Migrations.ApplyAsync(db, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Glint.Store"));
        return await sp.GetRequiredService<AnchorService>().ApproveAsync(userId);
    }
}
