using Platform;

/// <summary>
/// Wobbles a transform's local position along smooth noise: a rider's ride model shakes on the water,
/// faster while boosting and not at all once smashed (the rider sets <see cref="Speed"/> every frame).
/// </summary>
public class AnimeDashShake : Behaviour
{
    public float Speed = 1f;
    public float Magnitude = 1f;
    public bool pX = true, pY = true, pZ;
    // kept with their usual values for content that sets them; only position shakes
    public bool rX = true, rY = true, rZ, sX, sY, sZ;
    public Transform? Target;

    float randomStart;
    // how far the shake has travelled through its noise since it was enabled: time × Speed while Speed stays
    // the same, and a change of Speed changes the pace from here on instead of jumping to another point of
    // the noise. It starts from the random point alone, not from the game time: how long the process ran
    // before this race (a launch waiting on the network, say) must not change where the ride sits.
    float _travelled;

    protected override void OnEnable()
    {
        randomStart = Rng.Range(-1000f, 1000f);
        Target ??= Transform;
        _travelled = 0;
    }

    protected override void Update()
    {
        _travelled += Speed * Time.DeltaTime;
        if (Target != null) Target.LocalPosition = Offset(randomStart + _travelled, Magnitude, pX, pY, pZ);
    }

    /// <summary>The offset at noise position t: x and y from two noise lines, z follows y.</summary>
    public static Vector3 Offset(float t, float magnitude, bool px, bool py, bool pz)
    {
        float x = (2f * PerlinNoise.Sample(t, 0) - 1f) * magnitude;
        float y = (2f * PerlinNoise.Sample(0, t) - 1f) * magnitude;
        return new Vector3(px ? x : 0, py ? y : 0, pz ? y : 0);
    }
}
