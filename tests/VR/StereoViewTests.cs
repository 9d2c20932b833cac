/*
 * Checks what a player sees in VR: where the panels hang, what is drawn last, when the view
 * narrows and who steers the camera. Each test boots a scene with the VR emulator, switches VR on
 * where it needs it, steps frames and then reads transforms and render settings. The ride and the
 * head are simulated apart: moving or turning the parent "Rig" is the vehicle, while writing the
 * camera's own rotation is the head. Changes show only after a step, so every check follows one.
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
    public void In_vr_the_panels_travel_with_the_head_come_in_front_when_something_shows_and_return_after()
    {
        // The dialog waits inactive to be shown later. The parked panel has its anchor at y 0, its
        // pivot at 1 and an offset of -20, so its nearest edge lies 20 units outside the canvas
        // and its whole height of 200 beyond that.
        const string more = """
            , { "id": "dialog", "name": "dialog", "active": false, "components": [ { "type": "RectTransform" } ] },
            { "id": "parked", "name": "parked", "components": [ { "type": "RectTransform", "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 1], "anchoredPosition": [0, -20], "sizeDelta": [400, 200] }, { "type": "Image" } ] }
            """;
        using var f = new InputFixture(emulator: true, buttons: Tests.UI.UiHost.Button("centre", 540, 300, 200, 120) + more);
        var cam = f.Obj("Main Camera");
        var rig = new SceneObject("Rig");
        cam.Transform.SetParent(rig.Transform);
        var canvas = f.Get<Canvas>("Canvas");
        f.VrOn();
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.renderMode);
        Assert.True(canvas.drawOnTop);
        Assert.Equal(new Vector3(0, 0, 3), canvas.Transform.Position);
        Assert.Equal(new Vector2(1280, 720), canvas.GetComponent<RectTransform>()!.sizeDelta);
        // a panel parked above the screen's edge stays out of sight, as it is on a screen
        Assert.DoesNotContain(UiSystem.Of(f.T.Engine)!.BuildRenderLists().SelectMany(l => l.Commands), c => c.Owner?.SceneObject.Name == "parked");

        rig.Transform.Position = new Vector3(0, 0, 10);   // the ride moves on
        cam.Transform.LocalRotation = MathUtil.Euler(0, 30, 0);   // the head looks across the panel
        f.T.Step();
        // The panel hung 3 units ahead of the head, so moving the rig to z 10 puts it at 10 + 3 =
        // 13 within one frame. The head's turn of 30° leaves the panel's yaw at 0.
        Assert.Equal(new Vector3(0, 0, 13), canvas.Transform.Position);
        Assert.Equal(0f, MathUtil.Wrap180(canvas.Transform.EulerAngles.Y), 3);

        cam.Transform.LocalRotation = MathUtil.Euler(0, 100, 0);   // looked far away: the panels glide after it
        f.T.RunSeconds(1.5f);
        // The glide closes in on 100° and need not arrive exactly, hence a range.
        Assert.InRange(MathUtil.Wrap180(canvas.Transform.EulerAngles.Y), 96f, 100f);

        // With the panel at 96° to 100°, looking to 70° is a turn of 26° to 30°, no more than the
        // one tolerated above. Thirty frames give an unwanted glide time to show.
        cam.Transform.LocalRotation = MathUtil.Euler(0, 70, 0);
        f.T.Step(30);
        Assert.InRange(MathUtil.Wrap180(canvas.Transform.EulerAngles.Y), 96f, 100f);   // a glance aside does not move them
        canvas.Transform.Find("dialog")!.SceneObject.SetActive(true);                           // something new shows: in front of the view at once
        f.T.Step();
        Assert.Equal(70f, MathUtil.Wrap180(canvas.Transform.EulerAngles.Y), 2);

        // Leaving VR must restore the flat state completely, including the position, or the panels
        // would stay where the head last had them.
        HalvekApi.VR!.EnableVR(false);
        f.T.Step(2);
        Assert.Equal(CanvasRenderMode.ScreenSpace, canvas.renderMode);
        Assert.False(canvas.drawOnTop);
        Assert.False(canvas.cullOutside);
        Assert.Equal(Vector3.Zero, canvas.Transform.Position);
    }

    [Fact]
    public void The_reticle_draws_after_every_panel_and_the_focus_ring_marks_what_the_gaze_rests_on()
    {
        using var f = new InputFixture(emulator: true, buttons: Tests.UI.UiHost.Button("centre", 540, 300, 200, 120));
        // the reticle of the race scene's head: a small world-space canvas
        var reticle = Platform.Content.Resources.Load<Platform.Content.Template>("templates/vr/reticle")!.Instantiate();
        var crosshair = f.Get<GazeCrosshair>("Main Camera");
        crosshair.crosshair = reticle.Transform;
        reticle.Transform.SetParent(f.Obj("Main Camera").Transform, false);
        f.T.Step();
        f.VrOn();
        // Canvases are listed in drawing order, so the last entry is painted over the others. A
        // reticle further down the list could vanish behind a panel.
        var order = UiSystem.Of(f.T.Engine)!.SortedCanvases();
        Assert.Same(reticle.GetComponent<Canvas>(), order[^1]);
        f.T.Step(5);
        // The button spans 540 + 200 / 2 = 640 and 300 + 120 / 2 = 360, the middle of 1280 × 720,
        // so the unturned head looks straight at it. No key or pointer input is sent.
        Assert.Equal("centre", UiSystem.Of(f.T.Engine)!.FocusedObject?.Name);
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
        f.T.RunSeconds(1.5f);
        Assert.InRange(xr.Vignette, 0f, 0.05f);

        // The profile is changed while VR is running, and the same turn rate that narrowed the
        // view before must now leave it at exactly 0.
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
        // Turns 4° a frame, twice the rate that narrows the view in VR, but VrOn is never called.
        for (int i = 0; i < 30; i++) { rig.Transform.Rotate(new Vector3(0, 4, 0)); f.T.Step(); }
        Assert.Equal(0f, XRSettings.For(f.T.Engine).Vignette);
    }

    [Fact]
    public void In_vr_the_flat_camera_stands_aside_and_leaves_the_view_to_the_head()
    {
        using var f = new FrameworkHost();
        AquaAPI.ResetState();
        AdProxy.InitAds(false);
        // A fixed seed makes the random parts of the race repeat from run to run.
        Rng.InitState(8);
        // A static switch, set before Boot so that it holds while the framework starts, and put
        // back in the finally block even when a check fails.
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
            // the head's seat is the VR pivot's place on the rig, 3.4 up and 6.8 behind
            Assert.Equal(new Vector3(0, 3.4f, -6.8f), cam.Parent!.LocalPosition);
            var home = Vector3.Zero;
            // Guards the later checks: if the flat camera never left its seat, finding it there in
            // VR would prove nothing.
            Assert.NotEqual(home, cam.LocalPosition);   // riding behind the player on its path

            HalvekApi.VR!.EnableVR(true);
            f.T.Step(2);
            Assert.Equal(home, cam.LocalPosition);
            var look = MathUtil.Euler(10, 70, 0);
            // Written once and then left for a second, so a chase camera that still steered would
            // overwrite it.
            cam.Rotation = look;   // as head tracking would
            f.T.RunSeconds(1);
            Assert.Equal(home, cam.LocalPosition);
            // For unit rotations a dot product of 1 means the same orientation. A limit of 0.9999
            // allows about 1.6° of difference.
            Assert.True(Quaternion.Dot(look, cam.Rotation) > 0.9999f);
        }
        finally
        {
            VRSystem.useEmulator = false;
            AquaAPI.ResetState();
        }
    }
}
