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
    public Template[] obstacles = [];

    PhysicsBody? _body;
    Cart? _cart;
    SlideGameManager? _manager;
    Transform? _root;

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
        _root = new SceneObject("[obstacles]").Transform;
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
            if (_cart.CurrentPiece != null) SpawnObstacle(_root, Transform);
        }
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
