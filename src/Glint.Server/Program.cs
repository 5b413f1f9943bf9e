using Glint.Server;
using Glint.Server.Data;

// The backend on its own: --urls, --data, and the operator command --approve-anchor ID.
string? urls = null, data = null, approve = null, minVersion = null, latestVersion = null, updateLink = null;
string? dbProvider = null, dbConnection = null, completeTake = null;
var seed = true;
var audit = false;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": urls = Next(); break;
        case "--data": data = Next(); break;
        case "--approve-anchor": approve = Next(); break;
        case "--audit-ledger": audit = true; break;
        case "--complete-take": completeTake = Next(); break;
        case "--min-version": minVersion = Next(); break;
        case "--latest-version": latestVersion = Next(); break;
        case "--update-link": updateLink = Next(); break;
        case "--no-seed": seed = false; break;
        case "--database-provider": dbProvider = Next(); break;
        case "--database": dbConnection = Next(); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("usage: Glint.Server [--urls URL] [--data DIR] [--no-seed] [--min-version V] [--latest-version V] [--update-link URL] " +
                                    "[--database-provider sqlite] [--database PATH_OR_CONNECTION] [--approve-anchor USER_ID] [--audit-ledger] [--complete-take TAKE_ID]");
            return 2;
    }
}
data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "glint", "server");

if (audit || completeTake != null)
{
    long takeId = 0;
    if (completeTake != null && !long.TryParse(completeTake, out takeId))
    {
        Console.Error.WriteLine("--complete-take takes a withdrawal id");
        return 2;
    }
    try
    {
        return audit
            ? await Glint.Server.Payments.PaymentCommands.AuditAsync(data, dbProvider, dbConnection, Console.Out)
            : await Glint.Server.Payments.PaymentCommands.CompleteTakeAsync(data, takeId, dbProvider, dbConnection, Console.Out);
    }
    catch (StoreConfigurationException e)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 2;
    }
}

if (approve != null)
{
    if (!long.TryParse(approve, out var userId))
    {
        Console.Error.WriteLine("--approve-anchor takes a user id");
        return 2;
    }
    bool ok;
    try
    {
        ok = await GlintServer.ApproveAnchorAsync(data, userId, dbProvider, dbConnection);
    }
    catch (StoreConfigurationException e)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 2;
    }
    Console.WriteLine(ok ? $"user {userId} approved as anchor" : $"user {userId} has no application");
    return ok ? 0 : 1;
}

var options = new GlintServerOptions
{
    DataDir = data, Seed = seed, MinimumVersion = minVersion, LatestVersion = latestVersion, UpdateLink = updateLink,
    DatabaseProvider = dbProvider, DatabaseConnection = dbConnection,
};
if (urls != null) options.Urls = urls;
RunningServer server;
try
{
    server = await GlintServer.StartAsync(options);
}
catch (StoreConfigurationException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 2;
}
await using var running = server;
Console.WriteLine($"server: {server.BaseUrl}");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.TrySetResult(); });
await done.Task;
return 0;
