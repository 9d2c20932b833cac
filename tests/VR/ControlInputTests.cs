/*
 * Checks which source answers when ControlInput is asked for a button or an axis: the input map,
 * the engine's named buttons or an overriding supplier. It also checks how an event system's
 * standard module is replaced by a universal one set up from the build profile. Each test boots an
 * InputFixture, and profile changes go through its constructor so that they apply before start-up.
 * Device state is set on f.Input and mostly read through f.In, which evaluates inside the next
 * frame, where presses and releases can be seen.
 */
using Halvek;
using Halvek.UniversalInput;
using Platform;
using Platform.UI;

namespace Tests.VR;

public class ControlInputTests
{
    /// <summary>
    /// Overrides nothing but the exclusivity, so the values read while it is active are the base
    /// class's own answers.
    /// </summary>
    sealed class Exclusive : InputSupplier
    {
        public override bool IsExclusive() => true;
    }

    [Fact]
    public void Escape_is_back_and_cancel_but_not_submit()
    {
        using var f = new InputFixture();
        Assert.True(ControlInput.IsUsingInputMapping());
        f.Input.PressKey(Key.Escape);
        // The three reads share one call because GetButtonDown holds for a single frame; separate
        // f.In calls would each look at a later frame.
        var (back, cancel, submit) = f.In(() => (ControlInput.GetButtonDown("Back"), ControlInput.GetButtonDown("Cancel"), ControlInput.GetButtonDown("Submit")));
        Assert.True(back);
        Assert.True(cancel);
        Assert.False(submit);
        // One frame on, the key is still held but no longer newly pressed.
        Assert.True(f.In(() => ControlInput.GetButton("Back") && !ControlInput.GetButtonDown("Back")));
        f.Input.ReleaseKey(Key.Escape);
        Assert.True(f.In(() => ControlInput.GetButtonUp("Cancel")));
    }

    [Fact]
    public void With_the_map_off_in_the_profile_the_engines_buttons_answer()
    {
        using var f = new InputFixture(bp => bp.disableInputMapping = true);
        Assert.False(ControlInput.IsUsingInputMapping());
        f.Input.SetButton("Submit", true);   // the engine's own "Submit", which the map never reads
        Assert.True(f.In(() => ControlInput.GetButtonDown("Submit")));
        // and the standard module stays: nothing is patched without the map
        Assert.Null(f.Events.GetComponent<UniversalStandaloneInputModule>());
    }

    [Fact]
    public void With_the_map_on_the_engines_named_buttons_are_not_read_but_the_remote_keys_are()
    {
        using var f = new InputFixture();
        f.Input.SetButton("Submit", true);
        Assert.False(f.In(() => ControlInput.GetButtonDown("Submit")));
        // Released first, so that the engine's button cannot be what answers the next read.
        f.Input.SetButton("Submit", false);
        f.Input.TapKey(Key.Enter);   // pressed and released within one frame still counts
        Assert.True(f.In(() => ControlInput.GetButtonDown("Submit")));
        f.Input.PressKey(Key.Left);
        Assert.Equal(-1f, f.In(() => ControlInput.GetAxis("Horizontal")));
    }

    [Fact]
    public void An_active_exclusive_override_hides_every_other_source_even_escape()
    {
        using var f = new InputFixture();
        // The supplier is installed before the keys go down, so neither press is ever read through
        // the map.
        HalvekApi.Input!.overideInput = new Exclusive();
        f.Input.PressKey(Key.Escape);
        f.Input.PressKey(Key.Up);
        // Covers a held button, a fresh press and an axis, since each is a separate query that
        // could let another source through.
        var r = f.In(() => (ControlInput.GetButton("Back"), ControlInput.GetButtonDown("Cancel"), ControlInput.GetAxis("Vertical")));
        Assert.Equal((false, false, 0f), r);
    }

    [Fact]
    public void F2_holds_fallback_element_6_and_blocking_freezes_the_fallback_controller()
    {
        using var f = new InputFixture();
        var fallback = HalvekApi.Input!.controller!;
        f.Input.PressKey(Key.F2);
        Assert.True(f.In(() => ControlInput.GetButton(ControlInput.REMOTE_ALTBUTTON)));
        Assert.True(fallback.GetButtonById(6));
        ControlInput.BlockFallbackController(true);
        f.Input.ReleaseKey(Key.F2);
        f.Input.PressKey(Key.Up);
        // In these two frames F2 is up and Up is down, yet the fallback controller keeps its old
        // picture: element 6 held, element 1 not. The first frame after unblocking brings both up
        // to date.
        f.T.Step(2);
        Assert.True(fallback.GetButtonById(6));    // no updates while blocked
        Assert.False(fallback.GetButtonById(1));
        ControlInput.BlockFallbackController(false);
        f.T.Step();
        Assert.False(fallback.GetButtonById(6));
        Assert.True(fallback.GetButtonById(1));
    }

    /// <summary>
    /// Columns are gazeTimedSelect, gazeSelectDisabledOnController and the resulting mode. In the
    /// last row timed selection is off, which gives Click even though the second flag is set.
    /// </summary>
    public static TheoryData<bool, bool, GazeMode> PatchModes => new()
    {
        { true, true, GazeMode.GazeIfNoController },
        { true, false, GazeMode.Gaze },
        { false, true, GazeMode.Click },
    };

    [Theory, MemberData(nameof(PatchModes))]
    public void The_standard_module_gives_way_to_a_universal_one_configured_from_the_profile(bool timed, bool disabledOnController, GazeMode mode)
    {
        using var f = new InputFixture(bp => { bp.gazeTimedSelect = timed; bp.gazeSelectDisabledOnController = disabledOnController; });
        var es = f.Events;
        var universal = es.GetComponent<UniversalStandaloneInputModule>()!;
        Assert.Equal(mode, universal.mode);
        Assert.Equal(2f, universal.GazeTimeInSeconds);
        Assert.True(universal.moveOneElementPerAxisPress);
        // Comparing the exact type leaves out derived modules, so Single finds the engine's own
        // module. It stays on the object but disabled, and so is missing from es.Modules below.
        Assert.False(es.SceneObject.GetComponents<StandaloneInputModule>().Single(m => m.GetType() == typeof(StandaloneInputModule)).Enabled);
        Assert.Equal([universal], es.Modules);
    }

    [Fact]
    public void An_event_system_that_already_has_an_enabled_universal_module_is_left_as_it_is()
    {
        using var f = new InputFixture();
        var es = f.Events;
        var universal = es.GetComponent<UniversalStandaloneInputModule>()!;
        universal.mode = GazeMode.Gaze;   // a designer's choice the patch must not undo
        // Start-up has already patched this event system, so this is a second pass. It must
        // neither add another module nor reset the mode, and Gaze differs from the
        // GazeIfNoController that the default profile gives.
        HalvekApi.Input!.PatchEventSystems();
        Assert.Single(es.SceneObject.GetComponents<UniversalStandaloneInputModule>());
        Assert.Equal(GazeMode.Gaze, universal.mode);
    }

    [Fact]
    public void A_newly_loaded_scene_gets_its_event_system_patched()
    {
        using var f = new InputFixture();
        f.T.Engine.Scenes.LoadJson("""{ "objects": [ { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] } ] }""", "second");
        // The patch is looked for one frame after loading; the test never calls PatchEventSystems
        // itself.
        f.T.Step();
        var es = f.T.Engine.FindObjectOfType<EventSystem>()!;
        Assert.NotNull(es.GetComponent<UniversalStandaloneInputModule>());
        Assert.IsType<UniversalStandaloneInputModule>(es.CurrentInputModule);
    }

    [Fact]
    public void Without_an_input_manager_the_framework_warns_once_and_reads_the_engine()
    {
        using var f = new InputFixture(withMap: false);
        Assert.False(ControlInput.IsUsingInputMapping());
        // Single fails on a repeated warning as well as on a missing one.
        Assert.Single(f.F.Log.Warnings, w => w.Contains("no input manager"));
        f.Input.SetButton("Submit", true);
        Assert.True(f.In(() => ControlInput.GetButtonDown("Submit")));
        Assert.Null(f.Events.GetComponent<UniversalStandaloneInputModule>());
    }
}
