/*
 * Turns a rider's physics contacts into race effects. OnContactEnter sorts them into riders,
 * obstacles and track pieces; OnRiderContact then decides through IsSmash between a smash and a
 * bump, and OnObstacleContact slows, spins or knocks out. Most results are left in fields such as
 * sideForce, spinForce and directionalDamp, which UpdateSwing applies and runs down over the
 * following frames.
 */
using Platform;

public partial class SlideRiderPhysics
{
    protected override void OnContactEnter(Contact contact)
    {
        var other = GetContestant(contact.Object);
        if (other == this) return;
        if (other != null) { OnRiderContact(other, contact.RelativeVelocity.LengthSquared()); return; }

        var name = contact.Object.Name.ToLowerInvariant();
        if (!name.Contains("track")) { OnObstacleContact(contact); return; }
        if (!name.Contains("finish")) finished = true;
    }

    /// <summary>The smash test and the bump, from this rider's side.</summary>
    internal void OnRiderContact(SlideRiderPhysics other, float relativeSpeedSquared)
    {
        if (target == null || other.target == null) return;
        float dx = target.Transform.LocalPosition.X - other.target.Transform.LocalPosition.X;
        float v = GetSideVelocity();

        if (IsSmash(CanSmashHint(other), HasEverSmashed(), dx, v))
        {
            // Only the player scores, and only on a rider not yet smashed, so repeated contact
            // with the same victim is not counted again.
            if (canSmash && !other.IsSmashed())
            {
                other.OnReceiveSmash(this, MathF.Abs(dx) * v);
                var race = _manager?.GetCurrentRaceStats();
                if (race != null) race.smash++;
                Haptics.Heavy();
            }
            if (!smash) directionalDamp = v < 0 ? -1f : 1f;
            OnCollision.Invoke(new RiderContact(other, true));
            return;
        }

        // The push takes the sign of dx and grows with the squared speed: relative speed 5 at dx
        // 0.5 adds 25 * 0.4 * 0.5 * 0.2 = 1.
        if (!smash) sideForce += relativeSpeedSquared * 0.4f * dx * 0.2f;
        if (dx < 0.8f)
        {
            if (Transform.Position.Y < other.Transform.Position.Y)
            {
                ApplySpeedMultiplier(boostSpeedMultiplier, boostSpeedMultiplierDuration);
                // Sets the new speed at once instead of letting PhysicsUpdate approach it by
                // accelDecel.
                if (IsInRace()) currentForwardVelocity = GetTargetForwardVelocity();
            }
            else ApplySpeedMultiplier(obstacleSpeedMultiplier, obstacleSpeedMultiplierDuration);
        }
        if (canSmash) Haptics.Medium();
        OnCollision.Invoke(new RiderContact(other, false));
    }

    /// <summary>
    /// A smash needs the other rider in a side detector (hint ≠ 0) and either a first-ever smash swinging
    /// faster than 160°/s, or a swing toward the other faster than 240°/s.
    /// </summary>
    public static bool IsSmash(int hint, bool everSmashed, float dx, float v)
    {
        if (hint == 0) return false;
        // Positive dx puts this rider at the larger X, so a negative swing heads for the other. At
        // v = -200 a first smash succeeds, a later one does not.
        bool towardOther = (dx > 0 && v < -0.1f) || (dx < 0 && v > 0.1f);
        return (!everSmashed && MathF.Abs(v) > 160f) || (towardOther && MathF.Abs(v) > 240f);
    }

    void OnObstacleContact(Contact contact)
    {
        var player = _manager?.GetPlayer();
        // Only a contender ahead of the player can be knocked out by an obstacle, and only on a
        // low roll.
        if (!canSmash && player != null && player.GetTrackPosition() < _trackPosition && Rng.Range(0, 100) <= 3)
        {
            ProcessFatalHit();
            return;
        }
        ApplySpeedMultiplier(obstacleSpeedMultiplier, obstacleSpeedMultiplierDuration);
        if (canSmash) { Haptics.Light(); return; }
        if (spinForce <= 5f && target != null)
        {
            // Without contact points the obstacle's own position decides the side: left of the
            // target spins the model at -60, otherwise at 60.
            float x = contact.Points.Count > 0 ? contact.Points[0].Point.X : contact.Object.Transform.Position.X;
            spinForce = x < target.Transform.Position.X ? -60f : 60f;
        }
    }
}
