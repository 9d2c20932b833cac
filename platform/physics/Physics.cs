namespace Platform;

/// <summary>Ray casts, gravity and the layer matrix of the running engine's physics world.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Objects on this layer are skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static PhysicsWorld World => PhysicsWorld.Current ?? throw new InvalidOperationException("no physics world: the engine was not made by a host");

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.SetLayersCollide(a, b, !ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => !World.LayersCollide(a, b);

    /// <summary>The layer of a name from the collision-layers asset, or -1.</summary>
    public static int NameToLayer(string name)
    {
        foreach (var (layer, n) in World.Layers.Names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return layer;
        return -1;
    }

    public static string LayerToName(int layer) => World.Layers.Names.TryGetValue(layer, out var n) ? n : "";

    /// <summary>A layer mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
