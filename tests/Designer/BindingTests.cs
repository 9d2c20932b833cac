/*
 * Pushes values at scene objects through BindingUtil.UpdateBindValue and reads back what the
 * receiving components made of them. The first four tests share the Targets scene, which has one
 * object for each kind of target, looked up by name through Obj. The two check theories write
 * their own scene, because the comparison settings come from the test data. Each test owns and
 * disposes its host, and components that ease or test once a frame are read only after the host
 * has been stepped.
 */
using Halvek;
using Platform;
using Platform.UI;

namespace Tests.Designer;

public class BindingTests
{
    /// <summary>
    /// The starting values are part of the tests: the fill begins at 0 so that its rise can be
    /// seen, and the bar's size of 0.2 is what the scrollbar theory expects to find again when only
    /// the value is set. Bare lists no components, which makes it the target that neither shows nor
    /// receives.
    /// </summary>
    const string Targets = """
        { "objects": [
            { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "?" } ] },
            { "name": "Value", "components": [ { "type": "ValueReceiver" } ] },
            { "name": "Fill", "components": [ { "type": "RectTransform" }, { "type": "Image", "imageType": "Filled", "fillAmount": 0 }, { "type": "ImageFillBindReceiver" } ] },
            { "name": "Bar", "components": [ { "type": "RectTransform" }, { "type": "Scrollbar", "size": 0.2 }, { "type": "ScrollbarBindReceiver" } ] },
            { "name": "Bare" }
        ] }
        """;

    /// <summary>
    /// A name missing from the scene comes back as null past the "!" and throws at the next member
    /// access. Passed straight to UpdateBindValue it would go unnoticed, since a null target is
    /// accepted there.
    /// </summary>
    static SceneObject Obj(TestHost t, string name) => t.Engine.FindByName(name)!;

    [Fact]
    public void A_label_shows_the_value_and_a_value_receiver_keeps_it_in_all_three_forms()
    {
        using var t = new TestHost();
        t.LoadJson(Targets);
        var label = Obj(t, "Label").GetComponent<Text>()!;
        var value = Obj(t, "Value").GetComponent<ValueReceiver>()!;

        BindingUtil.UpdateBindValue(2.5f, Obj(t, "Label"));
        Assert.Equal("2.5", label.text);
        BindingUtil.UpdateBindValue(-7, Obj(t, "Label"));
        Assert.Equal("-7", label.text);
        // The label still shows "-7" here, so a null that was merely ignored would leave that text
        // standing and fail the assertion.
        BindingUtil.UpdateBindValue((string?)null, Obj(t, "Label"));
        Assert.Equal("", label.text);

        BindingUtil.UpdateBindValue(2.5f, Obj(t, "Value"));
        Assert.Equal((2, 2.5f, "2.5"), (value.intValue, value.floatVal, value.stringValue));
        // A negative fraction is needed to tell truncation from rounding down: -3.75 gives -3 one
        // way and -4 the other, while 2.5 gives 2 both ways.
        BindingUtil.UpdateBindValue(-3.75f, Obj(t, "Value"));
        Assert.Equal((-3, "-3.75"), (value.intValue, value.stringValue));   // truncated toward zero
        BindingUtil.UpdateBindValue(12, Obj(t, "Value"));
        Assert.Equal((12, 12f, "12"), (value.intValue, value.floatVal, value.stringValue));
        BindingUtil.UpdateBindValue("hello", Obj(t, "Value"));
        Assert.Equal((12, 12f, "hello"), (value.intValue, value.floatVal, value.stringValue));   // a text leaves the numbers
    }

    [Fact]
    public void An_image_fill_eases_toward_its_value_and_ignores_text()
    {
        using var t = new TestHost();
        t.LoadJson(Targets);
        var fill = Obj(t, "Fill");
        var receiver = fill.GetComponent<ImageFillBindReceiver>()!;
        BindingUtil.UpdateBindValue(1f, fill);
        // Sent after the 1 and before any frame has run, so a receiver that parsed text would now
        // ease toward 0 and never reach the range below.
        BindingUtil.UpdateBindValue("0", fill);
        t.Step(60);   // one second at 60 frames per second, speed 3
        // The range fits an easing that closes about 3/60 of the remaining gap each frame: 0.95 to
        // the power of 60 is about 0.046, which puts the value near 0.954.
        Assert.InRange(receiver.CurrentVal, 0.94f, 0.97f);
        // An int drives the fill as a float does. After 300 more frames the same easing leaves far
        // less than the 0.001 allowed.
        BindingUtil.UpdateBindValue(0, fill);
        t.Step(300);
        Assert.InRange(receiver.CurrentVal, 0f, 0.001f);
    }

    /// <summary>
    /// Just one of the two properties may move. With the flag off, 0.7 becomes the value and the
    /// size keeps the 0.2 from the scene; with it on, 0.7 becomes the size and the value stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.7f, 0.2f)]
    [InlineData(true, 0f, 0.7f)]
    public void A_scrollbar_takes_the_value_as_its_value_or_its_size(bool applyToSize, float value, float size)
    {
        using var t = new TestHost();
        t.LoadJson(Targets);
        var bar = Obj(t, "Bar");
        bar.GetComponent<ScrollbarBindReceiver>()!.applyValueToSize = applyToSize;
        BindingUtil.UpdateBindValue(0.7f, bar);
        // The text comes last, so a receiver that parsed it would replace the 0.7 with 0.1.
        BindingUtil.UpdateBindValue("0.1", bar);
        var sb = bar.GetComponent<Scrollbar>()!;
        // No frame has been stepped, so the receiver has to pass the value on within the call
        // itself, unlike the image fill, which needs frames to ease.
        Assert.Equal((value, size), (sb.value, sb.size));
    }

    [Fact]
    public void A_target_that_neither_shows_nor_receives_and_a_destroyed_target_are_no_error()
    {
        using var t = new TestHost();
        t.LoadJson(Targets);
        var bare = Obj(t, "Bare");
        BindingUtil.UpdateBindValue(1f, bare);
        BindingUtil.UpdateBindValue(1f, null);
        var value = Obj(t, "Value");
        SceneObject.Destroy(value);
        // The frame gives the destruction time to go through. The local variable still refers to
        // the object, so the next call meets a target that is destroyed but not null.
        t.Step();
        BindingUtil.UpdateBindValue(1f, value);
        Assert.Empty(t.Log.Errors);
        // Warnings are checked as well as errors, so a target that is skipped with a complaint
        // fails the test too.
        Assert.Empty(t.Log.Warnings);
    }

    /// <summary>
    /// What arrives stands on the left of the comparison: 4 is greater than the configured 3, and
    /// 1.25 is smaller than 1.5. The order is strict, so 3 is not smaller than 3. Contains looks
    /// for the configured "gold" inside the text that arrived, and "Gold" fails because case
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("IntValue", "Equals", "Equals", "3", true)]
    [InlineData("IntValue", "GreaterThen", "Equals", "4", true)]
    [InlineData("IntValue", "SmallerThen", "Equals", "3", false)]
    [InlineData("FloatValue", "SmallerThen", "Equals", "1.25", true)]
    [InlineData("FloatValue", "Equals", "Equals", "1.5", true)]
    [InlineData("StringValue", "Equals", "Equals", "gold", true)]
    [InlineData("StringValue", "Equals", "Contains", "golden", true)]
    [InlineData("StringValue", "Equals", "Contains", "Gold", false)]
    [InlineData("StringValue", "Equals", "Equals", "", false)]
    public void A_bound_value_check_compares_what_arrives_and_tests_nothing_before(string valueType, string numeric, string text, string sent, bool expected)
    {
        using var t = new TestHost();
        t.LoadJson($$"""
            { "objects": [
                { "id": "tally", "name": "Tally", "components": [ { "type": "Tests.Designer.Tally" } ] },
                { "name": "Check", "components": [ { "type": "BindingValueCheck", "checkWhen": "Continuous",
                    "valueType": "{{valueType}}", "numericType": "{{numeric}}", "stringType": "{{text}}",
                    "compareInt": 3, "compareFloat": 1.5, "compareString": "gold",
                    "whenTrue": "SendMessage", "objectTrue": "#tally", "messageTrue": "Hit",
                    "whenFalse": "SendMessage", "objectFalse": "#tally", "messageFalse": "Miss" } ] }
            ] }
            """);
        var check = t.Engine.FindByName("Check")!;
        // The check is continuous, yet three frames without a value must leave it Unknown. If it
        // tested anyway, it would compare a value nobody sent and report a false answer.
        t.Step(3);
        Assert.Equal(CheckBase.CheckState.Unknown, check.GetComponent<BindingValueCheck>()!.state);
        // The theory carries its values as text, and the invariant culture keeps "1.25" from being
        // read differently on a machine that uses a decimal comma.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The overload is picked at compile time from the argument's type, so each case has to
        // parse to the type under test before sending.
        switch (valueType)
        {
            case "IntValue": BindingUtil.UpdateBindValue(int.Parse(sent, inv), check); break;
            case "FloatValue": BindingUtil.UpdateBindValue(float.Parse(sent, inv), check); break;
            default: BindingUtil.UpdateBindValue(sent, check); break;
        }
        t.Step();
        // Seen must be a single letter, which also shows that the three frames before the value
        // sent no notification.
        Assert.Equal(expected ? "H" : "M", t.Engine.FindByName("Tally")!.GetComponent<Tally>()!.Seen);
    }

    [Theory]
    [InlineData("IntValue", "GreaterThen", "Equals", 5, true)]
    [InlineData("IntValue", "Equals", "Equals", null, false)]        // nothing stored reads as 0
    [InlineData("FloatValue", "SmallerThen", "Equals", 0.5f, true)]
    [InlineData("StringValue", "Equals", "Contains", "old gold", true)]
    [InlineData("StringValue", "Equals", "Equals", null, false)]
    public void A_preference_check_reads_the_stored_value_and_keeps_it(string valueType, string numeric, string text, object? stored, bool expected)
    {
        using var t = new TestHost();
        const string key = "designer.test";
        // The value is written before the scene loads, because the check is given one frame to
        // read it. A null matches none of the type patterns, so the key stays unwritten for those
        // rows.
        switch (stored)
        {
            case int i: Prefs.SetInt(key, i); break;
            case float f: Prefs.SetFloat(key, f); break;
            case string s: Prefs.SetString(key, s); break;
        }
        t.LoadJson($$"""
            { "objects": [ { "name": "Check", "components": [ { "type": "PlayerPrefsCheck", "key": "{{key}}",
                "valueType": "{{valueType}}", "numericType": "{{numeric}}", "stringType": "{{text}}",
                "compareInt": 3, "compareFloat": 1.5, "compareString": "gold" } ] } ] }
            """);
        t.Step();
        var check = t.Engine.FindByName("Check")!.GetComponent<PlayerPrefsCheck>()!;
        Assert.Equal(expected ? CheckBase.CheckState.True : CheckBase.CheckState.False, check.state);
        // For the int and text rows the value read must also remain on the check's bind fields;
        // the float and null rows assert the state alone.
        if (stored is int si) Assert.Equal(si, check.bindInt);
        if (stored is string ss) Assert.Equal(ss, check.bindString);
    }
}
