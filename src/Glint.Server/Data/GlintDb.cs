/*
 * Opens database sessions and runs parameterised SQL on them. GlintDb hands out a DbSession that
 * owns its connection; a write session also has a transaction and, for a single-writer engine,
 * holds the gate. Repositories give the session SQL, arguments and a row mapper, which reads
 * columns through ReaderExt. Every session must be disposed, since that closes the connection and
 * lets the next writer in.
 */
using System.Data.Common;

namespace Glint.Server.Data;

/// <summary>
/// The store: sessions over the configured <see cref="DbProvider"/>. Writers go through <see cref="BeginWriteAsync"/>,
/// which queues them behind one in-process gate when the engine takes a single writer.
/// </summary>
public sealed class GlintDb
{
    /// <summary>
    /// Null when the engine takes parallel writers. Otherwise it has one permit, so code that holds
    /// a write session and asks for a second one waits on itself.
    /// </summary>
    private readonly SemaphoreSlim? _writeGate;

    public GlintDb(DbProvider provider)
    {
        Provider = provider;
        _writeGate = provider.SingleWriter ? new SemaphoreSlim(1, 1) : null;
    }

    public DbProvider Provider { get; }

    internal async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = Provider.CreateConnection();
        try
        {
            await c.OpenAsync(ct);
            return c;
        }
        catch
        {
            // After a failed open no session exists to own the connection, so it is disposed here
            // before the error goes on.
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>A read-only session (no transaction; WAL gives it a consistent snapshot per statement).</summary>
    public async Task<DbSession> OpenReadAsync(CancellationToken ct = default)
        => new(await OpenAsync(ct), null, null, Provider.Dialect);

    /// <summary>One transaction for one writing request; commit explicitly, dispose rolls back otherwise.</summary>
    public async Task<DbSession> BeginWriteAsync(CancellationToken ct = default)
    {
        // The wait stays outside the try: if it is cancelled, no permit was taken and the catch
        // must not release one.
        if (_writeGate != null) await _writeGate.WaitAsync(ct);
        DbConnection? c = null;
        try
        {
            c = await OpenAsync(ct);
            var tx = await c.BeginTransactionAsync(ct);
            return new DbSession(c, tx, _writeGate, Provider.Dialect);
        }
        catch
        {
            // The session that would normally clean up was not created, so the permit is given
            // back here; otherwise later writers would queue forever.
            if (c != null) await c.DisposeAsync();
            _writeGate?.Release();
            throw;
        }
    }
}

public sealed class DbSession : IAsyncDisposable
{
    /// <summary>
    /// Already acquired when passed in; the session takes over the duty to release it. Null for
    /// read sessions.
    /// </summary>
    private readonly SemaphoreSlim? _gate;
    private bool _done;

    internal DbSession(DbConnection connection, DbTransaction? transaction, SemaphoreSlim? gate, SqlDialect dialect)
    {
        Connection = connection;
        Transaction = transaction;
        _gate = gate;
        Dialect = dialect;
    }

    /// <summary>The engine's spelling of the SQL forms that differ (upsert, insert returning the id, ...).</summary>
    public SqlDialect Dialect { get; }

    public DbConnection Connection { get; }
    public DbTransaction? Transaction { get; }

    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        // Ties the statement to the session's transaction, so it commits or rolls back with the
        // rest.
        cmd.Transaction = Transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// No row and SQL NULL both give 0, so a caller cannot tell them from a stored 0.
    /// </summary>
    public async Task<long> ScalarLongAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is null or DBNull ? 0 : Convert.ToInt64(v);
    }

    /// <summary>
    /// Keeps null for no row or SQL NULL. Migrations relies on this: MAX over an empty
    /// schema_version yields NULL, which it takes as version 0.
    /// </summary>
    public async Task<string?> ScalarStringAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is null or DBNull ? null : Convert.ToString(v);
    }

    /// <summary>
    /// The mapper runs while the reader is open and must copy values out, not keep the reader.
    /// </summary>
    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }

    /// <summary>
    /// Reads the first row and ignores further ones; the class constraint lets null mean that there
    /// was no row.
    /// </summary>
    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? map(r) : null;
    }

    public async Task CommitAsync()
    {
        if (Transaction == null) throw new InvalidOperationException("read session");
        await Transaction.CommitAsync();
        // Set after the commit has succeeded, so a commit that throws still leads to a rollback on
        // disposal.
        _done = true;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Transaction != null)
            {
                if (!_done) await Transaction.RollbackAsync();
                await Transaction.DisposeAsync();
            }
            await Connection.DisposeAsync();
        }
        finally
        {
            // Released last, once the connection is closed, and even when the rollback throws.
            // Each disposal releases one permit, so a session must be disposed exactly once.
            _gate?.Release();
        }
    }
}

/// <summary>
/// SQL NULL reads as "", 0 or false. A mapper that must tell NULL apart calls IsDBNull itself, as
/// UserRepository.Map does for deleted_at.
/// </summary>
internal static class ReaderExt
{
    public static string Str(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : r.GetInt64(i);
    public static int Int(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : (int)r.GetInt64(i);
    public static bool Bool(this DbDataReader r, int i) => !r.IsDBNull(i) && r.GetInt64(i) != 0;
}
