using Platform;
using Platform.Rendering;
using Platform.Track;

/// <summary>A film of flowing water and a shadow under it along every track piece of the scene.</summary>
public class SlideWaterManager : Behaviour
{
    public const int WATER_LAYER = 15;

    public float offset = 0.05f;
    public float offsetShadow = 0.06f;
    public float scrollSpeed = 6f;
    public float scrollSpeedShadow = 6.8f;
    public TrackProfile? waterMesh;
    /// <summary>The shadow's own, narrower cross-section; without one the shadow takes the water's.</summary>
    [Platform.Content.OptionalContent] public TrackProfile? shadowMesh;
    public Material? waterMaterial;
    public Material? waterShadowMaterial;

    Transform? root;

    /// <summary>Lays both films over every active piece under a new "[water]"; the track generator keeps the group.</summary>
    public Transform Generate()
    {
        root = new SceneObject("[water]").Transform;
        var pieces = SceneObject.FindObjectsOfType<TrackPiece>().Where(p => p.SceneObject.ActiveInHierarchy).ToList();
        foreach (var piece in pieces)
        {
            Film(piece, offset, waterMaterial, scrollSpeed, "water", waterMesh);
            // narrower than the water: half the see-through area drawn twice over is the film under the
            // rider's view, and on a software rasteriser that area is the frame's cost
            Film(piece, offsetShadow, waterShadowMaterial, scrollSpeedShadow, "water-shadow", shadowMesh ?? waterMesh);
        }
        return root;
    }

    void Film(TrackPiece piece, float lift, Material? material, float speed, string name, TrackProfile? profile)
    {
        var s = piece.Transform;
        var film = piece.Clone(s.Position + new Vector3(0, lift, 0), s.Rotation);
        film.SceneObject.Name = name;
        film.Transform.LocalScale = s.LossyScale;
        film.Transform.SetParent(root, true);
        // drawn only: never a surface a rider or anything else touches
        SetLayer(film.Transform, WATER_LAYER);
        foreach (var c in film.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        // the clone takes the piece's children (supports and such) along; the film is the sweep alone
        foreach (var child in film.Transform.Children.ToArray()) SceneObject.DestroyImmediate(child.SceneObject);
        if (profile != null) film.Profile = profile;
        film.ColliderProfile = null;
        var r = film.GetComponent<MeshRenderer>();
        if (r != null && material != null)
        {
            r.Material = material.Clone();
            // an opaque film goes before the slide it lies on: the depth test then skips the floor beneath it
            if (!r.Material.Transparent) r.Material.Order = -1;
        }
        var scroll = film.SceneObject.AddComponent<WaterScroll>();
        scroll.scrollSpeed = 0;
        scroll.scrollSpeedY = speed;
        film.Refresh();
    }

    static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}
