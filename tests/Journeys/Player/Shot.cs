using System.IO.Compression;

namespace Journeys.Player;

/// <summary>A rectangle of the window, in pixels from its top left.</summary>
public readonly record struct Region(int X, int Y, int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}

/// <summary>A colour as the window showed it, 0–255 per channel.</summary>
public readonly record struct Rgb(int R, int G, int B)
{
    /// <summary>The largest difference of one channel.</summary>
    public int DistanceTo(Rgb o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>One screenshot of the game's window, with the comparisons a journey makes on what a player sees.</summary>
public sealed class Shot(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public Rgb Pixel(int x, int y)
    {
        int o = (y * Width + x) * 3;
        return new Rgb(rgb[o], rgb[o + 1], rgb[o + 2]);
    }

    Region Clip(Region r)
    {
        int x0 = Math.Clamp(r.X, 0, Width), y0 = Math.Clamp(r.Y, 0, Height);
        int x1 = Math.Clamp(r.X + r.Width, 0, Width), y1 = Math.Clamp(r.Y + r.Height, 0, Height);
        if (x1 <= x0 || y1 <= y0) throw new ArgumentException($"the region {r} lies outside the {Width}x{Height} window");
        return new Region(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The average colour of a region.</summary>
    public Rgb Mean(Region region)
    {
        var r = Clip(region);
        long sr = 0, sg = 0, sb = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var p = Pixel(x, y);
                sr += p.R; sg += p.G; sb += p.B;
            }
        long n = (long)r.Width * r.Height;
        return new Rgb((int)(sr / n), (int)(sg / n), (int)(sb / n));
    }

    /// <summary>The share (0–1) of a region's pixels within <paramref name="tolerance"/> of a colour.</summary>
    public double ShareNear(Region region, Rgb colour, int tolerance = 24)
    {
        var r = Clip(region);
        long hits = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                if (Pixel(x, y).DistanceTo(colour) <= tolerance) hits++;
        return hits / (double)((long)r.Width * r.Height);
    }

    /// <summary>The share (0–1) of a region's pixels that differ from the same pixels of another shot by more than <paramref name="tolerance"/>.</summary>
    public double ChangedFrom(Shot other, Region region, int tolerance = 24)
    {
        if (other.Width != Width || other.Height != Height) return 1;
        var r = Clip(region);
        long changed = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                if (Pixel(x, y).DistanceTo(other.Pixel(x, y)) > tolerance) changed++;
        return changed / (double)((long)r.Width * r.Height);
    }

    /// <summary>How many distinct colours (to 5 bits a channel) a region holds: a blank or frozen-black window has few.</summary>
    public int DistinctColours(Region region)
    {
        var r = Clip(region);
        var seen = new HashSet<int>();
        for (int y = r.Y; y < r.Y + r.Height; y += 4)
            for (int x = r.X; x < r.X + r.Width; x += 4)
            {
                var p = Pixel(x, y);
                seen.Add(p.R >> 3 << 10 | p.G >> 3 << 5 | p.B >> 3);
            }
        return seen.Count;
    }

    public Region Whole => new(0, 0, Width, Height);

    /// <summary>Writes the shot as a PNG (for a failed journey's report, or to look at by hand).</summary>
    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)Width); WriteBE(ihdr, 4, (uint)Height);
        ihdr[8] = 8; ihdr[9] = 2;   // 8-bit RGB
        Chunk(f, "IHDR", ihdr);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0);   // no filter
                z.Write(rgb, y * Width * 3, Width * 3);
            }
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
        crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
