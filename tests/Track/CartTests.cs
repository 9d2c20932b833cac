/*
 * Rides physics bodies along generated track chains and checks that the cart holds them on the
 * curve, hands them from piece to piece and lets go at the end. Rider builds the body, cart and
 * driver. A test then places the body, assigns CurrentPiece to put it on the chain, and steps the
 * host frame by frame. ForwardDriver only supplies speed along the body's facing, so the cart has
 * to steer by turning the body. A null CurrentPiece means the ride is over.
 */
using Platform;
using Platform.Track;
using static Tests.Track.TrackFixtures;

namespace Tests.Track;

/// <summary>Sets its body's velocity along its forward every physics step, as the game's riders do.</summary>
public sealed class ForwardDriver : Behaviour
{
    public float Speed = 30;
    protected override void PhysicsUpdate()
    {
        // The body must sit on the same object. Its velocity is replaced, not added to, so speed
        // gained or lost since the last step does not build up.
        var b = GetComponent<PhysicsBody>()!;
        b.Velocity = Transform.Forward * Speed;
    }
}

public class CartTests
{
    static (Cart Cart, PhysicsBody Body) Rider(float speed, bool reversed = false)
    {
        var o = new SceneObject("rider") { Layer = 8 };
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = o.AddComponent<PhysicsBody>();
        var cart = o.AddComponent<Cart>();
        cart.Reversed = reversed;
        o.AddComponent<ForwardDriver>().Speed = speed;
        return (cart, body);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    public void A_cart_rides_the_chain_smoothly_across_piece_ends_and_reads_none_after_the_last(float speed)
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.02f;
        var chain = Chain(8, yawStep: 35, length: 22);
        var (cart, body) = Rider(speed);
        body.Transform.Position = chain[0].WorldFrameAt(0.05f).Position;
        cart.CurrentPiece = chain[0];

        var last = body.Position;
        float lastTrack = cart.TrackPosition;
        int lastIndex = 0, steps = 0;
        // The cart clears CurrentPiece when it runs off the chain, which ends the loop; the cap of
        // 2000 steps stops a cart that never gets there.
        while (cart.CurrentPiece != null && steps < 2000)
        {
            t.Step();
            steps++;
            var piece = cart.CurrentPiece;
            var pos = body.Position;
            float moved = Vector3.Distance(pos, last);
            if (piece != null)
            {
                // At 30 units/s a 0.02 s frame covers 0.6, so 0.582 to 0.612 passes. A jump or a
                // stall at a piece end would fall outside that.
                Assert.InRange(moved, speed * 0.02f * 0.97f, speed * 0.02f * 1.02f);
                int index = chain.IndexOf(piece);
                // The index may stay or rise by one, so skipping a piece or slipping back fails.
                Assert.InRange(index - lastIndex, 0, 1);
                lastIndex = index;
                // on the curve and facing along it
                float f = piece.NearestFraction(piece.Transform.InverseTransformPoint(pos));
                var frame = piece.WorldFrameAt(f);
                Assert.True(Vector3.Distance(frame.Position, pos) < 1e-3f, $"off the curve by {Vector3.Distance(frame.Position, pos)} on {index}");
                Assert.True(Vector3.Dot(frame.Forward, body.Transform.Forward) > 0.9999f);
                Assert.True(cart.TrackPosition > lastTrack, $"track position went from {lastTrack} to {cart.TrackPosition}");
                lastTrack = cart.TrackPosition;
            }
            last = pos;
        }
        Assert.Equal(7, lastIndex);
        Assert.Null(cart.CurrentPiece);
        Assert.Equal(-1f, cart.TrackPosition);
        float total = chain.Sum(p => p.Length);
        // Distance ridden is steps times distance per step. It may fall a little short of the
        // total, as the ride starts 5% into the first piece, and may overshoot by two steps at
        // most.
        Assert.InRange(steps * speed * 0.02f, total * 0.93f, total + speed * 0.02f * 2);

        // released, the body flies on with its speed and falls
        var off = body.Position;
        t.Step(10);
        Assert.True(Vector3.Distance(off, body.Position) > speed * 0.2f * 0.9f);
        Assert.True(body.Position.Y < off.Y);
    }

    [Fact]
    public void A_reversed_cart_faces_back_and_rides_to_the_start()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.02f;
        var chain = Chain(4);
        var (cart, body) = Rider(30, reversed: true);
        body.Transform.Position = chain[3].WorldFrameAt(0.9f).Position;
        cart.CurrentPiece = chain[3];
        // No frame has run yet, so assigning CurrentPiece alone must already have turned the body
        // round.
        Assert.True(Vector3.Dot(body.Transform.Forward, chain[3].WorldFrameAt(0.9f).Forward) < -0.999f);
        var seen = new List<int>();
        for (int i = 0; i < 400 && cart.CurrentPiece != null; i++)
        {
            t.Step();
            // An index is noted only when it changes, so bouncing back to an earlier piece would
            // show up as an extra entry.
            if (cart.CurrentPiece is { } p && (seen.Count == 0 || seen[^1] != chain.IndexOf(p))) seen.Add(chain.IndexOf(p));
        }
        Assert.Equal([3, 2, 1, 0], seen);
        Assert.Null(cart.CurrentPiece);
    }

    [Fact]
    public void Riders_on_carts_touch_each_other_while_the_chain_keeps_them_on_it()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.02f;
        var chain = Chain(4, yawStep: 10, length: 40);
        var (fast, fb) = Rider(36);
        var (slow, sb) = Rider(28);
        var rec = fb.SceneObject.AddComponent<Tests.Physics.ContactRecorder>();
        fb.Transform.Position = chain[0].WorldFrameAt(0.05f).Position;
        sb.Transform.Position = chain[0].WorldFrameAt(0.2f).Position;
        fast.CurrentPiece = chain[0];
        slow.CurrentPiece = chain[0];
        // The gap is about 6 units and closes at 8 units/s, so two seconds are enough to meet. The
        // fast rider covers about 72 of some 160 units, so both carts still have a piece below.
        t.Step(100);
        // Take(1) accepts repeated contacts but still fails when there was none.
        var hit = Assert.Single(rec.Enters.Where(c => c.Object == sb.SceneObject).Take(1));
        Assert.True(hit.RelativeVelocity.Length() > 4, $"closing speed {hit.RelativeVelocity.Length()}");
        foreach (var (c, b) in new[] { (fast, fb), (slow, sb) })
        {
            var p = c.CurrentPiece!;
            var on = p.WorldFrameAt(p.NearestFraction(p.Transform.InverseTransformPoint(b.Position))).Position;
            Assert.True(Vector3.Distance(on, b.Position) < 1e-3f);
        }
    }
}
