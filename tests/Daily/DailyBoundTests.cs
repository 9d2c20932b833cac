using Backend;
using Backend.Boards;
using Tests.Race;

namespace Tests.Daily;

/// <summary>
/// The fastest daily time the shipped backend accepts is written by a tool from the race's figures; this holds it
/// against the game's own code, so a faster ride or a shorter daily slide cannot start refusing real times.
/// </summary>
public class DailyBoundTests
{
    [Fact]
    public void No_daily_slide_of_a_season_can_be_ridden_faster_than_the_backend_accepts()
    {
        var rule = BoardRules.ForOptions(new BackendOptions()).For("daily-20260601")!;
        Assert.True(rule is { Ascending: true, Dated: true, MinScore: > 0 });
        Assert.Equal(rule.MinScore, BoardRules.ForOptions(new BackendOptions()).For("best-lagoon")!.MinScore);
        var f = DailyFigures.Current;
        Assert.Equal(rule.KeepDays, f.keepDays);

        float fastest = 0;
        var chords = new List<float>();
        try
        {
            // the days of a season, two weeks apart
            for (int week = 0; week < 26; week += 2)
            {
                var day = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc).AddDays(week * 7);
                DailyDay.Clock = () => day;
                using var h = new RaceHost(beforeLoad: () =>
                {
                    DailyChallenge.Request();
                    // the best ride ratings there are, on a player who never lets a boost end
                    AquaAPI.GetGameState().rideSpeed = 100;
                    AquaAPI.GetGameState().rideBoost = 100;
                });
                var player = h.Player;
                player.SetPlayerStrength();
                var track = h.T.Engine.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!;
                fastest = MathF.Max(fastest, player.baseSpeed * MathF.Max(player.powerUpSpeedMultiplier, player.boostSpeedMultiplier) * track.speedMultiplier);
                // a piece's curve is no shorter than the straight line between its ends
                float chord = 0;
                for (var p = track.GetStartTrack()!.Next; p != null && p != track.GetEndTrack(); p = p.Next)
                    chord += System.Numerics.Vector3.Distance(p.AbsoluteStartFrame.Position, p.AbsoluteEndFrame.Position);
                chords.Add(chord);
            }
        }
        finally { DailyChallenge.ResetForTests(); }

        // what the tool assumed: the shortest pieces bent as far as they may, at the fastest the code allows
        float assumedSlide = f.chunksLow * (40 * f.minLength + 5) * MathF.Cos(90 * f.maxBendHigh * MathF.PI / 180);
        Assert.All(chords, c => Assert.True(c >= assumedSlide, $"a daily slide of {c:0} units is shorter than the {assumedSlide:0} the bound assumes"));
        Assert.True(rule.MinScore <= 1000 * assumedSlide / fastest,
            $"the backend refuses times below {rule.MinScore} ms, but a rider at {fastest:0.0} units/s covers the shortest daily slide in {1000 * assumedSlide / fastest:0} ms: run tools/make_daily_content.py");
        // and it is a bound, not a guess far below any race: within a factor of ten of the shortest slide seen
        Assert.True(rule.MinScore * 10 > 1000 * chords.Min() / fastest);
    }
}
