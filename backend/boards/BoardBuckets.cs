using System.Data.Common;
using Backend.Storage;
using Dapper;

namespace Backend.Boards;

/// <summary>
/// How many players each board holds per band of stored score (<see cref="WIDTH"/> wide: a second of a race
/// time), kept by triggers on every write to the scores, whichever code makes it (a post, a removal, a pruned
/// board, an erased player). A rank is then the players of the bands above plus a count inside one band, and a
/// page deep in a board starts in its band: a board of a hundred thousand players is never walked whole.
/// </summary>
public static class BoardBuckets
{
    /// <summary>The width of a band of stored scores.</summary>
    public const long WIDTH = 1000;

    /// <summary>Pages that start this deep or deeper begin at their band; above it walking the index is cheaper.</summary>
    public const long DEEP_PAGE = 2000;

    /// <summary>
    /// The band of a stored score: floor division, so every band is equally wide on both sides of zero, worked
    /// out without a step that could leave the 64-bit range.
    /// </summary>
    public static long Of(long score) => score / WIDTH - (score % WIDTH < 0 ? 1 : 0);

    /// <summary>The highest stored score of a band (the largest score there is for the top band).</summary>
    public static long Top(long band) => band + 1 > long.MaxValue / WIDTH ? long.MaxValue : (band + 1) * WIDTH - 1;

    // the same in SQL, as both databases read it (their % and / truncate toward zero, as C#'s do)
    static string Band(string score) => $"(({score}) / {WIDTH} - CASE WHEN ({score}) % {WIDTH} < 0 THEN 1 ELSE 0 END)";

    /// <summary>Creates the band table and its triggers when they are missing and counts what the board already holds.</summary>
    public static Task PrepareAsync(Database db) =>
        db.WriteAsync(async (c, tx) =>
        {
            // instances starting side by side on one database: one creates, the others find it made
            await db.LockKeyAsync(c, tx, "schema:leaderboard_buckets");
            string exists = db.IsPostgres
                ? "SELECT 1 FROM information_schema.tables WHERE table_name = 'leaderboard_buckets'"
                : "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'leaderboard_buckets'";
            if (await c.ExecuteScalarAsync<int?>(exists, transaction: tx) != null) return;
            string big = db.IsPostgres ? "BIGINT" : "INTEGER";
            await c.ExecuteAsync($"CREATE TABLE leaderboard_buckets (board_id TEXT NOT NULL, bucket {big} NOT NULL, players {big} NOT NULL, PRIMARY KEY (board_id, bucket))", transaction: tx);
            // the triggers first: on PostgreSQL they hold off other writers until this commits, so none is missed
            foreach (var sql in db.IsPostgres ? PostgresTriggers() : SqliteTriggers()) await c.ExecuteAsync(sql, transaction: tx);
            await c.ExecuteAsync($"INSERT INTO leaderboard_buckets (board_id, bucket, players) SELECT board_id, {Band("score")}, COUNT(*) FROM leaderboard_scores GROUP BY board_id, {Band("score")}", transaction: tx);
        });

    static IEnumerable<string> SqliteTriggers()
    {
        // no OR IGNORE here: inside a trigger the statement that fired it decides conflicts (an upsert's would fail)
        string add(string row) => $"""
            INSERT INTO leaderboard_buckets (board_id, bucket, players) SELECT {row}.board_id, {Band(row + ".score")}, 0
                WHERE NOT EXISTS (SELECT 1 FROM leaderboard_buckets WHERE board_id = {row}.board_id AND bucket = {Band(row + ".score")});
            UPDATE leaderboard_buckets SET players = players + 1 WHERE board_id = {row}.board_id AND bucket = {Band(row + ".score")};
            """;
        string take(string row) => $"UPDATE leaderboard_buckets SET players = players - 1 WHERE board_id = {row}.board_id AND bucket = {Band(row + ".score")};";
        yield return $"CREATE TRIGGER leaderboard_buckets_insert AFTER INSERT ON leaderboard_scores BEGIN {add("NEW")} END";
        yield return $"CREATE TRIGGER leaderboard_buckets_delete AFTER DELETE ON leaderboard_scores BEGIN {take("OLD")} END";
        yield return $"""
            CREATE TRIGGER leaderboard_buckets_update AFTER UPDATE OF score, board_id ON leaderboard_scores
            WHEN OLD.board_id <> NEW.board_id OR {Band("OLD.score")} <> {Band("NEW.score")}
            BEGIN {take("OLD")} {add("NEW")} END
            """;
    }

    static IEnumerable<string> PostgresTriggers()
    {
        yield return $"""
            CREATE OR REPLACE FUNCTION leaderboard_buckets_count() RETURNS trigger LANGUAGE plpgsql AS $body$
            BEGIN
                IF TG_OP = 'UPDATE' AND OLD.board_id = NEW.board_id AND {Band("OLD.score")} = {Band("NEW.score")} THEN RETURN NULL; END IF;
                IF TG_OP IN ('UPDATE', 'DELETE') THEN
                    UPDATE leaderboard_buckets SET players = players - 1 WHERE board_id = OLD.board_id AND bucket = {Band("OLD.score")};
                END IF;
                IF TG_OP IN ('UPDATE', 'INSERT') THEN
                    INSERT INTO leaderboard_buckets (board_id, bucket, players) VALUES (NEW.board_id, {Band("NEW.score")}, 1)
                    ON CONFLICT (board_id, bucket) DO UPDATE SET players = leaderboard_buckets.players + 1;
                END IF;
                RETURN NULL;
            END $body$
            """;
        yield return "CREATE TRIGGER leaderboard_buckets_count AFTER INSERT OR DELETE OR UPDATE OF score, board_id ON leaderboard_scores FOR EACH ROW EXECUTE FUNCTION leaderboard_buckets_count()";
    }

    /// <summary>
    /// How many entries rank before (@score, @at, @profileId) on @boardId: the players of the bands above, the
    /// higher scores of its own band, and the earlier posts of the same score. Parameters from <see cref="AheadArgs"/>.
    /// </summary>
    public const string AheadSql =
        """
        SELECT (SELECT COALESCE(SUM(players), 0) FROM leaderboard_buckets WHERE board_id = @boardId AND bucket > @band)
             + (SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = @boardId AND score > @score AND score <= @bandTop)
             + (SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = @boardId AND score = @score
                AND (posted_at < @at OR (posted_at = @at AND profile_id < @profileId)))
        """;

    public static object AheadArgs(string boardId, long score, long at, string profileId) =>
        new { boardId, score, at, profileId, band = Of(score), bandTop = Top(Of(score)) };

    /// <summary>
    /// Where a page starting at 0-based position <paramref name="start"/> begins: the top of the band holding
    /// that position and how many positions into the band it is; null when the board has fewer players.
    /// </summary>
    public static async Task<(long BandTop, long Skip)?> PageStartAsync(DbConnection c, string boardId, long start)
    {
        long before = 0;
        foreach (var (band, players) in await c.QueryAsync<(long, long)>(
            "SELECT bucket, players FROM leaderboard_buckets WHERE board_id = @boardId AND players > 0 ORDER BY bucket DESC", new { boardId }))
        {
            if (before + players > start) return (Top(band), start - before);
            before += players;
        }
        return null;
    }
}
