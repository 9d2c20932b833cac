using Platform.Audio;
using Platform.Content;
using Platform.Rendering;
using Platform.Rendering.Gpu;
using Raylib_cs;

namespace Platform;

public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = AppInfo.ProductName;
    public bool Resizable = true;
    /// <summary>An invisible window (off-screen runs under a virtual display).</summary>
    public bool Hidden;
    public bool FullScreen;
    /// <summary>Open the sound device; off leaves the game silent without a warning.</summary>
    public bool Audio = true;
}

/// <summary>
/// Runs the game in a real window: the frame loop in real time at the target frame rate, input polled each
/// frame, every active camera drawn in depth order, then the overlays (UI), then end-of-frame work. Escape is
/// left to the game (it is the menus' back key); closing the window or <see cref="AppInfo.Quit"/> ends the loop.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public Engine Engine { get; }
    public InputState Input { get; } = new();
    int _appliedFps = int.MinValue;
    bool _disposed;

    /// <summary>Why a window cannot be had here, or null when one can (raylib crashes instead of failing).</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or use --headless)";
    }

    public WindowHost(WindowOptions? options = null, string? contentRoot = null) : this(options, contentRoot, openNow: true) { }

    /// <summary>
    /// With <paramref name="openNow"/> false the engine comes first and the window only at <see cref="Open"/>:
    /// a scene loaded in between starts its work (its requests, its timers) while the window opens. Nothing may
    /// draw before then.
    /// </summary>
    public WindowHost(WindowOptions? options, string? contentRoot, bool openNow)
    {
        _options = options ?? new WindowOptions();
        var why = WhyNoDisplay();
        if (why != null) throw new InvalidOperationException(why);
        Screen.Width = _options.Width;
        Screen.Height = _options.Height;
        Engine = new Engine(contentRoot ?? Resources.ContentRoot);
        Engine.SetService(Input);
        Engine.InputPoller = _ => RaylibInput.Poll(Input);
        foreach (var init in HostHooks.EngineCreated) init(Engine, false);
        if (openNow) Open();
    }

    readonly WindowOptions _options;
    WindowFrameRenderer? _frames;
    System.Diagnostics.Stopwatch? _sinceLoad;

    /// <summary>Draws the frames; there once the window is open.</summary>
    public WindowFrameRenderer Frames => _frames ?? throw new InvalidOperationException("the window is not open yet");

    /// <summary>Whether <see cref="Open"/> has run.</summary>
    public bool IsOpen => _frames != null;

    /// <summary>Opens the window and its GL context (once; the constructor does it unless told not to).</summary>
    public void Open()
    {
        if (_frames != null) return;
        var o = _options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (Screen.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (see raylib's messages above)");
        foreach (var opened in HostHooks.WindowOpened) opened();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.FullScreen) Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = o.FullScreen;
        UpdateScreenSize();
        _frames = new WindowFrameRenderer(new RaylibDrawBackend());
        Engine.Renderer = _frames;
        // sounds start playing at the earliest in the first frame, which comes after this
        if (o.Audio) AudioSystem.For(Engine).Open(new RaylibAudioOutput());
        AppInfo.BackgroundHandler = Raylib.MinimizeWindow;
        ApplyFrameRate();
    }

    public bool LoadScene(string name)
    {
        bool beforeWindow = Engine.Time.FrameCount == 0 && !IsOpen;
        bool loaded = Engine.Scenes.LoadNow(name);
        // a scene loaded before the window opens started its timers then: the first frame covers the opening
        if (beforeWindow) _sinceLoad = System.Diagnostics.Stopwatch.StartNew();
        return loaded;
    }

    /// <summary>Whether the loop should go on: the window is open and nobody asked to quit.</summary>
    public bool Running => !_disposed && (!IsOpen || !Raylib.WindowShouldClose()) && !AppInfo.QuitRequested;

    /// <summary>Runs one frame in real time.</summary>
    public void Step()
    {
        Open();
        UpdateScreenSize();
        ApplyFrameRate();
        HandleFullScreen();
        // the first frame has no frame before it: it gets the time since a scene loaded before the window (the
        // engine caps a frame's game time), else a sixtieth; later ones get the time the last frame took
        float dt = Engine.Time.FrameCount == 0 ? MathF.Max(1f / 60f, (float)(_sinceLoad?.Elapsed.TotalSeconds ?? 0)) : Raylib.GetFrameTime();
        Engine.Frame(dt);
        Input.BeginFrame();
    }

    /// <summary>
    /// Plays until the window closes or a quit is asked for, or for a number of frames. With a screenshot
    /// path, the last frame is saved there as a PNG; false when that failed.
    /// </summary>
    public bool Run(int? frames = null, string? screenshot = null)
    {
        int capturesBefore = Frames.Captures;
        long n = 0;
        while (Running && (frames == null || n < frames))
        {
            if (screenshot != null && frames != null && n == frames - 1) Frames.CaptureTo = screenshot;
            Step();
            n++;
        }
        if (screenshot == null) return true;
        if (Frames.Captures == capturesBefore)
        {
            // the loop ended early (window closed, quit, no frames asked for): take what is there now
            Frames.CaptureTo = screenshot;
            Step();
        }
        return Frames.LastCaptureOk;
    }

    void UpdateScreenSize()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    void ApplyFrameRate()
    {
        // with vsync the display's refresh paces the frames; a cap on top would only halve a slow machine's rate
        int fps = Screen.VSync ? 0 : Screen.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);
    }

    void HandleFullScreen()
    {
        // F11 or Alt+Enter toggles; game code may also set Screen.FullScreen
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Screen.FullScreen = !Screen.FullScreen;
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now != Screen.FullScreen) Raylib.ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppInfo.BackgroundHandler = null;
        foreach (var r in Engine.Roots.ToArray()) SceneObject.DestroyImmediate(r);
        foreach (var d in HostHooks.EngineDisposed) d(Engine);
        AudioSystem.For(Engine).Dispose();
        _frames?.Dispose();
        if (Engine.Current == Engine) Engine.Current = null;
        if (IsOpen) Raylib.CloseWindow();
    }
}

/// <summary>
/// One frame on screen: the cameras through the scene renderer, then every overlay in ascending order, then
/// the debug read-out (F3), then a screenshot if one was asked for, all inside one BeginDrawing/EndDrawing.
/// </summary>
public sealed class WindowFrameRenderer : IFrameRenderer, IDisposable
{
    readonly RaylibDrawBackend _backend;
    readonly List<(int Order, Action<Engine> Draw)> _overlays = new();
    readonly HashSet<(int, string)> _reportedOverlayFaults = new();

    public SceneRenderer Scene { get; } = new();
    public bool ShowDebug { get; set; }
    /// <summary>Saves the next frame here as a PNG (set by the host for --screenshot).</summary>
    public string? CaptureTo { get; set; }
    public bool LastCaptureOk { get; private set; }
    public int Captures { get; private set; }

    internal WindowFrameRenderer(RaylibDrawBackend backend) { _backend = backend; }

    public void Render(Engine engine)
    {
        var input = engine.GetService<InputState>();
        if (input != null && input.GetKeyDown(Key.F3)) ShowDebug = !ShowDebug;
        Raylib.BeginDrawing();
        try
        {
            // a full-screen camera that clears makes a clear of the whole screen first a wasted pass
            if (!FirstCameraCoversScreen(engine)) Raylib.ClearBackground(Raylib_cs.Color.Black);
            Scene.Render(engine, _backend, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            DrawOverlays(engine);
            Scene.RenderOverUi(engine, _backend, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (ShowDebug) DebugOverlay.Draw(Scene.Stats);
            DebugOverlay.DrawBoxes();
            Rlgl.DrawRenderBatchActive();
            if (CaptureTo != null) Capture(CaptureTo);
        }
        finally { Raylib.EndDrawing(); }
    }

    static bool FirstCameraCoversScreen(Engine engine)
    {
        if (Platform.XR.XRSettings.For(engine).StereoActive) return true;   // stereo draws into its own target
        Camera? first = null;
        foreach (var c in RenderWorld.For(engine).ActiveCameras)
            if (!c.DrawOverUi && (first == null || c.Depth < first.Depth)) first = c;
        return first != null && (first.Clear is CameraClear.Sky or CameraClear.SolidColor)
            && first.Viewport == new Vector4(0, 0, 1, 1);
    }

    void DrawOverlays(Engine engine)
    {
        _overlays.Clear();
        _overlays.AddRange(HostHooks.Overlays);
        // insertion sort: stable (overlays of equal order keep the order they were added in) and, unlike a
        // sorted query, allocation-free every frame
        for (int i = 1; i < _overlays.Count; i++)
        {
            var o = _overlays[i]; int j = i - 1;
            while (j >= 0 && _overlays[j].Order > o.Order) { _overlays[j + 1] = _overlays[j]; j--; }
            _overlays[j + 1] = o;
        }
        foreach (var (order, draw) in _overlays)
        {
            try { draw(engine); }
            catch (Exception ex)
            {
                // once per overlay and fault, not sixty times a second
                if (_reportedOverlayFaults.Add((order, ex.GetType().FullName + ex.Message)))
                    Log.Error($"overlay {order} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
            Rlgl.DrawRenderBatchActive();
        }
    }

    void Capture(string path)
    {
        CaptureTo = null;
        LastCaptureOk = false;
        Captures++;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            try { LastCaptureOk = Raylib.ExportImage(img, full); }
            finally { Raylib.UnloadImage(img); }
            if (LastCaptureOk) Log.Info($"screenshot saved to {full}");
            else Log.Error($"screenshot could not be written to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {path}: {ex.Message}");
        }
    }

    public void Dispose() => _backend.Dispose();
}

/// <summary>The F3 read-out: frame rate and what the renderer drew.</summary>
internal static class DebugOverlay
{
    public static void DrawBoxes()
    {
        foreach (var (x, y, w, h, text) in DebugText.Boxes)
        {
            Raylib.DrawRectangle(x, y, w, h, new Raylib_cs.Color(0, 0, 0, 170));
            Raylib.DrawText(text, x + 6, y + (h - 20) / 2, 20, Raylib_cs.Color.White);
        }
        DebugText.Clear();
    }

    public static void Draw(DrawStats s)
    {
        var lines = new[]
        {
            $"{Raylib.GetFPS()} fps   {Raylib.GetFrameTime() * 1000:0.0} ms",
            $"objects {s.ObjectsDrawn} / {s.ObjectsConsidered}  (culled {s.ObjectsCulled})",
            $"triangles {s.TrianglesDrawn:N0}   particles {s.ParticlesDrawn}",
            $"cpu {s.PrepareMs:0.00} ms   submit {s.SubmitMs:0.00} ms   views {s.Views}",
        };
        int h = 8 + lines.Length * 22;
        Raylib.DrawRectangle(8, 8, 440, h, new Raylib_cs.Color(0, 0, 0, 150));
        for (int i = 0; i < lines.Length; i++) Raylib.DrawText(lines[i], 16, 14 + i * 22, 20, Raylib_cs.Color.White);
    }
}
