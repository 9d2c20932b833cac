using Platform;

namespace Tests.Race;

public class RiderRulesTests
{
    [Theory]
    // hInput, smashed, directionalDamp, sideForce, expected (inputSpeed 30, inputCap 10, velocityCap 100)
    [InlineData(50f, false, 0f, 0f, 10f)]       // steering alone is capped at the input cap
    [InlineData(-50f, false, 0f, 0f, -10f)]
    [InlineData(50f, false, 0f, 150f, 100f)]    // the sum is capped at the velocity cap
    [InlineData(0.2f, false, 0f, 0f, 6f)]
    [InlineData(-50f, false, -1f, 0f, 0f)]      // damp toward the same wall cancels the steering
    [InlineData(50f, false, -1f, 0f, 10f)]      // …but not away from it
    [InlineData(0.2f, false, 0.5f, 0f, 3f)]     // half damp halves it
    [InlineData(50f, true, 0f, 20f, 20f)]       // a smashed rider cannot steer, the side force still acts
    public void Swing_rate_follows_input_damp_and_caps(float h, bool smashed, float damp, float side, float expected) =>
        Assert.Equal(expected, SlideRiderPhysics.SwingRate(h, smashed, damp, 30, 10, side, 100), 3);

    [Theory]
    // hint, everSmashed, dx, v, smash?
    [InlineData(0, false, 1f, -300f, false)]    // nobody in a side detector
    [InlineData(1, false, -1f, 161f, true)]     // first-ever smash above 160
    [InlineData(1, false, -1f, 160f, false)]
    [InlineData(-1, false, 1f, -170f, true)]
    [InlineData(1, true, -1f, 200f, false)]     // once smashed, 160 is not enough
    [InlineData(1, true, -1f, 241f, true)]      // swinging toward the other above 240
    [InlineData(1, true, 1f, 241f, false)]      // swinging away from it
    [InlineData(-1, true, 1f, -250f, true)]
    public void Smash_needs_a_neighbour_and_the_first_ever_or_toward_threshold(int hint, bool ever, float dx, float v, bool smash) =>
        Assert.Equal(smash, SlideRiderPhysics.IsSmash(hint, ever, dx, v));

    [Theory]
    [InlineData(1, 0, 100)]
    [InlineData(1, 2, 120)]
    [InlineData(1, 3, 130)]
    [InlineData(2, 0, 50)]
    [InlineData(3, 0, 33)]
    [InlineData(6, 0, 16)]
    [InlineData(9, 0, 11)]
    public void Coins_by_place_and_smashes(int position, int smashes, int coins) =>
        Assert.Equal(coins, SlideGameManager.CoinsFor(position, smashes));

    [Theory]
    [InlineData(15, 15, 31.09f, 1.186f, 4.36f)]
    [InlineData(0, 0, 30.4f, 1.15f, 4f)]
    [InlineData(100, 100, 35f, 1.39f, 6.4f)]
    [InlineData(150, -20, 35f, 1.15f, 4f)]       // ratings outside 0–100 are clamped by the interpolation
    public void Player_strength_comes_from_the_ride_ratings(int speed, int boost, float baseSpeed, float multiplier, float duration)
    {
        using var t = new TestHost();
        AquaAPI.ResetState();
        AquaAPI.SelectRide("default_ride", speed, boost);
        var r = new SceneObject("r").AddComponent<SlideRiderPhysics>();
        r.SetPlayerStrength();
        Assert.Equal(baseSpeed, r.baseSpeed, 3);
        Assert.Equal(multiplier, r.powerUpSpeedMultiplier, 3);
        Assert.Equal(duration, r.powerUpSpeedMultiplierDuration, 3);
        AquaAPI.ResetState();
    }

    [Theory]
    [InlineData("festival1", true)]
    [InlineData("lifeguard_female1", false)]
    [InlineData("Mermaid_FEMALE1", false)]
    public void A_female_character_is_told_by_its_identifier(string id, bool male) =>
        Assert.Equal(male, SlideRiderPhysics.IsMaleCharacter(id));

    [Fact]
    public void Target_speed_in_the_danger_zone_with_a_boost()
    {
        using var h = new RaceHost();
        var p = h.Player;
        p.baseSpeed = 30;
        p.ApplySpeedMultiplier(1.2f, 5);
        RaceHost.SwingTo(p, -70);
        p.UpdateDangerZone(p.GetNormalizedRotation());
        Assert.True(p.IsInDangerZone());
        // 30 × 1.2 × (track factor 1 × 0.84 in the danger zone)
        Assert.Equal(1f, SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!.speedMultiplier);
        Assert.Equal(30.24f, p.GetTargetForwardVelocity(), 3);
        RaceHost.SwingTo(p, -65);
        p.UpdateDangerZone(p.GetNormalizedRotation());
        Assert.False(p.IsInDangerZone());
        Assert.Equal(30 * 1.2f * 0.95f, p.GetTargetForwardVelocity(), 3);   // above the water line
    }

    [Fact]
    public void Danger_zone_entry_damps_the_wall_side_and_only_past_100_degrees_wipes_out()
    {
        using var h = new RaceHost();
        h.Start();
        var p = h.Player;
        var events = new List<string>();
        p.OnDangerZone.AddListener(e => events.Add(e.entered ? "enter" : "leave"));
        p.OnFlipped.AddListener(_ => events.Add("flipped"));
        // and the calls a designer wires in the scene
        var recorder = new SceneObject("recorder").AddComponent<RiderEventRecorder>();
        p.OnDangerZone.Calls.Add(new Platform.Content.SceneCall { Target = recorder.SceneObject, Method = nameof(RiderEventRecorder.Zone) });
        p.OnFlipped.Calls.Add(new Platform.Content.SceneCall { Target = recorder.SceneObject, Method = nameof(RiderEventRecorder.Flipped) });

        RaceHost.SwingTo(p, -70);             // up the left wall
        p.UpdateDangerZone(p.GetNormalizedRotation());
        Assert.Equal(-1f, p.DirectionalDamp);
        Assert.Equal(0f, SlideRiderPhysics.SwingRate(-50, false, p.DirectionalDamp, 30, 10, 0, 100));
        Assert.Equal(10f, SlideRiderPhysics.SwingRate(50, false, p.DirectionalDamp, 30, 10, 0, 100));

        p.UpdateDangerZone(100f);
        Assert.False(p.IsFlipped());
        p.UpdateDangerZone(100.01f);
        Assert.True(p.IsFlipped());
        Assert.Equal(["enter", "flipped"], events);
        Assert.Equal(["enter player", "flipped player"], recorder.seen);
        Assert.Equal(1, h.Manager.GetCurrentRaceStats()!.crash);
    }
}

public class RiderEventRecorder : Behaviour
{
    public List<string> seen = new();
    public void Zone(DangerZoneChange e) => seen.Add((e.entered ? "enter " : "leave ") + e.rider.Name);
    public void Flipped(SlideRiderPhysics r) => seen.Add("flipped " + r.Name);
}
