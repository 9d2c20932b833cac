/*
 * Checks the geometry under the slide: frames converted between local and world space, and track
 * pieces with their curve, swept mesh, collider, links and snapping. Most tests build a piece or
 * chain with TrackFixtures, change its shape, call Refresh and then sample frames or let physics
 * bodies fall and slide on it. Fractions run from 0 at the start of a piece to 1 at its end, and
 * NearestFraction takes points in the piece's local space, so world positions go through
 * InverseTransformPoint first.
 */
using Platform;
using Platform.Rendering;
using Platform.Track;
using static Tests.Track.TrackFixtures;

namespace Tests.Track;

public class FrameAndPieceTests
{
    static void Near(Vector3 a, Vector3 b, float tol = 1e-3f) => Assert.True(Vector3.Distance(a, b) < tol, $"{a} is not near {b}");
    /// <summary>
    /// Compares rotations by the angle between them in degrees, so the tolerance has the same
    /// meaning whatever the axis.
    /// </summary>
    static void Near(Quaternion a, Quaternion b, float degrees = 0.05f) => Assert.True(MathUtil.Angle(a, b) < degrees, $"{a} is {MathUtil.Angle(a, b)}° from {b}");

    [Fact]
    public void Frames_round_trip_between_a_scaled_turned_piece_and_the_world_and_turn_about_their_up()
    {
        using var t = new TestHost();
        var parent = new SceneObject("park");
        parent.Transform.Position = new Vector3(3, -2, 7);
        parent.Transform.Rotation = MathUtil.Euler(10, 40, -5);
        // The scale makes the position check meaningful: the local offset of about 12.05 units
        // becomes about 24.1 in the world, and the way back must divide it out again while the
        // rotation stays unscaled.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var piece = new SceneObject("track");
        piece.Transform.SetParent(parent.Transform, false);
        piece.Transform.LocalPosition = new Vector3(1, 0, 4);
        piece.Transform.LocalRotation = MathUtil.Euler(0, -70, 15);

        var local = new Frame(new Vector3(0.5f, 1, 12), MathUtil.Euler(-8, 33, 4));
        var world = local.LocalToWorld(piece.Transform);
        Near(world.Position, piece.Transform.TransformPoint(local.Position));
        var back = world.WorldToLocal(piece.Transform);
        Near(back.Position, local.Position);
        Near(back.Rotation, local.Rotation);

        // Turned is a half turn about the frame's own up axis: forward and right flip, while up
        // and position stay. It returns a new frame, whereas Turn changes the frame it is called
        // on.
        var turned = world.Turned();
        Near(turned.Forward, -world.Forward);
        Near(turned.Right, -world.Right);
        Near(turned.Up, world.Up);
        Near(turned.Position, world.Position);
        var copy = new Frame(turned);
        copy.Turn();
        // Two half turns bring the copy back to the rotation it started from.
        Near(copy.Rotation, world.Rotation);
        Near(turned.Forward, -world.Forward);   // the copy did not change the original
    }

    /// <summary>
    /// Each row holds a label that only names the case, the end position, the end rotation in Euler
    /// degrees and the curve type. The end values are local to the piece. The "straight" row is
    /// still a Bezier curve, just without any bend; only "linear" uses TrackCurveType.Straight.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, TrackCurveType> Shapes => new()
    {
        { "straight", new Vector3(0, 0, 20), Vector3.Zero, TrackCurveType.Bezier },
        { "bend", new Vector3(15, -2, 15), new Vector3(0, 90, 0), TrackCurveType.Bezier },
        { "dip and roll", new Vector3(-6, -8, 30), new Vector3(20, -45, 10), TrackCurveType.Bezier },
        { "linear", new Vector3(4, -3, 18), new Vector3(0, 30, 0), TrackCurveType.Straight },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_curve_runs_from_start_to_end_frame_and_finds_the_fraction_of_its_own_points(string _, Vector3 endPos, Vector3 endEuler, TrackCurveType type)
    {
        using var t = new TestHost();
        var p = Piece();
        // The piece is moved and turned away from the origin so that a mix-up of local and world
        // space cannot pass unnoticed.
        p.Transform.Position = new Vector3(5, 10, -3);
        p.Transform.Rotation = MathUtil.Euler(0, 20, 0);
        p.CurveType = type;
        p.EndFrame = new Frame(endPos, MathUtil.Euler(endEuler));
        p.Refresh();

        Near(p.LocalFrameAt(0).Position, Vector3.Zero);
        Near(p.LocalFrameAt(0).Rotation, Quaternion.Identity, 0.5f);
        Near(p.LocalFrameAt(1).Position, endPos);
        Near(p.LocalFrameAt(1).Rotation, MathUtil.Euler(endEuler), 0.5f);
        Near(p.AbsoluteEndFrame.Position, p.Transform.TransformPoint(endPos));

        float prevLen = 0;
        // Samples 21 points, 0.05 apart, and maps each one back to its fraction with a precision
        // of two decimals.
        for (int i = 0; i <= 20; i++)
        {
            float f = i / 20f;
            var fr = p.LocalFrameAt(f);
            Assert.Equal(f, p.NearestFraction(fr.Position), 2);
            // a point beside the curve, across its direction, maps to the same fraction (a straight piece
            // turns its frames evenly instead of along its line, so its "across" is not square to it)
            if (i is > 0 and < 20 && type == TrackCurveType.Bezier) Assert.Equal(f, p.NearestFraction(fr.Position + fr.Right * 1.5f + fr.Up * 0.7f), 2);
            // equal steps of fraction are equal steps of length
            if (i > 0)
            {
                float step = Vector3.Distance(p.LocalFrameAt(f - 0.05f).Position, fr.Position);
                // The first step has nothing to compare with, so checking starts at the second.
                // Each step may differ from the one before by 7%; a curve sampled by its raw
                // parameter could bunch its points in the bends and fail here.
                if (i > 1) Assert.InRange(step, prevLen * 0.93f, prevLen * 1.07f);
                prevLen = step;
            }
        }
        // Points 50 units behind the start and 50 beyond the end must clamp to exactly 0 and 1,
        // not extrapolate.
        Assert.Equal(0f, p.NearestFraction(new Vector3(0, 0, -50)));
        Assert.Equal(1f, p.NearestFraction(endPos + Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(endEuler)) * 50));
    }

    [Fact]
    public void The_swept_mesh_faces_the_rider_and_fills_renderer_and_collider()
    {
        using var t = new TestHost();
        var p = Piece();
        p.EndFrame = new Frame(new Vector3(10, -4, 20), MathUtil.Euler(0, 60, 0));
        p.Refresh();
        var mesh = p.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Same(mesh, p.Mesh);
        Assert.Same(mesh, p.GetComponent<MeshCollider>()!.Mesh);
        // The chute profile has 7 points, so every cross-section adds 7 vertices.
        int rings = mesh.VertexCount / 7;
        // The profile's SegmentLength is 1.5, so a piece 30 units long needs at least 20
        // cross-sections.
        Assert.True(rings >= (int)(p.Length / 1.5f), $"{rings} cross-sections over {p.Length}");
        // Seven points make 6 strips between neighbouring cross-sections, each with 2 triangles of
        // 3 indices. Ten cross-sections would give 9 * 6 * 2 * 3 = 324 indices.
        Assert.Equal((rings - 1) * 6 * 2 * 3, mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]]; var b = mesh.Positions[mesh.Indices[i + 1]]; var c = mesh.Positions[mesh.Indices[i + 2]];
            // The operands are in the order that suits this winding: crossing c - a with b - a
            // gives the side the triangle shows. Swapping them would flip the sign and fail every
            // correct triangle.
            var face = Vector3.Cross(c - a, b - a);
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {i / 3} faces away from its normals");
        }
        // the bottom of the chute faces up, toward the curve
        var bottom = mesh.Normals[3];
        Assert.True(bottom.Y > 0.99f, $"bottom normal {bottom}");
        // a dropped ball lands in the chute (the collider is the swept surface)
        var ball = new SceneObject("ball");
        ball.Transform.Position = p.WorldFrameAt(0.5f).Position + new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = ball.AddComponent<PhysicsBody>();
        t.RunSeconds(0.6f);
        Assert.True(body.Position.Y > p.WorldFrameAt(0.5f).Position.Y - 0.5f, $"ball fell through to {body.Position}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void A_fast_ball_does_not_pass_through_the_thin_chute(float speed)
    {
        using var t = new TestHost();
        var p = Piece();
        p.EndFrame = new Frame(new Vector3(0, 0, 30), Quaternion.Identity);
        p.Refresh();
        var ball = new SceneObject("ball");
        ball.Transform.Position = p.WorldFrameAt(0.5f).Position + new Vector3(0, 8, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<PhysicsBody>();
        body.Velocity = new Vector3(0, -speed, 0);   // more than its own size per step
        t.RunSeconds(1.5f);
        // The curve lies at height 0 and the ball's radius is 0.25, so a ball at rest has its
        // centre near 0.25. One that passed through would be below 0.1, and one still bouncing
        // high would be above 0.6.
        Assert.InRange(body.Position.Y, 0.1f, 0.6f);
    }

    [Fact]
    public void A_box_slides_down_a_chute_of_many_triangles_without_catching_on_the_seams()
    {
        using var t = new TestHost();
        var p = Piece();
        p.Transform.Rotation = MathUtil.Euler(20, 0, 0);   // 20° downhill
        p.EndFrame = new Frame(new Vector3(0, 0, 40), Quaternion.Identity);
        p.Refresh();
        var box = new SceneObject("crate");
        // The crate is 0.6 high, so a centre 0.4 above the curve leaves it 0.1 clear of the
        // bottom. It shares the piece's rotation and so lands flat instead of on an edge.
        box.Transform.SetPositionAndRotation(p.WorldFrameAt(0.05f).Position + p.WorldFrameAt(0.05f).Up * 0.4f, p.Transform.Rotation);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        var body = box.AddComponent<PhysicsBody>();
        body.Friction = 0.05f;
        var down = p.WorldFrameAt(0).Forward;
        float lastSpeed = 0;
        for (int i = 0; i < 6; i++)
        {
            t.RunSeconds(0.5f);
            // Only the speed along the slope counts; bouncing or sideways sliding in the chute
            // does not help the crate pass.
            float speed = Vector3.Dot(body.Velocity, down);
            // gathering speed all the way: a seam it caught on would stop it
            Assert.True(speed > lastSpeed, $"the crate slowed from {lastSpeed} to {speed} at {body.Position}");
            lastSpeed = speed;
            float f = p.NearestFraction(p.Transform.InverseTransformPoint(body.Position));
            Assert.True(Vector3.Distance(p.WorldFrameAt(f).Position, body.Position) < 0.6f, "it stays in the bottom of the chute");
        }
        Assert.True(lastSpeed > 2.5f, $"down a 20° chute with little friction it reaches {lastSpeed} units/s");
    }

    [Fact]
    public void A_clone_is_unlinked_with_the_same_shape_and_builds_its_own_mesh()
    {
        using var t = new TestHost();
        var chain = Chain(3);
        var mid = chain[1];
        // A distinct strength shows that the clone copies the piece's current settings. Refresh
        // then brings the source up to date before its mesh is compared.
        mid.StartStrength = 0.3f;
        mid.Refresh();
        var clone = mid.Clone(new Vector3(100, 0, 0), MathUtil.Euler(0, 45, 0));
        Assert.Null(clone.Previous);
        Assert.Null(clone.Next);
        // The clone has its shape but has not been built yet; its own mesh comes from the Refresh
        // below.
        Assert.True(clone.IsDirty);
        Assert.NotSame(mid, clone);
        Assert.Equal(mid.EndFrame.Position, clone.EndFrame.Position);
        Assert.Equal(mid.EndFrame.Rotation, clone.EndFrame.Rotation);
        Assert.Equal(0.3f, clone.StartStrength);
        // The profile is shared between original and clone, so editing its points through one
        // would change the other. The end frame is separate.
        Assert.Same(mid.Profile, clone.Profile);
        Assert.Equal(new Vector3(100, 0, 0), clone.AbsoluteStartFrame.Position);
        clone.Refresh();
        Assert.NotSame(mid.Mesh, clone.Mesh);
        Assert.Equal(mid.Mesh!.VertexCount, clone.Mesh!.VertexCount);
        Assert.Same(mid, chain[0].Next);    // the original's links are untouched
        Assert.Same(chain[2], mid.Next);

        // a copy's end frame is its own: reshaping it leaves the original alone
        clone.EndFrame = new Frame(new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.NotEqual(mid.EndFrame.Position, clone.EndFrame.Position);
    }

    [Fact]
    public void Refresh_moves_a_linked_piece_onto_the_previous_end_and_the_frames_are_final()
    {
        using var t = new TestHost();
        var chain = Chain(3);
        var first = chain[0];
        first.AbsoluteEndFrame = new Frame(first.Transform.TransformPoint(new Vector3(8, -5, 25)), MathUtil.Euler(0, 30, 0));
        Assert.True(first.IsDirty);
        // Refresh runs in chain order: the first piece settles its new end, then the second moves
        // its start onto it.
        first.Refresh();
        chain[1].Refresh();
        Near(chain[1].AbsoluteStartFrame.Position, first.AbsoluteEndFrame.Position);
        Near(chain[1].AbsoluteStartFrame.Rotation, first.AbsoluteEndFrame.Rotation);
        var end = chain[1].AbsoluteEndFrame;
        // A further Refresh with nothing changed must leave the end where it was, so repeated
        // calls do not make the chain drift.
        chain[1].Refresh();
        Near(chain[1].AbsoluteEndFrame.Position, end.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Snapping_clamps_the_fraction_and_turns_for_a_reversed_cart(bool reversed)
    {
        using var t = new TestHost();
        var p = Piece();
        p.EndFrame = new Frame(new Vector3(0, -2, 20), Quaternion.Identity);
        p.Refresh();
        var o = new SceneObject("pickup");
        var body = o.AddComponent<PhysicsBody>();
        // The end is at local z 20, so z 40 clamps to fraction 1. The sideways and upward offsets
        // must vanish as well.
        o.Transform.Position = p.Transform.TransformPoint(new Vector3(0.7f, 3, 40));   // past the end
        float f = p.SnapBody(body, reversed);
        Assert.Equal(1f, f);
        var end = p.AbsoluteEndFrame;
        Near(body.Position, end.Position);
        // Body and transform must agree at once, with no frame stepped in between.
        Near(o.Transform.Position, end.Position);
        Near(o.Transform.Forward, reversed ? -end.Forward : end.Forward);
        Assert.Equal(1 + 0f, p.TrackPositionOf(p.WorldFrameAt(0).Position) + 1, 3);   // sibling index 0
    }
}
