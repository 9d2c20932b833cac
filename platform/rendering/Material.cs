namespace Platform.Rendering;

/// <summary>How a mesh looks: colour, an optional texture with offset and scale (code may scroll it every frame), transparency.</summary>
public sealed class Material
{
    public string Name = "material";
    public Color Color = Color.White;
    /// <summary>Texture asset path under content/ (PNG) or a texture made in code; null draws the colour alone.</summary>
    public Texture? Texture;
    public Vector2 TextureOffset = Vector2.Zero;
    public Vector2 TextureScale = Vector2.One;
    public bool Transparent;
    /// <summary>Lit by the scene's light; unlit draws the colour as is (sky domes, effects).</summary>
    public bool Lit = true;
    public Color Emission = Color.Black;
    /// <summary>Draws back faces too (thin films, things seen from inside).</summary>
    public bool DoubleSided;
    /// <summary>
    /// Opaque parts are drawn in ascending order, near to far within one order: a film lying on a surface drawn
    /// first (lower) hides that surface from the depth test, so the pixels under it are never shaded twice.
    /// </summary>
    public int Order;

    public Material Clone() => (Material)MemberwiseClone();
}
