namespace Platform.UI;

/// <summary>Where elements are on the screen, whichever canvas holds them.</summary>
public static class UiGeometry
{
    /// <summary>
    /// An element's bounds in screen pixels (origin top left): a screen-space canvas's units scaled to the
    /// window, a world-space panel's corners projected through its camera. Null when it cannot be placed
    /// (no canvas, or a panel behind the camera or without a camera to see it).
    /// </summary>
    public static UiRect? ScreenRect(RectTransform rt)
    {
        var canvas = rt.Canvas;
        if (canvas == null) return null;
        var r = rt.Rect;
        if (canvas.renderMode != CanvasRenderMode.WorldSpace) return r.Scaled(canvas.ScaleFactor);
        var project = UiSystem.WorldToScreen;
        if (project == null) return null;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Span<Vector2> corners = [r.Min, new Vector2(r.XMax, r.Y), r.Max, new Vector2(r.X, r.YMax)];
        foreach (var c in corners)
        {
            if (project(canvas.worldCamera, canvas.CanvasToWorld(c)) is not { } p || p.Z <= 0) return null;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return UiRect.FromMinMax(min, max);
    }
}
