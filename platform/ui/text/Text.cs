using Platform.Content;

namespace Platform.UI;

/// <summary>
/// A text label. The size is in canvas units; with best fit the largest whole size between
/// <see cref="minSize"/> and <see cref="maxSize"/> that fits the rectangle is used. The text is laid out in
/// pixels of the face rasterised for the canvas's scale, so glyphs land on whole pixels and stay crisp.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    public Font? font;
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at spaces to fit the width (off: one line per paragraph, running over).</summary>
    public bool wrap = true;
    /// <summary>Drops lines that do not fit the height (off: they run over).</summary>
    public bool truncate;
    public bool bestFit;
    public int minSize = 10;
    public int maxSize = 40;
    public float lineSpacing = 1f;
    /// <summary>A drop shadow; transparent means none.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(2, 2);
    /// <summary>Cuts off what runs outside the rectangle.</summary>
    public bool clipToRect;

    /// <summary>Moves the laid-out text within its rectangle (canvas units); input fields scroll with it.</summary>
    [RuntimeState] public Vector2 scrollOffset;

    TextLayout? _layout;
    int _layoutSize;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font? EffectiveFont => font ?? Font.Default;

    /// <summary>The size used last time the text was laid out (best fit picks it).</summary>
    public int ResolvedSize => _layout == null ? fontSize : _layoutSize;

    /// <summary>The layout for a rectangle at a canvas scale (cached while nothing changes).</summary>
    public TextLayout? GetLayout(Vector2 rectSize, float scaleFactor)
    {
        var f = EffectiveFont;
        if (f == null) return null;
        float w = rectSize.X * scaleFactor, h = rectSize.Y * scaleFactor;
        if (_layout != null && IsCurrent(_layout.Settings, f, w, h, scaleFactor)) return _layout;

        int size = fontSize;
        if (bestFit)
        {
            int lo = Math.Max(1, Math.Min(minSize, maxSize)), hi = Math.Max(minSize, maxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Layout(f, mid, scaleFactor, w, h).Fits) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        _layout = Layout(f, size, scaleFactor, w, h);
        _layoutSize = size;
        return _layout;
    }

    bool IsCurrent(in TextLayoutSettings s, Font f, float w, float h, float scaleFactor)
    {
        if (!ReferenceEquals(s.Text, _text) && s.Text != _text) return false;
        if (s.Face.Font != f || s.Face.Released || s.Width != w || s.Height != h || s.Alignment != alignment || s.Wrap != wrap
            || s.TruncateVertically != truncate || s.LineSpacing != lineSpacing) return false;
        if (bestFit) return _bestFitKey == (minSize, maxSize, scaleFactor);
        return s.Face.PixelSize == PixelSize(fontSize, scaleFactor);
    }

    (int, int, float) _bestFitKey;

    TextLayout Layout(Font f, int size, float scaleFactor, float w, float h)
    {
        if (bestFit) _bestFitKey = (minSize, maxSize, scaleFactor);
        var face = f.Face(PixelSize(size, scaleFactor));
        return TextLayout.Build(new TextLayoutSettings(_text, face, w, h, alignment, wrap, truncate, lineSpacing));
    }

    static int PixelSize(int size, float scaleFactor) => Math.Max(1, (int)MathF.Round(size * scaleFactor));

    /// <summary>Width and height the text needs at its size, in canvas units (one line unless it wraps at the given width).</summary>
    public Vector2 PreferredSize(float wrapWidth = float.PositiveInfinity, float scaleFactor = 1f)
    {
        var f = EffectiveFont;
        if (f == null) return Vector2.Zero;
        var face = f.Face(PixelSize(fontSize, scaleFactor));
        var l = TextLayout.Build(new TextLayoutSettings(_text, face, wrapWidth * scaleFactor, float.PositiveInfinity, TextAnchor.UpperLeft, wrap && !float.IsInfinity(wrapWidth), false, lineSpacing));
        return new Vector2(l.TextWidth, l.TextHeight) / scaleFactor;
    }

    protected internal override void Populate(UiRenderList list, in UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var col = DrawColor(ctx);
        if (col.A <= 0.001f) return;
        // lay out in the element's unscaled size; element scale only stretches the drawn glyphs
        var scale = ctx.Space.Scale;
        var unscaled = new Vector2(scale.X == 0 ? 0 : ctx.Rect.Width / scale.X, scale.Y == 0 ? 0 : ctx.Rect.Height / scale.Y);
        var layout = GetLayout(unscaled, ctx.ScaleFactor);
        if (layout == null || layout.Glyphs.Count == 0) return;
        var shadow = shadowColor with { A = shadowColor.A * ctx.Alpha * (color.A * CurrentTint.A) };
        list.Add(new UiCommand
        {
            Kind = UiCommandKind.Text, Rect = new UiRect(ctx.Rect.X + scrollOffset.X * scale.X, ctx.Rect.Y + scrollOffset.Y * scale.Y, ctx.Rect.Width, ctx.Rect.Height),
            Color = col, Text = layout, TextScale = scale / ctx.ScaleFactor, ShadowColor = shadow, ShadowOffset = shadowOffset * scale,
            Clip = clipToRect ? list.PushClip(ctx.Rect, ctx.Clip) : ctx.Clip, Owner = this,
        });
    }

    /// <summary>Labels are not hit unless asked: a button's label should not take its clicks.</summary>
    public Text() { raycastTarget = false; }
}
