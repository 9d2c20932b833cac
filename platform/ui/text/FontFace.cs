using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.UI;

/// <summary>Placement of one glyph at its face's pixel size, relative to the pen at the top of the line.</summary>
public readonly record struct GlyphMetrics(int Codepoint, int Advance, int OffsetX, int OffsetY, int Width, int Height);

/// <summary>
/// One font rasterised at one pixel size: glyph metrics for layout and, kept beside them, the glyph
/// bitmaps the window host packs into a texture atlas. Rasterising runs on the CPU only (no window
/// needed). The line height equals the pixel size.
/// </summary>
public sealed unsafe class FontFace
{
    public Font Font { get; }
    public int PixelSize { get; }
    readonly GlyphMetrics[] _glyphs;
    readonly int[] _latin = new int[256];
    readonly Dictionary<int, int> _other = new();
    readonly int _fallback;
    GlyphInfo* _native;
    readonly int _nativeCount;

    /// <summary>Opaque per-host data (the uploaded atlas); the host owns it.</summary>
    public object? HostData;
    /// <summary>Set when the face was dropped from its font's cache; a host frees its data then.</summary>
    public bool Released { get; private set; }

    FontFace(Font font, int size, GlyphInfo* native, int count)
    {
        Font = font; PixelSize = size; _native = native; _nativeCount = count;
        Array.Fill(_latin, -1);
        _glyphs = new GlyphMetrics[count];
        for (int i = 0; i < count; i++)
        {
            var g = native[i];
            int adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            _glyphs[i] = new GlyphMetrics(g.Value, adv, g.OffsetX, g.OffsetY, g.Image.Width, g.Image.Height);
            if (g.Value is >= 0 and < 256) _latin[g.Value] = i; else _other[g.Value] = i;
        }
        _fallback = _latin['?'] >= 0 ? _latin['?'] : 0;
    }

    internal static FontFace Rasterise(Font font, int size)
    {
        var cps = Font.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, size, cp, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"font '{font.Name}' could not be rasterised at {size} px");
        return new FontFace(font, size, glyphs, cps.Length);
    }

    public int GlyphCount => _glyphs.Length;
    public GlyphMetrics Glyph(int index) => _glyphs[index];

    /// <summary>The glyph index of a character (the '?' glyph when the face lacks it).</summary>
    public int IndexOf(int codepoint)
    {
        if ((uint)codepoint < 256) { int i = _latin[codepoint]; return i >= 0 ? i : _fallback; }
        return _other.TryGetValue(codepoint, out var j) ? j : _fallback;
    }

    public bool Has(int codepoint) => (uint)codepoint < 256 ? _latin[codepoint] >= 0 : _other.ContainsKey(codepoint);

    public int Advance(int codepoint) => _glyphs[IndexOf(codepoint)].Advance;

    /// <summary>Width of a single line in pixels.</summary>
    public int MeasureLine(ReadOnlySpan<char> text)
    {
        int w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp);
        }
        return w;
    }

    /// <summary>The raw glyph data for the atlas (valid until the face is released).</summary>
    internal GlyphInfo* NativeGlyphs => _native;
    internal int NativeCount => _nativeCount;

    internal void Release()
    {
        Released = true;
        if (_native != null && HostData == null)
        {
            Raylib.UnloadFontData(_native, _nativeCount);
            _native = null;
        }
    }

    /// <summary>Frees the glyph bitmaps once the host has its atlas (or was released).</summary>
    internal void FreeNative()
    {
        if (_native == null) return;
        Raylib.UnloadFontData(_native, _nativeCount);
        _native = null;
    }
}
