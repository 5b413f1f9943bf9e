namespace Glint.Server.Data;

/// <summary>Brings the store to its engine's latest schema; the applied count lives in schema_version.</summary>
internal static class Migrations
{
    /// <summary>Returns the version the store had before (0 for a new one).</summary>
    public static async Task<int> ApplyAsync(GlintDb db, ILogger log)
    {
        await using (var c = await db.OpenAsync())
            await db.Provider.PrepareAsync(c, log);

        var steps = db.Provider.Schema;
        await using var s = await db.BeginWriteAsync();
        await s.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var have = await s.ScalarStringAsync("SELECT MAX(version) FROM schema_version");
        var current = have == null ? 0 : int.Parse(have);
        if (current > steps.Count)
            throw new InvalidOperationException($"database schema {current} is newer than this server ({steps.Count})");
        for (var v = current; v < steps.Count; v++)
        {
            foreach (var sql in steps[v].Sql) await s.ExecAsync(sql);
            if (steps[v].Then is { } then) await then(s);
            await s.ExecAsync("INSERT INTO schema_version(version) VALUES (@v)", ("@v", v + 1));
            log.LogInformation("schema migrated to version {Version}", v + 1);
        }
        await s.CommitAsync();
        return current;
    }
}
