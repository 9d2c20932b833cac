/*
 * Checks small scene behaviours against results worked out by hand: tween easing, slow motion, the
 * frame-rate read-out, music playback and the loading indicators. Tests that need an engine open a
 * TestHost, build a scene from inline JSON or in code, and move time on with Step or RunSeconds.
 * The indicator tests disable the component and call Advance themselves, so the elapsed time is
 * exact.
 */
using Platform;
using Platform.UI;

namespace Tests.Scene;

public class SmallBehaviourTests
{
    // kind, t, s, e, d, expected
    [Theory]
    [InlineData("linear", 0.5f, 10f, 20f, 1f, 15f)]
    [InlineData("linear", 2f, 0f, 10f, 4f, 5f)]
    [InlineData("in", 0.5f, 0f, 8f, 1f, 2f)]
    [InlineData("in", 1f, 3f, 7f, 1f, 7f)]
    [InlineData("out", 0.5f, 0f, 8f, 1f, 6f)]
    [InlineData("out", 1f, 0f, -360f, 1f, -360f)]
    [InlineData("out", 0f, 5f, 9f, 2f, 5f)]
    [InlineData("linear", 0.3f, 1f, 2f, 0f, 2f)]       // duration 0: the end at once
    [InlineData("in", 0.3f, 1f, 2f, 0f, 2f)]
    [InlineData("out", 0.3f, 1f, 2f, 0f, 2f)]
    public void Easing(string kind, float t, float s, float e, float d, float expected)
    {
        // Both quadratic curves can be checked by hand at half time: easing in covers 0.5² = 0.25
        // of the way, so 0 to 8 gives 2, and easing out covers 1 − 0.25 = 0.75, which gives 6.
        float v = kind switch
        {
            "linear" => SimpleTween.Linear(t, s, e, d),
            "in" => SimpleTween.EaseInQuat(t, s, e, d),
            _ => SimpleTween.EaseOutQuat(t, s, e, d),
        };
        Assert.Equal(expected, v, 4);
    }

    [Fact]
    public void Colour_easing_works_per_channel()
    {
        var a = new Color(0, 0.2f, 1, 1); var b = new Color(1, 0.6f, 0, 0);
        // One second of two is half way: green goes from 0.2 towards 0.6 and so reaches 0.4, while
        // blue and alpha run downwards to 0.5. Green is rounded since 0.2 and 0.6 have no exact
        // float form.
        var l = SimpleTween.Linear(1, a, b, 2);
        Assert.Equal((0.5f, 0.4f, 0.5f, 0.5f), (l.R, MathF.Round(l.G, 4), l.B, l.A));
        var o = SimpleTween.EaseOutQuat(0.5f, a, b, 1);
        Assert.Equal((0.75f, 0.5f, 0.25f, 0.25f), (o.R, o.G, o.B, o.A));
        Assert.Equal(b, SimpleTween.EaseOutQuat(0.5f, a, b, 0));
    }

    [Fact]
    public void Slow_motion_control_sets_a_quarter_and_back()
    {
        using var t = new TestHost();
        var toggler = new SceneObject("slowmo").AddComponent<SlowmoToggler>();
        toggler.Slowmo(true);
        Assert.Equal(0.25f, Time.Scale);
        toggler.Slowmo(false);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void The_frame_rate_read_out_shows_frames_per_second_and_without_text_complains_and_stops()
    {
        using var t = new TestHost();
        // At 1/40 s a frame the reading must be 40; the 0.6 s run below is about 24 frames, within
        // which the text has to be refreshed.
        t.Host.FrameTime = 1f / 40;
        t.LoadJson("""
        { "objects": [ { "name": "fps", "components": [ { "type": "RectTransform" }, { "type": "Text" }, { "type": "FPSHud" } ] },
                       { "name": "bare", "components": [ { "type": "FPSHud" } ] } ] }
        """);
        t.RunSeconds(0.6f);
        Assert.Equal("40.00 FPS", SceneObject.Find("fps")!.GetComponent<Text>()!.text);
        // The message uses another name than the component's type, so search a log for this
        // wording. It comes from the second object, which has no Text.
        Assert.True(t.Log.Contains("UtilityFramesPerSecond needs a Text component!"));
        Assert.False(SceneObject.Find("bare")!.GetComponent<FPSHud>()!.Enabled);
    }

    [Fact]
    public void Music_switches_itself_off_without_a_consent_manager()
    {
        using var t = new TestHost();
        AquaAPI.ResetState();
        t.LoadJson("""{ "objects": [ { "name": "music", "components": [ { "type": "AudioSource", "Loop": true }, { "type": "MusicSource" } ] } ] }""");
        t.Step(2);
        Assert.False(SceneObject.Find("music")!.GetComponent<MusicSource>()!.Enabled);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]     // the consent dialog shows: off even with the music switch on
    [InlineData(false, false, false)]
    public void Music_follows_the_switch_and_stays_off_while_the_consent_dialog_shows(bool music, bool dialog, bool playing)
    {
        using var t = new TestHost();
        AquaAPI.ResetState();
        AquaAPI.GetGameState().music = music;
        // autoShowIfRequired is off so that the dialog opens only through ShowUI below, as the
        // dialog column asks.
        t.LoadJson("""
        { "objects": [ { "name": "consent", "template": "templates/ui/privacy-consent", "set": { "PrivacyConsentManager.autoShowIfRequired": false } },
                       { "name": "music", "components": [ { "type": "AudioSource", "Loop": true }, { "type": "MusicSource" } ] } ] }
        """);
        t.Step();
        var consent = SceneObject.FindObjectOfType<Halvek.Privacy.Behaviours.PrivacyConsentManager>()!;
        if (dialog) consent.ShowUI(false);
        Assert.Equal(dialog, consent.IsShowingUI());
        t.Step(3);
        var source = SceneObject.Find("music")!.GetComponent<Platform.Audio.AudioSource>()!;
        // With a consent manager present the MusicSource itself stays enabled and only the
        // AudioSource is switched; in the test above it disables itself.
        Assert.True(SceneObject.Find("music")!.GetComponent<MusicSource>()!.Enabled);
        Assert.Equal(playing, source.Enabled);
        AquaAPI.ResetState();
    }

    [Fact]
    public void Rotor_turns_by_ease_out_the_inner_icon_faster_and_the_colour_moves_on_each_turn()
    {
        using var t = new TestHost();
        t.LoadJson("""
        { "objects": [ { "name": "rotor", "components": [ { "type": "RectTransform" },
            { "type": "RotorLoading", "_outsideIcon": "#out:Image", "_insideIcon": "#in:Image", "_sameDirection": false,
              "_transitiveColors": [ "#FF0000", "#00FF00", "#0000FF" ] } ],
            "children": [ { "id": "out", "name": "out", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] },
                          { "id": "in", "name": "in", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] } ] }
        """);
        var rotor = SceneObject.FindObjectOfType<RotorLoading>()!;
        t.Step();                              // starts red, one frame into the first turn
        rotor.Enabled = false;
        // Colour moves linearly over a turn of one second, so one frame shifts red and green by
        // its own length in seconds; the 0.03 margin allows for that.
        Assert.True(rotor._outsideIcon!.color.R > 0.97f && rotor._outsideIcon.color.G < 0.03f);
        // The frame already played counts towards the half second, so it is taken off here.
        rotor.Advance(0.5f - t.Host.FrameTime);
        // half way through the turn: eased out to −270°, the inner icon at twice that the other way
        Assert.Equal(90f, MathUtil.Wrap180(rotor._outsideIcon.Transform.LocalEulerAngles.Z), 1);          // −270°
        Assert.Equal(180f, MathUtil.Wrap360(rotor._insideIcon!.Transform.LocalEulerAngles.Z), 1);       // +540°
        // The angle eases but the colour does not: at half time red to green is an even mix.
        Assert.Equal(0.5f, rotor._insideIcon.color.R, 3);
        Assert.Equal(0.5f, rotor._insideIcon.color.G, 3);
        // The total is now 1.3 s, so turn and pause together must take less than that.
        rotor.Advance(0.8f);                   // the pause is over: the second turn starts from green
        Assert.Equal(new Color(0, 1, 0), rotor._outsideIcon.color);
    }
}

public class LoadingIndicatorTests
{
    [Fact]
    public void The_ripple_swells_and_fades_then_is_gone_for_its_pause_and_comes_back_in_the_next_colour()
    {
        using var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "canvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "ripple", "template": "templates/ui/loading-ripple" } ] } ] }""");
        var ripple = SceneObject.FindObjectOfType<SpreadOutLoading>()!;
        var drop = ripple._mainIcon!;
        t.Step();
        ripple.Enabled = false;                 // driven by hand from here
        ripple.Advance(0.5f - t.Host.FrameTime);
        Assert.Equal(0.75f, drop.Transform.LocalScale.X, 3);        // eased out half way: 3/4 of the way to full size
        Assert.Equal(0.25f, drop.color.A, 3);                       // and 3/4 faded
        // Alpha is set to 1 in both samples, so the later comparison sees a change of colour and
        // not the fading.
        var first = drop.color with { A = 1 };
        // 1.1 s in total falls inside the pause and the 1.4 s reached below lies past it, so a
        // change to the ripple's timing means changing these two steps.
        ripple.Advance(0.6f);                                       // in the pause
        Assert.False(drop.Enabled);
        ripple.Advance(0.3f);                                       // the next ripple
        Assert.True(drop.Enabled);
        Assert.NotEqual(first, drop.color with { A = 1 });
    }

    [Fact]
    public void The_dial_ticks_round_in_steps_and_takes_the_next_colour_after_a_full_circle()
    {
        using var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "canvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "ticks", "template": "templates/ui/loading-ticks" } ] } ] }""");
        var ticks = SceneObject.FindObjectOfType<SimpleRotation>()!;
        ticks.Enabled = false;
        var dial = ticks._mainIcon!;
        // The extra 0.001 s keeps float rounding from losing the fifth step.
        ticks.Advance(0.101f);                                      // five steps of 0.02 s at −30°
        Assert.Equal(-150f, MathUtil.Wrap180(dial.Transform.LocalEulerAngles.Z), 1);
        // The total is 0.241 s, so seven more steps join the first five, and 12 × −30° = −360° is
        // what moves the colour from index 0 to index 1.
        ticks.Advance(0.14f);                                       // twelve steps: one full circle
        Assert.Equal(ticks._transitiveColors[1], dial.color);
    }
}
