using Platform.Rendering;
using Platform.Track;

namespace Platform.Demo;

/// <summary>
/// The physics demo's slide: from the start piece (its first child track piece) it builds a seeded chain
/// the way a track generator does (clone at the last end, link, reshape by length and bend, refresh), lays
/// water films over it, places the carts one behind another on the start, hangs the obstacle row over one
/// piece and the pool after the end. The random numbers are restored afterwards.
/// </summary>
public sealed class DemoSlide : Behaviour
{
    public int Pieces = 20;
    public int Seed = 7;
    public float MinLength = 0.35f, MaxLength = 0.7f;
    public float MaxBend = 0.3f;
    /// <summary>Downhill pitch of every generated piece, degrees.</summary>
    public float Slope = 5;
    /// <summary>Bends back toward the start when a piece ends farther than this from it (0: never).</summary>
    public float MaxDistanceFromStart = 70;
    public TrackProfile? WaterProfile;
    /// <summary>What the water films are drawn with (see-through); none keeps the slide's material.</summary>
    public Material? WaterMaterial;
    public float WaterLift = 0.05f;
    public Cart[] Carts = [];
    public float CartSpacing = 3;
    /// <summary>Moved onto the slide at piece <see cref="ObstaclePiece"/>, fraction 0.5.</summary>
    public SceneObject? Obstacles;
    public int ObstaclePiece = 4;
    /// <summary>Moved to the slide's end: <see cref="PoolOffset"/> along (right, up, forward) of the end frame.</summary>
    public SceneObject? Pool;
    public Vector3 PoolOffset = new(0, -7, 30);

    [Content.RuntimeState] public List<TrackPiece> Chain { get; } = new();

    protected override void OnCreate() => Build();

    void Build()
    {
        var start = GetComponentInChildren<TrackPiece>(true);
        if (start == null) { Log.Error($"demo slide '{SceneObject.Path}' has no start piece"); return; }
        var saved = Rng.State;
        Rng.InitState(Seed);
        try
        {
            start.Refresh();
            Chain.Add(start);
            var last = start;
            float yaw = 0;
            var origin = start.AbsoluteStartFrame.Position;
            for (int i = 1; i < Pieces; i++)
            {
                var end = last.AbsoluteEndFrame;
                var piece = start.Clone(end.Position, end.Rotation);
                piece.Transform.SetParent(Transform);
                piece.SceneObject.Name = "track-gen-unit";
                piece.Previous = last; last.Next = piece;
                float length = 40 * Rng.Range(MinLength, MaxLength) + 5;
                float bend = Rng.Range(-MaxBend, MaxBend);
                Shape(piece, length, yaw + 180 * bend);
                var e = piece.AbsoluteEndFrame.Position;
                if (MaxDistanceFromStart > 0 && Vector2.Distance(new Vector2(e.X, e.Z), new Vector2(origin.X, origin.Z)) > MaxDistanceFromStart)
                {
                    // turn back toward the start, the sharper way that brings the end nearer
                    var toStart = origin - piece.AbsoluteStartFrame.Position;
                    float want = MathF.Atan2(toStart.X, toStart.Z) * MathUtil.Rad2Deg;
                    float turn = Math.Clamp(MathUtil.Wrap180(want - yaw), -150, 150);
                    Shape(piece, length, yaw + turn);
                }
                yaw = MathUtil.ToEuler(piece.AbsoluteEndFrame.Rotation).Y;
                piece.Refresh();
                Chain.Add(piece);
                last = piece;
            }
        }
        finally { Rng.State = saved; }

        if (WaterProfile != null)
        {
            var water = new SceneObject("[water]");
            water.Transform.SetParent(Transform);
            foreach (var p in Chain)
            {
                var s = p.AbsoluteStartFrame;
                var film = p.Clone(s.Position + s.Up * WaterLift, s.Rotation);
                film.Transform.SetParent(water.Transform);
                film.SceneObject.Name = "water-film";
                film.SceneObject.Layer = 15;
                film.GetComponent<MeshCollider>()!.Enabled = false;
                film.Profile = WaterProfile;
                if (WaterMaterial != null && film.GetComponent<MeshRenderer>() is { } r) r.Material = WaterMaterial.Clone();
                film.Refresh();
            }
        }

        for (int i = 0; i < Carts.Length; i++)
        {
            var cart = Carts[i];
            if (cart == null || cart.Body == null) continue;
            float along = (Carts.Length - i) * CartSpacing;
            var (piece, f) = At(along);
            cart.Body.Transform.Position = piece.WorldFrameAt(f).Position;
            cart.CurrentPiece = piece;
        }

        if (Obstacles != null && ObstaclePiece < Chain.Count)
        {
            var fr = Chain[ObstaclePiece].WorldFrameAt(0.5f);
            Obstacles.Transform.SetPositionAndRotation(fr.Position, fr.Rotation);
        }
        if (Pool != null)
        {
            var end = Chain[^1].AbsoluteEndFrame;
            var flat = MathUtil.Euler(0, MathUtil.ToEuler(end.Rotation).Y, 0);
            var pos = end.Position + Vector3.Transform(PoolOffset, flat);
            Pool.Transform.SetPositionAndRotation(pos, flat);
        }
    }

    void Shape(TrackPiece piece, float length, float yaw)
    {
        var s = piece.AbsoluteStartFrame;
        var r = MathUtil.Euler(Slope, yaw, 0);
        var shim = new Vector3(0, 0, length);
        var endPos = s.Position + (Vector3.Transform(shim, s.Rotation) + Vector3.Transform(shim, r)) * 0.5f;
        piece.AbsoluteEndFrame = new Frame(endPos, r);
    }

    /// <summary>The piece and fraction at a distance along the chain from its start.</summary>
    public (TrackPiece Piece, float Fraction) At(float distance)
    {
        foreach (var p in Chain)
        {
            if (distance <= p.Length) return (p, distance / p.Length);
            distance -= p.Length;
        }
        return (Chain[^1], 1);
    }
}
