namespace Platform.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What to lay out: the text, the face and the box in pixels of that face.</summary>
public readonly record struct TextLayoutSettings(
    string Text, FontFace Face, float Width, float Height, TextAnchor Alignment, bool Wrap, bool TruncateVertically, float LineSpacing);

/// <summary>
/// Text broken into lines and placed inside a box, in whole pixels of one face. Glyph pens are where a
/// glyph's line-top origin goes; add the glyph offsets to place its bitmap. Caret positions are kept per
/// character so an input field can place its caret and map clicks back to characters.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct PlacedGlyph(int GlyphIndex, int X, int Y);
    public readonly record struct Line(int Start, int End, int X, int Y, int Width);

    public FontFace Face { get; }
    public TextLayoutSettings Settings { get; }
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<Line> Lines = new();
    /// <summary>Pen X of each caret position 0..length (character index), and the line it is on.</summary>
    int[] _caretX = [];
    int[] _caretLine = [];

    /// <summary>Extent of the laid-out text in pixels.</summary>
    public int TextWidth { get; private set; }
    public int TextHeight { get; private set; }
    public int LineHeight { get; }
    /// <summary>Whether everything fitted the box without breaking a word or running out of height.</summary>
    public bool Fits { get; private set; } = true;

    TextLayout(TextLayoutSettings s)
    {
        Settings = s;
        Face = s.Face;
        LineHeight = Math.Max(1, (int)MathF.Round(s.Face.PixelSize * MathF.Max(0.1f, s.LineSpacing)));
    }

    public static TextLayout Build(in TextLayoutSettings s)
    {
        var layout = new TextLayout(s);
        layout.Run();
        return layout;
    }

    void Run()
    {
        var text = Settings.Text ?? "";
        var face = Face;
        float maxW = Settings.Width;
        var breaks = new List<(int Start, int End, int Width)>();

        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            BreakParagraph(text, lineStart, i, maxW, breaks);
            lineStart = i + 1;
        }

        int pixel = face.PixelSize;
        int count = breaks.Count;
        if (Settings.TruncateVertically)
        {
            int fit = Settings.Height >= pixel ? 1 + (int)((Settings.Height - pixel) / LineHeight) : 0;
            if (fit < count) { Fits = false; count = Math.Max(0, fit); }
        }
        int blockH = count == 0 ? 0 : (count - 1) * LineHeight + pixel;
        if (blockH > Settings.Height + 0.5f) Fits = false;
        int v = (int)Settings.Alignment / 3, h = (int)Settings.Alignment % 3;
        int top = v switch { 0 => 0, 1 => (int)MathF.Round((Settings.Height - blockH) * 0.5f), _ => (int)MathF.Round(Settings.Height - blockH) };

        _caretX = new int[text.Length + 1];
        _caretLine = new int[text.Length + 1];
        int widest = 0;
        for (int li = 0; li < breaks.Count; li++)
        {
            var (start, end, width) = breaks[li];
            bool shown = li < count;
            int x0 = h switch { 0 => 0, 1 => (int)MathF.Round((Settings.Width - width) * 0.5f), _ => (int)MathF.Round(Settings.Width - width) };
            int y = top + li * LineHeight;
            int pen = x0;
            for (int i = start; i < end; i++)
            {
                int cp = text[i];
                bool pair = char.IsHighSurrogate(text[i]) && i + 1 < end;
                if (pair) cp = char.ConvertToUtf32(text[i], text[i + 1]);
                _caretX[i] = pen; _caretLine[i] = li;
                int gi = face.IndexOf(cp);
                var g = face.Glyph(gi);
                if (shown && cp != ' ' && g.Width > 0) Glyphs.Add(new PlacedGlyph(gi, pen, y));
                pen += g.Advance;
                if (pair) { i++; _caretX[i] = pen; _caretLine[i] = li; }
            }
            // the caret after the line's last character (and at a break) sits at the line's end
            for (int i = end; i < text.Length + 1 && (li + 1 >= breaks.Count || i < breaks[li + 1].Start); i++)
            { _caretX[i] = pen; _caretLine[i] = li; }
            if (shown)
            {
                Lines.Add(new Line(start, end, x0, y, width));
                widest = Math.Max(widest, width);
            }
        }
        if (breaks.Count == 0) Lines.Add(new Line(0, 0, 0, top, 0));
        TextWidth = widest;
        TextHeight = blockH;
        if (!Settings.Wrap && widest > maxW + 0.5f) Fits = false;
    }

    /// <summary>Greedy word wrap of text[start..end) into lines no wider than maxW (when wrapping).</summary>
    void BreakParagraph(string text, int start, int end, float maxW, List<(int, int, int)> into)
    {
        var face = Face;
        if (!Settings.Wrap || start == end)
        {
            into.Add((start, end, face.MeasureLine(text.AsSpan(start, end - start))));
            return;
        }
        int lineStart = start, lineW = 0;
        int lastSpace = -1, widthAtSpace = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            int adv = face.Advance(c);
            if (c == ' ')
            {
                lastSpace = i; widthAtSpace = lineW;
                lineW += adv;
                continue;
            }
            if (lineW + adv > maxW && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    into.Add((lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineW = face.MeasureLine(text.AsSpan(lineStart, i - lineStart));
                    lastSpace = -1;
                }
                else
                {
                    // a word longer than the line: break it here
                    Fits = false;
                    into.Add((lineStart, i, lineW));
                    lineStart = i; lineW = 0; lastSpace = -1;
                }
                if (lineW + adv > maxW && i > lineStart)
                {
                    Fits = false;
                    into.Add((lineStart, i, lineW));
                    lineStart = i; lineW = 0;
                }
            }
            lineW += adv;
        }
        into.Add((lineStart, end, TrimmedWidth(text, lineStart, end, lineW)));
    }

    int TrimmedWidth(string text, int start, int end, int width)
    {
        // trailing spaces do not count for alignment
        while (end > start && text[end - 1] == ' ') { width -= Face.Advance(' '); end--; }
        return width;
    }

    /// <summary>The caret's pen position for a character index (0 = before the first character).</summary>
    public (int X, int Y) CaretPosition(int index)
    {
        index = Math.Clamp(index, 0, _caretX.Length - 1);
        int line = _caretLine[index];
        int y = line < Lines.Count ? Lines[line].Y : (Lines.Count > 0 ? Lines[^1].Y : 0);
        return (_caretX[index], y);
    }

    /// <summary>The caret index nearest a point in layout pixels.</summary>
    public int IndexAt(float x, float y)
    {
        if (Lines.Count == 0) return 0;
        int li = 0;
        for (int i = 0; i < Lines.Count; i++) if (y >= Lines[i].Y) li = i;
        var line = Lines[li];
        int best = line.Start; float bestD = float.MaxValue;
        for (int i = line.Start; i <= line.End && i < _caretX.Length; i++)
        {
            float d = MathF.Abs(_caretX[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
