namespace Platform.Cloud;

/// <summary>A successful answer: a JSON object whose <c>data</c> member holds the request's fields.</summary>
public delegate void BackendSuccess(string json);

/// <summary>A failed request: the HTTP status (0 when no answer came), the backend's reason code and its error as JSON.</summary>
public delegate void BackendFailure(int status, int reasonCode, string errorJson);

/// <summary>
/// The client of the game's backend service. Every request ends in exactly one callback, delivered on the
/// main thread; a request never throws, and a network fault arrives as a failure with a client-side reason
/// (<see cref="BackendReasons"/>). The device's anonymous id and profile id live in the preferences store,
/// so a later anonymous authentication resumes the same profile.
/// </summary>
public interface IBackendClient
{
    bool IsInitialized { get; }
    /// <summary>The client holds a session (whether the server still honours it is the server's affair).</summary>
    bool IsAuthenticated { get; }
    /// <summary>False when the client has no server address: every request would fail at once (offline).</summary>
    bool HasServer { get; }
    string StoredProfileId { get; }
    string StoredAnonymousId { get; }

    /// <summary>(Re)reads the client's configuration and stored ids; drops any session it held.</summary>
    void Initialize();

    void AuthenticateAnonymous(BackendSuccess ok, BackendFailure fail);
    /// <summary>Signs in with an e-mail identity; a missing account is an error, never created.</summary>
    void AuthenticateEmail(string email, string password, BackendSuccess ok, BackendFailure fail);

    void GetCurrencies(BackendSuccess ok, BackendFailure fail);

    void GetAttributes(BackendSuccess ok, BackendFailure fail);
    /// <summary>Sets the attributes named in the JSON object; others stay.</summary>
    void UpdateAttributes(string attributesJson, BackendSuccess ok, BackendFailure fail);

    void ReadSingleton(string type, BackendSuccess ok, BackendFailure fail);
    /// <summary>
    /// Writes the user's one record of <paramref name="type"/>, with no access list. With a <paramref name="version"/>
    /// of −1 whatever version is stored is replaced; any other version must be the stored one (0: none yet), else
    /// the write fails with the version-mismatch reason and nothing is written.
    /// </summary>
    void WriteSingleton(string type, string dataJson, long version, BackendSuccess ok, BackendFailure fail);

    /// <summary>
    /// Takes the coin gifts waiting for the user under <paramref name="claimId"/>: the same id asked again answers
    /// what the first time took, so a claim whose answer was lost can be repeated without being paid twice.
    /// </summary>
    void ClaimGift(string claimId, BackendSuccess ok, BackendFailure fail);

    void CreateGlobal(string type, string dataJson, BackendSuccess ok, BackendFailure fail);
    void ReadGlobal(string entityId, BackendSuccess ok, BackendFailure fail);
    void UpdateGlobal(string entityId, string dataJson, BackendSuccess ok, BackendFailure fail);
    void DeleteGlobal(string entityId, BackendSuccess ok, BackendFailure fail);
    void ListGlobalByIndex(string indexedId, int maxReturn, BackendSuccess ok, BackendFailure fail);
    /// <summary>Global records matching a JSON condition object (field equals value).</summary>
    void ListGlobalWhere(string whereJson, int maxReturn, BackendSuccess ok, BackendFailure fail);

    void PostScore(string leaderboardId, long score, string dataJson, BackendSuccess ok, BackendFailure fail);
    void RemoveScore(string leaderboardId, BackendSuccess ok, BackendFailure fail);
    /// <summary>Ranks <paramref name="startIndex"/> to <paramref name="endIndex"/> of the global board, high scores first.</summary>
    void GetLeaderboardPage(string leaderboardId, int startIndex, int endIndex, BackendSuccess ok, BackendFailure fail);
    /// <summary>The signed-in user's own best and rank on a board (a client that cannot ask answers as offline).</summary>
    void GetLeaderboardStanding(string leaderboardId, BackendSuccess ok, BackendFailure fail) =>
        fail(0, BackendReasons.CLIENT_DISABLED, """{"reasonCode":90200,"message":"this client cannot ask for a standing"}""");

    void RunScript(string scriptName, string parametersJson, BackendSuccess ok, BackendFailure fail);

    void IncrementGlobalStats(string statsJson, BackendSuccess ok, BackendFailure fail);
    void IncrementUserStats(string statsJson, BackendSuccess ok, BackendFailure fail);

    void GetXpLevels(BackendSuccess ok, BackendFailure fail);

    void AttachEmail(string email, string password, BackendSuccess ok, BackendFailure fail);
    /// <summary>Detaches the e-mail identity; the profile goes on anonymously.</summary>
    void DetachEmail(string email, BackendSuccess ok, BackendFailure fail);
    void GetIdentities(BackendSuccess ok, BackendFailure fail);
    void SendPasswordReset(string email, BackendSuccess ok, BackendFailure fail);
}

/// <summary>Reason codes the client reports for faults on its own side, when the server gave no answer.</summary>
public static class BackendReasons
{
    /// <summary>Timed out, refused, unreachable, or an answer that could not be read.</summary>
    public const int NETWORK_ERROR = 90001;
    /// <summary>The client has no server address (the game runs offline).</summary>
    public const int CLIENT_DISABLED = 90200;
}
