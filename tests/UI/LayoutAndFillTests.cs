/*
 * Checks how UI rectangles, image fills, canvas scaling, masks and draw order come out. The fill
 * and anchor tests mostly call Image and RectTransform directly with plain numbers; the others
 * load a scene through UiHost and inspect resolved rectangles, clicks recorded by UiProbe, or the
 * render lists that UiSystem builds. Rectangles are x, y, width, height with y growing downward,
 * so the top edge has the smaller y.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class LayoutAndFillTests
{
    /// <summary>
    /// The absolute value lets either winding count as positive area. Overlapping triangles are
    /// counted twice, so a fan that folds back on itself comes out too large. Fewer than three
    /// points give 0.
    /// </summary>
    static float Area(List<Vector2> fan)
    {
        // a triangle fan from the hub: the sum of its triangles' areas
        float a = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var p = fan[i] - fan[0]; var q = fan[i + 1] - fan[0];
            a += MathF.Abs(p.X * q.Y - p.Y * q.X) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(0.25f, FillOrigin.Top, true)]
    [InlineData(0.25f, FillOrigin.Bottom, false)]
    [InlineData(0.5f, FillOrigin.Left, true)]
    [InlineData(0.75f, FillOrigin.Right, false)]
    [InlineData(0.125f, FillOrigin.Top, true)]
    [InlineData(1f, FillOrigin.Bottom, true)]
    public void A_radial_fill_covers_its_share_of_the_image(float amount, FillOrigin origin, bool clockwise)
    {
        var fan = new List<Vector2>();
        // The points are in 0 to 1 image space, a square of area 1, so the fan's area is the fill
        // amount itself. An eighth from the top is one triangle of hub, edge middle and corner:
        // 0.5 × 0.5 / 2 = 0.125.
        Image.RadialFill(amount, origin, clockwise, (u, v) => fan.Add(new Vector2(u, v)));
        Assert.Equal(amount, Area(fan), 4);
    }

    [Theory]
    [InlineData(0.25f, FillOrigin.Top)]
    [InlineData(0.65f, FillOrigin.Left)]
    public void A_round_panel_fills_as_a_pie_of_its_share(float amount, FillOrigin origin)
    {
        var fan = new List<Vector2>();
        Image.RadialFillRound(amount, origin, true, (u, v) => fan.Add(new Vector2(u, v)));
        // the inscribed ellipse of the unit square has area pi/4; 6-degree steps lose under 0.2 %
        Assert.Equal(amount, Area(fan) / (MathF.PI / 4), 2);
        // The hub is skipped, as it is the one point not on the rim.
        Assert.All(fan.Skip(1), p => Assert.Equal(0.5f, Vector2.Distance(p, new Vector2(0.5f)), 4));
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_is_the_top_right_quarter_of_the_drawn_rectangle()
    {
        using var ui = new UiHost(UiHost.Scene("""
            { "name": "dial", "components": [
              { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, 50], "sizeDelta": [200, 100] },
              { "type": "Image", "imageType": "Filled", "fillMethod": "Radial360", "fillOrigin": "Top", "fillAmount": 0.25 } ] }
            """));
        var list = UiSystem.For(ui.T.Engine).BuildRenderLists()[0];
        var cmd = Assert.Single(list.Commands, c => c.Kind == UiCommandKind.Polygon);
        // The list holds vertices for its commands together, so First and Count cut out this
        // polygon's own.
        var fan = list.Vertices.Skip(cmd.First).Take(cmd.Count).Select(v => v.Position).ToList();
        // The rectangle spans 100 to 300 by 50 to 150 with its centre at (200, 100); a quarter of
        // its area of 20000 is 5000.
        Assert.Equal(200 * 100 / 4f, Area(fan), 1);
        Assert.All(fan, p => Assert.True(p.X >= 200 - 0.01f && p.Y <= 100 + 0.01f, $"{p} lies outside the top-right quarter"));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0, 0, 30, 50)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 70, 0, 30, 50)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0, 35, 100, 15)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0, 0, 100, 15)]
    public void Linear_fills_crop_the_rectangle_and_the_texture_region_alike(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        // 0.3 of 100 is 30 and 0.3 of 50 is 15. Filling from the right or the bottom moves the
        // origin to 100 - 30 = 70 or 50 - 15 = 35. Both input rectangles are the same, so the two
        // results must be equal too.
        var (rect, src) = Image.LinearFill(new UiRect(0, 0, 100, 50), new UiRect(0, 0, 100, 50), 0.3f, method, origin);
        Assert.Equal(new UiRect(x, y, w, h), rect with { Width = MathF.Round(rect.Width, 3), Height = MathF.Round(rect.Height, 3) });
        Assert.Equal(rect, src);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect in a 400×200 parent at (10, 20)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 160, 100, 100, 40)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5, 6, 100, 40, 15, 26, 100, 40)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5, -5, 50, 50, 355, 165, 50, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -20, 20, 30, 380, 180)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 30, 10, 190, 400, 30)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float pvX, float pvY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        // Size is the anchor span plus sizeDelta, and the pivot's share of that size is taken off
        // the anchored point. Fourth row: width 400 - 20 = 380, x = 10 + 200 - 190 = 20.
        var rt = new RectTransform { anchorMin = new(aminX, aminY), anchorMax = new(amaxX, amaxY), pivot = new(pvX, pvY), anchoredPosition = new(posX, posY), sizeDelta = new(sdX, sdY) };
        Assert.Equal(new UiRect(x, y, w, h), rt.LocalRectIn(new UiRect(10, 20, 400, 200)));
    }

    /// <summary>
    /// The expected scales fit the geometric mean of the width and height ratios to 1280×720:
    /// 2560×720 gives the square root of 2 × 1, about 1.41421.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.41421f)]
    public void A_screen_canvas_scales_its_reference_resolution_to_the_window(int width, int height, float scale)
    {
        using var ui = new UiHost(UiHost.Scene(UiHost.Button("a", 100, 100)), width, height);
        var canvas = ui.Get<Canvas>("Canvas");
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(width / scale, canvas.RootRect.Width, 1);
        Assert.Equal(height / scale, canvas.RootRect.Height, 1);
        // the pointer in window pixels finds the scaled button
        ui.Click(new Vector2(110, 110) * scale);
        Assert.Equal(["clicked:a"], UiProbe.Calls);
    }

    [Fact]
    public void Scaling_an_element_scales_its_children_about_its_pivot_and_moves_hits_with_them()
    {
        using var ui = new UiHost(UiHost.Scene($$"""
            { "name": "panel", "scale": [2, 2, 1], "components": [
              { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, 100], "sizeDelta": [300, 200] } ],
              "children": [ {{UiHost.Button("a", 10, 10, 50, 20)}} ] }
            """));
        // The panel's pivot is its corner at (100, 100), so offset and size double from there: 100
        // + 2 × 10 = 120, and 50 by 20 becomes 100 by 40. The click at (210, 150) would miss the
        // button at its unscaled size, which would end at (160, 130).
        Assert.Equal(new UiRect(120, 120, 100, 40), ui.Get<RectTransform>("a").Rect);
        ui.Click(new Vector2(210, 150));
        Assert.Equal(["clicked:a"], UiProbe.Calls);
    }

    [Fact]
    public void A_rect_mask_clips_hits_and_drawing_of_its_children()
    {
        using var ui = new UiHost(UiHost.Scene($$"""
            { "name": "window", "components": [
              { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, 100], "sizeDelta": [200, 100] },
              { "type": "RectMask" } ],
              "children": [ {{UiHost.Button("a", 150, 0, 200, 50)}} ] }
            """));
        // The window covers x 100 to 300 and the button 250 to 450, so the button can be hit only
        // up to 300.
        ui.Click(new Vector2(280, 120));   // inside the window
        ui.Click(new Vector2(380, 120));   // on the button, outside the window
        Assert.Equal(["clicked:a"], UiProbe.Calls);
        var list = UiSystem.For(ui.T.Engine).BuildRenderLists()[0];
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(new UiRect(100, 100, 200, 100), list.Clips[cmd.Clip]);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_children_after_parents_in_sibling_order()
    {
        using var ui = new UiHost("""
        { "objects": [
            { "name": "front", "components": [ { "type": "Canvas", "sortOrder": 2 } ], "children": [ { "name": "f", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] },
            { "name": "back", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "p", "components": [ { "type": "RectTransform" }, { "type": "Image" } ], "children": [ { "name": "p1", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] },
                { "name": "q", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] }
        ] }
        """);
        var lists = UiSystem.For(ui.T.Engine).BuildRenderLists();
        // front comes first in the scene, so this order can only come from sortOrder.
        Assert.Equal(["back", "front"], lists.Select(l => l.Canvas!.Name));
        Assert.Equal(["p", "p1", "q"], lists[0].Commands.Select(c => c.Owner!.Name));
        // The lists are built again after the move, since the earlier ones hold the old sibling
        // order.
        ui.Obj("q").Transform.SetAsFirstSibling();
        Assert.Equal(["q", "p", "p1"], UiSystem.For(ui.T.Engine).BuildRenderLists()[0].Commands.Select(c => c.Owner!.Name));
    }
}
