/*
 * Checks how the backend stores analytics batches and how the admin commands export and erase a
 * player, then checks that game and backend agree on event limits. PlayerDataContract holds the
 * store tests; its two derived classes supply only the store, so both run the same assertions.
 * Requests go through HTTP clients while admin commands run in the test process with the same
 * options, so both work on one store. Time is advanced by hand through B.Time. EventLimitTests is
 * independent: it feeds a table of borderline events to the game's own check and to a live
 * backend.
 */
using System.Text.Json;
using Backend.Admin;
using Backend.Analytics;
using Dapper;
using Platform;

namespace Tests.Backend;

/// <summary>Analytics batches taken once, and a player's data exported and erased, on whichever store the derived class names.</summary>
public abstract class PlayerDataContract : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs. xUnit creates a new instance of the class
    /// for each test, so each one starts its own backend.
    /// </summary>
    protected TestBackend B = null!;
    /// <summary>
    /// Removes the store after the test; stays null when the derived class registers nothing.
    /// </summary>
    Func<Task>? _drop;

    /// <summary>
    /// Returns the connection string for the backend, or null when there is no separate database to
    /// name. An implementation that creates something must pass its cleanup to onDrop.
    /// </summary>
    protected abstract Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop);

    public async Task InitializeAsync() => B = await TestBackend.StartAsync(await CreateStoreAsync(d => _drop = d));

    public async Task DisposeAsync()
    {
        // The backend is closed first, so it is no longer using the database when the database is
        // dropped.
        await B.DisposeAsync();
        if (_drop != null) await _drop();
    }

    /// <summary>
    /// Calls the command code directly and captures its two writers, so a test can tell a report
    /// from an error message as well as read the exit code.
    /// </summary>
    async Task<(string Output, string Errors, int Code)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await AdminCommands.RunAsync(B.Options, args.ToList(), output, error);
        return (output.ToString(), error.ToString(), code);
    }

    /// <summary>
    /// The @ prefixes only let C# keywords serve as names; the JSON properties are event and
    /// params. A null id or profile stands for a batch sent without one.
    /// </summary>
    static object Batch(string? id, string? profile, params (string Name, string User)[] events) => new
    {
        batch = id,
        profile,
        events = events.Select(e => new { @event = e.Name, user = e.User, channel = "analytics", @params = new { scene = "game" } }).ToArray(),
    };

    Task<long> EventCount() => B.Service.Context.Db.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM events"));

    /// <summary>
    /// The expected row count runs 2, 2, 3, 5, 8. Two events are stored, the repeat adds none,
    /// eight racing copies add one, and two batches without an id add two. After the window,
    /// batch-3 adds one and the returning batch-1 adds two.
    /// </summary>
    [StoreFact]
    public async Task A_repeated_batch_is_answered_as_stored_without_storing_it_again_until_its_id_is_older_than_the_window()
    {
        var c = B.Client();
        var first = await c.Post("analytics/events", Batch("batch-1", null, ("a", "u1"), ("b", "u1")));
        Assert.Equal(2, first.Data.GetProperty("stored").GetInt32());
        var again = await c.Post("analytics/events", Batch("batch-1", null, ("a", "u1"), ("b", "u1")));
        Assert.True(again.Ok);
        // The repeat reports the original figure of 2 although nothing was added, so a client that
        // lost the first answer can treat the batch as delivered.
        Assert.Equal(2, again.Data.GetProperty("stored").GetInt32());
        Assert.True(again.Data.GetProperty("repeat").GetBoolean());
        Assert.Equal(2, await EventCount());

        // the same batch from several connections at once (instances sharing a store meet the same way): once
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => B.Client().Post("analytics/events", Batch("batch-2", null, ("c", "u2")))));
        // The losers of the race must succeed too: a collision on the batch id may not surface as
        // an error.
        Assert.All(racing, a => Assert.True(a.Ok, a.ToString()));
        Assert.Equal(3, await EventCount());

        // a batch without an id (an older client) is simply stored
        await c.Post("analytics/events", Batch(null, null, ("d", "u3")));
        await c.Post("analytics/events", Batch(null, null, ("d", "u3")));
        Assert.Equal(5, await EventCount());

        // ids are kept for the window only
        B.Time.Advance(TimeSpan.FromDays(B.Options.AnalyticsRetentionDays + 1));
        await c.Post("analytics/events", Batch("batch-3", null, ("e", "u4")));
        var late = await c.Post("analytics/events", Batch("batch-1", null, ("a", "u1"), ("b", "u1")));
        // The id has been forgotten, so the batch counts as new and carries no repeat mark. The
        // earlier events are still in the table, which is why the total reaches 8.
        Assert.False(late.Data.TryGetProperty("repeat", out _));
        Assert.Equal(8, await EventCount());
    }

    [StoreFact]
    public async Task Export_then_erase_then_export_shows_nothing_left_and_the_device_signs_in_as_a_new_player()
    {
        // the player: a device, an e-mail, a save with history, attributes, a score, statistics, coins, a record, analytics
        var phone = B.Client();
        await phone.SignInAnonymously("phone-of-ann.device");
        // Kept in locals because the id is needed after the erase, and the token is searched for
        // in the export.
        string ann = phone.ProfileId!, annToken = phone.Token!;
        Assert.True((await phone.Post("api/v1/identities/email/attach", new { email = "ann@example.com", password = "slide-fast-42" })).Ok);
        Assert.True((await phone.WriteSave(new { major_progress = 1, minor_progress = 2, jsonData = "{\"coins\":40}" })).Ok);
        Assert.True((await phone.WriteSave(new { major_progress = 1, minor_progress = 3, jsonData = "{\"coins\":90}" })).Ok);
        await phone.Post("api/v1/attributes", new { attributes = new { name = "Ann" } });
        await phone.Post("api/v1/leaderboards/fastest/scores", new { score = 4200 });
        await phone.Post("api/v1/statistics/user", new { statistics = new { races = 3 } });
        Assert.Equal(0, (await Admin("grant-currency", ann, "coins", "75")).Code);
        await phone.Post("api/v1/entities", new { entityType = "ghost", data = new { lap = 1 } });
        await phone.Post("analytics/events", Batch("b-ann", ann, ("halvek.boot", "1766000000x1234x5"), ("level_start", "1766000000x1234x5")));
        // an earlier batch of the same install, sent before the cloud knew the profile
        await phone.Post("analytics/events", Batch("b-ann-0", null, ("level_failed", "1766000000x1234x5")));

        // someone else, who must keep everything
        var other = B.Client();
        await other.SignInAnonymously("phone-of-bob.device");
        string bob = other.ProfileId!;
        await other.WriteSave(new { major_progress = 2, minor_progress = 0, jsonData = "{}" });
        await other.Post("api/v1/leaderboards/fastest/scores", new { score = 100 });
        await other.Post("analytics/events", Batch("b-bob", bob, ("halvek.boot", "1766000001x99x1")));

        // Exported while the player still exists; the text is kept for the search for secrets
        // further down.
        var (exported, _, code) = await Admin("export-player", ann);
        Assert.Equal(0, code);
        using (var doc = JsonDocument.Parse(exported))
        {
            var d = doc.RootElement;
            Assert.Equal(ann, d.GetProperty("profile").GetProperty("id").GetString());
            Assert.Equal("phone-of-ann.device", d.GetProperty("identities").GetProperty("devices")[0].GetProperty("anonymousId").GetString());
            Assert.Equal("ann@example.com", d.GetProperty("identities").GetProperty("email")[0].GetProperty("address").GetString());
            var save = d.GetProperty("saves")[0];
            Assert.Equal("save_game", save.GetProperty("type").GetString());
            // The second write wins, so minor_progress is 3, while the history holds both writes.
            Assert.Equal(3, save.GetProperty("data").GetProperty("minor_progress").GetInt32());
            Assert.Equal(2, save.GetProperty("history").GetArrayLength());
            Assert.Equal("Ann", d.GetProperty("attributes").GetProperty("name").GetString());
            Assert.Equal(4200, d.GetProperty("scores")[0].GetProperty("score").GetInt64());
            Assert.Equal(3, d.GetProperty("statistics").GetProperty("races").GetInt64());
            Assert.Equal(75, d.GetProperty("currencies").GetProperty("coins").GetInt64());
            Assert.Equal(1, d.GetProperty("records")[0].GetProperty("data").GetProperty("lap").GetInt32());
            Assert.Equal(1, d.GetProperty("sessions").GetArrayLength());
            // Includes level_failed from the batch without a profile, and fixes the order as the
            // order in which the events were sent.
            Assert.Equal(["halvek.boot", "level_start", "level_failed"],
                d.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("event").GetProperty("event").GetString()));
        }
        // no secret, not even hashed: the password, the session token and their hashes
        var secrets = await B.Service.Context.Db.ReadAsync(async c =>
            (await c.QueryAsync<string>("SELECT password_hash FROM emails UNION ALL SELECT token_hash FROM sessions")).ToList());
        // Without this check, an empty query result would leave no stored hash to look for, and
        // the search below would cover only the two plain values.
        Assert.NotEmpty(secrets);
        Assert.All(secrets.Append("slide-fast-42").Append(annToken), s => Assert.DoesNotContain(s, exported));
        Assert.DoesNotContain("phone-of-bob.device", exported);

        var (erased, _, eraseCode) = await Admin("erase-player", ann);
        Assert.Equal(0, eraseCode);
        Assert.Contains("erased profile " + ann, erased);
        var (_, missing, afterCode) = await Admin("export-player", ann);
        Assert.Equal(1, afterCode);
        Assert.Contains("no profile " + ann, missing);

        // nothing anywhere in the store still names the profile, its device or its analytics user
        foreach (var trace in new[] { ann, "phone-of-ann.device", "1766000000x1234x5", "ann@example.com" })
            Assert.Equal(0, await RowsMentioning(trace));
        // These two checks also prove that the search works: a RowsMentioning that found nothing
        // at all would satisfy the zero checks above.
        Assert.True(await RowsMentioning(bob) > 0);
        Assert.True(await RowsMentioning("1766000001x99x1") > 0);
        // Ann's 4200 is gone, and Bob's 100 is now the first row of the board.
        Assert.Equal(100, (await other.Get("api/v1/leaderboards/fastest?startIndex=0&endIndex=9")).Data.GetProperty("leaderboard")[0].GetProperty("score").GetInt64());

        // the erased player's open session ends at the service's next look at the store, and the device then signs in as somebody new
        B.Time.Advance(TimeSpan.FromSeconds(2));
        // The client still holds its old token; after two seconds of test time it must be refused.
        var stale = await phone.Get("api/v1/attributes");
        Assert.Equal((401, 40304), ((int)stale.Status, stale.Reason));
        var fresh = B.Client();
        // Passes the erased profile id along with the device id, and the backend must not bring
        // that profile back.
        var signIn = await fresh.SignInAnonymously("phone-of-ann.device", ann);
        Assert.True(signIn.Data.GetProperty("newUser").GetBoolean());
        Assert.NotEqual(ann, fresh.ProfileId);
        Assert.False((await fresh.ReadSave()).Data.TryGetProperty("data", out _));

        // Erasing an unknown profile fails with code 1, so a repeated erase is not reported as
        // done.
        Assert.Equal(1, (await Admin("erase-player", ann)).Code);
    }

    /// <summary>Rows of any table with a text column holding the value, or containing it (event bodies).</summary>
    async Task<long> RowsMentioning(string value)
    {
        // Takes the columns from the database's own catalogue, so a new table with text columns is
        // searched without changing this method. Columns of other declared types are not looked
        // at.
        var db = B.Service.Context.Db;
        return await db.ReadAsync(async c =>
        {
            var columns = db.IsPostgres
                ? await c.QueryAsync<(string, string)>("SELECT table_name, column_name FROM information_schema.columns WHERE table_schema = current_schema() AND data_type = 'text'")
                : await c.QueryAsync<(string, string)>("SELECT m.name, p.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND p.type = 'TEXT'");
            long n = 0;
            // Table and column names cannot be query parameters, so they are quoted into the text,
            // while the value stays a parameter. The pattern includes the JSON quotes: u1 matches
            // {"user":"u1"} but not {"user":"u12"}. A row that matches in two columns counts
            // twice, so the result serves to tell zero from more than zero.
            foreach (var (table, column) in columns)
                n += await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM \"{table}\" WHERE \"{column}\" = @value OR \"{column}\" LIKE @like",
                    new { value, like = "%\"" + value + "\"%" });
            return n;
        });
    }
}

public sealed class SqlitePlayerDataTests : PlayerDataContract
{
    /// <summary>
    /// Never calls onDrop, so DisposeAsync only has the backend to close.
    /// </summary>
    protected override Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop) => Task.FromResult<string?>(null);
}

public sealed class PostgresPlayerDataTests : PlayerDataContract, IOnPostgres
{
    protected override async Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        // Registered as soon as the database exists, so the cleanup is known before the backend
        // starts on it.
        onDrop(drop);
        return cs;
    }
}

/// <summary>The game's checks before it queues an event are the backend's own, event by event.</summary>
public class EventLimitTests
{
    /// <summary>
    /// The two sets of constants are declared separately, so changing one without the other fails
    /// here. The event size is named in characters on one side and bytes on the other; the numbers
    /// must still match.
    /// </summary>
    [Fact]
    public void The_game_and_the_backend_check_the_same_figures()
    {
        Assert.Equal(EventLimits.MaxNameChars, AnalyticsLimits.MaxNameChars);
        Assert.Equal(EventLimits.MaxParameters, AnalyticsLimits.MaxParameters);
        Assert.Equal(EventLimits.MaxKeyChars, AnalyticsLimits.MaxKeyChars);
        Assert.Equal(EventLimits.MaxTextChars, AnalyticsLimits.MaxTextChars);
        Assert.Equal(EventLimits.MaxEventChars, AnalyticsLimits.MaxEventBytes);
        Assert.Equal(EventLimits.MaxEvents, AnalyticsLimits.MaxEventsPerBatch);
    }

    /// <summary>
    /// Pairs sit on either side of a limit: names of 128 and 129 characters, 50 and 51 parameters,
    /// texts of 1024 and 1025. The event named large keeps each value at 1000 and has only 20
    /// parameters, so its total of over 20,000 characters is what gets it refused.
    /// </summary>
    static readonly (string Name, KeyValuePair<string, object?>[] Parameters, bool Accepted)[] Events =
    [
        ("race_end", [new("place", 1), new("park", "Lagoon")], true),
        (new string('n', 128), [], true),
        (new string('n', 129), [], false),
        ("", [], false),
        ("many", Enumerable.Range(0, 50).Select(i => new KeyValuePair<string, object?>("p" + i, i)).ToArray(), true),
        ("too_many", Enumerable.Range(0, 51).Select(i => new KeyValuePair<string, object?>("p" + i, i)).ToArray(), false),
        ("long_key", [new(new string('k', 65), 1)], false),
        ("text", [new("t", new string('t', 1024))], true),
        ("long_text", [new("t", new string('t', 1025))], false),
        ("large", Enumerable.Range(0, 20).Select(i => new KeyValuePair<string, object?>("p" + i, new string('x', 1000))).ToArray(), false),
    ];

    /// <summary>Each event as the game's writer makes its line, checked by the game and by a backend it is posted to.</summary>
    [Fact]
    public async Task An_event_the_game_would_send_is_exactly_one_the_backend_takes()
    {
        await using var b = await TestBackend.StartAsync();
        var client = b.Client();
        foreach (var (name, parameters, accepted) in Events)
        {
            var e = new AnalyticsEvent(name, parameters, "analytics");
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            // The writer must be disposed before WrittenCount is read, since disposing flushes the
            // last bytes into the buffer.
            using (var w = new Utf8JsonWriter(buffer)) AnalyticsSink.WriteJson(w, e, new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), "1766000000x1x1");
            string row = name.Length > 20 ? name[..20] + "…" : name;
            // Problem returns null for an acceptable event. It is given the length of the written
            // line, so the size is judged on the same JSON that is posted next.
            Assert.True(accepted == (AnalyticsLimits.Problem(e, buffer.WrittenCount) == null), $"the game misjudges '{row}'");
            // Wraps the game's own line in an events array as text, so the backend judges what the
            // game wrote and not a second serialisation of it.
            var answer = await client.Post("analytics/events", "{\"events\":[" + System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan) + "]}");
            Assert.True(accepted == answer.Ok, $"the backend answered {answer} to '{row}'");
        }
    }
}
