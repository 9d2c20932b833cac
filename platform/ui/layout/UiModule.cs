namespace Platform.UI;

/// <summary>Hooks the UI into content loading (fonts, camera rays) and into the window host (the canvas overlay).</summary>
public static class UiModule
{
    /// <summary>The UI draws after every camera and before overlays with a higher order.</summary>
    public const int OverlayOrder = 100;
    static bool _installed;

    // content must know fonts before the first scene names one, whichever host runs it
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterContent()
    {
        Font.RegisterLoader();
        UiSystem.ScreenRay ??= WorldCanvases.Ray;
        UiSystem.WorldToScreen ??= WorldCanvases.Project;
    }

    /// <summary>Adds the overlay that draws the canvases (the window host calls overlays; headless hosts never do).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RaylibUiDrawer.WorldCanvasDrawer ??= WorldCanvases.Draw;
        HostHooks.Overlays.Add((OverlayOrder, RaylibUiDrawer.Draw));
        Rendering.SceneRenderer.StereoViewOverlays.Add(WorldCanvases.DrawInEye);
    }
}
