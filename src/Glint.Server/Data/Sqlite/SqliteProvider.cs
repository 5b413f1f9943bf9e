using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Glint.Server.Data.Sqlite;

/// <summary>The default engine: one SQLite file in WAL mode.</summary>
public sealed class SqliteProvider : DbProvider
{
    private readonly string _connectionString;

    static SqliteProvider()
    {
        // Before SQLite's first use: no global allocation counters (a process-wide mutex on every malloc) and no
        // per-connection mutexes, since an ADO.NET connection is never used by two threads at once.
        SQLitePCL.Batteries_V2.Init();
        ConfigResult = (SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0),
            SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MULTITHREAD));
    }

    internal static (int MemStatus, int Threading) ConfigResult { get; }

    public SqliteProvider(string connectionString)
    {
        _connectionString = connectionString;
        DatabasePath = new SqliteConnectionStringBuilder(connectionString).DataSource;
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The store holds password hashes and token hashes: only the server's own user may read it. The file is
    /// made before SQLite first opens it, and SQLite gives its side files the main file's mode.</summary>
    private void RestrictFiles()
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(DatabasePath))
            using (new FileStream(DatabasePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }))
            {
            }
        foreach (var path in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm", DatabasePath + "-journal" })
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(path, OwnerOnly);
    }

    public string DatabasePath { get; }
    public override string Name => "sqlite";
    public override string Describe => "sqlite " + DatabasePath;
    public override bool SingleWriter => true; // queueing in process beats SQLite's busy retries
    public override SqlDialect Dialect { get; } = new SqliteDialect();
    public override IReadOnlyList<SchemaStep> Schema => SqliteSchema.Steps;

    /// <summary>The setting is a file path (relative to the data folder) or a connection string with "Data Source=".
    /// The options the store relies on (create the file, private cache, pooling) are always set.</summary>
    public static string ConnectionStringFor(string? setting, string dataDir)
    {
        SqliteConnectionStringBuilder b;
        try
        {
            b = string.IsNullOrWhiteSpace(setting) ? new() { DataSource = "glint.db" }
                : setting.Contains('=') ? new(setting)
                : new() { DataSource = setting.Trim() };
        }
        catch (ArgumentException e)
        {
            throw new StoreConfigurationException("the sqlite connection string (setting Database:Connection) cannot be read: " + e.Message, e);
        }
        if (string.IsNullOrWhiteSpace(b.DataSource))
            throw new StoreConfigurationException("the sqlite connection string (setting Database:Connection) names no Data Source");
        if (b.DataSource == ":memory:" || b.Mode == SqliteOpenMode.Memory)
            throw new StoreConfigurationException("the sqlite store needs a file: every connection of an in-memory database is another database");
        b.DataSource = Path.GetFullPath(Path.Combine(dataDir, b.DataSource));
        Directory.CreateDirectory(Path.GetDirectoryName(b.DataSource)!);
        b.Mode = SqliteOpenMode.ReadWriteCreate;
        b.Cache = SqliteCacheMode.Private;
        b.Pooling = true;
        return b.ToString();
    }

    private int _restricted;

    public override DbConnection CreateConnection()
    {
        if (Interlocked.Exchange(ref _restricted, 1) == 0) RestrictFiles();
        return new SqliteConnection(_connectionString);
    }

    public override async Task PrepareAsync(DbConnection connection, ILogger log)
    {
        if (ConfigResult != (0, 0))
            log.LogWarning("SQLite was initialised before the server tuned it ({Result}); reads will contend", ConfigResult);
        await using var cmd = connection.CreateCommand();
        // WAL is persistent in the file; NORMAL sync is safe with WAL and keeps commits cheap.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
        await cmd.ExecuteNonQueryAsync();
        RestrictFiles();
    }
}

/// <summary>SQLite 3.35+ spells these like PostgreSQL does; a dialect that differs overrides them.</summary>
public sealed class SqliteDialect : SqlDialect
{
    public override string InsertReturningId(string table, IReadOnlyList<string> columns, string idColumn = "id") =>
        Insert(table, columns) + " RETURNING " + idColumn;

    public override string Upsert(string table, IReadOnlyList<string> columns, IReadOnlyList<string> key, IReadOnlyList<string> update) =>
        Insert(table, columns) + $" ON CONFLICT({string.Join(", ", key)}) DO UPDATE SET " +
        string.Join(", ", update.Select(c => $"{c} = excluded.{c}"));

    public override string InsertIgnore(string table, IReadOnlyList<string> columns) =>
        Insert(table, columns) + " ON CONFLICT DO NOTHING";
}
