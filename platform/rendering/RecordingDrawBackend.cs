namespace Platform.Rendering;

/// <summary>
/// A backend that keeps what it was asked to draw (tests read the draw state from it) or, with
/// <see cref="KeepDraws"/> off, only counts (benchmarks time the CPU side with it). Makes no GPU call.
/// </summary>
public sealed class RecordingDrawBackend : IDrawBackend
{
    public sealed class View
    {
        public ViewSetup Setup;
        public readonly List<DrawItem> Draws = new();
        /// <summary>How many of <see cref="Draws"/> came before the sky (−1 while it has not been drawn).</summary>
        public int SkyAfter = -1;
    }

    public bool KeepDraws { get; set; } = true;
    public FrameSetup LastFrame { get; private set; }
    /// <summary>Views of the last frame, in drawing order.</summary>
    public List<View> Views { get; } = new();
    public int Frames { get; private set; }
    public long DrawCalls { get; private set; }

    /// <summary>Meshes and textures handed over for upload, in order (a recorder keeps no GPU copy, so again each frame).</summary>
    public List<object> Uploaded { get; } = new();

    View? _current;

    public void BeginFrame(in FrameSetup frame)
    {
        LastFrame = frame;
        Views.Clear();
        Uploaded.Clear();
        Frames++;
    }

    public void BeginView(in ViewSetup view)
    {
        _current = new View { Setup = view };
        Views.Add(_current);
    }

    public void Draw(in DrawItem item)
    {
        DrawCalls++;
        if (KeepDraws) _current?.Draws.Add(item);
    }

    public void Upload(Mesh mesh) { if (KeepDraws) Uploaded.Add(mesh); }
    public void Upload(Texture texture) { if (KeepDraws) Uploaded.Add(texture); }

    public void DrawSky()
    {
        if (_current != null) _current.SkyAfter = _current.Draws.Count;
    }

    public void EndView() => _current = null;
    public void EndFrame() { }

    /// <summary>The draws of one object's renderer in the first view that has them.</summary>
    public IEnumerable<DrawItem> DrawsOf(MeshRenderer r) =>
        Views.SelectMany(v => v.Draws).Where(d => d.Mesh == r.Mesh && r.Materials.Contains(d.Material));
}
