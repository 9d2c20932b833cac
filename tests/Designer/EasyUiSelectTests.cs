/*
 * Tests which UI element EasyUiSelect selects when its panel opens, and the highlight colours it
 * gives to buttons. Buttons supplies a canvas with a centre button, a side button and an inactive
 * panel whose selector names the side button. OpenPanel selects the centre button and then
 * activates the panel, so "side" means the selector acted, "centre" that it kept out, and
 * "nothing" that it cleared the selection and waits. UsePad and the input fixture provide
 * controller, keyboard and mouse input.
 */
using Halvek;
using Platform;
using Platform.UI;
using Tests.VR;

namespace Tests.Designer;

public class EasyUiSelectTests
{
    /// <summary>Two buttons and, inactive until a test turns it on, a panel whose selector picks the side button.</summary>
    static string Buttons(string mode, string extra = "") =>
        Tests.UI.UiHost.Button("centre", 540, 300, 200, 120) + ", " + Tests.UI.UiHost.Button("side", 1000, 300, 200, 120) + $$"""
        , { "name": "Panel", "active": false, "components": [ { "type": "RectTransform" },
              { "type": "EasyUiSelect", "firstSelected": "#side", "mode": "{{mode}}"{{extra}} } ] }
        """;

    /// <summary>
    /// A missing event system and an empty selection both read as "nothing". The event system is
    /// found through a static property, so this is meaningful only while a test's fixture is alive.
    /// </summary>
    static string Selected => EventSystem.Current?.currentSelectedGameObject?.Name ?? "nothing";

    static void OpenPanel(InputFixture f)
    {
        f.Events.SetSelectedGameObject(f.Obj("centre"));
        // The panel is still inactive, so it is reached through its parent's transform and not by
        // a search for its name.
        f.T.Engine.Roots.First(r => r.Name == "Canvas").Transform.Find("Panel")!.SceneObject.SetActive(true);
        f.T.Step(2);
    }

    /// <summary>
    /// Press and release fall on separate frames, so the press is seen as input and the button is
    /// up again before the test goes on.
    /// </summary>
    static void UsePad(InputFixture f)
    {
        var pad = f.Input.Pads[0];
        pad.Connected = true;
        pad.SetButton(PadButton.DpadLeft, true); f.T.Step();
        pad.SetButton(PadButton.DpadLeft, false); f.T.Step();
    }

    [Theory]
    [InlineData("Immediate", false, "side")]
    [InlineData("WairForControllerInput", false, "nothing")]
    [InlineData("WairForControllerInput", true, "nothing")]     // this mode waits every time
    [InlineData("WairForControllerInputOnce", false, "nothing")]
    [InlineData("WairForControllerInputOnce", true, "side")]    // a controller was used already: at once
    public void The_mode_decides_whether_the_first_element_is_selected_at_once(string mode, bool padUsedBefore, string selected)
    {
        using var f = new InputFixture(buttons: Buttons(mode));
        // The pad is used while the panel is still inactive. The Once mode must therefore know of
        // controller use from before its panel was opened.
        if (padUsedBefore) UsePad(f);
        OpenPanel(f);
        Assert.Equal(selected, Selected);
    }

    [Fact]
    public void A_waiting_panel_selects_on_the_first_controller_input_and_then_recovers_a_lost_selection()
    {
        using var f = new InputFixture(buttons: Buttons("WairForControllerInput"));
        OpenPanel(f);
        Assert.Equal("nothing", Selected);
        // The keyboard's Down key counts as controller input and ends the wait.
        f.Input.PressKey(Key.Down);
        f.T.Step();
        f.Input.ReleaseKey(Key.Down);
        f.T.Step();
        Assert.Equal("side", Selected);
        f.Events.SetSelectedGameObject(null);   // a click on empty space
        // No new input is given: once the wait is over, a lost selection is restored on the next
        // frame by itself.
        f.T.Step();
        Assert.Equal("side", Selected);
    }

    [Theory]
    [InlineData(true, "side")]
    [InlineData(false, "nothing")]
    public void On_a_tv_the_panel_can_be_told_not_to_wait(bool forceImmediateOnTV, string selected)
    {
        Platform.DeviceInfo.TelevisionUiMode = true;
        // The mode is the waiting one in both rows, so only the flag can make the selection
        // immediate. The conditional writes the lower-case word JSON needs, as a C# bool would
        // print "True".
        using var f = new InputFixture(buttons: Buttons("WairForControllerInput", $", \"forceImmediateOnTV\": {(forceImmediateOnTV ? "true" : "false")}"));
        Platform.DeviceInfo.TelevisionUiMode = true;   // the fixture's host cleared the overrides
        OpenPanel(f);
        Assert.Equal(selected, Selected);
    }

    [Fact]
    public void In_vr_the_selection_is_left_to_the_gaze()
    {
        using var f = new InputFixture(emulator: true, buttons: Buttons("Immediate"));
        f.VrOn();
        OpenPanel(f);
        // Even in Immediate mode the panel neither selects its own element nor clears the centre
        // button.
        Assert.Equal("centre", Selected);
        f.Events.SetSelectedGameObject(null);
        f.T.Step(3);
        Assert.Equal("nothing", Selected);   // no recovery either
    }

    [Fact]
    public void The_highlight_is_plain_for_touch_and_turns_to_the_controller_colour_once_a_pad_is_used()
    {
        using var f = new InputFixture(buttons: Buttons("Immediate", ", \"conditionalHighlight\": true, \"noController\": \"#FFFFFF\", \"controllerUsed\": \"#00FF00\""));
        OpenPanel(f);
        var side = f.Get<Button>("side");
        Assert.Equal(Color.White, side.colors.selectedColor);
        UsePad(f);
        Assert.Equal(new Color(0, 1, 0), side.colors.selectedColor);
        // The centre button lies outside the panel and is not the one selected, yet its highlight
        // colour changes too, so the colours reach beyond the first element.
        Assert.Equal(new Color(0, 1, 0), f.Get<Button>("centre").colors.highlightedColor);
    }

    [Fact]
    public void A_moving_mouse_counts_as_a_controller_for_the_highlight_when_asked_to()
    {
        // The flag is static and survives from test to test, so it is cleared before and after to
        // keep the result independent of the order in which tests run.
        EasyUiSelect.detectedMouseInput = false;
        try
        {
            using var f = new InputFixture(buttons: Buttons("Immediate", ", \"conditionalHighlight\": true, \"controllerUsed\": \"#00FF00\""));
            OpenPanel(f);
            Assert.Equal(Color.White, f.Get<Button>("side").colors.selectedColor);
            // Two positions on separate frames guarantee a movement between frames, wherever the
            // pointer was before.
            f.Input.MoveMouse(new System.Numerics.Vector2(300, 300));
            f.T.Step();
            f.Input.MoveMouse(new System.Numerics.Vector2(320, 310));
            f.T.Step();
            Assert.True(EasyUiSelect.detectedMouseInput);
            Assert.Equal(new Color(0, 1, 0), f.Get<Button>("side").colors.selectedColor);
        }
        finally { EasyUiSelect.detectedMouseInput = false; }
    }
}
