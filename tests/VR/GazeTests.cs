/*
 * Runs the gaze pointer's UI module in a headless scene and checks what it selects, what mode it
 * is in and where the reticle stands. Each gaze test builds an InputFixture, which boots the scene
 * with a button straight ahead, turns VR on where the case needs it, then rotates the camera
 * object and steps frames. Selections are read back from the static UiProbe.Calls list, which the
 * fixture's constructor clears, so counts start at zero per test. A rotation or key press has to
 * be followed by a step before its effect can be asserted. The viewer test at the end loads a
 * second scene while VR is already running.
 */
using Halvek;
using Halvek.UniversalInput;
using Platform;
using Platform.UI;
using Tests.UI;

namespace Tests.VR;

public class GazeTests
{
    /// <summary>
    /// A button passes its own name as the click argument, so a click on "centre" is recorded as
    /// "clicked:centre" and counted here by exact match.
    /// </summary>
    static int Clicks(string name) => UiProbe.Calls.Count(c => c == "clicked:" + name);

    /// <summary>
    /// The fixture's scene JSON lists only the standard module on the EventSystem object, so this
    /// relies on start-up having put the universal module there.
    /// </summary>
    static UniversalStandaloneInputModule Module(InputFixture f) => f.Events.GetComponent<UniversalStandaloneInputModule>()!;

    /// <summary>
    /// Sets the world rotation outright instead of adding to it, so a yaw of 0 returns to the
    /// starting view whatever came before.
    /// </summary>
    static void Look(InputFixture f, float yaw) => f.Obj("Main Camera").Transform.Rotation = MathUtil.Euler(0, yaw, 0);

    /// <summary>A glance off the panel and back: the control in the middle is then looked at on purpose.</summary>
    static void LookAwayAndBack(InputFixture f)
    {
        Look(f, 40);
        f.T.Step(2);
        Look(f, 0);
        // One frame is enough to land on the control again and leaves the dwell near zero, so the
        // times that callers run afterwards count from here.
        f.T.Step();
    }

    [Fact]
    public void Dwelling_on_a_button_selects_it_once_and_looking_away_and_back_restarts_the_dwell()
    {
        using var f = new InputFixture(emulator: true);
        f.VrOn();
        var m = Module(f);
        // the panel came in front with the button under the reticle: no dwell on what was not looked at
        Assert.Equal("centre", m.currentLookAtHandler?.Name);
        f.T.RunSeconds(3f);
        Assert.Equal(0, Clicks("centre"));

        LookAwayAndBack(f);
        Assert.Equal("centre", m.currentLookAtHandler?.Name);
        f.T.RunSeconds(1f);
        // One second fills about half, which puts a full dwell near two seconds. The next 1.2 s
        // bring the total to 2.2 s, just past it.
        Assert.InRange(m.gazePercentage, 0.4f, 0.6f);
        Assert.Equal(0, Clicks("centre"));
        f.T.RunSeconds(1.2f);
        Assert.Equal(1, Clicks("centre"));
        f.T.RunSeconds(3f);   // still looking: no second selection
        Assert.Equal(1, Clicks("centre"));

        Look(f, 60);   // off the panel
        f.T.Step(2);
        Assert.Null(m.currentLookAtHandler);
        Assert.Equal(0f, m.gazePercentage);
        Look(f, 0);
        // 1.5 s is short of a full dwell, so still one click shows that the fill began again from
        // zero. The further 0.7 s reach 2.2 s and give the second.
        f.T.RunSeconds(1.5f);
        Assert.Equal(1, Clicks("centre"));
        f.T.RunSeconds(0.7f);
        Assert.Equal(2, Clicks("centre"));
    }

    [Fact]
    public void A_button_that_cannot_be_used_shows_no_fill_and_is_never_selected_by_dwell()
    {
        using var f = new InputFixture(emulator: true);
        f.Get<Button>("centre").interactable = false;
        f.VrOn();
        // Needed to arm the dwell: a control that was under the reticle when the panel arrived is
        // not selected anyway, and the test would then pass for a usable button too.
        LookAwayAndBack(f);
        f.T.RunSeconds(3f);
        Assert.Equal(0f, Module(f).gazePercentage);
        Assert.Equal(0, Clicks("centre"));
    }

    [Theory]
    [InlineData(5, 1)]   // 25 px² < 30: a tap
    [InlineData(6, 0)]   // 36 px²: a drag
    public void In_click_mode_a_press_and_release_close_together_is_a_tap_that_selects(int moved, int clicks)
    {
        // The profile is changed before start-up, and with timed selection off the module comes up
        // in click mode.
        using var f = new InputFixture(bp => bp.gazeTimedSelect = false, emulator: true);
        f.VrOn();
        Assert.Equal(GazeMode.Click, Module(f).mode);
        var at = new Vector2(100, 100);   // anywhere: the gaze, not the mouse, picks the element
        f.Input.MoveMouse(at);
        f.Input.PressMouse();
        f.T.Step();
        f.Input.MoveMouse(at + new Vector2(0, moved));
        // Move and release fall in the same frame, so the release is judged at the moved position:
        // 5 px gives 25 and 6 px gives 36, either side of the limit of 30.
        f.Input.ReleaseMouse();
        f.T.Step();
        Assert.Equal(clicks, Clicks("centre"));
        f.T.RunSeconds(2.5f);   // no dwell in click mode
        Assert.Equal(clicks, Clicks("centre"));
    }

    [Fact]
    public void Once_a_pad_is_used_dwell_stops_selecting_and_submit_selects_instead()
    {
        using var f = new InputFixture(emulator: true);
        f.VrOn();
        var m = Module(f);
        Assert.Equal(GazeMode.GazeIfNoController, m.mode);
        var pad = f.Input.Pads[0];
        pad.Connected = true;
        // A direction button selects nothing here, yet pressing it is enough to count as
        // controller use and switch the mode to Click.
        pad.SetButton(PadButton.DpadLeft, true);
        f.T.Step();
        pad.SetButton(PadButton.DpadLeft, false);
        f.T.Step();
        Assert.Equal(GazeMode.Click, m.mode);
        // Looking away and back would start a dwell in gaze mode, so 2.5 s without a click shows
        // that the mode change stopped it.
        Look(f, 60);
        f.T.Step(2);
        Look(f, 0);
        f.T.RunSeconds(2.5f);
        Assert.Equal(0, Clicks("centre"));
        pad.SetButton(PadButton.South, true);
        f.T.Step();
        Assert.Equal(1, Clicks("centre"));
    }

    [Fact]
    public void The_emulators_look_keys_and_the_vr_key_do_not_count_as_a_controller()
    {
        // Had any of these keys counted as a controller, the mode would have moved to Click, as it
        // does after a pad button.
        using var f = new InputFixture(emulator: true);
        f.VrOn();
        f.Input.PressKey(Key.W);
        f.Input.PressKey(Key.A);
        f.Input.PressKey(Key.D);
        f.Input.PressKey(Key.F9);   // turns VR off: the gaze module then stands aside
        f.T.Step(3);
        foreach (var k in new[] { Key.W, Key.A, Key.D, Key.F9 }) f.Input.ReleaseKey(k);
        Assert.False(ControlInput.WasControllerUsed());
        Assert.Equal(GazeMode.GazeIfNoController, Module(f).mode);
    }

    [Fact]
    public void A_reticle_shown_only_over_ui_hides_when_the_gaze_leaves_the_panel()
    {
        using var f = new InputFixture(emulator: true);
        var reticle = f.Get<GazeCrosshair>("Main Camera");
        reticle.onlyWhenOverUI = true;
        f.VrOn();
        Assert.True(reticle.IsVisible());
        Look(f, 40);   // off the panel's edge, not so far that the panel glides after the view
        f.T.Step(2);
        Assert.False(reticle.IsVisible());
        Look(f, 0);
        f.T.Step(2);
        Assert.True(reticle.IsVisible());
    }

    [Fact]
    public void The_reticle_sits_on_the_ui_it_looks_at_keeping_its_apparent_size()
    {
        using var f = new InputFixture(emulator: true);
        f.VrOn();
        var reticle = f.Get<GazeCrosshair>("Main Camera");
        var dot = f.Obj("reticle").Transform;
        // the panel stands 3 units in front of the head
        Assert.Equal(3f, dot.Position.Z, 2);
        // The scale is a hundredth of the distance, 0.03 at 3 units and 0.015 at 1.5, which keeps
        // the dot equally large to the eye.
        Assert.Equal(0.03f, dot.LocalScale.X, 4);
        // Called directly with a made-up hit, and no frame is stepped before the asserts, so the
        // module's own raycast cannot replace the distance.
        reticle.OnUpdateOverUI(new RaycastResult { IsValid = true, Distance = 1.5f, GameObject = f.Obj("centre") });
        Assert.Equal(1.5f, dot.Position.Z, 4);
        Assert.Equal(0.015f, dot.LocalScale.X, 5);
        reticle.OnUpdateOverUI(default);   // nothing hit: back to the default distance
        Assert.Equal(4f, dot.Position.Z, 4);
    }

    [Fact]
    public void Out_of_vr_the_module_navigates_by_keys_like_the_standard_one()
    {
        using var f = new InputFixture();
        var es = f.Events;
        // Key navigation starts from the selected object. "side" lies to the right of "centre" at
        // the same height, so Right moves there and Enter then submits it.
        es.SetSelectedGameObject(f.Obj("centre"));
        f.Input.TapKey(Key.Right);
        f.T.Step();
        Assert.Equal("side", es.currentSelectedGameObject?.Name);
        f.Input.TapKey(Key.Enter);
        f.T.Step();
        Assert.Equal(1, Clicks("side"));
    }
}

public class ViewerTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_scene_entered_in_vr_shows_its_reticle_only_when_the_viewer_asks_for_it(bool enableReticleVR, bool shown)
    {
        using var f = new InputFixture(emulator: true);
        f.VrOn();
        // VR is on before this load, so the new viewer has to set up its reticle on entering the
        // scene and not on a later switch.
        f.T.Engine.Scenes.LoadJson($$"""
            { "objects": [ { "id": "head", "name": "Head", "tag": "MainCamera",
                "components": [ { "type": "Camera" },
                                { "type": "UniversalVRViewer", "enableReticleVR": {{(enableReticleVR ? "true" : "false")}}, "defaultReticle": "#head:GazeCrosshair" },
                                { "type": "GazeCrosshair", "crosshair": "#dot" } ],
                "children": [ { "id": "dot", "name": "dot" } ] } ] }
            """, "next");
        f.T.Step(3);
        var reticle = f.T.Engine.FindObjectOfType<GazeCrosshair>()!;
        Assert.Equal(shown, reticle.IsVisible());
        // and the reticle follows VR off and on again
        HalvekApi.VR!.EnableVR(false);
        // Both cases end hidden; the one with the reticle enabled is the one that shows a change.
        f.T.Step(2);
        Assert.False(reticle.IsVisible());
    }
}
