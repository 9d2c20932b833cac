using Platform;

/// <summary>The finish line: a rider entering it finishes; a speed-boost pickup entering it is removed.</summary>
public class FinishTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var rider = SlideRiderPhysics.GetContestant(other.SceneObject);
        if (rider != null)
        {
            if (!rider.IsFinished()) rider.OnFinish();
            return;
        }
        var body = other.AttachedBody;
        if (body != null && body.SceneObject.Name.Contains("pu_")) SceneObject.Destroy(body.SceneObject);
    }
}
