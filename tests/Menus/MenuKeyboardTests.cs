using Platform;
using Platform.UI;
using Tests.Hud;

namespace Tests.Menus;

public class MenuKeyboardTests
{
    static void Key(HudHost h, Platform.Key k)
    {
        h.T.Host.Input.PressKey(k);
        h.Step();
        h.T.Host.Input.ReleaseKey(k);
        h.Step();
    }

    [Fact]
    public void The_menus_work_from_the_keyboard_alone_open_buy_and_close()
    {
        // consent was given at an earlier start: its dialog would hold the selection
        using var h = new HudHost(s =>
        {
            s.coins = 400;
            Prefs.SetInt("halvek.consent.basic", 1);
            Prefs.SetInt("halvek.consent.personalads", 1);
        }).LoadRace();
        var es = EventSystem.Current!;
        var panel = SceneObject.FindObjectOfType<UIMenuGroupManager>()!;
        es.SetSelectedGameObject(MenuHost.Node("Menus/start/Openers/open-rides"));
        Key(h, Platform.Key.Enter);
        Assert.True(panel.IsExpanded());
        Assert.True(panel.uiWindows[1].ActiveSelf);
        // the selection went into the window: the first control there is the red racer's price (the sunny ring is selected already)
        var selected = es.currentSelectedGameObject!;
        Assert.Equal("buy", selected.Name);
        Assert.Equal("red_racer", selected.Transform.Parent!.SceneObject.Name);

        Key(h, Platform.Key.Enter);
        Assert.Equal(("red_racer", 150), (AquaAPI.GetGameState().ride, AquaAPI.GetGameState().coins));
        Assert.True(AquaAPI.CheckLicense("red_racer"));

        Key(h, Platform.Key.Escape);
        Assert.False(panel.IsExpanded());
        Assert.Equal("open-rides", es.currentSelectedGameObject?.Name);
        Key(h, Platform.Key.Escape);   // closed: the key changes nothing more
        Assert.False(panel.IsExpanded());
        Assert.False(h.Manager.IsRaceStarted());
    }
}
