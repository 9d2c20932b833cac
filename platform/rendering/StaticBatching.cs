namespace Platform.Rendering;

/// <summary>
/// Merges the still, opaque parts under one object into a few meshes, one per square chunk of the ground,
/// so a park's few hundred small props cost a handful of draws instead of one each (on a software rasteriser
/// every draw has a fixed cost far above that of its few dozen triangles). Each part's material colour goes
/// into the merged mesh's vertex colours, so parts that differ only in colour share one draw. The merged
/// meshes hang under the root: switching the root off takes them along. Parts are checked where they stand
/// in the world, so moving the root hands every part its own drawing back.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Merges what can be merged under <paramref name="root"/> into batches under it, one object per chunk of
    /// <paramref name="chunkSize"/> units across (by each part's centre, on the ground plane), and switches the
    /// merged parts' renderers off. Left out: parts that are off, see-through, dynamic or drawing a prefix of
    /// their mesh, parts whose object runs a frame handler (it may move or restyle them), and what
    /// <paramref name="canMerge"/> refuses. Returns the batches made (none when fewer than two parts would share one).
    /// </summary>
    public static List<StaticBatch> Combine(SceneObject root, float chunkSize = 40f, Func<MeshRenderer, bool>? canMerge = null)
    {
        if (chunkSize <= 0) throw new ArgumentOutOfRangeException(nameof(chunkSize), "chunks need a positive size");
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var chunks = new Dictionary<(int X, int Z, int Layer), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!Mergeable(r) || (canMerge != null && !canMerge(r))) continue;
            var (c, _) = r.WorldBounds;
            var key = ((int)MathF.Floor(c.X / chunkSize), (int)MathF.Floor(c.Z / chunkSize), r.SceneObject.Layer);
            if (!chunks.TryGetValue(key, out var list)) chunks[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var made = new List<StaticBatch>();
        foreach (var (key, parts) in chunks.OrderBy(kv => kv.Key))
        {
            if (parts.Count < 2) continue;
            made.Add(Build(root, toRoot, parts, key.Layer, $"[batch {key.X},{key.Z}]"));
        }
        return made;
    }

    static bool Mergeable(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (!r.IsActiveAndEnabled || r is StaticBatchRenderer || mesh == null || mesh.Dynamic || mesh.DrawIndexCount >= 0 || mesh.Indices.Length == 0) return false;
        if (r.Materials.Count == 0) return false;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var m = r.Materials[Math.Min(sub, r.Materials.Count - 1)];
            if (m == null || MaterialState.From(m).Transparent) return false;
        }
        foreach (var c in r.SceneObject.Components)
            if (c is Behaviour b && b.RunsEveryFrame) return false;
        return true;
    }

    /// <summary>What two parts must share to be drawn as one: everything of the material but its colour.</summary>
    readonly record struct Look(Texture? Texture, Vector2 Scale, Vector2 Offset, bool Lit, Color Emission, bool DoubleSided, int Order);

    static Look LookOf(Material m) => new(m.Texture, m.Texture != null ? m.TextureScale : Vector2.One,
        m.Texture != null ? m.TextureOffset : Vector2.Zero, m.Lit, m.Emission, m.DoubleSided, m.Order);

    static StaticBatch Build(SceneObject root, Matrix4x4 toRoot, List<MeshRenderer> parts, int layer, string name)
    {
        var looks = new List<Look>();
        var bySub = new List<(MeshRenderer R, int Sub, int Look)>();
        foreach (var r in parts)
            for (int sub = 0; sub < r.Mesh!.SubMeshCount; sub++)
            {
                var look = LookOf(r.Materials[Math.Min(sub, r.Materials.Count - 1)]);
                int i = looks.IndexOf(look);
                if (i < 0) { i = looks.Count; looks.Add(look); }
                bySub.Add((r, sub, i));
            }

        var positions = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>();
        var colors = new List<Color>(); var indices = new List<int>(); var starts = new List<int>();
        var sources = new List<StaticBatch.Source>();
        for (int look = 0; look < looks.Count; look++)
        {
            if (look > 0) starts.Add(indices.Count);
            foreach (var (r, sub, l) in bySub)
            {
                if (l != look) continue;
                AppendPart(r, sub, toRoot, positions, normals, uvs, colors, indices);
            }
        }
        foreach (var r in parts) sources.Add(new StaticBatch.Source(r, r.Transform.LocalToWorldMatrix, r.Mesh!, r.Mesh!.Version));

        var mesh = new Mesh
        {
            Name = name, Positions = positions.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(),
            Colors = colors.ToArray(), Indices = indices.ToArray(), SubMeshStarts = starts.ToArray(),
        };
        mesh.MarkChanged();

        var obj = new SceneObject(name, root.Engine) { Layer = layer };
        obj.Transform.SetParent(root.Transform, false);
        var renderer = obj.AddComponent<StaticBatchRenderer>();
        renderer.Mesh = mesh;
        renderer.Materials = looks.Select(l => new Material
        {
            Name = "batch", Texture = l.Texture, TextureScale = l.Scale, TextureOffset = l.Offset,
            Lit = l.Lit, Emission = l.Emission, DoubleSided = l.DoubleSided, Order = l.Order,
        }).ToList();
        var batch = obj.AddComponent<StaticBatch>();
        batch.Init(sources, renderer);
        foreach (var r in parts) r.Enabled = false;
        return batch;
    }

    static void AppendPart(MeshRenderer r, int sub, Matrix4x4 toRoot, List<Vector3> positions, List<Vector3> normals,
        List<Vector2> uvs, List<Color> colors, List<int> indices)
    {
        var mesh = r.Mesh!;
        var tint = r.Materials[Math.Min(sub, r.Materials.Count - 1)].Color;
        var m = r.Transform.LocalToWorldMatrix * toRoot;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // a mirroring scale turns the triangles' winding around; swapping two corners keeps their fronts
        bool mirrored = m.GetDeterminant() < 0;
        var (start, count) = mesh.SubMeshRange(sub);
        // only the vertices this sub-mesh uses, in the order first met
        var map = new Dictionary<int, int>();
        bool hasN = mesh.Normals.Length == mesh.VertexCount, hasUv = mesh.Uvs.Length == mesh.VertexCount;
        bool hasC = mesh.Colors != null && mesh.Colors.Length == mesh.VertexCount;
        for (int i = start; i + 2 < start + count; i += 3)
        {
            int a = Vertex(mesh.Indices[i]), b = Vertex(mesh.Indices[i + 1]), c = Vertex(mesh.Indices[i + 2]);
            indices.Add(a);
            if (mirrored) { indices.Add(c); indices.Add(b); } else { indices.Add(b); indices.Add(c); }
        }

        int Vertex(int v)
        {
            if (map.TryGetValue(v, out int at)) return at;
            at = positions.Count;
            map[v] = at;
            positions.Add(Vector3.Transform(mesh.Positions[v], m));
            var n = Vector3.TransformNormal(hasN ? mesh.Normals[v] : Vector3.UnitY, normalMatrix);
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(hasUv ? mesh.Uvs[v] : Vector2.Zero);
            colors.Add(hasC ? mesh.Colors![v] * tint : tint);
            return at;
        }
    }
}

/// <summary>The renderer of a merged mesh: never merged again itself.</summary>
public sealed class StaticBatchRenderer : MeshRenderer
{
}

/// <summary>
/// Keeps a merged mesh honest: when one of its parts is destroyed, switched off, moved, reshaped or has its
/// renderer switched back on, the batch is dissolved and the remaining parts draw on their own again, as they
/// did before they were merged. Checked once per frame before drawing.
/// </summary>
public sealed class StaticBatch : Behaviour
{
    public readonly record struct Source(MeshRenderer Renderer, Matrix4x4 World, Mesh Mesh, int MeshVersion);

    Source[] _sources = [];
    // each part's world version when its pose was last found unchanged: the pose is recomputed only after a touch
    int[] _seen = [];
    StaticBatchRenderer? _renderer;

    public IReadOnlyList<Source> Sources => _sources;
    public MeshRenderer? Renderer => _renderer;
    /// <summary>Set once the batch gave its parts back.</summary>
    public bool Dissolved { get; private set; }

    internal void Init(List<Source> sources, StaticBatchRenderer renderer)
    {
        _sources = sources.ToArray();
        _seen = _sources.Select(s => s.Renderer.Transform.WorldVersion).ToArray();
        _renderer = renderer;
    }

    protected override void LateUpdate()
    {
        if (!Dissolved && !StillValid()) Dissolve();
    }

    bool StillValid()
    {
        for (int i = 0; i < _sources.Length; i++)
        {
            ref readonly var s = ref _sources[i];
            var r = s.Renderer;
            if (r.IsDestroyed || r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh != s.Mesh || s.Mesh.Version != s.MeshVersion) return false;
            var t = r.Transform;
            if (t.WorldVersion == _seen[i]) continue;
            // touched (set to the same pose, or a parent moved and came back): only a different pose counts
            if (t.LocalToWorldMatrix != s.World) return false;
            _seen[i] = t.WorldVersion;
        }
        return true;
    }

    /// <summary>Gives every part that still exists its own drawing back and removes the merged mesh.</summary>
    public void Dissolve()
    {
        if (Dissolved) return;
        Dissolved = true;
        foreach (var s in _sources)
            if (!s.Renderer.IsDestroyed) s.Renderer.Enabled = true;
        if (_renderer != null) _renderer.Enabled = false;
        SceneObject.Destroy(SceneObject);
    }
}
