using Platform;

/// <summary>
/// One piece of a hanging obstacle: it hangs without gravity and asleep until something from outside its
/// obstacle touches it, and then every piece of the obstacle falls.
/// </summary>
public class GravityOnCollision : Behaviour
{
    public const int TRACK_LAYER = 13;

    public PhysicsBody[] group = [];
    PhysicsBody? _body;

    PhysicsBody? Body => _body ??= GetComponent<PhysicsBody>();

    protected override void OnCreate() => _body = GetComponent<PhysicsBody>();

    protected override void OnContactEnter(Contact contact)
    {
        // the pieces of one obstacle lean on each other while they hang
        if (contact.Object.Parent == SceneObject.Parent) return;
        if (contact.Object.Layer == TRACK_LAYER && Body is { UseGravity: false } b)
        {
            Log.Warning("=== OBSTACLE COLLIDED WITH TRACK FOR WAKE");
            Log.Warning("= " + b.SceneObject.Name);
        }
        WakeGroup();
    }

    /// <summary>Lets the whole obstacle fall; nothing when this piece already falls.</summary>
    public void WakeGroup()
    {
        if (Body == null || Body.UseGravity) return;
        WakeUp();
        foreach (var other in group)
        {
            if (other == null || other.IsDestroyed) continue;
            other.UseGravity = true;
            other.WakeUp();
        }
    }

    /// <summary>Lets this piece alone fall.</summary>
    public void WakeUp()
    {
        if (Body == null) return;
        Body.UseGravity = true;
        Body.WakeUp();
    }
}
