/*
 * Plays mouse input against small scenes and checks which object receives the click, the hover or
 * the tint. UiHost turns each press, move or release into one frame, and the buttons report by
 * name to UiProbe.Calls, a static list that the UiHost constructor empties. The windows are 1280
 * by 720, where one reference unit is one pixel, so positions in the scene JSON can be used
 * directly as mouse positions. Two nested helper types stand in for world objects behind the UI.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class PointerTests
{
    static string TwoButtons => UiHost.Scene(UiHost.Button("a", 100, 100) + "," + UiHost.Button("b", 400, 100));

    [Fact]
    public void A_click_fires_once_and_only_on_release_over_the_pressed_button()
    {
        using var ui = new UiHost(TwoButtons);
        var a = ui.Centre("a"); var b = ui.Centre("b");

        ui.Press(a);
        // The click must wait for the release, so five frames with the button held have to leave
        // the list empty.
        ui.T.Step(5);   // holding does not click
        Assert.Empty(UiProbe.Calls);
        ui.Release(a);
        Assert.Equal(["clicked:a"], UiProbe.Calls);
        ui.T.Step(3);
        Assert.Single(UiProbe.Calls);

        // pressed on one, released on the other: neither clicks
        UiProbe.Calls.Clear();
        // The move gets a frame of its own, so the module sees the pointer enter b while a is
        // still the pressed object.
        ui.Press(a); ui.Move(b); ui.Release(b);
        Assert.Empty(UiProbe.Calls);

        // pressed on nothing, released on a button: no click either
        ui.Press(new Vector2(20, 20)); ui.Release(b);
        Assert.Empty(UiProbe.Calls);

        // press and release within one frame still make one click
        ui.Input.MoveMouse(b); ui.Input.PressMouse(); ui.Input.ReleaseMouse(); ui.T.Step();
        Assert.Equal(["clicked:b"], UiProbe.Calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_submit()
    {
        // The two buttons are blocked in different ways: "off" by its own flag, "grouped" only by
        // the CanvasGroup above it. The group is stretched over the whole canvas with no size
        // offset, so the child still lies at 400, 100.
        using var ui = new UiHost(UiHost.Scene(
            UiHost.Button("off", 100, 100, extra: ", \"interactable\": false") + "," +
            $$"""{ "name": "group", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] }, { "type": "CanvasGroup", "interactable": false } ], "children": [ {{UiHost.Button("grouped", 400, 100)}} ] }"""));
        ui.Click("off");
        ui.Click("grouped");
        // Selecting the disabled button from code gives Enter a target, so the empty list also
        // covers submit and not just the pointer.
        ui.Get<Button>("off").Select();
        ui.T.Step();
        ui.Key(Key.Enter);
        Assert.Empty(UiProbe.Calls);
        Assert.Equal(SelectionState.Disabled, ui.Get<Button>("off").CurrentState);
        Assert.Equal(SelectionState.Disabled, ui.Get<Button>("grouped").CurrentState);

        // Setting the flag back is enough for the next click to count, which shows that the
        // earlier silence came from the flag and not from the position or the wiring.
        ui.Get<Button>("off").interactable = true;
        ui.Click("off");
        Assert.Equal(["clicked:off"], UiProbe.Calls);
    }

    [Fact]
    public void The_top_most_element_takes_the_click_by_draw_order_and_canvas_sort_order()
    {
        // b overlaps a and is drawn later; a second canvas with a higher sort order holds c over both
        using var ui = new UiHost("""
        { "objects": [
            { "id": "es", "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
            { "id": "probe", "name": "Probe", "components": [ { "type": "UiProbe" } ] },
            { "name": "Top", "components": [ { "type": "Canvas", "sortOrder": 5 }, { "type": "RectTransform" } ],
              "children": [ { "name": "c", "components": [
                { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [600, 100], "sizeDelta": [100, 100] },
                { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "#probe", "method": "ClickedWith", "arg": "c" } ] } ] } ] },
            { "name": "Back", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
              "children": [
                { "name": "a", "components": [
                  { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, 100], "sizeDelta": [300, 100] },
                  { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "#probe", "method": "ClickedWith", "arg": "a" } ] } ] },
                { "name": "b", "components": [
                  { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [300, 100], "sizeDelta": [400, 100] },
                  { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "#probe", "method": "ClickedWith", "arg": "b" } ] } ] },
                { "name": "glass", "components": [
                  { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [0, 0], "sizeDelta": [1280, 720] },
                  { "type": "CanvasGroup", "blocksRaycasts": false }, { "type": "Image", "color": "#00000040" } ] } ] }
        ] }
        """);
        // Along y 150, a spans x 100 to 400, b 300 to 700 and c 600 to 700, so the three points
        // hit one, two and two buttons. The "glass" image is drawn last on its canvas and covers
        // all of it; the clicks get through only because its group has blocksRaycasts off.
        ui.Click(new Vector2(150, 150));   // a alone
        ui.Click(new Vector2(350, 150));   // a and b overlap: b is drawn later
        ui.Click(new Vector2(650, 150));   // b under c, c's canvas sorts on top
        Assert.Equal(["clicked:a", "clicked:b", "clicked:c"], UiProbe.Calls);
    }

    /// <summary>
    /// Reports a hit on the same object for whatever screen position it is asked about, so the
    /// world is a candidate under the buttons as well as beside them.
    /// </summary>
    sealed class WorldRaycaster(SceneObject world) : IUiRaycaster
    {
        public int Priority => 0;
        public void Raycast(Vector2 screenPosition, List<RaycastResult> into) =>
            into.Add(new RaycastResult { GameObject = world, Distance = 10, IsValid = true });
    }

    public sealed class WorldClickable : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Counts clicks here rather than through UiProbe, so hits on the world can't be confused
        /// with hits on a button.
        /// </summary>
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void Ui_blocks_clicks_from_reaching_the_world_behind_it()
    {
        using var ui = new UiHost(TwoButtons);
        var world = new SceneObject("world thing");
        var target = world.AddComponent<WorldClickable>();
        // The raycaster list is reached through the engine of this host, so the extra raycaster
        // joins the UI's own results in the next raycast.
        UiSystem.For(ui.T.Engine).Raycasters.Add(new WorldRaycaster(world));

        ui.Click("a");
        Assert.Equal(["clicked:a"], UiProbe.Calls);
        Assert.Equal(0, target.clicks);

        ui.Move(ui.Centre("a"));
        Assert.True(ui.Events.IsPointerOverGameObject());
        // Besides the yes-or-no answer, the stored pointer data must name the button itself, as
        // the world object would also count as something under the pointer.
        Assert.Same(ui.Obj("a"), (ui.Events.CurrentInputModule as PointerInputModule)!.GetLastPointerEventData(PointerInputModule.MouseId)!.PointerCurrentRaycast.GameObject);

        // This point lies outside both buttons, which end at x 600 and y 160, so the world hit is
        // the only one left and the count goes from 0 to 1.
        ui.Click(new Vector2(900, 600));
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void Hidden_objects_are_neither_hit_nor_drawn_and_show_again_when_activated()
    {
        using var ui = new UiHost(TwoButtons);
        ui.Obj("a").SetActive(false);
        // The centre of a, worked out by hand: 100 + 200 / 2 and 100 + 60 / 2.
        ui.Click(new Vector2(200, 130));
        Assert.Empty(UiProbe.Calls);
        // Building the render lists checks drawing separately from hit testing; the scene has one
        // canvas, so its commands are in the first list.
        var lists = UiSystem.For(ui.T.Engine).BuildRenderLists();
        Assert.DoesNotContain(lists[0].Commands, c => c.Owner?.SceneObject.Name == "a");
        Assert.Contains(lists[0].Commands, c => c.Owner?.SceneObject.Name == "b");

        ui.Obj("a").SetActive(true);
        ui.Click(new Vector2(200, 130));
        Assert.Equal(["clicked:a"], UiProbe.Calls);
    }

    [Fact]
    public void Pointer_state_colours_follow_enter_press_and_exit()
    {
        // With a fade duration of 0 the tint reaches its target at once, so the exact colour can
        // be compared after a single frame.
        using var ui = new UiHost(UiHost.Scene(UiHost.Button("a", 100, 100, extra: """
            , "colors": { "normalColor": "#FFFFFF", "highlightedColor": "#FFFF00", "pressedColor": "#FF0000", "selectedColor": "#00FF00", "disabledColor": "#808080", "fadeDuration": 0 }
            """)));
        var button = ui.Get<Button>("a");
        var image = ui.Get<Image>("a");
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        ui.Move(ui.Centre("a"));
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(Color.FromBytes(255, 255, 0), image.CurrentTint);
        // Pressed wins over Highlighted although the pointer is still inside the button.
        ui.Press(ui.Centre("a"));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(Color.FromBytes(255, 0, 0), image.CurrentTint);
        ui.Release(ui.Centre("a"));
        // a click selects the button
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        // Leaving the button ends the hover but not the selection; the two are tracked separately.
        ui.Move(new Vector2(900, 600));
        Assert.True(button.HasSelection);
        Assert.False(button.IsPointerInside);
    }
}
