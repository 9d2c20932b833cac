using Jitter2.Dynamics;

namespace Platform;

/// <summary>
/// A body of the solver and the colliders whose shapes it carries: either a <see cref="PhysicsBody"/>'s, or
/// the static body made for one collider that has no body above it.
/// </summary>
internal sealed class BodyHost
{
    public readonly RigidBody J;
    public readonly PhysicsBody? Body;
    public readonly List<Collider> Colliders = new();
    public bool MassDirty;

    public BodyHost(RigidBody j, PhysicsBody? body) { J = j; Body = body; }

    public bool IsStatic => Body == null;
    public Transform Transform => Body != null ? Body.Transform : Colliders[0].Transform;
}
