using Platform;
using Platform.Track;
using Platform.Content;

/// <summary>
/// One rider — the player or a contender. Its body rides a cart along the slide, and this component sets
/// only the forward speed; across the slide the visible part (<see cref="target"/>) swings around a pivot on
/// the slide's axis (<see cref="center"/>), and the swing angle is the rider's height up the wall.
/// This file holds the configuration, state, queries and commands; the motion, the contacts and the life
/// cycle (dressing, start, finish, wipe-out, pool) are in the partial files beside it.
/// </summary>
public partial class SlideRiderPhysics : Behaviour
{
    public const float DANGER_POINT = 70f;
    public const float FLIPPING_POINT = 100f;
    public const float NOWATER_POINT = 60f;

    /// <summary>Every rider that exists, in creation order.</summary>
    public static readonly List<SlideRiderPhysics> riders = new();

    // ---- configuration
    public bool canSmash;
    public float baseSpeed = 30f;
    public float accelDecel = 20f;
    public float inputSpeed = 30f;
    public float inputCap = 10f;
    public float velocityCap = 100f;
    public float releaseSpeed = 20f;
    public float releaseForce = 10f;
    public float releaseSpin = 20f;
    public float dampWindDown = 10f;
    public float flipForce = 10f;
    public float boostSpeedMultiplier = 1.1f;
    public float boostSpeedMultiplierDuration = 3f;
    public float obstacleSpeedMultiplier = 0.9f;
    public float obstacleSpeedMultiplierDuration = 2f;
    public float powerUpSpeedMultiplier = 1.2f;
    public float powerUpSpeedMultiplierDuration = 4f;
    public Transform? center;
    public SceneObject? target;
    public SceneObject? model;
    public SideTrigger? left;
    public SideTrigger? right;
    public EffectHandler? boostEffect;
    public EffectHandler? raceRippleEffect;
    public EffectHandler? startRippleEffect;
    public Template? prefabCharacter;
    public bool male = true;
    public Platform.Audio.AudioClip? ahClip;
    public int racePosition = -1;

    // ---- run-time state
    [RuntimeState] public float hInput;
    [RuntimeState] public bool bInput;
    [RuntimeState] public bool finished;
    float sideForce;
    float directionalDamp;
    float spinForce;
    float speedMultiplier = 1f;
    float speedMultiplierDuration;
    float currentForwardVelocity;
    bool inDangerZone;
    bool flipped;
    bool smash;
    bool hitWater;
    float _trackPosition;

    SlideGameManager? _manager;
    TrackGenerator? _track;
    Cart? _cart;
    PhysicsBody? _body;
    AnimeDashShake? _shake;

    // events reach both calls wired in the scene and code listeners (AddListener)
    /// <summary>Raised after every rider-to-rider contact: the other rider and whether it was a smash.</summary>
    public SceneEvent<RiderContact> OnCollision = new();
    /// <summary>When the rider enters or leaves the danger zone.</summary>
    public SceneEvent<DangerZoneChange> OnDangerZone = new();
    /// <summary>When the rider wipes out.</summary>
    public SceneEvent<SlideRiderPhysics> OnFlipped = new();

    // ---- queries

    public bool IsFinished() => finished;
    public bool IsInRace() => !flipped && SceneObject.ActiveInHierarchy;
    public float GetTrackPosition() => _trackPosition;
    public bool IsFlipped() => flipped;
    public bool IsInDangerZone() => inDangerZone;
    public bool IsSmashed() => smash;
    public bool IsSpeedBoosting() => _manager != null && _manager.IsRaceStarted() && speedMultiplier > 1f;
    public bool IsSpeedDamped() => speedMultiplier < 0f;
    public float GetForwardVelocity() => currentForwardVelocity;
    public bool IsInFinishWater() => hitWater;
    public SceneObject? GetCharacterModel() => characterModel;
    public float GetSpeedMultiplier() => speedMultiplier;
    internal float SideForce => sideForce;
    internal float DirectionalDamp => directionalDamp;
    internal float SpinForce => spinForce;
    internal Cart? Cart => _cart;
    internal PhysicsBody? Body => _body;

    /// <summary>The target's local roll folded to 0–180; 0 is the slide's bottom.</summary>
    public float GetNormalizedRotation() => NormalizeRoll(RollAngle());

    public static float NormalizeRoll(float a) => a <= 180f ? a : 360f - a;

    /// <summary>The target's local roll angle, 0–360.</summary>
    float RollAngle() => target == null ? 0f : MathUtil.Wrap360(target.Transform.LocalEulerAngles.Z);

    /// <summary>The current track's speed factor, lowered in the danger zone and when high above the water.</summary>
    public float GetTrackVelocityMultiplier()
    {
        float m = _track?.speedMultiplier ?? 1f;
        if (inDangerZone) return m * 0.84f;
        if (GetNormalizedRotation() > NOWATER_POINT) return m * 0.95f;
        return m;
    }

    public float GetTargetForwardVelocity() => baseSpeed * speedMultiplier * GetTrackVelocityMultiplier();

    /// <summary>Degrees per second of swing from steering and side force.</summary>
    public float GetSideVelocity() => SwingRate(hInput, smash, directionalDamp, inputSpeed, inputCap, sideForce, velocityCap);

    public static float SwingRate(float hInput, bool smashed, float directionalDamp, float inputSpeed, float inputCap, float sideForce, float velocityCap)
    {
        float s = 0;
        if (!smashed)
        {
            s = hInput * inputSpeed;
            if ((s < 0 && directionalDamp < 0) || (s > 0 && directionalDamp > 0)) s *= 1f - MathF.Abs(directionalDamp);
        }
        s = Math.Clamp(s, -inputCap, inputCap) + sideForce;
        return Math.Clamp(s, -velocityCap, velocityCap);
    }

    /// <summary>−1 when the other rider is in the left detector, +1 in the right one, 0 otherwise or when it is out of the race.</summary>
    public int CanSmashHint(SlideRiderPhysics other)
    {
        if (!other.IsInRace()) return 0;
        if (left != null && left.list.Contains(other)) return -1;
        if (right != null && right.list.Contains(other)) return 1;
        return 0;
    }

    /// <summary>A smash this race or in the player's lifetime total.</summary>
    public bool HasEverSmashed()
    {
        var race = _manager?.GetCurrentRaceStats();
        return AquaAPI.GetGameState().smash > 0 || (race != null && race.smash > 0);
    }

    /// <summary>Whether the object belongs to a rider (itself or an ancestor carries one).</summary>
    public static bool IsContestant(SceneObject? obj) => GetContestant(obj) != null;

    /// <summary>The rider an object belongs to: the first ancestor (or itself) carrying a rider.</summary>
    public static SlideRiderPhysics? GetContestant(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<SlideRiderPhysics>();
            if (r != null) return r;
        }
        return null;
    }

    public bool IsLeadingOverContestant(SlideRiderPhysics other) => _trackPosition > other._trackPosition;

    /// <summary>Whether this rider swings toward the other object's side.</summary>
    public bool IsVelocityInDirectionContestant(SceneObject obj)
    {
        var other = GetContestant(obj);
        if (other?.target == null || target == null) return false;
        float v = GetSideVelocity();
        float x = target.Transform.LocalPosition.X, ox = other.target.Transform.LocalPosition.X;
        return (x > ox && v < -0.1f) || (x < ox && v > 0.1f);
    }

    // ---- commands

    public void UpdateInput(float h, bool pressed) { hInput = h; bInput = pressed; }

    public void ApplySpeedMultiplier(float multiplier, float duration)
    {
        if (!IsInRace()) return;
        speedMultiplier = multiplier;
        speedMultiplierDuration = duration;
    }

    public void ApplySpeedBoost() => ApplySpeedMultiplier(powerUpSpeedMultiplier, powerUpSpeedMultiplierDuration);

    public void CancelSpeedMultiplier() { speedMultiplier = 1f; speedMultiplierDuration = 0f; }

    public void AddSideForce(float force) { if (!smash) sideForce += force; }

    public void ApplyFullDirectionalDamp(bool leftSide) { if (!smash) directionalDamp = leftSide ? -1f : 1f; }

    public void OnReceiveSmash(SlideRiderPhysics other, float force)
    {
        Log.Info("RECEIVING SMASH (" + Name + "): " + force.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (smash) return;
        sideForce += force;
        smash = true;
        StartRoutine(KnockOutAfterSmash());
    }

    System.Collections.IEnumerator KnockOutAfterSmash()
    {
        yield return Wait.Seconds(0.8f);
        if (!flipped) ProcessFatalHit();
    }

    protected override void OnDestroy() => riders.Remove(this);
}

/// <summary>What <see cref="SlideRiderPhysics.OnCollision"/> reports: the other rider, and whether this was a smash.</summary>
public readonly record struct RiderContact(SlideRiderPhysics other, bool smash);

/// <summary>What <see cref="SlideRiderPhysics.OnDangerZone"/> reports: the rider, and whether it entered the zone.</summary>
public readonly record struct DangerZoneChange(SlideRiderPhysics rider, bool entered);
