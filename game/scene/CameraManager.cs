using System.Collections;
using Platform;
using Platform.Puppet;

/// <summary>
/// The camera rig: follows the player's rider, shows the park preview camera while the new-park preview is
/// up, and takes the final shot from a fixed point in slow motion once the player has finished.
/// </summary>
public class CameraManager : Behaviour
{
    public SlideRiderPhysics? follow;
    public Transform? finalShotStart;
    public SceneObject? mainCam;
    public SceneObject? previewCam;
    [Platform.Content.RuntimeState] public bool activatedFinalShot;

    PhysicsBody? _rb;
    SlideGameManager? _manager;
    PerformanceManager? _performance;

    protected override void Start()
    {
        _performance = SceneObject.FindObjectOfType<PerformanceManager>();
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        _rb = GetComponent<PhysicsBody>();
        if (follow != null) Transform.SetPositionAndRotation(follow.Transform.Position, follow.Transform.Rotation);
    }

    protected override void PhysicsUpdate()
    {
        if (follow == null) return;
        Transform.Position = follow.Transform.Position;
        if (_manager != null && !_manager.IsRaceStarted())
        {
            Transform.Rotation = follow.Transform.Rotation;
            if (_rb != null) _rb.Velocity = Vector3.Zero;
        }
    }

    protected override void Update()
    {
        if (_manager == null) return;
        if (_manager.IsInParkPreview() && previewCam != null && !previewCam.ActiveSelf)
        {
            mainCam?.SetActive(false);
            var spot = SceneObject.Find("@@preview-camera@@");
            if (spot != null)
            {
                previewCam.Transform.SetParent(spot.Transform, false);
                previewCam.Transform.LocalPosition = Vector3.Zero;
                previewCam.Transform.LocalRotation = Quaternion.Identity;
            }
            else
            {
                var e = previewCam.Transform.EulerAngles;
                previewCam.Transform.EulerAngles = new Vector3(0, e.Y, 0);
                previewCam.Transform.SetParent(null, true);
            }
            previewCam.SetActive(true);
        }
        if (!_manager.IsInParkPreview() && mainCam != null && !mainCam.ActiveSelf && !(follow?.IsInFinishWater() ?? false))
        {
            mainCam.SetActive(true);
            previewCam?.SetActive(false);
        }
        if (!activatedFinalShot && follow != null && follow.IsFinished())
        {
            activatedFinalShot = true;
            StartRoutine(FinalShot());
        }
    }

    IEnumerator FinalShot()
    {
        _performance?.OnLowInteractivity();
        var puppet = follow?.puppet ?? follow?.GetCharacterModel()?.GetComponentInChildren<PhysicsPuppet>(true);
        // give the launch a step to turn the character into a ragdoll
        if (puppet == null) { yield return Wait.PhysicsStep; puppet = follow?.puppet; }
        var character = puppet != null && puppet.Transform.ChildCount > 0 ? puppet.Transform.GetChild(0) : follow?.GetCharacterModel()?.Transform;
        Time.Scale = 0.33f;
        if (mainCam == null || finalShotStart == null) yield break;
        mainCam.Transform.SetParent(finalShotStart, false);
        mainCam.Transform.LocalPosition = Vector3.Zero;
        mainCam.Transform.LocalRotation = Quaternion.Identity;
        for (float t = 0; t < 4f && mainCam.ActiveInHierarchy; t += Time.FixedDeltaTime)
        {
            if (character != null)
            {
                var look = MathUtil.LookRotation(character.Position - mainCam.Transform.Position, Vector3.UnitY);
                mainCam.Transform.Rotation = Quaternion.Slerp(mainCam.Transform.Rotation, look, Math.Clamp(3.2f * Time.FixedDeltaTime, 0f, 1f));
            }
            yield return Wait.PhysicsStep;
        }
    }
}
