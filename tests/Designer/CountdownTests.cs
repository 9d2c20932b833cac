/*
 * Exercises TimeCountdownCheck, which counts simulated time down, binds the remaining time to
 * other objects and answers true when it reaches zero. The formatting theory calls FormatTime
 * directly; the other tests load a scene with a continuous countdown, advance it with RunSeconds
 * and read the bound components or the check's state. Time moves in whole frames, so the chosen
 * moments keep clear of the second boundaries or are asserted as ranges.
 */
using Halvek;
using Platform;
using Platform.UI;

namespace Tests.Designer;

public class CountdownTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 89.5 reads 1:29 and 59.99 reads 0:59. Minutes are not
    /// padded, so 605 seconds, ten minutes and five, read 10:05. A slight overshoot below zero
    /// still reads 0:00.
    /// </summary>
    [Theory]
    [InlineData(90f, "1:30")]
    [InlineData(89.5f, "1:29")]
    [InlineData(60f, "1:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(9f, "0:09")]
    [InlineData(10f, "0:10")]
    [InlineData(0f, "0:00")]
    [InlineData(-0.01f, "0:00")]
    [InlineData(605f, "10:05")]
    public void The_remaining_time_reads_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, TimeCountdownCheck.FormatTime(seconds));

    [Fact]
    public void A_looping_countdown_binds_its_time_reports_true_at_zero_and_starts_over()
    {
        using var t = new TestHost();
        t.LoadJson("""
            { "objects": [
                { "id": "tally", "name": "Tally", "components": [ { "type": "Tests.Designer.Tally" } ] },
                { "id": "clock", "name": "Clock", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] },
                { "id": "secs", "name": "Secs", "components": [ { "type": "ValueReceiver" } ] },
                { "name": "Countdown", "components": [ { "type": "TimeCountdownCheck", "checkWhen": "Continuous", "loop": true, "timeCountdown": 90,
                    "bindTimeString": "#clock", "bindTimeInt": "#secs",
                    "whenTrue": "SendMessage", "objectTrue": "#tally", "messageTrue": "Hit",
                    "whenFalse": "SendMessage", "objectFalse": "#tally", "messageFalse": "Miss" } ] }
            ] }
            """);
        var clock = t.Engine.FindByName("Clock")!.GetComponent<Text>()!;
        var secs = t.Engine.FindByName("Secs")!.GetComponent<ValueReceiver>()!;
        var tally = t.Engine.FindByName("Tally")!.GetComponent<Tally>()!;
        t.Step();
        // The first frame must take nothing off the clock: 90 less a single frame would already be
        // cut to 1:29.
        Assert.Equal("1:30", clock.text);
        Assert.Equal("M", tally.Seen);
        // About 9.5 seconds are left after this, in the middle of a second, so a frame more or
        // less changes neither the text nor the truncated number.
        t.RunSeconds(80.5f);
        Assert.Equal("0:09", clock.text);
        Assert.Equal(9, secs.intValue);
        // Brings the total to 89.95 seconds, just short of zero. The tally still holds one M
        // although the check has tested on each frame, because only a changed answer acts.
        t.RunSeconds(9.45f);
        Assert.Equal("M", tally.Seen);
        t.RunSeconds(0.1f);
        Assert.Equal("M H M", tally.Seen);   // true once at zero, then the next run is under way
        Assert.True(clock.text is "1:30" or "1:29", clock.text);
    }

    [Fact]
    public void A_stopped_clock_does_not_count_and_added_time_extends_the_run()
    {
        using var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "Countdown", "components": [ { "type": "TimeCountdownCheck", "checkWhen": "Continuous", "timeCountdown": 10 } ] } ] }""");
        var c = t.Engine.FindByName("Countdown")!.GetComponent<TimeCountdownCheck>()!;
        t.RunSeconds(2);
        Assert.InRange(c.GetRemainingTime(), 7.9f, 8.1f);
        c.StopClock();
        t.RunSeconds(5);
        Assert.InRange(c.GetRemainingTime(), 7.9f, 8.1f);
        c.StartClock();
        // About 8 seconds were left and 5 are added, making 13. After 12.5 the check is still
        // false with half a second to go, and one second more takes it past zero.
        c.AddTime(5);
        t.RunSeconds(12.5f);
        Assert.Equal(CheckBase.CheckState.False, c.state);
        t.RunSeconds(1);
        Assert.Equal(CheckBase.CheckState.True, c.state);
        // The run overshoots by about half a second, yet the remaining time is exactly 0, so it is
        // held there and does not go negative.
        Assert.Equal(0f, c.GetRemainingTime());
        // The reset goes back to the configured 10 seconds, without the 5 added earlier, and a
        // check that has already answered true becomes false again.
        c.ResetClock();
        t.Step(2);
        Assert.Equal(CheckBase.CheckState.False, c.state);
        Assert.InRange(c.GetRemainingTime(), 9.9f, 10f);
    }

    /// <summary>
    /// A small scene as a designer would write it: a countdown whose seconds fill a bar and which loads a
    /// scene of the build when it runs out.
    /// </summary>
    [Fact]
    public void A_countdown_fills_a_bar_and_then_loads_a_scene_of_the_build()
    {
        using var t = new TestHost();
        t.LoadJson("""
            { "objects": [
                { "id": "bar", "name": "Bar", "components": [ { "type": "RectTransform" },
                    { "type": "Image", "imageType": "Filled", "fillAmount": 0 }, { "type": "ImageFillBindReceiver", "speed": 10 } ] },
                { "name": "Countdown", "components": [ { "type": "TimeCountdownCheck", "checkWhen": "Continuous", "timeCountdown": 1.5,
                    "bindTimeFloat": "#bar", "whenTrue": "LoadScene", "messageTrue": "ui-sample" } ] }
            ] }
            """, "countdown-test");
        var fill = t.Engine.FindByName("Bar")!.GetComponent<Image>()!;
        // The bar eases at speed 10, closing about a sixth of the gap each frame, so 30 frames are
        // enough to bring it within a hundredth of full.
        t.RunSeconds(0.5f);
        Assert.InRange(fill.fillAmount, 0.95f, 1.0f);   // the remaining time is above one: the bar is full
        // Now 1.25 of the 1.5 seconds are gone. The remaining time falls by 1 a second and the
        // easing trails it by about a tenth, so the bar stands somewhat above 0.25.
        t.RunSeconds(0.75f);
        Assert.InRange(fill.fillAmount, 0.2f, 0.6f);   // a quarter second left, the bar follows it down
        Assert.Equal("countdown-test", t.Engine.Scenes.CurrentName);
        t.RunSeconds(0.5f);
        Assert.Equal("ui-sample", t.Engine.Scenes.CurrentName);
        Assert.Empty(t.Log.Errors);
    }
}
