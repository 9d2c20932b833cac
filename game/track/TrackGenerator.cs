using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Rendering;
using Platform.Track;

/// <summary>
/// One track of a park: the parameters that make it what it is, and the generation of its slide from a
/// start piece, a chain of randomly shaped clones of it, and an off-ramp into the finish pool.
/// </summary>
public class TrackGenerator : Behaviour
{
    public float speedMultiplier = 1;
    public int contenders = 8;
    public float contendSpeedLow = 28;
    public float contendSpeedHigh = 29;
    public int seed = -1;
    public int chunks = 60;
    public float maxDistanceFromStart = 60;
    public float maxBend = 0.7f;
    public float minLength = 0.4f;
    public float maxLength = 1;
    public bool longBias;
    public bool trackWater = true;
    [OptionalContent] public Template? overrideDetailsEnd;

    TrackPiece? _template;
    TrackPiece? _ramp;
    TrackPiece? _last;
    SceneObject? _startTransform;
    SceneObject? _endTransform;
    StockScenery? _stock;

    public const string GENERATED_NAME = "track-gen-unit";

    public void Generate(SceneryGenerator? sg)
    {
        var savedRandom = Rng.State;
        if (seed >= 0) Rng.InitState(seed);
        try
        {
            _stock = SceneObject.FindObjectOfType<StockScenery>(includeInactive: true);
            if (!FindEnds()) return;
            _last = _template;
            if (sg?.trackMaterial != null)
            {
                SetMaterial(_template!, sg.trackMaterial);
                SetMaterial(_ramp!, sg.trackMaterial);
            }

            for (int i = 0; i < chunks; i++)
            {
                float f = Rng.Range(minLength, maxLength);
                if (longBias && f < maxLength * 0.5f) f += Rng.Range(0f, maxLength * 0.5f);
                var piece = AddTrack(null);
                var unit = piece.SceneObject.AddComponent<TrackGenUnit>().Init();
                unit.TrackLength(f);
                unit.TrackBend(Rng.Range(-maxBend, maxBend));
                if (maxDistanceFromStart > -1) KeepNearStart(piece, unit);
            }

            // each piece's meshes are swept once, now that its shape is settled
            for (var p = _template; p != null; p = p.Next) if (p != _template || p.IsDirty) p.Refresh();
            GenerateOfframp();
            // laid once the off-ramp is in place and the slide lifted, so every piece gets its film where it stays
            if (trackWater && SceneObject.FindObjectOfType<SlideWaterManager>() is { } water)
                water.Generate().SetParent(Transform, true);

            var start = _template!.AbsoluteStartFrame;
            var end = _last!.AbsoluteEndFrame;
            _startTransform = Marker("start-transform", start.Position, start.Rotation);
            _endTransform = Marker("end-transform", end.Position, end.Rotation);
        }
        finally
        {
            // a seed fixes the slide and nothing else in the race
            Rng.State = savedRandom;
        }

        PlaceCarts();
    }

    /// <summary>The start piece and the off-ramp below the track, or the stock ones moved here.</summary>
    bool FindEnds()
    {
        foreach (var p in SceneObject.GetComponentsInChildren<TrackPiece>(includeInactive: true))
        {
            var name = p.SceneObject.Name.ToLowerInvariant();
            if (name.Contains("start")) _template = p;
            else if (name.Contains("end")) _ramp = p;
        }
        if (_template == null && Adopt(_stock?.stockTrackStart) is { } stockStart)
        {
            // pieces are ranked by their place among the track's children, so the slide's first piece comes first
            stockStart.Transform.SetAsFirstSibling();
            _template = stockStart;
        }
        _ramp ??= Adopt(_stock?.stockTrackEnd);
        if (_template == null || _ramp == null)
        {
            Log.Error($"track '{SceneObject.Path}' has no {(_template == null ? "start piece" : "off-ramp")} of its own and the scene's stock scenery has none either; nothing was generated");
            return false;
        }
        return true;
    }

    TrackPiece? Adopt(TrackPiece? stockPiece)
    {
        if (stockPiece == null) return null;
        stockPiece.Transform.SetParent(Transform, true);
        stockPiece.SceneObject.SetActive(true);
        return stockPiece;
    }

    static void SetMaterial(TrackPiece piece, Material m)
    {
        var r = piece.GetComponent<MeshRenderer>();
        if (r != null) r.Material = m.Clone();
    }

    /// <summary>
    /// A piece that ends too far from the start column is replaced by a long piece turning nearly all the
    /// way round, first one way, then the other; nothing further is tried.
    /// </summary>
    void KeepNearStart(TrackPiece piece, TrackGenUnit unit)
    {
        if (DistanceFromStartColumn(piece) <= maxDistanceFromStart) return;
        unit.TrackLength(5);
        unit.TrackBend(0.9f);
        if (DistanceFromStartColumn(piece) <= maxDistanceFromStart) return;
        unit.TrackLength(5);
        unit.TrackBend(-0.9f);
    }

    float DistanceFromStartColumn(TrackPiece piece)
    {
        var s = _template!.AbsoluteStartFrame.Position;
        var p = new Vector3(s.X, piece.AbsoluteStartFrame.Position.Y, s.Z);
        return Vector3.Distance(p, piece.AbsoluteEndFrame.Position);
    }

    /// <summary>Appends a clone of the start piece after <paramref name="connectTo"/> (or after the last piece).</summary>
    public TrackPiece AddTrack(TrackPiece? connectTo)
    {
        connectTo ??= _last ?? throw new InvalidOperationException($"track '{SceneObject.Path}' has no piece to connect to");
        var end = connectTo.AbsoluteEndFrame;
        var piece = _template!.Clone(end.Position, end.Rotation);
        piece.Previous = connectTo;
        connectTo.Next = piece;
        piece.Transform.SetParent(connectTo.Transform.Parent, true);
        piece.Transform.LocalScale = connectTo.Transform.LocalScale;
        piece.SceneObject.Name = GENERATED_NAME;
        piece.SetDirty();
        _last = piece;
        return piece;
    }

    /// <summary>Attaches the off-ramp, lifts the slide above the pool and places the pool water and the end camera.</summary>
    public void GenerateOfframp()
    {
        var ramp = _ramp!;
        var last = _last!;
        var end = last.AbsoluteEndFrame;
        ramp.Transform.SetPositionAndRotation(end.Position, end.Rotation);
        last.Next = ramp;
        ramp.Previous = last;
        ramp.SetDirty();
        ramp.Refresh();
        _last = ramp;
        ramp.Transform.SetAsLastSibling();

        Transform.Position = new Vector3(0, _template!.AbsoluteStartFrame.Position.Y - ramp.AbsoluteEndFrame.Position.Y + 15, 0);

        var e = ramp.AbsoluteEndFrame;
        var water = _stock?.slideWater;
        if (water != null)
        {
            water.Transform.SetPositionAndRotation(e.Position + new Vector3(0, 0.12f, 0) + e.Forward * 0.1f, e.Rotation);
            water.SetActive(true);
        }
        var cam = _stock?.endCamPosition;
        if (cam != null)
        {
            var p = e.Position + e.Forward * 30 + e.Right * 8;
            p.Y = 8;
            cam.Position = p;
            cam.LookAt(e.Position);
        }
    }

    SceneObject Marker(string name, Vector3 position, Quaternion rotation)
    {
        var old = Transform.Find(name);
        if (old != null) SceneObject.DestroyImmediate(old.SceneObject);
        var m = new SceneObject(name);
        m.Transform.SetParent(Transform, false);
        m.Transform.SetPositionAndRotation(position, rotation);
        return m;
    }

    /// <summary>The riders' carts go to the top of the slide, every one of them on the start piece.</summary>
    void PlaceCarts()
    {
        var carts = SceneObject.Find("@@Carts@@");
        if (carts != null && _startTransform != null)
        {
            // turned with the start piece too, so riders lined up along the group's forward stand along the slide
            carts.Transform.Rotation = _startTransform.Transform.Rotation;
            carts.Transform.Position = _startTransform.Transform.Position + new Vector3(0, 0.6f, 0);
        }
        foreach (var cart in SceneObject.FindObjectsOfType<Cart>(includeInactive: true))
            cart.CurrentPiece = _template;
    }

    public Transform? GetStartTransform() => _startTransform?.Transform;
    public Transform? GetEndTransform() => _endTransform?.Transform;
    public TrackPiece? GetStartTrack() => _template;
    public TrackPiece? GetEndTrack() => _last;
}
