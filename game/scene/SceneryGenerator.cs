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
    public Template? start;
    public Template? clouds;
    public Template? staticOuter;
    public Template? staticInner;
    public Template? detailsRideEnd;
    public Template? underwater;
    public Material? trackMaterial;

    Transform? rootCustom;

    /// <summary>Pieces that can be switched off one by one on slow machines, in the order they may go.</summary>
    [RuntimeState] public List<SceneObject> heavyPieces = new();

    public void Generate(TrackGenerator track)
    {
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
        // the underwater set goes into the finish pool's slot, which comes with the underwater finish;
        // until then it is not made at all rather than left floating where its template stands

        if (stock?.clouds != null)
        {
            if (useStockClouds)
            {
                stock.clouds.Transform.Position = startPos * 0.5f;
                heavyPieces.Add(stock.clouds);
            }
            else stock.clouds.SetActive(false);
        }
    }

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
        if (addToPerformanceManager) heavyPieces.Add(obj);
        return obj;
    }
}
