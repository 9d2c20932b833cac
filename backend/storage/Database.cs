using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Storage;

/// <summary>
/// One store, SQLite or PostgreSQL, behind the same SQL. Writes run in a transaction; on SQLite they queue for the
/// one writer of the file and commit in groups (<see cref="SqliteWriter"/>).
/// </summary>
public sealed class Database : IAsyncDisposable
{
    readonly string _connectionString;
    readonly NpgsqlDataSource? _pg;
    readonly SqliteWriter? _writer;
    readonly SqliteReaders? _readers;

    // the commands each SQLite connection compiled, kept as long as the connection lives
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<Statement, SqliteCommand>> _prepared = new();

    public bool IsPostgres => _pg != null;
    /// <summary>Where the SQLite file is; null on PostgreSQL.</summary>
    public string? SqliteFile { get; }

    Database(string connectionString, NpgsqlDataSource? pg, string? sqliteFile, long walLimitBytes)
    {
        _connectionString = connectionString;
        _pg = pg;
        SqliteFile = sqliteFile;
        if (pg == null)
        {
            _writer = new SqliteWriter(OpenSqlite, sqliteFile!, walLimitBytes);
            _readers = new SqliteReaders(OpenSqlite);
        }
    }

    /// <summary>The SQLite store in <paramref name="file"/>; its write-ahead log is started over once it passes <paramref name="walLimitBytes"/>.</summary>
    public static Database OpenSqlite(string file, long walLimitBytes = DefaultWalLimitBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // the writer and the readers keep their own connections open, so the driver's pool would only hold
        // closed handles (and their files) past the store's end
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 }.ToString();
        return new Database(cs, null, file, walLimitBytes);
    }

    public const long DefaultWalLimitBytes = 32L * 1024 * 1024;

    /// <summary>Connections one instance keeps to PostgreSQL when the connection string names no pool size.</summary>
    public const int DefaultPoolSize = 30;

    /// <summary>Times the SQLite write-ahead log was checkpointed completely and started over; 0 on PostgreSQL.</summary>
    public long WalRestarts => _writer?.Restarts ?? 0;

    public static Database OpenPostgres(string connectionString)
    {
        NpgsqlDataSourceBuilder builder;
        // the driver names the keyword it refuses; the string itself may hold a password and is not repeated
        try { builder = new NpgsqlDataSourceBuilder(connectionString); }
        catch (ArgumentException e) { throw new BackendStartException($"the PostgreSQL driver refuses the connection string (--db): {e.Message}", e); }
        // the driver's own default pool (100) is the server's whole default max_connections: one instance could
        // take every connection there is; unless the deployment names a size, a smaller pool leaves room
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.Keys.Cast<string>().Any(k => k.Replace(" ", "").Equals("maximumpoolsize", StringComparison.OrdinalIgnoreCase)
                                                || k.Replace(" ", "").Equals("maxpoolsize", StringComparison.OrdinalIgnoreCase)))
            builder.ConnectionStringBuilder.MaxPoolSize = DefaultPoolSize;
        // the same few statements run again and again: keep them prepared on each pooled connection, unless the
        // deployment says otherwise
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
            builder.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        }
        return new(connectionString, builder.Build(), null, 0);
    }

    SqliteConnection OpenSqlite()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL survives a killed process with every committed transaction; NORMAL skips the fsync per commit,
        // which only a power cut could cost.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        if (_pg != null)
        {
            await using var pc = await _pg.OpenConnectionAsync(ct);
            return await work(pc);
        }
        var c = _readers!.Rent();
        bool healthy = false;
        try
        {
            var result = await work(c);
            healthy = true;
            return result;
        }
        finally
        {
            if (healthy) _readers.Return(c); else c.Dispose();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction; an exception rolls back all it did, and only it. The work
    /// uses the connection and transaction it is given and never calls this Database again (on SQLite it runs on
    /// the one writer, which a nested write would wait for forever).
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (_writer != null) return await _writer.WriteAsync(work);
        await using var c = await _pg!.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct = default) =>
        WriteAsync<bool>(async (c, tx) => { await work(c, tx); return true; }, ct);

    // writers of one hot key waiting for their turn, and how many of them there are
    readonly Dictionary<string, (SemaphoreSlim Turn, int Waiting)> _turns = new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="WriteAsync{T}"/> for writes that all update the same row of <paramref name="key"/> (one client
    /// address's count, say). On PostgreSQL each such write would otherwise hold a pooled connection while it
    /// waits for that row's lock: a burst from one client takes the whole pool, and every other client's request
    /// waits out the pool's time-out and fails. They wait for their turn here instead, holding nothing; each
    /// instance sends one of them at a time. SQLite has one writer anyway.
    /// </summary>
    public async Task<T> WriteInTurnAsync<T>(string key, Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (_pg == null) return await WriteAsync(work);
        SemaphoreSlim turn;
        lock (_turns)
        {
            turn = _turns.TryGetValue(key, out var t) ? t.Turn : new SemaphoreSlim(1, 1);
            _turns[key] = (turn, t.Waiting + 1);
        }
        await turn.WaitAsync();
        try { return await WriteAsync(work); }
        finally
        {
            turn.Release();
            lock (_turns)
            {
                var t = _turns[key];
                if (t.Waiting == 1) _turns.Remove(key);
                else _turns[key] = (t.Turn, t.Waiting - 1);
            }
        }
    }

    public Task WriteInTurnAsync(string key, Func<DbConnection, DbTransaction, Task> work) =>
        WriteInTurnAsync<bool>(key, async (c, tx) => { await work(c, tx); return true; });

    /// <summary>
    /// The statement on this connection (inside <paramref name="tx"/> when given) with <paramref name="values"/> set
    /// in the order the statement names its parameters. On SQLite the command is compiled once per connection and
    /// reused, so a call pays neither parsing nor planning; dispose the result after running it.
    /// </summary>
    public PreparedCommand Prepare(DbConnection c, DbTransaction? tx, Statement statement, params ReadOnlySpan<object?> values)
    {
        DbCommand cmd;
        bool owned;
        if (c is SqliteConnection sc)
        {
            var kept = _prepared.GetOrCreateValue(sc);
            if (!kept.TryGetValue(statement, out var sqlite))
            {
                sqlite = sc.CreateCommand();
                sqlite.CommandText = statement.Sql;
                foreach (var name in statement.Parameters) sqlite.Parameters.Add(new SqliteParameter(name, DBNull.Value));
                kept[statement] = sqlite;
            }
            sqlite.Transaction = (SqliteTransaction?)tx;
            cmd = sqlite;
            owned = false;
        }
        else
        {
            var pg = ((NpgsqlConnection)c).CreateCommand();
            pg.CommandText = statement.Sql;
            pg.Transaction = (NpgsqlTransaction?)tx;
            foreach (var name in statement.Parameters) pg.Parameters.Add(new NpgsqlParameter(name, DBNull.Value));
            cmd = pg;
            owned = true;
        }
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
        return new PreparedCommand(cmd, owned);
    }

    /// <summary>Serialises writers of one key across every instance on the same PostgreSQL database, until the transaction ends (SQLite has one writer anyway).</summary>
    public async Task LockKeyAsync(DbConnection c, DbTransaction tx, string key)
    {
        if (_pg == null) return;
        await Dapper.SqlMapper.ExecuteAsync(c, LockKeySql, new { key }, tx);
    }

    /// <summary>The PostgreSQL statement behind <see cref="LockKeyAsync"/>, for callers that batch it with a read.</summary>
    public const string LockKeySql = "SELECT pg_advisory_xact_lock(hashtextextended(@key, 0))";

    public async ValueTask DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        else
        {
            await _writer!.DisposeAsync();
            _readers!.Dispose();
        }
    }
}
