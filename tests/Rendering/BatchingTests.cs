/*
 * Checks that static batching, which merges the parts under a root into one mesh per chunk,
 * changes how many draws a frame takes but not what it shows. Props builds a five-part scene
 * inside a DrawFixture, StaticBatching.Combine merges it, and a step of the host records a frame
 * that WorldTriangles turns into sorted text, so merged and unmerged frames can be compared as
 * lists. Further cases cover which parts stay out of a batch, what makes a batch dissolve, and how
 * batches behave under culling and the performance manager. The recorded draws describe the latest
 * step, so a step must follow a change before they are read.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Tests.Rendering;

public class BatchingTests
{
    /// <summary>Every drawn triangle of a frame in world space, with its colour, rounded so equal ones compare equal.</summary>
    internal static List<string> WorldTriangles(RecordingDrawBackend backend)
    {
        var list = new List<string>();
        foreach (var d in backend.Views.SelectMany(v => v.Draws))
        {
            var mesh = d.Mesh;
            // A draw covers one submesh, so the loop stays inside that submesh's index range and
            // takes whole triangles from it.
            var (start, count) = mesh.SubMeshRange(d.SubMesh);
            for (int i = start; i + 2 < start + count; i += 3)
            {
                // Colour and normal are read at the first index of the triangle. A merge that
                // began a smooth triangle at another corner would therefore give different text,
                // even with the same winding.
                var p = new[] { mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2] };
                var w = p.Select(v => Vector3.Transform(mesh.Positions[v], d.World)).ToArray();
                var colour = d.State.Tint * (mesh.Colors?[p[0]] ?? Color.White);
                // the front (from the winding) and the lit side (from the normals) must both survive the merge
                var cross = Vector3.Cross(w[2] - w[0], w[1] - w[0]);
                if (cross.Length() < 1e-5f) continue;   // a sliver at a sphere's pole covers no pixel
                var front = Vector3.Normalize(cross);
                // Normals go through the inverse transpose because a stretched part would tilt
                // them otherwise. Under the scale (2, 1, 1.5) a normal along (1, 1, 0) becomes
                // (0.5, 1, 0) before it is normalised, which is still square to the stretched
                // surface.
                Matrix4x4.Invert(d.World, out var inv);
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[p[0]], Matrix4x4.Transpose(inv)));
                // corners in a fixed order that keeps the winding: start from the smallest
                int k = Enumerable.Range(0, 3).MinBy(j => (R(w[j].X), R(w[j].Y), R(w[j].Z)));
                // Two decimals hide the float noise between transforming at draw time and baking
                // at merge time. A tiny negative such as -0.001 rounds to negative zero, which
                // would print with a minus sign, so zero is returned as plain 0.
                static double R(float x) { var r = Math.Round(x, 2); return r == 0 ? 0 : r; }
                string S(Vector3 v) => $"{R(v.X):0.00},{R(v.Y):0.00},{R(v.Z):0.00}";
                // The tint times the vertex colour is what gets compared, so a colour held in the
                // material and the same colour baked into the vertices give equal text. Alpha is
                // left out.
                var (r, g, b, _) = colour.ToBytes();
                list.Add($"{S(w[k])} {S(w[(k + 1) % 3])} {S(w[(k + 2) % 3])} front {S(front)} n {S(n)} rgb {r},{g},{b} lit {d.State.Lit}");
            }
        }
        // Merging changes the order in which triangles are drawn, so the list is sorted to compare
        // content alone. Duplicates stay in, so a triangle drawn twice still shows up as a
        // difference.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    internal static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 euler, Vector3 scale, Color colour)
    {
        var o = new SceneObject(name);
        // The part is parented first and posed afterwards, so the position, angles and scale given
        // are all relative to the parent.
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A material of its own for each part lets a test recolour one part without touching the
        // others.
        r.Material = new Material { Color = colour };
        return r;
    }

    sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalEulerAngles += new Vector3(0, 1, 0);
    }

    /// <summary>A turned, scaled root with parts in two chunks (40 units): boxes, a stretched sphere, cylinders, three colours.</summary>
    static (SceneObject Root, List<MeshRenderer> Parts) Props(DrawFixture f)
    {
        // From here the camera sees both chunks, which the tests that count one draw for each part
        // depend on.
        f.AddCamera(new Vector3(0, 30, -90), new Vector3(15, 0, 0));
        var root = new SceneObject("props");
        root.Transform.Position = new Vector3(2, 1, 3);
        root.Transform.EulerAngles = new Vector3(0, 20, 0);
        root.Transform.LocalScale = new Vector3(1.5f);
        // Tests pick parts by index, so the order matters: 0 to 2 form the near chunk, 3 and 4 the
        // far one. The two groups are at least 29 units apart along the root's x axis, or 43.5
        // once scaled by 1.5, which is more than a 40-unit chunk.
        var parts = new List<MeshRenderer>
        {
            Part(root.Transform, "box", MeshBuilder.Box(2, 1, 3), new Vector3(1, 0, 2), new Vector3(10, 30, 0), Vector3.One, new Color(0.8f, 0.2f, 0.1f)),
            Part(root.Transform, "stretched", MeshBuilder.Sphere(1, 8, 6), new Vector3(4, 2, 5), new Vector3(0, 40, 0), new Vector3(2, 1, 1.5f), new Color(0.1f, 0.6f, 0.3f)),
            Part(root.Transform, "post", MeshBuilder.Cylinder(0.3f, 4, 6), new Vector3(6, 0, 1), new Vector3(0, 0, 15), Vector3.One, Color.White),
            Part(root.Transform, "far-box", MeshBuilder.Box(3, 3, 3), new Vector3(35, 0, 22), Vector3.Zero, Vector3.One, new Color(0.8f, 0.2f, 0.1f)),
            Part(root.Transform, "far-post", MeshBuilder.Cylinder(0.5f, 6, 8), new Vector3(38, 0, 26), Vector3.Zero, Vector3.One, new Color(0.3f, 0.3f, 0.9f)),
        };
        return (root, parts);
    }

    [Fact]
    public void Merged_chunks_draw_the_same_triangles_at_the_same_places_in_fewer_draws()
    {
        using var f = new DrawFixture();
        var (root, parts) = Props(f);
        f.T.Step();
        // Taken before Combine, as text, so the later step cannot alter it.
        var before = WorldTriangles(f.Backend);
        Assert.Equal(parts.Count, f.Backend.Views[0].Draws.Count);

        var batches = StaticBatching.Combine(root, 40f);
        Assert.Equal(2, batches.Count);
        Assert.All(parts, p => Assert.False(p.Enabled));
        f.T.Step();
        var draws = f.Backend.Views[0].Draws;
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Contains(batches, b => b.Renderer!.Mesh == d.Mesh));
        Assert.Equal(before, WorldTriangles(f.Backend));
        // the batches belong to the root: moving it moves them, and the parts keep their own switches
        Assert.All(batches, b => Assert.Same(root.Transform, b.Transform.Parent));
    }

    [Fact]
    public void A_mirrored_part_keeps_its_outside_facing_out_once_merged()
    {
        using var f = new DrawFixture();
        var root = new SceneObject("props");
        // A negative scale on one axis mirrors the part. Baking such positions reverses the
        // winding, so the merge has to turn the triangles back for their fronts to agree with
        // their normals.
        Part(root.Transform, "mirrored", MeshBuilder.Sphere(1, 8, 6), Vector3.Zero, Vector3.Zero, new Vector3(-2, 1, 1.5f), Color.White);
        Part(root.Transform, "plain", MeshBuilder.Sphere(1, 8, 6), new Vector3(5, 0, 0), Vector3.Zero, Vector3.One, Color.White);
        var mesh = Assert.Single(StaticBatching.Combine(root)).Renderer!.Mesh!;
        int outward = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            // Same corner order as in WorldTriangles: this cross product points out of the
            // triangle's front.
            var cross = Vector3.Cross(mesh.Positions[c] - mesh.Positions[a], mesh.Positions[b] - mesh.Positions[a]);
            if (cross.Length() < 1e-5f) continue;
            Assert.True(Vector3.Dot(cross, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {i / 3} faces inwards");
            outward++;
        }
        // Guards against a pass in which nearly every triangle was skipped as a sliver.
        Assert.True(outward > 50);
    }

    [Fact]
    public void A_chunk_out_of_view_is_not_drawn_and_a_switched_off_root_draws_none()
    {
        using var f = new DrawFixture();
        var (root, _) = Props(f);
        var batches = StaticBatching.Combine(root, 40f);
        var cam = Camera.Main!;
        // looking down at the near chunk only, from close by
        cam.Transform.Position = new Vector3(6, 25, 8);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        // Looking straight down from 25 units up, half of a 40° field reaches about 25 × tan 20° ≈
        // 9 units from the centre. The far box stands 1.5 × √(35² + 22²) ≈ 62 units from the root,
        // well outside.
        cam.FieldOfView = 40;
        f.T.Step();
        // The near parts are placed at x 1 to 6 and the far ones at 35 and 38, so 20 separates the
        // two meshes.
        var near = batches.Single(b => b.Renderer!.Mesh!.Positions.All(p => p.X < 20));
        Assert.Equal([near.Renderer!.Mesh], f.Backend.Views[0].Draws.Select(d => d.Mesh));
        Assert.True(RenderWorld.For(f.T.Engine).LastFrame.ObjectsCulled >= 1);

        root.SetActive(false);
        f.T.Step();
        Assert.Empty(f.Backend.Views[0].Draws);
        root.SetActive(true);
        f.T.Step();
        Assert.Single(f.Backend.Views[0].Draws);
        // Switching the whole root off and on keeps the batch, unlike switching off a single part.
        Assert.False(near.Dissolved);
    }

    public enum Change { Moved, RootMoved, SwitchedOff, Destroyed, RendererOn, Reshaped }

    [Theory]
    [InlineData(Change.Moved)]
    [InlineData(Change.RootMoved)]
    [InlineData(Change.SwitchedOff)]
    [InlineData(Change.Destroyed)]
    [InlineData(Change.RendererOn)]
    [InlineData(Change.Reshaped)]
    public void A_part_that_changes_after_merging_gives_its_batch_up_and_everything_draws_as_it_now_is(Change change)
    {
        using var f = new DrawFixture();
        var (root, parts) = Props(f);
        var batches = StaticBatching.Combine(root, 40f);
        var box = parts[0];
        // A batch remembers the renderers it was made from, which is how the box's own batch is
        // found.
        var batch = batches.Single(b => b.Sources.Any(s => s.Renderer == box));
        switch (change)
        {
            case Change.Moved: box.Transform.LocalPosition += new Vector3(0, 3, 0); break;
            case Change.RootMoved: root.Transform.Position += new Vector3(0, 0, 4); break;
            case Change.SwitchedOff: box.SceneObject.SetActive(false); break;
            case Change.Destroyed: SceneObject.DestroyImmediate(box.SceneObject); break;
            case Change.RendererOn: box.Enabled = true; break;
            case Change.Reshaped: box.Mesh = MeshBuilder.Box(1, 1, 1); break;
        }
        // A single step must both dissolve the batch and draw the parts correctly, so no frame
        // shows the stale merge.
        f.T.Step();
        Assert.True(batch.Dissolved);
        var drawn = WorldTriangles(f.Backend);

        // what the parts draw on their own, unmerged, in the same state
        using var g = new DrawFixture();
        var (root2, parts2) = Props(g);
        var box2 = parts2[0];
        // RendererOn has no case here: nothing was merged in this scene, so the box's renderer is
        // already on.
        switch (change)
        {
            case Change.Moved: box2.Transform.LocalPosition += new Vector3(0, 3, 0); break;
            case Change.RootMoved: root2.Transform.Position += new Vector3(0, 0, 4); break;
            case Change.SwitchedOff: box2.SceneObject.SetActive(false); break;
            case Change.Destroyed: SceneObject.DestroyImmediate(box2.SceneObject); break;
            case Change.Reshaped: box2.Mesh = MeshBuilder.Box(1, 1, 1); break;
        }
        g.T.Step();
        Assert.Equal(WorldTriangles(g.Backend), drawn);
        // the other chunk is untouched, unless the change moved every part
        if (change != Change.RootMoved) Assert.All(batches.Where(b => b != batch), b => Assert.False(b.Dissolved));
    }

    [Fact]
    public void A_part_set_to_the_pose_it_has_keeps_its_batch_and_a_later_move_still_counts()
    {
        using var f = new DrawFixture();
        var (root, parts) = Props(f);
        var batches = StaticBatching.Combine(root, 40f);
        var box = parts[0];
        var batch = batches.Single(b => b.Sources.Any(s => s.Renderer == box));
        // written with the values it already has, and its parent nudged and put back: the same world pose
        box.Transform.LocalPosition = box.Transform.LocalPosition;
        var at = root.Transform.Position;
        // No step runs between the nudge and the return, so no frame is drawn with the root out of
        // place.
        root.Transform.Position = at + Vector3.UnitX;
        root.Transform.Position = at;
        f.T.Step();
        f.T.Step();
        Assert.False(batch.Dissolved);
        // A real move after the harmless writes shows that the batch is still watching its parts.
        box.Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        f.T.Step();
        Assert.True(batch.Dissolved);
    }

    [Fact]
    public void Moving_see_through_dynamic_and_lone_parts_are_left_to_draw_alone()
    {
        using var f = new DrawFixture();
        var (root, parts) = Props(f);
        // Each of the three edits gives one part a different reason to stay out: a behaviour that
        // moves it, a half-transparent colour, and a mesh flagged as dynamic.
        parts[1].SceneObject.AddComponent<Spinner>();
        parts[2].Material.Color = new Color(1, 1, 1, 0.5f);
        // The geometry is the same as before, so the Dynamic flag is the difference that matters.
        parts[3].Mesh = new Mesh { Positions = parts[3].Mesh!.Positions, Normals = parts[3].Mesh!.Normals, Uvs = parts[3].Mesh!.Uvs, Indices = parts[3].Mesh!.Indices, Dynamic = true };
        parts[3].Mesh!.MarkChanged();
        var batches = StaticBatching.Combine(root, 40f);
        // the near chunk keeps only the plain box, the far one only its post: one part each is no batch
        Assert.Empty(batches);
        Assert.All(parts, p => Assert.True(p.Enabled));
        f.T.Step();
        Assert.Equal(parts.Count, f.Backend.Views[0].Draws.Count);
        for (int i = 0; i < 3; i++) f.T.Step();
        Assert.NotEqual(Quaternion.Identity, parts[1].Transform.LocalRotation);
    }

    [Fact]
    public void In_the_busiest_park_the_props_are_merged_and_the_performance_manager_still_switches_pieces_off()
    {
        using var h = new Tests.TrackGen.RaceSceneHost();
        AquaAPI.GotoPark(3);
        Assert.True(h.T.Engine.Scenes.LoadNow("game"));
        h.T.Step(2);
        var world = RenderWorld.For(h.T.Engine);
        var pm = SceneObject.FindObjectOfType<PerformanceManager>()!;
        // The manager's list may hold empty entries, which are dropped before their transforms are
        // used.
        var steps = pm.deactivationSteps.Where(s => s != null).ToList();
        var surroundings = SceneObject.Find("[custom-scenery]")!.Transform.Find("storm-surroundings")!.SceneObject;
        Assert.Contains(surroundings, steps);
        var merged = surroundings.GetComponentsInChildren<StaticBatch>();
        Assert.NotEmpty(merged);
        // the props' own renderers are off; their batches draw them, and fewer than one draw in five remains
        int props = merged.Sum(b => b.Sources.Count);
        // With 2 batches, for example, at least 11 parts must have been merged.
        Assert.True(props > 5 * merged.Length, $"{props} parts in {merged.Length} batches");
        Assert.All(merged, b => Assert.Contains(b.Renderer!, world.ActiveRenderers));

        bool UnderAStep(MeshRenderer r) => steps.Any(s => r.Transform.IsChildOf(s.Transform));
        // Something under a step must be active beforehand, or its absence after the switch would
        // prove nothing.
        Assert.Contains(world.ActiveRenderers, UnderAStep);
        // The number of steps as the profile leaves nothing under any step active, and profile 0
        // brings the batches back undissolved.
        pm.ActivateQualityProfile(steps.Count);
        h.T.Step();
        Assert.DoesNotContain(world.ActiveRenderers, UnderAStep);
        pm.ActivateQualityProfile(0);
        h.T.Step();
        Assert.All(merged, b => Assert.False(b.Dissolved));
        Assert.All(merged, b => Assert.Contains(b.Renderer!, world.ActiveRenderers));
        Assert.Empty(h.T.Log.Errors);
    }
}
