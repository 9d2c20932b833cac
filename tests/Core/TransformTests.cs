/*
 * Pins down the conventions that Transform and MathUtil keep: angles in degrees, +Z as forward, +Y
 * as up, and world poses derived from local ones through the parent chain. Tests that create scene
 * objects hold a TestHost open for their whole length, while those that only use MathUtil need
 * none. Vectors are mostly compared through Near, which allows for float rounding; the test of the
 * combined pose setter asks for exact equality instead.
 */
using Platform;

namespace Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is the distance between the two points, not a limit per component.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first three numbers are the angles about X, Y and Z, the last three the forward
    /// direction they must give.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down points forward at -Y
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll keeps forward
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_follow_the_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        using var t = new TestHost();
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(30, 200, 100)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares the rotations, not the angles, because different angles can describe one
        // rotation: 370 degrees is the same turn as 10.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Assert.InRange(e.Z, 0, 360);
    }

    /// <summary>Setting both at once leaves the same bits as setting the rotation and then the position (physics writes poses this way every step).</summary>
    [Fact]
    public void Setting_position_and_rotation_together_is_setting_rotation_then_position()
    {
        using var t = new TestHost();
        var rng = new Random(3);
        // Maps a draw from 0 to 1 onto -span to span, so 0.75 with a span of 50 gives 25. It reads
        // the captured rng variable, so assigning a new Random there redirects R, Q and Chain
        // together.
        float R(float span) => ((float)rng.NextDouble() * 2 - 1) * span;
        Quaternion Q() => MathUtil.Euler(R(180), R(180), R(180));
        (Transform Leaf, Transform Child) Chain()
        {
            var root = new SceneObject("root").Transform;
            // The uneven scale and random rotation make the world-to-local conversion work through
            // a parent chain that is far from identity.
            root.Position = new Vector3(R(50), R(50), R(50)); root.Rotation = Q(); root.LocalScale = new Vector3(1.5f, 0.75f, 2f);
            var mid = new SceneObject("mid").Transform;
            mid.SetParent(root, false); mid.LocalPosition = new Vector3(R(5), R(5), R(5)); mid.LocalRotation = Q();
            var leaf = new SceneObject("leaf").Transform;
            leaf.SetParent(mid, false);
            var child = new SceneObject("child").Transform;
            // Sits one unit ahead of the leaf, so the leaf's rotation shows in this child's
            // position as well as in its rotation.
            child.SetParent(leaf, false); child.LocalPosition = Vector3.UnitZ;
            return (leaf, child);
        }
        for (int n = 0; n < 50; n++)
        {
            var p = new Vector3(R(100), R(100), R(100)); var q = Q();
            int seed = rng.Next();
            // Restarting from the same seed before each call makes Chain draw the same numbers
            // twice, giving two identical hierarchies to set in different ways.
            rng = new Random(seed); var a = Chain();
            rng = new Random(seed); var b = Chain();
            a.Leaf.Rotation = q; a.Leaf.Position = p;
            b.Leaf.SetPositionAndRotation(p, q);
            // Exact equality, with no tolerance: even a rounding difference between the two ways
            // of setting the pose fails.
            Assert.Equal((a.Leaf.LocalPosition, a.Leaf.LocalRotation), (b.Leaf.LocalPosition, b.Leaf.LocalRotation));
            Assert.Equal((a.Child.Position, a.Child.Rotation), (b.Child.Position, b.Child.Rotation));
            // The child's world pose moves with the leaf, so it has to be flagged too.
            Assert.True(b.Leaf.HasChanged && b.Child.HasChanged);
            // Gives the next round a fresh sequence, while the fixed first seed keeps all 50
            // rounds repeatable.
            rng = new Random(seed + 1);
        }
    }

    [Fact]
    public void Roll_of_90_turns_right_into_up()
    {
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90)));
    }

    [Fact]
    public void World_and_local_poses_convert_through_the_hierarchy()
    {
        using var t = new TestHost();
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), c.Transform.Position);       // 1 forward, scaled 2, yawed to +X
        // The inverse also undoes the scale: the child is 2 units from the parent in world space,
        // which is 1 in the parent's space.
        Near(new Vector3(0, 0, 1), p.Transform.InverseTransformPoint(c.Transform.Position));
        Near(Vector3.UnitX, c.Transform.Forward);

        // keeping the world pose while re-parenting
        var q = new SceneObject("q");
        // Passing true keeps the world pose, so the local values are worked out anew under each
        // parent. Back under p, they must return to the offset of 1 and the scale of one they
        // started with.
        c.Transform.SetParent(q.Transform, true);
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(Vector3.UnitX, c.Transform.Forward);
        c.Transform.SetParent(p.Transform, true);
        Near(new Vector3(0, 0, 1), c.Transform.LocalPosition);
        Near(Vector3.One, c.Transform.LocalScale);

        Assert.Same(c.Transform, p.Transform.Find("c"));
        Assert.Equal("p/c", c.Path);
        // Putting p under its own child would close a loop in the hierarchy, so it must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void Rotate_around_and_look_at()
    {
        using var t = new TestHost();
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A positive turn about Y carries +X to -Z, the same sense in which a yaw of 90 carries +Z
        // to +X.
        Near(new Vector3(0, 0, -1), o.Transform.Position);
        o.Transform.LookAt(new Vector3(0, 0, 5));
        // From (0, 0, -1) the target lies straight along +Z.
        Near(Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void Children_keep_order_and_can_move_to_last()
    {
        using var t = new TestHost();
        var p = new SceneObject("p");
        var kids = Enumerable.Range(0, 3).Select(i => { var k = new SceneObject($"k{i}"); k.Transform.SetParent(p.Transform); return k; }).ToArray();
        Assert.Equal(1, kids[1].Transform.GetSiblingIndex());
        kids[0].Transform.SetAsLastSibling();
        // Moving k0 to the end shifts the others down one place, so k2 is now at index 1.
        Assert.Equal(["k1", "k2", "k0"], p.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(kids[2].Transform, p.Transform.GetChild(1));
    }
}
