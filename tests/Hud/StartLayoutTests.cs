/*
 * Loads the real start screen and checks its geometry in two ways: by the screen rectangles of the
 * controls a player can reach, and by the clip rectangles of the draw commands. Both tests store
 * the consent choices before loading, so that the start screen comes up without the consent
 * dialog.
 */
using Platform;
using Platform.UI;

namespace Tests.Hud;

/// <summary>The real start screen: what shows on it over the controls, at the window shapes players use.</summary>
public class StartLayoutTests
{
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1024, 768, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 1080, true)]
    public void The_update_banner_covers_no_control_of_the_start_screen(int width, int height, bool required)
    {
        using var h = new HudHost(s => { Prefs.SetInt("halvek.consent.basic", 1); Prefs.SetInt("halvek.consent.personalads", 1); });
        // The window is sized before the scene loads, so the start screen is laid out in this
        // shape from its first frame.
        Screen.Width = width; Screen.Height = height;
        h.LoadRace();
        var notice = h.T.Engine.FindObjectOfType<UpdateNotice>()!;
        notice.Show(required);
        h.Step(2);
        var panel = h.T.Engine.FindByName("[update-notice]")!.Transform.Find("Panel")!.SceneObject;
        var banner = UiGeometry.ScreenRect(panel.GetComponent<RectTransform>()!)!.Value;
        var system = UiSystem.Of(h.T.Engine)!;
        var reach = new List<(Selectable Control, UiRect Screen)>();
        system.ReachableIn(null, reach);
        // The banner's own controls lie inside it and would count as covered, so the panel's
        // descendants are left out. Both rectangles are in screen space, which makes them
        // comparable at any canvas scale.
        var covered = reach.Where(r => !r.Control.Transform.IsChildOf(panel.Transform) && r.Screen.Overlaps(banner)).Select(r => r.Control.SceneObject.Path).ToList();
        Assert.True(covered.Count == 0, $"the banner {banner} covers {string.Join(", ", covered)}");
        // its own button is one of the start screen's controls: the keys reach it
        Assert.Contains(reach, r => r.Control.SceneObject.Name == "Store");
        Screen.Width = 1280; Screen.Height = 720;
    }

    [Fact]
    public void A_long_promotion_title_is_cut_at_its_tile()
    {
        using var h = new HudHost(s => { Prefs.SetInt("halvek.consent.basic", 1); Prefs.SetInt("halvek.consent.personalads", 1); });
        h.LoadRace();
        var tile = h.Node("Canvas/Start/MoreGamesLeft");
        var strip = tile.Transform.Find("title")!.SceneObject;
        strip.SetActive(true);
        var title = strip.Transform.Find("text")!.SceneObject.GetComponent<Text>()!;
        title.text = string.Concat(Enumerable.Repeat("Super Mega Slide Adventure Deluxe ", 10));   // 340 letters
        var tileRect = tile.GetComponent<RectTransform>()!.Rect;
        // Each command is kept with its list, because its Clip is an index into that list's own
        // Clips.
        var drawn = UiSystem.Of(h.T.Engine)!.BuildRenderLists().SelectMany(l => l.Commands.Where(c => c.Owner == title).Select(c => (List: l, Command: c))).ToList();
        // Without this the loop below would pass with nothing drawn.
        Assert.NotEmpty(drawn);
        foreach (var (list, c) in drawn)
        {
            // A negative index means the command has no clip, so this has to be ruled out before
            // the lookup.
            Assert.True(c.Clip >= 0, "the title is not cut at all");
            var shown = list.Clips[c.Clip];
            Assert.True(shown.X >= tileRect.X && shown.XMax <= tileRect.XMax && shown.Y >= tileRect.Y && shown.YMax <= tileRect.YMax,
                $"the title may draw over {shown}, outside its tile {tileRect}");
        }
        Assert.True(title.ResolvedSize < 24, "a long title shrinks before it is cut");
    }
}
