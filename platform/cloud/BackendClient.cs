using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Cloud;

/// <summary>
/// The HTTP client of the game's backend. Each request is one POST of a JSON body to
/// <c>{server}{operation}</c>; the answer is delivered on the main thread, exactly once, and never as an
/// exception: no answer at all (time-out, refused, unreachable) becomes <see cref="BackendReasons.NETWORK_ERROR"/>.
/// The device's anonymous id and its profile id are kept in the preferences store.
/// </summary>
public sealed class BackendClient : Component, IBackendClient
{
    public const string PREF_ANONYMOUS_ID = "backend.anonymous-id";
    public const string PREF_PROFILE_ID = "backend.profile-id";

    BackendConfig _config = new();
    string? _session;
    bool _initialized;

    public bool IsInitialized => _initialized;
    public bool IsAuthenticated => _session != null;
    public string StoredProfileId => Prefs.GetString(PREF_PROFILE_ID, "");
    public string StoredAnonymousId => Prefs.GetString(PREF_ANONYMOUS_ID, "");

    public void Initialize()
    {
        _config = BackendConfig.Current.Copy();
        if (_config.ServerUrl.Length > 0 && !_config.ServerUrl.EndsWith('/')) _config.ServerUrl += "/";
        if (StoredAnonymousId.Length == 0) Prefs.SetString(PREF_ANONYMOUS_ID, Guid.NewGuid().ToString("N"));
        _session = null;
        _initialized = true;
    }

    public void AuthenticateAnonymous(BackendSuccess ok, BackendFailure fail) =>
        Send("auth/anonymous", w =>
        {
            w.WriteString("anonymousId", StoredAnonymousId);
            w.WriteString("profileId", StoredProfileId);
        }, TakeSession(ok), fail, needsSession: false);

    public void AuthenticateEmail(string email, string password, BackendSuccess ok, BackendFailure fail) =>
        Send("auth/email", w =>
        {
            w.WriteString("email", email);
            w.WriteString("password", password);
        }, TakeSession(ok), fail, needsSession: false);

    /// <summary>Keeps the session and the profile id an authentication answer carries.</summary>
    BackendSuccess TakeSession(BackendSuccess ok) => json =>
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                if (data.TryGetProperty("sessionId", out var s) && s.ValueKind == JsonValueKind.String) _session = s.GetString();
                if (data.TryGetProperty("profileId", out var p) && p.ValueKind == JsonValueKind.String) Prefs.SetString(PREF_PROFILE_ID, p.GetString()!);
            }
        }
        catch (JsonException) { }
        ok(json);
    };

    public void GetCurrencies(BackendSuccess ok, BackendFailure fail) => Send("currency/get", _ => { }, ok, fail);
    public void GetAttributes(BackendSuccess ok, BackendFailure fail) => Send("attributes/get", _ => { }, ok, fail);
    public void UpdateAttributes(string attributesJson, BackendSuccess ok, BackendFailure fail) =>
        Send("attributes/update", w => Raw(w, "attributes", attributesJson), ok, fail);

    public void ReadSingleton(string type, BackendSuccess ok, BackendFailure fail) =>
        Send("entity/singleton/get", w => w.WriteString("entityType", type), ok, fail);
    public void WriteSingleton(string type, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Send("entity/singleton/update", w =>
        {
            w.WriteString("entityType", type);
            Raw(w, "data", dataJson);
            w.WriteNumber("version", -1);
        }, ok, fail);

    public void CreateGlobal(string type, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Send("global/create", w =>
        {
            w.WriteString("entityType", type);
            w.WriteNumber("timeToLive", 0);
            Raw(w, "data", dataJson);
        }, ok, fail);
    public void ReadGlobal(string entityId, BackendSuccess ok, BackendFailure fail) =>
        Send("global/get", w => w.WriteString("entityId", entityId), ok, fail);
    public void UpdateGlobal(string entityId, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Send("global/update", w =>
        {
            w.WriteString("entityId", entityId);
            w.WriteNumber("version", -1);
            Raw(w, "data", dataJson);
        }, ok, fail);
    public void DeleteGlobal(string entityId, BackendSuccess ok, BackendFailure fail) =>
        Send("global/delete", w =>
        {
            w.WriteString("entityId", entityId);
            w.WriteNumber("version", -1);
        }, ok, fail);
    public void ListGlobalByIndex(string indexedId, int maxReturn, BackendSuccess ok, BackendFailure fail) =>
        Send("global/list-by-index", w =>
        {
            w.WriteString("indexedId", indexedId);
            w.WriteNumber("maxReturn", maxReturn);
        }, ok, fail);
    public void ListGlobalWhere(string whereJson, int maxReturn, BackendSuccess ok, BackendFailure fail) =>
        Send("global/list", w =>
        {
            Raw(w, "where", whereJson);
            w.WriteString("orderBy", "");
            w.WriteNumber("maxReturn", maxReturn);
        }, ok, fail);

    public void PostScore(string leaderboardId, long score, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Send("leaderboard/post", w =>
        {
            w.WriteString("leaderboardId", leaderboardId);
            w.WriteNumber("score", score);
            Raw(w, "data", dataJson);
        }, ok, fail);
    public void RemoveScore(string leaderboardId, BackendSuccess ok, BackendFailure fail) =>
        Send("leaderboard/remove", w =>
        {
            w.WriteString("leaderboardId", leaderboardId);
            w.WriteNumber("version", -1);
        }, ok, fail);
    public void GetLeaderboardPage(string leaderboardId, int startIndex, int endIndex, BackendSuccess ok, BackendFailure fail) =>
        Send("leaderboard/page", w =>
        {
            w.WriteString("leaderboardId", leaderboardId);
            w.WriteString("sort", "HIGH_TO_LOW");
            w.WriteNumber("startIndex", startIndex);
            w.WriteNumber("endIndex", endIndex);
        }, ok, fail);

    public void RunScript(string scriptName, string parametersJson, BackendSuccess ok, BackendFailure fail) =>
        Send("script/run", w =>
        {
            w.WriteString("scriptName", scriptName);
            Raw(w, "scriptData", parametersJson);
        }, ok, fail);

    public void IncrementGlobalStats(string statsJson, BackendSuccess ok, BackendFailure fail) =>
        Send("stats/global/increment", w => Raw(w, "statistics", statsJson), ok, fail);
    public void IncrementUserStats(string statsJson, BackendSuccess ok, BackendFailure fail) =>
        Send("stats/user/increment", w => Raw(w, "statistics", statsJson), ok, fail);

    public void GetXpLevels(BackendSuccess ok, BackendFailure fail) => Send("xp/levels", _ => { }, ok, fail);

    public void AttachEmail(string email, string password, BackendSuccess ok, BackendFailure fail) =>
        Send("identity/attach-email", w =>
        {
            w.WriteString("email", email);
            w.WriteString("password", password);
        }, ok, fail);
    public void DetachEmail(string email, BackendSuccess ok, BackendFailure fail) =>
        Send("identity/detach-email", w =>
        {
            w.WriteString("email", email);
            w.WriteBoolean("continueAnonymous", true);
        }, ok, fail);
    public void GetIdentities(BackendSuccess ok, BackendFailure fail) => Send("identity/list", _ => { }, ok, fail);
    public void SendPasswordReset(string email, BackendSuccess ok, BackendFailure fail) =>
        Send("identity/reset-password", w => w.WriteString("email", email), ok, fail);

    /// <summary>A caller's JSON text as a member; text that is not JSON goes as a string so the request stays well formed.</summary>
    static void Raw(Utf8JsonWriter w, string name, string json)
    {
        w.WritePropertyName(name);
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "null" : json);
            doc.RootElement.WriteTo(w);
        }
        catch (JsonException) { w.WriteStringValue(json); }
    }

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    void Send(string operation, Action<Utf8JsonWriter> body, BackendSuccess ok, BackendFailure fail, bool needsSession = true)
    {
        if (!_initialized) Initialize();
        if (_config.ServerUrl.Length == 0)
        {
            MainThread.Post(() => fail(0, BackendReasons.CLIENT_DISABLED, ClientError(BackendReasons.CLIENT_DISABLED, "the game runs offline: no backend address")));
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        var headers = new Dictionary<string, string>
        {
            ["X-App-Id"] = _config.AppId,
            ["X-App-Secret"] = _config.AppSecret,
        };
        if (needsSession && _session != null) headers["X-Session"] = _session;
        Http.Post(_config.ServerUrl + operation, buffer.ToArray(), "application/json",
            r => Answer(r, ok, fail), headers, _config.Timeout, _config.MaxAnswerBytes);
    }

    void Answer(HttpResult r, BackendSuccess ok, BackendFailure fail)
    {
        if (r.StatusCode == 0)
        {
            fail(0, BackendReasons.NETWORK_ERROR, ClientError(BackendReasons.NETWORK_ERROR, r.Error ?? "no answer"));
            return;
        }
        var text = r.Text;
        if (r.Ok)
        {
            ok(text);
            return;
        }
        int reason = ReadReason(text);
        if (reason == 0) text = ClientError(BackendReasons.NETWORK_ERROR, $"the server answered {r.Error} without a reason", r.StatusCode);
        if (IsSessionLost(reason)) _session = null;
        fail(r.StatusCode, reason == 0 ? BackendReasons.NETWORK_ERROR : reason, text);
    }

    // the server no longer honours the session: a later authentication starts a new one
    static bool IsSessionLost(int reason) => reason is 40303 or 40304 or 40356 or 40365;

    static int ReadReason(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("reason_code", out var c)
                && c.TryGetInt32(out var v) ? v : 0;
        }
        catch (JsonException) { return 0; }
    }

    static string ClientError(int reason, string message, int status = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["status"] = status, ["reason_code"] = reason, ["status_message"] = message });
}
