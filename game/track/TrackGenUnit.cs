using System.Numerics;
using Platform;
using Platform.Track;

/// <summary>
/// Shapes one generated piece: its length and how far it turns, always measured from the frame the piece
/// had when it was cloned (so a later call replaces an earlier one rather than adding to it).
/// </summary>
public class TrackGenUnit : Behaviour
{
    [Platform.Content.ContentField] Vector3 bendRef;
    [Platform.Content.ContentField] Vector3 bend;
    [Platform.Content.ContentField] Vector3 shim = new(0, 0, 25);
    [Platform.Content.ContentField] int workDirection = 1;

    TrackPiece Piece => GetComponent<TrackPiece>() ?? throw new InvalidOperationException($"'{SceneObject.Path}' has a TrackGenUnit but no TrackPiece");

    public Vector3 BendReference => bendRef;
    public Vector3 CurrentBend => bend;
    public Vector3 Shim => shim;

    public TrackGenUnit Init()
    {
        Regen();
        return this;
    }

    /// <summary>Takes the piece's current end frame (the start piece's shape continued) as the reference.</summary>
    void Regen()
    {
        var e = MathUtil.ToEuler(Piece.AbsoluteEndFrame.Rotation);
        bendRef = new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
        bend = bendRef;
        shim = new Vector3(0, 0, 25);
    }

    /// <summary>An angle brought into [−180, 180).</summary>
    static float Wrap(float a)
    {
        float m = (a + 180f) % 360f;
        if (m < 0) m += 360f;
        return m - 180f;
    }

    /// <summary>Length = 40 × factor + 5 scene units.</summary>
    public void TrackLength(float factor)
    {
        shim = new Vector3(0, 0, 40f * factor + 5f);
        Bend();
    }

    /// <summary>Yaw change of 180° × factor from the reference.</summary>
    public void TrackBend(float factor)
    {
        bend.Y = 180f * factor + bendRef.Y;
        Bend();
    }

    /// <summary>Pitch change of 180° × factor from the reference.</summary>
    public void TrackSlope(float factor)
    {
        bend.X = 180f * factor + bendRef.X;
        Bend();
    }

    void Bend()
    {
        var piece = Piece;
        var r = MathUtil.Euler(bend);
        var s = piece.AbsoluteStartFrame;
        var reach = shim * workDirection;
        // the end lies half-way between running straight on and running in the new direction, so the curve
        // between the two frames keeps roughly the asked-for length
        var end = s.Position + (Vector3.Transform(reach, s.Rotation) + Vector3.Transform(reach, r)) * 0.5f;
        // setting the frame marks the piece for a rebuild; the frame itself is final at once, so a chain of
        // reshapes sweeps the piece's meshes only once (generation refreshes every piece when the chain is done,
        // and any piece still marked rebuilds itself at the end of the frame)
        piece.AbsoluteEndFrame = new Frame(end, r);
    }
}
