using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = CheckedSize(value, nameof(Radius)); Rebuild(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 position, Quaternion rotation, bool placeAlways) =>
        Place(into, new SphereShape(MathF.Max(1e-3f, _radius * MaxAbs(scale))), scale, position, rotation, placeAlways);
}
