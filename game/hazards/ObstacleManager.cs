using System.Collections;
using Platform;
using Platform.Content;
using Platform.Track;

/// <summary>
/// The obstacle spawner: an unseen body on its own cart that rides the slide faster than the riders and
/// drops an obstacle every few seconds, so that obstacles hang in the field's way further down.
/// </summary>
public class ObstacleManager : Behaviour
{
    public const float SPAWNER_SPEED = 50f;

    public float initialInterval;
    public float spawnIntervalLow = 4f;
    public float spawnIntervalHigh = 8f;
    [OptionalContent] public Template[] obstacles = [];

    PhysicsBody? _body;
    Cart? _cart;
    SlideGameManager? _manager;
    Transform? _root;
    ObstacleSweeper? _sweeper;

    /// <summary>The group that holds every obstacle dropped this race; none before the start.</summary>
    public Transform? Root => _root;

    protected override void Start() => StartRoutine(Spawner());

    IEnumerator Spawner()
    {
        _body = GetComponent<PhysicsBody>();
        if (_body != null) _body.Constraints = BodyConstraints.FreezeAll;
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        while (_manager == null || !_manager.IsRaceStarted()) yield return null;

        if (_body != null) _body.Constraints = BodyConstraints.None;
        TakeTrackPace();
        _root = new SceneObject("[obstacles]").Transform;
        // the group outlives the spawner, which leaves when it runs off the slide's end
        _sweeper = _root.SceneObject.AddComponent<ObstacleSweeper>();
        _cart = GetComponent<Cart>();
        yield return Wait.Seconds(initialInterval);
        while (true)
        {
            if (_cart?.CurrentPiece == null)
            {
                // off the end of the slide: nothing further to drop obstacles on
                SceneObject.Destroy(SceneObject);
                yield break;
            }
            yield return Wait.Seconds(Rng.Range(spawnIntervalLow, spawnIntervalHigh));
            if (_cart.CurrentPiece != null && SpawnObstacle(_root, Transform) is { } dropped) _sweeper?.Add(dropped, _cart.TrackPosition);
        }
    }

    /// <summary>The raced track's own pace, where it has one.</summary>
    void TakeTrackPace()
    {
        var pace = SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentTrack()?.GetComponent<ObstaclePace>();
        if (pace == null) return;
        spawnIntervalLow = pace.spawnIntervalLow;
        spawnIntervalHigh = MathF.Max(pace.spawnIntervalLow, pace.spawnIntervalHigh);
    }

    protected override void PhysicsUpdate()
    {
        if (_body != null && _manager != null && _manager.IsRaceStarted()) _body.Velocity = Transform.Forward * SPAWNER_SPEED;
    }

    /// <summary>Drops one obstacle, chosen at random, under <paramref name="parent"/> where <paramref name="location"/> stands.</summary>
    public SceneObject? SpawnObstacle(Transform parent, Transform location)
    {
        if (obstacles.Length == 0) return null;
        var template = obstacles[Rng.Range(0, obstacles.Length)];
        if (template == null) return null;
        var obj = template.Instantiate(parent);
        obj.Transform.SetPositionAndRotation(location.Position + new Vector3(0, 0.08f, 0), location.Rotation);
        if (obj.Name.Contains("_dynamic")) return obj;

        var bodies = obj.GetComponentsInChildren<PhysicsBody>(true);
        foreach (var b in bodies)
        {
            b.UseGravity = false;
            var g = b.SceneObject.AddComponent<GravityOnCollision>();
            g.group = bodies;
            b.Sleep();
        }
        return obj;
    }
}

/// <summary>
/// On the "[obstacles]" group: clears each dropped obstacle once every rider still racing is well past the
/// place it hung, since fallen pieces sliding down the chute behind the field cost physics and hit nobody.
/// </summary>
public class ObstacleSweeper : Behaviour
{
    /// <summary>Pieces of track the last rider must be past an obstacle's place before it goes.</summary>
    public const float CLEAR_BEHIND = 2f;

    readonly List<(SceneObject Obstacle, float At)> _dropped = new();
    SlideGameManager? _manager;

    public int Count => _dropped.Count;

    /// <summary>An obstacle that hangs at this track position (piece index + fraction).</summary>
    public void Add(SceneObject obstacle, float at) => _dropped.Add((obstacle, at));

    protected override void Update()
    {
        if (_dropped.Count == 0) return;
        _manager ??= SceneObject.FindObjectOfType<SlideGameManager>();
        if (_manager == null) return;
        float last = float.MaxValue;
        foreach (var r in _manager.GetRides())
            if (r.IsInRace() && !r.IsFinished()) last = MathF.Min(last, r.GetTrackPosition());
        if (last == float.MaxValue) return;
        for (int i = _dropped.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _dropped[i];
            if (obj.IsDestroyed) _dropped.RemoveAt(i);
            else if (last > at + CLEAR_BEHIND) { SceneObject.Destroy(obj); _dropped.RemoveAt(i); }
        }
    }
}
