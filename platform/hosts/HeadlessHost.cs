using Platform.Content;

namespace Platform;

/// <summary>
/// Runs the frame loop with a fixed frame time, no graphics and scripted input, so a test can say
/// "run 3.5 s of game time" and get exactly the frames it would get at 60 fps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public InputState Input { get; } = new();
    /// <summary>Real time per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Called at the start of each frame with the frame number, to script input.</summary>
    public Action<long, InputState>? Script { get; set; }

    public HeadlessHost(string? contentRoot = null)
    {
        var root = contentRoot ?? Resources.ContentRoot;
        Engine = new Engine(root);
        Engine.SetService(Input);
        Engine.InputPoller = e => Script?.Invoke(e.Time.FrameCount, Input);
        foreach (var init in HostHooks.EngineCreated) init(Engine, true);
    }

    public bool LoadScene(string name) => Engine.Scenes.LoadNow(name);

    /// <summary>
    /// While an HTTP request is in flight, keep the simulated clock from running ahead of the wall clock, so
    /// requests answer after as much game time as they took (and time out as they would in a window).
    /// </summary>
    public bool HoldClockForRequests { get; set; } = true;

    System.Diagnostics.Stopwatch? _holdWall;
    double _holdSimStart;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            HoldForRequests();
            Engine.Frame(FrameTime);
            Input.BeginFrame();
        }
    }

    void HoldForRequests()
    {
        if (!HoldClockForRequests || HttpInFlight.Count == 0) { _holdWall = null; return; }
        if (_holdWall == null)
        {
            _holdWall = System.Diagnostics.Stopwatch.StartNew();
            _holdSimStart = Engine.Time.RealTimeSinceStartup;
        }
        double ahead = Engine.Time.RealTimeSinceStartup + FrameTime - _holdSimStart - _holdWall.Elapsed.TotalSeconds;
        if (ahead > 0) HttpInFlight.WaitWhileInFlight(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>Runs frames until at least this much game time has passed (or a real-time limit, for time scale 0).</summary>
    public void RunSeconds(float gameSeconds, float maxRealSeconds = 3600)
    {
        double target = Engine.Time.Time + gameSeconds - 1e-6;
        double realLimit = Engine.Time.RealTimeSinceStartup + maxRealSeconds;
        while (Engine.Time.Time < target && Engine.Time.RealTimeSinceStartup < realLimit) Step();
    }

    /// <summary>Runs frames until the condition holds; false when the game-time limit passed first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutRealSeconds = 120)
    {
        double limit = Engine.Time.RealTimeSinceStartup + timeoutRealSeconds;
        while (!condition())
        {
            if (Engine.Time.RealTimeSinceStartup >= limit) return false;
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var r in Engine.Roots.ToArray()) SceneObject.DestroyImmediate(r);
        foreach (var d in HostHooks.EngineDisposed) d(Engine);
        if (Engine.Current == Engine) Engine.Current = null;
    }
}

/// <summary>
/// Lets the layers that are built on top of the core (physics, drawing, audio …) attach their per-engine
/// services whenever a host makes an engine, without the core knowing them.
/// </summary>
public static class HostHooks
{
    /// <summary>(engine, headless) for each new engine.</summary>
    public static readonly List<Action<Engine, bool>> EngineCreated = new();
    public static readonly List<Action<Engine>> EngineDisposed = new();

    /// <summary>Called once the window host's window is open (its GL context ready).</summary>
    public static readonly List<Action> WindowOpened = new();

    /// <summary>Drawn by the window host after every camera, in ascending order (the UI draws here).</summary>
    public static readonly List<(int Order, Action<Engine> Draw)> Overlays = new();
}
