/*
 * Drives a UI scene with scripted input and either times it or saves pictures of it. MakeHost
 * prepares the types, the UI module and a host that has already stepped once; after that the modes
 * loop over input first, then host.Step, then the building or drawing of UI lists, because a step
 * can only react to input set before it. Headless and Window share the generated scene and Script,
 * while Screenshots uses ScriptEdit on a scene chosen through environment variables. The modes
 * that draw open the window before making the host and release the drawer before the window
 * closes.
 */
using System.Numerics;
using System.Diagnostics;
using System.Text;
using Platform;
using Platform.Content;
using Platform.UI;
using Raylib_cs;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterUi()
    {
        Program.Register("ui", UiBench.Headless);
        Program.Register("ui-window", UiBench.Window);
        Program.Register("ui-shot", UiBench.Screenshots);
    }
}

/// <summary>
/// The UI's CPU cost per frame: 200 visible elements (60 buttons with a label, 80 texts, 60 images, some
/// texts changing every frame) with the pointer sweeping over them, so hit-testing, enter/exit, layout
/// and the building of the draw lists all run. "ui" runs headless; "ui-window" also draws with raylib
/// in a window (needs a display, e.g. xvfb-run). "ui-shot" saves screenshots of the UI sample scene.
/// </summary>
static class UiBench
{
    /// <summary>
    /// Warm-up frames run but are not sampled; Window uses only half of Frames, so it reports 600
    /// frames against 1200 in Headless.
    /// </summary>
    const int Warmup = 120, Frames = 1200;

    /// <summary>
    /// Builds the scene as JSON text. In the $$ raw strings a single brace is literal JSON and only
    /// a double one inserts a value. Names matter: Counters looks up t0 to t9, and button captions
    /// are called plain t so they cannot be taken for one of those.
    /// </summary>
    static string ManyElements()
    {
        var sb = new StringBuilder();
        sb.Append("""{ "objects": [ { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] }, """);
        sb.Append("""{ "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [ """);
        var items = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Six columns by ten rows: button 59 lands at x = 20 + 5 * 205 = 1045, y = 20 + 9 * 44
            // = 416, and ends at 454, short of the labels that start at 470.
            int x = 20 + (i % 6) * 205, y = 20 + (i / 6) * 44;
            items.Add($$"""{ "name": "b{{i}}", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [195, 38] }, { "type": "Image", "color": "#2E86DE", "cornerRadius": 12 }, { "type": "Button" } ], "children": [ { "name": "t", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] }, { "type": "Text", "text": "Button {{i}}", "fontSize": 20, "alignment": "MiddleCenter" } ] } ] }""");
        }
        for (int i = 0; i < 80; i++)
        {
            int x = 20 + (i % 8) * 155, y = 470 + (i / 8) * 24;
            items.Add($$"""{ "name": "t{{i}}", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [150, 22] }, { "type": "Text", "text": "Label number {{i}}", "fontSize": 16 } ] }""");
        }
        for (int i = 0; i < 60; i++)
        {
            int x = 1250 - (i % 10) * 22, y = 20 + (i / 10) * 22;
            // The fragment carries its own leading comma, so the JSON stays valid when it is
            // empty; 20 of the 60 images get it.
            string fill = i % 3 == 0 ? """, "imageType": "Filled", "fillMethod": "Radial360", "fillAmount": 0.7""" : "";
            items.Add($$"""{ "name": "i{{i}}", "components": [ { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [1,0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [20, 20] }, { "type": "Image", "color": "#FF9800"{{fill}} } ] }""");
        }
        sb.Append(string.Join(",\n", items));
        sb.Append("] } ] }");
        return sb.ToString();
    }

    /// <summary>
    /// Give either json or a scene name: json wins when both are present, and scene must not be
    /// null when json is.
    /// </summary>
    static HeadlessHost MakeHost(string? json, string? scene = null)
    {
        TypeRegistry.Register(typeof(Engine).Assembly);
        UiModule.Install();
        Log.ConsoleLevel = LogLevel.Warning;
        var host = new HeadlessHost();
        if (json != null) host.Engine.Scenes.LoadJson(json, "ui-bench");
        else host.LoadScene(scene!);
        host.Step();
        return host;
    }

    /// <summary>One frame of scripted input: the pointer sweeps, ten labels change, a click now and then.</summary>
    static void Script(HeadlessHost host, Text[] counters, long frame)
    {
        var input = host.Input;
        // The remainder applies to the product before 20 is added, so x stays within 20 to 1259
        // and y within 20 to 699, inside 1280x720. Frame 200 gives x = 1400 % 1240 + 20 = 180 and
        // y = 600 + 20 = 620.
        input.MoveMouse(new Vector2(20 + frame * 7 % 1240, 20 + frame * 3 % 680));
        if (frame % 30 == 0) input.PressMouse();
        if (frame % 30 == 5) input.ReleaseMouse();
        for (int i = 0; i < counters.Length; i++) counters[i].text = $"Label number {frame + i}";
    }

    static Text[] Counters(HeadlessHost host) =>
        Enumerable.Range(0, 10).Select(i => host.Engine.FindByName("t" + i)!.GetComponent<Text>()!).ToArray();

    static void Report(string what, List<double> ms)
    {
        // Sorts the caller's list in place, so run order is lost afterwards. With 1200 samples the
        // median is index 600 and p99 index 1188.
        ms.Sort();
        double mean = ms.Average(), p50 = ms[ms.Count / 2], p99 = ms[(int)(ms.Count * 0.99)], max = ms[^1];
        Console.WriteLine($"{what}: mean {mean:0.000} ms, median {p50:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms over {ms.Count} frames");
    }

    public static void Headless()
    {
        Screen.Width = 1280; Screen.Height = 720;
        using var host = MakeHost(ManyElements());
        var counters = Counters(host);
        var system = UiSystem.For(host.Engine);
        Console.WriteLine($"{host.Engine.FindObjectsOfType<Graphic>().Length} graphics, {system.Selectables.Count} selectables");
        var frame = new List<double>(); var lists = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < Warmup + Frames; f++)
        {
            Script(host, counters, f);
            // Restarted after Script, so preparing input and label strings is not counted, only
            // the step's handling of them.
            sw.Restart();
            host.Step();
            double stepMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var built = system.BuildRenderLists();
            double listMs = sw.Elapsed.TotalMilliseconds;
            if (f >= Warmup) { frame.Add(stepMs + listMs); lists.Add(listMs); }
            if (f == Warmup) Console.WriteLine($"{built[0].Commands.Count} draw commands per frame");
        }
        Report("frame (input, events, layout, draw lists)", frame);
        Report("  of which draw lists", lists);
    }

    static void OpenWindow(int w, int h)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads the flags, so they have to be set first; exit key 0 means that no key
        // asks the window to close.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "ui bench");
        Raylib.SetExitKey(0);
        Screen.Width = w; Screen.Height = h;
    }

    public static void Window()
    {
        OpenWindow(1280, 720);
        try
        {
            using var host = MakeHost(ManyElements());
            var counters = Counters(host);
            var ui = new List<double>(); var whole = new List<double>();
            var build = new List<double>(); var submit = new List<double>(); var flush = new List<double>();
            var system = UiSystem.For(host.Engine);
            var sw = new Stopwatch(); var frameSw = new Stopwatch();
            for (int f = 0; f < Warmup + Frames / 2; f++)
            {
                frameSw.Restart();
                Script(host, counters, f);
                host.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(30, 30, 40, 255));
                // The stopwatch runs on through three marks, and the parts are their differences:
                // marks of 1.0, 3.0 and 3.5 ms mean 1.0 for building, 2.0 for raylib calls and 0.5
                // for the flush.
                sw.Restart();
                var lists = system.BuildRenderLists();
                double b = sw.Elapsed.TotalMilliseconds;
                foreach (var l in lists) RaylibUiDrawer.DrawList(l, l.ScaleFactor, true);
                double s = sw.Elapsed.TotalMilliseconds;
                // raylib batches geometry; flushing here charges the remaining draw work to the UI
                // instead of to EndDrawing.
                Rlgl.DrawRenderBatchActive();
                double uiMs = sw.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                if (f >= Warmup) { ui.Add(uiMs); whole.Add(frameSw.Elapsed.TotalMilliseconds); build.Add(b); submit.Add(s - b); flush.Add(uiMs - s); }
            }
            Report("UI overlay (draw lists, raylib calls, flush to the software GL)", ui);
            Report("  building draw lists", build);
            Report("  raylib calls", submit);
            Report("  final flush", flush);
            Report("whole frame incl. swap", whole);
        }
        finally { RaylibUiDrawer.ReleaseAll(); Raylib.CloseWindow(); }
    }

    /// <summary>For a look at the live states: the sound toggle under the pointer, a nickname being typed, part of it selected.</summary>
    static void ScriptEdit(HeadlessHost host, int frame)
    {
        var input = host.Input;
        Vector2 Centre(string name)
        {
            var rt = host.Engine.FindByName(name)!.GetComponent<RectTransform>()!;
            // Rect is in canvas units and the mouse in screen pixels: a centre of (300, 200) at
            // scale 1.5 becomes (450, 300).
            return rt.Rect.Center * rt.Canvas!.ScaleFactor;
        }
        // One stage per frame, so that each is seen by its own host.Step; the remaining frames
        // send nothing. The scene needs objects named nick and music, otherwise Centre throws.
        switch (frame)
        {
            case 1: input.MoveMouse(Centre("nick")); input.PressMouse(); break;
            case 2: input.ReleaseMouse(); break;
            case 3: input.Type("Mia Splash"); break;
            case 4: input.PressKey(Platform.Key.LeftShift); input.PressKey(Platform.Key.Left); break;
            case 5: input.ReleaseKey(Platform.Key.Left); input.PressKey(Platform.Key.Left); break;
            case 6: input.ReleaseKey(Platform.Key.Left); input.ReleaseKey(Platform.Key.LeftShift); input.MoveMouse(Centre("music")); break;
        }
    }

    public static void Screenshots()
    {
        var dir = Path.GetFullPath(Environment.GetEnvironmentVariable("UI_SHOT_DIR") ?? "out");
        Directory.CreateDirectory(dir);
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            OpenWindow(w, h);
            try
            {
                var jsonFile = Environment.GetEnvironmentVariable("UI_SHOT_JSON");
                using var host = MakeHost(jsonFile != null ? File.ReadAllText(jsonFile) : null, Environment.GetEnvironmentVariable("UI_SHOT_SCENE") ?? "ui-sample");
                bool editing = Environment.GetEnvironmentVariable("UI_SHOT_EDIT") == "1";
                for (int f = 0; f < 10; f++)
                {
                    if (editing) ScriptEdit(host, f);
                    host.Step();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    // Ascending Order, so an overlay with a higher value is painted over the lower
                    // ones.
                    foreach (var (_, draw) in HostHooks.Overlays.OrderBy(o => o.Order)) draw(host.Engine);
                    Raylib.EndDrawing();
                }
                // The image is native memory that the garbage collector does not free, hence the
                // UnloadImage after the export.
                var img = Raylib.LoadImageFromScreen();
                var file = Path.Combine(dir, $"ui-sample{(editing ? "-editing" : "")}-{w}x{h}.png");
                Raylib.ExportImage(img, file);
                Raylib.UnloadImage(img);
                Console.WriteLine($"wrote {file}");
            }
            finally { RaylibUiDrawer.ReleaseAll(); Raylib.CloseWindow(); }
        }
    }
}
