/*
 * Checks the number and time texts of FormatUtil, and UITextAmountEffect, which counts a label
 * from one figure to another while a sound loops. The counting tests build their scene with
 * CountingLabel, then step frames and read the label and the sound events. Number texts depend on
 * the current culture, so tests that change it restore it in a finally block.
 */
using System.Globalization;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Tests.Hud;

/// <summary>The counting label effect and the number format the menus share.</summary>
public class CountingAndFormatTests
{
    [Theory]
    [InlineData("en-US", 1234567, "1,234,567")]
    [InlineData("en-US", 0, "0")]
    [InlineData("en-US", -5, "-5")]
    [InlineData("en-US", -1234, "-1,234")]
    [InlineData("de-DE", 1234567, "1.234.567")]
    public void FormatNumber_groups_digits_in_the_players_locale(string culture, int n, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(expected, FormatUtil.FormatNumber(n));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-CH")]
    [InlineData("fr-FR")]
    [InlineData("sv-SE")]
    [InlineData("et-EE")]
    public void Every_character_of_a_formatted_figure_has_a_glyph_in_the_hud_font(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var face = Font.DefaultBold!.Face(40);
            // A negative figure in the millions brings in the culture's minus sign and its group
            // separator, the characters that vary between cultures.
            var figure = FormatUtil.FormatNumber(-1234567);
            Assert.All(figure, c => Assert.True(face.Has(c), $"U+{(int)c:X4} of \"{figure}\" would draw as '?'"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// 3723 is 3600 + 2 * 60 + 3. 90061 is one day of 86400 plus 3661, and the day is dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00:00")]
    [InlineData(3723f, "1:02:03")]
    [InlineData(90061f, "1:01:01")]   // a day and more: the hours of the day only
    public void FormatTime_writes_hours_minutes_seconds(float seconds, string expected) =>
        Assert.Equal(expected, FormatUtil.FormatTime(seconds));

    /// <summary>A label with the effect and a looping tick, in an otherwise empty scene.</summary>
    static (HudHost Host, Text Label, UITextAmountEffect Effect, AudioSource Tick) CountingLabel(bool sound = true)
    {
        // The caller has to dispose the host it gets back.
        var h = new HudHost(s => s.audio = sound);
        h.T.LoadJson("""
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "amount", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "start" },
                { "type": "AudioSource", "Clip": "sounds/coin-count", "Loop": true }, { "type": "UITextAmountEffect" } ] } ] } ] }
        """);
        h.Step();
        var o = SceneObject.Find("amount")!;
        return (h, o.GetComponent<Text>()!, o.GetComponent<UITextAmountEffect>()!, o.GetComponent<AudioSource>()!);
    }

    /// <summary>
    /// The times fit the natural log of (gap + 100) / 100: a gap of 100 gives ln 2 = 0.69, 130
    /// gives ln 2.3 = 0.83, and 1000 gives ln 11, about 2.4. Only the size of the gap matters, so
    /// counting down takes as long as counting up.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0.69)]
    [InlineData(0, 1000, 2.39)]
    [InlineData(1000, 0, 2.39)]
    [InlineData(500, 630, 0.83)]
    public void A_count_takes_the_log_of_the_gap_plus_100_in_seconds(int from, int to, double seconds)
    {
        var (h, label, effect, tick) = CountingLabel();
        using var _ = h;
        double start = h.T.Engine.Time.Time;
        effect.SetAmount(from, to);
        h.Step();
        Assert.True(tick.IsPlaying);
        var shown = new List<int>();
        while (label.text != FormatUtil.FormatNumber(to))
        {
            // Turns a count that never reaches its target into a failure instead of an endless
            // loop.
            if (h.T.Engine.Time.Time - start > 5) Assert.Fail("the count never ended");
            // Reads the grouped text back, such as "1,000". The style accepts no sign, which is
            // enough as these counts never go below zero.
            shown.Add(int.Parse(label.text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture));
            h.Step();
        }
        double took = h.T.Engine.Time.Time - start;
        Assert.InRange(took, seconds - 0.05, seconds + 0.05);
        // every figure on the way lies between the two and moves one way only
        Assert.Equal(from, shown[0]);
        Assert.All(shown, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
        // Neighbouring frames may show the same figure, so equality is allowed.
        for (int i = 1; i < shown.Count; i++) Assert.True(to > from ? shown[i] >= shown[i - 1] : shown[i] <= shown[i - 1]);
        // The sound may outlast the final figure by one frame.
        h.Step();
        Assert.False(tick.IsPlaying);
    }

    [Fact]
    public void A_count_with_nothing_to_do_leaves_the_label_and_starts_and_stops_its_sound_at_once()
    {
        var (h, label, effect, tick) = CountingLabel();
        using var _ = h;
        // Started by hand rather than through SetAmount, to get a handle whose IsDone can be
        // checked.
        var run = effect.StartRoutine(effect.SetAmountRoutine(7, 7));
        h.Step();
        Assert.True(run.IsDone);
        Assert.Equal("start", label.text);
        Assert.False(tick.IsPlaying);
        // The sound is stopped in the same frame it starts, so IsPlaying alone could not show that
        // it was started.
        Assert.Equal(["play coin-count 1", "stop coin-count"], h.Sound.Events);
    }

    [Fact]
    public void With_sound_off_a_count_plays_no_tick()
    {
        var (h, label, effect, tick) = CountingLabel(sound: false);
        using var _ = h;
        effect.SetAmount(0, 100);
        // Checked in mid-count; the further second then outlasts the 0.69 s this count takes.
        h.Step(3);
        Assert.False(tick.IsPlaying);
        h.RunSeconds(1);
        Assert.Equal("100", label.text);
        Assert.Empty(h.Sound.Events);
    }
}
