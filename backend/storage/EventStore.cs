/*
 * Appends batches of analytics events and reads back the newest; a batch goes in as one write, so
 * a failing insert leaves none of it stored.
 */
using Dapper;

namespace Backend.Storage;

/// <summary>Analytics events as they arrived.</summary>
public sealed class EventStore(Database db)
{
    public Task<int> AddAsync(string appId, IReadOnlyList<(string Name, string Body)> events, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            foreach (var (name, body) in events)
                await c.ExecuteAsync("INSERT INTO events (received_at, app_id, name, body) VALUES (@now, @appId, @name, @body)", new { now, appId, name, body }, tx);
            return events.Count;
        });

    /// <summary>
    /// Newest first by the auto-numbered id, since events of one batch share received_at.
    /// </summary>
    public Task<List<(string Name, string Body)>> LatestAsync(int max) =>
        db.ReadAsync(async c => (await c.QueryAsync<(string, string)>("SELECT name, body FROM events ORDER BY id DESC LIMIT @max", new { max })).ToList());
}
