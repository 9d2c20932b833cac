/*
 * Runs a moving pickup from spawn to contact. OnCreate gathers the manager, player and cart, then
 * Place either seats the pickup one track piece behind the chosen rider's or destroys it. Each
 * physics step drives the body forward at baseSpeed and refreshes the track position, until a
 * rider's collider enters.
 */
using Platform;
using Platform.Track;
using Platform.Content;

/// <summary>
/// A speed-boost pickup: it places itself on the track just behind a random rider and gives the rider that
/// touches it its power-up boost.
/// </summary>
public class SpeedBooster : Behaviour
{
    public Template? prefabPickUpParticle;
    public SceneObject[] slots = [];
    [ContentField] float baseSpeed = 24f;
    float _trackPosition;

    /// <summary>"[power-ups]", the holder of every pickup of the scene.</summary>
    public static Transform? root;

    PhysicsBody? _body;
    Cart? _cart;
    SlideGameManager? _manager;
    SlideRiderPhysics? _player;

    public float BaseSpeed => baseSpeed;
    public float TrackPosition => _trackPosition;

    protected override void OnCreate()
    {
        // The static reference can outlive its scene object, so a destroyed holder is looked up
        // again or created.
        if (root == null || root.SceneObject.IsDestroyed) root = (SceneObject.Find("[power-ups]") ?? new SceneObject("[power-ups]")).Transform;
        if (Transform.Parent != root) Transform.SetParent(root, true);
        _body = GetComponent<PhysicsBody>();
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        _player = _manager?.GetPlayer();
        _cart = GetComponent<Cart>() ?? GetComponentInChildren<Cart>(true);
        Place();
    }

    void Place()
    {
        var rides = _manager?.GetRides() ?? [];
        if (rides.Length == 0) { SceneObject.Destroy(SceneObject); return; }
        var rider = rides[Rng.Range(0, rides.Length)];
        var riderPiece = rider.Cart?.CurrentPiece;
        if (!rider.IsInRace() || riderPiece == null) { SceneObject.Destroy(SceneObject); return; }
        Transform.SetPositionAndRotation(rider.Transform.Position - rider.Transform.Forward * 2.2f, rider.Transform.Rotation);
        var before = riderPiece.Previous;
        if (before == null || _cart == null) { SceneObject.Destroy(SceneObject); return; }
        _cart.CurrentPiece = before;
        if (_body != null) before.SnapBody(_body, _cart.Reversed);
        if (slots.Length > 0)
        {
            int shown = Rng.Range(0, slots.Length);
            // RaceBot steers toward the first active slot, so no more than one may stay on.
            for (int i = 0; i < slots.Length; i++) slots[i]?.SetActive(i == shown);
        }
        CalcTrackProgress();
        // Needs the progress computed just above. A pickup behind the player runs 8% faster than
        // the player does now (30 gives 32.4), so it can catch up; otherwise it keeps the
        // configured speed.
        if (_player != null && _trackPosition < _player.GetTrackPosition()) baseSpeed = _player.GetForwardVelocity() * 1.08f;
    }

    public void CalcTrackProgress()
    {
        if (_cart?.CurrentPiece != null) _trackPosition = _cart.TrackPosition;
    }

    protected override void PhysicsUpdate()
    {
        // Set anew each step, so gravity and bumps do not build up.
        if (_body != null) _body.Velocity = Transform.Forward * baseSpeed;
        CalcTrackProgress();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        // Skipped before the rider lookup, so such a collider collects nothing even when it
        // belongs to a rider.
        if (obj.Name.ToLowerInvariant().Contains("trigger")) return;
        var rider = SlideRiderPhysics.GetContestant(obj);
        if (rider == null) return;
        rider.ApplySpeedBoost();
        if (prefabPickUpParticle != null && rider.model != null)
        {
            // Parented to the rider's model, so the effect outlives the pickup destroyed below.
            var fx = prefabPickUpParticle.Instantiate(rider.model.Transform);
            fx.Transform.LocalPosition = new Vector3(0, 0.3f, -1f);
            fx.Transform.LocalRotation = Quaternion.Identity;
        }
        SceneObject.Destroy(SceneObject);
    }
}
