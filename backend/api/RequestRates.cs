using System.Collections.Concurrent;
using Backend.Storage;
using Dapper;

namespace Backend.Api;

/// <summary>
/// Requests per key (an address, a profile, an address on one route) per calendar minute. The count is taken in
/// memory, so a request pays a dictionary look-up and an interlocked add; once a second the counts this instance
/// added are written to the store's counters and the totals of every instance on the store read back, so the
/// limit holds across instances (and a restart) up to the second between two of those exchanges.
/// </summary>
public sealed class RequestRates : IAsyncDisposable
{
    const long MinuteMs = 60_000;

    sealed class Window(long minute)
    {
        public readonly long Minute = minute;
        public int Local;      // this instance's requests in the minute
        public int Flushed;    // of which already in the store
        public int Others;     // the other instances' share, as last read
    }

    readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    readonly Database _db;
    readonly TimeProvider _time;
    readonly Timer _exchange;
    readonly SemaphoreSlim _exchanging = new(1, 1);

    public RequestRates(Database db, TimeProvider time)
    {
        _db = db;
        _time = time;
        _exchange = new Timer(_ => _ = ExchangeAsync(), null, 1000, 1000);
    }

    long Minute => _time.GetUtcNow().ToUnixTimeMilliseconds() / MinuteMs;

    /// <summary>Counts one request of <paramref name="key"/>; false when the minute already had <paramref name="limit"/> of them.</summary>
    public bool Take(string key, int limit)
    {
        long minute = Minute;
        var w = _windows.GetOrAdd(key, static (_, m) => new Window(m), minute);
        if (w.Minute != minute)
        {
            var fresh = new Window(minute);
            w = _windows.TryUpdate(key, fresh, w) ? fresh : _windows.GetOrAdd(key, fresh);
        }
        int mine = Interlocked.Increment(ref w.Local);
        return mine + Volatile.Read(ref w.Others) <= limit;
    }

    /// <summary>Writes this instance's new counts to the store and reads every instance's totals back.</summary>
    public async Task ExchangeAsync()
    {
        if (!await _exchanging.WaitAsync(0)) return;
        try
        {
            long minute = Minute;
            var due = new List<(string Key, Window W, int Delta)>();
            foreach (var (key, w) in _windows)
            {
                if (w.Minute < minute - 1) { _windows.TryRemove(new KeyValuePair<string, Window>(key, w)); continue; }
                // this minute's keys all go, the quiet ones too: they learn what the other instances added
                if (w.Minute == minute) due.Add((key, w, Volatile.Read(ref w.Local) - w.Flushed));
            }
            if (due.Count == 0) return;
            var totals = await _db.WriteAsync(async (c, tx) =>
            {
                var read = new long[due.Count];
                for (int i = 0; i < due.Count; i++)
                {
                    var p = new { key = "rate:" + due[i].Key, start = due[i].W.Minute * MinuteMs, delta = (long)due[i].Delta };
                    read[i] = due[i].Delta > 0
                        ? await c.ExecuteScalarAsync<long>(
                            "INSERT INTO counters (key, window_start, amount) VALUES (@key, @start, @delta) ON CONFLICT (key, window_start) DO UPDATE SET amount = counters.amount + excluded.amount RETURNING amount",
                            p, tx)
                        : await c.ExecuteScalarAsync<long?>("SELECT amount FROM counters WHERE key = @key AND window_start = @start", p, tx) ?? 0;
                }
                return read;
            });
            for (int i = 0; i < due.Count; i++)
            {
                var (_, w, delta) = due[i];
                w.Flushed += delta;
                Volatile.Write(ref w.Others, (int)Math.Min(int.MaxValue, Math.Max(0, totals[i] - w.Flushed)));
            }
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            // the store is busy or closing: the counts stay local until the next exchange
        }
        finally { _exchanging.Release(); }
    }

    public async ValueTask DisposeAsync()
    {
        await _exchange.DisposeAsync();
        await _exchanging.WaitAsync();
    }
}
