namespace Platform.Rendering;

/// <summary>
/// Named mesh builders. Every builder returns a finished mesh (bounds computed) whose triangles are
/// counter-clockwise seen from outside, in our left-handed world. Sizes are full sizes, centred on the origin
/// unless a builder says otherwise.
/// </summary>
public static partial class MeshBuilder
{
    /// <summary>An axis-aligned box with flat faces; each face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("box");
        var h = size * 0.5f;
        // (normal, up-on-face) per face; right-on-face is cross(normal, up)
        (Vector3 N, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach (var (n, v) in faces)
        {
            var u = Vector3.Cross(n, v);
            var c = n * h;
            var du = u * h; var dv = v * h;
            int i0 = b.Vertex(c - du - dv, n, new(0, 1));
            int i1 = b.Vertex(c + du - dv, n, new(1, 1));
            int i2 = b.Vertex(c + du + dv, n, new(1, 0));
            int i3 = b.Vertex(c - du + dv, n, new(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Finish();
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the XZ plane facing up (+Y), split into a grid so fog and light vary across it.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Max(1, divisionsX); divisionsZ = Math.Max(1, divisionsZ);
        var b = new Builder("plane");
        for (int j = 0; j <= divisionsZ; j++)
            for (int i = 0; i <= divisionsX; i++)
            {
                float u = i / (float)divisionsX, v = j / (float)divisionsZ;
                b.Vertex(new((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), Vector3.UnitY, new(u, 1 - v));
            }
        b.Grid(divisionsX, divisionsZ, 0);
        return b.Finish();
    }

    /// <summary>A sphere of latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder("sphere");
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;     // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new(s / (float)segments, r / (float)rings));
            }
        }
        b.Grid(segments, rings, 0);
        return b.Finish();
    }

    /// <summary>An upright cylinder (along Y) with closed ends.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("cylinder");
        float h = height * 0.5f;
        for (int row = 0; row <= 1; row++)
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new(s / (float)segments, row));
            }
        b.Grid(segments, 1, 0);
        if (caps)
        {
            Cap(b, radius, h, segments, Vector3.UnitY);
            Cap(b, radius, -h, segments, -Vector3.UnitY);
        }
        return b.Finish();
    }

    static void Cap(Builder b, float radius, float y, int segments, Vector3 n)
    {
        int centre = b.Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            float sx = MathF.Sin(theta), cz = MathF.Cos(theta);
            b.Vertex(new(sx * radius, y, cz * radius), n, new(0.5f + sx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Triangle(centre, first + s, first + s + 1);
    }

    /// <summary>An upright capsule (along Y): <paramref name="height"/> is the full height including both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        var b = new Builder("capsule");
        float half = MathF.Max(0, height * 0.5f - radius);
        int rows = 0;
        // top hemisphere, then the bottom one; the straight part is the band between them
        for (int hemi = 0; hemi < 2; hemi++)
            for (int r = 0; r <= capRings; r++)
            {
                float phi = hemi == 0 ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1 + r / (float)capRings);
                float yOff = hemi == 0 ? half : -half;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                    var p = n * radius + new Vector3(0, yOff, 0);
                    float v = 0.5f - p.Y / MathF.Max(height, 1e-6f);
                    b.Vertex(p, n, new(s / (float)segments, v));
                }
                rows++;
            }
        b.Grid(segments, rows - 1, 0);
        return b.Finish();
    }

    /// <summary>A ring lying in the XZ plane around the Y axis (an inflatable ring, a hoop).</summary>
    public static Mesh Torus(float majorRadius = 1f, float minorRadius = 0.25f, int segments = 32, int sides = 12)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new Builder("torus");
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            for (int k = 0; k <= sides; k++)
            {
                float a = 2 * MathF.PI * k / sides;
                var n = dir * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                b.Vertex(dir * majorRadius + n * minorRadius, n, new(s / (float)segments, k / (float)sides));
            }
        }
        b.Grid(sides, segments, 0);
        return b.Finish();
    }

    /// <summary>
    /// Collects vertices and triangles. Triangles are checked against their vertices' normals and turned
    /// round when they face the other way, so every builder winds its faces outward by construction.
    /// </summary>
    public sealed class Builder
    {
        readonly string _name;
        readonly List<Vector3> _pos = new();
        readonly List<Vector3> _nrm = new();
        readonly List<Vector2> _uv = new();
        readonly List<Color>? _col;
        readonly List<int> _idx = new();

        public Builder(string name, bool colors = false) { _name = name; if (colors) _col = new(); }

        public int Count => _pos.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv) => Vertex(position, normal, uv, Color.White);

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
        {
            _pos.Add(position); _nrm.Add(normal); _uv.Add(uv);
            _col?.Add(color);
            return _pos.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_pos[c] - _pos[a], _pos[b] - _pos[a]);
            if (face.LengthSquared() < 1e-20f) return;    // degenerate (a pole of a sphere)
            var expected = _nrm[a] + _nrm[b] + _nrm[c];
            if (Vector3.Dot(face, expected) < 0) (b, c) = (c, b);
            _idx.Add(a); _idx.Add(b); _idx.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        /// <summary>Triangles for a (columns+1) × (rows+1) vertex grid added row by row from <paramref name="start"/>.</summary>
        public void Grid(int columns, int rows, int start)
        {
            int stride = columns + 1;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    int i0 = start + r * stride + c;
                    Quad(i0, i0 + 1, i0 + stride + 1, i0 + stride);
                }
        }

        public Mesh Finish()
        {
            var m = new Mesh
            {
                Name = _name,
                Positions = _pos.ToArray(),
                Normals = _nrm.ToArray(),
                Uvs = _uv.ToArray(),
                Colors = _col?.ToArray(),
                Indices = _idx.ToArray(),
            };
            m.MarkChanged();
            return m;
        }
    }
}
