using Backend.Storage;
using Dapper;

namespace Backend.Boards;

/// <summary>One profile's standing on a board, in stored form (see <see cref="BoardRules"/>).</summary>
public sealed record StandingRow(long Score, long Rank, string Data, long PostedAt);

/// <summary>The board-wide reads and deletions beside <see cref="LeaderboardStore"/>: a player's own standing, the boards there are, pruning.</summary>
public sealed class BoardStore(Database db)
{
    /// <summary>The profile's best on the board and its 1-based rank (ties go to the earlier post), or null when it has posted none.</summary>
    public Task<StandingRow?> StandingAsync(string boardId, string profileId) =>
        db.ReadAsync(async c =>
        {
            var mine = await c.QuerySingleOrDefaultAsync<(long Score, string Data, long PostedAt)?>(
                "SELECT score, data, posted_at FROM leaderboard_scores WHERE board_id = @boardId AND profile_id = @profileId", new { boardId, profileId });
            if (mine is not { } m) return null;
            long ahead = await c.ExecuteScalarAsync<long>(BoardBuckets.AheadSql, BoardBuckets.AheadArgs(boardId, m.Score, m.PostedAt, profileId));
            return new StandingRow(m.Score, ahead + 1, m.Data, m.PostedAt);
        });

    /// <summary>Every board whose name begins with <paramref name="prefix"/>, with its number of players, by name.</summary>
    public Task<List<(string Board, long Players)>> BoardsAsync(string prefix) =>
        db.ReadAsync(async c => (await c.QueryAsync<(string, long)>(
            // not LIKE: its '_' matches any character, and SQLite's ignores case
            "SELECT board_id, COUNT(*) FROM leaderboard_scores WHERE substr(board_id, 1, @n) = @prefix GROUP BY board_id ORDER BY board_id",
            new { prefix, n = prefix.Length })).ToList());

    /// <summary>Removes a whole board; answers how many scores it held.</summary>
    public Task<int> DeleteBoardAsync(string boardId) =>
        db.WriteAsync(async (c, tx) =>
        {
            int scores = await c.ExecuteAsync("DELETE FROM leaderboard_scores WHERE board_id = @boardId", new { boardId }, tx);
            // the triggers left its bands at zero: a removed board leaves nothing behind
            await c.ExecuteAsync("DELETE FROM leaderboard_buckets WHERE board_id = @boardId", new { boardId }, tx);
            return scores;
        });

    /// <summary>
    /// Deletes the day boards of every dated rule whose day is <see cref="BoardRule.KeepDays"/> or more before
    /// <paramref name="today"/>; answers each board removed with the scores it held.
    /// </summary>
    public async Task<List<(string Board, int Scores)>> PruneAsync(BoardRules rules, DateOnly today)
    {
        var removed = new List<(string, int)>();
        foreach (var rule in rules.All.Where(r => r.Dated))
            foreach (var (board, _) in await BoardsAsync(rule.Prefix))
            {
                // a longer prefix with a rule of its own ("daily-best-") is not this rule's to prune
                if (rules.For(board) != rule || rule.DayOf(board) is not { } day || day > today.AddDays(-rule.KeepDays)) continue;
                removed.Add((board, await DeleteBoardAsync(board)));
            }
        return removed;
    }
}
