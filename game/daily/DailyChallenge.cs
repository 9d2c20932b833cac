using System.Globalization;
using Platform;

/// <summary>
/// The daily challenge: one extra race per UTC day on a slide that is the same for every player that day, raced
/// in the look of the player's current park. Its finish time goes to the day's board and to the park's best-ever
/// board, lowest first; a wipe-out posts nothing. The first finish of a day pays the race's coins and a bonus,
/// later ones that day pay nothing; it never moves park or track progress and counts in none of the race totals.
/// The DAILY control asks for it; the next race scene is then the day's, and the race after it a normal one.
/// </summary>
public static class DailyChallenge
{
    static bool _requested;

    /// <summary>The day's race of the race scene now running, or null in a normal race.</summary>
    public static DailyTrack? Current { get; private set; }

    /// <summary>The last daily race booked in this process (time, what it paid), for the finish screen.</summary>
    public static DailyResult? LastResult { get; private set; }

    public static event Action<DailyResult>? RaceBooked;

    /// <summary>The next race scene is the day's.</summary>
    public static void Request() => _requested = true;

    public static bool IsRequested => _requested;

    /// <summary>The DAILY control: reloads the race scene as the day's race.</summary>
    public static void Open()
    {
        Request();
        Log.Info($"daily challenge {DailyDay.Today} opened");
        Engine.Require().Scenes.Load(CloudLoader.RACE_SCENE);
    }

    /// <summary>Back to the park without racing the day's slide.</summary>
    public static void Leave()
    {
        _requested = false;
        Engine.Require().Scenes.Load(CloudLoader.RACE_SCENE);
    }

    /// <summary>
    /// Called by the track manager as the race scene is built: the day's race when one was asked for, else
    /// null. The race's own random numbers (contenders, pickups) are seeded from the day too.
    /// </summary>
    internal static DailyTrack? ForNewScene()
    {
        Current = _requested ? DailyTrack.For(DailyDay.Today, DailyFigures.Current) : null;
        if (Current != null) Rng.InitState(Current.seed ^ 0x5EED);
        return Current;
    }

    /// <summary>Logged once the slide stands, so two devices can be compared by their logs.</summary>
    internal static void Generated(DailyTrack daily, TrackGenerator tg, string parkKey) =>
        Log.Info($"daily challenge {daily.day} in park '{parkKey}': {daily}; {DailyTrack.ShapeOf(tg)}");

    /// <summary>
    /// Books a finished or wiped-out daily race in place of the normal booking: the coins once per day, the
    /// time to the boards (through the score queue, so it waits for the backend when it is away).
    /// </summary>
    internal static void Complete(RACE_STATE race, float raceSeconds, string parkKey)
    {
        var daily = Current!;
        _requested = false;
        var f = DailyFigures.Current;
        var state = AquaAPI.GetGameState();
        bool finished = race.position >= 1;
        bool pays = finished && state.dailyPaid != daily.day.Number;
        long ms = (long)Math.Round(raceSeconds * 1000.0);
        race.coins = pays ? SlideGameManager.CoinsFor(race.position, race.smash) + f.bonusCoins : 0;
        if (pays) AquaAPI.DailyCompleted(race.coins, daily.day.Number);
        var result = new DailyResult(daily.day, finished, ms, race.coins, pays, BestOfDay(daily.day, finished ? ms : null));
        if (finished)
        {
            DailyScores.Enqueue(daily.day.Board, ms, daily.day);
            DailyScores.Enqueue(f.bestBoardPrefix + parkKey, ms, daily.day);
        }
        LastResult = result;
        Log.Info(finished
            ? string.Create(CultureInfo.InvariantCulture, $"daily challenge {daily.day}: finished {race.position}. in {ms} ms, coins {race.coins}{(pays ? "" : " (already paid today)")}")
            : $"daily challenge {daily.day}: wiped out, nothing posted");
        RaceBooked?.Invoke(result);
    }

    const string BEST_KEY = "daily.best";

    /// <summary>This device's best time of the day (kept on the device, so it shows offline too); updated with <paramref name="ms"/>.</summary>
    static long? BestOfDay(DailyDay day, long? ms)
    {
        long? best = LocalBest(day);
        if (ms is long t && (best == null || t < best))
        {
            best = t;
            Prefs.SetString(BEST_KEY, day.Key + ":" + t.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
        }
        return best;
    }

    /// <summary>This device's best time on <paramref name="day"/>, or null without one.</summary>
    public static long? LocalBest(DailyDay day)
    {
        var text = Prefs.GetString(BEST_KEY);
        int colon = text.IndexOf(':');
        return colon > 0 && text[..colon] == day.Key && long.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out long t) ? t : null;
    }

    /// <summary>Whether today's first finish still pays.</summary>
    public static bool PaysToday => AquaAPI.GetGameState().dailyPaid != DailyDay.Today.Number;

    /// <summary>A finish time as the player reads it: "41.23 s", or "1:05.40" from a minute on.</summary>
    public static string FormatTime(long ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return t.TotalMinutes >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 10:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Seconds}.{t.Milliseconds / 10:00} s");
    }

    /// <summary>Forgets the request, the scene's race and the last result (tests).</summary>
    internal static void ResetForTests()
    {
        _requested = false;
        Current = null;
        LastResult = null;
        RaceBooked = null;
        DailyDay.Clock = () => DateTime.UtcNow;
    }
}

/// <summary>How a daily race ended: the time (ms) when finished, the coins it paid, and the device's best of that day.</summary>
public sealed record DailyResult(DailyDay Day, bool Finished, long TimeMs, int Coins, bool Paid, long? BestMs);
