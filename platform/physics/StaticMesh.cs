using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>One triangle as a support function for the solver's convex tests (world space).</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    public readonly JVector A = a, B = b, C = c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

/// <summary>
/// A static mesh collider as one entry of the solver's broad-phase tree instead of one per triangle.
/// Putting tens of thousands of slide triangles into the tree one by one costs about a microsecond each
/// (a 60-piece slide: tens of milliseconds every time it is built); one entry per piece with its own
/// grouping of triangles costs almost nothing. When the tree pairs it with a moving shape, the layer
/// filter hands the pair here: the triangles near the shape are tested with the solver's own convex test
/// and manifold builder, and the contacts registered as if the triangles were shapes. Triangles collide
/// only from their front; a contact takes the triangle's face normal, so bodies slide over the seams
/// between triangles without catching on them.
/// </summary>
internal sealed class StaticMesh : IDynamicTreeProxy, IRayCastable
{
    const int ChunkSize = 12;
    const float Slop = 0.04f;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; }

    public readonly Collider Collider;
    public readonly RigidBody Body;         // static, at the origin, without shapes: the contacts' first body
    public readonly ulong FirstId;          // triangle i is the contact feature FirstId + i
    public readonly int TriangleCount;

    readonly JVector[] _a, _b, _c, _n;       // world vertices in the solver's winding, face normals
    readonly JBoundingBox[] _chunks;

    public StaticMesh(Collider collider, RigidBody body, ReadOnlySpan<Vector3> worldVertices, ReadOnlySpan<int> solverIndices)
    {
        Collider = collider;
        Body = body;
        int max = solverIndices.Length / 3;
        _a = new JVector[max]; _b = new JVector[max]; _c = new JVector[max]; _n = new JVector[max];
        int count = 0;
        for (int i = 0; i + 2 < solverIndices.Length; i += 3)
        {
            JVector va = worldVertices[solverIndices[i]], vb = worldVertices[solverIndices[i + 1]], vc = worldVertices[solverIndices[i + 2]];
            var cross = JVector.Cross(vb - va, vc - va);
            float len = cross.Length();
            if (len < 1e-9f) continue;   // a seam of a repeated section point: nothing to touch
            _a[count] = va; _b[count] = vb; _c[count] = vc; _n[count] = cross * (1f / len);
            count++;
        }
        TriangleCount = count;
        FirstId = TriangleCount > 0 ? World.RequestId(TriangleCount).Item1 : 0;
        _chunks = new JBoundingBox[(TriangleCount + ChunkSize - 1) / ChunkSize];
        var all = JBoundingBox.SmallBox;
        for (int k = 0; k < _chunks.Length; k++)
        {
            var box = JBoundingBox.SmallBox;
            for (int i = k * ChunkSize, end = Math.Min(TriangleCount, i + ChunkSize); i < end; i++)
            {
                JBoundingBox.AddPointInPlace(ref box, _a[i]); JBoundingBox.AddPointInPlace(ref box, _b[i]); JBoundingBox.AddPointInPlace(ref box, _c[i]);
            }
            _chunks[k] = box;
            all = k == 0 ? box : JBoundingBox.CreateMerged(all, box);
        }
        WorldBoundingBox = TriangleCount > 0 ? all : new JBoundingBox(JVector.Zero, JVector.Zero);
    }

    public bool Owns(ulong id) => id >= FirstId && id < FirstId + (ulong)TriangleCount;

    /// <summary>
    /// How far beyond the reach a triangle must lie, by the cheap bound below, before its convex test is skipped:
    /// the convex test reports a separation at least as large as the true one, so with this much room a skipped
    /// triangle is one the test would have turned away too, and the contacts stay exactly the same.
    /// </summary>
    internal const float SkipRoom = 2e-3f;

    /// <summary>Registers the contacts of a moving shape with the triangles near it. May run on a worker thread.</summary>
    /// <param name="boundSeparation">
    /// Skip the costly convex test for triangles that a cheap lower bound on the separation already puts out of
    /// reach (on by default; off only to show that it changes nothing).
    /// </param>
    /// <returns>How many convex tests the bound saved.</returns>
    public int Collide(World world, RigidBodyShape shape, float dt, bool boundSeparation = true)
    {
        int saved = 0;
        var body = shape.RigidBody;
        JQuaternion q = body.Orientation; JVector p = body.Position;
        shape.GetCenter(out var localCentre);
        JVector centre = JVector.Transform(localCentre, q) + p;
        // look ahead by the distance the body may travel this step: a contact before it reaches the surface
        // stops it there, even though the surface has no thickness to catch it inside
        JVector v = body.Velocity;
        float margin = Slop + v.Length() * dt;
        var box = shape.WorldBoundingBox;
        box.Min -= new JVector(margin); box.Max += new JVector(margin);
        var identity = JQuaternion.Identity; var zero = JVector.Zero;
        // a shape lying on the slide touches a few neighbouring facets; the deepest ones carry it, and
        // registering every touching triangle mostly adds solver work, so at most MaxContacts are kept
        Span<int> picked = stackalloc int[MaxContacts];
        Span<float> depth = stackalloc float[MaxContacts];
        Span<JVector> onA = stackalloc JVector[MaxContacts];
        Span<JVector> onB = stackalloc JVector[MaxContacts];
        int kept = 0;
        for (int k = 0; k < _chunks.Length; k++)
        {
            if (JBoundingBox.Disjoint(_chunks[k], box)) continue;
            for (int i = k * ChunkSize, end = Math.Min(TriangleCount, i + ChunkSize); i < end; i++)
            {
                if (!TriangleTouchesBox(i, box)) continue;
                var face = _n[i];
                // the shape's deepest point toward the surface: when even that stays in front of the
                // triangle's plane by more than the step can close, the costly convex test is skipped
                float reach = Slop + MathF.Max(0, -JVector.Dot(v, face)) * dt;
                if (PlaneDistance(shape, q, p, -face, _a[i], face) > reach) continue;
                // and when all of it is behind the surface, it is on the far side: triangles count from the front only
                if (PlaneDistance(shape, q, p, face, _a[i], face) < 0) continue;
                // near the plane but off to the side of the triangle: the gap along the line from the triangle's
                // nearest point to the shape's centre bounds the separation from below
                if (boundSeparation && GapFromTriangle(i, shape, q, p, centre) > reach + SkipRoom) { saved++; continue; }
                var tri = new TriangleSupport(_a[i], _b[i], _c[i]);
                if (!NarrowPhase.Collision(tri, shape, identity, q, zero, p, out var pA, out var pB, out var normal, out var penetration)) continue;
                // only the speed toward this triangle can close the gap within the step
                if (penetration < -reach) continue;
                // contacts from behind the surface (or along its edge) do not count: front side only
                if (JVector.Dot(normal, face) < 0.3f) continue;
                int slot;
                if (kept < MaxContacts) slot = kept++;
                else
                {
                    slot = Shallowest(depth);
                    if (depth[slot] >= penetration) continue;
                }
                picked[slot] = i; depth[slot] = penetration; onA[slot] = pA; onB[slot] = pB;
            }
        }
        for (int n = 0; n < kept; n++)
        {
            int i = picked[n];
            var tri = new TriangleSupport(_a[i], _b[i], _c[i]);
            var manifold = new CollisionManifold();
            manifold.BuildManifold(tri, shape, identity, q, zero, p, onA[n], onB[n], _n[i]);
            world.RegisterContact(FirstId + (ulong)i, shape.ShapeId, Body, body, _n[i], ref manifold, ContactData.SolveMode.None);
        }
        return saved;
    }

    const int MaxContacts = 4;

    static int Shallowest(Span<float> depth)
    {
        int best = 0;
        for (int i = 1; i < depth.Length; i++) if (depth[i] < depth[best]) best = i;
        return best;
    }

    /// <summary>Signed distance from the plane (point, normal) of the shape's support point along a world direction.</summary>
    static float PlaneDistance(RigidBodyShape shape, in JQuaternion q, in JVector p, in JVector direction, in JVector point, in JVector normal)
    {
        var local = JVector.Transform(direction, JQuaternion.Conjugate(q));
        shape.SupportMap(local, out var support);
        var world = JVector.Transform(support, q) + p;
        return JVector.Dot(world - point, normal);
    }

    /// <summary>
    /// The gap between triangle <paramref name="i"/> and the shape along the unit line from the triangle's point
    /// nearest to <paramref name="centre"/> toward it: a lower bound on their distance (negative or zero when
    /// they may overlap, and zero when the centre lies on the triangle).
    /// </summary>
    float GapFromTriangle(int i, RigidBodyShape shape, in JQuaternion q, in JVector p, in JVector centre)
    {
        var near = ClosestOnTriangle(centre, _a[i], _b[i], _c[i]);
        var line = centre - near;
        float length = line.Length();
        if (length < 1e-6f) return 0;
        var d = line * (1f / length);
        // the triangle lies wholly on the near side of the plane through its nearest point across this line,
        // so the gap is how far the shape's lowest point along the line stands beyond that plane
        return -PlaneDistance(shape, q, p, -d, near, -d);
    }

    /// <summary>The point of triangle (a, b, c) nearest to <paramref name="x"/> (by the regions of its corners and edges).</summary>
    static JVector ClosestOnTriangle(in JVector x, in JVector a, in JVector b, in JVector c)
    {
        var ab = b - a; var ac = c - a; var ax = x - a;
        float d1 = JVector.Dot(ab, ax), d2 = JVector.Dot(ac, ax);
        if (d1 <= 0 && d2 <= 0) return a;
        var bx = x - b;
        float d3 = JVector.Dot(ab, bx), d4 = JVector.Dot(ac, bx);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cx = x - c;
        float d5 = JVector.Dot(ab, cx), d6 = JVector.Dot(ac, cx);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    bool TriangleTouchesBox(int i, in JBoundingBox box)
    {
        var a = _a[i]; var b = _b[i]; var c = _c[i];
        return !(MathF.Max(a.X, MathF.Max(b.X, c.X)) < box.Min.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > box.Max.X
              || MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < box.Min.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > box.Max.Y
              || MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < box.Min.Z || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > box.Max.Z);
    }

    /// <summary>Whether a convex shape at a pose overlaps any triangle (trigger tests).</summary>
    public bool Overlaps<T>(in T shape, in JQuaternion q, in JVector p, in JBoundingBox box) where T : ISupportMappable
    {
        var identity = JQuaternion.Identity; var zero = JVector.Zero;
        for (int k = 0; k < _chunks.Length; k++)
        {
            if (JBoundingBox.Disjoint(_chunks[k], box)) continue;
            for (int i = k * ChunkSize, end = Math.Min(TriangleCount, i + ChunkSize); i < end; i++)
            {
                if (!TriangleTouchesBox(i, box)) continue;
                var tri = new TriangleSupport(_a[i], _b[i], _c[i]);
                if (NarrowPhase.Overlap(tri, shape, identity, q, zero, p)) return true;
            }
        }
        return false;
    }

    // the length of the ray cast running on this thread (the solver's interface passes only its origin and
    // direction): a long piece's chunks beyond it hold no hit the caller would keep
    [ThreadStatic] static bool t_limited;
    [ThreadStatic] static float t_reach;

    /// <summary>
    /// Ray casts on this thread until <see cref="EndRay"/> go no further than <paramref name="maxDistance"/>
    /// (along a unit direction). Only whole chunks wholly beyond it, with room to spare, are passed over, so
    /// every hit within it is found as before.
    /// </summary>
    internal static void BeginRay(float maxDistance)
    {
        t_limited = float.IsFinite(maxDistance);
        t_reach = maxDistance + Math.Max(1e-3f, maxDistance * 1e-5f);
    }

    internal static void EndRay() => t_limited = false;

    /// <summary>The nearest front-facing triangle along a ray.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = float.MaxValue;
        bool hit = false;
        float reach = t_limited ? t_reach : float.MaxValue;
        for (int k = 0; k < _chunks.Length; k++)
        {
            if (!_chunks[k].RayIntersect(origin, direction, out float enter) || enter > lambda || enter > reach) continue;
            for (int i = k * ChunkSize, end = Math.Min(TriangleCount, i + ChunkSize); i < end; i++)
            {
                var t = new JTriangle(_a[i], _b[i], _c[i]);
                if (!t.RayIntersect(origin, direction, JTriangle.CullMode.BackFacing, out var n, out var l)) continue;
                if (l < 0 || l >= lambda) continue;
                lambda = l; normal = n; hit = true;
            }
        }
        if (!hit) lambda = 0;
        return hit;
    }
}
