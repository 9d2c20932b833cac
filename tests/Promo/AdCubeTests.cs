/*
 * Drives an in-scene ad cube through its life with a fake provider and checks what the cube tells
 * the provider, its code listeners and its scene-wired targets. Fixture boots the framework,
 * registers the provider, loads a scene whose cube is inactive and subscribes to the cube's
 * events. A test then activates the cube, which makes it call Create, and plays the provider's
 * part through the callback received there. Providers, CubeProbe.Calls and VRSystem.useEmulator
 * are static, so Fixture sets them up in a fixed order.
 */
using Halvek;
using Halvek.Internal;
using Platform;
using Platform.Audio;
using Tests.Framework;

namespace Tests.Promo;

/// <summary>A cube provider that records what it is told and reports what the test says.</summary>
public sealed class FakeCubeProvider : IInSceneCubeProvider
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays null until the cube calls Create, so a test must activate the cube before it reports
    /// anything.
    /// </summary>
    public Action<object?, CubeEventType>? Report;
    public bool Serves = true;
    /// <summary>
    /// Stands for the cube the provider made; the cube under test gets it with each event sent
    /// through Send.
    /// </summary>
    public readonly object Instance = new();

    public bool CanCreate(InSceneAdCube cube) => Serves;
    public void Create(InSceneAdCube cube, Action<object?, CubeEventType> eventCallbacks) { Calls.Add("create"); Report = eventCallbacks; }
    public void Refresh(InSceneAdCube cube, object cubeInstance) => Calls.Add("refresh");
    public void Pause(InSceneAdCube cube, object cubeInstance, bool pause) => Calls.Add("pause " + pause);
    public void Release(InSceneAdCube cube, object cubeInstance) => Calls.Add("release");
    public string GetProviderName() => "fake3d";

    /// <summary>
    /// Reports with the instance, as for a cube that exists. A test of a failure before that calls
    /// Report itself and passes null.
    /// </summary>
    public void Send(CubeEventType type) => Report!(Instance, type);
}

/// <summary>Records the scene-wired calls of a cube, in the order they came.</summary>
public class CubeProbe : Behaviour
{
    /// <summary>
    /// Static because the scene loader creates the probe from its type name, so a test has no
    /// chance to hand it a list. Fixture empties it before each scene.
    /// </summary>
    public static readonly List<string> Calls = new();
    public void Failed() => Calls.Add("scene failed");
    public void Loaded() => Calls.Add("scene loaded");
}

public class AdCubeTests
{
    /// <summary>
    /// The cube starts inactive so that a test can subscribe before anything happens. References
    /// with # name the id of an object, and both lists of calls, OnFailed and OnLoaded, go to the
    /// probe, which is a separate active object.
    /// </summary>
    const string Scene = """
        { "objects": [
            { "id": "probe", "name": "probe", "components": [ { "type": "Tests.Promo.CubeProbe" } ] },
            { "id": "hidden", "name": "hidden-while-expanded" },
            { "id": "music", "name": "music", "components": [ { "type": "AudioSource" } ] },
            { "id": "cube", "name": "cube", "active": false,
              "components": [ { "type": "InSceneAdCube", "showWhileLoading": ["#loading"], "hideWhileExpanded": ["#hidden"],
                                "audioMuteWhileExpanded": ["#music:AudioSource"],
                                "OnFailed": [ { "target": "#probe", "method": "Failed" } ], "OnLoaded": [ { "target": "#probe", "method": "Loaded" } ] } ],
              "children": [ { "name": "dummy" }, { "id": "loading", "name": "loading", "active": true } ] }
        ] }
        """;

    sealed class Fixture : IDisposable
    {
        public FrameworkHost F { get; } = new();
        public FakeCubeProvider Provider { get; } = new();
        public List<string> CodeEvents { get; } = new();

        public Fixture(bool register = true, bool emulator = false)
        {
            CubeProbe.Calls.Clear();
            // Set before Boot, so that the framework starts with the choice already made.
            VRSystem.useEmulator = emulator;
            F.Boot();
            F.RunUntilReady();
            if (register) InSceneAdCube.Providers.Add(Provider);
            // The emulator variant puts the VR camera in front of the first object by replacing
            // the opening of the JSON, so VrCamera has to bring its own trailing comma and the
            // opening text of Scene must keep its exact spacing.
            F.T.LoadJson((emulator ? Scene.Replace("""{ "objects": [""", """{ "objects": [ """ + TileFixture.VrCamera) : Scene), "park");
            F.T.Step();
            // A failure is also written to the probe's list, because only one shared list can show
            // whether the code event or the scene-wired call came first.
            Cube.OnFailedEvent += _ => { CodeEvents.Add("failed"); CubeProbe.Calls.Add("code failed"); };
            Cube.OnLoadedEvent += _ => CodeEvents.Add("loaded");
            Cube.OnExpandEvent += _ => CodeEvents.Add("expand");
            Cube.OnCloseEvent += _ => CodeEvents.Add("close");
            Cube.OnRewardCompletedEvent += _ => CodeEvents.Add("reward");
        }

        /// <summary>
        /// The cube is inactive until a test activates it, and again after it is switched off, so
        /// the search has to include inactive objects.
        /// </summary>
        public SceneObject CubeObject => F.T.Engine.FindObjectOfType<InSceneAdCube>(includeInactive: true)!.SceneObject;
        public InSceneAdCube Cube => CubeObject.GetComponent<InSceneAdCube>()!;
        public SceneObject Loading => CubeObject.Transform.Find("loading")!.SceneObject;
        public SceneObject Find(string name) => F.T.Engine.FindByName(name)!;

        /// <summary>
        /// The emulator switch is static and would otherwise carry over to whatever runs next.
        /// </summary>
        public void Dispose() { VRSystem.useEmulator = false; F.Dispose(); }
    }

    [Fact]
    public void With_an_empty_registry_a_cube_hides_its_loading_objects_and_fails_code_event_first()
    {
        using var f = new Fixture(register: false);
        Assert.Empty(InSceneAdCube.Providers);
        // ActiveSelf is the object's own flag, so it is true here although the parent cube is
        // still inactive.
        Assert.True(f.Loading.ActiveSelf);
        f.CubeObject.SetActive(true);
        Assert.False(f.Loading.ActiveSelf);
        Assert.Equal(["code failed", "scene failed"], CubeProbe.Calls);
        f.F.T.Step();
        Assert.Null(f.CubeObject.Transform.Find("dummy"));   // the editing placeholder goes
    }

    /// <summary>
    /// Runs the real game scene with no provider added by the test: the cube must stay active and
    /// show its poster, with the loading object hidden and no error logged.
    /// </summary>
    [Fact]
    public void The_shipped_cube_shows_its_poster_in_the_lagoon_park()
    {
        using var host = new FrameworkHost();
        host.Boot();
        host.RunUntilReady();
        host.T.Engine.Scenes.LoadNow("game");
        host.T.Step(3);
        var cube = host.T.Engine.FindObjectOfType<InSceneAdCube>();
        Assert.NotNull(cube);
        Assert.True(cube!.SceneObject.Transform.Find("poster")!.SceneObject.ActiveSelf);
        Assert.False(cube.SceneObject.Transform.Find("loading")!.SceneObject.ActiveSelf);
        Assert.Null(cube.SceneObject.Transform.Find("dummy"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_ready_cube_reports_its_impression_expands_and_closes_and_pauses_with_the_application()
    {
        using var f = new Fixture();
        f.CubeObject.SetActive(true);
        Assert.Equal(["create"], f.Provider.Calls);
        Assert.True(f.Loading.ActiveSelf);
        Assert.True(f.CubeObject.GetComponent<TouchMouseAsGaze>()!.Enabled);   // clicks act as gaze without VR
        // Emptied just before the ready event, so that Single below fails both when no impression
        // is reported and when it is reported twice.
        AnalyticsSink.ClearRecent();

        f.Provider.Send(CubeEventType.CubeReady);
        Assert.False(f.Loading.ActiveSelf);
        Assert.Equal(["loaded"], f.CodeEvents);
        Assert.Equal(["scene loaded"], CubeProbe.Calls);
        var imp = AnalyticsSink.RecentEvents.Single(e => e.Name == "halvek.ad-impression").Parameters.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(("fake3d", "insceneAdcube", true), (imp["provider"], imp["type"], imp["paid"]));

        var music = f.Find("music").GetComponent<AudioSource>()!;
        var hidden = f.Find("hidden-while-expanded");
        // Expand hides the listed objects and mutes the listed sources; Close must undo both.
        f.Provider.Send(CubeEventType.Expand);
        Assert.False(hidden.ActiveSelf);
        Assert.True(music.Mute);
        f.Provider.Send(CubeEventType.Close);
        Assert.True(hidden.ActiveSelf);
        Assert.False(music.Mute);
        f.Provider.Send(CubeEventType.RewardCompleted);
        // A value that matches no handled event must be ignored: it neither throws nor adds to the
        // list below.
        f.Provider.Send((CubeEventType)55);
        Assert.Equal(["loaded", "expand", "close", "reward"], f.CodeEvents);

        f.Cube.OnApplicationPause(true);
        f.Cube.OnApplicationPause(false);
        Assert.Equal(["create", "pause True", "pause False"], f.Provider.Calls);

        // Deactivating a cube that has an instance releases it and clears the current provider,
        // which is why the next activation asks for a new one.
        f.CubeObject.SetActive(false);
        Assert.Equal("release", f.Provider.Calls[^1]);
        Assert.Null(f.Cube.currentProvider);
        f.CubeObject.SetActive(true);
        Assert.Equal("create", f.Provider.Calls[^1]);
    }

    [Fact]
    public void Moving_the_cube_refreshes_once_per_frame_that_moved_it_and_once_when_vr_display_switches()
    {
        using var f = new Fixture(emulator: true);
        f.CubeObject.SetActive(true);
        f.Provider.Send(CubeEventType.CubeReady);
        f.F.T.Step(2);
        // Frames without movement, including the first ones after the cube is ready, must not
        // refresh at all.
        Assert.Equal(0, f.Provider.Calls.Count(c => c == "refresh"));
        for (int i = 0; i < 3; i++)
        {
            f.CubeObject.Transform.Position += new Vector3(0.5f, 0, 0);
            f.CubeObject.Transform.Position += new Vector3(0.5f, 0, 0);   // twice in one frame: still one refresh
            f.F.T.Step();
        }
        f.CubeObject.Transform.EulerAngles = new Vector3(0, 40, 0);
        // Three moved frames give three refreshes and the turn gives the fourth. The two extra
        // steps would show a refresh that repeats while the cube stands still.
        f.F.T.Step(3);
        Assert.Equal(4, f.Provider.Calls.Count(c => c == "refresh"));

        bool done = false;
        HalvekApi.VR!.EnableVR(true, _ => done = true, m => throw new InvalidOperationException(m));
        // VR comes on through a callback, so the host is stepped until it arrives; an error
        // callback throws and ends the test.
        WallClock.Until(f.F.T, () => done, "VR on");
        f.F.T.Step(3);
        Assert.Equal(5, f.Provider.Calls.Count(c => c == "refresh"));
        Assert.False(f.CubeObject.GetComponent<TouchMouseAsGaze>()!.Enabled);   // the gaze does it in VR
    }

    [Theory]
    [InlineData(CubeEventType.Error)]
    [InlineData(CubeEventType.ErrorNoFill)]
    public void A_provider_error_before_the_cube_was_ready_fails_once_and_is_not_asked_again(CubeEventType error)
    {
        using var f = new Fixture();
        f.CubeObject.SetActive(true);
        // Null is the instance here, since the provider has no cube to name when it fails this
        // early.
        f.Provider.Report!(null, error);
        Assert.False(f.Loading.ActiveSelf);
        Assert.Equal(["code failed", "scene failed"], CubeProbe.Calls);
        f.CubeObject.SetActive(false);
        f.CubeObject.SetActive(true);
        Assert.Equal(["create"], f.Provider.Calls);   // no cube instance: the provider stays current and is not asked again
    }
}
