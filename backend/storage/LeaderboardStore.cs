using Dapper;

namespace Backend.Storage;

public sealed record ScoreRow(string ProfileId, long Score, string Data, long PostedAt, string? Name);

/// <summary>Leaderboards: each profile's best score per board, read high to low.</summary>
public sealed class LeaderboardStore(Database db)
{
    /// <summary>Keeps the higher of the stored and the posted score; answers the standing best and its 1-based rank.</summary>
    public Task<(long Best, long Rank)> PostAsync(string boardId, string profileId, long score, string data, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "board:" + boardId + "/" + profileId);
            await c.ExecuteAsync(
                """
                INSERT INTO leaderboard_scores (board_id, profile_id, score, data, posted_at) VALUES (@boardId, @profileId, @score, @data, @now)
                ON CONFLICT (board_id, profile_id) DO UPDATE SET score = excluded.score, data = excluded.data, posted_at = excluded.posted_at
                WHERE excluded.score > leaderboard_scores.score
                """, new { boardId, profileId, score, data, now }, tx);
            var (best, at) = await c.QuerySingleAsync<(long, long)>(
                "SELECT score, posted_at FROM leaderboard_scores WHERE board_id = @boardId AND profile_id = @profileId", new { boardId, profileId }, tx);
            long ahead = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = @boardId AND (score > @best OR (score = @best AND (posted_at < @at OR (posted_at = @at AND profile_id < @profileId))))",
                new { boardId, best, at, profileId }, tx);
            return (best, ahead + 1);
        });

    public Task<bool> RemoveAsync(string boardId, string profileId) =>
        db.WriteAsync(async (c, tx) => await c.ExecuteAsync("DELETE FROM leaderboard_scores WHERE board_id = @boardId AND profile_id = @profileId", new { boardId, profileId }, tx) > 0);

    public Task<long> CountAsync(string boardId) =>
        db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = @boardId", new { boardId }));

    /// <summary>Positions <paramref name="start"/>..<paramref name="end"/> (0-based) high to low, earlier posts first among equal scores.</summary>
    public Task<List<ScoreRow>> PageAsync(string boardId, long start, long end) =>
        db.ReadAsync(async c => (await c.QueryAsync<ScoreRow>(
            """
            SELECT s.profile_id AS ProfileId, s.score AS Score, s.data AS Data, s.posted_at AS PostedAt, a.value AS Name
            FROM leaderboard_scores s LEFT JOIN attributes a ON a.profile_id = s.profile_id AND a.name = 'name'
            WHERE s.board_id = @boardId ORDER BY s.score DESC, s.posted_at, s.profile_id LIMIT @count OFFSET @start
            """, new { boardId, start, count = end - start + 1 })).ToList());
}
