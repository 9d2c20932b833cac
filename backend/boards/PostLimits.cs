using Backend.Api;
using Backend.Storage;
using Dapper;

namespace Backend.Boards;

/// <summary>
/// How many scores one profile may post, per calendar minute and per UTC day, over all boards. The counts are
/// kept in the store, so every instance on one database and a restarted one see the same; every attempt
/// counts, a refused one too.
/// </summary>
public sealed class PostLimits(Database db, int perMinute, int perDay)
{
    /// <summary>Counts one post of <paramref name="profileId"/>; refuses it (429) once either count is past its limit.</summary>
    public async Task CountAsync(string profileId, long now)
    {
        await EnsureTableAsync();
        long minute = now / 60_000, day = now / 86_400_000;
        var (inMinute, inDay) = await db.WriteAsync((c, tx) => c.QuerySingleAsync<(long, long)>(
            """
            INSERT INTO leaderboard_post_counts (profile_id, minute, minute_posts, day, day_posts) VALUES (@profileId, @minute, 1, @day, 1)
            ON CONFLICT (profile_id) DO UPDATE SET
                minute_posts = CASE WHEN leaderboard_post_counts.minute = excluded.minute THEN leaderboard_post_counts.minute_posts + 1 ELSE 1 END,
                minute = excluded.minute,
                day_posts = CASE WHEN leaderboard_post_counts.day = excluded.day THEN leaderboard_post_counts.day_posts + 1 ELSE 1 END,
                day = excluded.day
            RETURNING minute_posts, day_posts
            """, new { profileId, minute, day }, tx));
        if (inMinute > perMinute) throw new ApiException(429, ReasonCodes.ApiCallRejected, $"at most {perMinute} scores a minute; try again in a minute");
        if (inDay > perDay) throw new ApiException(429, ReasonCodes.ApiCallRejected, $"at most {perDay} scores a day; try again tomorrow (UTC)");
    }

    // the area keeps its own tables, created on first use, so they need no step in the shared schema
    Task EnsureTableAsync() => _tables.EnsureAsync();

    readonly AreaTables _tables = new(db, "leaderboard_post_counts", async (c, tx, big) =>
    {
        await c.ExecuteAsync($"""
            CREATE TABLE IF NOT EXISTS leaderboard_post_counts (profile_id TEXT PRIMARY KEY, minute {big} NOT NULL,
                minute_posts {big} NOT NULL, day {big} NOT NULL, day_posts {big} NOT NULL)
            """, transaction: tx);
    });
}
