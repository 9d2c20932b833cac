using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// SQLite takes one writer at a time. Writes queue here and one loop runs whatever has queued up in a single
/// transaction, and one commit makes the whole group durable before any of its callers hears "done".
/// Each request's write stays all-or-nothing without a savepoint apiece: the group runs straight through, and
/// when any write of it throws, the whole transaction is rolled back and the group runs again with a savepoint
/// around each write, so the one that throws rolls back alone and the others commit (writes are closures over
/// their request's values, so running one again does the same). A refusal is rare; the common group pays for
/// no savepoint at all.
/// The write-ahead log is copied into the file beside the writer (a passive checkpoint once a second, which
/// blocks nobody); under constant reads that never lets the log start over, so when it has grown past its limit
/// the writer, between two groups, checkpoints it completely and restarts it (readers finish the few
/// microseconds they are in, new ones read the file), and the file is cut back to the limit.
/// </summary>
sealed class SqliteWriter : IAsyncDisposable
{
    const int MaxGroup = 128;

    /// <summary>One queued write: its closure, and its caller waiting for the group's commit.</summary>
    abstract class Work
    {
        public abstract Task RunAsync(DbConnection c, DbTransaction tx);
        public abstract void Succeed();
        public abstract void Fail(Exception e);
    }

    sealed class Work<T>(Func<DbConnection, DbTransaction, Task<T>> run) : Work
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;

        public override async Task RunAsync(DbConnection c, DbTransaction tx) => _result = await run(c, tx);
        public override void Succeed() => Done.TrySetResult(_result);
        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    readonly Func<SqliteConnection> _open;
    readonly string _walFile;
    readonly long _walLimit;
    readonly Task _loop;
    readonly Timer _checkpoints;
    long _restarts;

    public SqliteWriter(Func<SqliteConnection> open, string databaseFile, long walLimitBytes)
    {
        _open = open;
        _walFile = databaseFile + "-wal";
        _walLimit = walLimitBytes;
        _loop = Task.Run(LoopAsync);
        // The writer never checkpoints itself in passing (that would stall a commit on an fsync); a passive
        // checkpoint beside it copies the log into the file without blocking anyone.
        _checkpoints = new Timer(_ => Checkpoint(), null, 1000, 1000);
    }

    /// <summary>Times the log was checkpointed completely and started over (for tests and the benchmark).</summary>
    public long Restarts => Interlocked.Read(ref _restarts);

    SqliteConnection? _checkpointer;
    readonly Lock _checkpointing = new();

    void Checkpoint()
    {
        lock (_checkpointing)
        {
            try
            {
                _checkpointer ??= _open();
                using var cmd = _checkpointer.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // busy or closing: the next tick tries again, on a fresh connection
                _checkpointer?.Dispose();
                _checkpointer = null;
            }
        }
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var w = new Work<T>(work);
        if (!_queue.Writer.TryWrite(w)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return w.Done.Task;
    }

    async Task LoopAsync()
    {
        SqliteConnection? c = null;
        SqliteCommand? restart = null;
        var group = new List<Work>(MaxGroup);
        var failures = new Exception?[MaxGroup];
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var w)) group.Add(w);
            try
            {
                if (c == null)
                {
                    c = _open();
                    using (var off = c.CreateCommand())
                    {
                        // the log starts over at this size instead of keeping the largest it ever reached
                        off.CommandText = $"PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={_walLimit}";
                        off.ExecuteNonQuery();
                    }
                    restart = c.CreateCommand();
                    restart.CommandText = "PRAGMA wal_checkpoint(RESTART)";
                }
                if (!await RunStraightAsync(c, group))
                    await RunEachInSavepointAsync(c, group, failures);
                else Array.Clear(failures, 0, group.Count);
                for (int i = 0; i < group.Count; i++)
                    if (failures[i] is Exception e) group[i].Fail(e); else group[i].Succeed();
            }
            catch (Exception e)
            {
                // The commit (or the connection) failed: nothing of the group is stored, every caller hears so.
                foreach (var w in group) w.Fail(e);
                restart?.Dispose();
                restart = null;
                c?.Dispose();
                c = null;
                continue;
            }
            if (WalBytes() > _walLimit)
            {
                try
                {
                    restart!.ExecuteNonQuery();
                    Interlocked.Increment(ref _restarts);
                }
                catch (SqliteException) { } // busy past the timeout: the next group tries again
            }
        }
        restart?.Dispose();
        c?.Dispose();
    }

    long WalBytes()
    {
        try { return new FileInfo(_walFile).Length; }
        catch (IOException) { return 0; }
    }

    /// <summary>The group in one transaction with no savepoint; false (and nothing kept) when any write threw.</summary>
    static async Task<bool> RunStraightAsync(SqliteConnection c, List<Work> group)
    {
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        for (int i = 0; i < group.Count; i++)
        {
            try { await group[i].RunAsync(c, tx); }
            catch (Exception)
            {
                await tx.RollbackAsync();
                return false;
            }
        }
        await tx.CommitAsync();
        return true;
    }

    /// <summary>The group again, each write inside its own savepoint: a write that throws rolls back alone.</summary>
    static async Task RunEachInSavepointAsync(SqliteConnection c, List<Work> group, Exception?[] failures)
    {
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        for (int i = 0; i < group.Count; i++)
        {
            string sp = "w" + i;
            tx.Save(sp);
            try
            {
                await group[i].RunAsync(c, tx);
                failures[i] = null;
                tx.Release(sp);
            }
            catch (Exception e)
            {
                tx.Rollback(sp);
                tx.Release(sp);
                failures[i] = e;
            }
        }
        await tx.CommitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _checkpoints.DisposeAsync();
        _queue.Writer.TryComplete();
        await _loop;
        Checkpoint();
        lock (_checkpointing)
        {
            _checkpointer?.Dispose();
            _checkpointer = null;
        }
    }
}

/// <summary>Open reader connections kept for reuse, each set up once.</summary>
sealed class SqliteReaders(Func<SqliteConnection> open) : IDisposable
{
    readonly ConcurrentBag<SqliteConnection> _idle = new();

    public SqliteConnection Rent() => _idle.TryTake(out var c) ? c : open();

    public void Return(SqliteConnection c)
    {
        if (_idle.Count < 64) _idle.Add(c); else c.Dispose();
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var c)) c.Dispose();
    }
}
