/*
 * Parses the command line, then either runs one operator command and exits or starts the server
 * and waits for a stop signal. The commands are tried in a fixed order: audit, then completing a
 * take, then approving an anchor; the first one present returns, so the server does not start in
 * the same run. Exit code 2 stands for a bad option, a bad id or a store configuration error.
 * Options left out stay null, which later decides whether a server default is overridden.
 */
using Glint.Server;
using Glint.Server.Data;

// The backend on its own: --urls, --data, and the operator command --approve-anchor ID. On its own it holds no demo
// people unless asked (--seed-demo); the app's embedded server seeds them through GlintServerOptions.Seed.
string? urls = null, data = null, approve = null, minVersion = null, latestVersion = null, updateLink = null;
string? dbProvider = null, dbConnection = null, publicUrl = null, completeTake = null;
int? idleDays = null, guestsPerHour = null;
var seed = false;
var audit = false;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ goes on to the next option. When the value is
    // missing i has not moved, and the message names the option itself.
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
        case "--seed-demo": seed = true; break;
        case "--no-seed": seed = false; break;
        case "--public-url": publicUrl = Next(); break;
        // Arguments are evaluated left to right: Next() has already moved i to the value, so
        // args[i - 1] is the option's name for the error text.
        case "--token-idle-days": idleDays = PositiveInt(Next(), args[i - 1]); break;
        case "--guests-per-hour": guestsPerHour = PositiveInt(Next(), args[i - 1]); break;
        case "--database-provider": dbProvider = Next(); break;
        case "--database": dbConnection = Next(); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("usage: Glint.Server [--urls URL] [--public-url URL] [--data DIR] [--seed-demo] [--min-version V] [--latest-version V] " +
                                    "[--update-link URL] [--token-idle-days N] [--guests-per-hour N] " +
                                    "[--database-provider sqlite] [--database PATH_OR_CONNECTION] [--approve-anchor USER_ID] [--audit-ledger] [--complete-take TAKE_ID]");
            return 2;
    }
}
data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "glint", "server");

// With both options given the audit wins and the take is left as it is, though an unreadable take
// id still ends the run with 2.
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
    // 1 tells a calling script that the id was readable but had no application, as opposed to 2
    // for bad input or configuration.
    return ok ? 0 : 1;
}

var options = new GlintServerOptions
{
    DataDir = data, Seed = seed, MinimumVersion = minVersion, LatestVersion = latestVersion, UpdateLink = updateLink,
    DatabaseProvider = dbProvider, DatabaseConnection = dbConnection,
};
// These are assigned only when given, so that the defaults held by GlintServerOptions survive an
// absent option.
if (urls != null) options.Urls = urls;
if (publicUrl != null) options.PublicUrl = publicUrl;
if (idleDays != null) options.TokenIdleTimeout = TimeSpan.FromDays(idleDays.Value);
if (guestsPerHour != null) options.GuestsPerHourPerAddress = guestsPerHour.Value;
// Declared outside the try so that the catch covers just the start, while the await using below
// keeps the server for the rest of the program.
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
// Cancel = true keeps the runtime from ending the process at once; the main flow then passes
// done.Task and disposes the server. TrySetResult tolerates a second signal, where SetResult would
// throw.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.TrySetResult(); });
await done.Task;
return 0;

// Zero, negative numbers, fractions and values beyond int are all refused.
static int PositiveInt(string value, string option) =>
    int.TryParse(value, out var n) && n > 0 ? n : throw new ArgumentException($"{option} takes a positive whole number");
