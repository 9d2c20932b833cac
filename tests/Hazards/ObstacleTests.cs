/*
 * Tests obstacles and the shake effect on simulated time. ObstacleTests begins with a lone
 * ObstacleManager in a TestHost, where the test picks the template and the spot, then moves to a
 * RaceHost, where the spawner keeps its own timing and the sweeper and the player come in.
 * ShakeTests calls AnimeDashShake.Offset directly, then steps a shaking model, then looks at a
 * smashed rider in a race. Tests find objects through static lookups, so they make their host
 * before the first lookup.
 */
using System.Text;
using Platform;
using Platform.Content;
using Tests.Race;

namespace Tests.Hazards;

public class ObstacleTests
{
    /// <summary>
    /// The ! does nothing at run time: a null from Load would be passed on to the caller.
    /// </summary>
    static Template Load(string path) => Resources.Load<Template>(path)!;

    /// <summary>
    /// Builds a template from inline JSON. The parsed document is disposed on return, after the
    /// template has been built from it.
    /// </summary>
    static Template FromJson(string json)
    {
        using var doc = ContentLoader.Parse(Encoding.UTF8.GetBytes(json), "test-obstacle");
        return new Template(ContentLoader.BuildTemplate(doc, "test-obstacle"));
    }

    /// <summary>An empty world with a spawner component (not riding anything) to drop obstacles with.</summary>
    static (TestHost t, ObstacleManager spawner, Transform spot) World()
    {
        // Ownership goes to the caller. Tests dispose the host with "using var _ = t", as a
        // deconstructed tuple cannot itself be declared with using.
        var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "spawner", "components": [ { "type": "ObstacleManager" } ] }, { "name": "spot", "position": [0, 5, 0] } ] }""");
        return (t, SceneObject.FindObjectOfType<ObstacleManager>()!, SceneObject.Find("spot")!.Transform);
    }

    [Theory]
    [InlineData("templates/obstacles/crate-stack")]
    [InlineData("templates/obstacles/buoy-curtain-left")]
    [InlineData("templates/obstacles/barrel-row")]
    public void A_dropped_obstacle_hangs_still_until_something_hits_it_then_every_piece_falls(string template)
    {
        var (t, spawner, spot) = World();
        using var _ = t;
        spawner.obstacles = [Load(template)];
        var obj = spawner.SpawnObstacle(spot, spot)!;
        // The obstacle is placed 0.08 above the spot: with the spot at height 5 it hangs at 5.08.
        Assert.Equal(spot.Position + new Vector3(0, 0.08f, 0), obj.Transform.Position);
        var bodies = obj.GetComponentsInChildren<PhysicsBody>();
        // Guards the loops below, which would pass without checking anything if no bodies were
        // found.
        Assert.True(bodies.Length >= 3);
        var start = bodies.Select(b => b.Transform.Position).ToArray();
        foreach (var b in bodies)
        {
            Assert.False(b.UseGravity);
            // Compares element by element: each piece's group lists all the bodies, itself
            // included, in the same order.
            Assert.Equal(bodies, b.GetComponent<GravityOnCollision>()!.group);
        }
        t.RunSeconds(1.5f);
        // No tolerance: a piece that nothing has touched must not drift at all in 1.5 s.
        Assert.Equal(start, bodies.Select(b => b.Transform.Position).ToArray());

        // a ball thrown at the first piece from the side
        var hit = bodies[0].Transform.Position;
        var ball = new SceneObject("ball");
        // From 3 units away at 15 units a second the ball arrives in about 0.2 s, which leaves
        // some 1.3 s of the run for the fall. Its gravity is off so that it flies level into the
        // piece.
        ball.Transform.Position = hit + new Vector3(-3, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var bb = ball.AddComponent<PhysicsBody>();
        bb.UseGravity = false;
        bb.Mass = 20;
        bb.Velocity = new Vector3(15, 0, 0);
        t.RunSeconds(1.5f);
        foreach (var (b, i) in bodies.Select((b, i) => (b, i)))
        {
            Assert.True(b.UseGravity, $"piece {b.Name} was left hanging");
            // start was taken from the same array, so index i is this piece's own height before
            // the hit.
            Assert.True(b.Transform.Position.Y < start[i].Y - 1f, $"piece {b.Name} did not fall");
        }
        Assert.False(t.Log.Contains("OBSTACLE COLLIDED WITH TRACK"));
    }

    [Fact]
    public void Pieces_of_one_obstacle_touching_each_other_do_not_release_it_and_a_second_hit_changes_nothing()
    {
        var (t, spawner, spot) = World();
        using var _ = t;
        spawner.obstacles = [Load("templates/obstacles/crate-stack")];
        var obj = spawner.SpawnObstacle(spot, spot)!;
        // One crate from the upper layer and one from below it, found by their names in the
        // template.
        var top = obj.Transform.Find("crate-top-0")!.SceneObject.GetComponent<GravityOnCollision>()!;
        var below = obj.Transform.Find("crate-0")!.SceneObject.GetComponent<PhysicsBody>()!;
        var belowAt = below.Transform.Position;
        // Raised by one unit so that it gains speed before it strikes. WakeUp releases this piece
        // alone, unlike WakeGroup.
        top.Transform.Position += new Vector3(0, 1, 0);
        top.WakeUp();                   // it drops onto the crates under it
        t.RunSeconds(1.5f);
        // it hit the crate below (which was knocked on), and that touch let nothing go
        Assert.NotEqual(belowAt, below.Transform.Position);
        Assert.False(below.UseGravity);
        Assert.All(obj.GetComponentsInChildren<PhysicsBody>().Where(b => b != top.GetComponent<PhysicsBody>()), b => Assert.False(b.UseGravity));

        top.WakeGroup();                // this piece falls already: the rest is not let go
        Assert.False(below.UseGravity);
    }

    [Fact]
    public void An_obstacle_named_dynamic_keeps_its_own_physics()
    {
        var (t, spawner, spot) = World();
        using var _ = t;
        spawner.obstacles = [FromJson("""
            { "name": "ball_dynamic", "children": [ { "name": "b", "layer": 12,
              "components": [ { "type": "PhysicsBody", "Mass": 1 }, { "type": "SphereCollider", "Radius": 0.3 } ] } ] }
            """)];
        // The marker is in the name of the template's root, "ball_dynamic"; the body sits on a
        // child called just "b".
        var obj = spawner.SpawnObstacle(spot, spot)!;
        var body = obj.GetComponentInChildren<PhysicsBody>()!;
        Assert.True(body.UseGravity);
        // Hanging obstacles get this component on every piece; here it must be missing, and
        // gravity stays on from the start.
        Assert.Null(body.GetComponent<GravityOnCollision>());
        float y = body.Transform.Position.Y;
        t.RunSeconds(0.5f);
        Assert.True(body.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void In_a_race_the_spawner_drops_its_first_obstacle_after_the_start_delay_plus_the_tracks_pace()
    {
        using var race = new RaceHost();
        var spawner = SceneObject.FindObjectOfType<ObstacleManager>()!;
        race.T.RunSeconds(2f);          // the spawner waits for the start, however long that takes
        // The container for dropped obstacles does not exist before the race starts, so its
        // absence shows that nothing was dropped.
        Assert.Null(SceneObject.Find("[obstacles]"));
        race.Manager.StartRace();
        var pace = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!.GetComponent<ObstaclePace>();
        Assert.NotNull(pace);
        Assert.NotEqual((4f, 8f), (pace!.spawnIntervalLow, pace.spawnIntervalHigh));   // else the test could not tell the track's pace from the spawner's own
        float waited = 0;
        Transform? root = null;
        // The container can appear before its first child, so both are checked. The 20 s limit
        // ends the loop if nothing is ever dropped.
        while (waited < 20f && (root == null || root.ChildCount == 0))
        {
            race.T.Step();
            waited += 1 / 60f;
            root ??= SceneObject.Find("[obstacles]")?.Transform;
        }
        Assert.NotNull(root);
        // The spawner's own interval fields have been overwritten with those of the track.
        Assert.Equal((pace.spawnIntervalLow, pace.spawnIntervalHigh), (spawner.spawnIntervalLow, spawner.spawnIntervalHigh));
        // The drop comes initialInterval plus something between the low and high pace after the
        // start. The extra 0.05 s is three frames of 1/60 s, as a drop can only be seen at the end
        // of a step.
        Assert.InRange(waited, spawner.initialInterval + pace.spawnIntervalLow, spawner.initialInterval + pace.spawnIntervalHigh + 0.05f);
        // it hangs where the spawner is, ahead of every rider
        var obstacle = root!.GetChild(0);
        Assert.True(Vector3.Distance(spawner.Transform.Position, obstacle.Position) < 2f);
        // The spawner rides a cart along the track itself, so its place can be compared with the
        // riders' as a track position.
        var cart = spawner.GetComponent<Platform.Track.Cart>()!;
        Assert.All(race.Manager.GetRides(), r => Assert.True(r.GetTrackPosition() < cart.TrackPosition));
    }

    [Fact]
    public void A_spawner_that_runs_off_the_slide_before_its_first_drop_goes_without_dropping()
    {
        using var race = new RaceHost();
        var spawner = SceneObject.FindObjectOfType<ObstacleManager>()!;
        // it leaves the slide about 25 s after the start, while it waits for its first drop
        var pace = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!.GetComponent<ObstaclePace>()!;
        // Equal ends leave one possible wait, 40 s on top of initialInterval, which is longer than
        // the spawner stays on the slide.
        pace.spawnIntervalLow = pace.spawnIntervalHigh = 40;
        race.Start();
        // Leaving the slide does not remove the spawner at once. It is still there after 38 s and
        // gone by 43 s, so the two checks bracket the end of its long wait.
        race.T.RunSeconds(38f);
        Assert.False(spawner.IsDestroyed);
        race.T.RunSeconds(5f);
        Assert.True(spawner.IsDestroyed);
        Assert.Equal(0, SceneObject.Find("[obstacles]")!.Transform.ChildCount);
    }

    [Fact]
    public void Obstacles_the_whole_field_has_left_behind_are_cleared_and_those_ahead_stay()
    {
        using var race = new RaceHost();
        race.Start();
        race.T.RunSeconds(1f);
        var spawner = SceneObject.FindObjectOfType<ObstacleManager>()!;
        // This object exists only once the race is under way, hence the start and the second of
        // running before the lookup.
        var sweeper = SceneObject.Find("[obstacles]")!.GetComponent<ObstacleSweeper>()!;
        var spot = new SceneObject("spot").Transform;
        spot.Position = new Vector3(0, -500, 0);          // out of everyone's way: only the bookkeeping matters here
        spawner.obstacles = [Load("templates/obstacles/crate-stack")];
        // The rearmost rider still racing sets the line; riders no longer in the race are left out
        // of the minimum.
        float last = race.Manager.GetRides().Where(r => r.IsInRace()).Min(r => r.GetTrackPosition());
        var behind = spawner.SpawnObstacle(spot, spot)!;
        var ahead = spawner.SpawnObstacle(spot, spot)!;
        // Half a unit past the clearing distance behind the last rider. Riders moving on only
        // widen that gap, so the obstacle stays due for removal.
        sweeper.Add(behind, last - ObstacleSweeper.CLEAR_BEHIND - 0.5f);
        // Five units in front of the last rider, too far for two frames to carry the whole field
        // past it and clear.
        sweeper.Add(ahead, last + 5f);
        race.T.Step(2);
        Assert.True(behind.IsDestroyed);
        Assert.False(ahead.IsDestroyed);
    }

    [Fact]
    public void The_player_hitting_a_hanging_obstacle_slows_down_and_sends_it_tumbling()
    {
        using var race = new RaceHost();
        race.Start();
        race.T.RunSeconds(3f);
        var p = race.Player;
        var spawner = SceneObject.FindObjectOfType<ObstacleManager>()!;
        spawner.obstacles = [Load("templates/obstacles/crate-stack")];
        // hang one right in the player's way, a little ahead on its own piece
        var spot = new SceneObject("spot").Transform;
        // Fraction runs to 1 at the end of a piece, so the sum is capped: a player at 0.3 gets the
        // obstacle at 0.7, one at 0.8 gets it at 1, not 1.2.
        var frame = p.Cart!.CurrentPiece!.WorldFrameAt(Math.Min(1f, p.Cart.Fraction + 0.4f));
        spot.SetPositionAndRotation(frame.Position, frame.Rotation);
        var obstacle = spawner.SpawnObstacle(spot, spot)!;
        var bodies = obstacle.GetComponentsInChildren<PhysicsBody>();
        bool slowed = false;
        // At most 120 frames. The player is swung back to 0 before each step so as not to pass
        // beside the obstacle, and the loop stops at the first slowdown, before the speed can
        // recover.
        for (int i = 0; i < 120 && !slowed; i++)
        {
            RaceHost.SwingTo(p, 0);
            race.T.Step();
            slowed = p.GetSpeedMultiplier() < 1f;
        }
        Assert.True(slowed, "the player went through the obstacle without slowing down");
        // The slowdown is exactly the player's own obstacle factor, not just some value below 1.
        Assert.Equal(p.obstacleSpeedMultiplier, p.GetSpeedMultiplier());
        race.T.RunSeconds(0.5f);
        Assert.All(bodies, b => Assert.True(b.UseGravity));
    }
}

public class ShakeTests
{
    [Fact]
    public void The_shake_moves_within_its_magnitude_along_the_flagged_axes_only()
    {
        // About 160 samples, negative times among them.
        for (float t = -30; t < 30; t += 0.37f)
        {
            var o = AnimeDashShake.Offset(t, 0.5f, true, true, false);
            Assert.Equal(0, o.Z);
            Assert.InRange(o.X, -0.5f, 0.5f);
            Assert.InRange(o.Y, -0.5f, 0.5f);
            var z = AnimeDashShake.Offset(t, 0.5f, false, true, true);
            // With X off and Y and Z on, X must be 0 and Z must equal Y: both axes get the same
            // offset, so a Y of 0.2 requires a Z of 0.2.
            Assert.Equal((0f, z.Y), (z.X, z.Z));
        }
        // smooth: small steps through the noise give small moves, but it does move
        var a = AnimeDashShake.Offset(10.30f, 1, true, true, false);
        var b = AnimeDashShake.Offset(10.31f, 1, true, true, false);
        // Two times 0.01 apart at magnitude 1: the upper bound rules out jumps, the lower one a
        // constant result.
        Assert.InRange(Vector3.Distance(a, b), 1e-5f, 0.05f);
    }

    [Fact]
    public void A_shaking_model_moves_and_holds_still_where_it_is_at_speed_zero()
    {
        using var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "m", "components": [ { "type": "AnimeDashShake", "Magnitude": 0.2 } ] } ] }""");
        var shake = SceneObject.FindObjectOfType<AnimeDashShake>()!;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 30; i++) { t.Step(); seen.Add(shake.Transform.LocalPosition); }
        // The set keeps distinct positions only, so more than 20 of the 30 frames must have
        // brought a new one.
        Assert.True(seen.Count > 20);
        Assert.All(seen, p => Assert.Equal(0, p.Z));
        shake.Speed = 0;
        t.Step();
        // Read one step after the speed change: the model has to stay wherever the shake left it,
        // not return to its origin.
        var held = shake.Transform.LocalPosition;
        t.RunSeconds(0.5f);
        Assert.Equal(held, shake.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_smashed_riders_side_force_never_decays_with_or_without_a_shaking_model(bool shaking)
    {
        // The test edits a cached template, so the cache is cleared at the end even on failure;
        // otherwise later tests could get the changed rider. The host is declared inside the try
        // and is therefore disposed first.
        try
        {
            // changed once the host is made: a new test host starts with an empty asset cache
            using var race = new RaceHost(() =>
            {
                var rider = Resources.Load<Template>("templates/rider")!;
                // The prototype is what riders are made from, so removing the component here
                // removes it from the race's riders, as the check on the contender confirms.
                var model = rider.Prototype.Transform.Find("target/model")!.SceneObject;
                var shake = model.GetComponent<AnimeDashShake>()!;
                if (!shaking) SceneObject.Destroy(shake);   // the detached prototype loses it at once
            });
            race.Start();
            var c = race.Contenders[0];
            Assert.Equal(shaking, c.model!.GetComponent<AnimeDashShake>() != null);
            c.OnReceiveSmash(race.Player, 40f);
            race.T.Step(10);
            // Still the full 40 after ten frames, to three decimals; any decay per frame would
            // show.
            Assert.Equal(40f, c.SideForce, 3);
            // A smash also stops the shaking, by setting the model's Speed to 0.
            if (shaking) Assert.Equal(0f, c.model.GetComponent<AnimeDashShake>()!.Speed);
        }
        finally { Resources.ClearCache(); }
    }
}
