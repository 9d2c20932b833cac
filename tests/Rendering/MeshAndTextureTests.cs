/*
 * Checks generated meshes and textures, first as raw data and then as they arrive through content
 * files and scene descriptions. The shape tests read positions and indices directly to prove
 * winding, counts and bounds, and the pattern test compares pixels across the wrap. The later
 * tests use a TestHost without a window to load textures by path and to build renderers from JSON.
 * The content root is shared static state, so the test that redirects it also puts it back.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Rendering;

namespace Tests.Rendering;

public class MeshAndTextureTests
{
    /// <summary>
    /// Holds builders instead of finished meshes, so each case makes its own mesh. The names matter
    /// too: the facing test treats "torus" differently, and its centre line there has to match the
    /// radius of 1 given here.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> ClosedShapes => new()
    {
        { "box", () => MeshBuilder.Box(2, 1, 3) },
        { "sphere", () => MeshBuilder.Sphere(0.5f, 12, 8) },
        { "cylinder", () => MeshBuilder.Cylinder(0.5f, 2, 10) },
        { "capsule", () => MeshBuilder.Capsule(0.5f, 2, 10, 4) },
        { "torus", () => MeshBuilder.Torus(1, 0.25f, 16, 8) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_triangle_of_a_built_shape_faces_outward_and_indices_are_valid(string name, Func<Mesh> build)
    {
        var m = build();
        Assert.True(m.TriangleCount > 0, name);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        // Three indices make one triangle, so t / 3 in the message is the number of the triangle.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            // front = counter-clockwise seen from outside in our left-handed world
            var face = Vector3.Cross(c - a, b - a);
            var centroid = (a + b + c) / 3;
            // A convex shape around the origin has its outside away from the origin, so the
            // centroid itself is the direction. A torus needs the nearest point of its centre
            // circle instead: a centroid at (0.75,0,0) gives (-0.25,0,0), which points into the
            // hole, as the inner wall should.
            var outward = name == "torus"
                ? centroid - Vector3.Normalize(centroid with { Y = 0 }) * 1f   // away from the tube's centre line
                : centroid;
            // The strict comparison also rejects a triangle without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(face, outward) > 0, $"{name}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Plane_faces_up_and_bounds_follow_the_sizes()
    {
        var p = MeshBuilder.Plane(4, 6, 3, 2);
        // 3 by 2 cells need 4 by 3 corner vertices, and each cell is split into two triangles,
        // which gives 12 of both.
        Assert.Equal(4 * 3, p.VertexCount);
        Assert.Equal(3 * 2 * 2, p.TriangleCount);
        for (int t = 0; t < p.Indices.Length; t += 3)
        {
            Vector3 a = p.Positions[p.Indices[t]], b = p.Positions[p.Indices[t + 1]], c = p.Positions[p.Indices[t + 2]];
            Assert.True(Vector3.Cross(c - a, b - a).Y > 0);
        }
        Assert.Equal(new Vector3(-2, 0, -3), p.BoundsMin);
        Assert.Equal(new Vector3(2, 0, 3), p.BoundsMax);
        var box = MeshBuilder.Box(2, 1, 3);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), box.BoundsMax);
    }

    /// <summary>
    /// Judges a seam by the image's own contrast instead of a fixed limit, because stripes have
    /// hard edges inside as well. The largest jump between neighbours in a row is the allowance for
    /// the jump from the last column back to the first.
    /// </summary>
    [Fact]
    public void Generated_patterns_tile_without_a_seam()
    {
        foreach (var t in new[]
        {
            TextureGen.Noise(64, 4, Color.Black, Color.White, seed: 2),
            TextureGen.Ripples(64, Color.Blue, Color.Green, Color.White),
            TextureGen.Stripes(64, 4, Color.Red, Color.White),
        })
        {
            // the step across the wrap (last column to first) is no larger than steps inside the image
            float inside = 0, wrap = 0;
            for (int y = 0; y < t.Height; y++)
            {
                wrap = MathF.Max(wrap, Diff(t.GetPixel(t.Width - 1, y), t.GetPixel(0, y)));
                for (int x = 1; x < t.Width; x++) inside = MathF.Max(inside, Diff(t.GetPixel(x - 1, y), t.GetPixel(x, y)));
            }
            Assert.True(wrap <= inside + 0.02f, $"seam {wrap} against largest inner step {inside}");
        }

        // Adds up the differences of the three colour channels, so the result runs from 0 to 3 for
        // channels between 0 and 1; alpha is ignored.
        static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
    }

    [Fact]
    public void Png_textures_load_from_content_without_a_window_and_a_broken_one_names_its_file()
    {
        using var t = new TestHost();
        var tex = Resources.Load<Texture>("textures/ring-stripes");
        Assert.NotNull(tex);
        Assert.Equal((128, 128), (tex!.Width, tex.Height));
        var colors = Enumerable.Range(0, 128).Select(x => tex.GetPixel(x, 64)).Distinct().Count();
        Assert.True(colors > 2, "stripes have more than one colour");

        // written and read back: the pixels survive the round trip
        var dir = Path.Combine(t.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """{ "scenes": [] }""");
        var made = TextureGen.Checker(16, 2, Color.Red, Color.Blue);
        TextureFiles.Save(made, Path.Combine(dir, "textures", "check.png"));
        // WriteAllText creates no folders, so this line depends on the Save above having made the
        // textures folder.
        File.WriteAllText(Path.Combine(dir, "textures", "broken.png"), "not a png");
        var old = Resources.ContentRoot;
        try
        {
            // The root is static and would stay redirected for later tests if an assertion threw,
            // hence the restore in the finally block.
            Resources.ContentRoot = dir;
            var back = Resources.Load<Texture>("textures/check")!;
            Assert.Equal(made.Pixels, back.Pixels);
            // A file that cannot be decoded yields null and a logged error with its name, not an
            // exception.
            Assert.Null(Resources.Load<Texture>("textures/broken"));
            Assert.Contains(t.Log.Errors, e => e.Contains("broken.png"));
        }
        finally { Resources.ContentRoot = old; }
    }

    /// <summary>
    /// Loads one object per way of describing a look. In both, the MeshRenderer is listed before
    /// the component that makes the mesh, so the shape has to reach a renderer that already exists.
    /// </summary>
    [Fact]
    public void Scene_files_describe_meshes_by_shape_and_textures_by_path_or_pattern()
    {
        using var t = new TestHost();
        t.LoadJson("""
        { "objects": [
            { "name": "ball", "components": [
                { "type": "MeshRenderer", "Materials": [ { "Color": "#FF0000", "Texture": "textures/ring-stripes", "TextureScale": [2, 1] } ] },
                { "type": "ProceduralMesh", "Shape": "Sphere", "Radius": 2, "Segments": 12 } ] },
            { "name": "water", "components": [
                { "type": "MeshRenderer" },
                { "type": "ProceduralMesh", "Shape": "Plane", "Size": [10, 0, 4] },
                { "type": "GeneratedTexture", "Pattern": "Ripples", "Size": 32 } ] }
        ] }
        """);
        var ball = t.Engine.FindByName("ball")!.GetComponent<MeshRenderer>()!;
        // Radius 2 puts the far corner of the bounds at 2 on each axis; the tolerance absorbs
        // rounding in the computed vertices.
        Assert.Equal(new Vector3(2, 2, 2), ball.Mesh!.BoundsMax, new Near());
        Assert.Equal(128, ball.Material.Texture!.Width);
        Assert.Equal(new Vector2(2, 1), ball.Material.TextureScale);
        var water = t.Engine.FindByName("water")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(32, water.Material.Texture!.Width);
        Assert.Equal(10, water.Mesh!.BoundsSize.X, 3);
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal here can differ in their bits, so one hash for all keeps
        /// equal values from getting different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
