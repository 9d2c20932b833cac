/*
 * Moves the selection with scripted keys and a scripted stick, and reads back the name of the
 * selected button. The grid scene starts with "tl" selected, so a test can press a key at once;
 * UiHost.Key spends one frame on the press and one on the release, which makes repeated keys
 * separate presses. Submits are checked through the calls that UiProbe records, and the repeat
 * timing by counting frames.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class NavigationTests
{
    // a 2×2 grid:  tl tr
    //              bl br      plus "far" below everything, reachable explicitly
    static string Grid(string tlNavigation = "") => UiHost.Scene(string.Join(",",
        UiHost.Button("tl", 100, 100, extra: tlNavigation),
        UiHost.Button("tr", 400, 100),
        UiHost.Button("bl", 100, 250),
        UiHost.Button("br", 400, 250),
        UiHost.Button("far", 700, 500)), ", \"firstSelectedGameObject\": \"#tl\"");

    /// <summary>
    /// Gives "none" when nothing is selected, so a lost selection shows up as a readable mismatch
    /// instead of a null exception.
    /// </summary>
    string Selected(UiHost ui) => ui.Events.currentSelectedGameObject?.Name ?? "none";

    [Fact]
    public void Keys_move_the_selection_to_the_automatic_neighbours()
    {
        using var ui = new UiHost(Grid());
        Assert.Equal("tl", Selected(ui));   // first-selected is taken when the module activates
        ui.Key(Key.Down); Assert.Equal("bl", Selected(ui));
        ui.Key(Key.Right); Assert.Equal("br", Selected(ui));
        ui.Key(Key.Up); Assert.Equal("tr", Selected(ui));
        ui.Key(Key.Left); Assert.Equal("tl", Selected(ui));
        ui.Key(Key.Up); Assert.Equal("tl", Selected(ui));   // nothing above: stays
    }

    [Fact]
    public void Explicit_navigation_goes_where_it_says_and_none_stops()
    {
        // The extra JSON goes to tl alone; the other buttons keep automatic navigation, which the
        // step left from br relies on.
        using var ui = new UiHost(Grid(", \"navigation\": { \"mode\": \"Explicit\", \"selectOnDown\": \"#far\" }"));
        ui.Key(Key.Down); Assert.Equal("far", Selected(ui));
        ui.Events.SetSelectedGameObject(ui.Obj("tl"));
        ui.Key(Key.Right); Assert.Equal("tl", Selected(ui));   // explicit without a right neighbour

        ui.Get<Button>("bl").navigation.mode = NavigationMode.None;
        ui.Events.SetSelectedGameObject(ui.Obj("br"));
        ui.Key(Key.Left); Assert.Equal("tl", Selected(ui));     // bl cannot be navigated to: the next one left is tl
    }

    [Fact]
    public void Pad_stick_moves_once_then_repeats_after_the_delay()
    {
        // Six buttons in one column, 110 units apart and 80 high: b0 covers y 20 to 100, b1 starts
        // at 130. Pushing the stick to -1 walks down this column.
        using var ui = new UiHost(UiHost.Scene(string.Join(",",
            Enumerable.Range(0, 6).Select(i => UiHost.Button("b" + i, 100, 20 + i * 110, 200, 80))), ", \"firstSelectedGameObject\": \"#b0\""));
        ui.Input.SetAxis("Vertical", -1);
        ui.T.Step();
        Assert.Equal("b1", Selected(ui));
        ui.T.Step(20);   // 1/3 s: before the 0.5 s repeat delay
        Assert.Equal("b1", Selected(ui));
        ui.T.Step(12);   // past 0.5 s: one repeat
        Assert.Equal("b2", Selected(ui));
        // That makes 38 frames since the first move, about 0.63 s at 60 frames per second: past
        // the repeat at 0.5 s and the next one 0.1 s later, but short of a third.
        ui.T.Step(6);    // then ten per second
        Assert.Equal("b3", Selected(ui));
        // The frame with the axis cleared lets the module see the stick at rest, so the push
        // upwards is a fresh move from b3 to b2.
        ui.Input.SetAxis("Vertical", null);
        ui.T.Step();
        ui.Input.SetAxis("Vertical", 1);
        ui.T.Step();
        Assert.Equal("b2", Selected(ui));
    }

    [Fact]
    public void Submit_clicks_the_selected_button_and_selecting_nothing_stops_it()
    {
        using var ui = new UiHost(Grid());
        ui.Key(Key.Enter);
        Assert.Equal(["clicked:tl"], UiProbe.Calls);
        ui.Key(Key.Right);
        ui.Input.SetButton("Submit", true); ui.T.Step(); ui.Input.SetButton("Submit", false); ui.T.Step();
        Assert.Equal(["clicked:tl", "clicked:tr"], UiProbe.Calls);

        ui.Events.SetSelectedGameObject(null);
        ui.Key(Key.Enter);
        Assert.Equal(2, UiProbe.Calls.Count);
    }

    [Fact]
    public void Selection_changes_send_deselect_and_select()
    {
        using var ui = new UiHost(Grid());
        var tl = ui.Get<Button>("tl"); var tr = ui.Get<Button>("tr");
        Assert.True(tl.HasSelection);
        // Both buttons have changed state when Select returns; no frame is stepped in between.
        tr.Select();
        Assert.False(tl.HasSelection);
        Assert.True(tr.HasSelection);
        // a disabled selected object drops the selection
        ui.Obj("tr").SetActive(false);
        Assert.Null(ui.Events.currentSelectedGameObject);
    }
}
