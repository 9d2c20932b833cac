using System.Buffers.Binary;
using Platform.Rendering;

namespace Platform.Promo;

/// <summary>
/// Turns downloaded picture bytes into a texture away from the main thread. The size is read from the file's
/// header first, so a picture that claims to be huge is refused before anything is decoded.
/// </summary>
public static class PictureDecoder
{
    public const int MAX_SIDE = 4096;
    public const int MAX_BYTES = 4 * 1024 * 1024;

    /// <summary>Decodes on the thread pool; <paramref name="done"/> gets the texture or an error text, on the main thread.</summary>
    public static void DecodeAsync(byte[] bytes, Action<Texture?, string?> done)
    {
        Task.Run(() =>
        {
            Texture? t = null; string? error;
            try { (t, error) = Decode(bytes); }
            catch (Exception ex) { error = ex.Message; }
            MainThread.Post(() => done(t, error));
        });
    }

    /// <summary>Decodes here and now (tests, tools).</summary>
    public static (Texture? Texture, string? Error) Decode(byte[] bytes)
    {
        if (bytes.Length > MAX_BYTES) return (null, $"the picture is larger than {MAX_BYTES} bytes");
        var (kind, w, h) = ReadHeader(bytes);
        if (kind == null) return (null, "not a PNG or JPEG picture");
        if (w <= 0 || h <= 0 || w > MAX_SIDE || h > MAX_SIDE) return (null, $"the picture's size {w}×{h} is outside 1–{MAX_SIDE} pixels a side");
        try
        {
            var t = TextureFiles.Decode(bytes, kind);
            if (t.Width != w || t.Height != h) return (null, "the picture's header and contents disagree");
            return (t, null);
        }
        catch (InvalidDataException ex) { return (null, ex.Message); }
    }

    /// <summary>The format (".png", ".jpg") and size a picture's header states, or a null format.</summary>
    public static (string? Kind, int Width, int Height) ReadHeader(ReadOnlySpan<byte> b)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            long w = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4)), h = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
            return (".png", (int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return (null, 0, 0);
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
                // start-of-frame markers carry the size; C4, C8 and CC are other tables
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (".jpg", BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2)), BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2)));
                if (len < 2) return (null, 0, 0);
                i += 2 + len;
            }
        }
        return (null, 0, 0);
    }
}
