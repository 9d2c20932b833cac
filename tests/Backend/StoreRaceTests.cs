/*
 * Runs many tasks at once against the profile and statistics stores and checks that concurrent
 * writes are neither duplicated nor lost. The abstract class holds the tests; its two subclasses
 * supply OpenAsync and so run them on SQLite and on PostgreSQL. xunit calls InitializeAsync before
 * each test to open a new database and upgrade its schema, and DisposeAsync afterwards to close it
 * and remove what it was stored in.
 */
using Backend.Storage;

namespace Tests.Backend;

/// <summary>Races on the store itself, tighter than HTTP can make them.</summary>
public abstract class StoreRaces : IAsyncLifetime
{
    protected Database Db = null!;
    Func<Task>? _drop;
    string? _dir;

    /// <summary>
    /// Hands back an open store. An implementation calls onDrop to register its own cleanup, or
    /// tempDir to have a folder made; whichever it leaves uncalled stays null and is skipped in
    /// DisposeAsync.
    /// </summary>
    protected abstract Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir);

    public async Task InitializeAsync()
    {
        Db = await OpenAsync(d => _drop = d, () => _dir = Directory.CreateTempSubdirectory("backend-race-").FullName);
        await Schema.UpgradeAsync(Db);
    }

    public async Task DisposeAsync()
    {
        // Closed first, because the steps below remove the database or the files it has open.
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
            var made = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => profiles.ResumeOrCreateAsync("device-" + round, round))));
            Assert.Single(made.Select(m => m.ProfileId).Distinct());
            Assert.Single(made, m => m.Created);

            var owners = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => profiles.ResumeOrCreateAsync($"owner-{round}-{i}", round)));
            // Two races in one: eight profiles want the same address, while the first of them also
            // tries eight addresses of its own.
            var outcomes = await Task.WhenAll(owners.Select(o => Task.Run(() => profiles.AttachEmailAsync(o.ProfileId, $"r{round}@example.com", $"r{round}@example.com", "hash", round)))
                .Concat(Enumerable.Range(0, 8).Select(i => Task.Run(() => profiles.AttachEmailAsync(owners[0].ProfileId, $"o{round}-{i}@example.com", "x", "hash", round)))));
            // WhenAll keeps the order of its tasks, so the first eight outcomes are those of the
            // shared address.
            Assert.Equal(1, outcomes.Take(8).Count(o => o == ProfileStore.AttachOutcome.Attached));
            Assert.NotNull(await profiles.EmailOfProfileAsync(owners[0].ProfileId)); // exactly one address (a second would break the read)
        }
    }

    [StoreFact]
    public async Task Increments_of_the_same_statistics_in_any_order_all_count()
    {
        var stats = new StatStore(Db);
        // Opposite key orders, so that writers locking rows in the order given could deadlock.
        var forward = new Dictionary<string, long> { ["a"] = 1, ["b"] = 1, ["c"] = 1 };
        var backward = new Dictionary<string, long> { ["c"] = 1, ["b"] = 1, ["a"] = 1 };
        await Task.WhenAll(Enumerable.Range(0, 20).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < 10; i++) await stats.IncrementAsync(null, w % 2 == 0 ? forward : backward);
        })));
        // Adding zero reads the totals: 20 writers × 10 rounds × 1 = 200 for each key.
        var total = await stats.IncrementAsync(null, new Dictionary<string, long> { ["a"] = 0, ["b"] = 0, ["c"] = 0 });
        Assert.Equal([200L, 200L, 200L], total.Values);
    }
}

public sealed class SqliteStoreRaces : StoreRaces
{
    protected override Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir) =>
        Task.FromResult(Database.OpenSqlite(Path.Combine(tempDir(), "races.db")));
}

public sealed class PostgresStoreRaces : StoreRaces, IOnPostgres
{
    protected override async Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        onDrop(drop);
        return Database.OpenPostgres(cs);
    }
}
