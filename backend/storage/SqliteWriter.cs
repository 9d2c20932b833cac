using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// SQLite takes one writer at a time. Writes queue here and one loop runs whatever has queued up in a single
/// transaction, each write inside its own savepoint: a refused write rolls back alone, and one commit makes the
/// whole group durable before any of its callers hears "done".
/// </summary>
sealed class SqliteWriter : IAsyncDisposable
{
    const int MaxGroup = 128;

    sealed record Work(Func<DbConnection, DbTransaction, Task<object?>> Run, TaskCompletionSource<object?> Done);

    readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    readonly Func<SqliteConnection> _open;
    readonly Task _loop;

    readonly Timer _checkpoints;

    public SqliteWriter(Func<SqliteConnection> open)
    {
        _open = open;
        _loop = Task.Run(LoopAsync);
        // The writer never checkpoints itself (that would stall a commit on an fsync); a passive checkpoint
        // beside it copies the log into the file without blocking anyone.
        _checkpoints = new Timer(_ => Checkpoint(), null, 1000, 1000);
    }

    void Checkpoint()
    {
        try
        {
            using var c = _open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { } // busy or closing: the next tick tries again
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Work(async (c, tx) => await work(c, tx), done))) throw new ObjectDisposedException(nameof(SqliteWriter));
        return (T)(await done.Task)!;
    }

    async Task LoopAsync()
    {
        SqliteConnection? c = null;
        var group = new List<Work>(MaxGroup);
        var results = new List<(Work, object?, Exception?)>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var w)) group.Add(w);
            results.Clear();
            try
            {
                if (c == null)
                {
                    c = _open();
                    using var off = c.CreateCommand();
                    off.CommandText = "PRAGMA wal_autocheckpoint=0";
                    off.ExecuteNonQuery();
                }
                await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
                for (int i = 0; i < group.Count; i++)
                {
                    string sp = "w" + i;
                    tx.Save(sp);
                    try
                    {
                        results.Add((group[i], await group[i].Run(c, tx), null));
                        tx.Release(sp);
                    }
                    catch (Exception e)
                    {
                        tx.Rollback(sp);
                        tx.Release(sp);
                        results.Add((group[i], null, e));
                    }
                }
                await tx.CommitAsync();
                foreach (var (w, r, e) in results)
                    if (e == null) w.Done.TrySetResult(r); else w.Done.TrySetException(e);
            }
            catch (Exception e)
            {
                // The commit (or the connection) failed: nothing of the group is stored, every caller hears so.
                foreach (var w in group) w.Done.TrySetException(e);
                c?.Dispose();
                c = null;
            }
        }
        c?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _checkpoints.DisposeAsync();
        _queue.Writer.TryComplete();
        await _loop;
        Checkpoint();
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
