/*
 * Drives an input field with simulated clicks, keys and typed text, and checks its text, focus,
 * caret and end-edit event. UiHost wraps the field's JSON in a scene and steps the engine;
 * onEndEdit calls the probe, whose Calls list keeps the reports in order. Typing has effect only
 * while the field is being edited, so a test first clicks it or submits to it.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class InputFieldTests
{
    static string Field(string extra = "") => UiHost.Scene(FieldJson(extra));

    /// <summary>
    /// extra is spliced in right after the placeholder property, so it must be empty or begin with
    /// a comma. Keeping this apart from Field lets a test put other elements in the same scene.
    /// </summary>
    static string FieldJson(string extra = "") => $$"""
    { "id": "field", "name": "field", "components": [
        { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100, 100], "sizeDelta": [300, 50] },
        { "type": "Image" },
        { "type": "InputField", "textComponent": "#field/label", "placeholder": "#field/hint"{{extra}},
          "onEndEdit": [ { "target": "#probe", "method": "Ended" } ] } ],
      "children": [
        { "name": "label", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [-20, 0] }, { "type": "Text", "color": "#000000", "alignment": "MiddleLeft" } ] },
        { "name": "hint", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [-20, 0] }, { "type": "Text", "text": "Your name", "alignment": "MiddleLeft" } ] } ] }
    """;

    [Fact]
    public void Typed_text_goes_in_within_the_limit_and_end_edit_fires_once_with_it()
    {
        using var ui = new UiHost(Field(", \"characterLimit\": 8"));
        var f = ui.Get<InputField>("field");
        ui.Click("field");
        Assert.True(f.IsFocused);
        ui.Type("Hello");
        ui.Type(" world!");
        // "Hello" uses 5 of the 8 characters, so only " wo" of the second text fits.
        Assert.Equal("Hello wo", f.text);
        Assert.Equal("Hello wo", ui.Get<Text>("field/label").text);
        Assert.False(ui.Get<Text>("field/hint").Enabled);
        ui.Key(Key.Backspace);
        Assert.Equal("Hello w", f.text);
        Assert.Empty(UiProbe.Calls);
        ui.Key(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(["ended:Hello w"], UiProbe.Calls);
        ui.Type("more");   // no longer editing
        Assert.Equal("Hello w", f.text);
    }

    [Fact]
    public void Paste_and_caret_keys_edit_at_the_caret_and_escape_restores_the_start()
    {
        using var ui = new UiHost(Field(", \"characterLimit\": 10"));
        var f = ui.Get<InputField>("field");
        f.SetTextWithoutNotify("abc");
        ui.Events.SetSelectedGameObject(ui.Obj("field"));
        ui.Key(Key.Enter);   // submit starts editing, caret at the end
        Assert.True(f.IsFocused);
        // Home puts the caret at 0 and Right at 1, between a and b. With 3 of 10 characters used,
        // 7 of the 9 pasted ones fit.
        ui.Key(Key.Home); ui.Key(Key.Right);
        Clipboard.Text = "123456789";
        ui.Input.PressKey(Key.LeftControl); ui.Key(Key.V); ui.Input.ReleaseKey(Key.LeftControl); ui.T.Step();
        Assert.Equal("a1234567bc", f.text);   // pasted up to the limit
        ui.Key(Key.Escape);
        Assert.Equal("abc", f.text);
        // Cancelling still reports an end of edit, with the restored text.
        Assert.Equal(["ended:abc"], UiProbe.Calls);
    }

    [Fact]
    public void While_editing_keys_do_not_navigate_and_clicking_elsewhere_ends_the_edit()
    {
        using var ui = new UiHost(UiHost.Scene(FieldJson() + "," + UiHost.Button("below", 100, 300)));
        var f = ui.Get<InputField>("field");
        ui.Click("field");
        // typing "s" holds S, which is also the "Vertical" axis: the field keeps it
        ui.Input.PressKey(Key.S); ui.Input.Type("s"); ui.T.Step(); ui.Input.ReleaseKey(Key.S); ui.T.Step();
        Assert.Equal("s", f.text);
        Assert.Same(ui.Obj("field"), ui.Events.currentSelectedGameObject);
        ui.Click("below");
        Assert.False(f.IsFocused);
        // The order matters: the edit ends before the button's click is reported, so a click
        // handler finds the field's text already final.
        Assert.Equal(["ended:s", "clicked:below"], UiProbe.Calls);
    }

    /// <summary>
    /// Rejected characters are dropped one by one and the rest still go in. A minus counts only at
    /// the front of an integer, and a second point or @ is refused: "3.1.4x" loses its second point
    /// and the x.
    /// </summary>
    [Theory]
    [InlineData("IntegerNumber", "-12a3.4-", "-1234")]
    [InlineData("DecimalNumber", "3.1.4x", "3.14")]
    [InlineData("Alphanumeric", "a b_c9", "abc9")]
    [InlineData("Pin", "12-34", "1234")]
    [InlineData("EmailAddress", "me@x@y.z", "me@xy.z")]
    public void Content_types_filter_typed_characters(string type, string typed, string expected)
    {
        using var ui = new UiHost(Field($", \"contentType\": \"{type}\""));
        ui.Click("field");
        ui.Type(typed);
        Assert.Equal(expected, ui.Get<InputField>("field").text);
    }

    [Fact]
    public void A_click_places_the_caret_between_the_characters_it_falls_on()
    {
        using var ui = new UiHost(Field());
        var f = ui.Get<InputField>("field");
        f.SetTextWithoutNotify("WWWW");
        var layout = f.LabelLayout(out var rect, out var sf)!;
        var (x2, _) = layout.CaretPosition(2);
        // The caret offset is divided by the layout's scale to reach the pointer's units. One unit
        // further right lands just inside the third W, still nearest to position 2.
        ui.Click(new Vector2(rect.X + x2 / sf + 1, rect.Center.Y));
        Assert.True(f.IsFocused);
        Assert.Equal(2, f.CaretPosition);
        ui.Type("x");
        Assert.Equal("WWxWW", f.text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        using var ui = new UiHost(Field());
        var f = ui.Get<InputField>("field");
        ui.Click("field");
        ui.Type("abcdefghij");
        ui.Input.PressKey(Key.Backspace);
        ui.T.Step();
        Assert.Equal("abcdefghi", f.text);
        ui.T.Step(20);   // 1/3 s: still within the delay
        Assert.Equal("abcdefghi", f.text);
        ui.T.Step(12);   // past the delay: repeats every 0.04 s
        // 9 letters were left, so 5 to 8 means one to four repeats; the range leaves room for the
        // exact moment the delay ends.
        Assert.InRange(f.text.Length, 5, 8);
        ui.Input.ReleaseKey(Key.Backspace);
        int left = f.text.Length;
        ui.T.Step(30);
        Assert.Equal(left, f.text.Length);
    }
}
