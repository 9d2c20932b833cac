namespace Platform.Track;

/// <summary>
/// A position and a rotation: where a track piece starts or ends, or a point along its curve. Forward is
/// the rotation's +Z, right its +X, up its +Y. A frame is in a piece's local space or in world space
/// depending on where it came from; <see cref="LocalToWorld"/> converts with the piece's transform.
/// </summary>
public sealed class Frame
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;

    public Frame() { }

    public Frame(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
    }

    public Frame(Frame other) : this(other.Position, other.Rotation) { }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Turns this frame 180° about its own up axis (forward and right reverse, up stays).</summary>
    public void Turn() => Rotation = Quaternion.Normalize(Rotation * HalfTurn);

    /// <summary>A copy turned 180° about its own up axis.</summary>
    public Frame Turned() => new(Position, Rotation * HalfTurn);

    /// <summary>This frame, given in <paramref name="piece"/>'s local space, in world space (the piece's scale applies to the position).</summary>
    public Frame LocalToWorld(Transform piece) => new(piece.TransformPoint(Position), piece.Rotation * Rotation);

    /// <summary>This frame, given in world space, in <paramref name="piece"/>'s local space.</summary>
    public Frame WorldToLocal(Transform piece) => new(piece.InverseTransformPoint(Position), Quaternion.Inverse(piece.Rotation) * Rotation);

    public override string ToString() => $"frame at {Position} facing {Forward}";
}
