using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

/// <summary>Records what designer-wired callbacks and listeners received.</summary>
public sealed class UiProbe : Behaviour
{
    public static readonly List<string> Calls = new();
    public void Clicked() => Calls.Add("clicked");
    public void ClickedWith(string what) => Calls.Add("clicked:" + what);
    public void Toggled(bool on) => Calls.Add("toggled:" + on);
    public void Ended(string text) => Calls.Add("ended:" + text);
    public void Changed(string text) => Calls.Add("changed:" + text);
    public void Scrolled(float v) => Calls.Add("scrolled:" + v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A headless host with a UI scene and scripted pointer and keys.</summary>
public sealed class UiHost : IDisposable
{
    public TestHost T { get; } = new();
    public InputState Input => T.Host.Input;

    public UiHost(string sceneJson, int width = 1280, int height = 720)
    {
        Screen.Width = width; Screen.Height = height;
        UiProbe.Calls.Clear();
        T.LoadJson(sceneJson);
        // the event system picks its module in the first frame
        T.Step();
    }

    /// <summary>An object by name or by "name/child/path", found anywhere in the scene (also inactive).</summary>
    public SceneObject Obj(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in T.Engine.Roots)
        {
            var first = root.Name == parts[0] ? root.Transform : root.Transform.FindDeep(parts[0]);
            if (first == null) continue;
            var t = parts.Length > 1 ? first.Find(parts[1]) : first;
            if (t != null) return t.SceneObject;
        }
        throw new InvalidOperationException($"no object '{path}'");
    }
    public TC Get<TC>(string path) where TC : class => Obj(path).GetComponent<TC>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(TC).Name}");
    public EventSystem Events => EventSystem.Current ?? throw new InvalidOperationException("no event system");

    /// <summary>The centre of an element in screen pixels.</summary>
    public Vector2 Centre(string path)
    {
        var rt = Get<RectTransform>(path);
        return rt.Rect.Center * rt.Canvas!.ScaleFactor;
    }

    public void Move(Vector2 p) { Input.MoveMouse(p); T.Step(); }
    public void Press(Vector2 p) { Input.MoveMouse(p); Input.PressMouse(); T.Step(); }
    public void Release(Vector2 p) { Input.MoveMouse(p); Input.ReleaseMouse(); T.Step(); }
    public void Click(Vector2 p) { Press(p); Release(p); }
    public void Click(string path) => Click(Centre(path));

    /// <summary>A key held for one frame and released in the next.</summary>
    public void Key(Key k) { Input.PressKey(k); T.Step(); Input.ReleaseKey(k); T.Step(); }

    public void Type(string text) { Input.Type(text); T.Step(); }

    public void Dispose() { T.Dispose(); Screen.Width = 1280; Screen.Height = 720; }

    /// <summary>A screen-space canvas with an event system and the given children JSON.</summary>
    public static string Scene(string children, string eventSystemExtra = "") => $$"""
    { "objects": [
        { "id": "es", "name": "EventSystem", "components": [ { "type": "EventSystem"{{eventSystemExtra}} }, { "type": "StandaloneInputModule" } ] },
        { "id": "probe", "name": "Probe", "components": [ { "type": "UiProbe" } ] },
        { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
          "children": [ {{children}} ] }
    ] }
    """;

    /// <summary>A button at a rectangle (top-left x, y, width, height in reference units) that reports to the probe.</summary>
    public static string Button(string name, float x, float y, float w = 200, float h = 60, string extra = "", string arg = "") => $$"""
    { "id": "{{name}}", "name": "{{name}}",
      "components": [
        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] },
        { "type": "Image", "color": "#3070C0" },
        { "type": "Button"{{extra}}, "onClick": [ { "target": "#probe", "method": "ClickedWith", "arg": "{{(arg == "" ? name : arg)}}" } ] } ] }
    """;
}
