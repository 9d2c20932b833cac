using Platform.Content;

namespace Platform;

/// <summary>
/// The data asset "collision-layers" (content/data/collision-layers.json): names of the scene layers and
/// the pairs of layers that never touch. Every pair not listed collides. Each physics world copies it when
/// it starts; <see cref="Physics.IgnoreLayerCollision"/> changes a running world's copy.
/// </summary>
public sealed class CollisionLayers : DataAsset
{
    public const string DefaultPath = "collision-layers";

    /// <summary>Layer number → name.</summary>
    public Dictionary<int, string> Names = new();

    /// <summary>Pairs of layers (by name or number) that do not collide, e.g. ["rider", "track"].</summary>
    public string[][] Ignore = [];

    /// <summary>The layer of a name or a number written as text; -1 when it is neither.</summary>
    public int LayerOf(string nameOrNumber)
    {
        if (int.TryParse(nameOrNumber, out var n)) return n is >= 0 and < 32 ? n : -1;
        foreach (var (layer, name) in Names)
            if (string.Equals(name, nameOrNumber, StringComparison.OrdinalIgnoreCase)) return layer;
        return -1;
    }

    /// <summary>The collision matrix as one bit mask per layer (bit b of row a set: a and b collide).</summary>
    internal uint[] BuildMatrix()
    {
        var rows = new uint[32];
        Array.Fill(rows, uint.MaxValue);
        foreach (var pair in Ignore)
        {
            if (pair is not { Length: 2 })
            {
                Log.Error($"{DefaultPath}: an ignored pair is two layers, got [{string.Join(", ", pair ?? [])}]");
                continue;
            }
            int a = LayerOf(pair[0]), b = LayerOf(pair[1]);
            if (a < 0 || b < 0)
            {
                Log.Error($"{DefaultPath}: unknown layer '{(a < 0 ? pair[0] : pair[1])}' in the ignored pair [{pair[0]}, {pair[1]}]");
                continue;
            }
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
        return rows;
    }
}
