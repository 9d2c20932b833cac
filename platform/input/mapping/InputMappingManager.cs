using Platform.Content;

namespace Platform.InputMapping;

/// <summary>
/// The input map's manager object: holds the map and its players and samples the input sources once per
/// frame, on the first question asked in that frame. Code that feeds custom controllers subscribes to
/// <see cref="InputSourcesUpdated"/>, which is raised at each sampling before anything is read.
/// It keeps itself across scene loads.
/// </summary>
public sealed class InputMappingManager : Behaviour
{
    public const string DefaultConfig = "input/actions";

    /// <summary>The map; the build's default one when unset.</summary>
    public InputMappingConfig? config;
    public int playerCount = 1;
    public bool keepAcrossScenes = true;

    /// <summary>Raised when the input sources are sampled (once per frame, before any action is read).</summary>
    public event Action? InputSourcesUpdated;

    readonly List<InputPlayer> _players = new();
    readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    long _sampledFrame = -1;
    bool _sampling;

    public InputMappingConfig Config
    {
        get
        {
            if (config == null)
            {
                try { config = Resources.Load<InputMappingConfig>(DefaultConfig); }
                catch (ContentException ex) { Log.Error($"the input map could not be read: {ex.Message}"); }
                config ??= new InputMappingConfig();
            }
            return config;
        }
    }

    /// <summary>The manager in the open scenes, or null.</summary>
    public static InputMappingManager? Find() => Engine.Current?.FindObjectOfType<InputMappingManager>();

    protected override void OnCreate()
    {
        if (keepAcrossScenes && SceneObject.Parent == null) SceneObject.KeepAcrossScenes(SceneObject);
        Build();
    }

    void Build()
    {
        if (_players.Count > 0) return;
        var cfg = Config;
        for (int i = 0; i < Math.Max(1, playerCount); i++) _players.Add(new InputPlayer(this, i, cfg));
    }

    public InputPlayer? GetPlayer(int id)
    {
        Build();
        return id >= 0 && id < _players.Count ? _players[id] : null;
    }

    public IReadOnlyList<InputPlayer> Players { get { Build(); return _players; } }

    // sampling also happens here so feeding runs every frame even when nothing asks
    protected override void Update() => EnsureSampled();

    internal void EnsureSampled()
    {
        var engine = SceneObject.Engine;
        long frame = engine?.Time.FrameCount ?? 0;
        // between two frames the last frame's sample stands: sources are sampled inside a frame
        if (frame == _sampledFrame || _sampling || (engine != null && !engine.InFrame && _sampledFrame >= 0)) return;
        _sampledFrame = frame;
        _sampling = true;
        try
        {
            Build();
            foreach (var p in _players)
                foreach (var c in p.CustomControllers) c.BeginSample();
            try { InputSourcesUpdated?.Invoke(); }
            catch (Exception ex) { Log.Error($"an input source update handler failed: {ex.GetType().Name}: {ex.Message}"); }
            foreach (var p in _players) p.NoteActiveController();
        }
        finally { _sampling = false; }
    }

    /// <summary>An action the map does not define reads as not pressed; said once per name.</summary>
    internal void ReportUnknownAction(string action)
    {
        if (_unknownReported.Add(action))
            Log.Warning($"the input map defines no action '{action}'; it reads as not pressed");
    }
}
