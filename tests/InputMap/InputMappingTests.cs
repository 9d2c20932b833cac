/*
 * Checks how pads, keys and a custom controller drive a player's named actions. Start loads a
 * scene holding only the InputMappingManager and returns player 0; the tests then change the
 * host's simulated devices and read the player through In. Each In call runs exactly one frame, so
 * the number and order of these calls decide whether a press is seen as new, held or released.
 * Binding texts are parsed at the end without any scene.
 */
using Platform;
using Platform.InputMapping;

namespace Tests.InputMap;

public class InputMappingTests
{
    const string ManagerScene = """{ "objects": [ { "name": "Input", "components": [ { "type": "InputMappingManager" } ] } ] }""";

    /// <summary>Runs one frame and reads inside it, where this frame's presses and releases are seen.</summary>
    internal static TR In<TR>(TestHost t, Func<TR> read)
    {
        TR result = default!;
        t.Host.Script = (_, _) => result = read();
        // Clearing the script in finally keeps this read from running again in a later frame, even
        // when the read throws.
        try { t.Step(); } finally { t.Host.Script = null; }
        return result;
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which is why the tests bind it to a
    /// using variable straight away.
    /// </summary>
    static (TestHost T, InputPlayer P) Start()
    {
        var t = new TestHost();
        t.LoadJson(ManagerScene);
        t.Step();
        return (t, InputMappingManager.Find()!.GetPlayer(0)!);
    }

    [Theory]
    [InlineData(PadButton.DpadRight, "Horizontal", 1f)]
    [InlineData(PadButton.DpadLeft, "Horizontal", -1f)]
    [InlineData(PadButton.DpadUp, "Vertical", 1f)]
    [InlineData(PadButton.DpadDown, "Vertical", -1f)]
    public void Pad_buttons_drive_the_navigation_axes_with_their_signs(PadButton button, string axis, float expected)
    {
        var (t, p) = Start();
        using var _ = t;
        var pad = t.Host.Input.Pads[0];
        pad.Connected = true;
        pad.SetButton(button, true);
        // Both values are read inside one frame, because GetAxisPressed reports the press only in
        // the frame where it begins.
        Assert.Equal((expected, expected), In(t, () => (p.GetAxis(axis), p.GetAxisPressed(axis))));
        // held on: the axis stays, the press was once
        Assert.Equal((expected, 0f), In(t, () => (p.GetAxis(axis), p.GetAxisPressed(axis))));
    }

    [Fact]
    public void Stick_reads_inverted_past_the_dead_zone_and_either_of_two_pads_drives_the_player()
    {
        var (t, p) = Start();
        using var _ = t;
        var pads = t.Host.Input.Pads;
        pads[0].Connected = pads[1].Connected = true;
        // A deflection of 0.1 lies inside the dead zone: the axis must read exactly 0 and the pad
        // must not become the active controller.
        pads[0].SetAxis(1, 0.1f);   // resting stick noise
        Assert.Equal(0f, In(t, () => p.GetAxis("Vertical")));
        Assert.Null(p.GetLastActiveController());
        pads[1].SetAxis(1, 0.8f);   // the second pad pushes its stick down
        // The raw 0.8 comes back as -0.8: the sign flips, and the size is not rescaled for the
        // dead zone.
        Assert.Equal(-0.8f, In(t, () => p.GetAxis("Vertical")), 3);
        Assert.Equal(ControllerType.Joystick, p.GetLastActiveController()!.Type);
        pads[1].SetButton(PadButton.South, true);
        Assert.True(In(t, () => p.GetButtonDown("Submit")));
    }

    [Fact]
    public void A_pad_pulled_out_with_a_button_held_releases_it_and_reads_nothing_after()
    {
        var (t, p) = Start();
        using var _ = t;
        var pad = t.Host.Input.Pads[0];
        pad.Connected = true;
        pad.SetButton(PadButton.South, true);
        pad.SetAxis(0, 1f);
        Assert.True(In(t, () => p.GetButton("Submit")));
        // The test itself never releases South or centres the stick, so the button-up and the zero
        // axis must come from the disconnect.
        pad.Disconnect();
        Assert.Equal((false, true, 0f), In(t, () => (p.GetButton("Submit"), p.GetButtonUp("Submit"), p.GetAxis("Horizontal"))));
        pad.Connected = true;   // plugged in again: no stale press
        Assert.Equal((false, false), In(t, () => (p.GetButton("Submit"), p.GetButtonDown("Submit"))));
    }

    [Fact]
    public void The_custom_controller_fed_at_sampling_drives_its_actions_with_presses_and_releases()
    {
        var (t, p) = Start();
        using var _ = t;
        var fallback = p.GetCustomControllerByTag("Halvek_Fallback")!;
        bool up = false, submit = false;
        int samplings = 0;
        // The handler captures the two locals themselves, not their values, so changing them
        // before the next In call is enough to change what that frame's sampling feeds in.
        InputMappingManager.Find()!.InputSourcesUpdated += () =>
        {
            samplings++;
            // As the asserts below show, element 1 drives "Vertical" and element 4 drives
            // "Submit".
            fallback.SetButtonValueById(1, up);
            fallback.SetButtonValueById(4, submit);
        };
        up = true;
        Assert.Equal((1f, 1f), In(t, () => (p.GetAxis("Vertical"), p.GetAxisPressed("Vertical"))));
        Assert.Equal(1, samplings);   // once per frame, however often asked
        submit = true;
        Assert.True(In(t, () => p.GetButtonDown("Submit")));
        Assert.Equal(ControllerType.Custom, p.GetLastActiveController()!.Type);
        submit = false;
        Assert.Equal((true, false), In(t, () => (p.GetButtonUp("Submit"), p.GetButton("Submit"))));
        // Three In calls make three frames and so three samplings. The frame inside Start is not
        // counted, because the handler was added after it.
        Assert.Equal(3, samplings);
    }

    [Fact]
    public void An_action_no_map_defines_reads_as_not_pressed_and_is_reported_once()
    {
        var (t, p) = Start();
        using var _ = t;
        t.Host.Input.PressKey(Key.Space);
        Assert.Equal((false, false, 0f), In(t, () => (p.GetButton("Jump"), p.GetButtonDown("Jump"), p.GetAxis("Jump"))));
        // The action is read three times in that frame, yet only one warning may name it.
        Assert.Single(t.Log.Warnings, l => l.Contains("no action 'Jump'"));
    }

    [Fact]
    public void Keys_outside_the_map_do_not_make_a_controller_active_but_a_remote_key_does()
    {
        var (t, p) = Start();
        using var _ = t;
        t.Host.Input.PressKey(Key.W);   // the emulator's look key
        t.Host.Input.PressKey(Key.F9);
        Assert.Null(In(t, () => p.GetLastActiveController()));
        t.Host.Input.TapKey(Key.Backspace);
        // W and F9 are still held down here, so it is the tapped Backspace that makes the keyboard
        // active.
        Assert.Equal(ControllerType.Keyboard, In(t, () => p.GetLastActiveController())!.Type);
    }

    /// <summary>
    /// Accepted texts start with key, pad, padaxis or element. The refused rows each break one
    /// part: an axis number of 6, an unknown key name, an empty controller tag and an unsupported
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("key:Up", true)]
    [InlineData("pad:DpadLeft-", true)]
    [InlineData("padaxis:5", true)]
    [InlineData("element:Halvek_Fallback:6", true)]
    [InlineData("padaxis:6", false)]
    [InlineData("key:NoSuchKey", false)]
    [InlineData("element::1", false)]
    [InlineData("mouse:0", false)]
    public void Binding_texts_parse_or_are_refused(string text, bool ok)
    {
        Assert.Equal(ok, Binding.TryParse(text, out _, out var error));
        // The error text must be empty exactly when parsing succeeds, so callers can rely on
        // either one.
        Assert.Equal(ok, error.Length == 0);
    }
}
