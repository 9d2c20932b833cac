namespace Platform.Rendering;

/// <summary>
/// An RGBA image in CPU memory (from a PNG under content/ or made in code). The window host uploads it on
/// first use; <see cref="Version"/> rises when the pixels change.
/// </summary>
public sealed class Texture : Content.Asset
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA8, top row first.</summary>
    public byte[] Pixels { get; }
    public bool Repeat = true;
    public bool Smooth = true;
    public int Version { get; private set; }
    [Content.RuntimeState] public object? HostData;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void MarkChanged() => Version++;
}
