/*
 * Loads the race scene headless through HudHost and checks what a daily race shares between parks,
 * pays, queues for the boards and shows on screen. Each test picks its UTC day through `_now`,
 * which the static DailyDay.Clock reads, then `Daily` requests the daily race and loads the scene,
 * and `Race` extracts what can be compared from the log and the rides. The clock and the request
 * are static, so the tests depend on Dispose resetting them.
 */
using Platform;
using Platform.UI;
using Tests.Hud;

namespace Tests.Daily;

/// <summary>
/// The daily race in the real race scene, headless, on a UTC day of the test's choosing: the same slide and
/// field in every park that day, its own coins once a day, and the player's progress and totals untouched.
/// </summary>
public sealed class DailyRaceTests : IDisposable
{
    static readonly DateTime Day = new(2026, 6, 1, 9, 30, 0, DateTimeKind.Utc);
    DateTime _now = Day;

    /// <summary>
    /// The lambda reads the field at every call, so assigning `_now` in the middle of a test moves
    /// the day without installing a new clock.
    /// </summary>
    public DailyRaceTests() => DailyDay.Clock = () => _now;

    public void Dispose() => DailyChallenge.ResetForTests();

    /// <summary>The race scene as the DAILY control opens it, the player in <paramref name="park"/>.</summary>
    static HudHost Daily(int park = 0, Action<GAME_STATE>? setUp = null)
    {
        // The request has to precede LoadRace, because the scene decides while loading whether it
        // is the daily race.
        DailyChallenge.Request();
        return new HudHost(s => { s.park = park; setUp?.Invoke(s); }).LoadRace();
    }

    /// <summary>
    /// Speeds leave out the player and inactive rides, so they describe the contenders alone; Field
    /// is just their count.
    /// </summary>
    static (string Shape, float[] Speeds, int Field) Race(HudHost h)
    {
        var line = h.T.Log.Lines.Select(l => l.Message).Last(l => l.Contains("daily challenge") && l.Contains("shape"));
        var speeds = h.Manager.GetRides().Where(r => r != h.Player && r.SceneObject.ActiveInHierarchy).Select(r => r.baseSpeed).ToArray();
        // Cutting at "seed" first keeps any semicolon earlier in the message from shifting the
        // index; the shape is what stands between the first and second semicolon after it.
        return (line[line.IndexOf("seed", StringComparison.Ordinal)..].Split(';')[1].Trim(), speeds, speeds.Length);
    }

    [Fact]
    public void Every_park_races_the_same_slide_and_field_that_day_and_the_next_day_another()
    {
        (string, float[], int) lagoon, storm, nextDay;
        using (var h = Daily(park: 0)) lagoon = Race(h);
        using (var h = Daily(park: 3))
        {
            storm = Race(h);
            // Proves the second host really was in another park; otherwise the equal slides below
            // would show nothing.
            Assert.Equal("Storm Peak", h.T.Engine.FindObjectOfType<TrackManager>()!.GetCurrentScenery()!.parkName);
        }
        _now = Day.AddDays(1);
        using (var h = Daily(park: 0)) nextDay = Race(h);

        Assert.Equal(lagoon.Item1, storm.Item1);           // the same pieces, in the log
        // Equal arrays also mean equal length, so the field size needs no check of its own.
        Assert.Equal(lagoon.Item2, storm.Item2);           // the same contenders at the same speeds
        Assert.NotEqual(lagoon.Item1, nextDay.Item1);
        Assert.NotEqual(lagoon.Item2, nextDay.Item2);
    }

    [Fact]
    public void The_first_finish_of_a_day_pays_the_race_and_the_bonus_later_ones_pay_nothing_and_progress_never_moves()
    {
        // Nonzero starting figures, so a reset shows up as well as an increment when they are
        // compared after the finish.
        void SetUp(GAME_STATE s) { s.park = 1; s.track = 2; s.coins = 50; s.races = 7; s.wins = 3; s.smash = 4; s.crash = 1; }
        int bonus = DailyFigures.Current.bonusCoins;
        int paid, coins = 0, paidDay = 0;
        // each host starts from a new player's state: what the day left is carried over by hand
        void Carried(GAME_STATE s) { s.coins = coins; s.dailyPaid = paidDay; }
        using (var h = Daily(1, SetUp))
        {
            h.StartRace();
            h.RunSeconds(2);
            // Read directly before the finish with no step between, so it is the very time the
            // race should queue, rounded to whole milliseconds.
            long ms = (long)Math.Round(h.Manager.RaceSeconds() * 1000.0);
            h.FinishPlayerAt(1, smashes: 2);
            var s = h.State();
            paid = SlideGameManager.CoinsFor(1, 2) + bonus;
            Assert.Equal((50 + paid, 20260601), (s.coins, s.dailyPaid));
            Assert.Equal((1, 2, 7, 3, 4, 1), (s.park, s.track, s.races, s.wins, s.smash, s.crash));
            // Order matters here: the day's board is queued first, then the best-ever board of
            // park 1.
            Assert.Equal(["daily-20260601", "best-palm"], DailyScores.Queue().Select(p => p.board));
            Assert.All(DailyScores.Queue(), p => Assert.Equal(ms, p.score));
            Assert.Equal(ms, DailyChallenge.LocalBest(new DailyDay(DateOnly.FromDateTime(Day))));

            // the figures show what was paid: place and bonus as prize money, the smashes' coins beside it
            h.RunUntil(() => h.View.IsClaimShown(), 5, "the end-of-race figures never showed");
            // CoinsFor with zero smashes gives the place's share alone; the two smashes appear
            // separately as 20.
            Assert.Equal((SlideGameManager.CoinsFor(1, 0) + bonus).ToString(), h.View.txtAmoutPrizeMoney!.text);
            Assert.Equal("20", h.View.txtAmoutKillsMoney!.text);
            var result = SceneObject.FindObjectOfType<UIDailyResult>()!;
            Assert.True(result.root!.ActiveInHierarchy);
            Assert.Equal(DailyChallenge.FormatTime(ms), result.txtTime!.text);
            Assert.Equal($"Daily coins: +{paid}", result.txtCoins!.text);
            (coins, paidDay) = (s.coins, s.dailyPaid);
        }
        using (var h = Daily(1, Carried))
        {
            h.StartRace();
            h.FinishPlayerAt(2, smashes: 3);
            // Second place with three smashes would earn coins on an unpaid day.
            Assert.Equal(0, h.Manager.GetCurrentRaceStats()!.coins);
            Assert.Equal(50 + paid, h.State().coins);
            h.RunUntil(() => h.View.IsClaimShown(), 5, "the end-of-race figures never showed");
            // nothing paid: no negative prize money for the smashes
            Assert.Equal(("0", "3", "0", "0"), (h.View.txtAmoutPrizeMoney!.text, h.View.txtAmoutKills!.text, h.View.txtAmoutKillsMoney!.text, h.View.txtAmoutTotalMoney!.text));
            Assert.Equal("Today's coins were collected", SceneObject.FindObjectOfType<UIDailyResult>()!.txtCoins!.text);
        }
        // 09:30 plus a day and twelve hours is 21:30 on 2 June: 36 hours later, yet only the next
        // calendar day.
        _now = Day.AddDays(1).AddHours(12);
        using (var h = Daily(1, Carried))
        {
            h.StartRace();
            h.FinishPlayerAt(3);
            Assert.Equal((50 + paid + SlideGameManager.CoinsFor(3, 0) + bonus, 20260602), (h.State().coins, h.State().dailyPaid));
        }
    }

    [Fact]
    public void A_wipe_out_in_the_daily_race_pays_and_posts_nothing()
    {
        using var h = Daily(0, s => s.coins = 10);
        h.StartRace();
        h.RunSeconds(1);
        h.Manager.GotoPlayerWipeOut();
        Assert.Empty(DailyScores.Queue());
        // With dailyPaid still 0, the wipe-out has not used up the day's payment.
        Assert.Equal((10, 0, 0), (h.State().coins, h.State().dailyPaid, h.State().races));
        Assert.True(h.T.Log.Contains("wiped out, nothing posted"));
        // the reload after it is the player's own track again
        var daily = SceneObject.FindObjectOfType<TrackManager>()!;
        // The old manager is held so its destruction proves the reload; waiting for any manager
        // would succeed at once with the old one.
        h.RunUntil(() => daily.IsDestroyed && SceneObject.FindObjectOfType<TrackManager>() != null, 5, "the race scene did not reload");
        Assert.False(SceneObject.FindObjectOfType<TrackManager>()!.IsDaily);
    }

    [Fact]
    public void The_daily_card_opens_the_days_race_and_on_its_start_screen_leads_back_to_the_park()
    {
        // No request is made here, so the scene opens as the park's own race.
        using var h = new HudHost().LoadRace();
        var card = SceneObject.FindObjectOfType<UIDailyCard>()!;
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.Equal("DAILY", card.txtDaily!.text);
        Assert.Equal($"First finish: +{DailyFigures.Current.bonusCoins} bonus", card.txtCoins!.text);
        Assert.Equal("No time yet today", card.txtBest!.text);
        card.OpenDaily();
        h.RunUntil(() => SceneObject.FindObjectOfType<TrackManager>() is { IsDaily: true }, 3, "the daily race did not open");
        // The card is looked up afresh on each try, since the one found earlier belonged to the
        // scene that was replaced.
        h.RunUntil(() => SceneObject.FindObjectOfType<UIDailyCard>() is { } c && c.txtDaily!.text == "PARK", 3, "the card did not turn to PARK");
        Assert.StartsWith("Today's slide", SceneObject.FindObjectOfType<UIDailyCard>()!.txtDate!.text);
        SceneObject.FindObjectOfType<UIDailyCard>()!.OpenDaily();
        h.RunUntil(() => SceneObject.FindObjectOfType<TrackManager>() is { IsDaily: false }, 3, "the card did not lead back to the park");
    }
}

static class DailyHudExtensions
{
    /// <summary>
    /// The host is ignored: the state is global, so this reads whichever game is current.
    /// </summary>
    public static GAME_STATE State(this HudHost _) => AquaAPI.GetGameState();
}
