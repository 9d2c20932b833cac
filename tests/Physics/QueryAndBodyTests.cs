/*
 * Checks the physics engine from the outside: what raycasts answer, and how bodies move under
 * velocity, drag, gravity, constraints and pushes. Each test opens its own TestHost, builds a
 * small scene of objects and colliders, steps the host where time has to pass, and compares rays
 * or body state with numbers worked out from the geometry. Several rays are cast with no step
 * after the scene was built or edited, because a query has to see the current scene by itself.
 */
using Platform;
using static Tests.Physics.PhysicsFixtures;

namespace Tests.Physics;

public class QueryAndBodyTests
{
    /// <summary>
    /// The objects stand in line on +Z at 2, 5 and 10, so which one a ray reports, and at what
    /// distance, shows which rule decided: trigger, nearness, mask, length or layer.
    /// </summary>
    [Fact]
    public void A_ray_returns_the_nearest_hit_and_respects_the_mask_distance_and_triggers()
    {
        using var t = new TestHost();
        var near = new SceneObject("near") { Layer = 12 };
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var far = new SceneObject("far") { Layer = 0 };
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var ghost = new SceneObject("ghost-trigger");
        ghost.Transform.Position = new Vector3(0, 0, 2);
        var g = ghost.AddComponent<SphereCollider>();
        g.IsTrigger = true;

        // The direction is 3 long, yet the distance must be 4 (near's centre at 5 less half its
        // size of 2), so distance counts world units and not multiples of the direction. The
        // trigger at 2 is passed over.
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit));
        Assert.Same(near, hit.Object);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.True(hit.Normal.Z < -0.99f);

        // The mask has every bit set but 12, near's layer, so the ray goes through near and stops
        // at far's front face, 10 - 1 = 9.
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 12)));
        Assert.Same(far, hit.Object);
        Assert.Equal(9f, hit.Distance, 3);

        // Near's face lies at 4, so a length of 3.9 ends just short of it.
        Assert.False(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.9f));
        Assert.False(Platform.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // With no mask given, this layer is left out of the cast, so the ray goes on to far
        // although near still stands in its way.
        near.Layer = Platform.Physics.IgnoreRaycastLayer;
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Object);
    }

    public enum Edit { Moved, ParentMoved, Layer, Resized, MeshReshaped, Disabled, Added, BodyTeleported }

    /// <summary>Rays one after another see every edit made between them, with no step in between.</summary>
    [Theory]
    [InlineData(Edit.Moved)]
    [InlineData(Edit.ParentMoved)]
    [InlineData(Edit.Layer)]
    [InlineData(Edit.Resized)]
    [InlineData(Edit.MeshReshaped)]
    [InlineData(Edit.Disabled)]
    [InlineData(Edit.Added)]
    [InlineData(Edit.BodyTeleported)]
    public void A_ray_sees_what_was_edited_since_the_last_ray(Edit edit)
    {
        using var t = new TestHost();
        // The parent lets one case move the wall without touching the wall's own transform.
        var holder = new SceneObject("holder");
        var wall = new SceneObject("wall");
        wall.Transform.SetParent(holder.Transform, false);
        wall.Transform.LocalPosition = new Vector3(0, 0, 5);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        // The sheet and the ball lie off the Z axis and have a ray each, so an edit to one of them
        // must leave the wall's ray at 4.
        var sheet = new SceneObject("sheet");
        sheet.Transform.Position = new Vector3(0, -3, 20);
        var quad = UpFacingQuad(1);
        sheet.AddComponent<MeshCollider>().Mesh = quad;
        var (ball, body) = Ball(new Vector3(10, 0, 30));
        body.IsKinematic = true;
        t.Step();

        // A miss gives -1, which no real distance can equal, so one number tells both whether and
        // where the ray hit.
        float Hit(Vector3 from, Vector3 dir) => Platform.Physics.Raycast(from, dir, out var h, 50) ? h.Distance : -1;
        // Casting all three rays before the edit gives the baseline, and it also means that
        // anything the queries keep between rays is already filled when the edit comes.
        Assert.Equal(4f, Hit(Vector3.Zero, Vector3.UnitZ), 3);
        Assert.Equal(-1f, Hit(new Vector3(3, -1, 20), -Vector3.UnitY));
        Assert.Equal(-1f, Hit(new Vector3(0, 0, 12), Vector3.UnitX));
        switch (edit)
        {
            case Edit.Moved: wall.Transform.LocalPosition = new Vector3(0, 0, 7); break;
            case Edit.ParentMoved: holder.Transform.Position = new Vector3(0, 0, 2); break;
            case Edit.Layer: wall.Layer = Platform.Physics.IgnoreRaycastLayer; break;
            case Edit.Resized: box.Size = new Vector3(2, 2, 6); break;
            case Edit.MeshReshaped:
                // The collider keeps the same mesh object, so nothing is assigned to it;
                // MarkChanged is what announces the new points.
                quad.Positions = quad.Positions.Select(p => p * 4).ToArray();
                quad.MarkChanged();
                break;
            case Edit.Disabled: box.Enabled = false; break;
            case Edit.Added:
                var extra = new SceneObject("extra");
                extra.Transform.Position = new Vector3(0, 0, 2);
                extra.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case Edit.BodyTeleported: ball.Transform.Position = new Vector3(3, 0, 12); break;
        }
        // Distances to the first face on +Z: moved either way the wall's centre is at 7, so 7 - 1
        // = 6; resized it is 5 - 3 = 2; the added sphere gives 2 - 0.5 = 1.5. Without the wall
        // nothing is left on that axis.
        float expected = edit switch
        {
            Edit.Moved => 6, Edit.ParentMoved => 6, Edit.Resized => 2, Edit.Added => 1.5f,
            Edit.Layer or Edit.Disabled => -1, _ => 4,
        };
        Assert.Equal(expected, Hit(Vector3.Zero, Vector3.UnitZ), 3);
        // Only the quad scaled by four reaches out to x = 3; it lies at y = -3 and the ray starts
        // at -1, hence 2.
        Assert.Equal(edit == Edit.MeshReshaped ? 2f : -1f, Hit(new Vector3(3, -1, 20), -Vector3.UnitY), 3);
        // The ball's centre is 3 away once teleported, and its radius of 0.5 leaves 2.5. No step
        // has run since its transform was set.
        Assert.Equal(edit == Edit.BodyTeleported ? 2.5f : -1f, Hit(new Vector3(0, 0, 12), Vector3.UnitX), 3);
    }

    /// <summary>A long rippled strip of triangles facing up, like a slide's floor: many chunks along a ray.</summary>
    static Platform.Rendering.Mesh Ribbon(int steps, float step)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= steps; i++)
        {
            float z = i * step, y = MathF.Sin(i * 0.7f) * 0.6f;
            // The middle vertex lies 0.3 below both edges, so the strip is a shallow channel as
            // well as rippled along Z.
            positions.Add(new Vector3(-2, y + 0.3f, z)); positions.Add(new Vector3(0, y, z)); positions.Add(new Vector3(2, y + 0.3f, z));
            if (i == 0) continue;
            // Row i starts at vertex 3 * i, so b is the first vertex of the row before: for i = 2
            // it is 3, and b + 3 = 6 starts the new row. The first row has none before it and is
            // skipped above.
            int b = (i - 1) * 3;
            foreach (var (a, c) in new[] { (0, 1), (1, 2) })
            {
                // wound as the renderer draws a front seen from above (see UpFacingQuad)
                indices.AddRange([b + a, b + 3 + c, b + 3 + a]);
                indices.AddRange([b + a, b + c, b + 3 + c]);
            }
        }
        var m = new Platform.Rendering.Mesh { Positions = positions.ToArray(), Indices = indices.ToArray() };
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Compares each ray with itself at four lengths, so no expected distances have to be worked
    /// out for the rippled strip.
    /// </summary>
    [Fact]
    public void A_ray_limited_in_length_finds_what_an_endless_one_finds_within_that_length()
    {
        using var t = new TestHost();
        var strip = new SceneObject("strip");
        strip.AddComponent<MeshCollider>().Mesh = Ribbon(200, 0.5f);
        t.Step();
        Assert.True(Platform.Physics.Raycast(new Vector3(0, 3, 10), -Vector3.UnitY, out _), "fixture faces up");
        // The fixed seed gives the same 400 rays on each run, so a failure can be repeated.
        var rng = new Random(7);
        int within = 0, beyond = 0;
        for (int n = 0; n < 400; n++)
        {
            var origin = new Vector3((float)rng.NextDouble() * 3 - 1.5f, 0.5f + (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 100);
            // mostly along the strip and a little down, so hits come from far along it as well as close by
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -0.05f - (float)rng.NextDouble() * 0.3f, 1));
            bool any = Platform.Physics.Raycast(origin, dir, out var endless);
            if (!any) continue;
            // Two lengths stop short of the known hit and two reach past it; 0.99 and 1.01 test
            // close to the limit on both sides.
            foreach (float max in new[] { endless.Distance * 0.5f, endless.Distance * 0.99f, endless.Distance * 1.01f, endless.Distance + 20 })
            {
                bool hit = Platform.Physics.Raycast(origin, dir, out var limited, max);
                Assert.Equal(endless.Distance <= max, hit);
                if (!hit) { beyond++; continue; }
                within++;
                // Compared without tolerance: the length may only cut the search off, never lead
                // it to another triangle or a differently rounded distance.
                Assert.Equal(endless.Distance, limited.Distance);
                Assert.Equal(endless.Normal, limited.Normal);
            }
        }
        // A hitting ray adds two to each count, so more than 250 of the 400 rays must hit.
        // Otherwise the loop could pass having compared next to nothing.
        Assert.True(within > 500 && beyond > 100, $"{within} rays hit within their length, {beyond} beyond");
    }

    [Fact]
    public void A_mesh_wound_for_the_renderer_holds_from_its_front_and_lets_through_from_behind()
    {
        using var t = new TestHost();
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshCollider>().Mesh = UpFacingQuad(10);
        Assert.True(ground.GetComponent<MeshCollider>()!.Mesh!.Normals[0].Y > 0.99f, "fixture faces up for the renderer");

        var (_, above) = Ball(new Vector3(2, 2, 2));
        // Without gravity and with 4 units per second upward, this ball would reach y = 4 in 1.5
        // seconds if nothing stopped it. It starts at another x and z than the first ball, so the
        // two do not meet.
        var (_, below) = Ball(new Vector3(-2, -2, -2), name: "below");
        below.UseGravity = false;
        below.Velocity = new Vector3(0, 4, 0);
        t.RunSeconds(1.5f);
        // A ball of radius 0.5 resting on the plane at y = 0 has its centre at 0.5.
        Assert.InRange(above.Position.Y, 0.45f, 0.55f);
        Assert.True(below.Position.Y > 2, "the back side does not collide");

        Assert.True(Platform.Physics.Raycast(new Vector3(5, 5, -3), -Vector3.UnitY, out var hit));
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.False(Platform.Physics.Raycast(new Vector3(5, -5, -3), Vector3.UnitY, out _));
    }

    [Fact]
    public void Turning_follows_the_engine_convention_for_spin_offsets_and_impulses()
    {
        using var t = new TestHost();
        var (obj, body) = Box(new Vector3(0, 5, 0), Vector3.One);
        body.UseGravity = false;
        body.AngularDrag = 0;
        body.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);   // a quarter turn per second about +Y
        t.Host.FrameTime = 0.02f;
        // 50 steps of 0.02 make one second, so the spin set above comes to 90 degrees. Angular
        // drag is zero because it would leave the turn short.
        t.Step(50);
        // a positive yaw turns forward (+Z) toward +X, as MathUtil.Euler(0, 90, 0) does
        var f = obj.Transform.Forward;
        Assert.True(f.X > 0.99f, $"forward after a quarter turn is {f}");
        Assert.True(MathUtil.Angle(obj.Transform.Rotation, MathUtil.Euler(0, 90, 0)) < 2f);

        // a child collider turned with its object lies where the transform says: a plank across X
        var plank = new SceneObject("plank-body");
        plank.Transform.Position = new Vector3(20, 0, 0);
        var child = new SceneObject("plank");
        child.Transform.SetParent(plank.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        child.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 4);   // long along its Z: world X
        var pb = plank.AddComponent<PhysicsBody>();
        pb.IsKinematic = true;
        // Turned by 90 degrees, the plank spans x from 18 to 22 at z = 3, so x = 21.5 is over it.
        Assert.True(Platform.Physics.Raycast(new Vector3(21.5f, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Equal("plank", hit.Object.Name);
        // Unturned, the plank would span z from 1 to 5 at x = 20 and this ray would hit; a miss
        // shows that the child's rotation counts.
        Assert.False(Platform.Physics.Raycast(new Vector3(20, 5, 4.5f), -Vector3.UnitY, out _));

        // an impulse changes velocity by impulse / mass
        var (_, heavy) = Box(new Vector3(-20, 5, 0), Vector3.One, name: "heavy");
        heavy.UseGravity = false;
        heavy.Mass = 4;
        t.Step();
        heavy.AddImpulse(new Vector3(8, 0, 0));
        // 8 / 4 = 2, read with no step after the impulse, so the velocity has to change at once.
        Assert.Equal(2f, heavy.Velocity.X, 3);
    }

    [Fact]
    public void Body_switches_gravity_freeze_kinematic_drag_and_sleep_work()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.02f;
        var (_, floating) = Box(new Vector3(0, 10, 0), Vector3.One, name: "floating");
        floating.UseGravity = false;
        var (_, frozen) = Box(new Vector3(5, 10, 0), Vector3.One, name: "frozen");
        frozen.Constraints = BodyConstraints.FreezeAll;
        // Gravity is still on as well, so the freeze has to withstand both a speed and a force;
        // the position is later compared exactly.
        frozen.Velocity = new Vector3(0, 0, 30);
        var (_, dragged) = Box(new Vector3(10, 10, 20), Vector3.One, name: "dragged");
        dragged.UseGravity = false;
        dragged.Drag = 1.6f;
        dragged.Velocity = new Vector3(10, 0, 0);
        var (_, sleeper) = Box(new Vector3(15, 10, 0), Vector3.One, name: "sleeper");
        sleeper.Sleep();

        t.Step(50);   // one second
        Assert.Equal(10f, floating.Position.Y, 3);
        Assert.Equal(new Vector3(5, 10, 0), frozen.Position);
        // Drag is checked as exponential decay: 10 * e^-1.6 is about 2.02 after one second, and
        // the 10 percent margin allows for the decay being taken in steps.
        Assert.InRange(dragged.Velocity.X, 10 * MathF.Exp(-1.6f) * 0.9f, 10 * MathF.Exp(-1.6f) * 1.1f);
        Assert.True(sleeper.IsSleeping);
        Assert.Equal(10f, sleeper.Position.Y, 3);

        frozen.Constraints = BodyConstraints.None;
        // The speed is set again once the body is free: 25 steps are half a second, so 30 per
        // second gives about 15. It also falls now, so only Z is checked.
        frozen.Velocity = new Vector3(0, 0, 30);
        sleeper.WakeUp();
        t.Step(25);
        Assert.InRange(frozen.Position.Z, 14f, 15.5f);
        Assert.True(sleeper.Position.Y < 9, "woken, it falls");

        // a kinematic body moves by its velocity and pushes a dynamic one without being slowed
        var (_, pusher) = Box(new Vector3(0, -20, 0), new Vector3(1, 1, 1), name: "pusher");
        pusher.IsKinematic = true;
        pusher.Velocity = new Vector3(5, 0, 0);
        // The faces start 1 unit apart (0.5 and 1.5), so the pusher arrives after about 0.2
        // seconds and pushes for the rest of the second.
        var (_, pushed) = Box(new Vector3(2, -20, 0), Vector3.One, name: "pushed");
        pushed.UseGravity = false;
        t.Step(50);
        Assert.Equal(5f, pusher.Position.X, 1);
        // The pusher's front face ends at 5.5, so a pushed box has to be well past its start at 2;
        // the bound leaves room for some overlap.
        Assert.True(pushed.Position.X > 5.4f, $"pushed to {pushed.Position.X}");
    }

    [Fact]
    public void Code_moving_a_transform_teleports_bodies_and_static_colliders()
    {
        using var t = new TestHost();
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        var (ball, body) = Ball(new Vector3(0, 0, 0));
        body.UseGravity = false;
        t.Step();
        // The step that follows must take over the place set in code. If it wrote the body's old
        // place back instead, both values below would be near 0.
        ball.Transform.Position = new Vector3(-30, 0, 0);
        t.Step();
        Assert.Equal(-30f, body.Position.X, 3);
        Assert.Equal(-30f, ball.Transform.Position.X, 3);

        wall.Transform.Position = new Vector3(-30, 40, 0);
        // The wall has no body and no step has run since it moved. This ray crosses its old place
        // at x = 0, and the ball at -30 lies behind the start.
        Assert.False(Platform.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out _));
        Assert.True(Platform.Physics.Raycast(new Vector3(-40, 40, 0), Vector3.UnitX, out var hit));
        Assert.Same(wall, hit.Object);
    }
}
