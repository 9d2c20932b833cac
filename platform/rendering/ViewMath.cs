namespace Platform.Rendering;

/// <summary>
/// The one place where our left-handed world (X right, Y up, Z forward) meets OpenGL's right-handed eye space
/// (looking down −Z). The view matrix mirrors Z after the world-to-camera transform; the picture itself is
/// unchanged by that, so faces that are counter-clockwise seen from the front stay counter-clockwise on screen
/// and OpenGL's default back-face culling holds. Matrices are System.Numerics (row vectors: p' = p · M).
/// </summary>
public static class ViewMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to OpenGL eye space for a camera at this pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * MirrorZ;

    /// <summary>OpenGL perspective projection (clip z from −w to w) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, −1…1), and its eye depth.</summary>
    public static Vector3 ToNdc(Vector3 world, in Matrix4x4 viewProjection, out float depth)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProjection);
        depth = c.W;
        return c.W != 0 ? new Vector3(c.X, c.Y, c.Z) / c.W : Vector3.Zero;
    }

    /// <summary>An object's local-to-world matrix without going through its transform's cached matrix.</summary>
    public static Matrix4x4 World(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Axis-aligned world bounds of local bounds under a matrix.</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 center, out Vector3 extents)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        center = Vector3.Transform(c, m);
        extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}

/// <summary>The six planes of a view volume in world space; a box outside any of them is not drawn.</summary>
public struct Frustum
{
    // left, right, bottom, top, near, far; inside where dot(n, p) + d >= 0
    Plane _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Make(c4 + c1), _r = Make(c4 - c1),
            _b = Make(c4 + c2), _t = Make(c4 - c2),
            _n = Make(c4 + c3), _f = Make(c4 - c3),
        };
    }

    static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public readonly bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(_n, center, extents) && Inside(_f, center, extents) &&
        Inside(_l, center, extents) && Inside(_r, center, extents) &&
        Inside(_b, center, extents) && Inside(_t, center, extents);

    static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        float s = p.Normal.X * c.X + p.Normal.Y * c.Y + p.Normal.Z * c.Z + p.D;
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return s + r >= 0;
    }
}
