using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Rendering;

/// <summary>
/// One park's look, laid out around the freshly generated track: the park's own pieces under
/// "[custom-scenery]", and the scene's stock start platform, ground water and clouds where the park
/// brings none of its own.
/// </summary>
public class SceneryGenerator : Behaviour
{
    public string parkName = "";
    public Texture? icon;
    public bool useStockClouds = true;
    public bool useStockGroundWater = true;
    public bool useStockStartPlatform = true;
    [OptionalContent] public Template? start;
    [OptionalContent] public Template? clouds;
    [OptionalContent] public Template? staticOuter;
    [OptionalContent] public Template? staticInner;
    [OptionalContent] public Template? detailsRideEnd;
    [OptionalContent] public Template? underwater;
    [OptionalContent] public Material? trackMaterial;

    Transform? rootCustom;
    PerformanceManager? _pm;

    public void Generate(TrackGenerator track)
    {
        _pm = SceneObject.FindObjectOfType<PerformanceManager>(includeInactive: true);
        rootCustom = new SceneObject("[custom-scenery]").Transform;
        var stock = SceneObject.FindObjectOfType<StockScenery>(includeInactive: true);
        var startMarker = track.GetStartTransform();
        var endMarker = track.GetEndTransform();
        Vector3 startPos = startMarker?.Position ?? Vector3.Zero;

        if (stock?.start != null)
        {
            if (useStockStartPlatform) stock.start.Transform.Position = startPos;
            else stock.start.SetActive(false);
        }
        stock?.groundWater?.SetActive(useStockGroundWater);

        if (endMarker != null)
        {
            var end = endMarker.Position;
            float yaw = endMarker.EulerAngles.Y;
            CreateCustom(track.overrideDetailsEnd ?? detailsRideEnd, new Vector3(end.X, 0, end.Z), new Vector3(0, yaw, 0), true);
        }
        CreateCustom(staticInner, true);
        CreateCustom(staticOuter, true);
        CreateCustom(clouds, true);
        CreateCustom(start, startPos, Vector3.Zero, false);
        var set = CreateCustom(underwater, false);
        if (set != null)
        {
            var slot = SceneObject.FindObjectOfType<UnderwaterManager>(includeInactive: true)?.slotCustomScenery;
            if (slot != null)
            {
                set.Transform.SetParent(slot, false);
                set.Transform.LocalPosition = Vector3.Zero;
                set.Transform.LocalRotation = Quaternion.Identity;
            }
            else
            {
                // with nowhere to go under water it would stand in the open scenery
                Log.Warning($"park '{parkName}' has an underwater set but the scene has no underwater slot; it is left out");
                SceneObject.Destroy(set);
            }
        }

        if (stock?.clouds != null)
        {
            if (useStockClouds)
            {
                stock.clouds.Transform.Position = startPos * 0.5f;
                _pm?.deactivationSteps.Add(stock.clouds);
            }
            else stock.clouds.SetActive(false);
        }
    }

    /// <summary>
    /// Merges the still props of the scenery into a few meshes per chunk of ground: every piece under
    /// "[custom-scenery]" on its own (the performance manager switches pieces off one at a time), the stock
    /// start platform and clouds, and the slide's supports (not the slide's own pieces, whose look the race
    /// changes). Moving or switched-off parts are left out, or give their batch up when they change later.
    /// </summary>
    public void MergeStaticScenery(TrackGenerator track)
    {
        if (rootCustom != null)
            foreach (var piece in rootCustom.Children.ToArray()) StaticBatching.Combine(piece.SceneObject, CHUNK_SIZE);
        var stock = SceneObject.FindObjectOfType<StockScenery>(includeInactive: true);
        if (stock?.start != null) StaticBatching.Combine(stock.start, CHUNK_SIZE);
        if (stock?.clouds != null) StaticBatching.Combine(stock.clouds, CHUNK_SIZE);
        StaticBatching.Combine(track.SceneObject, CHUNK_SIZE, r => r.SceneObject.GetComponent<Platform.Track.TrackPiece>() == null);
    }

    /// <summary>Ground covered by one merged mesh: culled as one, so not so large that most of it is off screen.</summary>
    public const float CHUNK_SIZE = 40f;

    /// <summary>Same as the full form with the template's own position and rotation kept.</summary>
    public SceneObject? CreateCustom(Template? template, bool addToPerformanceManager) =>
        CreateCustom(template, Vector3.Zero, new Vector3(0, 0, 1), addToPerformanceManager);

    /// <summary>
    /// An instance of the template under "[custom-scenery]". A position of (0, 0, 0) keeps the template's own,
    /// and so does a rotation of (0, 0, 1).
    /// </summary>
    public SceneObject? CreateCustom(Template? template, Vector3 position, Vector3 rotation, bool addToPerformanceManager)
    {
        if (template == null) return null;
        rootCustom ??= new SceneObject("[custom-scenery]").Transform;
        var obj = template.Instantiate(rootCustom);
        if (position != Vector3.Zero) obj.Transform.Position = position;
        if (rotation != new Vector3(0, 0, 1)) obj.Transform.EulerAngles = rotation;
        if (addToPerformanceManager) _pm?.deactivationSteps.Add(obj);
        return obj;
    }
}
