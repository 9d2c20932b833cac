/*
 * Rocks the transform around the local rotation captured on each enable, using two sines of one
 * running phase.
 */
using Platform;

/// <summary>A small wobble of a ride model; <see cref="speed"/> 0 holds it still.</summary>
public class ShakeEffect : Behaviour
{
    public float speed = 1f;
    public float amount = 1.5f;
    float _phase;
    Quaternion _rest = Quaternion.Identity;

    protected override void OnEnable() => _rest = Transform.LocalRotation;

    protected override void Update()
    {
        _phase += Time.DeltaTime * speed * 9f;
        // Speeds below 1 also shrink the swing, so at 0 the model sits exactly at rest.
        float roll = MathF.Sin(_phase) * amount * MathF.Min(1f, speed);
        float pitch = MathF.Sin(_phase * 0.7f + 1.3f) * amount * 0.5f * MathF.Min(1f, speed);
        Transform.LocalRotation = _rest * MathUtil.Euler(pitch, 0, roll);
    }
}
