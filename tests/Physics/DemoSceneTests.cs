/*
 * Checks that the physics demo is repeatable and that its scripted events happen in order. RunDemo
 * loads the scene in a fresh host, steps it and reduces the poses of its bodies to two short
 * hashes, one bit-exact and one rounded. Two tests compare such hashes between runs, while the
 * third uses the check callback to step the scene itself and follow carts, boxes and ragdoll down
 * to the pool.
 */
using System.Security.Cryptography;
using Platform;
using Platform.Demo;
using Platform.Puppet;
using Platform.Track;

namespace Tests.Physics;

public class DemoSceneTests
{
    /// <summary>Runs the demo for a number of physics steps and hashes every body's pose.</summary>
    static (string Exact, string Rounded) RunDemo(int steps, Action<TestHost>? check = null, Action<PhysicsWorld>? setUp = null)
    {
        using var t = new TestHost();
        // A fixed frame time makes each step advance the same 0.02 s, so 1100 steps are 22 seconds
        // of simulation on any machine.
        t.Host.FrameTime = 0.02f;
        // Runs before the scene is loaded, so a changed setting holds from the first physics step.
        setUp?.Invoke(PhysicsWorld.Current!);
        Assert.True(t.Host.LoadScene("physics-demo"));
        t.Step(steps);
        check?.Invoke(t);
        var bodies = t.Engine.FindObjectsOfType<PhysicsBody>();
        // The exact hash takes the raw bits of position and rotation, so one differing bit changes
        // it. The rounded one takes positions in hundredths only, 1.234 becoming 123. Both also
        // depend on the order in which the bodies are found.
        var exact = new List<byte>();
        var rounded = new List<byte>();
        foreach (var b in bodies)
        {
            var p = b.Position; var q = b.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) exact.AddRange(BitConverter.GetBytes(f));
            foreach (var f in new[] { p.X, p.Y, p.Z }) rounded.AddRange(BitConverter.GetBytes((int)MathF.Round(f * 100)));
        }
        Assert.Empty(t.Log.Errors);
        return (Convert.ToHexString(SHA256.HashData(exact.ToArray()))[..16], Convert.ToHexString(SHA256.HashData(rounded.ToArray()))[..16]);
    }

    [Fact]
    public void The_seeded_demo_gives_the_same_positions_every_run()
    {
        var a = RunDemo(1100);
        var b = RunDemo(1100);
        Assert.Equal(a.Exact, b.Exact);
        // recorded on the development machine (x64); a different result here means the simulation changed
        Assert.Equal("32981776EFC2A8FC", a.Rounded);
    }

    [Fact]
    public void Skipping_the_convex_tests_of_triangles_out_of_reach_changes_no_pose_by_a_bit()
    {
        long saved = 0;
        // The counter is read in the callback because the host, and its world with it, is disposed
        // when RunDemo returns.
        var bounded = RunDemo(1100, t => saved = PhysicsWorld.Current!.ConvexTestsSaved);
        // With BoundSeparation off no test is skipped, which makes this the reference run.
        var full = RunDemo(1100, setUp: w => w.BoundSeparation = false);
        Assert.Equal(full.Exact, bounded.Exact);
        // and it skipped some: the ragdoll and the boxes slide over many triangles off to their sides
        Assert.True(saved > 1000, $"only {saved} convex tests were saved");
    }

    [Fact]
    public void In_the_demo_carts_ride_the_slide_the_boxes_fall_when_hit_and_the_ragdoll_lands_in_the_pool()
    {
        // Zero steps leave all the stepping to the callback; the hashes are ignored, but RunDemo
        // still checks for logged errors at the end.
        RunDemo(0, t =>
        {
            var slide = t.Engine.FindObjectOfType<DemoSlide>()!;
            Assert.Equal(20, slide.Chain.Count);
            var carts = t.Engine.FindObjectsOfType<Cart>();
            Assert.Equal(8, carts.Length);
            Assert.All(carts, c => Assert.NotNull(c.CurrentPiece));
            var boxes = t.Engine.FindObjectsOfType<DemoHangUntilHit>();
            var rider = t.Engine.FindObjectOfType<DemoRagdollRider>()!;
            var pool = t.Engine.FindObjectOfType<DemoPool>()!;
            var puppet = t.Engine.FindObjectOfType<PhysicsPuppet>()!;

            float boxY = boxes[0].Transform.Position.Y;
            t.Step(100);
            Assert.All(boxes, b => Assert.False(b.Released));
            Assert.Equal(boxY, boxes[0].Transform.Position.Y, 3);   // hanging still before anyone arrives

            Assert.True(t.Host.RunUntil(() => boxes.All(b => b.Released), 60), "the first cart releases the whole row");
            // The lowest box is compared with itself half a second (25 steps) later.
            float before = boxes.Min(b => b.Transform.Position.Y);
            t.Step(25);
            Assert.True(boxes.Min(b => b.Transform.Position.Y) < before - 0.1f, "released boxes fall");

            // A cart on the slide must sit at its piece's frame, raised by Height along the
            // frame's up direction. Carts that have already left have no piece and are skipped.
            foreach (var c in carts)
                if (c.CurrentPiece is { } p)
                    Assert.True(Vector3.Distance(p.WorldFrameAt(c.Fraction).Position + p.WorldFrameAt(c.Fraction).Up * c.Height, c.Transform.Position) < 0.01f);

            Assert.True(t.Host.RunUntil(() => rider.Launched, 60), "the ragdoll's cart runs off the end");
            Assert.Equal(PuppetState.Dead, puppet.State);
            // After the launch the puppet's parent is a root object, no longer carried by the
            // cart.
            Assert.Null(puppet.Parent!.Parent);
            Assert.True(t.Host.RunUntil(() => pool.Splashes == 1, 30), "the ragdoll lands in the pool");
            Assert.True(t.Host.RunUntil(() => puppet.IsAlive, 30), "and comes alive to swim");
            Assert.True(puppet.Parent!.GetComponent<PuppetAnimator>()!.GetBool("swimming"));
            Assert.All(carts, c => Assert.Null(c.CurrentPiece));
        });
    }
}
