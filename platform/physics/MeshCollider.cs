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
        _builtMesh = _mesh;
        _builtVersion = _mesh?.Version ?? -1;
        _wrapped = false;
        TriangleCount = 0;
        var mesh = _mesh;
        if (mesh == null || mesh.Indices.Length < 3 || mesh.Positions.Length < 3) return;

        var verts = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = position + Vector3.Transform((mesh.Positions[i] + Center) * scale, rotation);

        // our front side is counter-clockwise seen in a left-handed world; the solver's is counter-clockwise in
        // a right-handed one. The same numbers describe both worlds, so only the winding is swapped.
        int n = mesh.Indices.Length / 3 * 3;
        var idx = new int[n];
        for (int i = 0; i < n; i += 3)
        {
            idx[i] = mesh.Indices[i];
            idx[i + 1] = mesh.Indices[i + 2];
            idx[i + 2] = mesh.Indices[i + 1];
        }
        // a mirroring scale turns every triangle over once more
        if (scale.X * scale.Y * scale.Z < 0)
            for (int i = 0; i < n; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);

        TriangleMesh tm;
        try { tm = TriangleMesh.Create<Vector3>(verts, idx, true); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"mesh collider on '{SceneObject.Path}': the mesh '{mesh.Name}' is not usable: {ex.Message}");
            return;
        }
        int before = into.Count;
        into.AddRange(TriangleShape.CreateAllShapes(tm));
        TriangleCount = into.Count - before;
    }
}
