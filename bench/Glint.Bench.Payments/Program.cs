/*
 * Measures two loads in turn, each on its own in-process server with its own folder under a new
 * temp directory. The first fills a ledger straight through the server's database object and times
 * the audit over it. The second goes over HTTP: buyers log in, purchase, warm the endpoint, then
 * post their receipts in two rounds, the second repeating the first. Each part returns 0 when its
 * target is met and 1 when not; the results are or-ed into the exit code, so a miss in the first
 * does not stop the second. An unknown option returns 2 before any server starts.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Glint.Contracts;
using Glint.Server;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Payments;
using Microsoft.Extensions.Logging;

// Load program for the payments: (1) the ledger audit over 1,000 users and 100,000 transactions,
// (2) 1,000 concurrent "user/token" posts of distinct purchases, then the same 1,000 again as replays.
// Usage: Glint.Bench.Payments [--users N] [--transactions N] [--posts N]
var users = 1_000;
var transactions = 100_000;
var posts = 1_000;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--users": users = int.Parse(args[++i]); break;
        case "--transactions": transactions = int.Parse(args[++i]); break;
        case "--posts": posts = int.Parse(args[++i]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var dataDir = Path.Combine(Path.GetTempPath(), "glint-bench-pay-" + Guid.NewGuid().ToString("N"));
var exit = 0;
try
{
    exit |= await AuditAsync(Path.Combine(dataDir, "audit"), users, transactions);
    exit |= await TokenPostsAsync(Path.Combine(dataDir, "token"), posts);
}
finally
{
    // Pooled SQLite connections can hold the database files open after the servers are disposed,
    // so they are closed before the folder is deleted. An IOException from the delete is swallowed
    // and leaves the exit code as it was.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}
return exit;

static async Task<int> AuditAsync(string dir, int users, int transactions)
{
    await using var server = await GlintServer.StartAsync(new GlintServerOptions { DataDir = dir, Seed = false, LogLevel = LogLevel.Warning });
    var db = (GlintDb)server.Services.GetService(typeof(GlintDb))!;
    var clock = Stopwatch.StartNew();
    var ids = new long[users];
    // The seed is fixed, so runs with the same arguments draw the same payers and hosts.
    var r = new Random(7);
    await using (var s = await db.BeginWriteAsync())
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var u = 0; u < users; u++)
            ids[u] = await UserRepository.InsertAsync(s, u % 10 == 0 ? 2 : 1, 0, null, null, "bench" + u, 1, 30, "", true, now);
        // A mix like the real one: recharges, call minutes and gifts paid to hosts with the house's share, withdrawals.
        for (int t = 0, made = 0; made < transactions; t++)
        {
            // t counts attempts and picks the kind, while made counts the attempts that gave a
            // non-null result. An attempt that returns null moves the mix on but not the total, so
            // the loop goes on until the wanted number is reached.
            object? done;
            var payer = ids[r.Next(users)];
            // Lands on multiples of ten, the users inserted with 2 above: with 1,000 users the
            // draw is 0..99, giving index 0, 10, … 990.
            var host = ids[r.Next(users / 10) * 10];
            switch (t % 4)
            {
                case 0:
                    done = await LedgerRepository.ApplyAsync(s, payer, 600, BizCodes.Recharge, null, "glint.coins.650");
                    break;
                case 1:
                case 2:
                    // The three entries sum to zero: the payer's -60 is split into 30 for the host
                    // and 30 for the house.
                    done = await LedgerRepository.TransactAsync(s, t % 4 == 1 ? BizCodes.VideoCall : BizCodes.Chat, "bench",
                        [LedgerEntry.OfWallet(payer, -60, host), LedgerEntry.OfWallet(host, 30, payer), LedgerEntry.OfHouse(LedgerAccounts.House, 30)]);
                    break;
                default:
                    done = await LedgerRepository.ApplyAsync(s, host, -10, BizCodes.Withdrawal, null, "payout");
                    break;
            }
            if (done != null) made++;
        }
        await s.CommitAsync();
    }
    Console.WriteLine($"store of {users} users and {transactions} transactions built in {clock.Elapsed.TotalSeconds:F1} s");

    var times = new List<double>();
    LedgerAuditReport? report = null;
    for (var run = 0; run < 5; run++)
    {
        report = await LedgerAudit.RunAsync(db);
        times.Add(report.Took.TotalMilliseconds);
    }
    times.Sort();
    Console.WriteLine($"audit: {report!.Summary}");
    // After the sort the last entry is the slowest of the five runs, and that one is held to the
    // target, not the median at index 2. Passed comes from the last run's report.
    var ok = report.Passed && times[^1] < 2000;
    Console.WriteLine($"audit of {users} users / {transactions} transactions: median {times[2]:F0} ms, worst {times[^1]:F0} ms " +
                      $"(5 runs)  target < 2000 ms: {(ok ? "MET" : "NOT MET")}");
    return ok ? 0 : 1;
}

static async Task<int> TokenPostsAsync(string dir, int posts)
{
    await using var server = await GlintServer.StartAsync(new GlintServerOptions { DataDir = dir, Seed = false, LogLevel = LogLevel.Warning });
    // Allows as many connections as there are posts, so a round's requests do not queue in the
    // client for a free one and add that wait to their times.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = posts, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
    var url = server.BaseUrl + "/api/";

    // Posts one JSON body and returns the reply's "data". Success is judged by error_code in the
    // body: anything but 0 throws, which ends the run instead of counting a refused request as a
    // quick one.
    async Task<JsonElement> SendAsync(string path, string? token, object body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url + path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        var root = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
        if (root.GetProperty("error_code").GetInt32() != 0) throw new InvalidOperationException($"{path}: {root}");
        return root.GetProperty("data");
    }

    // One buyer per purchase, as a thousand phones would post them.
    var buyers = await Task.WhenAll(Enumerable.Range(0, posts).Select(async n =>
    {
        var login = await SendAsync("login", null, new { udid = "bench-" + n, profile = new { gender = 1 } });
        var token = login.GetProperty("api_token").GetString()!;
        // The purchase token is only kept here as the receipt; it is first posted in the measured
        // round.
        var p = await SendAsync("store/purchase", token, new { code = "glint.coins.650" });
        return (Token: token, Receipt: p.GetProperty("purchase_token").GetString()!);
    }));
    // Warm the endpoint (a concurrent round of other purchases) so the measured rounds are not the JIT's.
    await Task.WhenAll(buyers.Take(100).Select(async b =>
    {
        // Uses another product code with its own receipt, so the receipts held in buyers are still
        // unposted when the first round starts.
        var warm = await SendAsync("store/purchase", b.Token, new { code = "glint.coins.60" });
        await SendAsync("user/token", b.Token, new { code = "glint.coins.60", receipt = warm.GetProperty("purchase_token").GetString() });
    }));

    // Posts every buyer's receipt at once. ToList starts all the tasks, which then wait at the
    // gate; without it the lazy query would create them only after the gate had opened. Each
    // request has its own clock, started past the gate, while the wall clock covers the round from
    // the release.
    async Task<(double P50, double P99, double Max, double Wall)> RoundAsync()
    {
        var gate = new TaskCompletionSource();
        var wall = Stopwatch.StartNew();
        var tasks = buyers.Select(async b =>
        {
            await gate.Task;
            var t = Stopwatch.StartNew();
            await SendAsync("user/token", b.Token, new { code = "glint.coins.650", receipt = b.Receipt });
            return t.Elapsed.TotalMilliseconds;
        }).ToList();
        wall.Restart();
        gate.SetResult();
        var ms = (await Task.WhenAll(tasks)).OrderBy(x => x).ToArray();
        // The array is ascending, so the p99 is the value at rank ceil(0.99 n): for 1,000 posts
        // rank 990, index 989, with ten larger samples above it.
        return (ms[ms.Length / 2], ms[(int)Math.Ceiling(ms.Length * 0.99) - 1], ms[^1], wall.Elapsed.TotalMilliseconds);
    }

    // The order gives the rounds their meaning: the first posts unused receipts, the second the
    // same ones again. The audit follows both, so it also covers what the replays did.
    var first = await RoundAsync();
    var replay = await RoundAsync();
    var db = (GlintDb)server.Services.GetService(typeof(GlintDb))!;
    var audit = await LedgerAudit.RunAsync(db);
    await using (var s = await db.OpenReadAsync())
    {
        // By default 1,100 are expected: 1,000 from the first round and 100 from the warm-up, none
        // from the replays. The count is printed only and does not enter the verdict.
        var credits = await s.ScalarLongAsync("SELECT COUNT(*) FROM store_purchases WHERE state = 2");
        Console.WriteLine($"credited purchases {credits} (expected {posts + 100}); audit {(audit.Passed ? "passes" : "FAILS")}");
    }
    var ok = first.P99 < 100 && replay.P99 < 100 && audit.Passed;
    Console.WriteLine($"{posts} concurrent user/token posts, each crediting: p50 {first.P50:F1} ms, p99 {first.P99:F1} ms, max {first.Max:F1} ms, all in {first.Wall:F0} ms");
    Console.WriteLine($"{posts} concurrent user/token replays:             p50 {replay.P50:F1} ms, p99 {replay.P99:F1} ms, max {replay.Max:F1} ms, all in {replay.Wall:F0} ms");
    Console.WriteLine($"target p99 < 100 ms: {(ok ? "MET" : "NOT MET")}");
    return ok ? 0 : 1;
}
