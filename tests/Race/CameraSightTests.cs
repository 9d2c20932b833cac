/*
 * Rides the real race scene frame by frame and asks RiderSight whether the main camera can see the
 * rider. Three tests cover a whole bot race, the flight from the finish to the pool and the
 * ragdoll after a wipe-out; the fourth checks the sight line itself against hand-placed boxes.
 * Each test builds its own RaceHost, steps it, then reads the camera and the focus point of that
 * same frame. Frame counts gathered on the way become limits at the end, so each ratio is paired
 * with a minimum number of frames.
 */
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
        // The callback runs after RaceHost has set its own seed of 12345 and before the scene
        // loads, so this seed rules the whole race.
        using var h = new RaceHost(() => Rng.InitState(seed));
        var bot = App.RaceBotSetup.Attach(1, seed, style);
        var cam = MainCamera();
        int frames = 0, hidden = 0, stretch = 0, longest = 0;
        var worst = "";
        // Capped at 7200 steps, so a race that never ends fails at the single-result check below
        // instead of hanging.
        for (int i = 0; i < 60 * 120 && bot.results.Count == 0; i++)
        {
            h.T.Step();
            if (!h.Manager.IsRaceStarted() || h.Manager.IsRaceCompleted()) continue;
            frames++;
            if (RiderSight.Visible(cam, h.Player)) { stretch = 0; continue; }
            hidden++;
            // Only a strictly longer stretch replaces the record: after stretches of 3, 5 and 5
            // frames, worst describes the last frame of the first 5.
            if (++stretch > longest) { longest = stretch; worst = $"at {h.T.Engine.Time.Time:0.0} s, camera {cam.Transform.Position}, rider {RiderSight.Focus(h.Player)}"; }
        }
        Assert.Single(bot.results);
        // Without this floor a race with no counted frames would pass the share below as 0 <= 0.
        Assert.True(frames > 600);
        Assert.True(hidden <= frames * 0.02, $"player hidden in {hidden} of {frames} race frames; longest {longest} frames {worst}");
        Assert.True(longest < 30, $"player hidden for {longest} frames in a row {worst}");
    }

    [Fact]
    public void The_flat_screen_final_shot_watches_the_rider_fly_toward_the_pool_from_above_the_end_point()
    {
        using var h = new RaceHost(() => Rng.InitState(11));
        var bot = App.RaceBotSetup.Attach(1, 11, BotStyle.Idle);
        var rig = SceneObject.FindObjectOfType<CameraManager>()!;
        var cam = MainCamera();
        for (int i = 0; i < 60 * 120 && !h.Player.IsFinished(); i++) h.T.Step();
        Assert.True(h.Player.IsFinished(), "the idle bot's rider never reached the finish");
        var pool = SceneObject.FindObjectOfType<GroundWaterTrigger>()!.Transform.Position;
        int frames = 0, riderSeen = 0, poolSeen = 0;
        // Ends at the splash or after 90 frames, whichever comes first; the count outlives the
        // loop because the shares below divide by it.
        for (; frames < 90 && !h.Player.IsInFinishWater(); frames++)
        {
            h.T.Step();
            // Aims at the puppet's first child when there is one, otherwise at the general focus
            // point.
            var character = h.Player.puppet != null && h.Player.puppet.Transform.ChildCount > 0 ? h.Player.puppet.Transform.GetChild(0).Position : RiderSight.Focus(h.Player);
            if (RiderSight.InView(cam, character)) riderSeen++;
            if (RiderSight.InView(cam, pool)) poolSeen++;
        }
        Assert.True(rig.activatedFinalShot);
        Assert.True(cam.Transform.Position.Y > rig.finalShotStart!.Position.Y + 2f, $"camera at {cam.Transform.Position}, end point at {rig.finalShotStart.Position}");
        // Keeps the two shares meaningful: with 10 frames, 9 must show the rider and 9 the pool.
        Assert.True(frames >= 10, $"only {frames} frames before the water");
        Assert.True(riderSeen >= frames * 0.9, $"the flying rider was in view in {riderSeen} of {frames} frames");
        Assert.True(poolSeen >= frames * 0.9, $"the pool's centre was in view in {poolSeen} of {frames} frames");
    }

    [Fact]
    public void After_a_wipe_out_the_camera_follows_the_ragdoll()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(3);
        RaceHost.SwingTo(h.Player, 75);
        h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
        // SwingTo takes a target angle, not an increment, so from 75 this turns only the 26
        // degrees still missing.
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
        // Without this gap the loop would prove little, since a camera that followed the body
        // would have the ragdoll in view too.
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
        // The pole stands nearer the eye than the wall, so naming the wall as cover shows that the
        // pole was passed over.
        pole.Transform.Position = Vector3.Lerp(eye, focus, 0.3f);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 6, 0.2f);
        h.T.Step();
        Assert.True(RiderSight.Blocked(eye, focus, h.Player, out float clear, out var cover));
        Assert.Same(wall, cover!.SceneObject);
        Assert.InRange(clear, 1.5f, 3.5f);
        SceneObject.Destroy(wall);
        // Destroy takes effect at the end of the frame, so a step must pass before the wall is
        // gone. The pole still stands, and alone it must not block.
        h.T.Step();
        Assert.False(RiderSight.Blocked(eye, focus, h.Player, out _));
    }
}
