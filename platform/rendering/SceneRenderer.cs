using System.Diagnostics;
using Platform.XR;

namespace Platform.Rendering;

/// <summary>
/// Turns the registered renderers of one engine into draws, camera by camera in depth order (twice per camera
/// in stereo): bounds are tested against each view's frustum and far plane on the CPU, opaque parts are drawn
/// front to back and transparent ones back to front. It knows nothing of the GPU; a backend does the drawing.
/// </summary>
public sealed class SceneRenderer
{
    readonly List<Camera> _cameras = new();
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    readonly DrawStats _stats = new();
    float _vignette;

    static readonly IComparer<DrawItem> NearFirst = Comparer<DrawItem>.Create((a, b) =>
        a.Material.Order != b.Material.Order ? a.Material.Order.CompareTo(b.Material.Order) : a.DistanceSq.CompareTo(b.DistanceSq));
    static readonly IComparer<DrawItem> FarFirst = Comparer<DrawItem>.Create((a, b) => b.DistanceSq.CompareTo(a.DistanceSq));

    /// <summary>
    /// Drawn into each eye's view in stereo, after the scene and before the lenses bend the image: what must be
    /// seen by both eyes at its own depth (world-space UI). The view's viewport and matrices are set.
    /// </summary>
    public static readonly List<Action<Engine, ViewSetup>> StereoViewOverlays = new();

    /// <summary>Counts of the last frame (also copied to the engine's <see cref="RenderWorld.LastFrame"/>).</summary>
    public DrawStats Stats => _stats;

    public void Render(Engine engine, IDrawBackend backend, int width, int height) => Render(engine, backend, width, height, false);

    /// <summary>
    /// The cameras that draw over the UI (<see cref="Camera.DrawOverUi"/>), flat, after the overlays; their
    /// counts add to the frame's. Nothing in stereo, where the flat UI is not what the eyes see.
    /// </summary>
    public void RenderOverUi(Engine engine, IDrawBackend backend, int width, int height)
    {
        if (XRSettings.For(engine).StereoActive) return;
        bool any = false;
        foreach (var c in RenderWorld.For(engine).Cameras) any |= c.DrawOverUi && c.IsActiveAndEnabled;
        if (any) Render(engine, backend, width, height, true);
    }

    void Render(Engine engine, IDrawBackend backend, int width, int height, bool overUi)
    {
        if (!overUi) _stats.Clear();
        long t0 = Stopwatch.GetTimestamp();
        var world = RenderWorld.For(engine);
        if (!overUi) world.BeginFrame(height);
        var xr = XRSettings.For(engine);
        bool stereo = xr.StereoActive && !overUi;
        world.SortedCameras(_cameras);
        long submit = 0;
        _vignette = stereo ? Math.Clamp(xr.Vignette, 0f, 1f) : 0f;
        backend.BeginFrame(new FrameSetup(width, height, stereo, xr.Lens));
        foreach (var cam in _cameras)
        {
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled || cam.DrawOverUi != overUi) continue;
            var (x, y, w, h) = cam.PixelRect(width, height);
            if (!stereo) submit += DrawView(engine, world, cam, backend, -1, x, y, w, h, 0);
            else
            {
                int half = w / 2;
                submit += DrawView(engine, world, cam, backend, 0, x, y, half, h, -xr.EyeSeparation * 0.5f);
                submit += DrawView(engine, world, cam, backend, 1, x + half, y, w - half, h, xr.EyeSeparation * 0.5f);
            }
        }
        long s = Stopwatch.GetTimestamp();
        backend.EndFrame();
        submit += Stopwatch.GetTimestamp() - s;
        long total = Stopwatch.GetTimestamp() - t0;
        _stats.SubmitMs = (overUi ? _stats.SubmitMs : 0) + submit * 1000.0 / Stopwatch.Frequency;
        _stats.PrepareMs = (overUi ? _stats.PrepareMs : 0) + (total - submit) * 1000.0 / Stopwatch.Frequency;
        _stats.CopyTo(world.LastFrame);
    }

    /// <summary>A part met for the first time: its mesh, its far shape and its textures go to the GPU now.</summary>
    static void Upload(IDrawBackend backend, MeshRenderer r, Mesh mesh)
    {
        backend.Upload(mesh);
        if (mesh.LowDetail is { HostData: null } low && low.Indices.Length > 0) backend.Upload(low);
        foreach (var mat in r.Materials)
            if (mat?.Texture is { HostData: null } t) backend.Upload(t);
    }

    /// <returns>Stopwatch ticks spent in the backend.</returns>
    long DrawView(Engine engine, RenderWorld world, Camera cam, IDrawBackend backend, int eye, int x, int y, int w, int h, float eyeOffset)
    {
        var rot = cam.Transform.Rotation;
        var pos = cam.Transform.Position;
        if (eyeOffset != 0) pos += Vector3.Transform(Vector3.UnitX, rot) * eyeOffset;
        // in stereo each eye gets its own half of the viewport, so its own aspect, unless the camera forces one
        float aspect = cam.Aspect > 0 && eye < 0 ? cam.Aspect : w / (float)Math.Max(1, h);
        var view = ViewMath.View(pos, rot);
        var proj = ViewMath.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        var frustum = Frustum.FromViewProjection(view * proj);
        var env = world.Environment;
        var sun = world.Sun;

        var setup = new ViewSetup
        {
            Camera = cam, Eye = eye, X = x, Y = y, Width = w, Height = h,
            EyePosition = pos, EyeRotation = rot, View = view, Projection = proj,
            Vignette = eye >= 0 ? _vignette : 0,
            Clear = cam.Clear, Background = cam.BackgroundColor, SkyTop = cam.SkyTop, SkyHorizon = cam.SkyHorizon,
            Fog = new FogState(env.Fog, env.FogStart, env.FogEnd, env.FogColor),
            Light = sun != null
                ? new LightState(sun.Direction, sun.Color * new Color(sun.Intensity, sun.Intensity, sun.Intensity), env.AmbientSky, env.AmbientGround)
                : new LightState(env.DefaultLightDirection, env.DefaultLightColor, env.AmbientSky, env.AmbientGround),
        };
        _stats.Views++;

        _opaque.Clear(); _transparent.Clear();
        int mask = cam.CullingMask;
        // a sphere of radius r at distance d covers about r·h / (d·tan(fov/2)) pixels of the view's height
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float minSize = cam.MinPixelSize > 0 ? cam.MinPixelSize * tanHalf / Math.Max(1, h) : 0f;
        float lowSize = cam.LowDetailPixelSize > 0 ? cam.LowDetailPixelSize * tanHalf / Math.Max(1, h) : 0f;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            if (mesh.HostData == null) Upload(backend, r, mesh);
            if (r._mergedFrame == world.Frame) continue;
            var so = r.SceneObject;
            if (((mask >> so.Layer) & 1) == 0) continue;
            _stats.ObjectsConsidered++;
            var m = so.Transform.LocalToWorldMatrix;
            ViewMath.TransformBounds(mesh.BoundsMin, mesh.BoundsMax, m, out var c, out var e);
            if (!frustum.Intersects(c, e)) { _stats.ObjectsCulled++; continue; }
            float d = (c - pos).LengthSquared();
            if (minSize > 0 && e.LengthSquared() < minSize * minSize * d) { _stats.ObjectsCulled++; continue; }
            if (mesh.LowDetail != null && e.LengthSquared() < lowSize * lowSize * d) mesh = mesh.LowDetail;
            int subs = mesh.SubMeshCount, mats = r.Materials.Count;
            if (mats == 0) continue;
            bool counted = false;
            for (int sub = 0; sub < subs; sub++)
            {
                var mat = r.Materials[Math.Min(sub, mats - 1)];
                if (mat == null) continue;
                var item = new DrawItem
                {
                    Mesh = mesh, SubMesh = sub, Material = mat, State = MaterialState.From(mat),
                    World = m, DistanceSq = d, TwoSided = mat.DoubleSided,
                };
                (item.State.Transparent ? _transparent : _opaque).Add(item);
                if (!counted) { _stats.ObjectsDrawn++; counted = true; }
                _stats.TrianglesDrawn += (mesh.DrawIndexCount >= 0 ? Math.Min(mesh.DrawIndexCount, mesh.Indices.Length) : mesh.SubMeshRange(sub).Count) / 3;
            }
        }

        if (world.ParticleSystems.Count > 0)
        {
            var right = Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation);
            var up = Vector3.Transform(Vector3.UnitY, cam.Transform.Rotation);
            foreach (var ps in world.ParticleSystems)
            {
                if (ps.ParticleCount == 0 || ((mask >> ps.SceneObject.Layer) & 1) == 0) continue;
                var (c, e) = ps.WorldBounds;
                if (!frustum.Intersects(c, e)) continue;
                // both eyes share the camera's billboards; building them once per eye would double the work
                var mesh = eye <= 0 ? ps.BuildBillboards(right, up) : ps.BillboardMesh!;
                var mat = ps.RenderMaterial;
                _transparent.Add(new DrawItem
                {
                    Mesh = mesh, Material = mat, State = MaterialState.From(mat), World = Matrix4x4.Identity,
                    DistanceSq = (c - pos).LengthSquared(), TwoSided = true,
                });
                _stats.ParticlesDrawn += ps.ParticleCount;
                _stats.TrianglesDrawn += ps.ParticleCount * 2;
            }
        }

        if (_opaque.Count > 1) _opaque.Sort(NearFirst);
        if (_transparent.Count > 1) _transparent.Sort(FarFirst);

        _stats.DrawCalls += _opaque.Count + _transparent.Count;
        long s = Stopwatch.GetTimestamp();
        backend.BeginView(setup);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque);
        for (int i = 0; i < span.Length; i++) backend.Draw(span[i]);
        backend.DrawSky();
        span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent);
        for (int i = 0; i < span.Length; i++) backend.Draw(span[i]);
        if (eye >= 0)
        {
            foreach (var overlay in StereoViewOverlays)
            {
                try { overlay(engine, setup); }
                catch (Exception ex) { Log.Error($"a stereo view overlay failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        backend.EndView();
        return Stopwatch.GetTimestamp() - s;
    }
}

/// <summary>Draws an engine's scene through a backend each frame; tests and benchmarks use it with a recorder.</summary>
public sealed class BackendFrameRenderer : IFrameRenderer
{
    public SceneRenderer Scene { get; } = new();
    public IDrawBackend Backend { get; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public BackendFrameRenderer(IDrawBackend backend) { Backend = backend; }

    public void Render(Engine engine) => Scene.Render(engine, Backend, Width, Height);
}
