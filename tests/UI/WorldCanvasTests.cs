/*
 * Checks which button a click reaches when canvases stand in the 3D world, alone or together with
 * a screen canvas. Ray replaces the static UiSystem.ScreenRay and turns a pixel into a ray
 * parallel to +Z, so a canvas covers the same pixels at any depth. Because that hook outlives a
 * test, each test saves it, sets it before building the host and restores it in a finally block.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class WorldCanvasTests
{
    // a camera at the origin looking along +Z: 100 pixels per world unit around the window's centre
    static (Vector3, Vector3)? Ray(SceneObject? camera, Vector2 p) => (new Vector3((p.X - 640) / 100f, -(p.Y - 360) / 100f, 0), Vector3.UnitZ);

    /// <summary>
    /// At scale 0.01 the 400 by 200 canvas is 4 by 2 world units, which Ray maps to pixels 440 to
    /// 840 across and 260 to 460 down.
    /// </summary>
    static string WorldCanvas(string name, float z, string child) => $$"""
        { "name": "{{name}}", "position": [0, 0, {{z}}], "scale": 0.01,
          "components": [ { "type": "Canvas", "renderMode": "WorldSpace" }, { "type": "RectTransform", "sizeDelta": [400, 200] } ],
          "children": [ {{child}} ] }
        """;

    [Fact]
    public void A_world_canvas_is_hit_through_the_camera_ray_and_the_nearest_canvas_wins()
    {
        var before = UiSystem.ScreenRay;
        UiSystem.ScreenRay = Ray;
        try
        {
            using var ui = new UiHost($$"""
            { "objects": [
                { "id": "es", "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
                { "id": "probe", "name": "Probe", "components": [ { "type": "UiProbe" } ] },
                {{WorldCanvas("far", 20, UiHost.Button("farButton", 0, 0, 400, 200))}},
                {{WorldCanvas("near", 10, UiHost.Button("nearButton", 0, 0, 100, 50))}}
            ] }
            """);
            var near = ui.Get<Canvas>("near");
            // canvas (0, 0) is the top-left corner: 2 units left of and 1 above the centre
            Assert.Equal(new Vector3(-2, 1, 10), near.CanvasToWorld(Vector2.Zero));
            Assert.Equal(new Vector2(50, 25), near.WorldToCanvas(new Vector3(-1.5f, 0.75f, 10)));

            // Pixel (490, 285) is world (-1.5, 0.75), or canvas (50, 25): the middle of the near
            // button.
            ui.Click(new Vector2(490, 285));   // on the near button, in front of the far one
            // This is canvas point (260, 140), outside the near button's 100 by 50, so the ray
            // goes on to the far one.
            ui.Click(new Vector2(700, 400));   // only the far canvas is there
            Assert.Equal(["clicked:nearButton", "clicked:farButton"], UiProbe.Calls);
            var hit = (ui.Events.CurrentInputModule as PointerInputModule)!.GetLastPointerEventData(PointerInputModule.MouseId)!.PointerCurrentRaycast;
            // The module keeps the data of the last click, whose ray ran from z 0 to the far
            // canvas at z 20.
            Assert.Equal(20, hit.Distance, 3);
        }
        finally { UiSystem.ScreenRay = before; }
    }

    [Fact]
    public void A_screen_canvas_lies_in_front_of_world_canvases()
    {
        var before = UiSystem.ScreenRay;
        UiSystem.ScreenRay = Ray;
        try
        {
            using var ui = new UiHost($$"""
            { "objects": [
                { "id": "es", "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
                { "id": "probe", "name": "Probe", "components": [ { "type": "UiProbe" } ] },
                {{WorldCanvas("world", 1, UiHost.Button("worldButton", 0, 0, 400, 200))}},
                { "name": "Overlay", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [ {{UiHost.Button("hud", 600, 340, 80, 40)}} ] }
            ] }
            """);
            // Both buttons lie under this pixel: the hud covers 600 to 680 by 340 to 380. The
            // world canvas is just 1 unit away and still loses. The second click misses the hud
            // and reaches the world button.
            ui.Click(new Vector2(640, 360));
            ui.Click(new Vector2(500, 300));
            Assert.Equal(["clicked:hud", "clicked:worldButton"], UiProbe.Calls);
        }
        finally { UiSystem.ScreenRay = before; }
    }
}
