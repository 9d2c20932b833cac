/*
 * Checks what VR does to the view: where a screen canvas goes, when the comfort vignette narrows
 * the picture, and who steers the main camera. The tests run on the emulator and hang the camera
 * under a rig object where needed, so that the movement of the ride and the turning of the head
 * can be changed apart from each other. Each then steps frames and reads the canvas, the
 * XRSettings of its engine or the camera transform.
 */
using Halvek;
using Platform;
using Platform.UI;
using Platform.XR;
using Tests.Framework;

namespace Tests.VR;

public class StereoViewTests
{
    [Fact]
    public void In_vr_a_screen_canvas_stands_before_the_head_rides_with_the_rig_not_the_head_and_returns_after()
    {
        using var f = new InputFixture(emulator: true);
        var cam = f.Obj("Main Camera");
        var rig = new SceneObject("Rig");
        cam.Transform.SetParent(rig.Transform);
        var canvas = f.Get<Canvas>("Canvas");
        f.VrOn();
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.renderMode);
        Assert.True(canvas.drawOnTop);
        Assert.Equal(new Vector3(0, 0, 3), canvas.Transform.Position);
        Assert.Equal(new Vector2(1280, 720), canvas.GetComponent<RectTransform>()!.sizeDelta);

        rig.Transform.Position = new Vector3(0, 0, 10);   // the ride moves on
        cam.Transform.LocalRotation = MathUtil.Euler(0, 50, 0);   // the head turns away
        f.T.Step();
        // The canvas moves with the rig, 3 + 10 = 13, and ignores the head. Had it followed the
        // 50° turn, it would stand about 3 × sin 50° ≈ 2.3 to the side and its yaw would not be 0.
        Assert.Equal(new Vector3(0, 0, 13), canvas.Transform.Position);
        Assert.Equal(0f, MathUtil.Wrap180(canvas.Transform.EulerAngles.Y), 3);

        HalvekApi.VR!.EnableVR(false);
        f.T.Step(2);
        Assert.Equal(CanvasRenderMode.ScreenSpace, canvas.renderMode);
        Assert.False(canvas.drawOnTop);
        // Leaving VR also restores the place the canvas had before, not just its render mode.
        Assert.Equal(Vector3.Zero, canvas.Transform.Position);
    }

    [Fact]
    public void A_fast_turn_narrows_the_view_and_a_steady_ride_opens_it_again_unless_the_profile_turns_it_off()
    {
        using var f = new InputFixture(emulator: true);
        var rig = new SceneObject("Rig");
        f.Obj("Main Camera").Transform.SetParent(rig.Transform);
        f.VrOn();
        var xr = XRSettings.For(f.T.Engine);
        for (int i = 0; i < 60; i++) { rig.Transform.Rotate(new Vector3(0, 2, 0)); f.T.Step(); }   // 120°/s
        Assert.InRange(xr.Vignette, 0.5f, 0.7f);
        // The rig stands still here, so the vignette has 1.5 s to open; the ranges leave room for
        // a value that changes gradually.
        f.T.RunSeconds(1.5f);
        Assert.InRange(xr.Vignette, 0f, 0.05f);

        // Changed while VR is running: the same 120°/s that narrowed the view above must now leave
        // exactly 0, with no remainder.
        HalvekApi.Settings!.BuildProfile!.vrComfortVignette = false;
        for (int i = 0; i < 30; i++) { rig.Transform.Rotate(new Vector3(0, 2, 0)); f.T.Step(); }
        Assert.Equal(0f, xr.Vignette);
    }

    [Fact]
    public void Out_of_vr_nothing_narrows_the_view()
    {
        using var f = new InputFixture(emulator: true);
        var rig = new SceneObject("Rig");
        f.Obj("Main Camera").Transform.SetParent(rig.Transform);
        // 4° a frame is 240°/s, twice the speed that narrows the view in VR, so a zero here comes
        // from VR being off and not from a slow turn.
        for (int i = 0; i < 30; i++) { rig.Transform.Rotate(new Vector3(0, 4, 0)); f.T.Step(); }
        Assert.Equal(0f, XRSettings.For(f.T.Engine).Vignette);
    }

    [Fact]
    public void In_vr_the_flat_camera_stands_aside_and_leaves_the_view_to_the_head()
    {
        using var f = new FrameworkHost();
        AquaAPI.ResetState();
        AdProxy.InitAds(false);
        Rng.InitState(8);
        // A static switch: left on, it would carry the emulator into later tests, hence the reset
        // in the finally block.
        VRSystem.useEmulator = true;
        try
        {
            f.Boot();
            f.RunUntilReady();
            Assert.True(f.Engine.Scenes.LoadNow("game"));
            f.T.Step(2);
            var manager = f.Engine.FindObjectOfType<SlideGameManager>()!;
            var chase = f.Engine.FindObjectOfType<ChaseView>()!;
            var cam = chase.Transform;
            f.T.Host.RunUntil(() => manager.GetPlayer() != null, 5);
            manager.StartRace();
            f.T.RunSeconds(2);
            var home = new Vector3(0, 3.4f, -6.8f);
            // Without this check the equality after the switch would prove nothing, since the
            // camera might never have left its home place.
            Assert.NotEqual(home, cam.LocalPosition);   // riding behind the player on its path

            HalvekApi.VR!.EnableVR(true);
            f.T.Step(2);
            Assert.Equal(home, cam.LocalPosition);
            var look = MathUtil.Euler(10, 70, 0);
            cam.Rotation = look;   // as head tracking would
            // A second of frames gives the chase view time to overwrite the rotation if it were
            // still steering.
            f.T.RunSeconds(1);
            Assert.Equal(home, cam.LocalPosition);
            // The dot product of two unit quaternions is cos(angle / 2), so 0.9999 allows about
            // 1.6° of difference.
            Assert.True(Quaternion.Dot(look, cam.Rotation) > 0.9999f);
        }
        finally
        {
            VRSystem.useEmulator = false;
            AquaAPI.ResetState();
        }
    }
}
