namespace Platform.Rendering;

/// <summary>
/// Textures made in code. Every pattern tiles seamlessly, so a material can repeat and scroll it
/// (flowing water, striped slides) without a visible seam.
/// </summary>
public static class TextureGen
{
    static Texture? _white, _softDot;

    public static Texture White => _white ??= Solid(Color.White, 4);

    /// <summary>A round spot fading out to its edge (the default particle).</summary>
    public static Texture SoftDot => _softDot ??= MakeSoftDot(64);

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        return t;
    }

    static Texture MakeSoftDot(int size)
    {
        var t = new Texture(size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - r, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    }

    /// <summary>Bands across the texture (along v when <paramref name="vertical"/> is false).</summary>
    public static Texture Stripes(int size, int count, Color a, Color b, bool vertical = false, float softness = 0.08f)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float s = ((vertical ? x : y) + 0.5f) / size * count;
                float f = s - MathF.Floor(s);
                // a smooth edge at 0.5 and at 0/1, so the bands blend instead of stair-stepping
                float edge = MathF.Min(MathF.Abs(f - 0.5f), MathF.Min(f, 1 - f));
                float k = softness <= 0 ? (f < 0.5f ? 0 : 1) : SmoothStep(-softness, softness, f < 0.5f ? -edge : edge);
                t.SetPixel(x, y, Color.Lerp(a, b, k));
            }
        return t;
    }

    public static Texture Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>Soft cloudy noise between two colours (sand, rock, grass), <paramref name="cells"/> features across.</summary>
    public static Texture Noise(int size, int cells, Color a, Color b, int seed = 1, int octaves = 4)
    {
        var t = new Texture(size, size);
        var n = new TileNoise(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float sum = 0, amp = 1, total = 0;
                for (int o = 0; o < octaves; o++)
                {
                    int period = cells << o;
                    sum += n.Sample(u * period, v * period, period) * amp;
                    total += amp; amp *= 0.5f;
                }
                t.SetPixel(x, y, Color.Lerp(a, b, sum / total));
            }
        return t;
    }

    /// <summary>
    /// Water: a turquoise base with bright wavy crests from a sum of tiling waves, the look of a flowing film
    /// once it scrolls.
    /// </summary>
    public static Texture Ripples(int size, Color deep, Color light, Color crest, int seed = 3)
    {
        var t = new Texture(size, size);
        var rng = new Random(seed);
        // integer wave vectors keep every wave periodic over the tile
        var waves = new (float Kx, float Ky, float Phase, float Amp)[7];
        for (int i = 0; i < waves.Length; i++)
            waves[i] = (rng.Next(-3, 4), rng.Next(1, 6), (float)rng.NextDouble() * 6.283f, 1f / (1 + i * 0.35f));
        var noise = new TileNoise(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float warp = noise.Sample(u * 4, v * 4, 4) * 0.9f;
                float h = 0, total = 0;
                foreach (var w in waves)
                {
                    h += MathF.Sin(6.2831853f * (w.Kx * u + w.Ky * v) + w.Phase + warp * 3) * w.Amp;
                    total += w.Amp;
                }
                h = h / total * 0.5f + 0.5f;                    // 0–1
                var c = Color.Lerp(deep, light, SmoothStep(0.2f, 0.8f, h));
                float crestK = SmoothStep(0.72f, 0.9f, h);
                t.SetPixel(x, y, Color.Lerp(c, crest, crestK));
            }
        return t;
    }

    /// <summary>Top-to-bottom blend of two colours.</summary>
    public static Texture Gradient(int width, int height, Color top, Color bottom)
    {
        var t = new Texture(width, height) { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1));
            for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        }
        return t;
    }

    /// <summary>A named pattern with two colours, for content (<see cref="GeneratedTexture"/>).</summary>
    public static Texture Make(TexturePattern pattern, int size, int count, Color a, Color b, int seed) => pattern switch
    {
        TexturePattern.Stripes => Stripes(size, count, a, b),
        TexturePattern.VerticalStripes => Stripes(size, count, a, b, vertical: true),
        TexturePattern.Checker => Checker(size, count, a, b),
        TexturePattern.Noise => Noise(size, count, a, b, seed),
        TexturePattern.Ripples => Ripples(size, a, b, Color.Lerp(b, Color.White, 0.85f), seed),
        TexturePattern.Gradient => Gradient(size, size, a, b),
        TexturePattern.SoftDot => SoftDot,
        _ => Solid(a),
    };

    static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Value noise on an integer lattice that wraps with a period, with smooth interpolation.</summary>
    readonly struct TileNoise
    {
        readonly int _seed;
        public TileNoise(int seed) { _seed = seed; }

        float Lattice(int x, int y, int period)
        {
            x = ((x % period) + period) % period; y = ((y % period) + period) % period;
            uint h = (uint)(x * 374761393 + y * 668265263 + _seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }

        public float Sample(float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period);
            float c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
            return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
        }
    }
}

public enum TexturePattern { Solid = 0, Stripes = 1, VerticalStripes = 2, Checker = 3, Noise = 4, Ripples = 5, Gradient = 6, SoftDot = 7 }
