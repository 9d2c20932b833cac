namespace Platform;

/// <summary>
/// Text boxes on screen for sensor and tuning read-outs: code asks for them each frame, the window host
/// draws that frame's boxes over everything. Only the boxes of the latest frame are kept.
/// </summary>
public static class DebugText
{
    static readonly List<(int X, int Y, int W, int H, string Text)> _boxes = new();
    static long _frame = -1;

    public static void Box(int x, int y, int width, int height, string text)
    {
        long frame = Engine.Current?.Time.FrameCount ?? 0;
        // boxes of an earlier frame that nobody drew (headless) make way
        if (frame != _frame) { _boxes.Clear(); _frame = frame; }
        _boxes.Add((x, y, width, height, text ?? ""));
    }

    /// <summary>This frame's boxes; the host clears them after drawing.</summary>
    public static IReadOnlyList<(int X, int Y, int W, int H, string Text)> Boxes => _boxes;

    public static void Clear() => _boxes.Clear();
}
