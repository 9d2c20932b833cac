namespace Platform.Rendering;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, texture coordinates, optional colours and indices
/// (three per triangle, counter-clockwise seen from the front). The window host uploads it once and again
/// whenever <see cref="Version"/> changes; the headless host never touches the GPU.
/// </summary>
public sealed class Mesh : Content.Asset
{
    public string Name = "mesh";
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public Color[]? Colors;
    public int[] Indices = [];
    /// <summary>Index offsets (multiples of 3) where sub-meshes 1, 2 … begin; empty for a single sub-mesh.</summary>
    public int[] SubMeshStarts = [];

    /// <summary>Rises on every change, so drawing knows to upload again.</summary>
    public int Version { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Changed often (particles, effects): kept in buffers that are rewritten in place.</summary>
    public bool Dynamic;
    /// <summary>A dynamic mesh whose normals change too (parts that turn); others keep the ones first uploaded.</summary>
    public bool RewriteNormals;
    /// <summary>Draw only the first this many indices (−1: all); lets a dynamic mesh keep its capacity.</summary>
    [Content.RuntimeState] public int DrawIndexCount = -1;

    /// <summary>
    /// The same shape in fewer triangles, drawn instead where the object covers only a few pixels (see
    /// <see cref="Camera.LowDetailPixelSize"/>); none by default.
    /// </summary>
    [Content.RuntimeState] public Mesh? LowDetail;

    /// <summary>Opaque per-host data (the uploaded GPU buffers); hosts own it.</summary>
    [Content.RuntimeState] public object? HostData;

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public int SubMeshCount => SubMeshStarts.Length + 1;

    /// <summary>First index and index count of a sub-mesh.</summary>
    public (int Start, int Count) SubMeshRange(int subMesh)
    {
        int start = subMesh == 0 ? 0 : SubMeshStarts[subMesh - 1];
        int end = subMesh < SubMeshStarts.Length ? SubMeshStarts[subMesh] : Indices.Length;
        return (start, Math.Max(0, end - start));
    }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Call after changing the arrays: recomputes bounds and asks for a new upload.</summary>
    public void MarkChanged()
    {
        SceneEdits.Note();
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; }
        else
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            BoundsMin = min; BoundsMax = max;
        }
        Version++;
    }

    /// <summary>The contents changed but not the sizes (a dynamic mesh): the buffers are rewritten in place, bounds stay.</summary>
    public void MarkDynamicChanged() => Version++;

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // counter-clockwise seen from the front in our left-handed world
            var face = Vector3.Cross(Positions[c] - Positions[a], Positions[b] - Positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
