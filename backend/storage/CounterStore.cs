using System.Data.Common;
using Dapper;

namespace Backend.Storage;

/// <summary>
/// Amounts per key in fixed windows (reset mails per address, new profiles per address, analytics bytes …), kept
/// in the store so that every instance on one database and every restart see the same figures. A window's
/// figure is the amount of this window plus the share of the last one that still overlaps the sliding window,
/// which keeps a burst at a window's edge from getting twice the allowance.
/// </summary>
public sealed class CounterStore(Database db)
{
    /// <summary>Adds <paramref name="amount"/> when the key's sliding-window figure stays within <paramref name="limit"/>; false (nothing added) otherwise.</summary>
    public Task<bool> TakeAsync(string key, long amount, long limit, long windowMs, long now) =>
        db.WriteAsync((c, tx) => TakeAsync(c, tx, key, amount, limit, windowMs, now));

    /// <summary>The same inside a write that is already running (it commits or rolls back with that write).</summary>
    public static async Task<bool> TakeAsync(DbConnection c, DbTransaction tx, string key, long amount, long limit, long windowMs, long now)
    {
        long window = now - now % windowMs;
        // the upsert first: on PostgreSQL its row lock makes simultaneous takers of one key wait for each other
        long current = await c.ExecuteScalarAsync<long>(
            "INSERT INTO counters (key, window_start, amount) VALUES (@key, @window, @amount) ON CONFLICT (key, window_start) DO UPDATE SET amount = counters.amount + excluded.amount RETURNING amount",
            new { key, window, amount }, tx);
        long previous = await c.ExecuteScalarAsync<long?>(
            "SELECT amount FROM counters WHERE key = @key AND window_start = @prior", new { key, prior = window - windowMs }, tx) ?? 0;
        double overlap = 1.0 - (double)(now - window) / windowMs;
        if (current + previous * overlap <= limit) return true;
        await c.ExecuteAsync("UPDATE counters SET amount = amount - @amount WHERE key = @key AND window_start = @window", new { key, window, amount }, tx);
        return false;
    }

    /// <summary>The key's sliding-window figure now.</summary>
    public Task<double> FigureAsync(string key, long windowMs, long now) =>
        db.ReadAsync(async c =>
        {
            long window = now - now % windowMs;
            var rows = (await c.QueryAsync<(long Start, long Amount)>(
                "SELECT window_start, amount FROM counters WHERE key = @key AND window_start >= @prior", new { key, prior = window - windowMs })).ToList();
            double overlap = 1.0 - (double)(now - window) / windowMs;
            return rows.Where(r => r.Start == window).Sum(r => (double)r.Amount) + rows.Where(r => r.Start < window).Sum(r => r.Amount * overlap);
        });

    /// <summary>Forgets windows that ended before <paramref name="before"/>.</summary>
    public Task<int> PurgeAsync(long before) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM counters WHERE window_start < @before", new { before }, tx));
}
