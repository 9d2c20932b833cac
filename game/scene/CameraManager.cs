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
    /// <summary>Flat-screen final shot: how far to the side of the rider's flight, how high and how far back toward the slide the camera looks on.</summary>
    public float poolShotSide = 22f;
    public float poolShotHeight = 12f;
    public float poolShotBack = 8f;

    PhysicsBody? _rb;
    SlideGameManager? _manager;
    PerformanceManager? _performance;

    protected override void Start()
    {
        _performance = SceneObject.FindObjectOfType<PerformanceManager>();
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        _rb = GetComponent<PhysicsBody>();
        if (follow != null) Transform.SetPositionAndRotation(follow.Transform.Position, follow.Transform.Rotation);
        // riders and round props smaller on screen than a close-up are drawn with half their segments
        foreach (var cam in new[] { mainCam, previewCam })
            if (cam?.GetComponent<Platform.Rendering.Camera>() is { } c && c.LowDetailPixelSize == 0) c.LowDetailPixelSize = LOW_DETAIL_PIXELS;
    }

    /// <summary>Below this size on screen (pixels across its bounds) a rider or round prop is drawn in low detail.</summary>
    public const float LOW_DETAIL_PIXELS = 250f;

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
        var pool = FlatScreenPoolShot(character);
        for (float t = 0; t < 4f && mainCam.ActiveInHierarchy; t += Time.FixedDeltaTime)
        {
            if (character != null)
            {
                // on a flat screen the splash is framed with the pool around it, not the rider alone
                var target = pool is { } water ? Vector3.Lerp(water, character.Position, 0.5f) : character.Position;
                var look = MathUtil.LookRotation(target - mainCam.Transform.Position, Vector3.UnitY);
                mainCam.Transform.Rotation = Quaternion.Slerp(mainCam.Transform.Rotation, look, Math.Clamp(3.2f * Time.FixedDeltaTime, 0f, 1f));
            }
            yield return Wait.PhysicsStep;
        }
    }

    /// <summary>
    /// On a flat screen (the main camera has a chase view) the fixed end point sits low at the pool's rim and
    /// the rider flies in from behind it, so the camera is set beside the flight instead: on the end point's
    /// side of the line from the rider (just over the finish) to the pool's centre, high up, looking across
    /// the flight onto the water. Returns the pool's centre, or null where the fixed point stays (VR, or no
    /// pool or rider in the scene).
    /// </summary>
    Vector3? FlatScreenPoolShot(Transform? character)
    {
        if (mainCam == null || finalShotStart == null || character == null) return null;
        if (mainCam.GetComponent<ChaseView>() is not { Enabled: true }) return null;
        var water = SceneObject.FindObjectOfType<GroundWaterTrigger>();
        if (water == null) return null;
        var centre = water.Transform.Position;
        var from = character.Position;
        var flight = centre - from;
        flight.Y = 0;
        if (flight.LengthSquared() < 1e-4f) return null;
        flight = Vector3.Normalize(flight);
        var side = Vector3.Cross(Vector3.UnitY, flight);
        if (Vector3.Dot(finalShotStart.Position - from, side) < 0) side = -side;
        var landing = Vector3.Lerp(from, centre, 0.5f);
        mainCam.Transform.Position = landing + side * poolShotSide + Vector3.UnitY * poolShotHeight - flight * poolShotBack;
        mainCam.Transform.Rotation = MathUtil.LookRotation(landing - mainCam.Transform.Position, Vector3.UnitY);
        return landing;
    }
}
