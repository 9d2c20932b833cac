using Platform;

namespace Tests.Race;

/// <summary>Steering the race: a drag, the "Steer" action's keys and stick, and the bot that plays on the keys.</summary>
public class SteerTests
{
    [Fact]
    public void A_held_key_swings_at_a_steady_rate_letting_go_keeps_the_height_and_a_drag_still_lets_go()
    {
        using var h = new RaceHost();
        h.Start();
        var input = h.T.Host.Input;
        var controller = h.Player.GetComponent<SlideRiderController>()!;
        float perKey = controller.keySteerRate / h.Player.inputSpeed;

        Assert.False(h.Player.bInput);                      // nothing touched yet: the rider lets go as before
        input.PressKey(Key.Right);
        h.T.Step();
        Assert.Equal((perKey, true), (h.Player.hInput, h.Player.bInput));
        float before = h.Player.GetNormalizedRotation();
        h.T.RunSeconds(0.25f);
        float climbed = h.Player.GetNormalizedRotation() - before;
        Assert.InRange(climbed, controller.keySteerRate * 0.25f * 0.8f, controller.keySteerRate * 0.25f * 1.2f);
        input.ReleaseKey(Key.Right);
        h.T.Step();
        Assert.Equal((0f, true), (h.Player.hInput, h.Player.bInput));   // a still finger: the height is held
        float held = h.Player.GetNormalizedRotation();
        h.T.RunSeconds(0.5f);
        Assert.InRange(h.Player.GetNormalizedRotation(), held - 3f, held + 3f);

        input.PressKey(Key.A);                              // the other way, with the letter keys
        h.T.Step();
        Assert.Equal(-perKey, h.Player.hInput);
        input.ReleaseKey(Key.A);

        // a drag takes over, and lifting the finger lets go as the drag always did
        input.MoveMouse(new Vector2(600, 400)); input.PressMouse(); h.T.Step();
        input.ReleaseMouse(); h.T.Step(2);
        Assert.False(h.Player.bInput);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(0.1f, 0f)]                                  // inside the dead zone: a worn stick's drift steers nothing
    public void A_pads_stick_steers_in_proportion_to_its_push(float stick, float share)
    {
        using var h = new RaceHost();
        h.Start();
        var pad = h.T.Host.Input.Pads[0];
        pad.Connected = true;
        pad.SetAxis(0, stick);
        h.T.Step(2);
        var controller = h.Player.GetComponent<SlideRiderController>()!;
        Assert.Equal(share * controller.keySteerRate / h.Player.inputSpeed, h.Player.hInput, 3);
        pad.SetAxis(0, 0);
        pad.Connected = false;
    }

    [Fact]
    public void The_key_bot_steers_only_through_the_keys_and_finishes_its_race()
    {
        using var h = new RaceHost();
        var bot = new SceneObject("[race-bot]").AddComponent<RaceBot>();
        bot.input = BotInput.Keys;
        var input = h.T.Host.Input;
        var controller = h.Player.GetComponent<SlideRiderController>()!;
        float perKey = controller.keySteerRate / h.Player.inputSpeed;
        int keyFrames = 0, frames = 0;
        while (bot.results.Count == 0 && frames++ < 60 * 120)
        {
            h.T.Step();
            bool right = input.GetKey(Key.Right), left = input.GetKey(Key.Left);
            Assert.False(right && left);
            if (right || left) keyFrames++;
            // whatever the rider steers with is what a key gives: a full swing one way, or nothing
            if (h.Manager.IsRaceStarted() && !h.Player.IsFinished())
                Assert.Contains(h.Player.hInput, new[] { 0f, perKey, -perKey });
        }
        Assert.Single(bot.results);
        Assert.True(keyFrames > 60, $"the bot held a key in only {keyFrames} frames");
    }

    /// <summary>
    /// Presses the mouse, drags it 60 px right in even steps over 0.3 s of frames of 1/<paramref name="fps"/> s,
    /// and holds it still for 0.1 s (a still finger keeps the height): how far the rider climbed, and how far
    /// 60 px ask for (each pixel a swing of sensitivity × input speed for a 1/60 s frame).
    /// </summary>
    static (float Climbed, float Expected) DragRight(int fps)
    {
        using var h = new RaceHost();
        // alone on the slide: a contender's bump would add a side force of its own
        foreach (var c in h.Contenders) c.SceneObject.SetActive(false);
        h.Start();
        h.T.RunSeconds(2);
        var input = h.T.Host.Input;
        h.T.Host.FrameTime = 1f / fps;
        float before = h.Player.GetNormalizedRotation();
        input.MoveMouse(new Vector2(640, 400));
        input.PressMouse();
        h.T.Step();
        int frames = (int)MathF.Round(0.3f * fps);
        for (int i = 1; i <= frames; i++)
        {
            input.MoveMouse(new Vector2(640 + 60f * i / frames, 400));
            h.T.Step();
        }
        h.T.RunSeconds(0.1f);
        Assert.True(h.Player.bInput);
        float climbed = h.Player.GetNormalizedRotation() - before;
        input.ReleaseMouse();
        h.T.Step();
        var controller = h.Player.GetComponent<SlideRiderController>()!;
        return (climbed, 60f * controller.touchSensitivity * h.Player.inputSpeed * SlideRiderController.DRAG_FRAME);
    }

    /// <summary>
    /// The drag's pixels of a frame were taken as the swing rate for a frame, so a slower frame rate, with
    /// more pixels to a frame and longer frames, steered more: the same drag climbed three times as far at
    /// 20 fps as at 60 fps (a player on a slow machine flipped out with a flick that suits 60 fps).
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void A_drag_of_the_same_distance_over_the_same_time_steers_as_far_at_any_frame_rate(int fps)
    {
        var (climbed, expected) = DragRight(fps);
        Assert.True(expected > 5f, $"a 60 px drag should climb visibly, not {expected:0.0}°");
        Assert.True(MathF.Abs(climbed - expected) < expected * 0.03f, $"{fps} fps: climbed {climbed:0.00}° where 60 px ask for {expected:0.00}°");
    }
}
