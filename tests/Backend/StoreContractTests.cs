/*
 * Runs one set of end-to-end checks on saves, accounts, shared records, leaderboards and
 * statistics against both SQLite and PostgreSQL. The base class holds the tests, and a derived
 * class only supplies the store through CreateStoreAsync. xUnit makes a new instance for each test
 * and calls InitializeAsync and DisposeAsync around it, so every test has a backend and store of
 * its own. The tests act as devices through ApiClient, move B.Time to control order and expiry,
 * and use Admin to run maintenance commands on the same store.
 */
using System.Text.Json;
using Backend;
using Backend.Admin;

namespace Tests.Backend;

/// <summary>What the service promises, through real HTTP, on whichever store the derived class names.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    protected TestBackend B = null!;
    /// <summary>
    /// Set through the onDrop callback when a database was made for the test; stays null when there
    /// is none to drop.
    /// </summary>
    Func<Task>? _drop;

    /// <summary>
    /// Returns the connection string to start the backend with, or null for the SQLite file in the
    /// backend's own data folder.
    /// </summary>
    protected abstract Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop);

    public async Task InitializeAsync() => B = await TestBackend.StartAsync(await CreateStoreAsync(d => _drop = d));

    public async Task DisposeAsync()
    {
        // The backend must stop first, because it still uses the database that the drop removes.
        await B.DisposeAsync();
        if (_drop != null) await _drop();
    }

    static object Save(int park, int track, string json = "{}") => new { major_progress = park, minor_progress = track, contentVersion = 0, jsonData = json };

    /// <summary>
    /// The answer's data holds the save's record, which has a data field of its own, hence the two
    /// steps. GetProperty throws when the profile has no save, so call this only where one is
    /// expected.
    /// </summary>
    static (int, int) ProgressOf(Answer a) => (a.Data.GetProperty("data").GetProperty("major_progress").GetInt32(), a.Data.GetProperty("data").GetProperty("minor_progress").GetInt32());

    /// <summary>
    /// Runs an admin command inside the test process with the running backend's options, so it
    /// works on the live store. Error text is appended to the output; the tests take code 0 as done
    /// and 1 as refused.
    /// </summary>
    async Task<(string Output, int Code)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await AdminCommands.RunAsync(B.Options, args.ToList(), output, error);
        return (output.ToString() + error, code);
    }

    [StoreFact]
    public async Task A_device_keeps_its_profile_and_save_across_a_restart_and_a_new_device_starts_fresh()
    {
        var device = B.Client();
        var first = await device.SignInAnonymously("device-1.device.of.test");
        Assert.True(first.Data.GetProperty("newUser").GetBoolean());
        // A present-day time in Unix seconds is about 1.7 billion, a thousand times below this
        // bound, so only milliseconds pass.
        Assert.True(first.Data.GetProperty("server_time").GetInt64() > 1_700_000_000_000);
        Assert.True((await device.WriteSave(Save(2, 3, """{"coins":120}"""))).Ok);

        await B.RestartAsync();
        var again = B.Client();
        var resumed = await again.SignInAnonymously("device-1.device.of.test");
        Assert.False(resumed.Data.GetProperty("newUser").GetBoolean());
        Assert.Equal(device.ProfileId, again.ProfileId);
        var save = await again.ReadSave();
        Assert.Equal((2, 3), ProgressOf(save));
        Assert.Equal("""{"coins":120}""", save.Data.GetProperty("data").GetProperty("jsonData").GetString());

        var other = B.Client();
        await other.SignInAnonymously("device-2.device.of.test");
        Assert.NotEqual(device.ProfileId, other.ProfileId);
        var none = await other.ReadSave();
        Assert.True(none.Ok);
        // A profile without a save gets a 200 answer that lacks the inner data field, not a 404,
        // so a client has to test for the field.
        Assert.False(none.Data.TryGetProperty("data", out _));
    }

    [StoreFact]
    public async Task Two_devices_of_one_email_account_share_one_save_and_a_profile_hint_is_never_trusted()
    {
        var phone = B.Client();
        await phone.SignInAnonymously("phone.device.of.test");
        await phone.WriteSave(Save(4, 1));
        Assert.True((await phone.Post("api/v1/identities/email/attach", new { email = "Rider@Example.com", password = "slide-fast" })).Ok);

        var laptop = B.Client();
        await laptop.SignInAnonymously("laptop.device.of.test");
        Assert.NotEqual(phone.ProfileId, laptop.ProfileId);
        var signIn = await laptop.SignInWithEmail("rider@example.com", "slide-fast", "laptop.device.of.test");
        Assert.True(signIn.Ok, signIn.ToString());
        Assert.Equal(phone.ProfileId, laptop.ProfileId);
        Assert.Equal("Rider@Example.com", signIn.Data.GetProperty("emailAddress").GetString());

        // The anonymous sign-in after a restore resumes the e-mail profile, because the device is bound to it now.
        var after = B.Client();
        await after.SignInAnonymously("laptop.device.of.test");
        Assert.Equal(phone.ProfileId, after.ProfileId);
        Assert.Equal((4, 1), ProgressOf(await after.ReadSave()));
        // This write comes from the laptop's side, so that the phone's read of (5, 0) below shows
        // the sharing in the other direction too.
        await after.WriteSave(Save(5, 0));

        // the phone hears of the sign-in elsewhere once, signs in again and is still on its own profile
        var told = await phone.ReadSave();
        Assert.Equal((401, 40356), ((int)told.Status, told.Reason));
        await phone.SignInAnonymously("phone.device.of.test");
        Assert.Equal(after.ProfileId, phone.ProfileId);
        Assert.Equal((5, 0), ProgressOf(await phone.ReadSave()));

        var stranger = B.Client();
        // The hint is a real profile id sent from an unknown device. The service has to make a new
        // profile all the same, or knowing an id would be enough to open another player's save.
        await stranger.SignInAnonymously("stranger.device.of.test", profileHint: phone.ProfileId);
        Assert.NotEqual(phone.ProfileId, stranger.ProfileId);
        Assert.False((await stranger.ReadSave()).Data.TryGetProperty("data", out _));
    }

    [StoreFact]
    public async Task Every_save_keeps_its_previous_versions_and_one_can_be_restored()
    {
        var c = B.Client();
        await c.SignInAnonymously("history.device.of.test");
        // Versions start at 1 and rise by one with each write, so track i is stored as version i.
        // The restore of version 10 below relies on that match when it expects track 10.
        for (int i = 1; i <= 25; i++) Assert.Equal(i, (await c.WriteSave(Save(1, i))).Data.GetProperty("version").GetInt64());

        var (history, code) = await Admin("save-history", c.ProfileId!);
        Assert.Equal(0, code);
        // Each history line begins with its version, as in "v25", newest first. After 25 writes
        // the oldest one kept is 25 - 20 = 5, so versions 1 to 4 are gone.
        var versions = history.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l.Split(' ')[0].TrimStart('v'))).ToList();
        Assert.Equal(Enumerable.Range(5, 21).Reverse(), versions); // the current one and the 20 before it

        // A restore writes the old content as a new version instead of turning the counter back:
        // version 10 comes back as 26.
        var (restored, rc) = await Admin("restore-save", c.ProfileId!, "10");
        Assert.Equal(0, rc);
        Assert.Contains("as version 26", restored);
        var now = await c.ReadSave();
        Assert.Equal((1, 10), ProgressOf(now));
        Assert.Equal(26, now.Data.GetProperty("version").GetInt64());
        Assert.Equal(1, (await Admin("restore-save", c.ProfileId!, "2")).Code); // fell out of the history

        var (list, _) = await Admin("list-saves");
        Assert.Contains($"{c.ProfileId}  park 1  track 10", list);

        Assert.Equal(0, (await Admin("grant-gift-coins", c.ProfileId!, "300")).Code);
        Assert.Equal(300, (await c.Post("api/v1/gifts/claim", new { claimId = "c1" })).Data.GetProperty("coins").GetInt64());
        Assert.Equal(1, (await Admin("grant-gift-coins", "no-such-profile", "300")).Code);

        // Grants add to the balance and may be negative: 120 - 20 leaves the 100 checked below.
        Assert.Equal(0, (await Admin("grant-currency", c.ProfileId!, "coins", "120")).Code);
        Assert.Equal(0, (await Admin("grant-currency", c.ProfileId!, "coins", "-20")).Code);
        var balance = (await c.Get("api/v1/currencies")).Data.GetProperty("currencyMap").GetProperty("coins").GetProperty("balance").GetInt64();
        Assert.Equal(100, balance);
        var other = B.Client();
        await other.SignInAnonymously("no-coins.device.of.test");
        // A profile that was granted nothing gets an empty map, not a list of zero balances.
        Assert.Empty((await other.Get("api/v1/currencies")).Data.GetProperty("currencyMap").EnumerateObject());
    }

    [StoreFact]
    public async Task Writes_from_two_devices_of_one_account_are_serialised_and_none_is_lost()
    {
        var a = B.Client();
        await a.SignInAnonymously("a.device.of.test");
        await a.Post("api/v1/identities/email/attach", new { email = "two@example.com", password = "secret-1" });
        var b = B.Client();
        await b.SignInWithEmail("two@example.com", "secret-1", "b.device.of.test");
        // The new anonymous sign-in must leave b's session alive, since both clients write below.
        await a.SignInAnonymously("a.device.of.test"); // its session ended with b's sign-in

        // Each text is this long run plus the number of its write, so a torn or mixed save would
        // fail the comparison at the end.
        string big = new('x', 20_000);
        // Even numbers go through a and odd ones through b, and ToArray starts all 30 without
        // waiting for any. WriteSave sends version -1 by default, which skips the version check,
        // so none may be refused as stale.
        var writes = Enumerable.Range(1, 30).Select(i => (i % 2 == 0 ? a : b).WriteSave(Save(i, i, big + i))).ToArray();
        var answers = await Task.WhenAll(writes);
        Assert.All(answers, w => Assert.True(w.Ok, w.ToString()));
        // Answers can come in any order, so the versions are sorted first. A gap or a duplicate
        // would mean that two writes built on the same version.
        Assert.Equal(Enumerable.Range(1, 30), answers.Select(w => (int)w.Data.GetProperty("version").GetInt64()).Order());

        var final = await a.ReadSave();
        Assert.Equal(30, final.Data.GetProperty("version").GetInt64());
        // Which write came last isn't fixed, but each used one number for park, track and the end
        // of its text, so the three must agree.
        var (park, track) = ProgressOf(final);
        Assert.Equal(park, track);
        Assert.Equal(big + park, final.Data.GetProperty("data").GetProperty("jsonData").GetString()); // whole, not a mix of two writes

        // A version given by the client must equal the stored one: 29 against 30 is a conflict,
        // while 30 is accepted and makes 31.
        var stale = await b.WriteSave(Save(0, 0), version: 29);
        Assert.Equal((409, 40344), ((int)stale.Status, stale.Reason));
        var next = await b.WriteSave(Save(31, 31), version: 30);
        Assert.True(next.Ok, next.ToString());
        Assert.Equal(31, next.Data.GetProperty("version").GetInt64());
    }

    [StoreFact]
    public async Task Each_profile_sees_and_changes_only_its_own_data()
    {
        var a = B.Client();
        await a.SignInAnonymously("alice.device.of.test");
        var b = B.Client();
        await b.SignInAnonymously("bob.device.of.test");

        await a.WriteSave(Save(9, 9));
        await a.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["gift-coins"] = "500" } });
        await a.Post("api/v1/statistics/user", new { statistics = new { races = 5 } });
        await a.Post("api/v1/leaderboards/fastest/scores", new { score = 100 });
        var record = (await a.Post("api/v1/entities", new { entityType = "track", data = new { name = "loop" } })).Data.GetProperty("entityId").GetString();

        Assert.False((await b.ReadSave()).Data.TryGetProperty("data", out _));
        Assert.Empty((await b.Get("api/v1/attributes")).Data.GetProperty("attributes").EnumerateObject());
        // Alice has added 5 to the same name, so an answer of 1 shows that Bob's counter began at
        // zero.
        Assert.Equal(1, (await b.Post("api/v1/statistics/user", new { statistics = new { races = 1 } })).Data.GetProperty("statistics").GetProperty("races").GetInt64());

        Assert.True((await b.Get($"api/v1/entities/{record}")).Ok); // shared records are readable by all
        // Version -1 skips the version check, so this refusal is about who owns the record and not
        // about a conflict. The delete below does the same.
        var update = await b.Put($"api/v1/entities/{record}", new { data = new { name = "mine now" }, version = -1 });
        Assert.Equal((403, 40535), ((int)update.Status, update.Reason));
        var delete = await b.Delete($"api/v1/entities/{record}?version=-1");
        Assert.Equal((403, 40535), ((int)delete.Status, delete.Reason));
        Assert.Equal("loop", (await a.Get($"api/v1/entities/{record}")).Data.GetProperty("data").GetProperty("name").GetString());

        await b.Delete("api/v1/leaderboards/fastest/scores?version=-1"); // removes only bob's (none)
        var board = await a.Get("api/v1/leaderboards/fastest?startIndex=0&endIndex=9");
        Assert.Equal(a.ProfileId, board.Data.GetProperty("leaderboard")[0].GetProperty("playerId").GetString());

        var ids = (await b.Get("api/v1/identities")).Data.GetProperty("identities");
        Assert.Equal("bob.device.of.test", ids.GetProperty("Anonymous").GetString());
        Assert.False(ids.TryGetProperty("Email", out _));
    }

    [StoreFact]
    public async Task Global_records_are_created_read_updated_listed_and_deleted()
    {
        var c = B.Client();
        await c.SignInAnonymously("maker.device.of.test");
        var ids = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The step gives each record a creation time of its own; without it the order expected
            // by the two listings below would not be determined.
            B.Time.Advance(TimeSpan.FromSeconds(1));
            // A timeToLive of 0 does not expire a record at once: the first one is still listed
            // after the clock has moved on by two seconds.
            var made = await c.Post("api/v1/entities", new { entityType = i < 2 ? "track" : "ghost", data = new { n = i }, timeToLive = 0, indexedId = "park-1", acl = (object?)null });
            Assert.True(made.Ok, made.ToString());
            ids.Add(made.Data.GetProperty("entityId").GetString()!);
        }
        // All three records share this index value, so maxReturn does the cutting, and the two
        // created first are expected.
        var byIndex = await c.Get("api/v1/entities?indexedId=park-1&maxReturn=2");
        Assert.Equal(ids.Take(2), byIndex.Data.GetProperty("entityList").EnumerateArray().Select(e => e.GetProperty("entityId").GetString()));

        // An order of -1 means newest first, so n = 1 comes before n = 0; the third record is left
        // out because its type is "ghost".
        var byType = await c.Post("api/v1/entities/query", new { where = new { entityType = "track", ownerId = c.ProfileId }, orderBy = new { createdAt = -1 }, maxReturn = 10 });
        Assert.Equal(new[] { 1, 0 }, byType.Data.GetProperty("entityList").EnumerateArray().Select(e => e.GetProperty("data").GetProperty("n").GetInt32()));
        // The quotes must be treated as part of the value. Joined into the SQL text, the condition
        // would hold for every record and the list would not be empty.
        var injected = await c.Post("api/v1/entities/query", new { where = new { ownerId = "x' OR '1'='1" }, orderBy = new { }, maxReturn = 10 });
        Assert.Empty(injected.Data.GetProperty("entityList").EnumerateArray());

        // A new record has version 1, so this update matches and makes 2, which is why the delete
        // with version 1 below is a conflict.
        var updated = await c.Put($"api/v1/entities/{ids[0]}", new { data = new { n = 10 }, version = 1 });
        Assert.Equal(2, updated.Data.GetProperty("version").GetInt64());
        Assert.Equal(10, (await c.Get($"api/v1/entities/{ids[0]}")).Data.GetProperty("data").GetProperty("n").GetInt32());

        var stale = await c.Delete($"api/v1/entities/{ids[0]}?version=1");
        Assert.Equal((409, 40344), ((int)stale.Status, stale.Reason));
        Assert.True((await c.Delete($"api/v1/entities/{ids[0]}?version=-1")).Ok);
        var gone = await c.Get($"api/v1/entities/{ids[0]}");
        Assert.Equal((404, 40345), ((int)gone.Status, gone.Reason));

        await c.Post("api/v1/entities", new { entityType = "note", data = new { }, timeToLive = 60 });
        // The time to live counts in seconds on the manual clock, so 61 s passes the limit of 60
        // without any waiting.
        B.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Empty((await c.Post("api/v1/entities/query", new { where = new { entityType = "note" } })).Data.GetProperty("entityList").EnumerateArray());
    }

    [StoreFact]
    public async Task A_leaderboard_keeps_each_players_best_and_pages_high_to_low()
    {
        var players = new List<ApiClient>();
        // Five billion does not fit in 32 bits, so an int anywhere on the way would fail; the two
        // scores of 500 set up a tie.
        long[] scores = [500, 5_000_000_000, 500, 42];
        for (int i = 0; i < scores.Length; i++)
        {
            var p = B.Client();
            await p.SignInAnonymously("player.device.of.test-" + i);
            await p.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["name"] = "P" + i } });
            // The distinct post times decide the tie between P0 and P2.
            B.Time.Advance(TimeSpan.FromSeconds(1));
            var posted = await p.Post("api/v1/leaderboards/week.1/scores", new { score = scores[i], data = new { ride = i } });
            Assert.True(posted.Ok, posted.ToString());
            players.Add(p);
        }
        // A lower score is no error: the answer carries the best score kept and its rank, not the
        // 1 just posted.
        var lower = await players[1].Post("api/v1/leaderboards/week.1/scores", new { score = 1 });
        Assert.Equal((5_000_000_000L, 1L), (lower.Data.GetProperty("score").GetInt64(), lower.Data.GetProperty("rank").GetInt64()));

        var page = (await players[0].Get("api/v1/leaderboards/week.1?startIndex=0&endIndex=9")).Data;
        var rows = page.GetProperty("leaderboard").EnumerateArray().ToList();
        Assert.Equal(new[] { "P1", "P0", "P2", "P3" }, rows.Select(r => r.GetProperty("name").GetString())); // equal scores: the earlier post first
        Assert.Equal(new[] { 1, 2, 3, 4 }, rows.Select(r => r.GetProperty("rank").GetInt32()));
        Assert.Equal(5_000_000_000L, rows[0].GetProperty("score").GetInt64());
        // The lower post carried no data, and the row still has the data sent with the best score.
        Assert.Equal(1, rows[0].GetProperty("data").GetProperty("ride").GetInt32());
        Assert.False(page.GetProperty("moreAfter").GetBoolean());

        // Both indexes count from zero and are inclusive, so 1 to 2 gives ranks 2 and 3. Rank 4 is
        // still to come, hence moreAfter.
        var second = (await players[0].Get("api/v1/leaderboards/week.1?startIndex=1&endIndex=2")).Data;
        Assert.Equal(new[] { 2, 3 }, second.GetProperty("leaderboard").EnumerateArray().Select(r => r.GetProperty("rank").GetInt32()));
        Assert.True(second.GetProperty("moreAfter").GetBoolean());

        await players[1].Delete("api/v1/leaderboards/week.1/scores?version=-1");
        var top = (await players[0].Get("api/v1/leaderboards/week.1?startIndex=0&endIndex=0")).Data.GetProperty("leaderboard")[0];
        Assert.Equal(players[0].ProfileId, top.GetProperty("playerId").GetString());

        // A board without any score is answered with 404, not with an empty list.
        var none = await players[0].Get("api/v1/leaderboards/nobody?startIndex=0&endIndex=9");
        Assert.Equal((404, 40473), ((int)none.Status, none.Reason));
    }

    [StoreFact]
    public async Task Statistic_increments_are_atomic_and_attribute_updates_keep_the_others()
    {
        var a = B.Client();
        await a.SignInAnonymously("s1.device.of.test");
        var b = B.Client();
        await b.SignInAnonymously("s2.device.of.test");
        var all = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? a : b).Post("api/v1/statistics/global", new { statistics = new { races = 1 } })));
        // Each answer must hold the total right after its own increment. Two increments that read
        // the same old value would give a duplicate and a gap in 1 to 40.
        Assert.Equal(Enumerable.Range(1, 40), all.Select(r => (int)r.Data.GetProperty("statistics").GetProperty("races").GetInt64()).Order());

        Assert.True((await a.Post("api/v1/statistics/user", new { statistics = new { big = long.MaxValue } })).Ok);
        // long.MaxValue + 1 overflows, so the batch is refused, and its valid races = 1 must not
        // be kept either. The next call shows this: races ends at 1, not 2.
        var overflow = await a.Post("api/v1/statistics/user", new { statistics = new { big = 1, races = 1 } });
        Assert.Equal((400, 40459), ((int)overflow.Status, overflow.Reason));
        var unchanged = await a.Post("api/v1/statistics/user", new { statistics = new { big = -1, races = 1 } });
        Assert.Equal(long.MaxValue - 1, unchanged.Data.GetProperty("statistics").GetProperty("big").GetInt64());
        Assert.Equal(1, unchanged.Data.GetProperty("statistics").GetProperty("races").GetInt64()); // the refused batch added nothing

        await a.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["gift-coins"] = "250", ["name"] = "Ann" } });
        // An empty string is stored as a value and does not remove the attribute; name is not sent
        // and so keeps "Ann".
        var after = await a.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["gift-coins"] = "" } });
        var attrs = after.Data.GetProperty("attributes");
        Assert.Equal("", attrs.GetProperty("gift-coins").GetString());
        Assert.Equal("Ann", attrs.GetProperty("name").GetString());
    }
}

public sealed class SqliteStoreTests : StoreContract
{
    protected override Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop) => Task.FromResult<string?>(null);
}

/// <summary>
/// StoreFactDiscoverer looks for IOnPostgres: without a server the tests here are reported as
/// skipped, so CreateDatabaseAsync is not reached, where it would throw.
/// </summary>
public sealed class PostgresStoreTests : StoreContract, IOnPostgres
{
    protected override async Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        onDrop(drop);
        return cs;
    }
}
