using System.Data.Common;
using Backend.Storage;
using Dapper;

namespace Backend.Analytics;

/// <summary>
/// Takes analytics batches exactly once. A device sends a batch again when it did not hear the answer (a
/// kill between our answer and its delete, a lost connection), so the batch ids of the retention window are
/// kept and a repeat is answered with what the first one stored, without storing it again. A batch that
/// names the cloud profile it comes from links the analytics user ids in it to that profile, so the
/// profile's events can be found when the player asks for their data or its erasure.
/// </summary>
public sealed class AnalyticsIntake(Database db, TimeSpan retention)
{
    public sealed record Event(string Name, string Body, string? User);

    long _lastPrune;

    // the area keeps its own tables, created on first use, so they need no step in the shared schema
    public Task EnsureAsync() => _tables.EnsureAsync();

    readonly AreaTables _tables = new(db, "analytics", async (c, tx, big) =>
    {
        await c.ExecuteAsync($"""
            CREATE TABLE IF NOT EXISTS analytics_batches (app_id TEXT NOT NULL, batch_id TEXT NOT NULL, stored INTEGER NOT NULL,
                received_at {big} NOT NULL, PRIMARY KEY (app_id, batch_id));
            CREATE INDEX IF NOT EXISTS analytics_batches_age ON analytics_batches (received_at);
            CREATE TABLE IF NOT EXISTS analytics_players (profile_id TEXT NOT NULL, user_id TEXT NOT NULL, linked_at {big} NOT NULL,
                PRIMARY KEY (profile_id, user_id));
            """, transaction: tx);
    });

    /// <summary>Stores the batch's events unless its id was seen within the window; the count it stored, and whether it was a repeat.</summary>
    public async Task<(int Stored, bool Repeat)> StoreAsync(string appId, string? batchId, string? profileId, IReadOnlyList<Event> events, long now)
    {
        await EnsureAsync();
        bool prune = batchId != null && now - Interlocked.Read(ref _lastPrune) >= 600_000;
        if (prune) Interlocked.Exchange(ref _lastPrune, now);
        return await db.WriteAsync(async (c, tx) =>
        {
            if (prune)
                await c.ExecuteAsync("DELETE FROM analytics_batches WHERE received_at < @before", new { before = now - (long)retention.TotalMilliseconds }, tx);
            if (batchId != null)
            {
                // the key decides between two instances taking the same batch at once: the second waits for the
                // first one's transaction and then finds the row
                int taken = await c.ExecuteAsync(
                    "INSERT INTO analytics_batches (app_id, batch_id, stored, received_at) VALUES (@appId, @batchId, @stored, @now) ON CONFLICT DO NOTHING",
                    new { appId, batchId, stored = events.Count, now }, tx);
                if (taken == 0)
                    return (await c.ExecuteScalarAsync<int>("SELECT stored FROM analytics_batches WHERE app_id = @appId AND batch_id = @batchId", new { appId, batchId }, tx), true);
            }
            await EventStore.InsertAsync(c, tx, appId, events.Select(e => (e.Name, e.Body)).ToList(), now);
            if (profileId != null)
                foreach (var user in events.Select(e => e.User).Where(u => !string.IsNullOrEmpty(u)).Distinct())
                    await c.ExecuteAsync("INSERT INTO analytics_players (profile_id, user_id, linked_at) VALUES (@profileId, @user, @now) ON CONFLICT DO NOTHING",
                        new { profileId, user, now }, tx);
            return (events.Count, false);
        });
    }

    /// <summary>The analytics user ids linked to a profile, on the caller's connection (after <see cref="EnsureAsync"/>).</summary>
    public static async Task<List<string>> UsersOfAsync(DbConnection c, DbTransaction? tx, string profileId) => (await c.QueryAsync<string>("SELECT user_id FROM analytics_players WHERE profile_id = @profileId ORDER BY user_id", new { profileId }, tx)).ToList();
}
