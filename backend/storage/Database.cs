using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Storage;

/// <summary>
/// One store, SQLite or PostgreSQL, behind the same SQL. Writes run in a transaction; on SQLite one writer at a
/// time in this process (the file allows only one anyway, and queueing here beats spinning on its busy lock).
/// </summary>
public sealed class Database : IAsyncDisposable
{
    readonly string _connectionString;
    readonly NpgsqlDataSource? _pg;
    readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public bool IsPostgres => _pg != null;
    /// <summary>Where the SQLite file is; null on PostgreSQL.</summary>
    public string? SqliteFile { get; }

    Database(string connectionString, NpgsqlDataSource? pg, string? sqliteFile)
    {
        _connectionString = connectionString;
        _pg = pg;
        SqliteFile = sqliteFile;
    }

    public static Database OpenSqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Database(cs, null, file);
    }

    public static Database OpenPostgres(string connectionString) =>
        new(connectionString, new NpgsqlDataSourceBuilder(connectionString).Build(), null);

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg != null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        // WAL survives a killed process with every committed transaction; NORMAL skips the fsync per commit,
        // which only a power cut could cost.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; an exception rolls everything back.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (_pg == null) await _sqliteWriter.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (_pg == null) _sqliteWriter.Release();
        }
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct = default) =>
        WriteAsync<bool>(async (c, tx) => { await work(c, tx); return true; }, ct);

    /// <summary>Serialises writers of one key across every instance on the same PostgreSQL database, until the transaction ends.</summary>
    public async Task LockKeyAsync(DbConnection c, DbTransaction tx, string key)
    {
        if (_pg == null) return; // the in-process writer gate already serialises every SQLite write
        await Dapper.SqlMapper.ExecuteAsync(c, "SELECT pg_advisory_xact_lock(hashtextextended(@key, 0))", new { key }, tx);
    }

    public async ValueTask DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        else SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _sqliteWriter.Dispose();
    }
}
