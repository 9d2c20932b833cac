/*
 * Turns a box size into one solver shape: a changed size asks for a rebuild, and BuildShapes
 * applies the object's scale and hands the box to Place.
 */
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>A box of <see cref="Size"/> (full lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = CheckedSize(value, nameof(Size)); Rebuild(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 position, Quaternion rotation, bool placeAlways)
    {
        var s = Vector3.Abs(_size * scale);
        // A zero size or scale still gives a box 0.001 thick.
        s = Vector3.Max(s, new Vector3(1e-3f));
        Place(into, new BoxShape(s.X, s.Y, s.Z), scale, position, rotation, placeAlways);
    }
}
