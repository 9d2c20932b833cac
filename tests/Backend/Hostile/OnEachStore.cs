using Backend;
using Npgsql;

namespace Tests.Backend.Hostile;

/// <summary>
/// A hostile-client test class runs once on SQLite and once on PostgreSQL (a fresh database each): the derived
/// pair says which. <see cref="Bystander"/> is a profile the hostile requests must never touch.
/// </summary>
public abstract class OnEachStore : IAsyncLifetime
{
    protected string? Db { get; private set; }
    Func<Task>? _drop;
    readonly List<TestBackend> _started = [];

    protected abstract bool OnPostgres { get; }

    public async Task InitializeAsync()
    {
        if (OnPostgres) (Db, _drop) = await Postgres.CreateDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var b in _started) await b.DisposeAsync();
        if (_drop != null) await _drop();
    }

    /// <summary>An embedded service on this class's store, stopped at the end of the test.</summary>
    protected async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null)
    {
        var b = await TestBackend.StartAsync(Db, configure);
        _started.Add(b);
        return b;
    }

    /// <summary>Bytes the store takes: the SQLite file with its log, or the PostgreSQL database.</summary>
    protected static async Task<long> StoreBytesAsync(TestBackend b)
    {
        if (b.Options.Db == null)
            return new[] { "backend.db", "backend.db-wal" }.Select(f => new FileInfo(Path.Combine(b.DataDir, f))).Where(f => f.Exists).Sum(f => f.Length);
        await using var c = new NpgsqlConnection(b.Options.Db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT pg_database_size(current_database())", c);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>Connections the service holds to its PostgreSQL database (its pool keeps them open once made).</summary>
    protected static async Task<long> StoreConnectionsAsync(TestBackend b)
    {
        await using var c = new NpgsqlConnection(b.Options.Db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", c);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }
}

/// <summary>A profile with a save, an attribute and a score, checked unchanged after the hostile requests.</summary>
public sealed class Bystander
{
    readonly ApiClient _client;
    string _before = "";

    Bystander(ApiClient client) => _client = client;

    public static async Task<Bystander> CreateAsync(TestBackend b)
    {
        var c = b.Client();
        Assert.True((await c.SignInAnonymously("bystander-" + Guid.NewGuid().ToString("N"))).Ok);
        Assert.True((await c.WriteSave(new { major_progress = 4, minor_progress = 2, jsonData = "{\"coins\":777}" })).Ok);
        Assert.True((await c.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["gift-coins"] = "50", ["name"] = "Bea" } })).Ok);
        Assert.True((await c.Post("api/v1/leaderboards/bystander-board/scores", new { score = 4242 })).Ok);
        var by = new Bystander(c);
        by._before = await by.StateAsync();
        return by;
    }

    public string ProfileId => _client.ProfileId!;

    async Task<string> StateAsync()
    {
        var save = await _client.ReadSave();
        var attrs = await _client.Get("api/v1/attributes");
        var board = await _client.Get("api/v1/leaderboards/bystander-board?startIndex=0&endIndex=0");
        Assert.True(save.Ok && attrs.Ok && board.Ok, $"the bystander cannot read its own data: {save} {attrs} {board}");
        return $"{save.Data.GetProperty("version")} {save.Data.GetProperty("data")} {attrs.Data} {board.Data.GetProperty("leaderboard")}";
    }

    /// <summary>Its data as before, read through a session of its own (so also the service still answers).</summary>
    public async Task AssertUnchangedAsync(string after)
    {
        Assert.True((await _client.SignInAnonymously(_client.DeviceId)).Ok, "the bystander cannot sign in " + after);
        Assert.Equal(_before, await StateAsync());
    }
}
