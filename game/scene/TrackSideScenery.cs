using Platform;
using Platform.Content;
using Platform.Track;

/// <summary>
/// A park's props laid out around the slide that was just generated: things on the ground around the
/// slide tower (never where the slide or its supports run), gates that span the slide every few pieces, and
/// the park's preview viewpoint. It draws its own random numbers from <see cref="seed"/>, so the race's
/// random numbers stay as they were and the same track always gets the same layout.
/// </summary>
public class TrackSideScenery : Behaviour
{
    public const string PREVIEW_NAME = "@@preview-camera@@";

    [OptionalContent] public Template[] props = [];
    public int count = 60;
    public float innerRadius = 18f;
    public float outerRadius = 110f;
    /// <summary>Least distance between a prop's bounds and the slide's path or a support column.</summary>
    public float clearance = 3f;
    public float minScale = 0.8f;
    public float maxScale = 1.4f;
    /// <summary>Share of the props that stand on islands in the air beside the slide, so that they are seen all the way down.</summary>
    public float aerialShare = 0.6f;
    /// <summary>How far beyond the slide's widest reach the islands in the air float.</summary>
    public float aerialDistance = 45f;
    [OptionalContent] public Template? gate;
    public int gateEvery = 7;
    public Vector3 previewOffset = new(110, 70, -130);
    public int seed = 1;

    /// <summary>Path points of the slide and the foot of every support, gathered once per layout.</summary>
    readonly List<Vector3> _path = new();
    readonly List<Vector2> _columns = new();
    Vector2 _pool;
    float _top;
    float _reach;
    const float POOL_RADIUS = 26f;

    [RuntimeState] public int placed;
    [RuntimeState] public int gates;

    protected override void OnCreate()
    {
        var track = SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentTrack();
        var first = track?.GetStartTrack();
        if (track == null || first == null) return;
        var rng = new Random(seed * 7919 + Math.Max(0, track.seed));
        GatherPath(first);
        // the finish pool lies about 28 units ahead of the off-ramp's end
        var end = track.GetEndTransform();
        var ahead = end == null ? Vector3.Zero : Vector3.Normalize(end.Forward with { Y = 0 } + new Vector3(0, 0, 1e-6f)) * 28f;
        var pool = (end?.Position ?? first.AbsoluteStartFrame.Position) + ahead;
        _pool = new Vector2(pool.X, pool.Z);
        var centre = first.AbsoluteStartFrame.Position;
        _top = centre.Y;
        _reach = _path.Count == 0 ? 0 : _path.Max(p => new Vector2(p.X - centre.X, p.Z - centre.Z).Length());
        PlaceProps(rng, new Vector2(centre.X, centre.Z));
        PlaceGates(first);
        PlacePreview(first);
    }

    void GatherPath(TrackPiece first)
    {
        _path.Clear(); _columns.Clear();
        for (var p = first; p != null; p = p.Next)
        {
            var s = p.AbsoluteStartFrame.Position;
            _columns.Add(new Vector2(s.X, s.Z));
            int steps = Math.Max(2, (int)(p.Length / 2f));
            for (int i = 0; i <= steps; i++) _path.Add(p.WorldFrameAt(i / (float)steps).Position);
        }
    }

    /// <summary>Whether a sphere of this radius about the point keeps clear of the slide and its supports.</summary>
    public bool IsClear(Vector3 centre, float radius)
    {
        float r = radius + clearance;
        // the slide's cross-section reaches about 2.5 units from its curve
        float rs = r + 2.5f;
        foreach (var p in _path) if (Vector3.DistanceSquared(p, centre) < rs * rs) return false;
        var flat = new Vector2(centre.X, centre.Z);
        foreach (var c in _columns) if (Vector2.DistanceSquared(c, flat) < r * r) return false;
        // the finish pool lies ahead of the off-ramp's end
        return Vector2.Distance(_pool, flat) > POOL_RADIUS + r;
    }

    void PlaceProps(Random rng, Vector2 centre)
    {
        if (props.Length == 0) return;
        int tries = count * 8;
        for (int i = 0; placed < count && i < tries; i++)
        {
            var template = props[rng.Next(props.Length)];
            if (template == null) continue;
            float angle = (float)(rng.NextDouble() * Math.PI * 2);
            // even over the ring's area, not crowded at its inner edge
            float t = (float)rng.NextDouble();
            float dist = MathF.Sqrt(innerRadius * innerRadius + t * (outerRadius * outerRadius - innerRadius * innerRadius));
            float scale = minScale + (float)rng.NextDouble() * (maxScale - minScale);
            float height = 0;
            if (rng.NextDouble() < aerialShare && _top > 20f)
            {
                dist = _reach + 8f + (float)rng.NextDouble() * aerialDistance;
                height = 12f + (float)rng.NextDouble() * (_top - 12f);
            }
            var pos = new Vector3(centre.X + MathF.Sin(angle) * dist, height, centre.Y + MathF.Cos(angle) * dist);
            var obj = template.Instantiate(Transform);
            obj.Transform.SetPositionAndRotation(pos, MathUtil.Euler(0, (float)(rng.NextDouble() * 360), 0));
            obj.Transform.LocalScale = new Vector3(scale);
            var (c, radius) = Bounds(obj);
            if (!IsClear(c, radius)) { SceneObject.DestroyImmediate(obj); continue; }
            placed++;
        }
    }

    /// <summary>A sphere around everything the object draws.</summary>
    static (Vector3 Centre, float Radius) Bounds(SceneObject obj)
    {
        var renderers = obj.GetComponentsInChildren<Platform.Rendering.MeshRenderer>();
        if (renderers.Length == 0) return (obj.Transform.Position, 1f);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.Mesh == null) continue;
            var (c, e) = r.WorldBounds;
            min = Vector3.Min(min, c - e); max = Vector3.Max(max, c + e);
        }
        if (min.X > max.X) return (obj.Transform.Position, 1f);
        return ((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
    }

    void PlaceGates(TrackPiece first)
    {
        if (gate == null || gateEvery <= 0) return;
        int i = 0;
        for (var p = first.Next; p != null && p.Next != null; p = p.Next, i++)
        {
            if (i % gateEvery != gateEvery - 1) continue;
            var f = p.WorldFrameAt(0.5f);
            gate.Instantiate(f.Position, f.Rotation, Transform);
            gates++;
        }
    }

    void PlacePreview(TrackPiece first)
    {
        if (SceneObject.Find(PREVIEW_NAME) != null) return;
        var top = first.AbsoluteStartFrame.Position;
        var look = new Vector3(top.X, top.Y * 0.5f, top.Z);
        // far enough out along the offset's direction that the whole tower, ground to top, is in the picture
        float distance = MathF.Max(previewOffset.Length(), top.Y * 1.15f + 40f);
        var spot = new SceneObject(PREVIEW_NAME);
        spot.Transform.SetParent(Transform, false);
        spot.Transform.Position = look + Vector3.Normalize(previewOffset) * distance;
        spot.Transform.LookAt(look);
    }
}
