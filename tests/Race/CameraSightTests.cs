using Platform;
using Platform.Rendering;

namespace Tests.Race;

public class CameraSightTests
{
    static Camera MainCamera() => SceneObject.FindObjectOfType<CameraManager>()!.mainCam!.GetComponent<Camera>()!;

    [Theory]
    [InlineData(BotStyle.Casual, 7)]
    [InlineData(BotStyle.Expert, 11)]
    public void In_a_seeded_race_the_camera_keeps_the_player_in_sight(BotStyle style, int seed)
    {
        using var h = new RaceHost(() => Rng.InitState(seed));
        var bot = App.RaceBotSetup.Attach(1, seed, style);
        var cam = MainCamera();
        int frames = 0, hidden = 0, stretch = 0, longest = 0;
        var worst = "";
        for (int i = 0; i < 60 * 120 && bot.results.Count == 0; i++)
        {
            h.T.Step();
            if (!h.Manager.IsRaceStarted() || h.Manager.IsRaceCompleted()) continue;
            frames++;
            if (RiderSight.Visible(cam, h.Player)) { stretch = 0; continue; }
            hidden++;
            if (++stretch > longest) { longest = stretch; worst = $"at {h.T.Engine.Time.Time:0.0} s, camera {cam.Transform.Position}, rider {RiderSight.Focus(h.Player)}"; }
        }
        Assert.Single(bot.results);
        Assert.True(frames > 600);
        Assert.True(hidden <= frames * 0.02, $"player hidden in {hidden} of {frames} race frames; longest {longest} frames {worst}");
        Assert.True(longest < 30, $"player hidden for {longest} frames in a row {worst}");
    }

    [Fact]
    public void After_a_wipe_out_the_camera_follows_the_ragdoll()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(3);
        RaceHost.SwingTo(h.Player, 75);
        h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
        RaceHost.SwingTo(h.Player, 101);
        h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
        Assert.True(h.Player.IsFlipped());
        var cam = MainCamera();
        for (int i = 0; i < 60; i++)
        {
            h.T.Step();
            var ragdoll = RiderSight.Focus(h.Player);
            // the body rides on unseen: the camera must stay with the limp character, not with it
            Assert.True(RiderSight.InView(cam, ragdoll), $"frame {i}: the ragdoll at {ragdoll} is out of view");
            Assert.InRange(Vector3.Distance(cam.Transform.Position, ragdoll), 1f, 12f);
        }
        Assert.True(Vector3.Distance(h.Player.Transform.Position, RiderSight.Focus(h.Player)) > 2f, "the ragdoll parted from the body");
    }

    [Fact]
    public void The_sight_line_counts_solid_cover_from_either_side_and_ignores_thin_poles()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(2);
        var focus = RiderSight.Focus(h.Player);
        var up = h.Player.Transform.Up;
        var eye = MainCamera().Transform.Position;
        Assert.False(RiderSight.Blocked(eye, focus, h.Player, out _));

        // under the slide the floor faces away from the eye: only the cast back from the rider meets it
        Assert.True(RiderSight.Blocked(focus - up * 4, focus, h.Player, out _, out var floor));
        Assert.Contains("track", floor!.SceneObject.Name.ToLowerInvariant());

        var wall = new SceneObject("wall");
        wall.Transform.Position = Vector3.Lerp(eye, focus, 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.6f);
        var pole = new SceneObject("pole");
        pole.Transform.Position = Vector3.Lerp(eye, focus, 0.3f);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 6, 0.2f);
        h.T.Step();
        Assert.True(RiderSight.Blocked(eye, focus, h.Player, out float clear, out var cover));
        Assert.Same(wall, cover!.SceneObject);
        Assert.InRange(clear, 1.5f, 3.5f);
        SceneObject.Destroy(wall);
        h.T.Step();
        Assert.False(RiderSight.Blocked(eye, focus, h.Player, out _));
    }
}
