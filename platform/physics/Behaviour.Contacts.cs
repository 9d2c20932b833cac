namespace Platform;

// Contact and trigger handlers live with the physics layer that raises them; the core only declares the
// behaviour type as partial so this file can add them.
public abstract partial class Behaviour
{
    /// <summary>A collider of this object (or of a child whose body is this object's) began touching another one.</summary>
    protected virtual void OnContactEnter(Contact contact) { }

    /// <summary>The last touching shape pair of the two colliders separated (the contact carries no points).</summary>
    protected virtual void OnContactExit(Contact contact) { }

    /// <summary>A trigger volume and <paramref name="other"/> began to overlap (this side is either one).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>They no longer overlap, or one of them was disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallOnContactEnter(Contact c) => OnContactEnter(c);
    internal void CallOnContactExit(Contact c) => OnContactExit(c);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
}
