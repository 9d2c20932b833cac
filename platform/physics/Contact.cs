namespace Platform;

/// <summary>One point where two colliders touch, in world space.</summary>
/// <param name="Point">Midway between the two surfaces.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward this side (the way this side is pushed).</param>
/// <param name="Separation">Signed distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact as one side sees it. Each side gets its own copy: <see cref="Collider"/> is always the other
/// side's collider, the normals point toward this side and the relative velocity is this side's minus the other's.
/// </summary>
public sealed class Contact
{
    internal static readonly ContactPoint[] NoPoints = [];

    /// <summary>This side's collider (on the receiving object or one of its children).</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    /// <summary>The object of the other collider.</summary>
    public SceneObject Object => Collider.SceneObject;
    /// <summary>The other collider's body; null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
    /// <summary>Where they touch when the contact began; empty for an exit.</summary>
    public IReadOnlyList<ContactPoint> Points { get; }
    /// <summary>Velocity of this side minus the other's at the first contact point, before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; }

    internal Contact(Collider thisCollider, Collider other, ContactPoint[] points, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider; Collider = other; Points = points; RelativeVelocity = relativeVelocity;
    }

    public override string ToString() => $"contact {ThisCollider} ↔ {Collider} ({Points.Count} points, relative speed {RelativeVelocity.Length():0.##})";
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public PhysicsBody? Body => Collider.AttachedBody;
}
