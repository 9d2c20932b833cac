namespace Platform.Puppet;

/// <summary>
/// One limb of a <see cref="PhysicsPuppet"/>: its object carries a <see cref="PhysicsBody"/> and colliders and is
/// a child (in the bone tree) of the limb it hangs from. When the puppet goes limp the limb is joined to that
/// parent limb at its own origin, free to swing within <see cref="SwingLimit"/> of how it lay and to twist
/// within ±<see cref="TwistLimit"/> about <see cref="TwistAxis"/>.
/// </summary>
public sealed class PuppetLimb : Behaviour
{
    /// <summary>Largest swing away from the pose it died in, degrees.</summary>
    public float SwingLimit = 45;
    /// <summary>Largest twist either way, degrees.</summary>
    public float TwistLimit = 20;
    /// <summary>The limb's long axis in its own space (arms and legs hang along -Y).</summary>
    public Vector3 TwistAxis = -Vector3.UnitY;

    [Content.RuntimeState] public PhysicsBody? Body => GetComponent<PhysicsBody>();

    /// <summary>The limb this one hangs from; none for the root bone.</summary>
    [Content.RuntimeState] public PuppetLimb? ParentLimb { get; internal set; }

    internal Vector3 BindPosition;
    internal Quaternion BindRotation = Quaternion.Identity;
    internal Vector3 LastPosition, PreviousPosition;
}
