/*
 * Checks the components that turn the head: accelerometer and gyroscope tracking, recentring, and
 * dragging with the mouse. Most tests call Start for a small rig-and-head scene, add one tracking
 * component to the head, set the simulated sensor or mouse values and step frames before reading
 * the rotation. The recentre-key test uses the full InputFixture because it needs VR, and the
 * frame-rate test uses a bare host. Angles are in degrees, often passed through Wrap180 so that a
 * small turn left compares as -5 and not 355.
 */
using Halvek;
using Platform;

namespace Tests.VR;

public class HeadTrackingTests
{
    /// <summary>
    /// The rig has no rotation of its own and the head is yawed 40° inside it, so the head starts
    /// at a world yaw of 40°.
    /// </summary>
    const string Head = """
        { "objects": [
            { "id": "rig", "name": "Rig", "components": [ { "type": "CenterViewDirectionVR" } ],
              "children": [ { "id": "head", "name": "Head", "tag": "MainCamera", "rotation": [0, 40, 0],
                              "components": [ { "type": "Camera" }, { "type": "UniversalVRViewer" } ] } ] }
        ] }
        """;

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using
    /// variable. The one step lets the scene's components run before a test looks at them.
    /// </summary>
    static (TestHost T, SceneObject Head) Start()
    {
        var t = new TestHost();
        t.LoadJson(Head);
        t.Step();
        return (t, t.Engine.FindByName("Head")!);
    }

    /// <summary>
    /// Pitches between 90° and 270° are upside down: 120 goes to 90 and 200 to 270. Exactly 180 is
    /// equally far from both limits and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(200f, 270f)]
    [InlineData(180f, 180f)]
    [InlineData(90f, 90f)]
    [InlineData(45f, 45f)]
    [InlineData(300f, 300f)]
    public void An_upside_down_pitch_is_held_at_the_nearest_upright_limit(float computed, float shown) =>
        Assert.Equal(shown, NoGyroHeadTracking.LockUpsideDown(computed));

    [Fact]
    public void The_accelerometer_tracker_keeps_still_outside_vr_and_follows_the_tilt_when_allowed()
    {
        var (t, head) = Start();
        using var _ = t;
        t.Host.Input.AccelerometerPresent = true;
        t.Host.Input.Acceleration = new Vector3(0, 0, -1);   // phone flat on its back: the filtered pitch goes to 90°
        var tracker = head.AddComponent<NoGyroHeadTracking>();
        tracker.rotationSpeed = 60;   // follows at once
        var before = head.Transform.LocalRotation;
        t.Step(5);
        Assert.Equal(before, head.Transform.LocalRotation);   // VR is off

        // Only this flag differs between the two runs, so the stillness before came from VR being
        // off and not from a missing reading.
        tracker.enableOnlyInVR = false;
        t.Step(5);
        Assert.Equal(90f, head.Transform.LocalEulerAngles.X, 1);
        Assert.Equal(40f, head.Transform.LocalEulerAngles.Y, 1);   // no compass: yaw keeps its value
    }

    [Fact]
    public void A_sideways_tilt_raises_one_event_until_the_phone_comes_back_unless_every_frame_is_asked()
    {
        var (t, head) = Start();
        using var _ = t;
        t.Host.Input.AccelerometerPresent = true;
        var tracker = head.AddComponent<NoGyroHeadTracking>();
        tracker.enableOnlyInVR = false;
        tracker.useTilt = true;
        tracker.rotationSpeed = 60;
        var events = new List<string>();
        tracker.onTiltLeftEvent += (_, _) => events.Add("left");
        tracker.onTiltRightEvent += (_, _) => events.Add("right");
        tracker.onTiltEvent += v => events.Add($"tilt {v:0.00}");

        t.Host.Input.Acceleration = new Vector3(0.25f, -0.97f, 0);   // normalised x ≈ 0.25 > 0.2
        // Five tilted frames give one pair of events, the side first and then the signed value,
        // because the tracker stays marked as tilted.
        t.Step(5);
        Assert.Equal(["right", "tilt 0.25"], events);
        // Holding the phone upright clears the tilted mark; without this the following left tilt
        // would not show that the event is armed again.
        t.Host.Input.Acceleration = new Vector3(0, -1, 0);
        t.Step(3);
        Assert.False(tracker.tilted);
        t.Host.Input.Acceleration = new Vector3(-0.25f, -0.97f, 0);
        t.Step(3);
        Assert.Equal(["right", "tilt 0.25", "left", "tilt -0.25"], events);

        tracker.tiltEventOnEveryFrame = true;
        events.Clear();
        // The phone is still tilted left from before, so no new tilt begins, and three frames give
        // three events.
        t.Step(3);
        Assert.Equal(3, events.Count(e => e == "left"));

        // with a compass running, tilts are not events (by default)
        t.Host.Input.CompassPresent = true;
        // The tilt and the every-frame setting are both still on, which leaves the compass as the
        // reason for the silence.
        events.Clear();
        t.Step(3);
        Assert.Empty(events);
    }

    [Fact]
    public void After_calibration_the_gyroscope_head_faces_the_direction_it_started_with()
    {
        var (t, head) = Start();
        using var _ = t;
        // Taken off the rig first, so that the yaw of 30° set next is the head's own and no parent
        // turns it.
        head.Transform.SetParent(null);
        head.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        t.Host.Input.GyroscopePresent = true;
        // A turn about two axes gives a raw heading away from 30°, so the calibration has
        // something to correct.
        t.Host.Input.GyroAttitude = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var gyro = head.AddComponent<GyroCamera>();
        t.Step(2);
        Assert.True(gyro.Enabled);
        // The start yaw is remembered although the gyroscope has since turned the head elsewhere;
        // calibration brings the head back to this value in the next frame.
        Assert.Equal(30f, gyro.initialYAngle, 3);
        Assert.NotEqual(30f, head.Transform.EulerAngles.Y, 1);
        gyro.CalibrateYAngle();
        t.Step();
        Assert.Equal(30f, head.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Without_a_gyroscope_the_gyroscope_head_switches_itself_off()
    {
        var (t, head) = Start();
        using var _ = t;
        var gyro = head.AddComponent<GyroCamera>();
        t.Step(2);
        Assert.False(gyro.Enabled);
    }

    [Fact]
    public void Recentring_turns_the_rig_so_the_head_faces_the_start_direction_but_not_with_accelerometer_tracking()
    {
        var (t, head) = Start();
        using var _ = t;
        var center = t.Engine.FindObjectOfType<CenterViewDirectionVR>()!;
        // The scene does not set vrCam, so the component has found the viewer below it by itself.
        Assert.Same(head.GetComponent<UniversalVRViewer>(), center.vrCam);
        // The head keeps its local yaw of 40°, so the rig has to turn to -40° for the world yaw to
        // reach 0.
        center.RecenterOrigional();
        Assert.Equal(0f, MathUtil.Wrap180(head.Transform.EulerAngles.Y), 2);

        head.Transform.LocalRotation = MathUtil.Euler(0, 25, 0);
        // Disabled on purpose: its presence on the head is enough to keep the rig from turning.
        // The head now faces -40 + 25 = -15°, so a recentre would otherwise have moved it.
        head.AddComponent<NoGyroHeadTracking>().Enabled = false;
        var rigYaw = center.Transform.EulerAngles.Y;
        center.RecenterOrigional();
        Assert.Equal(rigYaw, center.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void In_vr_the_recentre_key_turns_the_head_in_place_to_face_the_way_the_rig_goes()
    {
        using var f = new InputFixture(emulator: true);
        var head = f.Obj("Main Camera");
        var rig = new SceneObject("Rig");
        rig.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        var seat = new SceneObject("Seat");
        seat.Transform.SetParent(rig.Transform, false);
        // The seat is offset from the rig's origin, so a turn about that origin would swing the
        // head to another place and fail the distance check below.
        seat.Transform.LocalPosition = new Vector3(0, 3, -6);
        seat.AddComponent<CenterViewDirectionVR>();
        seat.AddComponent<VRRecenter>();
        head.Transform.SetParent(seat.Transform, false);
        head.Transform.LocalRotation = MathUtil.Euler(0, 70, 0);
        f.T.Step();
        var place = head.Transform.Position;

        f.Input.PressKey(Key.R); f.T.Step(); f.Input.ReleaseKey(Key.R); f.T.Step();
        // The rig's 30° and the head's 70° add up to a world yaw of 100°, hence the 30 taken off.
        Assert.Equal(70f, MathUtil.Wrap180(head.Transform.EulerAngles.Y - 30), 2);   // outside VR the key does nothing

        f.VrOn();
        f.Input.PressKey(Key.R); f.T.Step(); f.Input.ReleaseKey(Key.R); f.T.Step();
        Assert.Equal(30f, MathUtil.Wrap180(head.Transform.EulerAngles.Y), 2);
        Assert.True(Vector3.Distance(place, head.Transform.Position) < 1e-3f, "the head turned where it sits");
        // the key is no controller: the gaze still selects by dwell
        Assert.False(Halvek.UniversalInput.ControlInput.WasControllerUsed());
    }

    [Fact]
    public void Dragging_turns_the_view_like_grabbing_the_world_and_never_rolls_it()
    {
        var (t, head) = Start();
        using var _ = t;
        head.Transform.SetParent(null);
        head.Transform.Rotation = Quaternion.Identity;
        head.AddComponent<TouchMouseCamera>();
        var inp = t.Host.Input;
        inp.MoveMouse(new Vector2(600, 300));
        inp.PressMouse();
        t.Step();
        inp.MoveMouse(new Vector2(660, 300));   // 60 px right in one 1/60 s frame at sensitivity 5: 5°
        t.Step();
        Assert.Equal(-5f, MathUtil.Wrap180(head.Transform.EulerAngles.Y), 2);
        inp.MoveMouse(new Vector2(660, 360));   // and down: the view tilts up
        t.Step();
        Assert.Equal(-5f, MathUtil.Wrap180(head.Transform.EulerAngles.X), 2);
        Assert.Equal(0f, MathUtil.Wrap180(head.Transform.EulerAngles.Z), 3);
        inp.ReleaseMouse();
        // The 240 px move comes in the same frame as the release and would turn the view by 20° if
        // it still counted as dragging.
        inp.MoveMouse(new Vector2(900, 500));
        t.Step(2);
        Assert.Equal(-5f, MathUtil.Wrap180(head.Transform.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(1f / 20, 1)]
    [InlineData(1f / 60, 3)]
    [InlineData(1f / 144, 12)]
    [InlineData(0.5f, 2)]
    public void A_drag_turns_the_view_by_its_length_at_any_frame_rate(float frameTime, int steps)
    {
        using var t = new TestHost();
        var head = new SceneObject("Head");
        head.AddComponent<TouchMouseCamera>();
        var inp = t.Host.Input;
        // Set before the press, so that every frame of the drag has this length.
        t.Host.FrameTime = frameTime;
        inp.MoveMouse(new Vector2(600, 300));
        inp.PressMouse();
        t.Step();
        // 60 px right at sensitivity 5 is 5°, in one frame or spread over several
        for (int i = 1; i <= steps; i++)
        {
            // Each position is worked out from the start and not added up, so the last step lands
            // on 660: with three steps the mouse goes to 620, 640 and 660.
            inp.MoveMouse(new Vector2(600 + 60f * i / steps, 300));
            t.Step();
        }
        Assert.Equal(-5f, MathUtil.Wrap180(head.Transform.EulerAngles.Y), 2);
    }
}
