using Platform.Content;

namespace Platform.UI;

/// <summary>
/// A TrueType font from content/fonts/. Text is laid out and drawn from faces rasterised at whole pixel
/// sizes, so what is measured (also without a window) is exactly what is drawn.
/// </summary>
public sealed class Font : Asset
{
    public const string DefaultPath = "fonts/DejaVuSans";
    public const string DefaultBoldPath = "fonts/DejaVuSans-Bold";

    /// <summary>Faces kept per font; older sizes are dropped first.</summary>
    const int MaxFaces = 48;

    readonly byte[] _data;
    readonly Dictionary<int, FontFace> _faces = new();
    readonly LinkedList<int> _recent = new();

    public string Name { get; }

    public Font(string name, byte[] ttf)
    {
        Name = name;
        _data = ttf;
    }

    internal byte[] Data => _data;

    /// <summary>Characters every face holds; others draw as '?'.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x266A,
            // group separators and the minus sign that number formats use in French, Swedish, Estonian … locales
            0x2009, 0x202F, 0x2212]);
        return list.ToArray();
    }

    /// <summary>The face rasterised at this pixel size (made on first use).</summary>
    public FontFace Face(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (_faces.TryGetValue(pixelSize, out var face))
        {
            if (_recent.First!.Value != pixelSize) { _recent.Remove(pixelSize); _recent.AddFirst(pixelSize); }
            return face;
        }
        face = FontFace.Rasterise(this, pixelSize);
        _faces[pixelSize] = face;
        _recent.AddFirst(pixelSize);
        while (_recent.Count > MaxFaces)
        {
            int old = _recent.Last!.Value;
            _recent.RemoveLast();
            if (_faces.Remove(old, out var dropped)) dropped.Release();
        }
        return face;
    }

    internal int FaceCount => _faces.Count;

    /// <summary>
    /// Drops a face whose glyph bitmaps went to a host atlas that is gone (the window closed): the next
    /// use rasterises it again. Layouts holding the old face notice it is released and lay out again.
    /// </summary>
    internal void ForgetFace(FontFace face)
    {
        if (!_faces.TryGetValue(face.PixelSize, out var f) || f != face) return;
        _faces.Remove(face.PixelSize);
        _recent.Remove(face.PixelSize);
        face.Release();
    }

    static Font? _default, _defaultBold;
    static bool _defaultMissing;

    /// <summary>The font text uses when none is set (DejaVu Sans from content/fonts/).</summary>
    public static Font? Default
    {
        get
        {
            if (_default != null || _defaultMissing) return _default;
            _default = Resources.Load<Font>(DefaultPath);
            if (_default == null)
            {
                _defaultMissing = true;
                Log.Error($"the default UI font '{DefaultPath}.ttf' is missing from the content folder; text will not show");
            }
            return _default;
        }
    }

    public static Font? DefaultBold => _defaultBold ??= Resources.Load<Font>(DefaultBoldPath) ?? Default;

    internal static void RegisterLoader() =>
        Resources.RegisterLoader(typeof(Font), [".ttf", ".otf"], (file, path) =>
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException ex) { throw new ContentException(Resources.DisplayName(file), null, null, $"cannot read the font: {ex.Message}"); }
            if (bytes.Length < 12) throw new ContentException(Resources.DisplayName(file), null, null, "is not a TrueType font");
            return new Font(Path.GetFileNameWithoutExtension(file), bytes);
        });
}
