using Platform;

/// <summary>A volume on one side of a rider that keeps the riders whose ring ("torus") is beside it.</summary>
public class SideTrigger : Behaviour
{
    public SlideRiderPhysics? parent;
    [Platform.Content.RuntimeState] public List<SlideRiderPhysics> list = new();

    protected override void OnCreate() => parent ??= GetComponentInParent<SlideRiderPhysics>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.Name.ToLowerInvariant().Contains("torus")) return;
        var rider = SlideRiderPhysics.GetContestant(other.SceneObject);
        if (rider == null || rider == parent || list.Contains(rider)) return;
        list.Add(rider);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var rider = SlideRiderPhysics.GetContestant(other.SceneObject);
        if (rider != null) list.Remove(rider);
    }
}
