using Platform;

public partial class SlideRiderPhysics
{
    protected override void PhysicsUpdate()
    {
        float targetSpeed = GetTargetForwardVelocity();
        currentForwardVelocity = MathUtil.MoveTowards(currentForwardVelocity, targetSpeed, accelDecel * Time.DeltaTime);
        // The velocity is overwritten every physics step, so a knock on the body does not last;
        // lasting effects must go through the speed and force fields.
        if (_body != null) _body.Velocity = Transform.Forward * currentForwardVelocity;
        CalcTrackProgress();
    }

    /// <summary>Piece index of the cart's current piece plus the fraction of it covered.</summary>
    void CalcTrackProgress()
    {
        // Without a current piece the last value stands, so the rider does not drop back in the
        // ranking.
        if (_cart?.CurrentPiece != null) _trackPosition = _cart.TrackPosition;
    }

    protected override void Update()
    {
        if (_manager != null && _manager.IsRaceStarted()) Swing(Time.DeltaTime);
        UpdateEffects();
    }

    /// <summary>The longest stretch of game time one step of the swing model covers.</summary>
    public const float LONGEST_SWING_STEP = 1f / 48f;

    /// <summary>
    /// A frame's swing, in equal steps no longer than <see cref="LONGEST_SWING_STEP"/>. The model is stepped
    /// explicitly and looks at the danger zone once a step: in one long frame (a busy machine, a hitch) the
    /// entry damping would wind down before it was ever applied, and a rider still steering would pass the
    /// danger zone and the flipping point unseen and wipe out where a smooth frame rate keeps it at the edge.
    /// A frame of 1/60 s or less is one step, as it always was.
    /// </summary>
    internal void Swing(float dt)
    {
        int steps = SwingSteps(dt);
        float step = steps == 1 ? dt : dt / steps;
        for (int i = 0; i < steps; i++) UpdateSwing(step);
    }

    public static int SwingSteps(float dt) => dt <= LONGEST_SWING_STEP ? 1 : (int)MathF.Ceiling(dt / LONGEST_SWING_STEP);

    /// <summary>One step of the swing model: multipliers, damping, swing, release, spin, side force, danger zone.</summary>
    internal void UpdateSwing(float dt)
    {
        // a smash's side force must carry the rider up the wall whether or not its model has a shake
        if (smash) releaseForce = 0;
        if (_shake != null) _shake.Speed = smash ? 0f : IsSpeedBoosting() ? 4.5f : 1f;

        if (speedMultiplierDuration > 0)
        {
            speedMultiplierDuration -= dt;
            if (speedMultiplierDuration < 0) { speedMultiplier = 1f; speedMultiplierDuration = 0f; }
        }

        directionalDamp = TowardZero(directionalDamp, dampWindDown * dt);

        float swing = GetSideVelocity();
        if (target != null && center != null)
        {
            var axis = Transform.Forward;
            if (bInput || MathF.Abs(swing) > 0.1f) target.Transform.RotateAround(center.Position, axis, swing * dt);
            if (!bInput)
            {
                float a = RollAngle();
                // Slides back to the bottom the shorter way, slowing as it nears. With
                // releaseSpeed 10 and dt 0.02, roll 90 turns back by 1.8 degrees, and 270 turns on
                // by 1.8 towards 360.
                if (a > 0.1f && a <= 180f) target.Transform.RotateAround(center.Position, axis, -(a * 0.1f * releaseSpeed * dt));
                else if (a > 180f && a < 359.9f) target.Transform.RotateAround(center.Position, axis, (360f - a) * 0.1f * releaseSpeed * dt);
            }
        }

        if (model != null)
        {
            if (spinForce > 0.1f || spinForce < -0.1f)
            {
                // A spinForce of 60 turns the model 1.2 degrees in 0.02 seconds. Once the spin has
                // run down, the model eases back to facing forward.
                model.Transform.LocalRotation *= MathUtil.Euler(0, spinForce * dt, 0);
                spinForce = spinForce > 0 ? MathF.Max(0, spinForce - releaseSpin * dt) : MathF.Min(0, spinForce + releaseSpin * dt);
            }
            else
            {
                spinForce = 0;
                model.Transform.LocalRotation = System.Numerics.Quaternion.Slerp(model.Transform.LocalRotation, System.Numerics.Quaternion.Identity, 0.01f);
            }
        }

        // During a smash releaseForce is 0, so a side force above 0.1 does not fade.
        sideForce = MathF.Abs(sideForce) <= 0.1f ? 0f : TowardZero(sideForce, releaseForce * dt);

        // A released rider keeps swinging but is no longer tested, so the wipe-out and OnFlipped
        // do not repeat.
        if (flipped) return;
        UpdateDangerZone(GetNormalizedRotation());
    }

    internal void UpdateDangerZone(float r)
    {
        // One call takes one branch, so even a rider that jumps straight past FLIPPING_POINT first
        // announces the danger zone and flips on the next call at the earliest.
        if (!inDangerZone && r >= DANGER_POINT)
        {
            inDangerZone = true;
            // The sign records the side the target is on, and UpdateSwing winds it down to 0; a
            // smashed rider keeps the value it has.
            if (!smash) directionalDamp = target != null && target.Transform.LocalPosition.X < 0 ? -1f : 1f;
            if (canSmash) Haptics.Light();
            OnDangerZone.Invoke(new DangerZoneChange(this, true));
        }
        else if (inDangerZone && r < DANGER_POINT)
        {
            inDangerZone = false;
            OnDangerZone.Invoke(new DangerZoneChange(this, false));
        }
        else if (inDangerZone && r > FLIPPING_POINT)
        {
            ProcessFlip();
            OnFlipped.Invoke(this);
        }
    }

    /// <summary>Moves toward 0 by step and lands on 0 instead of crossing it.</summary>
    static float TowardZero(float v, float step)
    {
        if (v > 0) return MathF.Max(0, v - step);
        if (v < 0) return MathF.Min(0, v + step);
        return 0;
    }

    void UpdateEffects()
    {
        bool started = _manager != null && _manager.IsRaceStarted();
        boostEffect?.EnableEffect(IsSpeedBoosting());
        // The race ripple is the player's alone and shows only low on the wall, below 26.
        raceRippleEffect?.EnableEffect(canSmash && started && IsInRace() && !finished && !smash && GetNormalizedRotation() < 26f);
        startRippleEffect?.EnableEffect(!started);
    }
}
