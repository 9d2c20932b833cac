using System.Collections;
using Platform;

/// <summary>
/// Feeds a rider its steering: the player drags the pointer sideways, or steers with the "Steer" action of
/// the input map (arrow keys, A/D, a pad's stick and d-pad, a TV remote's left and right); a contender picks
/// a line on the wall, steers to it, holds it, and swerves when something other than the track is ahead.
/// </summary>
public class SlideRiderController : Behaviour
{
    public const int HARMLESS_LAYER = 14;

    public float touchSensitivity = 10f;
    public bool scaleSensitivity = true;
    /// <summary>
    /// Degrees per second a held steering key swings the rider up the wall (a full push of a stick the same,
    /// half a push half as fast). Above the 240°/s a swing needs to smash a contender, so a keyboard
    /// player can smash as a quick drag does, and short of the rider's cap.
    /// </summary>
    public float keySteerRate = 260f;
    /// <summary>A stick pushed less than this far steers nothing (a worn pad's drift).</summary>
    public float stickDeadZone = 0.15f;
    public bool input;
    public bool ai;
    [Platform.Content.RuntimeState] public bool pressed;
    [Platform.Content.RuntimeState] public float x_down;
    /// <summary>The player steers by keys or a pad: letting go then holds the height, as a still finger does.</summary>
    [Platform.Content.RuntimeState] public bool steeringByKeys;
    SlideRiderPhysics? _physics;

    protected override void OnCreate()
    {
        // Drags are measured in pixels, so the factor is scaled to a 720-pixel width: on a
        // 1440-pixel screen 10 becomes 5.
        if (scaleSensitivity && Screen.Width > 0) touchSensitivity *= 720f / Screen.Width;
        _physics = GetComponent<SlideRiderPhysics>();
    }

    protected override void Start()
    {
        if (ai) StartRoutine(ContenderRoutine());
    }

    protected override void Update()
    {
        if (_physics == null || _physics.IsFlipped() || ai || !input) return;
        float x = Input.MousePosition.X;
        if (Input.GetMouseButtonDown(0)) { pressed = true; x_down = x; }
        else if (Input.GetMouseButtonUp(0))
        {
            pressed = false;
            _physics.hInput = 0; _physics.bInput = false;
            return;
        }
        if (pressed)
        {
            _physics.hInput = DragSteer(x - x_down, Time.UnscaledDeltaTime, touchSensitivity);
            _physics.bInput = true;
            x_down = x;
            steeringByKeys = false;
            return;
        }
        float steer = SteerInput.Read();
        if (MathF.Abs(steer) < stickDeadZone) steer = 0;
        if (steer != 0) steeringByKeys = true;
        if (steeringByKeys)
        {
            // a held key is a drag at a steady pace; no key is a finger held still, and the rider keeps its height
            _physics.hInput = steer * keySteerRate / MathF.Max(0.01f, _physics.inputSpeed);
            _physics.bInput = true;
        }
        else { _physics.hInput = 0; _physics.bInput = false; }
    }

    /// <summary>The frame length <see cref="touchSensitivity"/> was tuned at.</summary>
    public const float DRAG_FRAME = 1f / 60f;

    /// <summary>
    /// The steering a drag of <paramref name="dx"/> pixels over a frame of <paramref name="frameSeconds"/>
    /// real seconds asks for. The rider takes it as a swing rate and swings by it for a frame, so the drag's
    /// pixels become pixels per second here: at 20 fps a frame carries three times the pixels and lasts three
    /// times as long, and a drag of the same distance over the same time steers as far at any frame rate (at
    /// 60 fps exactly as before). Real time, not game time: the finger moves in real time, and slow motion
    /// swings slower as it always did.
    /// </summary>
    public static float DragSteer(float dx, float frameSeconds, float sensitivity)
    {
        if (frameSeconds <= 0f) frameSeconds = DRAG_FRAME;
        return dx * sensitivity * (DRAG_FRAME / frameSeconds);
    }

    /// <summary>The look-ahead: true when something other than a track piece is within 15 units ahead.</summary>
    public bool CheckObstacle(out int typeFlag)
    {
        typeFlag = -1;
        var target = _physics?.target;
        if (target == null) return false;
        var origin = target.Transform.Position + Transform.Up * 0.5f + Transform.Forward * 1f;
        if (!Physics.Raycast(origin, target.Transform.Forward, out var hit, 15f)) return false;
        if (hit.Object.Name.ToLowerInvariant().Contains("track")) return false;
        if (hit.Object.Layer == HARMLESS_LAYER) typeFlag = 1;
        return true;
    }

    /// <summary>The target's local roll folded to −180…180.</summary>
    float Roll() => _physics?.target == null ? 0 : MathUtil.Wrap180(_physics.target.Transform.LocalEulerAngles.Z);

    IEnumerator ContenderRoutine()
    {
        var p = _physics!;
        yield return Wait.Seconds(1f);
        while (true)
        {
            // pick a line
            float targetAngle = Rng.Range(-46f, 46f);
            // The sign stays fixed for the whole approach: from roll 10 to target -20 it is -0.4,
            // and steering goes on while the roll is above -20.
            float direction = Roll() > targetAngle ? -0.4f : 0.4f;
            bool repick = false;
            while (!repick)
            {
                p.hInput = direction; p.bInput = true;
                yield return null;
                bool hit = CheckObstacle(out int flag);
                if (hit && flag != 1)
                {
                    Log.Info("TRY TO AVOID");
                    // Steers against the sign of the roll until the danger zone is reached; two
                    // seconds without input then let the rider slide back before a new pick.
                    float away = Roll() > 0 ? -3f : 3f;
                    while (true)
                    {
                        if (p.IsInDangerZone())
                        {
                            p.hInput = 0; p.bInput = false;
                            yield return Wait.Seconds(2f);
                            break;
                        }
                        p.hInput = away; p.bInput = true;
                        yield return null;
                    }
                    repick = true;
                }
                else if (direction < 0 ? Roll() > targetAngle : Roll() < targetAngle) continue;
                else if (hit) repick = true;
                else
                {
                    // Zero hInput with bInput true holds the line, because UpdateSwing pulls a
                    // rider back only when bInput is false. Any obstacle, harmless or not, ends
                    // the hold early.
                    p.bInput = true; p.hInput = 0;
                    float t = Rng.Range(0.1f, 4f);
                    while (t > 0)
                    {
                        t -= Time.DeltaTime;
                        if (t <= 0 || CheckObstacle(out _)) break;
                        yield return null;
                    }
                    repick = true;
                }
            }
        }
    }
}
