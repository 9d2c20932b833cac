using Platform.Rendering;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// Connects world-space canvases to the scene's cameras: pointer rays for hit-testing (headless too) and
/// drawing under the camera's view in the window host.
/// </summary>
internal static class WorldCanvases
{
    static Camera? CameraFor(SceneObject? cameraObject) =>
        (cameraObject != null && !cameraObject.IsDestroyed ? cameraObject.GetComponent<Camera>() : null) ?? Camera.Main;

    public static (Vector3 Origin, Vector3 Direction)? Ray(SceneObject? cameraObject, Vector2 screen) =>
        CameraFor(cameraObject)?.ScreenPointToRay(screen);

    public static Vector3? Project(SceneObject? cameraObject, Vector3 world) =>
        CameraFor(cameraObject)?.WorldToScreenPoint(world);

    /// <summary>Each eye's view in stereo: every world-space canvas under that eye's matrices.</summary>
    public static void DrawInEye(Engine engine, ViewSetup v)
    {
        var system = UiSystem.Of(engine);
        if (system == null) return;
        // the lists are built once per frame (the first eye) and drawn again for the second
        if (v.Eye == 0 || _eyeLists == null) _eyeLists = system.BuildRenderLists();
        foreach (var list in _eyeLists)
        {
            var canvas = list.Canvas;
            if (canvas?.renderMode != CanvasRenderMode.WorldSpace) continue;
            // a canvas seen through another camera stays out of this one's eyes
            var own = canvas.worldCamera?.GetComponent<Camera>();
            if (own != null && own != v.Camera) continue;
            RaylibUiDrawer.DrawWorldList(list, v.View, v.Projection);
        }
    }

    static IReadOnlyList<UiRenderList>? _eyeLists;

    public static void Draw(Engine engine, UiRenderList list)
    {
        var cam = CameraFor(list.Canvas?.worldCamera);
        if (cam == null) return;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var (x, y, w, h) = cam.PixelRect(sw, sh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, sh - y - h, w, h);
        try { RaylibUiDrawer.DrawWorldList(list, cam.ViewMatrix, cam.ProjectionMatrix(cam.AspectFor(sw, sh))); }
        finally { Rlgl.Viewport(0, 0, sw, sh); }
    }
}
