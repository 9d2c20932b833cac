using Platform;
using Platform.UI;
using Tests.Hud;

namespace Tests.Menus;

/// <summary>The real race scene's start screen, driven by the keyboard alone from START.</summary>
public class MenuKeyboardTests
{
    static void Key(HudHost h, Platform.Key k, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            h.T.Host.Input.PressKey(k);
            h.Step();
            h.T.Host.Input.ReleaseKey(k);
            h.Step();
        }
    }

    static HudHost Race(int coins) => new HudHost(s =>
    {
        s.coins = coins;
        // consent was given at an earlier start: its dialog would hold the selection
        Prefs.SetInt("halvek.consent.basic", 1);
        Prefs.SetInt("halvek.consent.personalads", 1);
    }).LoadRace();

    static string Selected() => EventSystem.Current?.currentSelectedGameObject?.Path ?? "nothing";

    [Fact]
    public void From_start_the_arrows_reach_the_menus_and_buy_a_ride()
    {
        using var h = Race(400);
        var panel = SceneObject.FindObjectOfType<UIMenuGroupManager>()!;
        Assert.EndsWith("StartButton/button", Selected());
        Key(h, Platform.Key.Up);                 // START → the lowest window opener, on the menus' canvas
        Assert.EndsWith("Openers/open-options", Selected());
        Key(h, Platform.Key.Up, 3);
        Assert.EndsWith("Openers/open-rides", Selected());
        Key(h, Platform.Key.Enter);
        Assert.True(panel.IsExpanded());
        // the selection went into the window: the first control there is the red racer's price (the sunny ring is selected already)
        Assert.EndsWith("red_racer/buy", Selected());
        Key(h, Platform.Key.Enter);
        Assert.Equal(("red_racer", 150), (AquaAPI.GetGameState().ride, AquaAPI.GetGameState().coins));

        Key(h, Platform.Key.Escape);
        Assert.False(panel.IsExpanded());
        Assert.EndsWith("Openers/open-rides", Selected());
        Key(h, Platform.Key.Escape);             // closed: the key changes nothing more
        Assert.False(panel.IsExpanded());
        Key(h, Platform.Key.Right);              // and the arrows lead back to START
        Assert.EndsWith("StartButton/button", Selected());
        Assert.False(h.Manager.IsRaceStarted());
    }

    [Fact]
    public void Back_closes_the_coin_shop_over_the_characters_window_and_then_the_window()
    {
        using var h = Race(0);
        var panel = SceneObject.FindObjectOfType<UIMenuGroupManager>()!;
        var shop = SceneObject.FindObjectOfType<UICoinShop>(includeInactive: true)!.SceneObject;
        Key(h, Platform.Key.Up, 5);
        Assert.EndsWith("Openers/open-characters", Selected());
        Key(h, Platform.Key.Enter);
        Assert.EndsWith("fox1/select", Selected());
        Key(h, Platform.Key.Right);
        Assert.EndsWith("surfer1/buy", Selected());
        Key(h, Platform.Key.Enter);              // 150 coins it cannot pay: the coin shop opens over the window
        Assert.True(shop.ActiveInHierarchy);
        Assert.Contains("CoinShop", Selected());
        Key(h, Platform.Key.Escape);
        Assert.False(shop.ActiveInHierarchy);
        Assert.True(panel.IsExpanded());
        Assert.EndsWith("surfer1/buy", Selected());
        Key(h, Platform.Key.Escape);
        Assert.False(panel.IsExpanded());
        Assert.EndsWith("Openers/open-characters", Selected());
    }

    [Fact]
    public void Back_closes_the_options_card_before_the_window_and_a_closed_window_takes_its_card_along()
    {
        using var h = Race(0);
        var panel = SceneObject.FindObjectOfType<UIMenuGroupManager>()!;
        var options = SceneObject.FindObjectOfType<EasyOptions>(includeInactive: true)!;
        Key(h, Platform.Key.Up);
        Key(h, Platform.Key.Enter);              // the options window
        Assert.EndsWith("win-options/open", Selected());
        Key(h, Platform.Key.Enter);              // its card
        Assert.True(options.IsShowing());
        Assert.Contains("EasyOptions/panel/", Selected());
        Key(h, Platform.Key.Escape);
        Assert.False(options.IsShowing());
        Assert.True(panel.IsExpanded());
        Assert.DoesNotContain("EasyOptions/panel/", Selected());

        // the card open when the whole menu closes does not wait there for the next visit
        Key(h, Platform.Key.Enter);
        if (!options.IsShowing()) options.ClickOptions();
        h.Step();
        panel.Close();
        h.Step();
        Assert.False(options.IsShowing());
        panel.Expand(4);
        h.Step();
        Assert.False(options.IsShowing());
        Assert.EndsWith("win-options/open", Selected());
    }
}
