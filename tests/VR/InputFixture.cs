using Halvek;
using Platform;
using Tests.Framework;

namespace Tests.VR;

/// <summary>
/// The framework started on a first scene with the input map, a head with a gaze reticle, an event system
/// with the engine's standard module and a canvas: a centre button (where the head looks at start), a
/// second one beside it, and the UI probe. The build profile may be changed before start-up.
/// </summary>
public sealed class InputFixture : IDisposable
{
    public FrameworkHost F { get; } = new();
    public TestHost T => F.T;
    public InputState Input => T.Host.Input;

    public static string Scene(bool withMap = true, string buttons = "") => $$"""
        { "objects": [
            {{(withMap ? """{ "name": "[input-map]", "components": [ { "type": "InputMappingManager" } ] },""" : "")}}
            { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "Nothing" } ] },
            { "id": "cam", "name": "Main Camera", "tag": "MainCamera",
              "components": [ { "type": "Camera" }, { "type": "UniversalVRViewer", "defaultReticle": "#cam:GazeCrosshair" },
                              { "type": "GazeCrosshair", "crosshair": "#reticle" } ],
              "children": [ { "id": "reticle", "name": "reticle" } ] },
            { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
            { "id": "probe", "name": "Probe", "components": [ { "type": "Tests.UI.UiProbe" } ] },
            { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
              "children": [ {{(buttons.Length > 0 ? buttons : DefaultButtons)}} ] }
        ] }
        """;

    /// <summary>The centre button carries its own gaze feedback; the side one borrows the scene's.</summary>
    public static readonly string DefaultButtons =
        Tests.UI.UiHost.Button("centre", 540, 300, 200, 120).TrimEnd().TrimEnd('}').TrimEnd().TrimEnd(']')
        + """, { "type": "GazeInteraction" } ] }"""
        + ", " + Tests.UI.UiHost.Button("side", 1000, 300, 200, 120);

    public InputFixture(Action<BuildProfile>? profile = null, bool emulator = false, bool withMap = true, string buttons = "")
    {
        Screen.Width = 1280; Screen.Height = 720;
        Tests.UI.UiProbe.Calls.Clear();
        VRSystem.useEmulator = emulator;
        if (profile != null) HalvekApi.OnOverrideOnlineSettings += s => profile(s.buildProfile!);
        F.Boot(Scene(withMap, buttons));
        F.RunUntilReady();
        T.Step(2);
    }

    public SceneObject Obj(string name) => T.Engine.FindByName(name) ?? throw new InvalidOperationException($"no '{name}'");
    public T_ Get<T_>(string name) where T_ : class => Obj(name).GetComponent<T_>()!;
    public Platform.UI.EventSystem Events => Get<Platform.UI.EventSystem>("EventSystem");

    /// <summary>Reads inside the next frame, where its presses and releases are seen.</summary>
    public TR In<TR>(Func<TR> read) => Tests.InputMap.InputMappingTests.In(T, read);

    public void VrOn()
    {
        bool done = false;
        HalvekApi.VR!.EnableVR(true, _ => done = true, msg => throw new InvalidOperationException(msg));
        T.Host.RunUntil(() => done, 5);
        T.Step(3);   // the canvases move in front of the head, the module runs with the gaze
    }

    public void Dispose()
    {
        VRSystem.useEmulator = false;
        F.Dispose();
    }
}
