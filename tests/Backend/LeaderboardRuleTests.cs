/*
 * Tests leaderboard rules, posting limits, pruning and ranking against an embedded backend on
 * SQLite and PostgreSQL. The abstract contract holds the tests, and each sealed subclass supplies
 * only a store through CreateStoreAsync. InitializeAsync writes a rules file, creates the store
 * and starts the backend with low posting limits; DisposeAsync undoes this in reverse. Most tests
 * post over HTTP and move the backend's clock, while the band test calls the service's context
 * directly to compare ranks with a plain sorted query. BoardRulesFileTests stands apart and checks
 * how rules are parsed and refused.
 */
using System.Text.Json;
using Backend;
using Backend.Admin;
using Backend.Boards;

namespace Tests.Backend;

/// <summary>
/// The deployment's leaderboard rules through real HTTP, on whichever store the derived class names: day boards
/// where the lowest time wins, impossible and out-of-day posts refused, posts per profile limited, old day
/// boards pruned, a board printed for the operator. The test clock starts at 2026-06-01 12:00 UTC.
/// </summary>
public abstract partial class LeaderboardRuleContract : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs. RestartAsync keeps the stored data, but
    /// clients are made anew after it.
    /// </summary>
    protected TestBackend B = null!;
    Func<Task>? _drop;
    string _rules = "";

    /// <summary>
    /// Returns a PostgreSQL connection string, or null for SQLite. An implementation that creates a
    /// database hands its removal to onDrop, and DisposeAsync runs it later.
    /// </summary>
    protected abstract Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop);

    /// <summary>
    /// The lowest score accepted under both rules, itself included: 20,000 is kept and 19,999 is
    /// refused.
    /// </summary>
    const long FASTEST = 20_000;

    public async Task InitializeAsync()
    {
        _rules = Path.Combine(Path.GetTempPath(), $"board-rules-{Guid.NewGuid():N}.json");
        // The "best-" rule has a minimum but no dates or expiry, and "points" matches no rule, so
        // the tests can compare dated, undated and unruled boards.
        File.WriteAllText(_rules, JsonSerializer.Serialize(new
        {
            boards = new object[]
            {
                new { prefix = "daily-", order = "ascending", dated = true, keepDays = 30, minScore = FASTEST, maxScore = 3_600_000 },
                new { prefix = "best-", order = "ascending", minScore = FASTEST },
            },
        }));
        string? db = await CreateStoreAsync(d => _drop = d);
        // Five posts a minute and eight a day are small enough to reach in a test; tests with more
        // posts must spread them over players or time.
        B = await TestBackend.StartAsync(db, o => { o.LeaderboardRulesFile = _rules; o.LeaderboardPostsPerMinute = 5; o.LeaderboardPostsPerDay = 8; });
    }

    public async Task DisposeAsync()
    {
        // The backend stops first, so that it no longer uses the database or the rules file when
        // they are removed.
        await B.DisposeAsync();
        if (_drop != null) await _drop();
        File.Delete(_rules);
    }

    /// <summary>
    /// The same name gives the same device id and so the same profile, with a new session. Call it
    /// again after a restart or a long clock move to go on as that player.
    /// </summary>
    async Task<ApiClient> Player(string name)
    {
        var p = B.Client();
        await p.SignInAnonymously("device.of.test-" + name);
        await p.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["name"] = name } });
        return p;
    }

    /// <summary>
    /// The name "x" in the data differs from the profile's name attribute, so a board that shows
    /// "Ann" must have taken it from the attribute.
    /// </summary>
    static Task<Answer> Post(ApiClient p, string board, long score) => p.Post($"api/v1/leaderboards/{board}/scores", new { score, data = new { name = "x" } });

    /// <summary>
    /// Runs the command in this process on the backend's own options, and joins normal and error
    /// output so that a test can search both.
    /// </summary>
    async Task<(string Output, int Code)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await AdminCommands.RunAsync(B.Options, args.ToList(), output, error);
        return (output.ToString() + error, code);
    }

    [StoreFact]
    public async Task A_day_board_ranks_the_lowest_time_first_keeps_each_players_best_and_survives_a_restart()
    {
        var ann = await Player("Ann");
        var bob = await Player("Bob");
        var cy = await Player("Cy");
        Assert.Equal(1, (await Post(ann, "daily-20260601", 45_000)).Data.GetProperty("rank").GetInt64());
        // Separates the posting times by a second, so that the tie between Ann and Cy at 45,000
        // has a definite earlier post.
        B.Time.Advance(TimeSpan.FromSeconds(1));
        var bobs = await Post(bob, "daily-20260601", 41_500);
        Assert.Equal((41_500L, 1L), (bobs.Data.GetProperty("score").GetInt64(), bobs.Data.GetProperty("rank").GetInt64()));
        B.Time.Advance(TimeSpan.FromSeconds(1));
        await Post(cy, "daily-20260601", 45_000);                  // ties Ann: the earlier post ranks first
        var slower = await Post(bob, "daily-20260601", 50_000);    // a slower run keeps Bob's best
        Assert.Equal(41_500, slower.Data.GetProperty("score").GetInt64());
        var faster = await Post(ann, "daily-20260601", 40_000);
        Assert.Equal((40_000L, 1L), (faster.Data.GetProperty("score").GetInt64(), faster.Data.GetProperty("rank").GetInt64()));

        await B.RestartAsync();
        ann = await Player("Ann");
        // Asks for ten places where three exist. Bob's 41,500 shows that his slower 50,000 was not
        // kept, and Ann's 40,000 that her faster run was.
        var page = (await ann.Get("api/v1/leaderboards/daily-20260601?startIndex=0&endIndex=9")).Data.GetProperty("leaderboard").EnumerateArray().ToList();
        Assert.Equal(new[] { ("Ann", 40_000L), ("Bob", 41_500L), ("Cy", 45_000L) }, page.Select(r => (r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64())));

        var mine = await (await Player("Cy")).Get("api/v1/leaderboards/daily-20260601/scores/me");
        Assert.Equal((45_000L, 3L), (mine.Data.GetProperty("score").GetInt64(), mine.Data.GetProperty("rank").GetInt64()));
        // Dee has a profile but no post on this board, which must answer 404 and not a rank.
        var none = await (await Player("Dee")).Get("api/v1/leaderboards/daily-20260601/scores/me");
        Assert.Equal((404, 40528), ((int)none.Status, none.Reason));

        // a board without a rule still keeps the highest
        await Post(ann, "points", 10);
        await Post(await Player("Bob"), "points", 30);
        Assert.Equal("Bob", (await ann.Get("api/v1/leaderboards/points")).Data.GetProperty("leaderboard")[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// With the clock at 2026-06-01 and keepDays 30, the open boards run from 20260503 to 20260602,
    /// both included. Reason 40502 marks a score out of range; 40501 marks a board whose date is
    /// closed, malformed or impossible, such as month 13.
    /// </summary>
    static readonly (string Board, long Score, int Status, int Reason)[] Posts =
    [
        ("daily-20260601", FASTEST, 200, 0),
        ("daily-20260601", FASTEST - 1, 400, 40502),     // faster than any real race
        ("daily-20260601", 3_600_001, 400, 40502),       // past what a day board keeps
        ("daily-20260601", -5, 400, 40502),
        ("best-lagoon", FASTEST - 1, 400, 40502),
        ("daily-20260602", 30_000, 200, 0),             // a clock a day ahead
        ("daily-20260603", 30_000, 400, 40501),
        ("daily-20260503", 30_000, 200, 0),             // an offline device posting 29 days later
        ("daily-20260502", 30_000, 400, 40501),         // closed after 30 days
        ("daily-2026061", 30_000, 400, 40501),
        ("daily-20261340", 30_000, 400, 40501),
        ("daily-today", 30_000, 400, 40501),
    ];

    [StoreFact]
    public async Task Impossible_times_and_closed_or_misnamed_day_boards_are_refused()
    {
        for (int i = 0; i < Posts.Length; i++)
        {
            var (board, score, status, reason) = Posts[i];
            // A new player for each row: the table has more rows than one profile may post in a
            // minute or a day, and a shared one would start getting 429.
            var p = await Player("P" + i);
            var a = await Post(p, board, score);
            Assert.True((status, reason) == ((int)a.Status, a.Reason), $"{board} {score}: {a}");
            if (status != 200)
                Assert.Equal(404, (int)(await p.Get($"api/v1/leaderboards/{board}/scores/me")).Status); // a refused post keeps nothing
        }
    }

    /// <summary>
    /// Five posts pass and the sixth meets the minute limit. After a minute two more pass and the
    /// ninth meets the day limit of eight, which means the refused sixth was counted as well.
    /// </summary>
    [StoreFact]
    public async Task Posts_are_limited_per_profile_per_minute_and_per_day_and_the_counts_survive_a_restart()
    {
        var p = await Player("P");
        var other = await Player("Q");
        for (int i = 0; i < 5; i++) Assert.True((await Post(p, "daily-20260601", 30_000 + i)).Ok);
        var sixth = await Post(p, "daily-20260601", 25_000);
        Assert.Equal((429, 40639), ((int)sixth.Status, sixth.Reason));
        Assert.True((await Post(other, "daily-20260601", 30_000)).Ok); // another profile has its own count
        // The refused 25,000 would have been a better time, so a best of 30,000 shows that nothing
        // from it was stored.
        Assert.Equal(30_000, (await p.Get("api/v1/leaderboards/daily-20260601/scores/me")).Data.GetProperty("score").GetInt64());

        B.Time.Advance(TimeSpan.FromMinutes(1));
        // Restarting between the two limits shows that the day's count is read from the store and
        // not only held in memory.
        await B.RestartAsync();
        p = await Player("P");
        Assert.True((await Post(p, "daily-20260601", 25_000)).Ok);
        Assert.True((await Post(p, "daily-20260601", 25_000)).Ok);
        var ninth = await Post(p, "daily-20260601", 24_000);  // eight a day
        Assert.Equal((429, 40639), ((int)ninth.Status, ninth.Reason));

        // A new day clears the day's count. The board name moves on with the clock, and the player
        // signs in again because the old session has run out.
        B.Time.Advance(TimeSpan.FromDays(1));
        Assert.True((await Post(await Player("P"), "daily-20260602", 24_000)).Ok);
    }

    [StoreFact]
    public async Task Prune_removes_day_boards_older_than_thirty_days_and_board_prints_one_in_order()
    {
        // sessions last 20 minutes: each day's posts sign in anew
        B.Time.Advance(TimeSpan.FromDays(-31));
        await Post(await Player("Ann"), "daily-20260501", 31_000);
        B.Time.Advance(TimeSpan.FromDays(1));
        await Post(await Player("Ann"), "daily-20260502", 32_000);
        B.Time.Advance(TimeSpan.FromDays(1));
        var ann = await Player("Ann");
        await Post(ann, "daily-20260503", 33_000);
        await Post(ann, "best-lagoon", 31_000);
        await Post(ann, "points", 7);
        B.Time.Advance(TimeSpan.FromDays(29));
        await Post(await Player("Bob"), "daily-20260601", 44_000);
        ann = await Player("Ann");
        await Post(ann, "daily-20260601", 42_250);

        // Thirty days counted back from 1 June, that day included, begin on 3 May. The boards of 1
        // and 2 May go, and that of 3 May is the oldest to stay.
        var (pruned, code) = await Admin("prune-boards");
        Assert.Equal(0, code);
        Assert.Contains("removed daily-20260501 (1 scores)", pruned);
        Assert.Contains("removed daily-20260502 (1 scores)", pruned);
        Assert.Contains("2 day boards removed", pruned);
        // The flag says whether the board can still be read. The last two have no keepDays, so age
        // must not remove them.
        foreach (var (board, left) in new[] { ("daily-20260501", false), ("daily-20260502", false), ("daily-20260503", true), ("best-lagoon", true), ("points", true) })
            Assert.True(left == (await ann.Get($"api/v1/leaderboards/{board}")).Ok, board);

        var (printed, ok) = await Admin("board", "daily-20260601");
        Assert.Equal(0, ok);
        var lines = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("daily-20260601: 2 players, lowest first", lines[0]);
        Assert.Matches(@"^\s+1\s+42250\s+Ann\s", lines[2]);
        Assert.Matches(@"^\s+2\s+44000\s+Bob\s", lines[3]);

        // This date is inside the kept range but has no posts. The command exits with 1 and its
        // message names a board that does exist.
        var (missing, fail) = await Admin("board", "daily-20260505");
        Assert.Equal(1, fail);
        Assert.Contains("nobody has posted to 'daily-20260505'", missing);
        Assert.Contains("daily-20260503", missing);
        // A name with characters outside a board name's form gets exit code 2, distinct from the 1
        // for a well-formed name without posts.
        Assert.Equal(2, (await Admin("board", "daily'; DROP TABLE leaderboard_scores; --")).Code);
    }
}

/// <summary>
/// Ranks and pages read through the score bands against the full order of the same store, on a board of a few
/// thousand with scores on both sides of zero, ties, improved scores, removals and a board pruned beside it.
/// </summary>
public abstract partial class LeaderboardRuleContract
{
    /// <summary>
    /// Works on the service's context, not over HTTP, so the posting limits set above do not get in
    /// the way of thousands of posts.
    /// </summary>
    [StoreFact]
    public async Task Ranks_and_deep_pages_read_through_the_bands_agree_with_the_full_order()
    {
        var ctx = B.Service.Context;
        // The fixed seed repeats the same scores in each run; the order in which the parallel
        // posts land can still differ.
        var rng = new Random(34);
        const string board = "bands";
        // At most 80 players are removed later, so at least 520 remain beyond DEEP_PAGE and the
        // deep pages below have rows to return.
        int players = (int)BoardBuckets.DEEP_PAGE + 600;
        long at = 1_000;
        // Scores run from -60,000 to 59,999. Every seventh player gets an exact multiple of 500,
        // and with only 240 such values many of them tie.
        var scores = Enumerable.Range(0, players).Select(i => (rng.Next(-120, 120) * 500L) + (i % 7 == 0 ? 0 : rng.Next(500))).ToArray();
        // sixteen at a time, as many devices would post: the bands are kept by concurrent writers too
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            await ctx.Leaderboards.PostAsync(board, $"p{i:0000}", scores[i], "{}", Interlocked.Increment(ref at)));
        // The same player also scores on a second board, which is deleted below; its band counts
        // must vanish without disturbing this board's.
        await ctx.Leaderboards.PostAsync("other-board", "p0001", 5, "{}", 1);
        // These random scores may fall above or below a player's present one, so the bands meet
        // both improved and unimproved posts.
        for (int i = 0; i < 300; i++) await ctx.Leaderboards.PostAsync(board, $"p{rng.Next(players):0000}", rng.Next(-60_000, 60_000), "{}", ++at);
        // A player can be drawn twice, so the number removed is at most 80. The count is therefore
        // read back from the store and only checked against a range.
        for (int i = 0; i < 80; i++) await ctx.Leaderboards.RemoveAsync(board, $"p{rng.Next(players):0000}");
        await ctx.Boards.DeleteBoardAsync("other-board");

        // The reference order comes from sorting the scores table alone, without the bands. Ties
        // go to the earlier post, then to the lower profile id.
        var truth = await ctx.Db.ReadAsync(async c => (await Dapper.SqlMapper.QueryAsync<(string Id, long Score)>(c,
            "SELECT profile_id, score FROM leaderboard_scores WHERE board_id = @board ORDER BY score DESC, posted_at, profile_id", new { board })).ToList());
        Assert.InRange(truth.Count, BoardBuckets.DEEP_PAGE + 400, players);
        // Ranks start at 1 and list positions at 0, hence i + 1. Both ends, the middle and 40
        // random places are tried.
        foreach (int i in new[] { 0, 1, 57, truth.Count / 2, truth.Count - 1 }.Concat(Enumerable.Range(0, 40).Select(_ => rng.Next(truth.Count))))
            Assert.Equal(i + 1, (await ctx.Boards.StandingAsync(board, truth[i].Id))!.Rank);
        // The starts lie before, on and after DEEP_PAGE, and the page from DEEP_PAGE - 3 crosses
        // it. The last start leaves four rows, so a short page is checked too.
        foreach (long start in new[] { 0, BoardBuckets.DEEP_PAGE - 3, BoardBuckets.DEEP_PAGE, BoardBuckets.DEEP_PAGE + 137, truth.Count - 4 })
            Assert.Equal(truth.Skip((int)start).Take(10).Select(t => t.Id), (await ctx.Leaderboards.PageAsync(board, start, start + 9)).Select(r => r.ProfileId));
        Assert.Empty(await ctx.Leaderboards.PageAsync(board, truth.Count, truth.Count + 9));
        // Adds up the players over a board's bands. The sum must equal the number of its scores,
        // and a deleted board must leave no row behind.
        async Task<List<(string, long)>> Bands() => (await ctx.Db.ReadAsync(c => Dapper.SqlMapper.QueryAsync<(string, long)>(c,
            "SELECT board_id, SUM(players) FROM leaderboard_buckets GROUP BY board_id"))).ToList();
        Assert.Equal([(board, (long)truth.Count)], await Bands());

        // a store from before the bands gets them counted from its scores when it is opened
        await ctx.Db.WriteAsync(async (c, tx) =>
        {
            // PostgreSQL has one counting trigger where SQLite has three. They go in the same
            // transaction as their table, so that no score change can fire a trigger whose table
            // is gone.
            foreach (var sql in ctx.Db.IsPostgres ? ["DROP TRIGGER leaderboard_buckets_count ON leaderboard_scores"]
                     : new[] { "DROP TRIGGER leaderboard_buckets_insert", "DROP TRIGGER leaderboard_buckets_delete", "DROP TRIGGER leaderboard_buckets_update" })
                await Dapper.SqlMapper.ExecuteAsync(c, sql, transaction: tx);
            await Dapper.SqlMapper.ExecuteAsync(c, "DROP TABLE leaderboard_buckets", transaction: tx);
        });
        await BoardBuckets.PrepareAsync(ctx.Db);
        Assert.Equal([(board, (long)truth.Count)], await Bands());
        // The last player's rank depends on everybody ahead, so a wrong count in the rebuilt bands
        // would show here.
        Assert.Equal(truth.Count, (await ctx.Boards.StandingAsync(board, truth[^1].Id))!.Rank);
    }
}

public sealed class SqliteLeaderboardRuleTests : LeaderboardRuleContract
{
    /// <summary>
    /// A null connection string selects SQLite, and onDrop is not called because no database was
    /// created.
    /// </summary>
    protected override Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop) => Task.FromResult<string?>(null);
}

public sealed class PostgresLeaderboardRuleTests : LeaderboardRuleContract, IOnPostgres
{
    protected override async Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        // Registered before returning, so the database is removed even if the test itself fails.
        onDrop(drop);
        return cs;
    }
}

/// <summary>The rules file as an operator writes it: every fault stops the start with the file's name and what is wrong.</summary>
public class BoardRulesFileTests
{
    /// <summary>
    /// Each row pairs a faulty file with a phrase the message must contain; the last one is cut off
    /// in the middle of the JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"boards":[{"prefix":"daily-","order":"fastest"}]}""", "order is \"ascending\" or \"descending\"")]
    [InlineData("""{"boards":[{"prefix":"daily "}]}""", "prefix must be")]
    [InlineData("""{"boards":[{"prefix":"a","minScore":5,"maxScore":4}]}""", "minScore is above maxScore")]
    [InlineData("""{"boards":[{"prefix":"a","minScore":1.5}]}""", "minScore must be a whole number")]
    [InlineData("""{"boards":[{"prefix":"a","keepDays":99999999999}]}""", "keepDays must be 1 to 3660")]
    [InlineData("""{"boards":[{"prefix":"a"},{"prefix":"a"}]}""", "a second rule for 'a'")]
    [InlineData("""{"rules":[]}""", "expected an object with a list \"boards\"")]
    [InlineData("""{"boards":[""", "cannot be read")]
    public async Task A_faulty_rules_file_stops_the_service_from_starting_and_says_why(string text, string why)
    {
        string dir = Directory.CreateTempSubdirectory("board-rules-").FullName;
        try
        {
            string file = Path.Combine(dir, "rules.json");
            File.WriteAllText(file, text);
            var options = new BackendOptions { AppId = "a", AppSecret = "s", DataDir = dir, LeaderboardRulesFile = file };
            // ThrowsAsync accepts this exact exception type only, so even unreadable JSON must
            // arrive as InvalidOperationException and not as the parser's own exception.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedBackend.StartAsync(dir, options));
            Assert.Contains(file, e.Message);
            Assert.Contains(why, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_longest_prefix_decides_and_the_shipped_rules_load()
    {
        // "daily-best-lagoon" matches both prefixes. The longer rule gives no order, so a result
        // that is not ascending proves that it won and did not inherit from the shorter one.
        var rules = BoardRules.Parse(JsonDocument.Parse("""{"boards":[{"prefix":"daily-","order":"ascending","dated":true},{"prefix":"daily-best-"}]}""").RootElement);
        Assert.False(rules.For("daily-best-lagoon")!.Ascending);
        Assert.True(rules.For("daily-20260601")!.Ascending);
        Assert.Null(rules.For("weekly"));
        // Default options name no rules file here, so this loads the shipped rules. The MinScore
        // pattern also fails on null, which makes a minimum required.
        var shipped = BoardRules.ForOptions(new BackendOptions());
        Assert.True(shipped.For("daily-20260601") is { Ascending: true, Dated: true, KeepDays: 30, MinScore: > 0 });
    }
}
