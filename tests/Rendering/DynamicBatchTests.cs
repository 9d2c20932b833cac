/*
 * Compares two scenes that hold the same figure of six parts, one with a DynamicBatch on its root
 * and one without, by the world-space triangles that reach the drawing backend. Figure builds the
 * parts and Scene wraps them in a fixture with a camera, so each test can change, copy, destroy or
 * move away from the figure and then look at what was drawn. Steps come before assertions because
 * draws and MergedLastFrame describe the frame last run. When two fixtures are compared, both must
 * be stepped equally often, or the swinging arm differs between them.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using static Tests.Rendering.BatchingTests;

namespace Tests.Rendering;

public class DynamicBatchTests
{
    /// <summary>
    /// Turns its object by a fixed angle per update, not per second, so two scenes stepped equally
    /// often hold the same pose.
    /// </summary>
    sealed class Swing : Behaviour
    {
        protected override void Update() => Transform.LocalEulerAngles += new Vector3(7, 3, 0);
    }

    /// <summary>A little figure: body, head, two arms (one swinging), a see-through visor and a ring, under one root.</summary>
    static (SceneObject Root, List<MeshRenderer> Parts) Figure(DrawFixture f, Vector3 at)
    {
        var root = new SceneObject("figure");
        root.Transform.Position = at;
        // Tests pick parts by position in this list: 1 is the head, 3 the swinging arm and 4 the
        // visor. The visor is the only part with alpha below 1, which leaves five opaque parts to
        // merge; a new part or another order changes the expected counts.
        var parts = new List<MeshRenderer>
        {
            Part(root.Transform, "body", MeshBuilder.Capsule(0.4f, 1.6f, 12, 4), new Vector3(0, 1, 0), Vector3.Zero, Vector3.One, new Color(0.9f, 0.2f, 0.5f)),
            Part(root.Transform, "head", MeshBuilder.Sphere(0.3f, 12, 8), new Vector3(0, 2.1f, 0), Vector3.Zero, Vector3.One, new Color(0.95f, 0.8f, 0.6f)),
            Part(root.Transform, "arm-l", MeshBuilder.Capsule(0.1f, 0.8f, 10, 3), new Vector3(-0.5f, 1.4f, 0), new Vector3(0, 0, 30), Vector3.One, new Color(0.95f, 0.8f, 0.6f)),
            Part(root.Transform, "arm-r", MeshBuilder.Capsule(0.1f, 0.8f, 10, 3), new Vector3(0.5f, 1.4f, 0), new Vector3(0, 0, -30), Vector3.One, new Color(0.95f, 0.8f, 0.6f)),
            Part(root.Transform, "visor", MeshBuilder.Box(0.4f, 0.1f, 0.1f), new Vector3(0, 2.1f, 0.3f), Vector3.Zero, Vector3.One, new Color(0.2f, 0.2f, 0.9f, 0.5f)),
            Part(root.Transform, "ring", MeshBuilder.Torus(0.8f, 0.2f, 16, 8), new Vector3(0, 0.2f, 0), Vector3.Zero, Vector3.One, new Color(1f, 0.85f, 0.1f)),
        };
        parts[3].SceneObject.AddComponent<Swing>();
        return (root, parts);
    }

    /// <summary>
    /// Builds the figure with or without a batch and leaves everything else alike, so the unmerged
    /// scene can serve as the reference. The caller owns the fixture and disposes it; batch is null
    /// when merged is false.
    /// </summary>
    static DrawFixture Scene(bool merged, out List<MeshRenderer> parts, out DynamicBatch? batch)
    {
        var f = new DrawFixture();
        f.AddCamera(new Vector3(0, 1.5f, -6), Vector3.Zero);
        var (root, p) = Figure(f, Vector3.Zero);
        parts = p;
        batch = merged ? root.AddComponent<DynamicBatch>() : null;
        return f;
    }

    [Fact]
    public void Moving_parts_draw_as_one_mesh_exactly_where_they_are_each_frame()
    {
        using var f = Scene(true, out var parts, out var batch);
        using var g = Scene(false, out _, out _);
        // Several frames are compared because the arm turns in each one; a mesh merged once and
        // then kept would match only at the start.
        for (int frame = 0; frame < 4; frame++)
        {
            f.T.Step(); g.T.Step();
            Assert.Equal(WorldTriangles(g.Backend), WorldTriangles(f.Backend));
        }
        // the five opaque parts in one draw, the see-through visor alone
        var draws = f.Backend.Views[0].Draws;
        Assert.Equal(2, draws.Count);
        Assert.Equal(5, batch!.MergedLastFrame);
        Assert.Contains(draws, d => d.Mesh == parts[4].Mesh);
    }

    public enum Change { SwitchedOff, RendererOff, LeftTheTree, TurnedSeeThrough, NewMesh, Moved }

    /// <summary>
    /// Makes the same change to the head in a merged and a plain scene, then compares the
    /// triangles. The first step lets the batch merge the unchanged figure, so the second one has
    /// to notice the change.
    /// </summary>
    [Theory]
    [InlineData(Change.SwitchedOff)]
    [InlineData(Change.RendererOff)]
    [InlineData(Change.LeftTheTree)]
    [InlineData(Change.TurnedSeeThrough)]
    [InlineData(Change.NewMesh)]
    [InlineData(Change.Moved)]
    public void A_part_that_changes_is_drawn_as_it_now_is_merged_or_alone(Change change)
    {
        using var f = Scene(true, out var parts, out var batch);
        using var g = Scene(false, out var reference, out _);
        f.T.Step(); g.T.Step();
        var head = new Mesh();
        foreach (var (ps, fixture) in new[] { (parts, f), (reference, g) })
        {
            var p = ps[1];
            switch (change)
            {
                case Change.SwitchedOff: p.SceneObject.SetActive(false); break;
                case Change.RendererOff: p.Enabled = false; break;
                // The extra shift moves the detached head, so a copy left behind in the merged
                // mesh would show as triangles in the wrong place.
                case Change.LeftTheTree: p.Transform.SetParent(null, true); p.Transform.Position += new Vector3(1, 0, 0); break;
                case Change.TurnedSeeThrough: p.Material.Color = new Color(1, 1, 1, 0.4f); break;
                case Change.NewMesh: p.Mesh = MeshBuilder.Sphere(0.5f, 8, 6); break;
                case Change.Moved: p.Transform.LocalPosition += new Vector3(0, 0.4f, 0); break;
            }
        }
        f.T.Step(); g.T.Step();
        Assert.Equal(WorldTriangles(g.Backend), WorldTriangles(f.Backend));
        // A head that only moved stays among the five merged parts. Each other change leaves four
        // in the frame after it, including a new mesh, which is drawn but not counted as merged in
        // that frame.
        Assert.Equal(change == Change.Moved ? 5 : 4, batch!.MergedLastFrame);
    }

    /// <summary>
    /// Counts triangles to catch doubled geometry: if the copied tree brought the merged mesh along
    /// as an ordinary child, the total would exceed twice that of one figure.
    /// </summary>
    [Fact]
    public void A_copy_of_the_tree_does_not_carry_the_merged_mesh_and_destroying_the_root_removes_it()
    {
        using var f = Scene(true, out var parts, out var batch);
        f.T.Step();
        int alone = WorldTriangles(f.Backend).Count;
        var root = parts[0].SceneObject.Parent!;
        var copy = SceneObject.Instantiate(root, new Vector3(3, 0, 0), Quaternion.Identity);
        f.T.Step(); f.T.Step();
        Assert.Equal(2 * alone, WorldTriangles(f.Backend).Count);
        Assert.Equal(2, f.T.Engine.FindObjectsOfType<DynamicBatch>().Length);

        SceneObject.Destroy(root);
        SceneObject.Destroy(copy);
        f.T.Step(); f.T.Step();
        // Both the draw list and the set of active renderers must be empty, so a merged renderer
        // that outlives its root is caught even if it draws nothing.
        Assert.Empty(f.Backend.Views[0].Draws);
        Assert.Empty(RenderWorld.For(f.T.Engine).ActiveRenderers);
    }

    /// <summary>
    /// Runs the same scene from 8 and from 120 units away. With the threshold at 60 pixels, the
    /// near camera must get the full meshes and the far one the coarse ones, for the merged figure
    /// and for a ball outside it.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(120f, true)]
    public void Far_off_round_parts_are_drawn_with_fewer_triangles_merged_or_alone(float distance, bool low)
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(new Vector3(0, 1.5f, -distance), Vector3.Zero);
        cam.LowDetailPixelSize = 60;
        var (root, parts) = Figure(f, Vector3.Zero);
        // coarser stand-ins for the round parts, as shapes made by ProceduralMesh carry
        foreach (var p in parts.Where(p => p.Name != "visor")) p.Mesh!.LowDetail = MeshBuilder.Sphere(0.3f, 6, 4);
        var batch = root.AddComponent<DynamicBatch>();
        var loose = new SceneObject("loose-ball");
        loose.Transform.Position = new Vector3(2, 1, 0);
        var ball = loose.AddComponent<ProceduralMesh>();
        ball.Shape = MeshShape.Sphere; ball.Radius = 0.3f; ball.Segments = 16;
        var ballRenderer = loose.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = ball.Build();
        Assert.NotNull(ballRenderer.Mesh.LowDetail);
        f.T.Step(); f.T.Step();
        var draws = f.Backend.Views[0].Draws;
        // Accepting either mesh proves that the ball is drawn exactly once; the next assertion
        // then decides which level of detail it was.
        var ballDraw = Assert.Single(draws, d => d.Mesh == ballRenderer.Mesh || d.Mesh == ballRenderer.Mesh!.LowDetail);
        Assert.Equal(low, ballDraw.Mesh == ballRenderer.Mesh!.LowDetail);
        var merged = Assert.Single(draws, d => d.Mesh == batch.Renderer!.Mesh).Mesh;
        Assert.Equal(parts.Sum(p => (low ? p.Mesh!.LowDetail ?? p.Mesh! : p.Mesh!).TriangleCount), merged.TriangleCount);
        Assert.Equal(5, batch.MergedLastFrame);
    }
}
