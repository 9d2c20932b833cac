/*
 * Checks text measuring, placing, wrapping and sizing against the default font. Most tests build a
 * TextLayout directly from a face and a box, so they need only a TestHost and no scene. The last
 * two go through a Text component: one reads the size that best fit settled on, the other looks at
 * the draw command to see which face size a scaled canvas asks for.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class TextTests
{
    static Font Font => Platform.UI.Font.Default ?? throw new InvalidOperationException("default font missing");

    [Fact]
    public void Measuring_matches_the_glyph_advances_of_the_face_that_draws()
    {
        using var t = new TestHost();
        var face = Font.Face(24);
        var layout = TextLayout.Build(new TextLayoutSettings("Water Slide", face, 1000, 100, TextAnchor.UpperLeft, false, false, 1));
        // Adding up single advances gives the expected width, so any extra spacing between pairs
        // of letters would break the equality.
        int sum = "Water Slide".Sum(c => face.Advance(c));
        Assert.Equal(sum, layout.TextWidth);
        Assert.Equal(sum, face.MeasureLine("Water Slide"));
        // bigger faces are wider: the metrics come from rasterising at that size
        Assert.True(Font.Face(48).MeasureLine("Water Slide") > sum * 1.8);
        // glyphs sit on whole pixels, left to right
        var xs = layout.Glyphs.Select(g => g.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(10, layout.Glyphs.Count);   // the space has no bitmap
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, int col, int row)
    {
        using var t = new TestHost();
        var face = Font.Face(20);
        var l = TextLayout.Build(new TextLayoutSettings("Go", face, 300, 100, anchor, false, false, 1));
        var line = Assert.Single(l.Lines);
        Assert.Equal(new[] { 0, (300 - line.Width) / 2f, 300 - line.Width }[col], line.X, 0.6);
        Assert.Equal(new[] { 0, (100 - 20) / 2f, 80 }[row], line.Y, 0.6);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_every_line_inside_the_width()
    {
        using var t = new TestHost();
        var face = Font.Face(20);
        const string s = "Race down the slide and smash the others off it";
        var l = TextLayout.Build(new TextLayoutSettings(s, face, 160, 400, TextAnchor.UpperLeft, true, false, 1));
        Assert.True(l.Lines.Count >= 3);
        Assert.All(l.Lines, line => Assert.True(line.Width <= 160, $"line {s[line.Start..line.End]} is {line.Width} px"));
        // Joining the words of all lines must give back the words of the input in order. This
        // catches lost or repeated words, and also a line range that includes the space it was
        // broken at, since that would add an empty word.
        Assert.Equal(s.Split(' '), l.Lines.SelectMany(line => s[line.Start..line.End].Split(' ')));
        Assert.True(l.Fits);
        // a word longer than the line is broken and does not count as fitting
        var tight = TextLayout.Build(new TextLayoutSettings("Supercalifragilistic", face, 60, 400, TextAnchor.UpperLeft, true, false, 1));
        Assert.False(tight.Fits);
        Assert.All(tight.Lines, line => Assert.True(line.Width <= 60));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_between_min_and_max_that_fits()
    {
        using var ui = new UiHost(UiHost.Scene("""
            { "name": "label", "components": [
              { "type": "RectTransform", "sizeDelta": [220, 60] },
              { "type": "Text", "text": "Collect the coins", "bestFit": true, "minSize": 8, "maxSize": 60 } ] }
            """));
        var text = ui.Get<Text>("label");
        var layout = text.GetLayout(new Vector2(220, 60), 1f)!;
        // ResolvedSize is read after GetLayout, as the layout call is what settles the size.
        int size = text.ResolvedSize;
        // Neither limit may be the answer here, otherwise the check one size up would prove
        // nothing or go beyond the allowed maximum.
        Assert.InRange(size, 9, 59);
        Assert.True(layout.Fits);
        Assert.True(layout.TextHeight <= 60 && layout.TextWidth <= 220);
        // Shows that the size is the largest possible: the same text in the same box, one pixel
        // size up, must no longer fit.
        var bigger = TextLayout.Build(new TextLayoutSettings(text.text, Font.Face(size + 1), 220, 60, TextAnchor.UpperLeft, true, false, 1));
        Assert.False(bigger.Fits);

        // a short text reaches the maximum, an impossible one stays at the minimum
        text.text = "Go";
        // Called only to settle the size again for the new text; the returned layout isn't needed.
        text.GetLayout(new Vector2(220, 60), 1f);
        Assert.Equal(60, text.ResolvedSize);
        text.text = string.Concat(Enumerable.Repeat("very long words ", 40));
        text.GetLayout(new Vector2(220, 60), 1f);
        Assert.Equal(8, text.ResolvedSize);
    }

    [Fact]
    public void Text_is_rasterised_for_the_canvas_scale_so_it_stays_crisp_in_large_windows()
    {
        using var ui = new UiHost(UiHost.Scene("""
            { "name": "label", "components": [ { "type": "RectTransform", "sizeDelta": [300, 60] }, { "type": "Text", "text": "Play", "fontSize": 32 } ] }
            """), 1920, 1080);
        // The label is the only thing on the canvas that draws, so exactly one command is
        // expected. The window is 1.5 times 1280 by 720 in both directions, which gives the scale
        // used below.
        var cmd = Assert.Single(UiSystem.For(ui.T.Engine).BuildRenderLists()[0].Commands);
        Assert.Equal(48, cmd.Text!.Face.PixelSize);       // 32 reference units at 1.5 pixels each
        Assert.Equal(Vector2.One, cmd.TextScale * 1.5f);  // one layout pixel is one window pixel
    }
}
