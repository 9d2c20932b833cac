using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

/// <summary>
/// The neighbour search across canvases and layers, the selection kept on a control the player can reach,
/// the focus ring's rules and Back for the topmost layer alone.
/// </summary>
public class LayerNavigationTests
{
    static UiRect R(float x, float y, float w, float h) => new(x, y, w, h);

    // name, from, direction, candidates (name:x,y,w,h), expected (or "-")
    public static TheoryData<string, MoveDirection, string, string> Layouts => new()
    {
        // straight ahead beats a diagonal at the same distance; the gap along the way weighs more than the offset
        { "100,100,100,50", MoveDirection.Down, "a:100,300,100,50 b:400,300,100,50", "a" },
        { "100,100,100,50", MoveDirection.Down, "far:100,400,100,50 near:260,180,100,50", "near" },
        // a close control a little to the side beats a far one in line (a list's OK under a left-aligned list)
        { "40,240,64,64", MoveDirection.Down, "ok:300,360,280,76 link:36,456,240,40", "ok" },
        // beside or overlapping is never "below"
        { "100,100,100,50", MoveDirection.Down, "side:220,100,100,50 over:90,90,300,80", "-" },
        { "400,300,100,50", MoveDirection.Left, "l:100,300,100,50 up:420,100,50,50", "l" },
        { "400,300,100,50", MoveDirection.Right, "l:100,300,100,50", "-" },
        { "400,300,100,50", MoveDirection.Up, "near:600,200,100,50 far:400,20,100,50", "near" },
        // a wide card below: reached from any column above it
        { "700,100,100,50", MoveDirection.Down, "card:0,300,1280,100", "card" },
        // the start screen: a tile to the right of START whose top is a little higher is not "up" from it, the
        // menu column's lowest button up and to the left is; to the right the tile is
        { "438,513,404,117", MoveDirection.Up, "tile:988,420,264,176 options:20,396,250,64", "options" },
        { "438,513,404,117", MoveDirection.Right, "tile:988,420,264,176 options:20,396,250,64", "tile" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_neighbour_search_picks_the_nearest_control_that_way(string from, MoveDirection dir, string candidates, string expected)
    {
        static UiRect Parse(string s) { var v = s.Split(',').Select(float.Parse).ToArray(); return R(v[0], v[1], v[2], v[3]); }
        var named = candidates.Split(' ').Select(c => c.Split(':')).Select(p => (Name: p[0], Rect: Parse(p[1]))).ToArray();
        int best = NeighbourSearch.Best(Parse(from), dir, named.Select(n => n.Rect).ToArray());
        Assert.Equal(expected, best < 0 ? "-" : named[best].Name);
    }

    /// <summary>Two canvases of different scale and order, a window layer on the upper one, a card layer inside it.</summary>
    static string Scene() => $$"""
    { "objects": [
        { "id": "es", "name": "EventSystem", "components": [ { "type": "EventSystem", "firstSelectedGameObject": "#start" }, { "type": "StandaloneInputModule" } ] },
        { "id": "probe", "name": "Probe", "components": [ { "type": "UiProbe" } ] },
        { "id": "hud", "name": "Hud", "components": [ { "type": "Canvas", "sortOrder": 10 }, { "type": "RectTransform" } ],
          "children": [ {{UiHost.Button("start", 440, 560, 400, 110)}}, {{UiHost.Button("tile", 990, 560, 260, 110)}} ] },
        { "id": "menus", "name": "Menus", "components": [ { "type": "Canvas", "sortOrder": 12, "referenceResolution": [640, 360] }, { "type": "RectTransform" } ],
          "children": [ {{UiHost.Button("coins", 10, 10, 125, 32)}}, {{UiHost.Button("opener", 10, 100, 125, 32)}},
                        {{UiHost.Button("off", 10, 150, 125, 32, ", \"interactable\": false")}},
            { "id": "window", "name": "window", "active": false,
              "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                              { "type": "Image", "color": "#00000080" }, { "type": "NavigationLayer" } ],
              "children": [ {{UiHost.Button("w1", 200, 100, 100, 40)}}, {{UiHost.Button("w2", 200, 200, 100, 40)}},
                { "id": "card", "name": "card", "active": false,
                  "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  { "type": "NavigationLayer", "firstSelected": "#c2:Button" } ],
                  "children": [ {{UiHost.Button("c1", 400, 100, 100, 40)}}, {{UiHost.Button("c2", 400, 200, 100, 40)}} ] } ] } ] }
    ] }
    """;

    static string Sel(UiHost ui) => ui.Events.currentSelectedGameObject?.Name ?? "none";

    [Fact]
    public void Keys_cross_canvases_skip_disabled_controls_and_stay_inside_the_topmost_layer()
    {
        using var ui = new UiHost(Scene());
        Assert.Equal("start", Sel(ui));
        ui.Key(Key.Right); Assert.Equal("tile", Sel(ui));
        ui.Key(Key.Left); Assert.Equal("start", Sel(ui));
        // the menus' canvas is drawn at twice the scale: its opener (screen 20,200) lies up and left of START
        ui.Key(Key.Up); Assert.Equal("opener", Sel(ui));
        ui.Key(Key.Down); Assert.Equal("start", Sel(ui));      // the disabled control below the opener is skipped
        ui.Key(Key.Up); ui.Key(Key.Up); Assert.Equal("coins", Sel(ui));

        // a window opens: the selection goes in and the keys stay there
        ui.Obj("window").SetActive(true); ui.T.Step();
        Assert.Equal("w1", Sel(ui));
        ui.Key(Key.Left); Assert.Equal("w1", Sel(ui));        // the opener beneath is out of reach
        ui.Key(Key.Down); Assert.Equal("w2", Sel(ui));
        // a card inside it: its own first control, and the window's controls are out of reach
        ui.Obj("card").SetActive(true); ui.T.Step();
        Assert.Equal("c2", Sel(ui));
        ui.Key(Key.Left); Assert.Equal("c2", Sel(ui));
        ui.Key(Key.Up); Assert.Equal("c1", Sel(ui));
        // closing gives the selection back, layer by layer, to where it was
        ui.Obj("card").SetActive(false); ui.T.Step();
        Assert.Equal("w2", Sel(ui));
        ui.Obj("window").SetActive(false); ui.T.Step();
        Assert.Equal("coins", Sel(ui));
    }

    [Fact]
    public void A_lost_selection_comes_back_but_one_cleared_on_purpose_waits_for_the_first_key()
    {
        using var ui = new UiHost(Scene());
        ui.Key(Key.Up); Assert.Equal("opener", Sel(ui));
        ui.Obj("opener").SetActive(false); ui.T.Step();
        Assert.Equal("coins", Sel(ui));                        // the control went away: its nearest neighbour takes over
        ui.Obj("opener").SetActive(true);
        ui.Events.SetSelectedGameObject(null); ui.T.Step(3);
        Assert.Equal("none", Sel(ui));                         // a click beside the controls clears it, and it stays so
        ui.Key(Key.Enter);
        Assert.Empty(UiProbe.Calls);
        ui.Key(Key.Down);                                      // the first push selects, it does not move yet
        Assert.Equal("coins", Sel(ui));
    }

    static bool RingAround(UiHost ui, string name)
    {
        var rect = ui.Get<RectTransform>(name).Rect;
        foreach (var list in UiSystem.Of(ui.T.Engine)!.BuildRenderLists())
            foreach (var c in list.Commands)
                if (c.OutlineInside && c.Rect.X < rect.X && c.Rect.XMax > rect.XMax && c.Rect.Y < rect.Y && c.Rect.YMax > rect.YMax) return true;
        return false;
    }

    [Fact]
    public void The_focus_ring_follows_keys_and_gaze_and_hides_after_a_pointer_press()
    {
        using var ui = new UiHost(Scene());
        Assert.True(RingAround(ui, "start"));
        ui.Move(ui.Centre("tile"));                            // hovering alone draws no ring
        Assert.False(RingAround(ui, "tile"));
        ui.Click(new Vector2(640, 100));                       // a press beside the controls
        Assert.False(RingAround(ui, "start"));
        ui.Key(Key.Right);                                     // the first push selects the screen's control again
        Assert.True(RingAround(ui, "start"));
        ui.Key(Key.Right);
        Assert.True(RingAround(ui, "tile"));
        ui.Click("start");                                     // a click selects without a ring
        Assert.Equal("start", Sel(ui));
        Assert.False(RingAround(ui, "start"));
        // while the gaze steers, the ring marks what it looks at, not the selection
        UiSystem.Of(ui.T.Engine)!.SetGazeFocus(ui.Obj("coins"));
        Assert.True(RingAround(ui, "coins"));
        Assert.False(RingAround(ui, "start"));
    }

    [Fact]
    public void Back_reaches_only_the_layer_on_top_in_that_frame()
    {
        using var ui = new UiHost(Scene());
        ui.Obj("window").SetActive(true);
        ui.Obj("card").SetActive(true);
        ui.T.Step();
        var system = UiSystem.Of(ui.T.Engine)!;
        Assert.True(system.IsTopmost(ui.Obj("c1")));
        ui.Obj("card").SetActive(false);                       // Back closed the card in this frame:
        Assert.False(system.IsTopmost(ui.Obj("w1")));          // the window beneath does not take the same press
        ui.T.Step();
        Assert.True(system.IsTopmost(ui.Obj("w1")));
        Assert.False(system.IsTopmost(ui.Obj("start")));
    }
}
