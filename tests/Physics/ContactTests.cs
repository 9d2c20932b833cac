/*
 * Checks how contacts reach the handlers on both objects: how often, with which points, normals
 * and speed, and what happens when a handler throws or destroys something. The scenes come from
 * PhysicsFixtures. ContactRecorder components are attached before time runs, and their lists are
 * read afterwards. The two behaviours at the end are the misbehaving handlers that the last test
 * puts on one ball.
 */
using Platform;
using static Tests.Physics.PhysicsFixtures;

namespace Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_falling_ball_reports_one_contact_to_both_sides_with_points_normals_and_speed()
    {
        using var t = new TestHost();
        var floor = Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        // The centre starts at 3 and the radius is 0.5, so the ball falls 2.5 before it touches
        // the floor's top at 0. Starting away from the origin shows that contact points are in
        // world space, near X = 1.
        var (ball, _) = Ball(new Vector3(1, 3, 2));
        var ballRec = ball.AddComponent<ContactRecorder>();

        t.RunSeconds(2);

        var c = Assert.Single(ballRec.Enters);
        Assert.Same(floor, c.Object);
        // A contact describes the other side. The floor has a collider but no body, hence null
        // here, while the floor's own record does name the ball's body.
        Assert.Null(c.Body);
        Assert.NotEmpty(c.Points);
        foreach (var p in c.Points)
        {
            Assert.InRange(p.Point.Y, -0.1f, 0.1f);
            Assert.InRange(p.Point.X, 0.5f, 1.5f);
            Assert.True(p.Normal.Y > 0.99f, $"the ball is pushed up, got {p.Normal}");
        }
        // fallen 2.5 units: about sqrt(2 g h) = 7 units/s downward, the ball's side minus the floor's
        Assert.InRange(c.RelativeVelocity.Y, -7.6f, -6.2f);

        var f = Assert.Single(floorRec.Enters);
        Assert.Same(ball, f.Object);
        Assert.NotNull(f.Body);
        Assert.True(f.Points[0].Normal.Y < -0.99f);
        // Seen from the floor the sides are swapped, so normal and velocity change sign: 7 down
        // for the ball is 7 up here.
        Assert.Equal(-c.RelativeVelocity, f.RelativeVelocity);
        // With a single entry and no exit over two seconds, the resting contact must not flicker.
        Assert.Empty(ballRec.Exits);
    }

    [Fact]
    public void Lifting_the_ball_away_ends_the_contact_once_on_both_sides()
    {
        using var t = new TestHost();
        var floor = Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        // Starts 0.1 above its resting height, so it has landed well within the first second.
        var (ball, body) = Ball(new Vector3(0, 0.6f, 0));
        var ballRec = ball.AddComponent<ContactRecorder>();
        t.RunSeconds(1);
        Assert.Single(ballRec.Enters);

        ball.Transform.Position = new Vector3(0, 10, 0);   // code moves it: the body follows
        // With gravity on, the ball would drop about 1.2 in the half second and miss the range
        // around 10.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        t.RunSeconds(0.5f);
        Assert.Single(ballRec.Exits);
        Assert.Single(floorRec.Exits);
        // An ended contact carries no points, so an exit handler must not index into them.
        Assert.Empty(ballRec.Exits[0].Points);
        Assert.InRange(body.Position.Y, 9.9f, 10.1f);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_the_child_and_to_the_body_on_its_parent()
    {
        using var t = new TestHost();
        Floor();
        var rider = new SceneObject("rider");
        rider.Transform.Position = new Vector3(0, 2, 0);
        var riderRec = rider.AddComponent<ContactRecorder>();
        var ring = new SceneObject("torus");
        ring.Transform.SetParent(rider.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var ringRec = ring.AddComponent<ContactRecorder>();
        ring.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
        // The body comes after the child's collider, so it has to pick up a collider that already
        // exists below its object.
        var body = rider.AddComponent<PhysicsBody>();

        t.RunSeconds(2);

        Assert.Single(ringRec.Enters);
        var c = Assert.Single(riderRec.Enters);
        Assert.Equal("floor", c.Object.Name);
        // The parent's handler learns from ThisCollider which of its colliders touched, and
        // AttachedBody leads from there back to the parent's body.
        Assert.Same(ring.GetComponent<BoxCollider>(), c.ThisCollider);
        Assert.Same(body, c.ThisCollider.AttachedBody);
        // the ring's bottom rests on the floor: the body sits 0.7 above it
        Assert.InRange(rider.Transform.Position.Y, 0.65f, 0.75f);
    }

    [Fact]
    public void Handlers_may_change_the_world_and_a_failing_handler_is_logged()
    {
        using var t = new TestHost();
        Floor();
        var (ball, body) = Ball(new Vector3(0, 1, 0));
        // Both handlers sit on the same ball: the exception from one must not keep the other from
        // running, and the log entry has to name the component that threw.
        ball.AddComponent<ThrowOnContact>();
        var destroyer = ball.AddComponent<DestroyOtherOnContact>();
        t.RunSeconds(1.5f);
        Assert.Contains(t.Log.Errors, e => e.Contains("ContactEnter") && e.Contains(nameof(ThrowOnContact)));
        Assert.True(destroyer.Destroyed);
        Assert.Null(SceneObject.Find("floor"));
        Assert.True(body.Position.Y < 0, "with the floor gone the ball falls on");
    }
}

public sealed class ThrowOnContact : Behaviour
{
    protected override void OnContactEnter(Contact contact) => throw new InvalidOperationException("boom");
}

public sealed class DestroyOtherOnContact : Behaviour
{
    public bool Destroyed;
    protected override void OnContactEnter(Contact contact)
    {
        // The contact's object is the other side, here the floor, and it goes away while contacts
        // are being reported. The flag is set afterwards, so it stays false if the destruction
        // throws.
        SceneObject.DestroyImmediate(contact.Object);
        Destroyed = true;
    }
}
