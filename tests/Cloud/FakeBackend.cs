/*
 * Stands in for the server behind IBackendClient, so that tests can script answers, delay them and
 * look at what was sent. The operations go through Handle, which records the request, takes the
 * scripted answer or else the operation's own fallback, and then delivers it at once, on a later
 * frame, or when ReleaseHeld is called. Singleton writes and gift claims keep state in their
 * fallbacks, so a scripted answer for them also leaves that state untouched. The answer is worked
 * out when the request is made; only its delivery waits.
 */
using Platform;
using Platform.Cloud;

namespace Tests.Cloud;

/// <summary>
/// A backend client in memory: it records every request, keeps one profile's singleton records, and answers
/// the rest from scripted texts. Answers come at once, or on the next frame with <see cref="Deferred"/>.
/// </summary>
public sealed class FakeBackend : IBackendClient
{
    /// <summary>
    /// In the order of the requests, an entry reading like "leaderboard b | 0 | 9", or the bare
    /// operation name when there are no arguments.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>Scripted answers by operation: a success JSON text, or a failure (reason, error JSON).</summary>
    public readonly Dictionary<string, Func<string[], (string? ok, int reason, string error)>> Answers = new();
    /// <summary>
    /// Holds raw JSON by record type. A read pastes the text into its answer, so a value set by
    /// hand must be valid JSON.
    /// </summary>
    public readonly Dictionary<string, string> Singletons = new();
    /// <summary>The stored version of each singleton record (1 for one set by hand in <see cref="Singletons"/>).</summary>
    public readonly Dictionary<string, long> Versions = new();
    /// <summary>
    /// Gains an entry for a write that was stored, including one whose answer is then lost, but not
    /// for a refused one.
    /// </summary>
    public readonly List<string> SingletonWrites = new();
    /// <summary>
    /// Counted in the read's fallback: reads failed by FailRead count, reads with a scripted answer
    /// do not.
    /// </summary>
    public int SingletonReads;
    /// <summary>
    /// FailRead and FailWrite act only in the singleton fallbacks, so a scripted answer overrides
    /// them. Deferred is looked at when a request is made; changing it later does not move an
    /// answer already on its way.
    /// </summary>
    public bool FailRead, FailWrite, Deferred;
    /// <summary>Operations whose answers are kept back (a server that accepted and went quiet) until <see cref="ReleaseHeld"/>.</summary>
    public readonly HashSet<string> Held = new();
    readonly List<Action> _heldAnswers = new();
    public string AuthAnswer = """{"status":200,"data":{"server_time":1700000000000,"profileId":"p-1","sessionToken":"t-1"}}""";
    public int Initializations;

    public bool IsInitialized { get; set; }
    public bool IsAuthenticated { get; set; }
    public bool HasServer { get; set; } = true;
    public string StoredProfileId { get; set; } = "p-1";
    public string StoredAnonymousId { get; set; } = "anon-1";

    public void Initialize() { IsInitialized = true; Initializations++; }

    /// <summary>
    /// A text that is not null marks a success; Error leaves it null and gives the reason instead.
    /// </summary>
    public static (string?, int, string) Ok(string json) => (json, 0, "");
    public static (string?, int, string) Error(int reason) => (null, reason, $"{{\"status\":400,\"reason_code\":{reason},\"status_message\":\"refused\"}}");

    /// <summary>
    /// The answer is computed here, before any waiting, so a deferred or held write is already
    /// stored while its caller still waits. The fallback does not run when a scripted answer
    /// exists.
    /// </summary>
    void Handle(string op, string[] args, BackendSuccess ok, BackendFailure fail, Func<(string?, int, string)> fallback)
    {
        Calls.Add(args.Length == 0 ? op : op + " " + string.Join(" | ", args));
        var (json, reason, error) = Answers.TryGetValue(op, out var a) ? a(args) : fallback();
        void Deliver()
        {
            if (json != null) ok(json); else fail(400, reason, error);
        }
        // Held is checked first and wins over Deferred: a held answer stays back however many
        // frames pass.
        if (Held.Contains(op)) _heldAnswers.Add(Deliver);
        else if (Deferred) MainThread.Post(Deliver); else Deliver();
    }

    /// <summary>The answers kept back so far arrive now, late, on the next frame.</summary>
    public void ReleaseHeld()
    {
        // Held is emptied so that later requests are answered normally. The answers are posted
        // rather than run here, so their callbacks cannot touch the list while it is being walked.
        Held.Clear();
        foreach (var a in _heldAnswers) MainThread.Post(a);
        _heldAnswers.Clear();
    }

    static (string?, int, string) Empty() => Ok("""{"data":{}}""");

    /// <summary>
    /// IsAuthenticated is set as the success is delivered, so it stays unchanged while the answer
    /// waits and after a refusal.
    /// </summary>
    public void AuthenticateAnonymous(BackendSuccess ok, BackendFailure fail) =>
        Handle("auth", [StoredAnonymousId, StoredProfileId], json => { IsAuthenticated = true; ok(json); }, fail, () => Ok(AuthAnswer));
    /// <summary>
    /// Refused with 40208 unless a test scripts an answer. The password is left out of the recorded
    /// arguments, and IsAuthenticated is not touched.
    /// </summary>
    public void AuthenticateEmail(string email, string password, BackendSuccess ok, BackendFailure fail) =>
        Handle("auth-email", [email], ok, fail, () => Error(40208));

    public void GetCurrencies(BackendSuccess ok, BackendFailure fail) => Handle("currencies", [], ok, fail, Empty);
    public void GetAttributes(BackendSuccess ok, BackendFailure fail) => Handle("attributes", [], ok, fail, Empty);
    public void UpdateAttributes(string attributesJson, BackendSuccess ok, BackendFailure fail) => Handle("update-attributes", [attributesJson], ok, fail, Empty);

    public void ReadSingleton(string type, BackendSuccess ok, BackendFailure fail) =>
        Handle("read-singleton", [type], ok, fail, () =>
        {
            SingletonReads++;
            if (FailRead) return Error(40345);
            // A type never stored, or stored as empty text, is answered as a success without a
            // record, not as an error.
            if (!Singletons.TryGetValue(type, out var text) || text.Length == 0) return Ok("""{"status":200,"data":{}}""");
            return Ok($"{{\"status\":200,\"data\":{{\"entityType\":\"{type}\",\"version\":{VersionOf(type)},\"data\":{text}}}}}");
        });

    /// <summary>
    /// 0 for a type with no record, so a caller can write with version 0 to mean that none may
    /// exist yet.
    /// </summary>
    long VersionOf(string type) => Singletons.ContainsKey(type) ? Versions.GetValueOrDefault(type, 1) : 0;

    /// <summary>Runs before each singleton write is looked at (another device writing just before, say).</summary>
    public Action? BeforeWrite;
    /// <summary>Stores the next writes but answers them with a network failure, as a connection cut after the server committed.</summary>
    public int LoseWriteAnswers;

    /// <summary>
    /// A write must name the stored version, or -1 to write regardless. With version 4 stored, a
    /// write naming 4 is stored as 5, and a second one naming 4 is refused with 40344.
    /// </summary>
    public void WriteSingleton(string type, string dataJson, long version, BackendSuccess ok, BackendFailure fail) =>
        Handle("write-singleton", [type], ok, fail, () =>
        {
            // Must come before the stored version is read, so that a record changed in the hook
            // makes this write a conflict.
            BeforeWrite?.Invoke();
            if (FailWrite) return Error(40215);
            long stored = VersionOf(type);
            if (version != -1 && version != stored) return Error(40344);
            Singletons[type] = dataJson;
            Versions[type] = stored + 1;
            SingletonWrites.Add(dataJson);
            // Reached after the record and its version are stored, so the caller sees a network
            // error though the write took effect. A retry naming the old version is then refused
            // with 40344.
            if (LoseWriteAnswers > 0)
            {
                LoseWriteAnswers--;
                return (null, BackendReasons.NETWORK_ERROR, """{"reasonCode":90001,"message":"the connection was cut"}""");
            }
            return Ok($"{{\"status\":200,\"data\":{{\"entityType\":\"{type}\",\"version\":{stored + 1}}}}}");
        });

    /// <summary>Gift coins waiting on this fake server; a claim takes them all and remembers what each claim id took.</summary>
    public long PendingGift;
    public readonly Dictionary<string, long> Claims = new();

    public void ClaimGift(string claimId, BackendSuccess ok, BackendFailure fail) =>
        Handle("claim-gift", [claimId], ok, fail, () =>
        {
            // A repeated claim id gets its first amount again and takes nothing new. With 50
            // pending, claim "a" gives 50, "a" again gives 50, and "b" gives 0.
            if (!Claims.TryGetValue(claimId, out long coins))
            {
                coins = PendingGift;
                PendingGift = 0;
                Claims[claimId] = coins;
            }
            return Ok($"{{\"status\":200,\"data\":{{\"claimId\":\"{claimId}\",\"coins\":{coins}}}}}");
        });

    /// <summary>
    /// The operations from here on keep no state: they record their arguments and answer with an
    /// empty data object, so a test that needs content scripts it in Answers.
    /// </summary>
    public void CreateGlobal(string type, string dataJson, BackendSuccess ok, BackendFailure fail) => Handle("create-global", [type, dataJson], ok, fail, Empty);
    public void ReadGlobal(string entityId, BackendSuccess ok, BackendFailure fail) => Handle("read-global", [entityId], ok, fail, Empty);
    public void UpdateGlobal(string entityId, string dataJson, BackendSuccess ok, BackendFailure fail) => Handle("update-global", [entityId, dataJson], ok, fail, Empty);
    public void DeleteGlobal(string entityId, BackendSuccess ok, BackendFailure fail) => Handle("delete-global", [entityId], ok, fail, Empty);
    public void ListGlobalByIndex(string indexedId, int maxReturn, BackendSuccess ok, BackendFailure fail) => Handle("list-index", [indexedId, maxReturn.ToString()], ok, fail, Empty);
    public void ListGlobalWhere(string whereJson, int maxReturn, BackendSuccess ok, BackendFailure fail) => Handle("list-where", [whereJson, maxReturn.ToString()], ok, fail, Empty);
    public void PostScore(string leaderboardId, long score, string dataJson, BackendSuccess ok, BackendFailure fail) => Handle("post-score", [leaderboardId, score.ToString(), dataJson], ok, fail, Empty);
    public void RemoveScore(string leaderboardId, BackendSuccess ok, BackendFailure fail) => Handle("remove-score", [leaderboardId], ok, fail, Empty);
    public void GetLeaderboardPage(string leaderboardId, int startIndex, int endIndex, BackendSuccess ok, BackendFailure fail) => Handle("leaderboard", [leaderboardId, startIndex.ToString(), endIndex.ToString()], ok, fail, Empty);
    public void RunScript(string scriptName, string parametersJson, BackendSuccess ok, BackendFailure fail) => Handle("script", [scriptName, parametersJson], ok, fail, Empty);
    public void IncrementGlobalStats(string statsJson, BackendSuccess ok, BackendFailure fail) => Handle("global-stats", [statsJson], ok, fail, Empty);
    public void IncrementUserStats(string statsJson, BackendSuccess ok, BackendFailure fail) => Handle("user-stats", [statsJson], ok, fail, Empty);
    public void GetXpLevels(BackendSuccess ok, BackendFailure fail) => Handle("xp-levels", [], ok, fail, Empty);
    /// <summary>
    /// Only the email is recorded; the password does not appear in Calls.
    /// </summary>
    public void AttachEmail(string email, string password, BackendSuccess ok, BackendFailure fail) => Handle("attach-email", [email], ok, fail, Empty);
    public void DetachEmail(string email, BackendSuccess ok, BackendFailure fail) => Handle("detach-email", [email], ok, fail, Empty);
    public void GetIdentities(BackendSuccess ok, BackendFailure fail) => Handle("identities", [], ok, fail, Empty);
    public void SendPasswordReset(string email, BackendSuccess ok, BackendFailure fail) => Handle("reset-password", [email], ok, fail, Empty);
}
