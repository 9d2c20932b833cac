namespace Platform.Rendering;

/// <summary>
/// Draws the small moving parts under its object (a rider's limbs, its ride) as one mesh, rebuilt on the CPU
/// every drawn frame from where each part is then: one draw instead of one per part. Every frame each part is
/// taken as it is: a part that is off, has left the object, turned see-through or looks different from the
/// rest (texture, light, emission, layer) is not merged and draws on its own; its slot in the mesh collapses to
/// a point. The merged mesh lives on an object of its own outside the tree, so copies of the tree never
/// carry it along. Parts are gathered when the behaviour starts and again by <see cref="Regather"/>.
/// </summary>
public sealed class DynamicBatch : Behaviour
{
    /// <summary>Parts with more vertices than this are left to draw alone (they gain little from merging).</summary>
    public int MaxPartVertices = 2000;

    readonly List<MeshRenderer> _parts = new();
    /// <summary>The parts' own meshes when gathered: a part given another mesh since draws alone.</summary>
    readonly List<Mesh> _partMeshes = new();
    Layout? _full, _low;
    SceneObject? _holder;
    MeshRenderer? _renderer;
    Material _look = new();
    int _layer;
    bool _gathered;

    /// <summary>One merged mesh and where each part's vertices start in it.</summary>
    sealed class Layout
    {
        public Mesh Mesh = new();
        public Mesh[] Sources = [];
        public int[] First = [];
        /// <summary>The colour each part's slot was last written in (alpha −1: not yet), so colours are rewritten only on a change.</summary>
        public Color[] Written = [];
    }

    /// <summary>Parts merged in the last drawn frame.</summary>
    public int MergedLastFrame { get; private set; }
    public MeshRenderer? Renderer => _renderer;

    protected override void Start() { if (!_gathered) Regather(); }

    protected override void OnEnable()
    {
        RenderWorld.For(SceneObject.Engine).Add(this);
        if (_renderer != null) _renderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        RenderWorld.For(SceneObject.Engine).Remove(this);
        if (_renderer != null && !_renderer.IsDestroyed) _renderer.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_holder != null && !_holder.IsDestroyed) SceneObject.Destroy(_holder);
    }

    /// <summary>Collects the parts under the object afresh (after parts were added, removed or given new meshes).</summary>
    public void Regather()
    {
        _gathered = true;
        _parts.Clear(); _partMeshes.Clear();
        var counts = new Dictionary<(Texture?, bool, Color, bool, int), int>();
        int vertices = 0;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mesh = r.Mesh;
            if (r is StaticBatchRenderer || mesh == null || mesh.Dynamic || mesh.SubMeshCount != 1 || mesh.VertexCount > MaxPartVertices || r.Materials.Count == 0) continue;
            if (vertices + mesh.VertexCount > 65535) break;
            _parts.Add(r); _partMeshes.Add(mesh);
            vertices += mesh.VertexCount;
            var m = r.Materials[0];
            if (m == null) continue;
            var key = (m.Texture, m.Lit, m.Emission, m.DoubleSided, r.SceneObject.Layer);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // the look most parts share is the batch's; the others draw alone
        var common = counts.Count == 0 ? default : counts.MaxBy(kv => kv.Value).Key;
        _look = new Material { Name = "dynamic-batch", Texture = common.Item1, Lit = common.Item2, Emission = common.Item3, DoubleSided = common.Item4 };
        _layer = common.Item5;

        _full = MakeLayout(_partMeshes);
        // far off, the same parts in their low-detail shapes where they have them
        _low = _partMeshes.Any(m => m.LowDetail != null) ? MakeLayout(_partMeshes.Select(m => m.LowDetail ?? m).ToList()) : null;
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new SceneObject(SceneObject.Name + " [merged]", SceneObject.Engine);
            _renderer = _holder.AddComponent<StaticBatchRenderer>();
        }
        _holder.Layer = _layer;
        _renderer!.Mesh = _full.Mesh;
        _renderer.Materials = new List<Material> { _look };
        _renderer.Enabled = IsActiveAndEnabled;
    }

    Layout MakeLayout(List<Mesh> sources)
    {
        var l = new Layout { Sources = sources.ToArray(), First = new int[sources.Count], Written = new Color[sources.Count] };
        Array.Fill(l.Written, new Color(0, 0, 0, -1));
        int vertices = 0;
        var indices = new List<int>();
        for (int i = 0; i < sources.Count; i++)
        {
            l.First[i] = vertices;
            foreach (var v in sources[i].Indices) indices.Add(vertices + v);
            vertices += sources[i].VertexCount;
        }
        l.Mesh = new Mesh
        {
            Name = SceneObject.Name + " [merged]", Dynamic = true, RewriteNormals = true,
            Positions = new Vector3[vertices], Normals = new Vector3[vertices], Uvs = new Vector2[vertices],
            Colors = new Color[vertices], Indices = indices.ToArray(),
        };
        for (int i = 0; i < sources.Count; i++)
        {
            var uv = sources[i].Uvs;
            if (uv.Length == sources[i].VertexCount) Array.Copy(uv, 0, l.Mesh.Uvs, l.First[i], uv.Length);
        }
        l.Mesh.MarkChanged();
        return l;
    }

    bool Merges(MeshRenderer r, int i)
    {
        if (!r.IsActiveAndEnabled || r.Mesh != _partMeshes[i] || r.SceneObject.Layer != _layer || r.Materials.Count == 0) return false;
        var m = r.Materials[0];
        if (m == null || m.Transparent || m.Color.A < 0.999f || m.Texture != _look.Texture || m.Lit != _look.Lit
            || m.Emission != _look.Emission || m.DoubleSided != _look.DoubleSided || m.Order != _look.Order) return false;
        if (m.Texture != null && (m.TextureScale != Vector2.One || m.TextureOffset != Vector2.Zero)) return false;
        return r.Transform.IsChildOf(Transform);
    }

    /// <summary>
    /// Writes every part where it is now, in low detail when the merged mesh covered fewer than
    /// <paramref name="lowDetailPixels"/> of the view last frame (seen by <paramref name="eye"/>); called by the
    /// scene renderer once per drawn frame.
    /// </summary>
    internal void Rebuild(int frame, Camera? eye, int viewHeight)
    {
        if (_full == null || _renderer == null) return;
        var layout = _full;
        if (_low != null && eye != null && eye.LowDetailPixelSize > 0)
        {
            var mesh = _renderer.Mesh ?? _full.Mesh;
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
            float dist = Vector3.Distance(mesh.BoundsCenter, eye.Transform.Position);
            float pixels = radius * viewHeight / (Math.Max(dist, 1e-3f) * MathF.Tan(eye.FieldOfView * MathF.PI / 360f));
            if (pixels < eye.LowDetailPixelSize) layout = _low;
        }
        var pos = layout.Mesh.Positions; var nrm = layout.Mesh.Normals; var col = layout.Mesh.Colors!;
        int merged = 0;
        Vector3 anchor = Transform.Position;
        bool anchored = false;
        for (int i = 0; i < _parts.Count; i++)
        {
            var r = _parts[i];
            // a part not merged draws alone; its slot collapses to a point (filled once the anchor is known)
            if (r.IsDestroyed || !Merges(r, i)) continue;
            r._mergedFrame = frame;
            merged++;
            var src = layout.Sources[i];
            int first = layout.First[i], n = src.VertexCount;
            var m = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            // the shader normalises normals itself, so they are only turned and stretched here
            if (src.Normals.Length == n)
                for (int v = 0; v < n; v++)
                {
                    pos[first + v] = Vector3.Transform(src.Positions[v], m);
                    nrm[first + v] = Vector3.TransformNormal(src.Normals[v], nm);
                }
            else
            {
                var up = Vector3.TransformNormal(Vector3.UnitY, nm);
                for (int v = 0; v < n; v++) { pos[first + v] = Vector3.Transform(src.Positions[v], m); nrm[first + v] = up; }
            }
            var tint = r.Materials[0].Color;
            if (layout.Written[i] != tint)
            {
                layout.Written[i] = tint;
                if (src.Colors != null && src.Colors.Length == n) for (int v = 0; v < n; v++) col[first + v] = src.Colors[v] * tint;
                else Array.Fill(col, tint, first, n);
            }
            if (!anchored) { anchor = pos[first]; anchored = true; }
        }
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i]._mergedFrame != frame) Array.Fill(pos, anchor, layout.First[i], layout.Sources[i].VertexCount);
        MergedLastFrame = merged;
        _renderer.Mesh = layout.Mesh;
        _renderer.Enabled = merged > 0 && IsActiveAndEnabled;
        // new bounds for culling; the buffers are rewritten in place
        layout.Mesh.MarkChanged();
    }
}
