using System.Collections;
using System.Globalization;
using System.Text.Json;
using Halvek;
using Halvek.Cloud.API;
using Platform;

/// <summary>
/// The daily times waiting for the backend, posted one at a time through the framework's play service and
/// kept on the device (preferences, saved at once) until the backend took each: a race finished offline is
/// posted when the backend is back, and only once (an entry leaves the queue when its post was answered; a
/// repeat after a lost answer changes nothing, as a board keeps each player's best). A time the backend
/// refuses (a board closed, a time no race allows) is dropped with a warning; one older than the day boards
/// stay open is dropped too. Lives on "[daily-scores]", kept across scene loads.
/// </summary>
public class DailyScores : Behaviour
{
    public const string PREFS_KEY = "daily.pending";

    /// <summary>Real seconds between tries while the backend does not answer, growing up to the last.</summary>
    public float[] retryDelays = [5f, 10f, 20f, 40f, 60f];
    /// <summary>Real seconds a post may take before it is tried again.</summary>
    public float answerTimeout = 30f;

    public sealed record Pending(string board, long score, int day);

    Routine? _run;
    int _failures;

    /// <summary>True while no post is under way: the queue is empty, or waiting for the backend to come back.</summary>
    public bool Idle => _run == null || _waitingForBackend || Queue().Count == 0;

    /// <summary>The last try found no backend: what waits stays on the device until a later try reaches it.</summary>
    public bool WaitingForBackend => _run != null && _waitingForBackend;
    bool _waitingForBackend;

    /// <summary>The poster of the running engine, made when there is none.</summary>
    public static DailyScores Ensure()
    {
        if (Find() is { } running) return running;
        var obj = new SceneObject("[daily-scores]");
        SceneObject.KeepAcrossScenes(obj);
        return obj.AddComponent<DailyScores>();
    }

    public static DailyScores? Find() => Engine.Current?.FindObjectOfType<DailyScores>();

    /// <summary>Adds a time to the queue (saved at once) and starts posting.</summary>
    public static void Enqueue(string board, long score, DailyDay day)
    {
        var q = Queue();
        q.Add(new Pending(board, score, day.Number));
        Store(q);
        Ensure().Kick();
    }

    /// <summary>What waits, oldest first.</summary>
    public static List<Pending> Queue()
    {
        var text = Prefs.GetString(PREFS_KEY);
        if (text.Length == 0) return new();
        try { return JsonSerializer.Deserialize<List<Pending>>(text, JsonOptions)?.Where(p => p is { board.Length: > 0 }).ToList() ?? new(); }
        catch (JsonException e)
        {
            Log.Warning($"the waiting daily times could not be read ({e.Message}); they are dropped");
            Store(new());
            return new();
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    static void Store(List<Pending> q)
    {
        if (q.Count == 0) Prefs.DeleteKey(PREFS_KEY);
        else Prefs.SetString(PREFS_KEY, JsonSerializer.Serialize(q, JsonOptions));
        Prefs.Save();
    }

    protected override void Start() => Kick();

    void Kick()
    {
        if (_run != null || !IsActiveAndEnabled) return;
        _failures = 0;
        if (Queue().Count > 0) _run = StartRoutine(PostAll());
    }

    IEnumerator PostAll()
    {
        try
        {
            while (DropClosed() is { Count: > 0 } q)
            {
                var next = q[0];
                bool? posted = null;
                string why = "no answer";
                yield return Post(next, (ok, reason) => { posted = ok; why = reason; });
                if (posted == true)
                {
                    _failures = 0;
                    _waitingForBackend = false;
                    Remove(next);
                    continue;
                }
                if (posted == false)
                {
                    Log.Warning($"the backend refused the daily time {next.score} ms for {next.board} ({why}); it is dropped");
                    Remove(next);
                    continue;
                }
                // no answer: the backend is away (or busy); try again later, the queue kept
                _waitingForBackend = true;
                float wait = retryDelays[Math.Min(_failures++, retryDelays.Length - 1)];
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"daily time for {next.board} waits for the backend ({why}); next try in {wait:0} s"));
                yield return Wait.RealSeconds(wait);
            }
        }
        finally { _run = null; }
    }

    /// <summary>Drops every time whose day board no longer takes posts (it is of no use to any board); answers what is left.</summary>
    static List<Pending> DropClosed()
    {
        var q = Queue();
        var open = DailyDay.Today.Date.AddDays(-DailyFigures.Current.keepDays + 1);
        var closed = q.Where(p => DailyDay.FromNumber(p.day) is not { } d || d.Date < open).ToList();
        if (closed.Count == 0) return q;
        foreach (var p in closed) Log.Warning($"the daily time {p.score} ms for {p.board} is older than the boards stay open; it is dropped");
        q.RemoveAll(closed.Contains);
        Store(q);
        return q;
    }

    static void Remove(Pending done)
    {
        var q = Queue();
        int i = q.IndexOf(done);
        if (i >= 0) q.RemoveAt(i);
        Store(q);
    }

    /// <summary>
    /// One post through <see cref="Play"/> (signing in first). <paramref name="outcome"/> gets true when the
    /// backend kept it, false when it refused it for good, and null (with why) when it is to be tried again.
    /// </summary>
    IEnumerator Post(Pending p, Action<bool?, string> outcome)
    {
        var play = HalvekApi.Instance?.play;
        if (play?.Provider is not HalvekPlayServiceProvider provider)
        {
            // a race scene without the framework (opened alone): the times wait for a start that has one
            outcome(null, "no play service");
            yield break;
        }
        bool? signedIn = play.IsSignedIn() ? true : null, post = null;
        void OnSignIn(bool ok) => signedIn = ok;
        void OnPost(bool ok) => post = ok;
        play.OnSignIn += OnSignIn;
        play.OnPostScore += OnPost;
        try
        {
            float waited = 0;
            if (signedIn == null)
            {
                play.SignIn();
                while (signedIn == null && waited < answerTimeout) { waited += Time.UnscaledDeltaTime; yield return null; }
                if (signedIn != true) { outcome(null, "not signed in"); yield break; }
            }
            play.PostScore(p.board, p.score, signIn: false);
            while (post == null && waited < answerTimeout) { waited += Time.UnscaledDeltaTime; yield return null; }
            var last = provider.LastPost;
            if (post == true && last is { Ok: true })
            {
                Log.Info($"daily time {p.score} ms posted to {p.board}: best {last.Best} ms, rank {last.Rank}");
                outcome(true, "");
            }
            else if (post == false && last?.Failure is { } f && Refused(f)) outcome(false, f.errorCode + " " + Short(f.errorMessage));
            else outcome(null, post == null ? "no answer" : last?.Failure is { } g ? "reason " + g.errorCode.ToString(CultureInfo.InvariantCulture) : "not posted");
        }
        finally
        {
            play.OnSignIn -= OnSignIn;
            play.OnPostScore -= OnPost;
        }
    }

    /// <summary>An answer that will not change if asked again: the board or the time is refused (not the network, the session, a limit or a fault).</summary>
    static bool Refused(CloudResult f) => f.errorCode is CloudErrorCodes.SCORE_INPUT_BAD or CloudErrorCodes.LEADERBOARD_ID_BAD;

    static string Short(string s) => s.Length > 160 ? s[..160] + "…" : s;
}
