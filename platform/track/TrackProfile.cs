using Platform.Content;
using Platform.Rendering;

namespace Platform.Track;

/// <summary>
/// A cross-section of the slide as content (content/data/track/*.json): an open polyline across the
/// slide (X across, Y up, in piece units) swept along each piece's curve. The surface's front is on the
/// left of the polyline's direction, so draw it from the left rim down through the bottom to the right rim
/// to face the riders. Repeat a point for a hard edge.
/// </summary>
public sealed class TrackProfile : DataAsset
{
    public Vector2[] Points = [];
    /// <summary>Optional colour per point (rims white, the chute in the park's colour …).</summary>
    public Color[] Colors = [];
    /// <summary>Optional texture U per point; by default the length along the section, 0 to 1.</summary>
    public float[] U = [];
    /// <summary>Piece length per repeat of the texture along the slide.</summary>
    public float TextureLength = 4f;
    /// <summary>Longest step between two cross-sections along the curve.</summary>
    public float SegmentLength = 2f;

    /// <summary>A profile made in code.</summary>
    public static TrackProfile Of(params Vector2[] points) => new() { Points = points };

    internal string? Problem()
    {
        if (Points.Length < 2) return "needs at least two points";
        if (Colors.Length != 0 && Colors.Length != Points.Length) return $"has {Points.Length} points but {Colors.Length} colours";
        if (U.Length != 0 && U.Length != Points.Length) return $"has {Points.Length} points but {U.Length} U values";
        if (!(SegmentLength > 0.05f)) return $"segment length {SegmentLength} is too small";
        if (!(TextureLength > 0)) return $"texture length {TextureLength} must be positive";
        return null;
    }
}
