using Dapper;

namespace Backend.Storage;

/// <summary>Analytics events as they arrived.</summary>
public sealed class EventStore(Database db)
{
    public Task<int> AddAsync(string appId, IReadOnlyList<(string Name, string Body)> events, long now) =>
        db.WriteAsync((c, tx) => InsertAsync(c, tx, appId, events, now));

    /// <summary>The insert of <see cref="AddAsync"/> inside a caller's write.</summary>
    public static async Task<int> InsertAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string appId, IReadOnlyList<(string Name, string Body)> events, long now)
    {
        foreach (var (name, body) in events)
            await c.ExecuteAsync("INSERT INTO events (received_at, app_id, name, body) VALUES (@now, @appId, @name, @body)", new { now, appId, name, body }, tx);
        return events.Count;
    }

    /// <summary>
    /// Deletes analytics events received before <paramref name="before"/>, in slices so no write holds the store
    /// long. Promotion beacons share the table as counts, not as events, and are kept.
    /// </summary>
    public async Task<long> PruneAsync(long before)
    {
        long total = 0;
        while (true)
        {
            int n = await db.WriteAsync((c, tx) => c.ExecuteAsync(
                "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE received_at < @before AND app_id <> 'beacon' LIMIT 5000)", new { before }, tx));
            total += n;
            if (n < 5000) return total;
        }
    }

    public Task<List<(string Name, string Body)>> LatestAsync(int max) =>
        db.ReadAsync(async c => (await c.QueryAsync<(string, string)>("SELECT name, body FROM events ORDER BY id DESC LIMIT @max", new { max })).ToList());
}
