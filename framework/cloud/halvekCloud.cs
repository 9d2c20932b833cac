using System.Globalization;
using System.Text.Json;
using Platform;
using Halvek.Internal;
using Platform.Cloud;

namespace Halvek.Cloud.API;

/// <summary>
/// The framework's front to the backend: owns the process's one backend client, authenticates the device
/// anonymously, estimates whether the backend session is still alive and what the server's clock says, and
/// turns every answer into a <see cref="CloudResult"/>. Every operation calls exactly one of its callbacks
/// (a callback not given is skipped); a success also counts as activity that keeps the session alive.
/// Main thread only.
/// </summary>
public static partial class halvekCloud
{
    static string _authenticationData = "";
    static DateTime _authTime = DateTime.MinValue;
    static long _serverTimeAtAuthentication;
    static DateTime _lastApiCall = DateTime.MinValue;
    static IBackendClient? _bc;

    /// <summary>Seconds a session is taken to live after the last successful answer.</summary>
    public const float SESSION_TIMEOUT = 1200;

    /// <summary>Makes the backend client on the object it will live on; the HTTP client unless replaced.</summary>
    public static Func<SceneObject, IBackendClient> ClientFactory { get; set; } = obj => obj.AddComponent<BackendClient>();

    /// <summary>The device clock in UTC (a test may replace it).</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public static IBackendClient? GetBC() => _bc;

    /// <summary>Settings variables with the backend's address (relative to the base address), app id and app secret.</summary>
    public const string VAR_SERVER = "halvek_cloud_server";
    public const string VAR_APP_ID = "halvek_cloud_app_id";
    public const string VAR_APP_SECRET = "halvek_cloud_app_secret";

    /// <summary>
    /// Hands the settings to the client's configuration. Without a framework root (a tool, a test) the
    /// configuration stays as it was set.
    /// </summary>
    static void Configure()
    {
        if (HalvekApi.Instance == null || HalvekApi.Settings is not { } settings) return;
        var config = BackendConfig.Current.Copy();
        config.ServerUrl = ServerAddress.Resolve(settings.GetVariable(VAR_SERVER, "api/v1/")) ?? "";
        config.AppId = settings.GetVariable(VAR_APP_ID, settings.GetAppID());
        config.AppSecret = settings.GetVariable(VAR_APP_SECRET, "");
        BackendConfig.Current = config;
    }

    static IBackendClient EnsureClient()
    {
        if (_bc != null) return _bc;
        var holder = new SceneObject("[cloud-client]");
        SceneObject.KeepAcrossScenes(holder);
        var client = ClientFactory(holder);
        Configure();
        client.Initialize();
        _bc = client;
        return client;
    }

    /// <summary>Makes sure the device has a live backend session: at once when the estimate says it has one.</summary>
    public static void Authenticate(Action<CloudResult>? succeeded, Action<CloudResult>? failed)
    {
        var bc = EnsureClient();
        if (IsAuthenticated())
        {
            succeeded?.Invoke(new CloudResult(_authenticationData, null, 0));
            return;
        }
        if (!bc.IsInitialized)
        {
            Configure();
            bc.Initialize();
        }
        bc.AuthenticateAnonymous(json =>
        {
            _SetAuthenticationData(json);
            Prefs.Save();
            LogApiCall();
            succeeded?.Invoke(new CloudResult(_authenticationData, null, 0));
        }, Fail(failed));
    }

    /// <summary>Whether requests have anywhere to go; false when the game runs offline (creates the client when needed).</summary>
    public static bool HasServer() => EnsureClient().HasServer;

    public static bool IsAuthenticated() => _bc != null && _bc.IsAuthenticated && remainingSessionTime > 0;

    /// <summary>The profile id stored for this device (creating the client when needed).</summary>
    public static string CloudUserId() => EnsureClient().StoredProfileId ?? "";

    /// <summary>The server's clock estimated from the last authentication, in ms since 1970 UTC; 0 without a live session.</summary>
    public static long serverTime =>
        IsAuthenticated() ? _serverTimeAtAuthentication + (long)Math.Truncate(realtimeSinceAuthentication * 1000.0) : 0;

    public static long serverTimeEstimated => serverTime > 0 ? serverTime : GetCurrentUnixTimestampMillis();

    /// <summary>Seconds since the last authentication answer; −1 before the first.</summary>
    public static float realtimeSinceAuthentication =>
        _authTime == DateTime.MinValue ? -1 : (float)(Clock() - _authTime).TotalSeconds;

    public static long GetCurrentUnixTimestampMillis() => (long)Math.Truncate((Clock() - DateTime.UnixEpoch).TotalMilliseconds);

    public static DateTime GetCurrentUniversalTime() => Clock();

    internal static float remainingSessionTime
    {
        get
        {
            if (_lastApiCall == DateTime.MinValue) return 0;
            var left = SESSION_TIMEOUT - (Clock() - _lastApiCall).TotalSeconds;
            return left > 0 ? (float)left : 0;
        }
    }

    /// <summary>A successful answer arrived: the server keeps the session alive from now on.</summary>
    internal static void LogApiCall() => _lastApiCall = Clock();

    /// <summary>Keeps an authentication answer and the server clock it carries (when it carries a readable one).</summary>
    internal static void _SetAuthenticationData(string json)
    {
        _authenticationData = json ?? "";
        _authTime = Clock();
        var text = CloudJson.TextAt(json, "data", "server_time");
        if (text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            && !double.IsNaN(ms) && !double.IsInfinity(ms) && Math.Abs(ms) < 9.2e18)
            _serverTimeAtAuthentication = (long)Math.Truncate(ms);
    }

    /// <summary>The failure form of a backend failure: the error text is both message and JSON; the status is dropped.</summary>
    internal static BackendFailure Fail(Action<CloudResult>? failed) =>
        (_, reason, errorJson) => failed?.Invoke(new CloudResult(reason, errorJson ?? "", errorJson ?? ""));

    /// <summary>Forgets the client and every estimate (a test's clean start; the game never tears the class down).</summary>
    internal static void ResetForTests()
    {
        if (_bc is Component c && !c.IsDestroyed && Engine.Current != null) SceneObject.Destroy(c.SceneObject);
        _bc = null;
        _authenticationData = "";
        _authTime = DateTime.MinValue;
        _serverTimeAtAuthentication = 0;
        _lastApiCall = DateTime.MinValue;
        Clock = () => DateTime.UtcNow;
    }
}
