/*
 * Checks the sliding menu panel and the sound switches in one of its windows. Each test loads the
 * menus template through MenuHost, acts through an opener, the back key, Expand or a toggle, and
 * steps a frame so that the change takes effect. Results are read from the panel's position, the
 * active windows, the saved state, and the counts of sounds kept by the recording output.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Tests.Hud;

namespace Tests.Menus;

public class MenuPanelTests
{
    static UIMenuGroupManager LoadMenus(MenuHost h) => MenuHost.LoadMenus(h.T);

    /// <summary>
    /// An empty result means that no window is open, and a second open window would show up as an
    /// extra name.
    /// </summary>
    static string[] Open(UIMenuGroupManager m) => m.uiWindows.Where(w => w.ActiveSelf).Select(w => w.Name).ToArray();

    [Fact]
    public void The_panel_opens_one_window_at_a_time_with_one_slide_and_sound_and_the_back_key_closes_it()
    {
        using var h = new MenuHost();
        var m = LoadMenus(h);
        var rt = m.GetComponent<RectTransform>()!;
        Assert.Equal(UIMenuGroupManager.CLOSED_POSITION, rt.anchoredPosition);
        Assert.Empty(Open(m));
        Assert.True(m.settings!.ActiveSelf);
        Assert.False(m.closeButton!.ActiveSelf);

        h.Tap(Key.Escape);   // closed: nothing to close
        Assert.False(m.IsExpanded());

        // the player opens the rides through their opener
        MenuHost.Node("Menus/start/Openers/open-rides").GetComponent<Button>()!.Click();
        h.T.Step();
        Assert.Equal(["win-rides"], Open(m));
        Assert.True(m.closeButton.ActiveSelf);
        Assert.False(m.settings.ActiveSelf);
        Assert.Equal(1, h.Sound.Count("play splash"));
        // Half a second is enough for the slide to finish, after which the open panel must rest
        // exactly at zero.
        h.T.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);

        m.Expand(0);         // switching windows neither slides again nor plays the sound again
        h.T.Step();
        Assert.Equal(["win-characters"], Open(m));
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        // The count runs from the start of the test, so 1 here still means the first opening's
        // splash.
        Assert.Equal(1, h.Sound.Count("play splash"));

        h.Tap(Key.Escape);
        Assert.False(m.IsExpanded());
        Assert.Empty(Open(m));
        // Closing does not slide: the panel must be back in place within the two frames that Tap
        // runs.
        Assert.Equal(UIMenuGroupManager.CLOSED_POSITION, rt.anchoredPosition);
        h.T.RunSeconds(0.5f);   // the slide was stopped: it does not bring the closed panel back
        Assert.Equal(UIMenuGroupManager.CLOSED_POSITION, rt.anchoredPosition);
    }

    [Fact]
    public void Sound_off_mutes_the_shared_source_at_once_and_silences_every_click()
    {
        using var h = new MenuHost();
        var m = LoadMenus(h);
        m.Expand(3);
        h.T.Step();
        var settings = SceneObject.FindObjectOfType<UISoundSettings>()!;
        var source = SoundEffects.Source()!;
        Assert.True(settings.sound!.isOn);
        Assert.Equal(1f, source.Volume);
        // Taken after the window has opened, so the later comparisons count only clicks caused by
        // the switches.
        int before = h.Sound.Count("play Click");

        settings.sound.isOn = false;      // the toggle reports its change to the switch
        h.T.Step();
        Assert.False(h.State.audio);
        Assert.True(h.State.music);
        Assert.Equal(0f, source.Volume);
        // Music is switched while sound is off: its state must still change, but without a click.
        settings.music!.isOn = false;
        h.T.Step();
        Assert.Equal(before, h.Sound.Count("play Click"));   // neither the switch going off nor another control clicks
        Assert.False(h.State.music);

        settings.sound.isOn = true;
        h.T.Step();
        Assert.Equal(1f, source.Volume);
        settings.music.isOn = true;
        h.T.Step();
        Assert.Equal(before + 2, h.Sound.Count("play Click"));   // the switch coming on clicks, and so does the other one
    }

    [Fact]
    public void A_saved_sound_off_mutes_the_source_from_the_start_and_the_switches_show_the_state()
    {
        using var h = new MenuHost(s => { s.audio = false; s.music = true; });
        var m = LoadMenus(h);
        // The volume is read before the settings window is opened, so the muting must come from
        // loading the menus with the saved state, not from the switches.
        Assert.Equal(0f, SoundEffects.Source()!.Volume);
        m.Expand(3);
        h.T.Step();
        var settings = SceneObject.FindObjectOfType<UISoundSettings>()!;
        Assert.False(settings.sound!.isOn);
        Assert.True(settings.music!.isOn);
    }
}
