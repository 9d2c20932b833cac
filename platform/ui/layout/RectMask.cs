namespace Platform.UI;

/// <summary>Clips drawing and pointer hits of the children to this element's rectangle.</summary>
public sealed class RectMask : Component
{
    /// <summary>Extra room around the rectangle (canvas units), for soft edges such as shadows.</summary>
    public float padding;
}
