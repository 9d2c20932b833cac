/*
 * Drives a backend's HTTP interface by starting one embedded server, signing in a single device
 * and sending each mutated body to the route its seed is named after. Open has to run first, since
 * it sets the client, the session token and the save version that Try relies on. Try sends one
 * input, then reads the save's version back, so a verdict can rest on both the answer and its
 * effect on the save. The server and its account live for the whole run, so an input can meet
 * state left by earlier ones.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;

namespace Fuzz;

/// <summary>
/// Request bodies of every backend route with a body, sent to an embedded backend over loopback as a signed-in
/// device sends them. An answer is accepted (200) or a clear error (4xx JSON with a reason code); a server error,
/// an answer without a reason code or a service that stops answering is a crash, and a refused request that
/// changed the device's save is a lost save.
/// </summary>
public sealed class BackendRequestFormat : IFuzzFormat
{
    const string AppId = "fuzz-app", Secret = "fuzz-secret";
    EmbeddedBackend? _backend;
    HttpClient? _http;
    string _token = "";
    /// <summary>
    /// The version seen after the last answered input; the next input is compared with it, so one
    /// change is charged to one input.
    /// </summary>
    long _saveVersion;
    readonly List<Seed> _seeds = new();

    public string Name => "backend-request";
    public string Description => "backend request bodies";
    public IReadOnlyList<Seed> Seeds => _seeds;

    /// <summary>
    /// The route text doubles as the seed's name, which Send splits into method and path. Open
    /// takes the first save from index 3, so keep that entry in place.
    /// </summary>
    static readonly (string Route, string Body)[] Requests =
    [
        ("POST api/v1/auth/anonymous", """{"anonymousId":"fuzz-device.device.of.test","profileId":""}"""),
        ("POST api/v1/auth/email", """{"email":"fuzz@example.com","password":"fuzz-password","anonymousId":"fuzz-device.device.of.test"}"""),
        ("POST api/v1/attributes", """{"attributes":{"gift-coins":"250","name":"Zoë"}}"""),
        ("PUT api/v1/singletons/save_game", """{"data":{"major_progress":2,"minor_progress":3,"contentVersion":0,"jsonData":"{\"coins\":5,\"park\":2}"},"version":-1}"""),
        ("POST api/v1/entities", """{"entityType":"track","data":{"n":1,"list":[1,2,3]},"timeToLive":0,"indexedId":"park-1","acl":null}"""),
        ("POST api/v1/entities/query", """{"where":{"entityType":"track","ownerId":"x"},"orderBy":{"createdAt":-1},"maxReturn":10}"""),
        ("POST api/v1/leaderboards/fastest/scores", """{"score":5000000000,"data":{"ride":"tube"}}"""),
        ("POST api/v1/scripts/echo", """{"a": 1,"b": "x" }"""),
        ("POST api/v1/statistics/global", """{"statistics":{"races":1}}"""),
        ("POST api/v1/statistics/user", """{"statistics":{"races":1,"wins":-1}}"""),
        ("POST api/v1/identities/email/attach", """{"email":"fuzz2@example.com","password":"fuzz-password"}"""),
        ("POST api/v1/identities/email/detach", """{"email":"fuzz2@example.com","continueAnonymous":true}"""),
        ("POST api/v1/identities/email/reset", """{"email":"fuzz@example.com"}"""),
        ("POST analytics/events", """{"events":[{"name":"race_end","place":1,"coins":40},{"name":"halvek.boot"}]}"""),
    ];

    public void Open(string workDir)
    {
        var options = new BackendOptions
        {
            AppId = AppId, AppSecret = Secret,
            // limits out of the way, so mutated inputs reach the code behind them
            LoginTriesPerPair = int.MaxValue, LoginTriesPerAddress = int.MaxValue, ProfilesPerAddressPerHour = int.MaxValue,
            ResetMailsPerAccount = int.MaxValue, ResetMailsPerAddress = int.MaxValue, AnalyticsBatchesPerMinute = int.MaxValue, AnalyticsBytesPerHour = long.MaxValue,
            RequestsPerMinutePerProfile = int.MaxValue, RequestsPerMinutePerAddress = int.MaxValue, RecordsPerProfile = int.MaxValue, RecordBytesPerProfile = long.MaxValue,
        };
        _backend = EmbeddedBackend.StartAsync(workDir, options).GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = new Uri(_backend.BaseUrl) };
        var (_, signIn) = Send("POST api/v1/auth/anonymous", Encoding.UTF8.GetBytes("""{"anonymousId":"fuzz-device.device.of.test"}"""), null);
        _token = signIn.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
        // These are the credentials of the auth/email seed, so its unmutated body names an account
        // that was set up here.
        Send("POST api/v1/identities/email/attach", Encoding.UTF8.GetBytes("""{"email":"fuzz@example.com","password":"fuzz-password"}"""), _token);
        Send("PUT api/v1/singletons/save_game", Encoding.UTF8.GetBytes(Requests[3].Body), _token);
        // Read only after the save is written, or the first input would seem to have changed it.
        _saveVersion = SaveVersion();
        foreach (var (route, body) in Requests) _seeds.Add(new Seed(route, Encoding.UTF8.GetBytes(body)));
    }

    public Verdict Try(Seed seed, byte[] input)
    {
        int status;
        JsonDocument answer;
        // A broken connection, a timeout or an answer that is not JSON ends as a crash verdict
        // here, before the save is looked at.
        try { (status, answer) = Send(seed.Name, input, _token); }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or TaskCanceledException)
        {
            return new Verdict(Outcome.Crash, $"{seed.Name}: {ex.GetType().Name}: {ex.Message}");
        }
        using (answer)
        {
            // Read ahead of every return below, so the baseline moves on whatever the verdict.
            long version = SaveVersion();
            bool saveChanged = version != _saveVersion;
            _saveVersion = version;
            if (status >= 500) return new Verdict(Outcome.Crash, $"{seed.Name} answered {status}: {answer.RootElement.GetRawText()}");
            // A changed save is fine here: an accepted PUT is expected to move the version.
            if (status == 200) return new Verdict(Outcome.Accepted);
            var root = answer.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object. A
            // 404 with an empty body arrives as JSON null and stops here.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("reasonCode", out var code) || code.GetInt32() <= 0)
                return new Verdict(Outcome.Crash, $"{seed.Name} answered {status} without a reason code: {root.GetRawText()}");
            if (saveChanged) return new Verdict(Outcome.Lost, $"{seed.Name} was refused ({code.GetInt32()}) but the save changed");
            return new Verdict(Outcome.Refused, $"{seed.Name}: {code.GetInt32()} {root.GetProperty("message").GetString()}");
        }
    }

    long SaveVersion()
    {
        var (_, save) = Send("GET api/v1/singletons/save_game", null, _token);
        using (save) return save.RootElement.GetProperty("data").GetProperty("version").GetInt64();
    }

    (int, JsonDocument) Send(string route, byte[]? body, string? token)
    {
        // "PUT api/v1/x" splits at index 3 into the method "PUT" and the path "api/v1/x", which is
        // resolved against BaseAddress.
        int space = route.IndexOf(' ');
        using var req = new HttpRequestMessage(new HttpMethod(route[..space]), route[(space + 1)..]);
        req.Headers.Add("X-App-Id", AppId);
        req.Headers.Add("X-App-Secret", Secret);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            // Raw bytes rather than a string, so invalid UTF-8 reaches the server unchanged.
            req.Content = new ByteArrayContent(body);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var res = _http!.Send(req);
        string text = res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Parse throws on empty text, so an empty body is read as null.
        return ((int)res.StatusCode, JsonDocument.Parse(text.Length == 0 ? "null" : text));
    }

    /// <summary>
    /// The null checks let this run even if Open failed partway.
    /// </summary>
    public void Close()
    {
        _http?.Dispose();
        _backend?.Dispose();
    }
}
