using Platform;
using Platform.Content;
using Platform.Track;

namespace Tests.Race;

public class BotObstacleTests
{
    /// <summary>
    /// A crate stack hung in the slide's bottom on the player's line a little way ahead, in a real race
    /// with the player alone: how high the player climbed while passing it and whether a hit slowed it.
    /// </summary>
    static (float Highest, bool Slowed) PassCrates(BotStyle style)
    {
        using var h = new RaceHost();
        var bot = App.RaceBotSetup.Attach(1, 3, style);
        Assert.True(h.T.Host.RunUntil(() => h.Manager.IsRaceStarted(), 600));
        h.T.RunSeconds(1.5f);
        // the player alone on the slide, so that no contender knocks the crates about first
        foreach (var c in h.Contenders) c.SceneObject.SetActive(false);
        var player = h.Player;
        // back at the bottom and at full speed after the jostle of the start
        Assert.True(h.T.Host.RunUntil(() => player.GetNormalizedRotation() < 2f && player.GetSpeedMultiplier() == 1f, 600));
        var spawner = SceneObject.FindObjectOfType<ObstacleManager>()!;
        // where the player's cart will be 14 units on along the slide, as the spawner's own cart drops one
        var cart = player.GetComponent<Cart>()!;
        var piece = cart.CurrentPiece!;
        float at = cart.Fraction * piece.Length + 14f;
        while (at > piece.Length && piece.Next != null) { at -= piece.Length; piece = piece.Next; }
        var frame = piece.WorldFrameAt(MathF.Min(1f, at / piece.Length));
        var spot = new SceneObject("spot").Transform;
        spot.SetPositionAndRotation(frame.Position, frame.Rotation);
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
