using Glint.Server.Data;

namespace Glint.Server.Payments;

/// <summary>The operator's payment commands, run against a data folder while no server writes to it.</summary>
public static class PaymentCommands
{
    private static async Task<GlintDb> OpenAsync(string dataDir, string? provider, string? connection)
    {
        var fullDir = Path.GetFullPath(dataDir);
        if (!Directory.Exists(fullDir)) throw new StoreConfigurationException($"there is no data folder {fullDir}");
        var configuration = new ConfigurationBuilder().SetBasePath(fullDir)
            .AddJsonFile("appsettings.json", optional: true).AddEnvironmentVariables().Build();
        var options = new GlintServerOptions { DataDir = fullDir, DatabaseProvider = provider, DatabaseConnection = connection };
        var db = new GlintDb(GlintServer.ResolveStore(options, configuration, fullDir));
        using var logs = LoggerFactory.Create(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        await Migrations.ApplyAsync(db, logs.CreateLogger("Glint.Store"));
        return db;
    }

    /// <summary>--audit-ledger: prints the summary and each difference; exit code 0 only when the books agree.</summary>
    public static async Task<int> AuditAsync(string dataDir, string? provider, string? connection, TextWriter output)
    {
        var report = await LedgerAudit.RunAsync(await OpenAsync(dataDir, provider, connection));
        foreach (var f in report.Faults) output.WriteLine("difference: " + f);
        output.WriteLine("ledger audit: " + report.Summary);
        return report.Passed ? 0 : 1;
    }

    /// <summary>--complete-take: a reviewed withdrawal is paid; exit code 1 when no such take is under review.</summary>
    public static async Task<int> CompleteTakeAsync(string dataDir, long takeId, string? provider, string? connection, TextWriter output)
    {
        var ok = await TakeService.CompleteAsync(await OpenAsync(dataDir, provider, connection), takeId);
        output.WriteLine(ok ? $"withdrawal {takeId} completed" : $"withdrawal {takeId} is not under review");
        return ok ? 0 : 1;
    }
}
