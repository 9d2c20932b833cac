/*
 * Builds toggles, a toggle group and a scrollbar from scene JSON in a UiHost and drives them with
 * clicks, drags and keys. Toggle and Bar write the JSON and wire each widget's onValueChanged to
 * the probe object, whose calls collect in the static UiProbe.Calls. The tests then compare the
 * widgets' state, and in some cases that list, with what the input should have caused.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Zero anchors and pivot make y a plain offset, so toggles 40 high at 100 and 200 do not
    /// overlap. The text in extra is spliced in straight after the graphic property, so it must
    /// begin with a comma.
    /// </summary>
    static string Toggle(string name, float y, string extra = "") => $$"""
    { "id": "{{name}}", "name": "{{name}}", "components": [
        { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, {{y}}], "sizeDelta": [200, 40] },
        { "type": "Image" },
        { "type": "Toggle", "graphic": "#{{name}}/check"{{extra}}, "onValueChanged": [ { "target": "#probe", "method": "Toggled" } ] } ],
      "children": [ { "name": "check", "components": [ { "type": "RectTransform", "sizeDelta": [20, 20] }, { "type": "Image" } ] } ] }
    """;

    [Fact]
    public void A_toggle_flips_on_click_and_submit_and_tells_its_wired_callback()
    {
        using var ui = new UiHost(UiHost.Scene(Toggle("sound", 100, ", \"isOn\": true")));
        var t = ui.Get<Toggle>("sound");
        Assert.True(t.isOn);
        Assert.True(ui.Get<Image>("sound/check").Enabled);
        Assert.Empty(UiProbe.Calls);   // the state from the file raised nothing
        ui.Click("sound");
        Assert.False(t.isOn);
        Assert.False(ui.Get<Image>("sound/check").Enabled);
        // The key carries no position, so this relies on the click above having left the toggle
        // selected.
        ui.Key(Key.Space);
        Assert.True(t.isOn);
        t.SetIsOnWithoutNotify(false);
        var heard = new List<bool>();
        t.onValueChanged.AddListener(heard.Add);
        t.isOn = true;
        // One entry each for the click, the Space key and the assignment. SetIsOnWithoutNotify
        // left none, but it made the assignment a real change from false to true.
        Assert.Equal(["toggled:False", "toggled:True", "toggled:True"], UiProbe.Calls);
        Assert.Equal([true], heard);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        using var ui = new UiHost(UiHost.Scene($$"""
            { "id": "group", "name": "group", "components": [ { "type": "RectTransform" }, { "type": "ToggleGroup" } ] },
            {{Toggle("easy", 100, ", \"group\": \"#group\", \"isOn\": true")}},
            {{Toggle("hard", 200, ", \"group\": \"#group\"")}}
            """));
        var easy = ui.Get<Toggle>("easy"); var hard = ui.Get<Toggle>("hard");
        ui.Click("hard");
        Assert.True(hard.isOn);
        Assert.False(easy.isOn);
        ui.Click("hard");   // the last one on cannot be switched off
        Assert.True(hard.isOn);
        Assert.Same(hard, ui.Get<ToggleGroup>("group").ActiveToggle());
    }

    /// <summary>
    /// The area stretches over the whole bar, so a size of 0.25 gives a handle 100 wide out of 400
    /// and leaves 300 to travel.
    /// </summary>
    static string Bar(string extra = "") => UiHost.Scene($$"""
        { "id": "bar", "name": "bar", "components": [
            { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, 100], "sizeDelta": [400, 30] },
            { "type": "Image" },
            { "type": "Scrollbar", "handleRect": "#bar/area/handle", "size": 0.25{{extra}}, "onValueChanged": [ { "target": "#probe", "method": "Scrolled" } ] } ],
          "children": [ { "name": "area", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] } ],
            "children": [ { "name": "handle", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] } ] }
        """);

    [Fact]
    public void Dragging_the_scrollbar_handle_follows_the_pointer_and_the_handle_follows_the_value()
    {
        using var ui = new UiHost(Bar());
        var bar = ui.Get<Scrollbar>("bar");
        Assert.Equal(new UiRect(100, 100, 100, 30), ui.Get<RectTransform>("bar/area/handle").Rect);
        ui.Press(new Vector2(150, 115));   // grab the handle's middle
        ui.Move(new Vector2(250, 115));
        ui.Move(new Vector2(300, 115));
        ui.Release(new Vector2(300, 115));
        Assert.Equal(0.5f, bar.value, 3);   // 150 of the 300 the handle can travel
        Assert.Equal(new UiRect(250, 100, 100, 30), ui.Get<RectTransform>("bar/area/handle").Rect);
        Assert.Equal("scrolled:0.50", UiProbe.Calls[^1]);

        // a click on the track beyond the handle moves a page towards it
        ui.Click(new Vector2(480, 115));
        // The page equals the handle's size: 0.5 + 0.25. Jumping to the pointer would have ended
        // at 1.
        Assert.Equal(0.75f, bar.value, 3);
    }

    [Fact]
    public void Keys_along_the_scrollbar_change_its_value_in_steps()
    {
        // Five steps are the values 0, 0.25, 0.5, 0.75 and 1, so a key press moves by 1 / (5 - 1).
        using var ui = new UiHost(Bar(", \"numberOfSteps\": 5"));
        var bar = ui.Get<Scrollbar>("bar");
        bar.Select();
        ui.Key(Key.Right); ui.Key(Key.Right);
        Assert.Equal(0.5f, bar.value, 3);
        ui.Key(Key.Left);
        Assert.Equal(0.25f, bar.value, 3);
        bar.value = 0.6f;
        // 0.6 * 4 = 2.4, which rounds to step 2, and 2 / 4 = 0.5.
        Assert.Equal(0.5f, bar.value, 3);   // snapped to a step
    }
}
