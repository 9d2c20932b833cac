/*
 * Drives the start-up screen from boot to closing and checks what the player sees and what the
 * framework does next. A test creates a Start with the online settings it wants, prepares
 * preferences or flags, calls Run once, then reads the screen through Start's lookups. The
 * settings travel through a static event that the framework raises while starting, so the Start
 * must exist before Run. The quit request is process-wide state too, and Start clears it at both
 * ends.
 */
using Halvek;
using Platform;
using Platform.UI;
using Tests.Framework;
using StartupUI = Halvek.StartupUI;

namespace Tests.VR;

public class StartupUITests
{
    /// <summary>
    /// The "Ready" object starts inactive and the ready action switches it on, so its ActiveSelf
    /// tells a test whether that action has run. The camera's z of -10 feeds the positions expected
    /// in the VR tests.
    /// </summary>
    static string Boot => """
        { "objects": [
            { "name": "[input-map]", "components": [ { "type": "InputMappingManager" } ] },
            { "id": "target", "name": "Ready", "active": false },
            { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "ActiveObject", "activateObject": "#target" } ] },
            { "id": "cam", "name": "Main Camera", "tag": "MainCamera", "position": [0, 2, -10],
              "components": [ { "type": "Camera" }, { "type": "UniversalVRViewer" } ] },
            { "template": "templates/ui/startup" }
        ] }
        """;

    sealed class Start : IDisposable
    {
        public FrameworkHost F = new();

        readonly bool _vrAtStart;

        public Start(Dictionary<string, string> variables, bool vrAtStart = false)
        {
            _vrAtStart = vrAtStart;
            AppInfo.ResetQuit();
            // The handler only copies the values once the event is raised, overwriting equal keys
            // and leaving other settings alone. An empty dictionary therefore means a start
            // without a message.
            HalvekApi.OnOverrideOnlineSettings += s =>
            {
                foreach (var (k, v) in variables) Settings.onlineSettings[k] = v;
            };
        }

        public void Run()
        {
            // the start in VR is decided before online settings may change the profile
            if (_vrAtStart) Platform.Content.Resources.Load<CoreSettings>(CoreSettings.RESOURCE_PATH)!.currentBuildProfile!.enableVRAtStart = true;
            F.Boot(Boot);
            F.RunUntilReady();
            F.T.Step();
        }

        public SceneObject? Find(string name) => F.Engine.FindByName(name);
        /// <summary>
        /// Throws when no root has the name, so a missing target cannot pass for an action that has
        /// not run yet.
        /// </summary>
        public SceneObject Ready => F.Engine.Roots.First(r => r.Name == "Ready");
        public SceneObject Ui => Find("StartupUI")!;
        public StartupUI Component => Ui.GetComponent<StartupUI>()!;
        /// <summary>
        /// Gives false for a missing path as well as for an object that is hidden itself or through
        /// a parent. The screen must still exist, because Ui is dereferenced without a check.
        /// </summary>
        public bool Shown(string path) => Ui.Transform.Find(path)?.SceneObject.ActiveInHierarchy ?? false;

        /// <summary>
        /// The back key test leaves a quit request behind, which would otherwise still be set for
        /// the next reader of AppInfo.
        /// </summary>
        public void Dispose() { AppInfo.ResetQuit(); F.Dispose(); }
    }

    [Fact]
    public void Without_a_message_the_ready_action_runs_at_once_the_event_system_goes_and_the_screen_a_second_later()
    {
        using var s = new Start(new());
        s.Run();
        Assert.True(s.Ready.ActiveSelf);
        Assert.Null(s.Ui.Transform.Find("EventSystem"));
        Assert.False(s.Shown("Canvas/message"));
        // The two waits bracket the delay of one second: after 0.8 s the screen must still stand,
        // after 1.1 s in total it must be gone.
        s.F.T.RunSeconds(0.8f);
        Assert.NotNull(s.Find("StartupUI"));
        s.F.T.RunSeconds(0.3f);
        Assert.Null(s.Find("StartupUI"));
        Assert.False(HalvekApi.DidShowStartMessage());
    }

    [Fact]
    public void A_message_without_a_link_shows_only_the_confirm_button_and_the_back_key_quits()
    {
        using var s = new Start(new() { ["halvek_msg_text"] = "Play fair.", ["halvek_msg_fontsize"] = "big" });
        s.Run();
        Assert.True(HalvekApi.DidShowStartMessage());
        Assert.True(s.Shown("Canvas/message"));
        var ui = s.Component;
        Assert.Equal("Play fair.", ui.uiTxtMsg!.text);
        Assert.Equal(14, ui.uiTxtMsg.fontSize);   // not a number: the default size
        Assert.Equal("OK", ui.uiTxtOK!.text);
        Assert.False(ui.buttonMore!.SceneObject.ActiveSelf);
        // Compares paths to show that the confirm button holds the selection from the start, which
        // lets the keyboard alone confirm.
        Assert.Equal(ui.buttonOK!.SceneObject.Path, ui.eventSystem!.currentSelectedGameObject?.Path);
        Assert.False(s.Ready.ActiveSelf);   // waits for the confirmation

        s.F.T.Host.Input.PressKey(Key.Escape);
        s.F.T.Step();
        Assert.False(AppInfo.QuitRequested);   // on the release, not the press
        s.F.T.Host.Input.ReleaseKey(Key.Escape);
        s.F.T.Step();
        Assert.True(AppInfo.QuitRequested);
        // Quitting is no confirmation, so the ready action must still not have run.
        Assert.False(s.Ready.ActiveSelf);
    }

    [Fact]
    public void An_update_request_gives_the_link_button_the_confirm_buttons_colours_and_its_label()
    {
        using var s = new Start(new()
        {
            ["halvek_msg_text"] = "A new version is out.", ["halvek_msg_style"] = "update",
            ["halvek_msg_moreurl"] = "https://example.com/update", ["halvek_msg_morelabel"] = "Update now", ["halvek_msg_oklabel"] = "Later",
        });
        s.Run();
        var ui = s.Component;
        Assert.True(ui.buttonMore!.SceneObject.ActiveSelf);
        Assert.Equal("Update now", ui.uiTxtMore!.text);
        Assert.Equal("Later", ui.uiTxtOK!.text);
        // the template's confirm button is green, the link blue: now the other way round
        Assert.Equal(Platform.Color.FromBytes(0x17, 0x70, 0x2A), ui.buttonMore.GetComponent<Image>()!.color);
        Assert.Equal(Platform.Color.FromBytes(0x0A, 0x34, 0x70), ui.buttonOK!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Confirming_counts_on_the_device_then_runs_the_ready_action_and_closes()
    {
        using var s = new Start(new() { ["halvek_msg_text"] = "Terms of use apply." });
        // Starting from 1 shows two things at once: an earlier confirmation does not suppress the
        // message, and the count is raised to 2 instead of being set to 1.
        Prefs.SetInt(StartupUI.MSG_OK_COUNT, 1);   // confirmed on an earlier start
        s.Run();
        s.F.T.Host.Input.TapKey(Key.Enter);   // the confirm button is selected: keys alone do it
        // Three frames are enough here, since a confirmed screen closes without the one-second
        // delay of a start without a message.
        s.F.T.Step(3);
        Assert.Equal(2, Prefs.GetInt(StartupUI.MSG_OK_COUNT));
        Assert.True(s.Ready.ActiveSelf);
        Assert.Null(s.Find("StartupUI"));
    }

    [Fact]
    public void Starting_in_vr_floats_the_screen_600_units_before_the_head_at_half_scale()
    {
        using var s = new Start(new() { ["halvek_msg_text"] = "Hello." }, vrAtStart: true);
        s.Run();
        var ui = s.Component;
        Assert.True(ui.vrEnabled);
        Assert.Equal(CanvasRenderMode.WorldSpace, ui.canvas!.renderMode);
        // The camera stands at (0, 2, -10), and 600 units ahead along z gives -10 + 600 = 590 at
        // the same height.
        Assert.Equal(new Vector3(0, 2, 590), s.Ui.Transform.Position);
        Assert.Equal(0.5f, s.Ui.Transform.LossyScale.X, 4);
        // The canvas has no offset of its own, so the distance is carried by the StartupUI root.
        Assert.Equal(Vector3.Zero, ui.canvas.Transform.LocalPosition);
    }

    [Fact]
    public void The_vr_emulator_flag_takes_the_start_up_screen_into_vr_as_a_vr_build_does()
    {
        // vrAtStart stays false, so Run leaves the profile alone and the flag has to bring about
        // the VR start by itself.
        using var s = new Start(new() { ["halvek_msg_text"] = "Hello." });
        // the flag sets the profile from the hook the framework raises after it looked at the profile
        App.VrFlags.Apply(App.Options.Parse(["--vr", "emulator"]));
        s.Run();
        Assert.True(s.Component.vrEnabled);
        Assert.Equal(CanvasRenderMode.WorldSpace, s.Component.canvas!.renderMode);
        Assert.Equal(new Vector3(0, 2, 590), s.Ui.Transform.Position);
    }
}
