using Jitter2.Collision.Shapes;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// The triangles of a mesh as a collision surface. Triangles collide only from their front side (the side
/// a renderer draws), and ray casts ignore their back; so wind surfaces to face what should touch them.
/// Meant for static and kinematic objects: a surface has no volume, so a dynamic body gets no mass from it.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    Mesh? _builtMesh;
    int _builtVersion = -1;

    /// <summary>The mesh whose triangles collide; a change of the mesh's data is picked up at the next step.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh == value) return; _mesh = value; Rebuild(); }
    }

    /// <summary>Triangles in the last built surface (0 when nothing usable was given).</summary>
    public int TriangleCount { get; private set; }

    internal override bool HasVolume => false;
    internal override bool SourceChanged => _mesh != _builtMesh || (_mesh != null && _mesh.Version != _builtVersion);

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 position, Quaternion rotation, bool placeAlways)
    {
        _wrapped = false;
        TriangleCount = 0;
        if (!SolverTriangles(v => position + Vector3.Transform((v + Center) * scale, rotation), scale, out var verts, out var idx)) return;
        TriangleMesh tm;
        try { tm = TriangleMesh.Create<Vector3>(verts, idx, true); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"mesh collider on '{SceneObject.Path}': the mesh '{_mesh!.Name}' is not usable: {ex.Message}");
            return;
        }
        int before = into.Count;
        into.AddRange(TriangleShape.CreateAllShapes(tm));
        TriangleCount = into.Count - before;
    }

    /// <summary>The mesh's vertices placed by <paramref name="place"/> and its triangles wound for the solver; false when there is nothing usable.</summary>
    internal bool SolverTriangles(Func<Vector3, Vector3> place, Vector3 scale, out Vector3[] verts, out int[] idx)
    {
        _builtMesh = _mesh;
        _builtVersion = _mesh?.Version ?? -1;
        verts = []; idx = [];
        var mesh = _mesh;
        if (mesh == null || mesh.Indices.Length < 3 || mesh.Positions.Length < 3) return false;
        verts = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = place(mesh.Positions[i]);

        // our front side is counter-clockwise seen in a left-handed world; the solver's is counter-clockwise in
        // a right-handed one. The same numbers describe both worlds, so only the winding is swapped.
        int n = mesh.Indices.Length / 3 * 3;
        idx = new int[n];
        bool mirrored = scale.X * scale.Y * scale.Z < 0;   // a mirroring scale turns every triangle over once more
        for (int i = 0; i < n; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length)
            {
                Log.Error($"mesh collider on '{SceneObject.Path}': the mesh '{mesh.Name}' has an index outside its {verts.Length} vertices");
                return false;
            }
            idx[i] = a;
            if (mirrored) { idx[i + 1] = b; idx[i + 2] = c; }
            else { idx[i + 1] = c; idx[i + 2] = b; }
        }
        return true;
    }

    internal void SetTriangleCount(int n) => TriangleCount = n;
}
