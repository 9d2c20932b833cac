using Platform;
using Platform.Content;
using Platform.UI;

namespace Tests.Hud;

/// <summary>
/// Stands in for the framework's ad manager in a race scene without the framework: the ad gate finds the
/// scene's manager, so a scene that holds this one shows what the race HUD asked of the ad layer.
/// </summary>
public sealed class Ads : Halvek.Ads
{
    public static readonly List<string> Calls = new();
    public override void CacheAd() => Calls.Add("cache");
    public override void ShowAd(bool useCooldown) => Calls.Add("show:" + useCooldown);
}

/// <summary>A sound device that only writes down what it was asked to play and stop.</summary>
public sealed class RecordingOutput : Platform.Audio.IAudioOutput
{
    public readonly List<string> Events = new();
    readonly Dictionary<int, string> _voices = new();
    int _next;
    public bool Open() => true;
    public int Play(Platform.Audio.AudioClip clip, float volume, float pitch)
    {
        Events.Add($"play {clip.Name} {volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        _voices[++_next] = clip.Name;
        return _next;
    }
    public void Stop(int voice) { if (_voices.Remove(voice, out var name)) Events.Add("stop " + name); }
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);
    public void SetVoice(int voice, float volume, float pitch) { }
    public void SetMasterVolume(float volume) { }
    public void Dispose() { }
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// A headless engine with a fresh game state around a race scene: the real one ("game") or a small
/// one made for the test, in an English locale. Ads are on, the ad stand-in's record is empty, no park was raced before.
/// </summary>
public sealed class HudHost : IDisposable
{
    public TestHost T { get; } = new();
    /// <summary>What the HUD played, through a device that records.</summary>
    public RecordingOutput Sound { get; } = new();
    readonly List<string> _unloaded = new();
    public IReadOnlyList<string> Unloaded => _unloaded;
    /// <summary>Game time at each scene unload.</summary>
    public readonly List<double> UnloadTimes = new();

    readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;

    public HudHost(Action<GAME_STATE>? setUp = null)
    {
        // figures in the tests are written the English way
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        AdProxy.InitAds(false);
        Ads.Calls.Clear();
        // the same race every time: contender speeds and lines come from the shared generator
        Rng.InitState(8);
        Screen.Width = 1280; Screen.Height = 720;
        setUp?.Invoke(AquaAPI.GetGameState());
        Platform.Audio.AudioSystem.For(T.Engine).Open(Sound);
        T.Engine.Scenes.SceneUnloaded += name => { _unloaded.Add(name); UnloadTimes.Add(T.Engine.Time.Time); };
    }

    /// <summary>This race is a later one of the session: the first is never followed by an interstitial.</summary>
    public HudHost NotFirstRace()
    {
        AdProxy.ResetSession(racesEnded: 1);
        return this;
    }

    /// <summary>The real race scene, stepped until the player's rider has settled at the start.</summary>
    public HudHost LoadRace()
    {
        Assert.True(T.Engine.Scenes.LoadNow("game"), "the race scene did not load");
        RunUntil(() => !Hud.rootStartLogo!.ActiveSelf, 5, "the logo overlay never went away");
        return this;
    }

    /// <summary>
    /// A race manager without track or riders, the ad stand-in, the HUD and the menus: enough for the
    /// end-of-race view, whose figures come from the race record and the game state only.
    /// </summary>
    public HudHost LoadBareRace()
    {
        T.LoadJson("""
        { "objects": [
            { "id": "race", "name": "Race", "components": [ { "type": "SlideGameManager" } ] },
            { "name": "[ads]", "components": [ { "type": "Tests.Hud.Ads" } ] },
            { "name": "HUD", "template": "templates/ui/race-hud" },
            { "name": "Menus", "template": "templates/ui/menus" }
        ] }
        """, "bare-race");
        T.Step();
        return this;
    }

    public UISlideGameManager Hud => SceneObject.FindObjectOfType<UISlideGameManager>() ?? throw new InvalidOperationException("no race HUD");
    public SlideGameManager Manager => SceneObject.FindObjectOfType<SlideGameManager>() ?? throw new InvalidOperationException("no race manager");
    public SlideRiderPhysics Player => Manager.GetPlayer() ?? throw new InvalidOperationException("no player");
    public UIEndRaceView View => SceneObject.FindObjectOfType<UIEndRaceView>(true) ?? throw new InvalidOperationException("no end-of-race view");

    /// <summary>An object of the HUD by its path below the HUD root ("Canvas/Start/StartButton").</summary>
    public SceneObject Node(string path) => Hud.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"the HUD has no '{path}'");

    public void Step(int frames = 1) => T.Step(frames);
    public void RunSeconds(float s) => T.RunSeconds(s);

    public void RunUntil(Func<bool> condition, float gameSeconds, string what)
    {
        double end = T.Engine.Time.Time + gameSeconds;
        while (!condition())
        {
            if (T.Engine.Time.Time > end) Assert.Fail($"{what} (after {gameSeconds} s of game time)");
            T.Step();
        }
    }

    /// <summary>Starts the race through the start screen's control, as the player does.</summary>
    public void PressStart() => Node("Canvas/Start/StartButton/button").GetComponent<Button>()!.Click();

    /// <summary>Presses start and waits out the start screen's animations (0.8 s).</summary>
    public void StartRace()
    {
        PressStart();
        Assert.True(Manager.IsRaceStarted());
        RunUntil(() => Hud.rootRace!.ActiveSelf, 1.5f, "the race HUD never showed");
    }

    /// <summary>The player crosses the finish line at a place, with a number of smashes this race.</summary>
    public void FinishPlayerAt(int position, int smashes = 0)
    {
        Manager.GetCurrentRaceStats()!.smash = smashes;
        Player.racePosition = position;
        Player.OnFinish();
    }

    /// <summary>Holds the pointer down and drags it sideways every frame, as a player steers (until <see cref="StopDrag"/>).</summary>
    public void Drag(float pixelsPerFrame)
    {
        float x = 640;
        T.Host.Input.MoveMouse(new Vector2(x, 400));
        T.Host.Input.PressMouse();
        T.Host.Script = (_, input) => { x += pixelsPerFrame; input.MoveMouse(new Vector2(x, 400)); };
    }

    public void StopDrag()
    {
        T.Host.Script = null;
        T.Host.Input.ReleaseMouse();
    }

    public static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    public void Dispose()
    {
        T.Dispose();
        System.Globalization.CultureInfo.CurrentCulture = _culture;
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        AdProxy.InitAds(false);
        Ads.Calls.Clear();
    }
}
