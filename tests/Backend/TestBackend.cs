using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tests.Backend;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Guarded by the lock in both methods, since the service may read the time on other threads
    /// while a test advances it.
    /// </summary>
    DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>One answer: the status and the JSON body.</summary>
public sealed record Answer(HttpStatusCode Status, JsonElement Json)
{
    /// <summary>
    /// Throws when the body has no data property, so check Ok first where a refusal is possible.
    /// </summary>
    public JsonElement Data => Json.GetProperty("data");
    /// <summary>
    /// 0 means the body carried no reasonCode.
    /// </summary>
    public int Reason => Json.TryGetProperty("reasonCode", out var r) ? r.GetInt32() : 0;
    public bool Ok => Status == HttpStatusCode.OK;
    public override string ToString() => $"{(int)Status} {Json}";
}

/// <summary>Speaks the backend-client API as a device would: app credentials on every call, its session token once it has one.</summary>
public sealed class ApiClient(HttpClient http, string appId, string appSecret)
{
    public string? Token { get; set; }
    public string? ProfileId { get; private set; }
    public string DeviceId { get; private set; } = "";
    public string AppId { get; set; } = appId;
    public string AppSecret { get; set; } = appSecret;
    /// <summary>The client address a trusted proxy reports for this client (X-Forwarded-For); null sends none.</summary>
    public string? ForwardedFor { get; set; }

    public Task<Answer> Get(string path) => Send(HttpMethod.Get, path, null);
    public Task<Answer> Post(string path, object body) => Send(HttpMethod.Post, path, body);
    public Task<Answer> Put(string path, object body) => Send(HttpMethod.Put, path, body);
    public Task<Answer> Delete(string path) => Send(HttpMethod.Delete, path, null);

    /// <summary><paramref name="body"/>: an object to serialise, a string or bytes sent as they stand, or null.</summary>
    public async Task<Answer> Send(HttpMethod method, string path, object? body)
    {
        using var req = new HttpRequestMessage(method, path);
        if (AppId.Length > 0) req.Headers.Add("X-App-Id", AppId);
        if (AppSecret.Length > 0) req.Headers.Add("X-App-Secret", AppSecret);
        if (Token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (ForwardedFor != null) req.Headers.Add("X-Forwarded-For", ForwardedFor);
        if (body is byte[] raw)
        {
            req.Content = new ByteArrayContent(raw);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        else if (body != null)
            req.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        return new Answer(res.StatusCode, doc.RootElement.Clone());
    }

    public async Task<Answer> SignInAnonymously(string deviceId, string? profileHint = null)
    {
        var a = await Post("api/v1/auth/anonymous", new { anonymousId = deviceId, profileId = profileHint ?? "" });
        Adopt(a);
        return a;
    }

    public async Task<Answer> SignInWithEmail(string email, string password, string deviceId)
    {
        var a = await Post("api/v1/auth/email", new { email, password, anonymousId = deviceId });
        Adopt(a);
        return a;
    }

    void Adopt(Answer a)
    {
        if (!a.Ok) return;
        Token = a.Data.GetProperty("sessionToken").GetString();
        ProfileId = a.Data.GetProperty("profileId").GetString();
        DeviceId = a.Data.GetProperty("anonymousId").GetString()!;
    }

    public Task<Answer> WriteSave(object data, long version = -1) => Put("api/v1/singletons/save_game", new { data, version });
    public Task<Answer> ReadSave() => Get("api/v1/singletons/save_game");
}

/// <summary>An embedded backend in a temporary folder (or on a fresh PostgreSQL database), stopped and removed at the end.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string AppId = "test-app";
    public string AppSecret { get; }
    public string DataDir { get; }
    public ManualTime Time { get; }
    public BackendOptions Options { get; private set; } = null!;
    public EmbeddedBackend Service { get; private set; } = null!;
    readonly string? _db;
    readonly Action<BackendOptions>? _configure;
    readonly bool _ownsDir;

    TestBackend(string? db, Action<BackendOptions>? configure, TestBackend? sibling)
    {
        _db = db;
        _configure = configure;
        AppSecret = sibling?.AppSecret ?? "secret-" + Guid.NewGuid().ToString("N");
        DataDir = sibling?.DataDir ?? Directory.CreateTempSubdirectory("backend-test-").FullName;
        Time = sibling?.Time ?? new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        _ownsDir = sibling == null;
    }

    public static async Task<TestBackend> StartAsync(string? db = null, Action<BackendOptions>? configure = null)
    {
        var b = new TestBackend(db, configure, null);
        await b.StartServiceAsync();
        return b;
    }

    /// <summary>A second instance on the same store (the same SQLite file or PostgreSQL database), secret and clock, on a port of its own.</summary>
    public async Task<TestBackend> StartSiblingAsync()
    {
        var b = new TestBackend(_db, _configure, this);
        await b.StartServiceAsync();
        return b;
    }

    async Task StartServiceAsync()
    {
        // loopback is a trusted proxy, so a test can speak for clients at other addresses (ClientAt)
        Options = new BackendOptions { AppId = AppId, AppSecret = AppSecret, Db = _db, Time = Time, TrustedProxies = ["127.0.0.1"] };
        _configure?.Invoke(Options);
        Service = await EmbeddedBackend.StartAsync(DataDir, Options);
    }

    /// <summary>
    /// The address is read when the client is made. A client from before RestartAsync keeps
    /// pointing at the old port, so make a new one afterwards and copy the Token if the session
    /// should go on.
    /// </summary>
    public ApiClient Client() => new(new HttpClient { BaseAddress = new Uri(Service.BaseUrl) }, AppId, AppSecret);

    /// <summary>A client the service takes to be at <paramref name="address"/> (it trusts the test's loopback as a proxy; see <see cref="StartAsync"/>).</summary>
    public ApiClient ClientAt(string address) => new(new HttpClient { BaseAddress = new Uri(Service.BaseUrl) }, AppId, AppSecret) { ForwardedFor = address };

    public HttpClient Plain() => new() { BaseAddress = new Uri(Service.BaseUrl) };

    /// <summary>Stops the service and starts it again on the same store (a new port).</summary>
    public async Task RestartAsync()
    {
        await Service.StopAsync();
        await StartServiceAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Service.StopAsync();
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>The PostgreSQL server test.sh starts (BACKEND_TEST_PG); each test gets a database of its own.</summary>
public static class Postgres
{
    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? Server => Environment.GetEnvironmentVariable("BACKEND_TEST_PG") is { Length: > 0 } s ? s : null;

    public const string Missing = "PostgreSQL is not available (BACKEND_TEST_PG unset; test.sh starts a throwaway server when it can install one)";

    /// <summary>
    /// Creates an empty database and returns its connection string together with the action that
    /// drops it. The caller owns that action and has to run it once its store is closed;
    /// TestBackend does not do so for a database passed to it.
    /// </summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> CreateDatabaseAsync()
    {
        string server = Server ?? throw new InvalidOperationException(Missing);
        // Gives "t_" plus 32 hex digits, 34 characters: a valid unquoted name within PostgreSQL's
        // limit of 63, and distinct for tests running in parallel.
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(server))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // a name we made, not outside input
            await cmd.ExecuteNonQueryAsync();
        }
        string cs = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
        return (cs, async () =>
        {
            // Disposed connections stay open in Npgsql's pool and would keep the database in use.
            // FORCE below ends whatever sessions remain.
            NpgsqlConnection.ClearAllPools();
            // Connects to the server's own database, since PostgreSQL cannot drop the one a
            // session is connected to.
            await using var c = new NpgsqlConnection(server);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}

/// <summary>Marks store tests that run in a class implementing <see cref="IOnPostgres"/>: skipped with a message when no server is there.</summary>
[XunitTestCaseDiscoverer("Tests.Backend.StoreFactDiscoverer", "Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>
/// Has no members; the discoverer looks for it on the test class to tell whether its tests need the
/// server.
/// </summary>
public interface IOnPostgres;

public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        // The test methods are inherited, so the class asked here is the concrete one being run.
        // The same method can thus be skipped for PostgreSQL and run for SQLite.
        var type = method.TestClass.Class.ToRuntimeType();
        if (typeof(IOnPostgres).IsAssignableFrom(type) && Postgres.Server == null)
            return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, Postgres.Missing)];
        return [new XunitTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
    }
}
