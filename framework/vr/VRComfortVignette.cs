using Platform;
using Platform.XR;

namespace Halvek;

/// <summary>
/// On the head: while VR is on and the ride turns fast (the direction of travel or the rig swings round),
/// a vignette narrows each eye's view, and widens again as the turn settles. The build profile's
/// <c>vrComfortVignette</c> switches it off.
/// </summary>
public class VRComfortVignette : Behaviour
{
    /// <summary>Turn rate (degrees per second) where the vignette begins, and where it is at its narrowest.</summary>
    public float startRate = 30f;
    public float fullRate = 120f;
    /// <summary>Largest narrowing, 0..1.</summary>
    public float maxStrength = 0.7f;
    /// <summary>How fast the vignette follows the turn rate (per second).</summary>
    public float response = 6f;

    [Platform.Content.RuntimeState] public float strength;
    [Platform.Content.RuntimeState] public float turnRate;

    Vector3 _lastPos, _lastDir;
    Quaternion _lastRig = Quaternion.Identity;
    bool _hasLast;

    static bool SwitchedOn => HalvekApi.IsInitDone() && (HalvekApi.Settings?.BuildProfile?.vrComfortVignette ?? true);

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var xr = XRSettings.Current;
        if (!UniversalVRViewer.vrMode || !SwitchedOn || dt <= 0)
        {
            strength = 0;
            xr.Vignette = 0;
            _hasLast = false;
            return;
        }
        var pos = Transform.Position;
        var rig = Transform.Parent?.Rotation ?? Quaternion.Identity;
        float rate = 0;
        if (_hasLast)
        {
            var move = pos - _lastPos;
            move.Y = 0;
            // the direction of travel counts only at some speed: standing still has no direction
            if (move.Length() / dt > 1f)
            {
                var dir = Vector3.Normalize(move);
                if (_lastDir != Vector3.Zero) rate = MathUtil.Angle(_lastDir, dir) / dt;
                _lastDir = dir;
            }
            rate = MathF.Max(rate, MathUtil.Angle(_lastRig, rig) / dt);
        }
        _lastPos = pos;
        _lastRig = rig;
        _hasLast = true;
        turnRate = rate;
        float target = maxStrength * MathUtil.InverseLerp(startRate, fullRate, rate);
        strength += (target - strength) * Math.Clamp(response * dt, 0f, 1f);
        xr.Vignette = strength;
    }

    protected override void OnDisable() { if (Engine.Current != null) XRSettings.Current.Vignette = 0; }
}
