using Platform;
using Platform.Content;

namespace Tests.Race;

public class PickupLaneTests
{
    /// <summary>
    /// The real pickup, shown in one lane, sent after the player from behind in a real race with the player
    /// alone and no other pickups or obstacles: whether the player took it, and how high it swung meanwhile.
    /// </summary>
    static (bool Taken, float Highest) RunPickup(BotStyle style, int lane)
    {
        using var h = new RaceHost();
        h.Manager.speedBoostInterval = 1e6f;
        var bot = App.RaceBotSetup.Attach(1, 3, style);
        Assert.True(h.T.Host.RunUntil(() => h.Manager.IsRaceStarted(), 600));
        h.T.RunSeconds(1.5f);
        foreach (var c in h.Contenders) c.SceneObject.SetActive(false);
        SceneObject.FindObjectOfType<ObstacleManager>()!.SceneObject.SetActive(false);
        var player = h.Player;
        Assert.True(h.T.Host.RunUntil(() => player.GetNormalizedRotation() < 2f && player.GetSpeedMultiplier() == 1f, 600));

        // the player is the only rider in the race, so a pickup that stays was placed behind it and catches it up
        var template = Resources.Load<Template>("templates/speed-boost")!;
        SpeedBooster pickup = null!;
        for (int i = 0; i < 50 && (pickup == null || pickup.IsDestroyed); i++)
        {
            pickup = template.Instantiate().GetComponent<SpeedBooster>()!;
            h.T.Step();
        }
        Assert.False(pickup.IsDestroyed);
        Assert.True(pickup.TrackPosition < player.GetTrackPosition());
        for (int i = 0; i < pickup.slots.Length; i++) pickup.slots[i].SetActive(i == lane);

        // placed at the end of the piece behind, it can take half a minute to catch the player up
        bool taken = false;
        float highest = 0;
        for (int i = 0; i < 60 * 40 && !pickup.IsDestroyed; i++)
        {
            h.T.Step();
            highest = MathF.Max(highest, player.GetNormalizedRotation());
            taken |= player.GetSpeedMultiplier() == player.powerUpSpeedMultiplier;
        }
        Assert.Equal(taken, pickup.IsDestroyed);
        return (taken, highest);
    }

    [Theory]
    // slot 0 sits up the left wall, slot 1 up the right one
    [InlineData(BotStyle.Idle, 0, false)]
    [InlineData(BotStyle.Idle, 1, false)]
    [InlineData(BotStyle.Expert, 0, true)]
    [InlineData(BotStyle.Expert, 1, true)]
    public void Only_a_rider_in_the_shown_lane_takes_a_pickup(BotStyle style, int lane, bool taken)
    {
        var run = RunPickup(style, lane);
        Assert.Equal(taken, run.Taken);
        // the wall lanes are reached by steering and stay short of the danger zone
        if (style == BotStyle.Expert) Assert.InRange(run.Highest, 30f, SlideRiderPhysics.DANGER_POINT);
        if (style == BotStyle.Idle) Assert.True(run.Highest < 5f);
    }
}
