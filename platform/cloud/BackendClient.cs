/*
 * Turns each backend call into one HTTP request and its answer into a success or failure callback.
 * The public calls choose a verb, a route and a body writer; Send renders the body to bytes,
 * SendBytes adds address, headers and limits, and Answer sorts the result. The shared state is a
 * private copy of the configuration and the session token: Initialize renews the first and drops
 * the second, a sign-in answer sets the token, and some reason codes in a failed answer clear it.
 * SendBytes runs Initialize itself if nobody has, but a sign-in must succeed before requests carry
 * a bearer token.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Cloud;

/// <summary>
/// The HTTP client of the game's backend (its REST routes under the configured server address, with the
/// app's credentials and the session token on every call); the answer is delivered on the main thread, exactly once, and never as an
/// exception: no answer at all (time-out, refused, unreachable) becomes <see cref="BackendReasons.NETWORK_ERROR"/>.
/// The device's anonymous id and its profile id are kept in the preferences store.
/// </summary>
public sealed class BackendClient : Component, IBackendClient
{
    public const string PREF_ANONYMOUS_ID = "backend.anonymous-id";
    public const string PREF_PROFILE_ID = "backend.profile-id";

    /// <summary>
    /// A private copy, so a change to BackendConfig.Current reaches this client only at its next
    /// Initialize.
    /// </summary>
    BackendConfig _config = new();
    /// <summary>
    /// Null means signed out. TakeSession sets it; Initialize and a lost-session answer clear it.
    /// It is not written to the preferences, so a new client has to authenticate again.
    /// </summary>
    string? _session;
    bool _initialized;

    public bool IsInitialized => _initialized;
    public bool IsAuthenticated => _session != null;
    /// <summary>
    /// Before Initialize the private copy is still a default with an empty address, so the current
    /// settings are asked instead. Afterwards the copy decides, even if Current has changed since.
    /// </summary>
    public bool HasServer => (_initialized ? _config : BackendConfig.Current).ServerUrl.Length > 0;
    public string StoredProfileId => Prefs.GetString(PREF_PROFILE_ID, "");
    public string StoredAnonymousId => Prefs.GetString(PREF_ANONYMOUS_ID, "");

    public void Initialize()
    {
        // Copied before the address is edited, so the added slash stays out of the shared
        // settings.
        _config = BackendConfig.Current.Copy();
        // Routes are joined to the address by plain concatenation: without the slash, an address
        // ending in "api" would give "apicurrencies". An empty address stays empty, because that
        // is the mark of offline mode.
        if (_config.ServerUrl.Length > 0 && !_config.ServerUrl.EndsWith('/')) _config.ServerUrl += "/";
        // Made only when none is stored, so the device keeps its id through later calls. The "N"
        // format gives 32 hex digits without hyphens.
        if (StoredAnonymousId.Length == 0) Prefs.SetString(PREF_ANONYMOUS_ID, Guid.NewGuid().ToString("N"));
        _session = null;
        _initialized = true;
    }

    /// <summary>
    /// TakeSession wraps the caller's callback, so the token is already stored when ok runs and ok
    /// may send further requests. needsSession: false keeps an older token out of the sign-in
    /// request.
    /// </summary>
    public void AuthenticateAnonymous(BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "auth/anonymous", w =>
        {
            w.WriteString("anonymousId", StoredAnonymousId);
            w.WriteString("profileId", StoredProfileId);
        }, TakeSession(ok, fail), fail, needsSession: false);

    /// <summary>
    /// The stored profile id is not sent here, unlike in the anonymous sign-in; TakeSession
    /// overwrites it with the profile the answer names.
    /// </summary>
    public void AuthenticateEmail(string email, string password, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "auth/email", w =>
        {
            w.WriteString("email", email);
            w.WriteString("password", password);
            w.WriteString("anonymousId", StoredAnonymousId);
        }, TakeSession(ok, fail), fail, needsSession: false);

    /// <summary>
    /// Keeps the session token and the ids an authentication answer carries: the profile it names becomes the
    /// device's. An answer without a token and a profile (an empty body, a page of HTML from a proxy, a
    /// <c>data</c> object missing its members) signed nobody in, so it is a failure, never a success.
    /// </summary>
    BackendSuccess TakeSession(BackendSuccess ok, BackendFailure fail) => json =>
    {
        // All three start as null, so broken JSON, a root that is no object and a missing member
        // all end in the one check below.
        string? token = null, profile = null, anon = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // TryGetProperty throws on an element that is not an object, and only JsonException is
            // caught here, so both kinds are tested first.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.Object)
            {
                token = StringAt(data, "sessionToken");
                profile = StringAt(data, "profileId");
                anon = StringAt(data, "anonymousId");
            }
        }
        catch (JsonException) { }
        // Token and profile are both required before anything is stored; a refused answer leaves
        // the earlier session and ids as they were. The anonymous id is optional.
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(profile))
        {
            // The status is a fixed 200 because this callback runs only for answers that already
            // counted as successful; the reason code is what marks the failure.
            fail(200, BackendReasons.NETWORK_ERROR, ClientError(BackendReasons.NETWORK_ERROR, "the sign-in answer names no session and profile", 200));
            return;
        }
        _session = token;
        Prefs.SetString(PREF_PROFILE_ID, profile);
        if (!string.IsNullOrEmpty(anon)) Prefs.SetString(PREF_ANONYMOUS_ID, anon);
        ok(json);
    };

    /// <summary>
    /// GetString throws on a number or an object, so the kind is tested first: a profileId of 12
    /// gives null, just like a missing one.
    /// </summary>
    static string? StringAt(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public void GetCurrencies(BackendSuccess ok, BackendFailure fail) => Send(HttpMethod.Get, "currencies", null, ok, fail);
    public void GetAttributes(BackendSuccess ok, BackendFailure fail) => Send(HttpMethod.Get, "attributes", null, ok, fail);
    public void UpdateAttributes(string attributesJson, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "attributes", w => Raw(w, "attributes", attributesJson), ok, fail);

    public void ReadSingleton(string type, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Get, "singletons/" + Segment(type), null, ok, fail);
    public void WriteSingleton(string type, string dataJson, long version, BackendSuccess ok, BackendFailure fail) =>
        Put("singletons/" + Segment(type), dataJson, version, ok, fail);

    public void ClaimGift(string claimId, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "gifts/claim", w => w.WriteString("claimId", claimId), ok, fail);

    public void CreateGlobal(string type, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "entities", w =>
        {
            w.WriteString("entityType", type);
            Raw(w, "data", dataJson);
            w.WriteNumber("timeToLive", 0);
            w.WriteNull("acl");
        }, ok, fail);
    public void ReadGlobal(string entityId, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Get, "entities/" + Segment(entityId), null, ok, fail);
    /// <summary>
    /// Takes no version from the caller and passes −1, so the update is unconditional;
    /// WriteSingleton is the call that can demand a stored version.
    /// </summary>
    public void UpdateGlobal(string entityId, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Put("entities/" + Segment(entityId), dataJson, -1, ok, fail);

    /// <summary>Replaces a record's data if the stored version is <paramref name="version"/> (−1: whatever is stored).</summary>
    void Put(string path, string dataJson, long version, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Put, path, w =>
        {
            Raw(w, "data", dataJson);
            w.WriteNumber("version", version);
        }, ok, fail);
    /// <summary>
    /// The query is added after Segment has escaped the id; inside the escaped part its "?" would
    /// become "%3F" and be read as part of the id.
    /// </summary>
    public void DeleteGlobal(string entityId, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Delete, "entities/" + Segment(entityId) + "?version=-1", null, ok, fail);
    /// <summary>
    /// The id is escaped as a query value, so "a&amp;b" travels as "a%26b" and cannot add a
    /// parameter. Null is sent as an empty value.
    /// </summary>
    public void ListGlobalByIndex(string indexedId, int maxReturn, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Get, $"entities?indexedId={Uri.EscapeDataString(indexedId ?? "")}&maxReturn={maxReturn}", null, ok, fail);
    public void ListGlobalWhere(string whereJson, int maxReturn, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "entities/query", w =>
        {
            Raw(w, "where", whereJson);
            w.WriteStartObject("orderBy");
            w.WriteEndObject();
            w.WriteNumber("maxReturn", maxReturn);
        }, ok, fail);

    public void PostScore(string leaderboardId, long score, string dataJson, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, $"leaderboards/{Segment(leaderboardId)}/scores", w =>
        {
            w.WriteNumber("score", score);
            Raw(w, "data", dataJson);
        }, ok, fail);
    public void RemoveScore(string leaderboardId, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Delete, $"leaderboards/{Segment(leaderboardId)}/scores?version=-1", null, ok, fail);
    public void GetLeaderboardPage(string leaderboardId, int startIndex, int endIndex, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Get, $"leaderboards/{Segment(leaderboardId)}?startIndex={startIndex}&endIndex={endIndex}", null, ok, fail);

    public void GetLeaderboardStanding(string leaderboardId, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Get, $"leaderboards/{Segment(leaderboardId)}/scores/me", null, ok, fail);

    /// <summary>The parameter text goes as it is: the scripts read their parameters in exactly that layout.</summary>
    public void RunScript(string scriptName, string parametersJson, BackendSuccess ok, BackendFailure fail) =>
        SendBytes(HttpMethod.Post, "scripts/" + Segment(scriptName), Encoding.UTF8.GetBytes(parametersJson ?? "{ }"), ok, fail, needsSession: true);

    public void IncrementGlobalStats(string statsJson, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "statistics/global", w => Raw(w, "statistics", statsJson), ok, fail);
    public void IncrementUserStats(string statsJson, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "statistics/user", w => Raw(w, "statistics", statsJson), ok, fail);

    public void GetXpLevels(BackendSuccess ok, BackendFailure fail) => Send(HttpMethod.Get, "xp-levels", null, ok, fail);

    public void AttachEmail(string email, string password, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "identities/email/attach", w =>
        {
            w.WriteString("email", email);
            w.WriteString("password", password);
        }, ok, fail);
    public void DetachEmail(string email, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "identities/email/detach", w =>
        {
            w.WriteString("email", email);
            w.WriteBoolean("continueAnonymous", true);
        }, ok, fail);
    public void GetIdentities(BackendSuccess ok, BackendFailure fail) => Send(HttpMethod.Get, "identities", null, ok, fail);
    public void SendPasswordReset(string email, BackendSuccess ok, BackendFailure fail) =>
        Send(HttpMethod.Post, "identities/email/reset", w => w.WriteString("email", email), ok, fail);

    /// <summary>A name or id as one path segment: a slash or a "?" in it cannot reach another route.</summary>
    static string Segment(string? s) => Uri.EscapeDataString(s ?? "");

    /// <summary>A caller's JSON text as a member; text that is not JSON goes as a string so the request stays well formed.</summary>
    static void Raw(Utf8JsonWriter w, string name, string json)
    {
        // The name is written first, and parsing finishes before any value is written. If parsing
        // fails, the writer is therefore still waiting for exactly one value, which the catch
        // supplies.
        w.WritePropertyName(name);
        try
        {
            // Blank text is not valid JSON, so it is replaced by null. The text {"a":1} goes in as
            // an object, while abc ends up as the string "abc".
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "null" : json);
            doc.RootElement.WriteTo(w);
        }
        catch (JsonException) { w.WriteStringValue(json); }
    }

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A null body sends no content at all, which differs from an empty object. The outer braces
    /// are written here, so a body writer must add members only.
    /// </summary>
    void Send(HttpMethod method, string path, Action<Utf8JsonWriter>? body, BackendSuccess ok, BackendFailure fail, bool needsSession = true)
    {
        byte[]? bytes = null;
        if (body != null)
        {
            using var buffer = new MemoryStream();
            // The inner using has to end before ToArray: disposing the writer flushes what it
            // still buffers, and an earlier copy would be cut short.
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            bytes = buffer.ToArray();
        }
        SendBytes(method, path, bytes, ok, fail, needsSession);
    }

    void SendBytes(HttpMethod method, string path, byte[]? body, BackendSuccess ok, BackendFailure fail, bool needsSession)
    {
        if (!_initialized) Initialize();
        if (_config.ServerUrl.Length == 0)
        {
            // Posted rather than called directly, so this failure too is delivered on the main
            // thread, whichever thread made the request.
            MainThread.Post(() => fail(0, BackendReasons.CLIENT_DISABLED, ClientError(BackendReasons.CLIENT_DISABLED, "the game runs offline: no backend address")));
            return;
        }
        var headers = new Dictionary<string, string>
        {
            ["X-App-Id"] = _config.AppId,
            ["X-App-Secret"] = _config.AppSecret,
        };
        // A request that needs a session still goes out without one, only lacking this header; the
        // refusal is left to the server.
        if (needsSession && _session != null) headers["Authorization"] = "Bearer " + _session;
        Http.Send(method, _config.ServerUrl + path, body, body == null ? null : "application/json",
            r => Answer(r, ok, fail), headers, _config.Timeout, _config.MaxAnswerBytes);
    }

    /// <summary>
    /// Status 0 means no HTTP answer came, so there is no body to look at and the client makes up
    /// the error itself. Otherwise r.Ok chooses between the callbacks.
    /// </summary>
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
        // Status 403 with {"reasonCode":40303} is passed on as 403, 40303 and the server's own
        // text. Status 502 with an HTML page gives reason 0, so the caller gets 502, NETWORK_ERROR
        // and a generated JSON error.
        int reason = ReadReason(text);
        if (reason == 0) text = ClientError(BackendReasons.NETWORK_ERROR, $"the server answered {r.Error} without a reason", r.StatusCode);
        // Cleared before fail runs, so the callback already sees IsAuthenticated as false and can
        // sign in again at once.
        if (IsSessionLost(reason)) _session = null;
        fail(r.StatusCode, reason == 0 ? BackendReasons.NETWORK_ERROR : reason, text);
    }

    // the server no longer honours the session: a later authentication starts a new one
    static bool IsSessionLost(int reason) => reason is 40303 or 40304 or 40356 or 40365;

    /// <summary>
    /// Returns 0 for "no reason found": text that is not JSON, a root that is no object, a missing
    /// member or a number that does not fit an int.
    /// </summary>
    static int ReadReason(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("reasonCode", out var c)
                && c.TryGetInt32(out var v) ? v : 0;
        }
        catch (JsonException) { return 0; }
    }

    /// <summary>
    /// Uses the same reasonCode member that ReadReason looks for in server errors, so callers can
    /// read both alike. The serializer escapes quotes in the message, which keeps the text valid
    /// JSON.
    /// </summary>
    static string ClientError(int reason, string message, int status = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["status"] = status, ["reasonCode"] = reason, ["message"] = message });
}
