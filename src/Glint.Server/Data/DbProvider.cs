using System.Data.Common;
using Glint.Server.Data.Sqlite;

namespace Glint.Server.Data;

/// <summary>
/// What differs from one database engine to another: how connections are made and prepared, whether writers must
/// queue, the schema's DDL and the few SQL forms engines spell differently (<see cref="SqlDialect"/>).
/// Repositories use only System.Data.Common types, portable SQL and the dialect, so an engine is one subclass.
/// </summary>
public abstract class DbProvider
{
    /// <summary>The name configuration selects it by ("sqlite").</summary>
    public abstract string Name { get; }

    /// <summary>Where the data lives, for the start-up log line (never holds a secret).</summary>
    public abstract string Describe { get; }

    /// <summary>True when the engine takes one writer at a time; the store then queues writers in process.</summary>
    public abstract bool SingleWriter { get; }

    public abstract SqlDialect Dialect { get; }

    /// <summary>Ordered schema steps; a step is never edited once shipped, new ones are appended.</summary>
    public abstract IReadOnlyList<SchemaStep> Schema { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Once per start, before the migrations: settings the engine keeps per database (journal mode and such).</summary>
    public abstract Task PrepareAsync(DbConnection connection, ILogger log);
}

/// <summary>One schema version: its statements, then optional code for data the statements cannot convert.</summary>
public sealed record SchemaStep(IReadOnlyList<string> Sql, Func<DbSession, Task>? Then = null);

/// <summary>SQL forms that differ between engines. Parameters are named after their columns ("@user_id").</summary>
public abstract class SqlDialect
{
    /// <summary>Inserts one row and yields its generated <paramref name="idColumn"/> as the single scalar.</summary>
    public abstract string InsertReturningId(string table, IReadOnlyList<string> columns, string idColumn = "id");

    /// <summary>Inserts one row or, when a row with the same <paramref name="key"/> exists, sets its
    /// <paramref name="update"/> columns to the new values.</summary>
    public abstract string Upsert(string table, IReadOnlyList<string> columns, IReadOnlyList<string> key, IReadOnlyList<string> update);

    /// <summary>Inserts one row unless one with the same key exists (then nothing changes).</summary>
    public abstract string InsertIgnore(string table, IReadOnlyList<string> columns);

    protected static string Insert(string table, IReadOnlyList<string> columns) =>
        $"INSERT INTO {table}({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select(c => "@" + c))})";
}

/// <summary>A database setting the server cannot start with.</summary>
public sealed class StoreConfigurationException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Picks the engine named by configuration.</summary>
public static class DbProviders
{
    public const string Default = "sqlite";
    public static readonly IReadOnlyList<string> Known = [Default];

    /// <param name="name">"sqlite" (also when empty).</param>
    /// <param name="connection">The engine's own connection setting; empty for its default inside the data folder.</param>
    /// <param name="dataDir">The server's data folder, against which relative paths resolve.</param>
    public static DbProvider Create(string? name, string? connection, string dataDir)
    {
        var n = string.IsNullOrWhiteSpace(name) ? Default : name.Trim().ToLowerInvariant();
        return n switch
        {
            "sqlite" => new Sqlite.SqliteProvider(Sqlite.SqliteProvider.ConnectionStringFor(connection, dataDir)),
            _ => throw new StoreConfigurationException(
                $"unknown database provider '{name!.Trim()}' (setting Database:Provider); this server supports: {string.Join(", ", Known)}"),
        };
    }
}
