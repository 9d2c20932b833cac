/*
 * Builds the floors, balls, boxes and meshes of the physics tests, and records the handler calls
 * they lead to. The tests create a TestHost first, call these builders, add a ContactRecorder
 * where they need one, let time run and then read its lists.
 */
using Platform;

namespace Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// The box is 1 high and its centre lies 0.5 below y, so its top is exactly at y: for y = 0 it
    /// spans -1 to 0. It reaches 20 from the origin along X and Z and has no body, so it stays put.
    /// </summary>
    public static SceneObject Floor(string name = "floor", int layer = 0, float y = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, y - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return o;
    }

    /// <summary>
    /// The position is the centre, so a ball of the default radius rests on a floor at 0 with its
    /// centre at 0.5.
    /// </summary>
    public static (SceneObject Obj, PhysicsBody Body) Ball(Vector3 at, float radius = 0.5f, int layer = 0, string name = "ball")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var b = o.AddComponent<PhysicsBody>();
        return (o, b);
    }

    /// <summary>
    /// Size is the full edge length: a unit box at height 5 spans 4.5 to 5.5.
    /// </summary>
    public static (SceneObject Obj, PhysicsBody Body) Box(Vector3 at, Vector3 size, int layer = 0, string name = "box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        var b = o.AddComponent<PhysicsBody>();
        return (o, b);
    }

    /// <summary>A square of two triangles in the XZ plane, wound the way the renderer draws its front: facing +Y.</summary>
    public static Platform.Rendering.Mesh UpFacingQuad(float half)
    {
        // By the right-hand rule the order 0, 2, 1 points to -Y, yet the renderer takes this side
        // as the front. Swapping two indices would turn the face over. The edges are twice half
        // long.
        var m = new Platform.Rendering.Mesh
        {
            Positions = [new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }
}

/// <summary>Records every contact and trigger handler call it receives.</summary>
public sealed class ContactRecorder : Behaviour
{
    /// <summary>
    /// Entries are appended in the order of the calls and never cleared, so a check for a single
    /// entry covers the whole test.
    /// </summary>
    public readonly List<Contact> Enters = new();
    public readonly List<Contact> Exits = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();

    protected override void OnContactEnter(Contact contact) => Enters.Add(contact);
    protected override void OnContactExit(Contact contact) => Exits.Add(contact);
    protected override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    protected override void OnTriggerExit(Collider other) => TriggerExits.Add(other);
}
