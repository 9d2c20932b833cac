/*
 * Checks the parts between the player and the picture: drag steering, the side triggers that list
 * neighbours, effect switching, and the cameras for the preview, the chase and the final shot.
 * Most tests load the real race through RaceHost and step it; the ones on screen width and effects
 * build bare objects in a TestHost, and the cone test is pure vector arithmetic. Input, trigger
 * messages and the finish are fed in by hand, so the outcome can be read right after a known
 * number of steps. Screen.Width and Time.Scale are static, so a changed value has to be put back.
 */
using Platform;
using Platform.Rendering;

namespace Tests.Race;

public class ControllerCameraTests
{
    [Fact]
    public void A_drag_steers_for_the_frame_it_moves_and_holding_still_keeps_the_height()
    {
        using var h = new RaceHost();
        var input = h.T.Host.Input;
        var controller = h.Player.GetComponent<SlideRiderController>()!;
        // Fixed by hand because the component otherwise takes its sensitivity from the screen
        // width, and the 200 expected below depends on it.
        controller.touchSensitivity = 10;
        input.MoveMouse(new Vector2(600, 400));
        input.PressMouse();
        h.T.Step();
        // The frame of the press gives no steering, though the pointer has just jumped to 600: a
        // drag is measured only from the press on.
        Assert.Equal(0f, h.Player.hInput);
        Assert.True(h.Player.bInput);
        input.MoveMouse(new Vector2(620, 400));
        h.T.Step();
        // 20 pixels to the right times a sensitivity of 10.
        Assert.Equal(200f, h.Player.hInput);
        h.T.Step();                                        // the pointer stays where it is
        Assert.Equal(0f, h.Player.hInput);
        Assert.True(h.Player.bInput);
        input.ReleaseMouse();
        h.T.Step();
        Assert.False(h.Player.bInput);
    }

    /// <summary>
    /// Sensitivity runs against the width: half the pixels across double it, so a drag over the
    /// same share of the screen steers equally in both cases.
    /// </summary>
    [Theory]
    [InlineData(1440, 5f)]
    [InlineData(720, 10f)]
    public void Touch_sensitivity_scales_with_the_screen_width(int width, float expected)
    {
        using var t = new TestHost();
        int old = Screen.Width;
        // Must be set before the controller is added, since its sensitivity is read back without a
        // step in between.
        Screen.Width = width;
        try
        {
            var o = new SceneObject("rider");
            o.AddComponent<SlideRiderPhysics>();
            var c = o.AddComponent<SlideRiderController>();
            Assert.Equal(expected, c.touchSensitivity, 3);
        }
        finally { Screen.Width = old; }
    }

    [Fact]
    public void A_side_trigger_lists_a_neighbour_once_by_its_ring_and_forgets_it_when_it_leaves()
    {
        using var h = new RaceHost();
        var side = h.Player.right!;
        var other = h.Contenders[0];
        var torus = other.model!.Transform.Find("torus")!.SceneObject.GetComponent<Collider>()!;
        // Trigger messages are sent directly, so no riders need to touch. The second enter stands
        // for a ring reported twice and must not add a second entry.
        Messages.InvokeOn(side, "OnTriggerEnter", torus, true);
        Messages.InvokeOn(side, "OnTriggerEnter", torus, true);
        Assert.Equal([other], side.list);
        // This collider belongs to the same rider but is not its torus, so the list has to stay at
        // one.
        var notRing = other.right!.SceneObject.GetComponent<Collider>()!;
        Messages.InvokeOn(side, "OnTriggerEnter", notRing, true);       // only rings count
        Assert.Single(side.list);
        // One exit clears the neighbour although two enters came before: the list holds riders,
        // not a count of contacts.
        Messages.InvokeOn(side, "OnTriggerExit", torus, true);
        Assert.Empty(side.list);
    }

    [Fact]
    public void An_effect_switched_on_every_frame_starts_its_particles_once()
    {
        using var t = new TestHost();
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        // Switched off before the first step, so that any playing seen later comes from the
        // handler alone.
        ps.PlayOnAwake = false;
        var fx = o.AddComponent<EffectHandler>();
        fx.particles = [ps];
        t.Step();
        Assert.False(ps.IsPlaying);
        fx.EnableEffect(true);
        t.Step(10);
        int emitted = ps.ParticleCount;
        fx.EnableEffect(true);                              // would restart the system if it acted
        Assert.True(ps.IsPlaying);
        // No step lies between the two counts, so only a restart by the second call could change
        // the number.
        Assert.Equal(emitted, ps.ParticleCount);
        // Emission is what must stop; particles already in the air may live on, so IsPlaying is
        // not asked.
        fx.EnableEffect(false);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void The_camera_follows_the_player_and_takes_the_final_shot_once()
    {
        using var h = new RaceHost();
        var rig = SceneObject.FindObjectOfType<CameraManager>()!;
        h.Start();
        h.T.RunSeconds(2);
        Assert.True(Vector3.Distance(rig.Transform.Position, h.Player.Transform.Position) < 1.5f);
        var cam = rig.mainCam!;
        Assert.True(MathUtil.Angle(cam.Transform.Forward, h.Player.Transform.Position - cam.Transform.Position) < 25);

        h.Player.OnFinish();
        h.T.Step(2);
        Assert.True(rig.activatedFinalShot);
        Assert.Same(rig.finalShotStart, cam.Transform.Parent);
        Assert.Equal(0.33f, Time.Scale, 3);
        // Serves as a marker: if the shot began again in the next five steps, the scale would drop
        // back to 0.33.
        Time.Scale = 1;
        h.T.Step(5);
        Assert.Equal(1f, Time.Scale);                        // the shot does not begin again
    }

    [Fact]
    public void The_preview_camera_keeps_its_yaw_without_a_park_viewpoint()
    {
        // RaceHost sets lastPark to -1 before this callback, so the value given here is the one
        // the scene loads with.
        using var h = new RaceHost(() => { TrackManager.lastPark = 3; });   // a park other than the last one shown
        // Removed at once, not at the end of the frame, so that the first step already finds no
        // viewpoint.
        SceneObject.DestroyImmediate(SceneObject.Find("@@preview-camera@@"));
        h.T.Step(2);
        var rig = SceneObject.FindObjectOfType<CameraManager>()!;
        Assert.True(h.Manager.IsInParkPreview());
        var preview = rig.previewCam!;
        Assert.True(preview.ActiveSelf);
        Assert.False(rig.mainCam!.ActiveSelf);
        var e = preview.Transform.EulerAngles;
        // Wrapping turns an angle such as 359.999 into -0.001, which then compares as level.
        Assert.Equal(0f, MathUtil.Wrap180(e.X), 2);
        Assert.Equal(0f, MathUtil.Wrap180(e.Z), 2);
        Assert.Null(preview.Transform.Parent);
        // One step after the skip the two cameras have changed places; only one of them is active
        // at a time.
        h.Manager.SkipNewParkPreview();
        h.T.Step();
        Assert.True(rig.mainCam.ActiveSelf);
        Assert.False(preview.ActiveSelf);
    }

    [Fact]
    public void Every_park_shows_its_preview_from_its_own_viewpoint_looking_at_the_slide()
    {
        for (int park = 0; park < 4; park++)
        {
            int p = park;
            // The last park shown must differ from the current one for a preview to run; the
            // remainder keeps it in range, so park 3 gets 0. Each pass disposes its host before
            // the next park loads.
            using var h = new RaceHost(() => { AquaAPI.GotoPark(p); TrackManager.lastPark = (p + 1) % 4; });
            h.T.Step(2);
            var rig = SceneObject.FindObjectOfType<CameraManager>()!;
            Assert.True(h.Manager.IsInParkPreview());
            var spot = SceneObject.Find("@@preview-camera@@")!;
            Assert.Same(spot.Transform, rig.previewCam!.Transform.Parent);
            Assert.Equal(spot.Transform.Position, rig.previewCam.Transform.Position);
            // the slide's top and its end are both in the picture (within 30° of the view's middle)
            var track = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!;
            foreach (var at in new[] { track.GetStartTransform()!.Position, track.GetEndTransform()!.Position })
            {
                var to = Vector3.Normalize(at - spot.Transform.Position);
                // Both vectors have length one, so their dot product is the cosine of the angle
                // between them. A larger value means a smaller angle, hence greater than cos 30°,
                // about 0.87.
                Assert.True(Vector3.Dot(to, spot.Transform.Forward) > MathF.Cos(30 * MathUtil.Deg2Rad), $"park {p}: {at} is out of the preview");
            }
        }
    }

    [Fact]
    public void On_a_flat_screen_the_camera_stays_behind_the_player_round_the_bends()
    {
        using var h = new RaceHost();
        var cam = SceneObject.FindObjectOfType<CameraManager>()!.mainCam!.Transform;
        h.Start();
        h.T.RunSeconds(1);
        // Up to 25 samples 0.8 s apart, some 20 s of riding.
        for (int i = 0; i < 25; i++)
        {
            h.T.RunSeconds(0.8f);
            // From the finish on the final shot takes over the camera, and the chase limits no
            // longer apply.
            if (h.Player.IsFinished()) break;
            var toPlayer = h.Player.Transform.Position - cam.Position;
            float d = toPlayer.Length();
            Assert.True(d is >= 3f and <= 10f, $"at {h.T.Engine.Time.Time:0.0} s the camera is {d:0.00} from the player (speed {h.Player.GetForwardVelocity():0.0}, smashed {h.Player.IsSmashed()})");
            // the rider one sees is the model swung up the wall, not the pivot it swings round
            var toRider = RiderSight.Focus(h.Player) - cam.Position;
            // Measured to the visible model, while the distance above is measured to the pivot:
            // high on a wall the two lie apart.
            Assert.True(MathUtil.Angle(cam.Forward, toRider) < 20, $"at {h.T.Engine.Time.Time:0.0} s the view looks past the player ({MathUtil.Angle(cam.Forward, toRider):0.0}°)");
            Assert.True(cam.Position.Y > h.Player.Transform.Position.Y, "the camera stays above the rider");
        }
    }
    [Theory]
    // a look within the limit stays as it is; one beyond it turns toward the rider until exactly at the limit,
    // in the plane of the two (so the look ahead keeps its side); a look straight away from the rider turns onto it
    [InlineData(10f, 15f, 10f)]
    [InlineData(40f, 15f, 15f)]
    [InlineData(90f, 15f, 15f)]
    [InlineData(180f, 15f, 0f)]
    public void The_chase_view_keeps_its_look_within_a_cone_round_the_rider(float apart, float limit, float expected)
    {
        var toRider = new Vector3(0, -0.3f, 1);
        // At right angles to toRider, so turning about it by a given angle moves the look exactly
        // that far away. About a slanted axis the angle between them would come out smaller.
        var axis = Vector3.Normalize(Vector3.Cross(toRider, Vector3.UnitY));
        // The factor 4 makes the look longer than toRider, so the result must depend on direction
        // and not on length.
        var look = Vector3.Transform(toRider, Quaternion.CreateFromAxisAngle(axis, apart * MathF.PI / 180f)) * 4f;
        var kept = ChaseView.Within(look, toRider, limit);
        Assert.Equal(expected, MathUtil.Angle(kept, toRider), 1);
        // Equal cross product directions show that the look was turned back on its own side and in
        // the same plane. At 0 the vectors are parallel and their cross product has no direction
        // to normalise, so that case is left out.
        if (expected > 0) Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(Vector3.Cross(toRider, kept)), Vector3.Normalize(Vector3.Cross(toRider, look))), 3);
    }
}
