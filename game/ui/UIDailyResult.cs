using System.Globalization;
using Halvek;
using Platform;
using Platform.UI;

/// <summary>
/// Beside the end-of-race figures of a daily race: the finish time, the device's best of the day, whether the
/// day's coins came with this finish, and where the time stands once the backend took it (or that it waits).
/// </summary>
public class UIDailyResult : Behaviour
{
    public SceneObject? root;
    public Text? txtTime;
    public Text? txtBest;
    public Text? txtCoins;
    public Text? txtPosted;

    UISlideGameManager? _hud;
    TrackManager? _tm;
    DailyResult? _result;
    Play? _play;

    protected override void Start()
    {
        _hud = SceneObject.FindObjectOfType<UISlideGameManager>();
        _tm = SceneObject.FindObjectOfType<TrackManager>();
        DailyChallenge.RaceBooked += OnBooked;
        _play = HalvekApi.Instance?.play;
        if (_play != null) _play.OnPostScore += OnPosted;
        root?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        DailyChallenge.RaceBooked -= OnBooked;
        if (_play != null) _play.OnPostScore -= OnPosted;
    }

    void OnBooked(DailyResult r)
    {
        if (_tm?.IsDaily != true) return;
        _result = r;
        if (txtTime != null) txtTime.text = r.Finished ? DailyChallenge.FormatTime(r.TimeMs) : "Wiped out";
        if (txtBest != null) txtBest.text = r.BestMs is long b ? "Best today: " + DailyChallenge.FormatTime(b) : "";
        if (txtCoins != null)
            txtCoins.text = r.Paid ? string.Create(CultureInfo.InvariantCulture, $"Daily coins: +{r.Coins}") : r.Finished ? "Today's coins were collected" : "";
        if (txtPosted != null) txtPosted.text = r.Finished ? "Sending your time…" : "Finish to get on the board";
    }

    void OnPosted(bool ok)
    {
        if (_result is not { Finished: true } r || txtPosted == null) return;
        var last = (_play?.Provider as HalvekPlayServiceProvider)?.LastPost;
        if (ok && last is { Ok: true } && last.Leaderboard == r.Day.Board)
            txtPosted.text = string.Create(CultureInfo.InvariantCulture, $"Rank #{last.Rank} today");
    }

    protected override void Update()
    {
        if (root == null || _hud?.rootFinish == null) return;
        bool show = _result != null && _hud.rootFinish.ActiveInHierarchy;
        if (root.ActiveSelf != show) root.SetActive(show);
        // a time that found no backend says it waits, rather than "sending" for ever
        if (show && _result!.Finished && txtPosted != null && txtPosted.text == "Sending your time…" && DailyScores.Find() is { WaitingForBackend: true })
            txtPosted.text = "Offline: your time goes out when the cloud is back";
    }
}
