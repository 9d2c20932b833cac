using Platform;
using Platform.Content;

namespace Tests.Race;

public class BotObstacleTests
{
    /// <summary>
    /// A crate stack hung in the slide's bottom on the player's line a little way ahead, in a real race:
    /// how high the player climbed while passing it and whether it was slowed by a hit.
    /// </summary>
    static (float Highest, bool Slowed) PassCrates(BotStyle style)
    {
        using var h = new RaceHost();
        var bot = App.RaceBotSetup.Attach(1, 3, style);
        Assert.True(h.T.Host.RunUntil(() => h.Manager.IsRaceStarted(), 600));
        h.T.RunSeconds(1.5f);
        var player = h.Player;
        var spawner = SceneObject.FindObjectOfType<ObstacleManager>()!;
        var spot = new SceneObject("spot").Transform;
        spot.SetPositionAndRotation(player.Transform.Position + player.Transform.Forward * 14f, player.Transform.Rotation);
        spawner.obstacles = [Resources.Load<Template>("templates/obstacles/crate-stack")!];
        Assert.NotNull(spawner.SpawnObstacle(spawner.Root!, spot));
        float highest = 0;
        bool slowed = false;
        for (int i = 0; i < 60; i++)
        {
            h.T.Step();
            highest = MathF.Max(highest, player.GetNormalizedRotation());
            slowed |= player.GetSpeedMultiplier() < 1f;
        }
        return (highest, slowed);
    }

    [Fact]
    public void An_expert_bot_climbs_past_an_obstacle_in_its_way_where_an_idle_one_runs_into_it()
    {
        var expert = PassCrates(BotStyle.Expert);
        Assert.InRange(expert.Highest, 40f, SlideRiderPhysics.DANGER_POINT);
        Assert.False(expert.Slowed);

        var idle = PassCrates(BotStyle.Idle);
        Assert.True(idle.Highest < 5f);
        Assert.True(idle.Slowed);
    }
}
