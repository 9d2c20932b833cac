using Platform;

/// <summary>
/// On a track: how often the obstacle spawner drops an obstacle while this track is raced, so that early
/// tracks stay gentle and later ones get busier. A track without one keeps the spawner's own pace.
/// </summary>
public class ObstaclePace : Behaviour
{
    public float spawnIntervalLow = 4f;
    public float spawnIntervalHigh = 8f;
}
