namespace Backend.Api;

/// <summary>The reason codes this service answers with; the numbers are those of the client's error-code table.</summary>
public static class ReasonCodes
{
    public const int InvalidRequest = 40001;
    public const int LoginSecurityError = 40205;
    public const int MissingIdentityError = 40206;
    public const int DowngradingToAnonymousError = 40210;
    public const int DuplicateIdentityType = 40211;
    public const int DatabaseError = 40215;
    public const int DatabaseInputTooLarge = 40218;
    public const int BadSignature = 40301;
    public const int UserSessionExpired = 40303;
    public const int NoSession = 40304;
    public const int InvalidAppId = 40316;
    public const int EntityVersionMismatch = 40344;
    public const int UserSessionLoggedOut = 40356;
    public const int MissingRecord = 40345;
    public const int InvalidWhere = 40349;
    public const int InvalidAttributes = 40351;
    public const int EmailSendError = 40361;
    public const int MissingScript = 40363;
    public const int InvalidStatisticName = 40369;
    public const int MissingAppId = 40382;
    public const int AccountAlreadyExists = 40440;
    public const int IpAddressBlocked = 40444;
    public const int ProfileNotFound = 40446;
    public const int InvalidIncrementValue = 40459;
    public const int LeaderboardDoesNotExist = 40473;
    public const int LeaderboardIdBad = 40501;
    public const int ScoreInputBad = 40502;
    public const int GlobalEntitySecurityError = 40535;
    public const int InvalidEntityType = 40543;
    public const int LeaderboardScoreDoesNotExist = 40528;
    public const int ApiCallRejected = 40639;
    public const int InvalidPassword = 550007;
}

/// <summary>A refused request: the HTTP status, the reason code and a message for the client; nothing was changed.</summary>
public sealed class ApiException(int status, int reasonCode, string message) : Exception(message)
{
    public int Status { get; } = status;
    public int ReasonCode { get; } = reasonCode;
    /// <summary>Seconds after which a refused client may try again (the answer's Retry-After), when the refusal is a limit.</summary>
    public long? RetryAfterSeconds { get; init; }

    /// <summary>A 429 refusal of a limit, with when to try again.</summary>
    public static ApiException Limited(int reasonCode, string message, long retryAfterSeconds) =>
        new(429, reasonCode, message) { RetryAfterSeconds = Math.Max(1, retryAfterSeconds) };

    public static ApiException BadRequest(string message) => new(400, ReasonCodes.InvalidRequest, message);
}
