using Platform;
using Platform.Content;
using Platform.UI;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterNavigation() => Program.Register("ui-nav", NavigationBench.Run);
}

/// <summary>
/// What one press of an arrow key costs the UI: the neighbour search across every canvas of the race scene's
/// start screen with the characters window open (its 8 pickers, the panel's close control, the layers of the
/// menus), and the same over a synthetic screen of 120 buttons on two canvases. Each sample is the search in
/// all four directions from one control; the figure reported is per search.
/// </summary>
static class NavigationBench
{
    public static void Run()
    {
        TypeRegistry.Register(typeof(Engine).Assembly);
        TypeRegistry.Register(typeof(AquaAPI).Assembly);
        TypeRegistry.Register(typeof(Halvek.HalvekApi).Assembly);
        Log.ConsoleLevel = LogLevel.Warning;
        Screen.Width = 1280; Screen.Height = 720;
        AquaAPI.ResetState();

        using (var host = new HeadlessHost())
        {
            host.Engine.Scenes.LoadJson("""{ "objects": [ { "name": "HUD", "template": "templates/ui/race-hud" }, { "name": "Menus", "template": "templates/ui/menus" } ] }""", "nav-bench");
            host.Step();
            host.Engine.FindObjectOfType<UIMenuGroupManager>()!.Expand(0);
            host.RunSeconds(1);
            Time("start screen, characters window open", host);
        }
        using (var host = new HeadlessHost())
        {
            host.Engine.Scenes.LoadJson(ManyButtons(), "nav-bench-many");
            host.Step();
            Time("120 buttons on two canvases", host);
        }
    }

    static void Time(string label, HeadlessHost host)
    {
        var system = UiSystem.For(host.Engine);
        var reach = new List<(Selectable Control, UiRect Screen)>();
        system.ReachableIn(system.TopmostLayer, reach);
        // from the control in the middle of the crowd: every direction has candidates
        var from = reach.OrderBy(r => Vector2Distance(r.Screen.Center, new(640, 360))).First().Control;
        Console.WriteLine($"{label}: {reach.Count} reachable controls, searching from '{from.SceneObject.Path}'");
        var dirs = new[] { MoveDirection.Left, MoveDirection.Right, MoveDirection.Up, MoveDirection.Down };
        double median = Measure.Median("  four searches", 200, 2000, () =>
        {
            foreach (var d in dirs) from.FindInDirection(d);
        });
        Console.WriteLine($"  per search: {median / 4:0.0000} ms");
    }

    static float Vector2Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b);

    static string ManyButtons()
    {
        static string Buttons(int start, int count, int cols, float w, float h) => string.Join(",", Enumerable.Range(start, count).Select(i =>
        {
            int k = i - start;
            float x = 20 + (k % cols) * (w + 10), y = 20 + (k / cols) * (h + 10);
            return $$"""{ "name": "b{{i}}", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] }, { "type": "Image", "color": "#2E86DE" }, { "type": "Button" } ] }""";
        }));
        return $$"""
        { "objects": [ { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
          { "name": "A", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [ {{Buttons(0, 60, 6, 195, 38)}} ] },
          { "name": "B", "components": [ { "type": "Canvas", "sortOrder": 5, "referenceResolution": [640, 360] }, { "type": "RectTransform" } ], "children": [ {{Buttons(60, 60, 10, 50, 20)}} ] } ] }
        """;
    }
}
