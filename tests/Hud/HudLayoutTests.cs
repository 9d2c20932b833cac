using Platform;
using Platform.UI;

namespace Tests.Hud;

/// <summary>The race screens' layout at several window shapes: on screen, not on top of each other, legible.</summary>
public class HudLayoutTests
{
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 800, 600 } };

    /// <summary>Every element of the HUD, shown or not, with the screens laid out as they appear.</summary>
    static List<RectTransform> Elements(SceneObject root)
    {
        var all = new List<RectTransform>();
        void Walk(Transform t)
        {
            // the backdrop's waves run off the bottom edge on purpose
            if (t.SceneObject.Name == "waves") return;
            if (t.SceneObject.GetComponent<RectTransform>() is { } rt) all.Add(rt);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(root.Transform);
        return all;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_element_lies_on_screen_and_the_finish_panels_do_not_overlap(int width, int height)
    {
        using var h = new HudHost().LoadBareRace();
        Screen.Width = width; Screen.Height = height;
        h.Step();
        var canvasObj = h.Node("Canvas");
        var canvas = canvasObj.GetComponent<Canvas>()!;
        var screen = canvas.RootRect;
        // the reference area always fits: nothing is cut off, and 1280x720 is drawn 1:1
        Assert.True(screen.Width >= 1280 - 0.5f && screen.Height >= 720 - 0.5f, $"canvas {screen}");
        if (width == 1280 && height == 720) Assert.Equal(1f, canvas.ScaleFactor, 3);

        foreach (var rt in Elements(canvasObj))
        {
            var r = rt.Rect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= screen.Width + 0.5f && r.YMax <= screen.Height + 0.5f,
                $"{rt.SceneObject.Path} at {r} runs off a {screen.Width}x{screen.Height} canvas");
        }

        // the finish screen over the race HUD: position, badge, banner, figures, claim control, balance
        string[] panels = ["Canvas/Race/Position", "Canvas/Race/Notices/Winner", "Canvas/Finish/EndRaceView/Top",
            "Canvas/Finish/EndRaceView/Claim/card", "Canvas/Finish/EndRaceView/Claim/ClaimButton", "Canvas/Finish/EndRaceView/Claim/Balance"];
        var rects = panels.Select(p => (p, h.Node(p).GetComponent<RectTransform>()!.Rect)).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i].p} {rects[i].Rect} overlaps {rects[j].p} {rects[j].Rect}");
    }

    [Fact]
    public void Texts_are_large_enough_to_read_at_1280_by_720()
    {
        using var h = new HudHost().LoadBareRace();
        h.Step();
        foreach (var text in h.Node("Canvas").GetComponentsInChildren<Text>(true))
        {
            // the letter on a coin is part of the picture, not something to read
            if (text.SceneObject.Name == "mark") continue;
            Assert.True(text.fontSize >= 24, $"{text.SceneObject.Path} is set in {text.fontSize} px");
            // a label must not be cut: its words fit its rectangle at its size
            if (text.text.Length == 0) continue;
            var need = text.PreferredSize();
            var has = text.GetComponent<RectTransform>()!.UnscaledSize;
            Assert.True(need.X <= has.X + 1 && need.Y <= has.Y + 1, $"\"{text.text}\" needs {need} in {has} ({text.SceneObject.Path})");
        }
    }
}
