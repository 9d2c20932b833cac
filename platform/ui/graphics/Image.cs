using Platform.Rendering;

namespace Platform.UI;

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }

/// <summary>Where a fill starts: horizontal fills use Left/Right, vertical Bottom/Top, radial ones all four.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A rectangle of colour or of a texture (a whole texture or a sprite's region). Without a texture it is a
/// plain panel that may have rounded corners, an outline and a top-to-bottom shade. Filled images show
/// only <see cref="fillAmount"/> of themselves: a bar growing from one side or a clock-hand sweep.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? texture;
    public Sprite? sprite;
    public ImageType imageType = ImageType.Simple;
    /// <summary>Keeps the texture's aspect ratio, centred in the rectangle.</summary>
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Left;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    /// <summary>Corner radius in canvas units (untextured images).</summary>
    public float cornerRadius;
    public float outlineWidth;
    public Color outlineColor = Color.Black;
    /// <summary>When set, untextured images shade from <see cref="Graphic.color"/> at the top to this at the bottom.</summary>
    public Color? bottomColor;

    Texture? CurrentTexture => sprite?.texture ?? texture;

    UiRect SourceRegion(Texture tex) => sprite != null && sprite.texture != null ? sprite.Region : new UiRect(0, 0, tex.Width, tex.Height);

    /// <summary>The rectangle actually covered when the aspect ratio is kept.</summary>
    public UiRect DrawRect(UiRect rect)
    {
        var tex = CurrentTexture;
        if (!preserveAspect || tex == null) return rect;
        var src = SourceRegion(tex);
        if (src.Width <= 0 || src.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = src.Width / src.Height;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new UiRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    protected internal override void Populate(UiRenderList list, in UiDrawContext ctx)
    {
        var col = DrawColor(ctx);
        if (col.A <= 0.001f && outlineWidth <= 0) return;
        var rect = DrawRect(ctx.Rect);
        if (rect.IsEmpty) return;
        var tex = CurrentTexture;
        var src = tex != null ? SourceRegion(tex) : new UiRect(0, 0, 1, 1);
        int clip = ctx.Clip;

        if (imageType == ImageType.Filled)
        {
            float amount = Math.Clamp(fillAmount, 0f, 1f);
            if (amount <= 0) return;
            if (fillMethod == FillMethod.Radial360 && amount < 1)
            {
                int first = list.Vertices.Count;
                // a round panel fills as a pie, a square one out to its corners
                bool round = tex == null && cornerRadius * 2 >= MathF.Min(rect.Width, rect.Height) - 0.5f;
                (round ? (RadialFillShape)RadialFillRound : RadialFill)(amount, fillOrigin, fillClockwise, (u, v) =>
                {
                    var pos = new Vector2(rect.X + u * rect.Width, rect.Y + v * rect.Height);
                    var uv = tex == null ? new Vector2(u, v)
                        : new Vector2((src.X + u * src.Width) / tex.Width, (src.Y + v * src.Height) / tex.Height);
                    list.Vertices.Add(new UiVertex(pos, uv));
                });
                list.Add(new UiCommand { Kind = UiCommandKind.Polygon, Rect = rect, Color = col, Texture = tex, First = first, Count = list.Vertices.Count - first, Clip = clip, Owner = this });
                return;
            }
            if (fillMethod != FillMethod.Radial360 && amount < 1)
            {
                var (cropped, croppedSrc) = LinearFill(rect, src, amount, fillMethod, fillOrigin);
                if (tex != null)
                {
                    list.Add(new UiCommand { Kind = UiCommandKind.Texture, Rect = cropped, Source = croppedSrc, Texture = tex, Color = col, Clip = clip, Owner = this });
                    return;
                }
                // an untextured bar keeps its rounded shape: draw it whole, clipped to the filled part
                clip = list.PushClip(cropped, clip);
            }
        }

        if (tex != null)
        {
            if (imageType == ImageType.Sliced && sprite != null && sprite.border != Vector4.Zero)
            {
                float ppu = MathF.Max(0.0001f, sprite.pixelsPerUnit);
                list.Add(new UiCommand { Kind = UiCommandKind.SlicedTexture, Rect = rect, Source = src, Texture = tex, Border = sprite.border, Radius = 1f / ppu, Color = col, Clip = clip, Owner = this });
            }
            else list.Add(new UiCommand { Kind = UiCommandKind.Texture, Rect = rect, Source = src, Texture = tex, Color = col, Clip = clip, Owner = this });
            return;
        }

        var cmd = new UiCommand
        {
            Kind = UiCommandKind.Rect, Rect = rect, Color = col, Radius = cornerRadius, Clip = clip, Owner = this,
            OutlineWidth = outlineWidth, OutlineColor = outlineColor with { A = outlineColor.A * ctx.Alpha },
        };
        if (bottomColor is { } b) { cmd.Gradient = true; var bt = b * CurrentTint; cmd.BottomColor = bt with { A = bt.A * ctx.Alpha }; }
        list.Add(cmd);
    }

    /// <summary>The part of the rectangle (and of the texture region) a linear fill covers.</summary>
    public static (UiRect Rect, UiRect Source) LinearFill(UiRect rect, UiRect src, float amount, FillMethod method, FillOrigin origin)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = rect.Width * amount, sw = src.Width * amount;
            return origin == FillOrigin.Right
                ? (new UiRect(rect.XMax - w, rect.Y, w, rect.Height), new UiRect(src.XMax - sw, src.Y, sw, src.Height))
                : (new UiRect(rect.X, rect.Y, w, rect.Height), new UiRect(src.X, src.Y, sw, src.Height));
        }
        float h = rect.Height * amount, sh = src.Height * amount;
        return origin == FillOrigin.Top
            ? (new UiRect(rect.X, rect.Y, rect.Width, h), new UiRect(src.X, src.Y, src.Width, sh))
            : (new UiRect(rect.X, rect.YMax - h, rect.Width, h), new UiRect(src.X, src.YMax - sh, src.Width, sh));
    }

    /// <summary>
    /// The triangle fan of a radial fill over the unit square (u right, v down), hub first. The sweep starts
    /// at the middle of the origin's edge and turns clockwise on screen (or counter-clockwise).
    /// </summary>
    public static void RadialFill(float amount, FillOrigin origin, bool clockwise, Action<float, float> vertex)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        float start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        float sweep = 360f * amount;
        float a0 = clockwise ? start : start - sweep;
        float a1 = a0 + sweep;
        vertex(0.5f, 0.5f);
        Edge(a0, vertex);
        // corners lie at 45° + k·90° clockwise from straight up
        float firstCorner = MathF.Floor((a0 - 45f) / 90f) * 90f + 45f;
        for (float c = firstCorner; c < a1; c += 90f)
            if (c > a0) Edge(c, vertex);
        Edge(a1, vertex);
    }

    delegate void RadialFillShape(float amount, FillOrigin origin, bool clockwise, Action<float, float> vertex);

    /// <summary>The triangle fan of a radial fill over the ellipse inscribed in the unit square, hub first.</summary>
    public static void RadialFillRound(float amount, FillOrigin origin, bool clockwise, Action<float, float> vertex)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        float start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        float sweep = 360f * amount;
        float a0 = clockwise ? start : start - sweep;
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / 6f));
        vertex(0.5f, 0.5f);
        for (int i = 0; i <= steps; i++)
        {
            float r = (a0 + sweep * i / steps) * MathF.PI / 180f;
            vertex(0.5f + 0.5f * MathF.Sin(r), 0.5f - 0.5f * MathF.Cos(r));
        }
    }

    static void Edge(float degreesClockwiseFromUp, Action<float, float> vertex)
    {
        float r = degreesClockwiseFromUp * MathF.PI / 180f;
        float dx = MathF.Sin(r), dy = -MathF.Cos(r);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        vertex(Math.Clamp(0.5f + dx * t, 0f, 1f), Math.Clamp(0.5f + dy * t, 0f, 1f));
    }
}
