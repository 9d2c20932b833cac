using Platform.Rendering;

namespace Platform.UI;

public enum UiCommandKind { Rect, Texture, SlicedTexture, Polygon, Text }

/// <summary>A vertex of a polygon command: canvas position and texture coordinate (0–1 over the texture).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// One thing to draw, in canvas units. Rects may be rounded, outlined or shaded top to bottom; textures
/// carry their source rectangle in texture pixels; polygons are triangle fans (the first vertex is the hub);
/// text refers to a laid-out block whose glyph positions are in pixels of its rasterised size.
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public UiRect Rect;
    public Color Color;
    public Color BottomColor;
    public bool Gradient;
    public float Radius;
    public float OutlineWidth;
    public Color OutlineColor;
    /// <summary>The outline lies wholly inside the rectangle, whatever its corners (the focus ring's strokes).</summary>
    public bool OutlineInside;
    public Texture? Texture;
    public UiRect Source;
    public Vector4 Border;
    public int First, Count;
    public TextLayout? Text;
    /// <summary>Canvas units per layout pixel, per axis (1 / scale factor, times any element scale).</summary>
    public Vector2 TextScale;
    public Color ShadowColor;
    public Vector2 ShadowOffset;
    /// <summary>Index into <see cref="UiRenderList.Clips"/>, or -1.</summary>
    public int Clip;
    public Graphic? Owner;
}

/// <summary>What one canvas draws this frame, in draw order.</summary>
public sealed class UiRenderList
{
    public Canvas? Canvas { get; internal set; }
    /// <summary>Pixels per canvas unit on screen (screen space) or of text rasterisation (world space).</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    public readonly List<UiCommand> Commands = new();
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiRect> Clips = new();

    public void Clear()
    {
        Commands.Clear(); Vertices.Clear(); Clips.Clear();
    }

    public void Add(in UiCommand c) => Commands.Add(c);

    /// <summary>A new clip rectangle inside an existing one (-1: none); returns its index.</summary>
    public int PushClip(UiRect rect, int parent)
    {
        if (parent >= 0) rect = rect.Intersect(Clips[parent]);
        Clips.Add(rect);
        return Clips.Count - 1;
    }
}

/// <summary>Where a graphic is being drawn: its rectangle in canvas units and what it inherits.</summary>
public readonly struct UiDrawContext
{
    public readonly Canvas Canvas;
    public readonly UiRect Rect;
    public readonly UiTransform Space;
    public readonly float Alpha;
    public readonly int Clip;
    public readonly float ScaleFactor;

    public UiDrawContext(Canvas canvas, UiRect rect, UiTransform space, float alpha, int clip, float scaleFactor)
    {
        Canvas = canvas; Rect = rect; Space = space; Alpha = alpha; Clip = clip; ScaleFactor = scaleFactor;
    }
}
