/*
 * Checks the race readout in a scene that RaceHost runs: the start-screen texts, the danger gauge
 * with the wall glow, and the finishing order. Each scene test builds its own host, advances it by
 * seconds or frames, and then reads objects under "[race-readout]" by path, so those object names
 * are part of what is tested. The danger level is checked alone, with plain numbers and no scene.
 */
using Platform;
using Platform.UI;
using Tests.Race;

namespace Tests.Hud;

public class RaceReadoutTests
{
    /// <summary>
    /// The rows fit a ramp from 70 to 100 degrees: 85 gives (85 - 70) / 30 = 0.5. The 40 and 120
    /// rows pin the result to 0 and 1 outside it.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(70f, 0f)]
    [InlineData(85f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(120f, 1f)]
    public void The_danger_level_runs_from_the_danger_point_to_the_flip(float roll, float level) =>
        Assert.Equal(level, RaceReadout.DangerLevel(roll), 3);

    static Text TextAt(string path) => SceneObject.Find("[race-readout]")!.Transform.Find(path)!.SceneObject.GetComponent<Text>()!;

    [Fact]
    public void The_start_screen_shows_park_track_and_coins_and_the_riders_stand_in_rows()
    {
        using var h = new RaceHost(() => AquaAPI.RewardCoins(1234));
        h.T.RunSeconds(0.5f);
        var track = TextAt("start-info/track").text;
        Assert.Contains("Sunny Lagoon", track);
        Assert.Contains("TRACK 1/4", track);
        Assert.Contains(FormatUtil.FormatNumber(AquaAPI.GetGameState().coins), TextAt("start-info/coins").text);

        // the back row: the player in the middle, the first two contenders either side of it
        var rides = h.Manager.GetRides().Where(r => r.SceneObject.ActiveInHierarchy).ToArray();
        // Wrapping gives a signed angle, so a lean stored as 315 reads as -45; the side check
        // below depends on the sign.
        float Roll(SlideRiderPhysics r) => MathUtil.Wrap180(r.target!.Transform.LocalEulerAngles.Z);
        Assert.Equal(0f, Roll(h.Player), 1);
        // A rider counts as in the player's row when it is within 0.5 along Z. Sorting by roll
        // puts the negative side first, so row[0] and row[1] stand for the two sides.
        var row = rides.Where(r => MathF.Abs(r.Transform.Position.Z - h.Player.Transform.Position.Z) < 0.5f && r != h.Player).Select(Roll).OrderBy(a => a).ToArray();
        Assert.Equal(2, row.Length);
        Assert.True(row[0] < -30 && row[1] > 30, $"rolls {string.Join(", ", row)}");
        Assert.True(SceneObject.FindObjectOfType<PlayerMarks>()!.Halo!.ActiveInHierarchy);
    }

    [Fact]
    public void The_danger_gauge_and_the_wall_glow_grow_toward_the_flip()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(1);
        var gauge = SceneObject.Find("[race-readout]")!.Transform.Find("danger")!;
        var marks = SceneObject.FindObjectOfType<PlayerMarks>()!;
        Assert.False(gauge.SceneObject.ActiveSelf);
        Assert.Equal(0f, marks.GlowAlpha);

        var fill = gauge.Find("fill")!.SceneObject.GetComponent<Image>()!;
        float lastFill = 0, lastGlow = 0;
        // On the ramp checked above these rolls give about 0.17, 0.6 and 0.93, so the fill has to
        // rise at each step.
        foreach (float roll in new[] { 75f, 88f, 98f })
        {
            RaceHost.SwingTo(h.Player, roll);
            h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
            h.Player.hInput = 0; h.Player.bInput = true;   // held there
            h.T.Step();
            Assert.True(gauge.SceneObject.ActiveSelf);
            Assert.True(fill.fillAmount > lastFill, $"at {roll}° the gauge holds {fill.fillAmount}");
            // The glow is held to a looser rule than the fill: it may dip to just over 80% of its
            // last value but must stay above 0.1.
            Assert.True(marks.GlowAlpha > lastGlow * 0.8f && marks.GlowAlpha > 0.1f, $"at {roll}° the glow is {marks.GlowAlpha}");
            lastFill = fill.fillAmount; lastGlow = marks.GlowAlpha;
        }
        RaceHost.SwingTo(h.Player, 20);
        h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
        h.T.Step();
        Assert.False(gauge.SceneObject.ActiveSelf);
        Assert.Equal(0f, marks.GlowAlpha);
    }

    [Fact]
    public void At_the_finish_the_order_lists_every_rider_with_the_players_row_marked()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(2);
        h.Player.OnFinish();
        h.T.Step(2);
        var order = RaceReadout.FinishingOrder(h.Manager.GetRides());
        Assert.Equal(h.Contenders.Length + 1, order.Count);
        int mine = order.IndexOf(h.Player);
        // Riders whose position is below 1 are left out of the order check, though they still
        // count toward the total above.
        var places = order.Select(r => r.racePosition).Where(p => p >= 1).ToList();
        Assert.Equal(places.OrderBy(p => p), places);
        var rowText = TextAt($"order/row-{mine}/text").text;
        Assert.Contains("YOU", rowText);
        // List indexes start at 0 and shown places at 1, so index 2 must read "3.".
        Assert.StartsWith($"{mine + 1}.", rowText);
        Assert.Single(Enumerable.Range(0, order.Count), i => TextAt($"order/row-{i}/text").text.Contains("YOU"));
        // contenders go by their characters' names, not by object names
        Assert.DoesNotContain(order, r => r != h.Player && RaceReadout.RiderName(r, false).StartsWith("contender"));
    }
}
