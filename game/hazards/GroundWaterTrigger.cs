/*
 * Turns ragdoll contacts into OnHitFinishWater calls: a limb tagged "Player" reports for the
 * manager's player, others are matched to a rider through their parents, and riders already in the
 * water are skipped.
 */
using Platform;
using Platform.Puppet;

/// <summary>The surface of the finish pool: ragdoll limbs (layer 9) arriving in it start their rider's pool handling.</summary>
public class GroundWaterTrigger : Behaviour
{
    public const int RAGDOLL_LAYER = 9;
    SlideGameManager? _manager;

    protected override void Start() => _manager = SceneObject.FindObjectOfType<SlideGameManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Layer != RAGDOLL_LAYER || _manager == null) return;
        if (obj.CompareTag("Player"))
        {
            var player = _manager.GetPlayer();
            if (player != null && !player.IsInFinishWater()) player.OnHitFinishWater();
            return;
        }
        // Climbs from the limb to an ancestor holding a PhysicsPuppet, whose parent must be a
        // rider's character model; a puppet without a parent matches nobody.
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PhysicsPuppet>() == null) continue;
            var character = t.Parent?.SceneObject;
            foreach (var rider in _manager.GetRides())
                if (character != null && rider.GetCharacterModel() == character && !rider.IsInFinishWater())
                    rider.OnHitFinishWater();
        }
    }
}
