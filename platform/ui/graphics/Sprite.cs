using Platform.Content;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A region of a texture for images, with an optional nine-slice border. A data asset:
/// { "type": "Sprite", "texture": "textures/ui", "rect": [x, y, w, h], "border": [left, top, right, bottom] }
/// in texture pixels; a zero rect means the whole texture.
/// </summary>
public sealed class Sprite : DataAsset
{
    public Texture? texture;
    public Vector4 rect;
    public Vector4 border;
    /// <summary>Texture pixels per canvas unit for the border of a sliced image.</summary>
    public float pixelsPerUnit = 1f;

    public Sprite() { }
    public Sprite(Texture texture) { this.texture = texture; }

    /// <summary>The region in texture pixels.</summary>
    public UiRect Region => texture == null ? default
        : rect.Z > 0 && rect.W > 0 ? new UiRect(rect.X, rect.Y, rect.Z, rect.W)
        : new UiRect(0, 0, texture.Width, texture.Height);
}
