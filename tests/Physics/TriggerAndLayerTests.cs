/*
 * Steps simulated physics through a TestHost and checks which colliders report each other, both
 * through triggers and through the layer matrix. Each test makes the host first, then builds its
 * objects with the Trigger helper here and the Floor and Ball helpers of PhysicsFixtures. It lets
 * time pass with RunSeconds or RunUntil and then reads what ContactRecorder components collected,
 * or where a body ended up. Positions, sizes and speeds are chosen so that the overlaps can be
 * worked out by hand, so changing one number usually means reworking the others.
 */
using Platform;
using static Tests.Physics.PhysicsFixtures;

namespace Tests.Physics;

public class TriggerAndLayerTests
{
    /// <summary>
    /// Makes a box that only reports overlaps. It has no body of its own, so it stays where it is
    /// put unless a test adds a body or parents it under one.
    /// </summary>
    static SceneObject Trigger(string name, Vector3 at, Vector3 size, int layer = 11)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// The flags are kinematic and fallsAsleepInside; the two are not combined, so only a
    /// non-kinematic ball is put to sleep.
    /// </summary>
    public static TheoryData<bool, bool> Movers => new() { { false, false }, { true, false }, { false, true } };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_body_passing_a_trigger_enters_once_and_leaves_once(bool kinematic, bool fallsAsleepInside)
    {
        using var t = new TestHost();
        // The box is 2 deep around z = 10, so it spans z = 9 to 11. The ball starts at z = 0 with
        // speed 10 and no gravity, and arrives after about a second.
        var gate = Trigger("finish-trigger", new Vector3(0, 0, 10), new Vector3(4, 4, 2));
        var gateRec = gate.AddComponent<ContactRecorder>();
        var (ball, body) = Ball(new Vector3(0, 0, 0));
        var ballRec = ball.AddComponent<ContactRecorder>();
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        body.Velocity = new Vector3(0, 0, 10);

        if (fallsAsleepInside)
        {
            t.Host.RunUntil(() => gateRec.TriggerEnters.Count > 0, 10);
            body.Velocity = Vector3.Zero;
            body.Sleep();
            // A whole second asleep inside the box must not count as leaving, which is why the
            // exits are checked before waking.
            t.RunSeconds(1);
            Assert.True(body.IsSleeping);
            Assert.Empty(gateRec.TriggerExits);
            body.WakeUp();
            // The speed was zeroed for the sleep, so it has to be given again or the ball would
            // stay in the box and never leave.
            body.Velocity = new Vector3(0, 0, 10);
        }
        // Three seconds at speed 10 cover about 30 units, so passing z = 20 below shows that the
        // box did not slow the ball.
        t.RunSeconds(3);

        var entered = Assert.Single(gateRec.TriggerEnters);
        Assert.Same(ball.GetComponent<SphereCollider>(), entered);
        Assert.Single(gateRec.TriggerExits);
        Assert.Same(gate.GetComponent<BoxCollider>(), Assert.Single(ballRec.TriggerEnters));
        Assert.Single(ballRec.TriggerExits);
        Assert.Empty(ballRec.Enters);   // a trigger never pushes or touches
        Assert.True(body.Position.Z > 20);
    }

    [Fact]
    public void A_side_trigger_on_a_moving_rider_sees_the_ring_of_the_rider_beside_it_and_not_its_own()
    {
        using var t = new TestHost();
        // Ring and side trigger are children of the object that gets the body, so both belong to
        // that one body. Riders share the same forward speed and stay level, which leaves only
        // their distance in x to decide the overlap.
        SceneObject Rider(string name, float x)
        {
            var r = new SceneObject(name) { Layer = 8 };
            r.Transform.Position = new Vector3(x, 1, 0);
            var ring = new SceneObject("torus") { Layer = 8 };
            ring.Transform.SetParent(r.Transform, false);
            ring.AddComponent<SphereCollider>().Radius = 0.5f;
            var side = Trigger("right-trigger", Vector3.Zero, new Vector3(1.5f, 1, 1));
            side.Transform.SetParent(r.Transform, false);
            side.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
            var body = r.AddComponent<PhysicsBody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 5);
            return r;
        }
        var a = Rider("a", 0);
        var b = Rider("b", 3.5f);     // a's right trigger reaches to x = 1.95; b's ring starts at 3.0
        var aSide = a.Transform.Find("right-trigger")!.SceneObject.AddComponent<ContactRecorder>();
        t.RunSeconds(0.5f);
        // The side trigger spans x = 0.45 to 1.95 and the rider's own ring reaches 0.5, so the two
        // do overlap. Staying empty shows that colliders of one body do not report each other.
        Assert.Empty(aSide.TriggerEnters);

        // At 2.2 apart b's ring begins at x = 1.7, which is inside a's trigger ending at 1.95.
        b.Transform.Position = a.Transform.Position + new Vector3(2.2f, 0, 0);  // alongside
        t.RunSeconds(0.5f);
        var seen = Assert.Single(aSide.TriggerEnters);
        Assert.Equal("torus", seen.SceneObject.Name);
        Assert.Same(b, seen.AttachedBody!.SceneObject);

        b.Transform.Find("torus")!.SceneObject.SetActive(false);   // a ring that goes away leaves
        t.RunSeconds(0.1f);
        Assert.Single(aSide.TriggerExits);
    }

    [Theory]
    [InlineData(8, 13, false)]   // rider on the slide's layer: ignored pair, it falls through
    [InlineData(8, 0, true)]
    [InlineData(9, 13, true)]    // ragdoll limbs land on the slide
    public void The_layer_matrix_decides_who_touches(int ballLayer, int floorLayer, bool rests)
    {
        using var t = new TestHost();
        var floor = Floor(layer: floorLayer);
        var rec = floor.AddComponent<ContactRecorder>();
        var (_, body) = Ball(new Vector3(0, 2, 0), layer: ballLayer);
        t.RunSeconds(1.5f);
        // The ball starts 2 above the origin, so after 1.5 seconds the sign of its height tells
        // resting from falling through.
        Assert.Equal(rests, body.Position.Y > 0);
        Assert.Equal(rests ? 1 : 0, rec.Enters.Count);
    }

    [Fact]
    public void Layers_come_from_the_data_asset_and_can_be_changed_while_running()
    {
        using var t = new TestHost();
        Assert.Equal(13, Platform.Physics.NameToLayer("track"));
        Assert.Equal("limb", Platform.Physics.LayerToName(9));
        Assert.True(Platform.Physics.GetIgnoreLayerCollision(8, 13));
        // A name without a layer adds no bit: 256 for layer 8 plus 8192 for layer 13 gives 8448.
        Assert.Equal((1 << 8) | (1 << 13), Platform.Physics.GetMask("rider", "track", "no-such-layer"));

        Floor(layer: 0);
        var (_, body) = Ball(new Vector3(0, 0.6f, 0), layer: 8);
        t.RunSeconds(0.5f);
        Assert.True(body.Position.Y > 0.4f);
        // The ball is already resting on the floor here, so the change has to reach a contact that
        // exists, not just new ones.
        Platform.Physics.IgnoreLayerCollision(8, 0);
        t.RunSeconds(1);
        Assert.True(body.Position.Y < -1, "after the pair is ignored the ball drops through");

        // a trigger obeys the matrix too: trigger vs track is ignored
        var slide = Floor("slide", layer: 13, y: -50);
        var trig = Trigger("side-trigger", new Vector3(0, -50, 0), new Vector3(2, 2, 2));
        var rec = trig.AddComponent<ContactRecorder>();
        var kin = trig.AddComponent<PhysicsBody>();
        // Kinematic, so gravity does not carry the trigger away from the slide during the waits.
        kin.IsKinematic = true;
        t.RunSeconds(0.2f);
        Assert.Empty(rec.TriggerEnters);
        // Neither object moves. The layer change alone turns the ignored pair 11 and 13 into 11
        // and 0, and the standing overlap must then be reported as an enter.
        slide.Layer = 0;
        t.RunSeconds(0.2f);
        Assert.Single(rec.TriggerEnters);
    }
}
