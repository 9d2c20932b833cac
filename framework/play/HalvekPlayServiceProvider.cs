using System.Collections;
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Halvek;

/// <summary>
/// Our own game service behind <see cref="Play"/>: signing in is the backend session of
/// <see cref="halvekCloud"/>, scores go to the backend's leaderboards, and the leaderboard screens are the
/// title's own window, opened through <see cref="OnShowLeaderboard"/>. There are no achievements: those
/// requests fail as with the empty provider. The service counts as available while the backend answers.
/// </summary>
public sealed class HalvekPlayServiceProvider : IPlayService
{
    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;

    /// <summary>
    /// The title's leaderboard window: raised with the board to show (already mapped through the settings), or
    /// null when all boards were asked for. With nobody listening the request is logged and dropped.
    /// </summary>
    public event Action<string?>? OnShowLeaderboard;

    /// <summary>The JSON object posted with every score, such as the name the board shows; an empty object when not set.</summary>
    public Func<string>? scoreData;

    public Play? PlayObject { get; private set; }

    /// <summary>How the last post ended: its standing on success, the backend's failure otherwise; null before the first.</summary>
    public PostOutcome? LastPost { get; private set; }

    /// <summary>Real seconds between reachability checks while the backend does not answer, growing up to the last.</summary>
    public float[] probeDelays = [5f, 10f, 20f, 40f, 60f];

    bool _probing;
    int _failedProbes;

    public void Initialize(Play playObject)
    {
        PlayObject = playObject;
        Probe();
    }

    public void SignIn()
    {
        if (!halvekCloud.HasServer())
        {
            // offline: no request to wait for
            Log.Info("Social Authentication failed");
            SetReachable(false);
            OnSignIn?.Invoke(false);
            return;
        }
        halvekCloud.Authenticate(_ =>
        {
            Log.Info("Social Authentication succeeded");
            SetReachable(true);
            OnSignIn?.Invoke(true);
        }, failure =>
        {
            Log.Info("Social Authentication failed");
            Observe(failure);
            OnSignIn?.Invoke(false);
        });
    }

    public bool IsSignedIn() => halvekCloud.IsAuthenticated();

    public void ShowLeaderboadUI(string leaderboard)
    {
        Log.Info("show leaderboard: " + leaderboard);
        Open(leaderboard);
    }

    public void ShowLeaderboadsUI() => Open(null);

    void Open(string? leaderboard)
    {
        if (OnShowLeaderboard == null)
        {
            Log.Warning("[halvek] a leaderboard was asked for, but no leaderboard window is in the scene");
            return;
        }
        OnShowLeaderboard(leaderboard);
    }

    public void PostScore(string leaderboard, long score)
    {
        string data = scoreData?.Invoke() is { Length: > 0 } d ? d : "{}";
        halvekCloud.PostToLeaderboard(leaderboard, score, data, answer =>
        {
            Log.Info("Social post score succeeded");
            SetReachable(true);
            var text = answer.jsonData;
            LastPost = new PostOutcome(leaderboard, score, null,
                long.TryParse(CloudJsonText(text, "score"), out long best) ? best : score,
                int.TryParse(CloudJsonText(text, "rank"), out int rank) ? rank : 0);
            OnPostScore?.Invoke(true);
        }, failure =>
        {
            Log.Info("Social post score failed");
            Observe(failure);
            LastPost = new PostOutcome(leaderboard, score, failure, 0, 0);
            OnPostScore?.Invoke(false);
        });
    }

    static string? CloudJsonText(string? json, string name) => Internal.CloudJson.TextAt(json, "data", name);

    public void UnlockAchievement(string achievement) => OnUnlockAchievement?.Invoke(false);

    public void ShowAchievementsUI() { }

    /// <summary>
    /// Reads a board for the title's window: its first <paramref name="count"/> entries and the player's own
    /// standing, signing in first when there is no session. <paramref name="done"/> is called once.
    /// </summary>
    public void LoadBoard(string leaderboard, int count, Action<PlayBoard> done)
    {
        var board = new PlayBoard(leaderboard);
        void Fail(CloudResult f)
        {
            Observe(f);
            board.state = IsUnreachable(f) ? PlayBoard.State.Offline : PlayBoard.State.Failed;
            board.failure = f;
            done(board);
        }
        void Read()
        {
            halvekCloud.GetLeaderboardList(leaderboard, 0, Math.Max(1, count) - 1, page =>
            {
                SetReachable(true);
                board.top = page.leaderboard;
                Standing();
            }, f =>
            {
                // nobody has posted yet: an empty board, and no standing to ask for
                if (f.errorCode == CloudErrorCodes.LEADERBOARD_DOESNOT_EXIST) { board.state = PlayBoard.State.Empty; done(board); }
                else Fail(f);
            });
        }
        void Standing() => halvekCloud.GetLeaderboardStanding(leaderboard, mine =>
        {
            board.mine = mine.leaderboard.FirstOrDefault();
            board.state = PlayBoard.State.Shown;
            done(board);
        }, f =>
        {
            if (f.errorCode != CloudErrorCodes.LEADERBOARD_SCORE_DOESNOT_EXIST) { Fail(f); return; }
            board.state = PlayBoard.State.Shown;
            done(board);
        });

        if (!halvekCloud.HasServer()) { Fail(new CloudResult(BackendReasons.CLIENT_DISABLED, "offline", null)); return; }
        if (halvekCloud.IsAuthenticated()) Read();
        else halvekCloud.Authenticate(_ => Read(), Fail);
    }

    /// <summary>No answer came (refused, timed out, no server): as opposed to an answer that said no.</summary>
    public static bool IsUnreachable(CloudResult failure) =>
        failure.errorCode is BackendReasons.NETWORK_ERROR or BackendReasons.CLIENT_DISABLED;

    void Observe(CloudResult failure) => SetReachable(!IsUnreachable(failure));

    void SetReachable(bool reachable)
    {
        if (PlayObject == null) return;
        PlayObject.isServiceAvailable = reachable;
        if (reachable) _failedProbes = 0;
        else if (!_probing && ServerAddress.Base != null && !PlayObject.IsDestroyed) PlayObject.StartRoutine(ProbeLater());
    }

    /// <summary>Asks the backend's health route whether it answers; while it does not, asks again later.</summary>
    void Probe()
    {
        if (ServerAddress.Base is not { } address) { SetReachable(false); return; }
        Http.Get(new Uri(address, "health").AbsoluteUri, result => SetReachable(result.Ok), timeout: TimeSpan.FromSeconds(5), maxBytes: 4096);
    }

    IEnumerator ProbeLater()
    {
        _probing = true;
        try
        {
            while (PlayObject is { isServiceAvailable: false })
            {
                yield return Wait.RealSeconds(probeDelays[Math.Min(_failedProbes, probeDelays.Length - 1)]);
                _failedProbes++;
                bool? answer = null;
                if (ServerAddress.Base is not { } address) yield break;
                Http.Get(new Uri(address, "health").AbsoluteUri, r => answer = r.Ok, timeout: TimeSpan.FromSeconds(5), maxBytes: 4096);
                yield return Wait.Until(() => answer != null);
                if (answer == true) SetReachable(true);
            }
        }
        finally { _probing = false; }
    }
}

/// <summary>What the last <see cref="HalvekPlayServiceProvider.PostScore"/> came to: on success the board's standing best and rank, else the failure.</summary>
public sealed record PostOutcome(string Leaderboard, long Score, CloudResult? Failure, long Best, int Rank)
{
    public bool Ok => Failure == null;
}

/// <summary>One board as the title's window shows it: the top entries and the player's own, or why there are none.</summary>
public sealed class PlayBoard(string leaderboard)
{
    public enum State { Loading = 0, Shown = 1, Empty = 2, Offline = 3, Failed = 4 }

    public readonly string leaderboard = leaderboard;
    public State state = State.Loading;
    public List<CloudLeaderboardItem> top = new();
    /// <summary>The player's entry with its rank among all, or null when they have posted nothing there.</summary>
    public CloudLeaderboardItem? mine;
    public CloudResult? failure;
}
