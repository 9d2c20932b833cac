namespace Platform.Rendering;

/// <summary>One station of a sweep: where the cross-section sits, how it is turned, and its texture V there.</summary>
/// <param name="Position">Origin of the cross-section.</param>
/// <param name="Rotation">Turns the section's X (across) and Y (up) into place; the path runs along its Z.</param>
/// <param name="V">Texture coordinate along the path (usually the distance travelled divided by a repeat length).</param>
public readonly record struct SweepStation(Vector3 Position, Quaternion Rotation, float V);

public static partial class MeshBuilder
{
    /// <summary>
    /// Sweeps a 2-D cross-section (an open polyline in the section's X–Y plane) along a path of stations.
    /// The front of the surface is on the left of the polyline's direction (a section drawn from the left
    /// rim down through the bottom to the right rim faces up and inward). Normals are smooth across the
    /// section; repeat a point for a hard edge. <paramref name="u"/> gives each point's texture U (default:
    /// the length along the section, 0 to 1); <paramref name="colors"/>, if given, colours each point.
    /// The result goes into <paramref name="into"/> when given (its arrays are replaced), so a rebuilt
    /// surface keeps its identity.
    /// </summary>
    public static Mesh Sweep(ReadOnlySpan<Vector2> section, ReadOnlySpan<SweepStation> path, ReadOnlySpan<float> u = default, ReadOnlySpan<Color> colors = default, Mesh? into = null)
    {
        if (section.Length < 2) throw new ArgumentException("a cross-section needs at least two points", nameof(section));
        if (path.Length < 2) throw new ArgumentException("a sweep needs at least two stations", nameof(path));
        if (!u.IsEmpty && u.Length != section.Length) throw new ArgumentException("one U per section point", nameof(u));
        if (!colors.IsEmpty && colors.Length != section.Length) throw new ArgumentException("one colour per section point", nameof(colors));

        int n = section.Length, rings = path.Length;
        var normals2 = SectionNormals(section);
        var us = new float[n];
        if (!u.IsEmpty) u.CopyTo(us);
        else
        {
            float total = 0;
            for (int i = 1; i < n; i++) { total += Vector2.Distance(section[i - 1], section[i]); us[i] = total; }
            if (total > 0) for (int i = 0; i < n; i++) us[i] /= total;
        }

        var positions = new Vector3[n * rings];
        var normals = new Vector3[n * rings];
        var uvs = new Vector2[n * rings];
        Color[]? cols = colors.IsEmpty ? null : new Color[n * rings];
        for (int r = 0; r < rings; r++)
        {
            var st = path[r];
            var right = Vector3.Transform(Vector3.UnitX, st.Rotation);
            var up = Vector3.Transform(Vector3.UnitY, st.Rotation);
            int row = r * n;
            for (int i = 0; i < n; i++)
            {
                positions[row + i] = st.Position + right * section[i].X + up * section[i].Y;
                normals[row + i] = Vector3.Normalize(right * normals2[i].X + up * normals2[i].Y);
                uvs[row + i] = new Vector2(us[i], st.V);
                if (cols != null) cols[row + i] = colors[i];
            }
        }

        // two triangles per quad; (a, b, c) with a and b across the section and c one station on has its
        // front along the section's left normal in our left-handed convention (front = (c - a) × (b - a))
        var indices = new int[(rings - 1) * (n - 1) * 6];
        int k = 0;
        for (int r = 0; r + 1 < rings; r++)
        {
            int row = r * n, next = row + n;
            for (int i = 0; i + 1 < n; i++)
            {
                int a = row + i, b = row + i + 1, c = next + i, d = next + i + 1;
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = b; indices[k++] = d; indices[k++] = c;
            }
        }

        var mesh = into ?? new Mesh { Name = "sweep" };
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Colors = cols;
        mesh.Indices = indices;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Smooth normals of an open polyline: the left normal of each segment, averaged at the joints.</summary>
    static Vector2[] SectionNormals(ReadOnlySpan<Vector2> s)
    {
        int n = s.Length;
        var seg = new Vector2[n - 1];
        for (int i = 0; i + 1 < n; i++)
        {
            var d = s[i + 1] - s[i];
            seg[i] = d.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.Zero;
        }
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // a repeated point (zero segment) makes a hard edge: each copy takes its own side's normal
            var before = i > 0 ? seg[i - 1] : Vector2.Zero;
            var after = i + 1 < n ? seg[i] : Vector2.Zero;
            var sum = before + after;
            if (i > 0 && i + 1 < n && (before == Vector2.Zero || after == Vector2.Zero)) sum = before == Vector2.Zero ? after : before;
            result[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : Vector2.UnitY;
        }
        return result;
    }
}
