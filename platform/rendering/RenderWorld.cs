namespace Platform.Rendering;

/// <summary>
/// The drawable things of one engine, registered while enabled, so drawing never walks the whole scene:
/// mesh renderers, cameras, lights and particle systems, plus the scene's look and the last frame's counts.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<ParticleSystem> ParticleSystems = new();
    internal readonly List<DynamicBatch> DynamicBatches = new();
    /// <summary>Drawn frames so far; a renderer merged into a batch this frame carries the number.</summary>
    internal int Frame;

    public RenderEnvironment Environment { get; } = new();
    /// <summary>Counts of the last drawn frame.</summary>
    public DrawStats LastFrame { get; } = new();

    public IReadOnlyList<MeshRenderer> ActiveRenderers => Renderers;
    public IReadOnlyList<Camera> ActiveCameras => Cameras;

    public static RenderWorld For(Engine? engine)
    {
        engine ??= Engine.Require();
        var w = engine.GetService<RenderWorld>();
        if (w == null) { w = new RenderWorld(); engine.SetService(w); }
        return w;
    }

    public static RenderWorld? Current => Engine.Current is { } e ? For(e) : null;

    /// <summary>The enabled camera on an object tagged "MainCamera" (the first one enabled), else none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>Cameras in drawing order (ascending depth; equal depths keep their enable order).</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Cameras);
        // insertion sort: stable and allocation-free for the handful of cameras a scene has
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i]; int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    internal void Add(MeshRenderer r) { if (r._renderIndex < 0) { r._renderIndex = Renderers.Count; Renderers.Add(r); } }

    internal void Remove(MeshRenderer r)
    {
        int i = r._renderIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) return;
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i]._renderIndex = i;
        Renderers.RemoveAt(last);
        r._renderIndex = -1;
    }

    /// <summary>Starts a drawn frame: the moving batches take their parts' poses of this frame.</summary>
    internal void BeginFrame(int viewHeight)
    {
        Frame++;
        if (DynamicBatches.Count == 0) return;
        var eye = MainCamera;
        for (int i = 0; i < DynamicBatches.Count; i++) DynamicBatches[i].Rebuild(Frame, eye, viewHeight);
    }

    internal void Add(DynamicBatch b) { if (!DynamicBatches.Contains(b)) DynamicBatches.Add(b); }
    internal void Remove(DynamicBatch b) => DynamicBatches.Remove(b);
    internal void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(Light l) { if (!Lights.Contains(l)) Lights.Add(l); }
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!ParticleSystems.Contains(p)) ParticleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => ParticleSystems.Remove(p);
}
