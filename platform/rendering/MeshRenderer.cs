namespace Platform.Rendering;

/// <summary>Draws a mesh at its object's transform with one material per sub-mesh (or one for all).</summary>
public class MeshRenderer : Behaviour
{
    /// <summary>Shared between copies (meshes are assets); materials are copied per renderer.</summary>
    public Mesh? Mesh;
    public List<Material> Materials = new() { new Material() };
    public bool CastShadows = true;

    internal int _renderIndex = -1;
    /// <summary>The drawn frame in which a moving batch drew this part for it.</summary>
    internal int _mergedFrame = -1;

    public Material Material
    {
        get => Materials.Count > 0 ? Materials[0] : (Materials = new() { new Material() })[0];
        set { if (Materials.Count == 0) Materials.Add(value); else Materials[0] = value; }
    }

    /// <summary>World-space bounds of the mesh at the object's current pose (centre and half size).</summary>
    public (Vector3 Center, Vector3 Extents) WorldBounds
    {
        get
        {
            if (Mesh == null) return (Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            ViewMath.TransformBounds(Mesh.BoundsMin, Mesh.BoundsMax, m, out var c, out var e);
            return (c, e);
        }
    }

    protected override void OnEnable() => RenderWorld.For(SceneObject.Engine).Add(this);
    protected override void OnDisable() => RenderWorld.For(SceneObject.Engine).Remove(this);
}
