using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Halvek;

/// <summary>A 3D object that reacts to being looked at.</summary>
public interface IGvrGazeResponder
{
    void OnGazeEnter();
    void OnGazeExit();
    /// <summary>
    /// GazeCrosshair does not send this; it comes from TouchMouseAsGaze on a press.
    /// </summary>
    void OnGazeTrigger();
}

public interface IGazeObject : IGvrGazeResponder { }

/// <summary>
/// The gaze reticle, on the head: its reticle object sits in front of the head at the distance of what is
/// looked at (UI or nearer scenery), scaled so it keeps its apparent size. It also casts the 3D gaze ray
/// and tells gaze responders when the gaze enters and leaves them.
/// </summary>
public class GazeCrosshair : Behaviour
{
    public bool onlyWhenOverUI;
    public bool depthAlign = true;
    public bool depthAlign3D = true;
    /// <summary>
    /// Also the upper limit for scenery: a hit at or beyond it leaves the reticle here.
    /// </summary>
    public float defaultDistance = 4f;
    public float defaultScale = 0.01f;
    /// <summary>
    /// Zero or less turns the 3D gaze ray off.
    /// </summary>
    public float rayCastObjectDistance = 10f;
    public Transform? crosshair;
    public bool enabled = true;
    /// <summary>
    /// Zero means that the last cast hit nothing.
    /// </summary>
    [Platform.Content.RuntimeState] public float hitDistanceScenery;
    [Platform.Content.RuntimeState] public IGvrGazeResponder? currentGazeObject;

    protected override void Start()
    {
        if (onlyWhenOverUI) ShowCrosshair(false);
        SetCrosshairDistance(defaultDistance);
        // the reticle and its dwell ring draw after every panel, or over a control the player would see neither
        if (crosshair?.SceneObject.GetComponent<Canvas>() is { } canvas) canvas.sortOrder = int.MaxValue;
    }

    public void ShowCrosshair(bool visible) => crosshair?.SceneObject.SetActive(visible && enabled);

    public bool IsVisible() => crosshair != null && crosshair.SceneObject.ActiveSelf && enabled;
    public bool IsEnabled() => enabled;

    public void EnableCrosshair(bool turnOn)
    {
        // Must be set before ShowCrosshair, which combines the request with this flag.
        enabled = turnOn;
        ShowCrosshair(turnOn);
    }

    public Vector3 GetCrosshairPosition() => crosshair?.Position ?? Transform.Position + Transform.Forward * defaultDistance;

    public void SetCrosshairDistance(float distance)
    {
        if (crosshair == null) return;
        // Scale grows in step with distance: with 0.01, a distance of 4 gives 0.04 and 2 gives
        // 0.02, so the size seen stays the same.
        crosshair.LocalScale = Vector3.One * (defaultScale * distance);
        // Starts again from the head on each call, or the step below would add up; the rotation
        // must be set first because Forward follows it.
        crosshair.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        crosshair.Position += crosshair.Forward * distance;
    }

    public virtual void OnUpdateOverUI(RaycastResult rcr)
    {
        if (!enabled) { ShowCrosshair(false); return; }
        if (onlyWhenOverUI) ShowCrosshair(rcr.IsValid);
        float d;
        // A UI hit wins and is not capped. With a default of 4, scenery at 2.5 gives 2.5, but
        // scenery at 6 gives 4.
        if (depthAlign && rcr.IsValid) d = rcr.Distance;
        else if (depthAlign3D && hitDistanceScenery > 0 && hitDistanceScenery < defaultDistance) d = hitDistanceScenery;
        else d = defaultDistance;
        SetCrosshairDistance(d);
    }

    public virtual void OnGazeEnter(SceneObject target) { }
    public virtual void OnGazeExit(SceneObject target) { }
    public virtual void OnGazeSelect(SceneObject target) { }
    public virtual void OnGazeUpdate(SceneObject target, float percentage) { }

    protected override void Update()
    {
        if (!enabled || rayCastObjectDistance <= 0) { SetResponder(null); return; }
        var cam = HalvekApi.IsInitDone() ? HalvekApi.VR?.GetVRCamera() : Camera.Main;
        cam ??= Camera.Main;
        if (cam == null) return;
        // Going through the screen point makes the ray pass through what the reticle covers in
        // this camera's view.
        var screen = cam.WorldToScreenPoint(GetCrosshairPosition());
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Physics.Raycast(origin, dir, out var hit, rayCastObjectDistance))
        {
            hitDistanceScenery = hit.Distance;
            SetResponder(FindResponder(hit.Object));
        }
        else
        {
            hitDistanceScenery = 0;
            SetResponder(null);
        }
    }

    void SetResponder(IGvrGazeResponder? next)
    {
        // The same responder again is no change, so a steady gaze does not repeat the enter call.
        if (ReferenceEquals(next, currentGazeObject)) return;
        currentGazeObject?.OnGazeExit();
        currentGazeObject = next;
        next?.OnGazeEnter();
    }

    /// <summary>
    /// Looks at the components of the hit object itself, not its parents, and takes the first
    /// match.
    /// </summary>
    internal static IGvrGazeResponder? FindResponder(SceneObject? obj)
    {
        if (obj == null) return null;
        foreach (var c in obj.Components) if (c is IGvrGazeResponder r) return r;
        return null;
    }
}
