using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// PNG files in and out. Decoding and encoding run on the CPU (raylib's image functions need no window),
/// so the headless host loads textures like the window host does.
/// </summary>
public static unsafe class TextureFiles
{
    public static Texture Load(string file)
    {
        var bytes = File.ReadAllBytes(file);
        return Decode(bytes, Path.GetExtension(file));
    }

    public static Texture Decode(byte[] bytes, string extension = ".png")
    {
        RaylibLog.Quiet();
        Image img = Raylib.LoadImageFromMemory(extension, bytes);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            throw new InvalidDataException($"not a readable {extension.TrimStart('.').ToUpperInvariant()} image");
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
            return new Texture(img.Width, img.Height, pixels);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes a texture as a PNG file.</summary>
    public static void Save(Texture t, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        RaylibLog.Quiet();
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(img, file)) throw new IOException($"could not write '{file}'");
        }
    }
}
