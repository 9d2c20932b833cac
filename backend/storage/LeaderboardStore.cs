using Dapper;

namespace Backend.Storage;

/// <summary>
/// Name is the profile's attribute called 'name', null when it has none.
/// </summary>
public sealed record ScoreRow(string ProfileId, long Score, string Data, long PostedAt, string? Name);

/// <summary>Leaderboards: each profile's best score per board, read high to low.</summary>
public sealed class LeaderboardStore(Database db, int boardsPerProfile = int.MaxValue)
{
    /// <summary>A first post to a board beyond the number of boards a profile may be on; nothing was stored.</summary>
    public sealed class TooManyBoards(int limit) : Exception($"a profile is on at most {limit} leaderboards") { public int Limit { get; } = limit; }

    /// <summary>Keeps the higher of the stored and the posted score; answers the standing best and its 1-based rank.</summary>
    public Task<(long Best, long Rank)> PostAsync(string boardId, string profileId, long score, string data, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "board:" + boardId + "/" + profileId);
            if (boardsPerProfile < int.MaxValue
                && await c.ExecuteScalarAsync<int?>("SELECT 1 FROM leaderboard_scores WHERE board_id = @boardId AND profile_id = @profileId", new { boardId, profileId }, tx) == null)
            {
                await db.LockKeyAsync(c, tx, "boards-of:" + profileId);
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM leaderboard_scores WHERE profile_id = @profileId", new { profileId }, tx) >= boardsPerProfile)
                    throw new TooManyBoards(boardsPerProfile);
            }
            await c.ExecuteAsync(
                """
                INSERT INTO leaderboard_scores (board_id, profile_id, score, data, posted_at) VALUES (@boardId, @profileId, @score, @data, @now)
                ON CONFLICT (board_id, profile_id) DO UPDATE SET score = excluded.score, data = excluded.data, posted_at = excluded.posted_at
                WHERE excluded.score > leaderboard_scores.score
                """, new { boardId, profileId, score, data, now }, tx);
            var (best, at) = await c.QuerySingleAsync<(long, long)>(
                "SELECT score, posted_at FROM leaderboard_scores WHERE board_id = @boardId AND profile_id = @profileId", new { boardId, profileId }, tx);
            long ahead = await c.ExecuteScalarAsync<long>(Boards.BoardBuckets.AheadSql, Boards.BoardBuckets.AheadArgs(boardId, best, at, profileId), tx);
            return (best, ahead + 1);
        });

    public Task<bool> RemoveAsync(string boardId, string profileId) =>
        db.WriteAsync(async (c, tx) => await c.ExecuteAsync("DELETE FROM leaderboard_scores WHERE board_id = @boardId AND profile_id = @profileId", new { boardId, profileId }, tx) > 0);

    public Task<bool> ExistsAsync(string boardId) =>
        db.ReadAsync(async c => await c.ExecuteScalarAsync<int?>("SELECT 1 FROM leaderboard_scores WHERE board_id = @boardId LIMIT 1", new { boardId }) != null);

    public Task<long> CountAsync(string boardId) =>
        db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = @boardId", new { boardId }));

    /// <summary>
    /// Positions <paramref name="start"/>..<paramref name="end"/> (0-based) high to low, earlier posts first among
    /// equal scores. The skipped positions are walked in the ranking index alone, from the band of scores that holds
    /// the first of them when it lies deep (<see cref="Boards.BoardBuckets"/>); only the page's rows are read.
    /// </summary>
    public Task<List<ScoreRow>> PageAsync(string boardId, long start, long end) =>
        db.ReadAsync(async c =>
        {
            long top = long.MaxValue, skip = start;
            if (start >= Boards.BoardBuckets.DEEP_PAGE)
            {
                if (await Boards.BoardBuckets.PageStartAsync(c, boardId, start) is not { } from) return new List<ScoreRow>();
                (top, skip) = from;
            }
            return (await c.QueryAsync<ScoreRow>(
            """
            SELECT p.profile_id AS ProfileId, p.score AS Score,
                (SELECT s.data FROM leaderboard_scores s WHERE s.board_id = @boardId AND s.profile_id = p.profile_id) AS Data,
                p.posted_at AS PostedAt,
                (SELECT a.value FROM attributes a WHERE a.profile_id = p.profile_id AND a.name = 'name') AS Name
            FROM (SELECT profile_id, score, posted_at FROM leaderboard_scores WHERE board_id = @boardId AND score <= @top
                  ORDER BY score DESC, posted_at, profile_id LIMIT @count OFFSET @skip) p
            ORDER BY p.score DESC, p.posted_at, p.profile_id
            """, new { boardId, top, skip, count = end - start + 1 })).ToList();
        });
}
