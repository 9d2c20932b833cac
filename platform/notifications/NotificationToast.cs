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
        int y = 16;
        foreach (var (title, text, _) in Showing)
        {
            int w = Math.Max(Raylib.MeasureText(title, 22), Raylib.MeasureText(text, 18)) + 32;
            int x = Raylib.GetScreenWidth() - w - 16;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, w, 70), 0.2f, 8, new Raylib_cs.Color(20, 30, 50, 230));
            Raylib.DrawRectangle(x, y + 8, 4, 54, new Raylib_cs.Color(230, 60, 60, 255));
            Raylib.DrawText(title, x + 16, y + 10, 22, Raylib_cs.Color.White);
            Raylib.DrawText(text, x + 16, y + 40, 18, new Raylib_cs.Color(210, 220, 235, 255));
            y += 82;
        }
    }
}
