/*
 * Drives the options panel of a built sample scene with simulated key and pad presses, and checks
 * what opens, what is selected and what closes. SampleScene boots a framework host, loads the
 * scene and steps it until input can be sent; the tests then press buttons through it and read the
 * state back from the live scene. It redirects the static link opener into a list, so a test has
 * to dispose it before another one starts. Two tests need no sample scene: one calls the mail link
 * helper directly, the other loads a small scene that has no consent manager.
 */
using Halvek;
using Halvek.Privacy.Behaviours;
using Platform;
using Platform.UI;
using Tests.Framework;

namespace Tests.Designer;

/// <summary>The sample scene of the build, started with its own framework root, driven by keys and a pad.</summary>
public sealed class SampleScene : IDisposable
{
    public FrameworkHost F { get; } = new();
    public TestHost T => F.T;
    public InputState Input => T.Host.Input;
    /// <summary>
    /// Filled by the opener installed in the constructor, so a link press adds an entry here that a
    /// test can compare.
    /// </summary>
    public readonly List<string> opened = new();

    /// <summary>
    /// The opener is set before the scene loads, and the steps after readiness let tests read the
    /// selection and visibility as soon as the constructor returns.
    /// </summary>
    public SampleScene()
    {
        Screen.Width = 1280; Screen.Height = 720;
        AppInfo.UrlOpener = opened.Add;
        Assert.True(T.Host.LoadScene("designer-sample"));
        F.RunUntilReady();
        T.Step(3);
    }

    public EasyOptions Options => T.Engine.FindObjectOfType<EasyOptions>()!;
    public PrivacyConsentManager Privacy => T.Engine.FindObjectOfType<PrivacyConsentManager>(true)!;
    /// <summary>
    /// Gives "nothing" both when there is no event system and when nothing is selected, so a failed
    /// comparison still prints a readable value.
    /// </summary>
    public string Selected => EventSystem.Current?.currentSelectedGameObject?.Name ?? "nothing";
    /// <summary>
    /// A Canvas that cannot be found also counts as not showing.
    /// </summary>
    public bool MainShowing => T.Engine.FindByName("Canvas") is { ActiveSelf: true };

    /// <summary>
    /// Press and release get a step apiece, so two calls with the same key are seen as two separate
    /// presses.
    /// </summary>
    public void Key(Key k) { Input.PressKey(k); T.Step(); Input.ReleaseKey(k); T.Step(); }

    /// <summary>
    /// The first pad is marked connected on use, so keyboard tests run without touching it.
    /// </summary>
    public void Pad(PadButton b)
    {
        var pad = Input.Pads[0];
        pad.Connected = true;
        pad.SetButton(b, true); T.Step();
        pad.SetButton(b, false); T.Step();
    }

    /// <summary>
    /// The opener is static and holds this instance's list, so it is cleared before the host goes
    /// down.
    /// </summary>
    public void Dispose()
    {
        AppInfo.UrlOpener = null;
        F.Dispose();
    }
}

public class OptionsPanelTests
{
    [Fact]
    public void The_sample_scene_loads_clean_and_its_conditions_show_the_framework_state()
    {
        using var s = new SampleScene();
        Assert.DoesNotContain(s.F.Log.Warnings, w => w.Contains("designer-sample") || w.Contains("options"));
        Assert.Empty(s.F.Log.Errors);
        // A missing row reads as false, while a row without a "yes" child fails on the null.
        bool Yes(string row) => s.T.Engine.FindByName(row) is { } r && r.Transform.Find("yes")!.SceneObject.ActiveSelf;
        Assert.True(Yes("fact4"));    // the desktop build flag
        Assert.False(Yes("fact3"));   // no more-games link in this build
        Assert.False(Yes("fact9"));   // no play service
        Assert.Null(s.T.Engine.FindByName("layout-guide"));
        Assert.NotNull(s.T.Engine.FindByName("[kept]"));
        Assert.False(s.Options.IsShowing());
        Assert.False(s.Options.buttonGetMoreGames!.SceneObject.ActiveSelf);
        Assert.True(s.Options.buttonPrivacy!.SceneObject.ActiveSelf);
        Assert.Equal("https://slide-splash.example/privacy", s.Privacy.privacyURL);
    }

    [Fact]
    public void The_options_panel_opens_walks_and_closes_by_keyboard_and_escape_waits_for_the_privacy_dialog()
    {
        using var s = new SampleScene();
        // with the required consent still open the back key would leave the game, not just the dialog
        Halvek.Privacy.API.halvekPrivacy.SetConsent(Halvek.Privacy.API.halvekPrivacy.TOPIC_BASIC, true);
        Assert.Equal("open", s.Selected);
        s.Key(Key.Enter);
        Assert.True(s.Options.IsShowing());
        Assert.False(s.MainShowing);
        // Opening moves the selection to the first entry, which is why the next Enter activates
        // the contact link without any move.
        Assert.Equal("options-contact", s.Selected);

        s.Key(Key.Enter);
        Assert.Equal(["mailto:support@slide-splash.example?subject=Support"], s.opened);

        s.Key(Key.Down);
        Assert.Equal("options-privacy", s.Selected);
        s.Key(Key.Enter);
        Assert.True(s.Privacy.IsShowingUI());
        Assert.True(s.Privacy._impl!.rootDetail!.ActiveSelf);   // straight to the detailed choices
        s.Key(Key.Escape);
        Assert.False(s.Privacy.IsShowingUI());
        Assert.True(s.Options.IsShowing());   // the same press does not close the panel beneath
        // The first Escape was used up by the dialog; after one more frame a second press reaches
        // the panel.
        s.T.Step();
        s.Key(Key.Escape);
        Assert.False(s.Options.IsShowing());
        Assert.True(s.MainShowing);
        Assert.Equal("open", s.Selected);
    }

    [Fact]
    public void A_pad_opens_the_panel_with_its_south_button_and_leaves_it_with_east()
    {
        using var s = new SampleScene();
        s.Pad(PadButton.South);
        Assert.True(s.Options.IsShowing());
        Assert.Equal("options-contact", s.Selected);
        // The selection goes from contact to privacy to back, so two presses are enough.
        s.Pad(PadButton.DpadDown);
        s.Pad(PadButton.DpadDown);
        Assert.Equal("options-back", s.Selected);   // the more-games entry is hidden in this build
        s.Pad(PadButton.East);
        Assert.False(s.Options.IsShowing());
        // This press works because closing put the selection back on "open"; with the selection
        // lost, the panel would not reopen and the final steps would fail.
        s.Pad(PadButton.South);
        s.Pad(PadButton.DpadDown);
        s.Pad(PadButton.DpadDown);
        s.Pad(PadButton.South);   // BACK
        Assert.False(s.Options.IsShowing());
        Assert.Equal("open", s.Selected);
    }

    [Theory]
    [InlineData("support@slide-splash.example", "mailto:support@slide-splash.example?subject=Support")]
    [InlineData("  help@example.org ", "mailto:help@example.org?subject=Support")]
    [InlineData("a@b.org?cc=boss@b.org", "")]
    [InlineData("a@b.org,c@d.org", "")]
    [InlineData("me @b.org", "")]
    [InlineData("not-an-address", "")]
    [InlineData("", "")]
    public void The_support_address_becomes_a_mail_link_only_when_it_is_one_plain_address(string address, string link) =>
        Assert.Equal(link, EasyOptions.SupportMailLink(address));

    [Fact]
    public void Without_a_consent_manager_the_panel_says_so_and_stays_as_designed()
    {
        // A bare TestHost is used, so the components in this JSON are all the scene contains.
        // References such as "#back:Button" name an object id and the component wanted on it.
        using var t = new TestHost();
        t.LoadJson("""
            { "objects": [ { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
                { "name": "Options", "components": [ { "type": "RectTransform" }, { "type": "EasyOptions", "rootOptions": "#panel:Image", "buttonBack": "#back:Button" } ] },
                { "id": "panel", "name": "panel", "components": [ { "type": "RectTransform" }, { "type": "Image" } ], "children": [
                    { "id": "back", "name": "back", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] } ] } ] } ] }
            """);
        Assert.Contains("PrivacyConsentManager must be in the scene for EasyOptions to work", t.Log.Errors);
        Assert.True(t.Engine.FindByName("panel")!.ActiveSelf);
    }
}
