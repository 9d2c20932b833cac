/*
 * Races ProfileStore calls against each other without the HTTP layer, to check that one device
 * yields one profile and one address one owner. xUnit builds a new instance for each test and runs
 * InitializeAsync, the race and then DisposeAsync. A derived class only opens its database, and
 * hands back through the two callbacks what has to be cleaned up afterwards.
 */
using Backend.Storage;

namespace Tests.Backend;

/// <summary>Races on the store itself, tighter than HTTP can make them.</summary>
public abstract class ProfileRaces : IAsyncLifetime
{
    protected Database Db = null!;
    Func<Task>? _drop;
    string? _dir;

    /// <summary>
    /// Calling tempDir creates the folder and records it in _dir; a store that needs no file
    /// doesn't call it, so there is nothing to delete.
    /// </summary>
    protected abstract Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir);

    public async Task InitializeAsync()
    {
        Db = await OpenAsync(d => _drop = d, () => _dir = Directory.CreateTempSubdirectory("backend-race-").FullName);
        await Schema.UpgradeAsync(Db);
    }

    public async Task DisposeAsync()
    {
        // Closed first, because open connections or file handles can block the drop and the folder
        // delete.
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
            // Concat is lazy, so WhenAll starts all sixteen calls together: eight profiles want
            // one address while owners[0] also tries eight others.
            var outcomes = await Task.WhenAll(owners.Select(o => Task.Run(() => profiles.AttachEmailAsync(o.ProfileId, $"r{round}@example.com", $"r{round}@example.com", "hash", round)))
                .Concat(Enumerable.Range(0, 8).Select(i => Task.Run(() => profiles.AttachEmailAsync(owners[0].ProfileId, $"o{round}-{i}@example.com", "x", "hash", round)))));
            // WhenAll keeps input order, so the first eight outcomes are those for the shared
            // address. Any owner may win it.
            Assert.Equal(1, outcomes.Take(8).Count(o => o == ProfileStore.AttachOutcome.Attached));
            Assert.NotNull(await profiles.EmailOfProfileAsync(owners[0].ProfileId)); // exactly one address (a second would break the read)
        }
    }
}

public sealed class SqliteProfileRaces : ProfileRaces
{
    protected override Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir) =>
        Task.FromResult(Database.OpenSqlite(Path.Combine(tempDir(), "races.db")));
}

public sealed class PostgresProfileRaces : ProfileRaces, IOnPostgres
{
    protected override async Task<Database> OpenAsync(Action<Func<Task>> onDrop, Func<string> tempDir)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        onDrop(drop);
        return Database.OpenPostgres(cs);
    }
}
