using Platform.Puppet;
using Platform.Track;

namespace Platform.Demo;

/// <summary>Drives its body along its forward at a speed while its cart is on the slide, like a rider.</summary>
public sealed class DemoCartDriver : Behaviour
{
    public float Speed = 30;
    Cart? _cart;
    PhysicsBody? _body;

    protected override void OnCreate() { _cart = GetComponent<Cart>(); _body = GetComponent<PhysicsBody>(); }

    protected override void PhysicsUpdate()
    {
        if (_cart?.CurrentPiece != null && _body != null) _body.Velocity = Transform.Forward * Speed;
    }
}

/// <summary>
/// A piece of a hanging obstacle: still, without gravity and asleep, until something not of its own group
/// touches it; then every piece of the group (its siblings) falls.
/// </summary>
public sealed class DemoHangUntilHit : Behaviour
{
    PhysicsBody? _body;

    [Content.RuntimeState] public bool Released { get; private set; }

    protected override void Start()
    {
        _body = GetComponent<PhysicsBody>();
        if (_body == null) return;
        _body.UseGravity = false;
        _body.Sleep();
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (Released || contact.Object.Parent == SceneObject.Parent) return;
        var parent = SceneObject.Parent;
        if (parent == null) { Release(); return; }
        foreach (var piece in parent.GetComponentsInChildren<DemoHangUntilHit>()) piece.Release();
    }

    void Release()
    {
        if (Released || _body == null) return;
        Released = true;
        _body.UseGravity = true;
        _body.WakeUp();
    }
}

/// <summary>
/// Carries a character with a physics puppet on its cart; when the cart runs off the slide's end the
/// character is let go and the puppet goes limp, keeping the speed it had.
/// </summary>
public sealed class DemoRagdollRider : Behaviour
{
    public SceneObject? Character;
    Cart? _cart;
    bool _launched, _rode;

    [Content.RuntimeState] public bool Launched => _launched;

    protected override void OnCreate() => _cart = GetComponent<Cart>();

    protected override void PhysicsUpdate()
    {
        if (_launched || _cart == null || Character == null) return;
        if (_cart.CurrentPiece != null) { _rode = true; return; }
        if (!_rode) return;
        _launched = true;
        Character.Transform.SetParent(null);
        var puppet = Character.GetComponentInChildren<PhysicsPuppet>();
        if (puppet == null) return;
        puppet.Kill();
        foreach (var b in puppet.Bodies) b.AddImpulse(Vector3.UnitY * 2 * b.Mass);
    }
}

/// <summary>
/// The pool's water volume: the first ragdoll limb (layer 9) that enters makes that ragdoll float (no
/// gravity, drag), then after a while it comes alive again and swims slowly on. Anything else that lands
/// in it floats and is slowed down by the water.
/// </summary>
public sealed class DemoPool : Behaviour
{
    public float ReviveAfter = 2;
    public float SwimSpeed = 0.64f;
    readonly HashSet<PhysicsPuppet> _inWater = new();

    [Content.RuntimeState] public int Splashes => _inWater.Count;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != 9)
        {
            if (other.AttachedBody is { IsKinematic: false } b && b.UseGravity)
            {
                b.UseGravity = false;
                b.Drag = 2.5f;
                b.AngularDrag = 2;
                b.Velocity = b.Velocity with { Y = MathF.Max(b.Velocity.Y, -2) };
            }
            return;
        }
        var puppet = other.GetComponentInParent<PhysicsPuppet>();
        if (puppet == null || !_inWater.Add(puppet)) return;
        foreach (var b in puppet.Bodies)
        {
            b.UseGravity = false; b.AngularDrag = 1; b.Drag = 1.6f;
            b.Velocity = b.Velocity with { Y = MathF.Max(b.Velocity.Y, -2) };
        }
        StartRoutine(Swim(puppet));
    }

    IEnumerator<object?> Swim(PhysicsPuppet puppet)
    {
        yield return Wait.Seconds(ReviveAfter);
        if (puppet.IsDestroyed) yield break;
        puppet.Revive();
        var character = puppet.Parent;
        var animator = character?.GetComponentInChildren<PuppetAnimator>();
        if (animator != null) { animator.SetBool("swimming", true); animator.ApplyRootMotion = false; }
        while (character != null && !character.IsDestroyed)
        {
            yield return Wait.PhysicsStep;
            character.Transform.Position += character.Transform.Forward * SwimSpeed * Time.FixedDeltaTime;
        }
    }
}
