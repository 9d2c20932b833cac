using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>
/// A notification shown inside the game window, top right, for a few seconds, when the desktop has no
/// notification service. Headless runs have no window: the toast is only logged.
/// </summary>
public static class NotificationToast
{
    public const float SECONDS = 5f;
    const int OverlayOrder = 900;

    static readonly List<(string Title, string Text, double Until)> Showing = new();
    static bool _installed;
    static Font? _font;

    public static IReadOnlyList<(string Title, string Text, double Until)> Current => Showing;

    public static void Show(string title, string text)
    {
        Install();
        double now = Engine.Current?.Time.RealTimeSinceStartup ?? 0;
        Showing.Add((title, text, now + SECONDS));
    }

    static void Install()
    {
        if (_installed) return;
        _installed = true;
        HostHooks.Overlays.Add((OverlayOrder, Draw));
    }

    static void Draw(Engine engine)
    {
        double now = engine.Time.RealTimeSinceStartup;
        Showing.RemoveAll(t => t.Until <= now);
        if (Showing.Count == 0) return;
        var font = _font ??= LoadFont();
        int y = 16;
        foreach (var (title, text, _) in Showing)
        {
            var titleSize = Raylib.MeasureTextEx(font, title, 24, 0);
            var textSize = Raylib.MeasureTextEx(font, text, 19, 0);
            int w = (int)Math.Max(titleSize.X, textSize.X) + 40;
            int x = Raylib.GetScreenWidth() - w - 16;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, w, 74), 0.25f, 8, new Raylib_cs.Color(20, 40, 70, 235));
            Raylib.DrawRectangleRounded(new Rectangle(x + 8, y + 12, 5, 50), 1f, 4, new Raylib_cs.Color(235, 70, 60, 255));
            Raylib.DrawTextEx(font, title, new Vector2(x + 24, y + 10), 24, 0, Raylib_cs.Color.White);
            Raylib.DrawTextEx(font, text, new Vector2(x + 24, y + 42), 19, 0, new Raylib_cs.Color(205, 225, 245, 255));
            y += 86;
        }
    }

    // the game's own face where the content has it, else raylib's built-in one
    static Font LoadFont()
    {
        var file = Content.Resources.FindFile("fonts/DejaVuSans-Bold", [".ttf"]);
        if (file == null) return Raylib.GetFontDefault();
        // Latin letters with their accents: titles come from settings and may be in any European language
        var codepoints = Enumerable.Range(32, 384 - 32).ToArray();
        var font = Raylib.LoadFontEx(file, 48, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
