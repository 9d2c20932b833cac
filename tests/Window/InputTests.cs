/*
 * Feeds scripted mouse, key and pad input into a test host and checks what Input reports. In the
 * first test InputProbe turns each frame's answers into short text entries while t.Step runs the
 * frames, and the whole list is compared, so a missing, extra or misplaced event fails it. The
 * other tests query Input directly.
 */
using Platform;

namespace Tests.Window;

public sealed class InputProbe : Behaviour
{
    public readonly List<string> Seen = new();

    protected override void Update()
    {
        long f = Platform.Time.FrameCount;
        // The order of these checks fixes the order of entries within one frame, which the
        // expected list relies on.
        if (Input.GetMouseButtonDown(0)) Seen.Add($"{f}:down@{Input.MousePosition.X},{Input.MousePosition.Y}");
        if (Input.GetMouseButtonUp(0)) Seen.Add($"{f}:up");
        if (Input.GetMouseButton(0)) Seen.Add($"{f}:held");
        if (Input.GetButtonDown("Submit")) Seen.Add($"{f}:submit");
        if (Input.GetButtonDown("Cancel")) Seen.Add($"{f}:cancel");
        if (Input.GetKeyUp(Key.Space)) Seen.Add($"{f}:space-up");
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (h != 0 || v != 0) Seen.Add($"{f}:axes {h},{v}");
    }
}

public class InputTests
{
    [Fact]
    public void Scripted_pointer_keys_and_axes_reach_behaviours_in_the_frame_they_happen()
    {
        using var t = new TestHost();
        var probe = new SceneObject("probe").AddComponent<InputProbe>();
        t.Host.Script = (frame, s) =>
        {
            switch (frame)
            {
                // Down and up are both seen in frame 1 but held is not, because the button is
                // already released when the probe reads it.
                case 1: s.MoveMouse(new(100, 50)); s.PressMouse(0); s.ReleaseMouse(0); break;   // a tap inside one frame
                case 2: s.PressMouse(0); break;
                case 4: s.ReleaseMouse(0); s.TapKey(Key.Escape); break;
                case 5: s.PressKey(Key.D); s.PressKey(Key.W); break;
                // W is still down here, yet the expected axes are 0,-0.25: the value set by the
                // script wins over the key's 1.
                case 6: s.ReleaseKey(Key.D); s.SetAxis("Vertical", -0.25f); s.TapKey(Key.Space); break;
                case 7: s.ReleaseKey(Key.W); s.SetAxis("Vertical", null); break;
            }
        };
        t.Step(9);
        Assert.Equal(
        [
            "1:down@100,50", "1:up",
            "2:down@100,50", "2:held", "3:held",
            "4:up", "4:cancel",
            "5:axes 1,1",
            "6:submit", "6:space-up", "6:axes 0,-0.25",
        ], probe.Seen);
    }

    [Fact]
    public void Pad_stick_and_buttons_feed_the_named_axes_and_buttons_while_connected()
    {
        using var t = new TestHost();
        var pad = t.Host.Input.Pads[0];
        pad.SetAxis(0, 0.5f);
        pad.SetAxis(1, 0.8f);     // stick down
        pad.SetButton(PadButton.South, true);
        // Values set on a disconnected pad must read as zero.
        Assert.Equal(0, Input.GetAxis("Horizontal"));
        Assert.False(Input.GetButton("Submit"));
        pad.Connected = true;
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"));
        // The sign flips: 0.8 on the stick's axis 1 becomes -0.8 on Vertical.
        Assert.Equal(-0.8f, Input.GetAxis("Vertical"), 5);
        Assert.True(Input.GetButtonDown("Submit"));
        t.Step();
        Assert.False(Input.GetButtonDown("Submit"));
        Assert.True(Input.GetButton("Submit"));
    }

    [Fact]
    public void Phone_sensors_report_absent_on_the_desktop_and_headless()
    {
        using var t = new TestHost();
        var s = Input.State;
        Assert.False(s.GyroscopePresent || s.AccelerometerPresent || s.CompassPresent);
        Assert.False(Platform.XR.XRSettings.HasGyroscope);
    }
}
