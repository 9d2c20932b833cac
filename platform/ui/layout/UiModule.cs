namespace Platform.UI;

/// <summary>Hooks the UI into the hosts: the font loader for content and the overlay that draws the canvases.</summary>
public static class UiModule
{
    /// <summary>The UI draws after every camera and before overlays with a higher order.</summary>
    public const int OverlayOrder = 100;
    static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Font.RegisterLoader();
        UiSystem.ScreenRay ??= WorldCanvases.Ray;
        RaylibUiDrawer.WorldCanvasDrawer ??= WorldCanvases.Draw;
        HostHooks.Overlays.Add((OverlayOrder, RaylibUiDrawer.Draw));
    }
}
