namespace Platform.Puppet;

/// <summary>
/// A pose of a puppet: local rotations (Euler degrees on top of each limb's template rotation) by limb
/// name, with an optional sine swing per limb so that a pose can move (a swimming stroke).
/// </summary>
public sealed class PuppetPose
{
    public string Name = "";
    /// <summary>The animation flag that selects this pose; empty: the pose used when no flag selects another.</summary>
    public string Flag = "";
    public Dictionary<string, Vector3> Rotations = new();
    /// <summary>Amplitude of the swing per limb, degrees on each axis.</summary>
    public Dictionary<string, Vector3> Swing = new();
    /// <summary>Phase of the swing per limb, degrees.</summary>
    public Dictionary<string, float> Phase = new();
    /// <summary>Swings per second.</summary>
    public float Rate = 1;
    /// <summary>Forward speed the pose moves the character by while root motion is on (units/s).</summary>
    public float RootSpeed;
}

/// <summary>
/// The character's animation for a <see cref="PhysicsPuppet"/>: flags by name select a pose; while the puppet
/// is alive its limbs turn toward the pose every frame. With root motion on, a pose that swims moves the
/// character along its forward.
/// </summary>
public sealed class PuppetAnimator : Behaviour
{
    readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    PhysicsPuppet? _puppet;
    float _time;

    public List<PuppetPose> Poses = new();

    /// <summary>Lets a moving pose move the character.</summary>
    public bool ApplyRootMotion = true;

    /// <summary>Seconds to turn most of the way into a new pose; 0 switches at once.</summary>
    public float BlendTime = 0.15f;

    public void SetBool(string flag, bool value) => _flags[flag] = value;
    public bool GetBool(string flag) => _flags.TryGetValue(flag, out var v) && v;

    /// <summary>The pose the flags select now.</summary>
    [Content.RuntimeState]
    public PuppetPose? CurrentPose
    {
        get
        {
            PuppetPose? fallback = null;
            foreach (var p in Poses)
            {
                if (p.Flag.Length == 0) fallback ??= p;
                else if (GetBool(p.Flag)) return p;
            }
            return fallback;
        }
    }

    PhysicsPuppet? Puppet => _puppet != null && !_puppet.IsDestroyed ? _puppet : (_puppet = GetComponentInChildren<PhysicsPuppet>(true) ?? GetComponentInParent<PhysicsPuppet>(true));

    /// <summary>The rotation the current pose gives a limb now, or null when the pose leaves it alone.</summary>
    public Quaternion? TargetRotation(PuppetLimb limb)
    {
        var pose = CurrentPose;
        if (pose == null || Puppet == null) return null;
        string name = limb.SceneObject.Name;
        bool has = pose.Rotations.TryGetValue(name, out var euler);
        if (pose.Swing.TryGetValue(name, out var amp))
        {
            float phase = pose.Phase.TryGetValue(name, out var ph) ? ph * MathUtil.Deg2Rad : 0;
            euler += amp * MathF.Sin(2 * MathF.PI * pose.Rate * _time + phase);
            has = true;
        }
        if (!has) return Puppet.BindRotationOf(limb);
        return Puppet.BindRotationOf(limb) * MathUtil.Euler(euler);
    }

    protected override void Update()
    {
        var puppet = Puppet;
        if (puppet == null || !puppet.IsAlive) return;
        float dt = Time.DeltaTime;
        _time += dt;
        float k = BlendTime <= 0 ? 1 : 1 - MathF.Exp(-dt * 3 / BlendTime);
        var root = puppet.RootBone;
        foreach (var limb in puppet.Limbs)
        {
            if (limb.Transform == root) continue;   // the root bone belongs to whoever moves the character
            var target = TargetRotation(limb);
            if (target is { } q) limb.Transform.LocalRotation = k >= 1 ? q : Quaternion.Slerp(limb.Transform.LocalRotation, q, k);
        }
        var pose = CurrentPose;
        if (ApplyRootMotion && pose != null && pose.RootSpeed != 0)
            Transform.Position += Transform.Forward * pose.RootSpeed * dt;
    }
}
