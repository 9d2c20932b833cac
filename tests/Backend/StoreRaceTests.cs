/*
 * Puts the storage classes under parallel load without the HTTP layer, and checks that SQLite's
 * write-ahead log stays small. The base class opens a store through OpenAsync of the derived
 * class, builds the schema, runs one test on that fresh database and then cleans up. Task order is
 * not fixed, so the race tests judge by the set of outcomes and by the rows left in the store.
 */
using Dapper;
using Backend.Storage;

namespace Tests.Backend;

/// <summary>Races on the store itself, tighter than HTTP can make them.</summary>
public abstract class StoreRaces : IAsyncLifetime
{
    protected Database Db = null!;
    Func<Task>? _drop;
    string? _dir;

    /// <summary>
    /// An implementation calls tempDir only if it needs a folder and onDrop only if it made a
    /// database. DisposeAsync cleans up just what was asked for here.
    /// </summary>
    protected abstract Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir);

    public async Task InitializeAsync()
    {
        Db = await OpenAsync(d => _drop = d, () => _dir = Directory.CreateTempSubdirectory("backend-race-").FullName);
        await Schema.UpgradeAsync(Db);
    }

    public async Task DisposeAsync()
    {
        // The store closes first, because the drop and the folder delete remove what its
        // connections use.
        await Db.DisposeAsync();
        if (_drop != null) await _drop();
        if (_dir != null) Directory.Delete(_dir, true);
    }

    [StoreFact]
    public async Task Simultaneous_first_sign_ins_of_one_device_and_attaches_of_one_address_each_end_in_one()
    {
        var profiles = new ProfileStore(Db);
        for (int round = 0; round < 10; round++)
        {
            // Task.Run puts the calls on pool threads, so even the part before their first await
            // can overlap.
            var made = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => profiles.ResumeOrCreateAsync("device-" + round, round))));
            Assert.Single(made.Select(m => m.ProfileId).Distinct());
            Assert.Single(made, m => m.Created);

            var owners = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => profiles.ResumeOrCreateAsync($"owner-{round}-{i}", round)));
            // Two races at once: eight profiles claim one address, while the first of them also
            // claims eight other addresses.
            var outcomes = await Task.WhenAll(owners.Select(o => Task.Run(() => profiles.AttachEmailAsync(o.ProfileId, $"r{round}@example.com", $"r{round}@example.com", "hash", round)))
                .Concat(Enumerable.Range(0, 8).Select(i => Task.Run(() => profiles.AttachEmailAsync(owners[0].ProfileId, $"o{round}-{i}@example.com", "x", "hash", round)))));
            // WhenAll keeps the order of its tasks, so the first eight outcomes are the claims on
            // the shared address.
            Assert.Equal(1, outcomes.Take(8).Count(o => o == ProfileStore.AttachOutcome.Attached));
            Assert.NotNull(await profiles.EmailOfProfileAsync(owners[0].ProfileId)); // exactly one address (a second would break the read)
        }
    }

    [StoreFact]
    public async Task A_write_that_throws_after_changing_rows_leaves_nothing_and_the_writes_beside_it_commit()
    {
        var works = Enumerable.Range(0, 60).Select(i => Task.Run(() => Db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("INSERT INTO global_stats (name, value) VALUES (@name, 1)", new { name = $"w{i}" }, tx);
            await c.ExecuteAsync("UPDATE global_stats SET value = value + 1 WHERE name = @name", new { name = $"w{i}" }, tx);
            // Fails 3, 10, 17 and so on up to 59, nine of the 60, after both statements have run,
            // so there are changes to roll back.
            if (i % 7 == 3) throw new InvalidOperationException("refused after its changes");
            return i;
        }))).ToList();
        // Turning the expected exception into -1 lets WhenAll finish with the results in the order
        // of i; any other exception still fails the test.
        var outcomes = await Task.WhenAll(works.Select(async t => { try { return await t; } catch (InvalidOperationException) { return -1; } }));
        Assert.Equal(Enumerable.Range(0, 60).Select(i => i % 7 == 3 ? -1 : i), outcomes);
        var stored = await Db.ReadAsync(async c => (await c.QueryAsync<(string, long)>("SELECT name, value FROM global_stats")).ToDictionary(r => r.Item1, r => r.Item2));
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 7 != 3).Select(i => $"w{i}").Order(), stored.Keys.Order());
        Assert.All(stored.Values, v => Assert.Equal(2, v)); // each write whole, none of them twice
    }

    [StoreFact]
    public async Task Increments_of_the_same_statistics_in_any_order_all_count()
    {
        var stats = new StatStore(Db);
        var forward = new Dictionary<string, long> { ["a"] = 1, ["b"] = 1, ["c"] = 1 };
        // The opposite key order matters: two transactions that lock rows in the order given could
        // each wait for a row the other holds.
        var backward = new Dictionary<string, long> { ["c"] = 1, ["b"] = 1, ["a"] = 1 };
        await Task.WhenAll(Enumerable.Range(0, 20).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < 10; i++) await stats.IncrementAsync(null, w % 2 == 0 ? forward : backward);
        })));
        // Adding zero reads the totals: 20 workers times 10 increments make 200 for each name.
        var total = await stats.IncrementAsync(null, new Dictionary<string, long> { ["a"] = 0, ["b"] = 0, ["c"] = 0 });
        Assert.Equal([200L, 200L, 200L], total.Values);
    }
}

public sealed class SqliteStoreRaces : StoreRaces
{
    protected override Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir) =>
        Task.FromResult(Database.OpenSqlite(Path.Combine(tempDir(), "races.db")));

    /// <summary>Readers that never pause kept a passive checkpoint from ever letting the log start over; it grew without end.</summary>
    [Fact]
    public async Task The_write_ahead_log_stays_near_its_bound_under_constant_reads()
    {
        string dir = Directory.CreateTempSubdirectory("backend-wal-").FullName;
        // The store is declared inside the try, so it is closed before the finally block deletes
        // the folder with its files.
        try
        {
            const long Bound = 1024 * 1024;
            await using var db = Database.OpenSqlite(Path.Combine(dir, "wal.db"), Bound);
            await Schema.UpgradeAsync(db);
            var profiles = new ProfileStore(db);
            var records = new RecordStore(db, 20);
            var ids = new List<string>();
            for (int i = 0; i < 16; i++) ids.Add((await profiles.ResumeOrCreateAsync($"wal-device-{i:D4}-of-test", 0)).ProfileId);
            using var stop = new CancellationTokenSource();
            // The readers run without a pause until stop is set, so the log has to start over
            // while reads are going on, not in a quiet moment.
            var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
            {
                for (int n = 0; !stop.IsCancellationRequested; n++) await records.ReadSingletonAsync(ids[n % ids.Count], "save_game");
            })).ToList();
            string save = "{\"jsonData\":\"" + new string('w', 3400) + "\"}";
            long largest = 0;
            for (int round = 0; round < 100; round++)
            {
                await Task.WhenAll(ids.Select(id => records.WriteSingletonAsync(id, "save_game", save, -1, round)));
                var wal = new FileInfo(Path.Combine(dir, "wal.db-wal"));
                // The peak over all rounds is kept, since the size at the end alone could hide
                // earlier growth.
                if (wal.Exists) largest = Math.Max(largest, wal.Length);
            }
            stop.Cancel();
            // The readers must end before the store is closed, and awaiting them brings out any
            // exception they threw.
            await Task.WhenAll(readers);
            // 1,600 saves wrote over 10 MiB of log; it started over many times and never grew far past its bound
            Assert.True(db.WalRestarts > 3, $"restarted {db.WalRestarts} times");
            Assert.True(largest <= 3 * Bound, $"the log reached {largest} bytes");
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class PostgresStoreRaces : StoreRaces, IOnPostgres
{
    protected override async Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        // The drop is registered before the store is opened, so it is already known if opening
        // throws.
        onDrop(drop);
        return Database.OpenPostgres(cs);
    }
}
