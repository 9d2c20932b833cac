/*
 * Turns a radius, an end-to-end height and an axis into one solver capsule; changing any of them
 * asks for a rebuild, and BuildShapes applies the object's scale.
 */
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>The axis a capsule lies along, in its object's local space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> from end to end (caps included), <see cref="Radius"/> across.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = CheckedSize(value, nameof(Radius)); Rebuild(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = CheckedSize(value, nameof(Height)); Rebuild(); } }
    public CapsuleAxis Direction { get => _axis; set { if (_axis == value) return; _axis = value; Rebuild(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 position, Quaternion rotation, bool placeAlways)
    {
        var a = Vector3.Abs(scale);
        float along = _axis switch { CapsuleAxis.X => a.X, CapsuleAxis.Z => a.Z, _ => a.Y };
        // A capsule stays round, so the larger cross scale sets the radius: scale (1, 2, 3) along
        // Y gives 3.
        float across = _axis switch { CapsuleAxis.X => MathF.Max(a.Y, a.Z), CapsuleAxis.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(1e-3f, _radius * across);
        // Length without the caps: height 2 and radius 0.5 at scale 1 leave 1. A height under the
        // diameter leaves 0, a sphere.
        float length = MathF.Max(0, _height * along - 2 * r);
        // the solver's capsule lies along its local Y
        Quaternion? turn = _axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => null,
        };
        // Place keeps the turn, so MovePlaced can apply it again when the shape moves.
        Place(into, new CapsuleShape(r, length), scale, position, rotation, placeAlways, turn);
    }
}
