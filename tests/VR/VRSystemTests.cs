/*
 * Checks how VRSystem picks a runtime and how switching VR on and off behaves with the native,
 * split-stereo and emulator runtimes and with none. A Rig loads a scene with one camera and one
 * VRSystem, puts the wanted runtime in place and records each callback as a line of text. Tests
 * send requests through it, step frames while a switch is under way, and compare the recorded
 * lines in order along with the XR settings and the camera's components.
 */
using Halvek;
using Platform;
using Platform.Rendering;
using Platform.XR;

namespace Tests.VR;

public class VRSystemTests
{
    const string Scene = """
        { "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
            { "name": "[vr]", "components": [ { "type": "VRSystem" } ] }
        ] }
        """;

    sealed class Rig : IDisposable
    {
        public TestHost T = new();
        public VRSystem Vr;
        /// <summary>
        /// Holds the callbacks in the order they arrived, so comparing the whole list also catches
        /// a missing, doubled or misplaced answer.
        /// </summary>
        public readonly List<string> Results = new();

        /// <summary>
        /// The profile is assigned before Init, which receives the VRSystem and can then read it
        /// there. Handing in the runtime replaces whatever the system held, so a test does not
        /// depend on the device it runs on.
        /// </summary>
        public Rig(VRSystemRuntimeBase runtime, BuildProfile? profile = null)
        {
            T.LoadJson(Scene);
            Vr = T.Engine.FindObjectOfType<VRSystem>()!;
            Vr.buildProfile = profile;
            Vr.vrRuntime = runtime;
            runtime.Init(Vr, null);
        }

        public XRSettings XR => XRSettings.For(T.Engine);
        public Camera MainCamera => T.Engine.FindObjectOfType<Camera>()!;

        /// <summary>
        /// Request(true, "on") records "on ok Main Camera" on success and "on failed: " with the
        /// message on failure. The tag tells overlapping requests apart.
        /// </summary>
        public void Request(bool on, string tag) =>
            Vr.EnableVR(on, cam => Results.Add($"{tag} ok {cam?.Name}"), msg => Results.Add($"{tag} failed: {msg}"));

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// TV, desktop and console get the base runtime even when the profile names a working one. For
    /// the handheld, VR and unknown classes the profile decides, and None, Daydream and AlpsVR end
    /// at the base runtime as well.
    /// </summary>
    public static TheoryData<DeviceType, VRRuntime, Type, string> Selections => new()
    {
        { DeviceType.TV, VRRuntime.Cardboard, typeof(VRSystemRuntimeBase), "none" },
        { DeviceType.Desktop, VRRuntime.SplitStereo, typeof(VRSystemRuntimeBase), "none" },
        { DeviceType.Console, VRRuntime.Oculus, typeof(VRSystemRuntimeBase), "none" },
        { DeviceType.Handheld, VRRuntime.None, typeof(VRSystemRuntimeBase), "none" },
        { DeviceType.Handheld, VRRuntime.Cardboard, typeof(VRSystemNativeRuntime), "cardboard" },
        { DeviceType.Handheld, VRRuntime.Oculus, typeof(VRSystemNativeRuntime), "oculus" },
        { DeviceType.Handheld, VRRuntime.SplitStereo, typeof(VRSystemSplitEnhanced), "split" },
        { DeviceType.VR, VRRuntime.SplitStereoAPI16, typeof(VRSystemSplitEnhanced), "split" },
        { DeviceType.Handheld, VRRuntime.Daydream, typeof(VRSystemRuntimeBase), "none" },
        { DeviceType.Unknown, VRRuntime.AlpsVR, typeof(VRSystemRuntimeBase), "none" },
    };

    [Theory, MemberData(nameof(Selections))]
    public void The_runtime_follows_the_device_class_and_the_profile(DeviceType device, VRRuntime vr, Type expected, string name)
    {
        // Capturing starts before the choice, because the warning is written during it. It is
        // expected for the Handheld with Daydream and the Unknown with AlpsVR rows, while a
        // profile of None stays quiet.
        using var log = Log.Capture();
        var runtime = VRSystem.PickRuntime(device, new BuildProfile { vr = vr });
        Assert.Equal(expected, runtime.GetType());
        Assert.Equal(name, runtime.GetName());
        // a profile runtime this system lacks plays flat and says so
        Assert.Equal(vr is VRRuntime.Daydream or VRRuntime.AlpsVR && device is not (DeviceType.TV or DeviceType.Desktop or DeviceType.Console),
            log.Warnings.Any(w => w.Contains("playing flat")));
    }

    [Fact]
    public void Without_a_runtime_every_request_fails_with_the_no_vr_text_and_never_succeeds()
    {
        // The profile asks for Cardboard, yet the TV class gets the base runtime, so failing is
        // the only possible answer.
        using var r = new Rig(VRSystem.PickRuntime(DeviceType.TV, new BuildProfile { vr = VRRuntime.Cardboard }));
        Assert.Equal("none", r.Vr.vrSystem);
        Assert.False(r.Vr.IsVRSupported());
        r.Request(true, "on");
        r.Vr.EnableVR(false);   // no callbacks: nothing to report, nothing thrown
        r.T.Step(3);
        // Exactly one line: the request without callbacks leaves no trace, and three more frames
        // bring no late success.
        Assert.Equal(["on failed: No VR system available"], r.Results);
    }

    [Fact]
    public void Switching_on_loads_the_device_once_and_switching_off_unloads_it_and_resets_the_aspect()
    {
        using var r = new Rig(new VRSystemNativeRuntime("cardboard"));
        // Set to a value other than 0 so that the reset checked after switching off can be seen.
        r.MainCamera.Aspect = 0.9f;   // what a stereo eye forced on the camera
        r.Request(true, "on");
        // Loading takes several frames, so the switching flag is already up before the first step
        // and the answer comes later.
        Assert.True(r.Vr.IsSwitchingMode());
        r.T.Step(6);
        Assert.Equal(["on ok Main Camera"], r.Results);
        Assert.True(r.Vr.IsVREnabled());
        Assert.Equal("cardboard", r.XR.LoadedDeviceName);
        Assert.False(r.Vr.IsSwitchingMode());

        r.Request(true, "again");   // already on: at once, the device untouched
        // Read without a step in between, which shows that the answer came inside the call.
        Assert.Equal("again ok Main Camera", r.Results[^1]);

        r.Request(false, "off");
        r.T.Step(5);
        Assert.Equal("off ok Main Camera", r.Results[^1]);
        Assert.False(r.Vr.IsVREnabled());
        Assert.Equal("", r.XR.LoadedDeviceName);
        Assert.Equal(0f, r.MainCamera.Aspect);
        Assert.False(((VRSystemNativeRuntime)r.Vr.vrRuntime).isDeviceLoaded);
    }

    [Fact]
    public void A_request_during_a_switch_waits_for_it_and_then_runs()
    {
        using var r = new Rig(new VRSystemNativeRuntime("cardboard"));
        // Stretches the loading so that the off request, sent one frame later, falls in the middle
        // of the switch.
        r.XR.LoadFrames = 4;
        r.Request(true, "on");
        r.T.Step();
        r.Request(false, "off");
        Assert.Empty(r.Results);
        int frames = 0;
        // The limit of 60 frames keeps a lost request from hanging the test. The comparison below
        // then fails and shows which answers did arrive.
        while (r.Results.Count < 2 && frames++ < 60)
        {
            r.T.Step();
            // the off request never runs while the on switch holds the flag
            if (r.Results.Count == 0) Assert.True(r.Vr.IsSwitchingMode());
        }
        Assert.Equal(["on ok Main Camera", "off ok Main Camera"], r.Results);
        Assert.False(r.Vr.IsVREnabled());
    }

    [Fact]
    public void A_device_that_never_reports_loaded_fails_after_the_bound_and_frees_later_switches()
    {
        using var r = new Rig(new VRSystemNativeRuntime("cardboard"));
        // With its name gone from the list the device never counts as loaded, and only the timeout
        // can end the switch. The half second on top makes sure that the limit has passed.
        r.XR.AvailableDevices.Remove("cardboard");
        r.Request(true, "on");
        r.T.Host.RunSeconds(VRSystemNativeRuntime.DEVICE_LOAD_TIMEOUT + 0.5f);
        Assert.Equal(["on failed: Couldn't load VR device (cardboard)"], r.Results);
        Assert.False(r.Vr.IsSwitchingMode());
        r.XR.AvailableDevices.Add("cardboard");
        // A retry with the device back proves that the failed switch released its flag, since a
        // flag still held would keep this request waiting.
        r.Request(true, "retry");
        r.T.Step(6);
        Assert.Equal("retry ok Main Camera", r.Results[^1]);
    }

    [Theory]
    [InlineData("Oculus", true)]
    [InlineData("OCULUS", true)]
    [InlineData("cardboard", false)]
    public void Asking_for_a_runtime_by_name_ignores_letter_case(string asked, bool expected)
    {
        using var r = new Rig(new VRSystemNativeRuntime("oculus"));
        Assert.Equal(expected, r.Vr.IsVRSystem(asked));
    }

    /// <summary>
    /// In the rows, expected is the tracker that must be enabled, and null means neither. The last
    /// row shows that the accelerometer does not step in when a gyroscope is present but its
    /// tracking is off.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, null)]                              // no sensors, accelerometer tracking off: no tracker
    [InlineData(false, true, true, typeof(NoGyroHeadTracking))]
    [InlineData(true, false, true, typeof(GyroCamera))]
    [InlineData(true, true, false, null)]                               // gyroscope but its tracking is off
    public void Split_stereo_puts_the_tracker_the_sensors_and_profile_allow_on_the_camera(bool gyro, bool accel, bool headtracking, Type? expected)
    {
        var profile = new BuildProfile { vr = VRRuntime.SplitStereo, useAccelerometerNoGyro = accel, useEnableHeadtracking = headtracking };
        using var r = new Rig(new VRSystemSplitEnhanced(), profile);
        // Set before the request, because the tracker is chosen during the switch.
        r.T.Host.Input.GyroscopePresent = gyro;
        r.Request(true, "on");
        r.T.Step(6);
        Assert.Equal("on ok Main Camera", r.Results[^1]);
        var cam = r.MainCamera.SceneObject;
        // A tracker that is missing and one that is present but disabled both count as off.
        // Checking both types in each row also rules out two trackers turning the same camera.
        Assert.Equal(expected == typeof(GyroCamera), cam.GetComponent<GyroCamera>()?.Enabled ?? false);
        Assert.Equal(expected == typeof(NoGyroHeadTracking), cam.GetComponent<NoGyroHeadTracking>()?.Enabled ?? false);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        r.Request(false, "off");
        r.T.Step(6);
        // leaving VR switches the tracker off without removing it
        if (expected != null) Assert.False(((Behaviour)cam.GetComponent(expected)!).Enabled);
    }

    [Fact]
    public void Without_sensor_trackers_the_split_view_is_looked_around_by_dragging()
    {
        var profile = new BuildProfile { vr = VRRuntime.SplitStereo, useAccelerometerNoGyro = false, useEnableHeadtracking = false };
        using var r = new Rig(new VRSystemSplitEnhanced(), profile);
        r.Request(true, "on");
        r.T.Step(6);
        var cam = r.MainCamera.SceneObject;
        Assert.True(cam.GetComponent<TouchMouseCamera>()?.Enabled);
        r.Request(false, "off");
        r.T.Step(6);
        // The component must still be there, only disabled, as with the sensor trackers.
        Assert.False(cam.GetComponent<TouchMouseCamera>()!.Enabled);
    }

    [Fact]
    public void A_phone_without_sensors_reads_no_tilt_never_turns_the_view_over_and_is_looked_around_by_dragging()
    {
        var profile = new BuildProfile { vr = VRRuntime.SplitStereo, useAccelerometerNoGyro = true, useEnableHeadtracking = true };
        using var r = new Rig(new VRSystemSplitEnhanced(), profile);
        r.Request(true, "on");
        r.T.Step(6);
        var cam = r.MainCamera.SceneObject;
        var tracker = cam.GetComponent<NoGyroHeadTracking>()!;
        tracker.enableOnlyInVR = false;
        Assert.True(cam.GetComponent<TouchMouseCamera>()?.Enabled);
        var seen = new List<float>();
        // Samples each frame, since a view that flips by turns could look right at the end.
        // Wrap180 turns an angle such as 359.99 into -0.01, so tiny errors below zero stay small.
        for (int i = 0; i < 30; i++) { r.T.Step(); seen.Add(MathUtil.Wrap180(cam.Transform.EulerAngles.X)); }
        // a zero acceleration once read as a pitch of 180: the view went backward and forward by turns
        Assert.All(seen, pitch => Assert.Equal(0f, pitch, 2));

        // The press and the move lie in separate frames, so the drag has a starting point. Moving
        // 60 pixels to the right turns the view by -5°, and the unchanged height of 300 keeps the
        // pitch at 0.
        var inp = r.T.Host.Input;
        inp.MoveMouse(new Vector2(600, 300));
        inp.PressMouse();
        r.T.Step();
        inp.MoveMouse(new Vector2(660, 300));
        r.T.Step();
        inp.ReleaseMouse();
        r.T.Step(5);
        Assert.Equal(-5f, MathUtil.Wrap180(cam.Transform.EulerAngles.Y), 2);
        Assert.Equal(0f, MathUtil.Wrap180(cam.Transform.EulerAngles.X), 2);
    }

    [Fact]
    public void The_emulator_reports_the_profiles_runtime_name_and_turns_the_head_with_the_look_keys_only()
    {
        using var r = new Rig(new VRSystemEmulator(), new BuildProfile { vr = VRRuntime.SplitStereoAPI16, enableVRAtStart = false });
        // The name comes from the profile's runtime, here "split", so code asking for it sees what
        // the real runtime would report.
        Assert.Equal("split", r.Vr.GetName());
        Assert.False(r.Vr.IsVREnabled());
        r.Request(true, "on");
        // No frame is stepped before this check or the ones after switching off, because the
        // emulator has no device to load and answers within the call.
        Assert.Equal(["on ok Main Camera"], r.Results);
        Assert.True(r.XR.StereoActive);
        var cam = r.MainCamera;
        float yaw0 = cam.Transform.EulerAngles.Y;
        r.T.Host.Input.PressKey(Key.Right);   // a menu key: the head stays
        r.T.Step(10);
        Assert.Equal(yaw0, cam.Transform.EulerAngles.Y, 3);
        r.T.Host.Input.ReleaseKey(Key.Right);
        r.T.Host.Input.PressKey(Key.D);
        r.T.Step(10);
        // Wrapping the difference keeps the result right if the yaw crosses from 359° to 0° during
        // the turn.
        Assert.InRange(MathUtil.Wrap180(cam.Transform.EulerAngles.Y - yaw0), 5f, 20f);   // 10 frames × 5 × 10 / 60 ≈ 8.3°
        r.Request(false, "off");
        Assert.False(r.XR.StereoActive);
        // The key input stays on the camera but disabled, so the look keys no longer turn the head
        // out of VR.
        Assert.False(cam.SceneObject.GetComponent<VREmulatorInput>()!.Enabled);
    }
}
