using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform;

public sealed partial class PhysicsWorld
{
    // queries run on the main thread outside the step, one at a time: one filter made once serves them all
    uint _rayMask;
    Jitter2.Collision.DynamicTree.RayCastFilterPre? _rayFilter;

    bool RayFilter(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && (_rayMask & (1u << c._layer)) != 0;

    /// <summary>
    /// The nearest solid collider on a layer of <paramref name="layerMask"/> along the ray. Triggers are not
    /// hit, and triangles only from their front.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0) || _disposed) return false;
        if (_j == null && _pending.Count == 0) return false;
        Sync(0);
        var dir = direction / len;
        _rayMask = unchecked((uint)layerMask);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        StaticMesh.BeginRay(maxDistance);
        try { found = J.DynamicTree.RayCast(origin, dir, maxDistance, _rayFilter ??= RayFilter, null, out proxy, out normal, out lambda); }
        finally { StaticMesh.EndRay(); }
        if (!found || proxy == null || ColliderOf(proxy) is not { } collider || lambda > maxDistance) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, Vector3.Normalize(normal), lambda);
        return true;
    }
}
