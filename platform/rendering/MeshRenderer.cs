namespace Platform.Rendering;

/// <summary>Draws a mesh at its object's transform with one material per sub-mesh (or one for all).</summary>
public class MeshRenderer : Behaviour
{
    /// <summary>Shared between copies (meshes are assets); materials are copied per renderer.</summary>
    public Mesh? Mesh;
    public List<Material> Materials = new() { new Material() };
    public bool CastShadows = true;

    public Material Material
    {
        get => Materials.Count > 0 ? Materials[0] : (Materials = new() { new Material() })[0];
        set { if (Materials.Count == 0) Materials.Add(value); else Materials[0] = value; }
    }
}

