using Platform;
using Platform.UI;
using Tests.Hud;

namespace Tests.Menus;

/// <summary>The consent dialog of a fresh install in the real race scene, with the arrow keys and Enter.</summary>
public class ConsentKeyboardTests
{
    static void Key(HudHost h, Platform.Key k)
    {
        h.T.Host.Input.PressKey(k);
        h.Step();
        h.T.Host.Input.ReleaseKey(k);
        h.Step();
    }

    /// <summary>The selected control; a topic's toggle by the topic's id (its row is named after it).</summary>
    static string Selected()
    {
        var o = EventSystem.Current?.currentSelectedGameObject;
        if (o == null) return "nothing";
        return o.Name == "@@buttonagree@@" ? "topic " + o.Transform.Parent!.Parent!.SceneObject.Name : o.Name;
    }

    [Fact]
    public void Every_control_of_both_screens_is_reached_and_down_from_the_last_topic_is_ok()
    {
        using var h = new HudHost().LoadRace();
        Assert.Equal("quick-agree", Selected());
        Key(h, Platform.Key.Down); Assert.Equal("quick-privacy", Selected());   // OK is greyed until agreed: skipped
        Key(h, Platform.Key.Right); Assert.Equal("quick-details", Selected());
        Key(h, Platform.Key.Enter);                                          // "Choose…"
        Assert.Equal("topic basic", Selected());
        Key(h, Platform.Key.Down); Assert.Equal("topic personalads", Selected());
        Key(h, Platform.Key.Down); Assert.Equal("detail-ok", Selected());
        Key(h, Platform.Key.Down); Assert.Equal("detail-privacy", Selected());   // the link sits lower, at the card's edge
        Key(h, Platform.Key.Right); Assert.Equal("detail-ok", Selected());
        Key(h, Platform.Key.Up); Assert.Equal("topic personalads", Selected());
        // nothing of the start screen beneath is ever reached
        Key(h, Platform.Key.Left); Key(h, Platform.Key.Up); Key(h, Platform.Key.Up); Key(h, Platform.Key.Up);
        Assert.StartsWith("topic", Selected());
        Assert.False(h.Manager.IsRaceStarted());
    }
}
