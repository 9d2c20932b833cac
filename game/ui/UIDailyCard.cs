using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>
/// The daily challenge's card on the start screen: today's date, this device's best time of the day and
/// whether the day's coins are still to be had, with the DAILY control (the day's race) and BOARDS (the
/// leaderboard window). On the day's own start screen DAILY becomes PARK, back to the player's own track.
/// It also starts the poster of waiting daily times, so a time finished offline goes out at the next start.
/// </summary>
public class UIDailyCard : Behaviour
{
    public Text? txtDate;
    public Text? txtBest;
    public Text? txtCoins;
    public Text? txtDaily;
    public UILeaderboards? leaderboards;

    TrackManager? _tm;
    (int Day, long? Best, bool Pays, bool Daily)? _shown;

    protected override void Start()
    {
        _tm = SceneObject.FindObjectOfType<TrackManager>();
        leaderboards ??= SceneObject.FindObjectOfType<UILeaderboards>();
        if (DailyScores.Queue().Count > 0) DailyScores.Ensure();
        Refresh();
    }

    protected override void Update() => Refresh();

    bool InDaily => _tm?.IsDaily == true;

    void Refresh()
    {
        var day = DailyDay.Today;
        long? best = DailyChallenge.LocalBest(day);
        var state = (day.Number, best, DailyChallenge.PaysToday, InDaily);
        if (state == _shown) return;
        _shown = state;
        if (txtDate != null)
            txtDate.text = (InDaily ? "Today's slide · " : "") + day.Date.ToString("ddd d MMM", CultureInfo.InvariantCulture);
        if (txtBest != null) txtBest.text = best is long t ? "Your best: " + DailyChallenge.FormatTime(t) : "No time yet today";
        if (txtCoins != null)
            txtCoins.text = DailyChallenge.PaysToday
                ? string.Create(CultureInfo.InvariantCulture, $"First finish: +{DailyFigures.Current.bonusCoins} bonus")
                : "Today's coins collected";
        if (txtDaily != null) txtDaily.text = InDaily ? "PARK" : "DAILY";
    }

    /// <summary>The DAILY control: the day's race, or back to the park from the day's start screen.</summary>
    public void OpenDaily()
    {
        if (InDaily) DailyChallenge.Leave();
        else DailyChallenge.Open();
    }

    /// <summary>The BOARDS control: the leaderboard window on today's board.</summary>
    public void OpenBoards()
    {
        if (leaderboards != null) leaderboards.Show(null);
        else Log.Warning("the daily card found no leaderboard window in the scene");
    }
}
