/*
 * Plays the race rules through in the real scene: pay and bookkeeping at the finish, wipe-outs,
 * ranking, the size of the field, catch-up boosts, smashes, the pool and the speed boost pickups.
 * Each test loads a fresh RaceHost, brings the race to a known point by running time or a bot,
 * then often calls a rider's or the manager's method directly instead of waiting for a collision.
 * Results are read from the rider, from the manager's current race stats and from the AquaAPI game
 * state. That state is static and RaceHost resets it before and after, so counts such as one race
 * booked can be checked as absolute numbers.
 */
using Platform;

namespace Tests.Race;

public class RaceScenarioTests
{
    [Fact]
    public void A_bot_race_from_start_to_finish_pays_by_place_and_updates_the_state()
    {
        using var h = new RaceHost();
        var before = AquaAPI.GetGameState();
        // Copied out as plain numbers, so the comparison after the race holds even if the state
        // object itself is updated in place.
        int coins0 = before.coins, races0 = before.races, track0 = before.track;
        var bot = App.RaceBotSetup.Attach(1);
        Assert.True(h.T.Host.RunUntil(() => bot.results.Count == 1, 600));
        var race = h.Manager.GetCurrentRaceStats()!;
        var s = AquaAPI.GetGameState();

        Assert.True(h.Player.IsFinished());
        Assert.InRange(race.position, 1, 9);
        // The pay depends on both the place and the smashes, so it is worked out from the booked
        // stats and not from a fixed sum.
        Assert.Equal(SlideGameManager.CoinsFor(race.position, race.smash), race.coins);
        Assert.Equal(coins0 + race.coins, s.coins);
        Assert.Equal(races0 + 1, s.races);
        // Only a win moves the player on to the next track; any other place leaves the track as it
        // was.
        Assert.Equal(race.position == 1 ? track0 + 1 : track0, s.track);
        Assert.InRange(bot.results[0].RaceTime, 30f, 90f);
        // the ranking never leaves two racing riders on one place unless they share a track position
        Assert.Equal(h.Contenders.Length, h.Manager.GetRides().Count(r => r != h.Player && r.SceneObject.ActiveInHierarchy));
        Assert.Empty(h.T.Log.Errors);
    }

    [Fact]
    public void A_wipe_out_records_position_minus_one_after_1_9_s_of_slow_motion_and_pays_nothing()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(3);
        int coins0 = AquaAPI.GetGameState().coins;
        // Two swings, each reported to UpdateDangerZone by hand: first to 75 degrees, then on to
        // 101, after which the rider counts as flipped and out of the race.
        RaceHost.SwingTo(h.Player, 75);
        h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
        RaceHost.SwingTo(h.Player, 101);
        h.Player.UpdateDangerZone(h.Player.GetNormalizedRotation());
        Assert.True(h.Player.IsFlipped());
        Assert.False(h.Player.IsInRace());
        h.T.Step(3);
        Assert.Equal(0.4f, Time.Scale);
        Assert.False(h.Manager.IsRaceCompleted());
        h.T.RunSeconds(1.8f);                       // game time: 1.9 s after the flip has not passed yet
        Assert.False(h.Manager.IsRaceCompleted());
        // The waits bracket the delay: after 1.8 s the race is still open, and another 0.2 s
        // carries it past 1.9 s.
        h.T.RunSeconds(0.2f);
        Assert.True(h.Manager.IsRaceCompleted());
        var race = h.Manager.GetCurrentRaceStats()!;
        Assert.Equal(-1, race.position);
        Assert.Equal(1, race.crash);
        Assert.Equal(0, race.coins);
        Assert.Equal(coins0, AquaAPI.GetGameState().coins);
        // A wipe-out still counts as a race run, although it pays nothing.
        Assert.Equal(1, AquaAPI.GetGameState().races);
        Assert.Contains(AnalyticsSink.RecentEvents, e => e.Name == "level_failed" && (int)e["position"]! == -1);
    }

    [Fact]
    public void A_wiped_out_player_crossing_the_line_later_is_not_booked_twice_or_paid()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(2);
        h.Player.ProcessFlip();
        h.T.Step();
        // Called by hand so that the place is known before the body reaches the line: a flipped
        // rider is ranked -1.
        h.Manager.UpdateRacePosition();
        Assert.Equal(-1, h.Player.racePosition);
        h.Player.OnFinish();                         // its invisible body reaches the finish trigger
        Assert.False(h.Player.IsFinished());
        Assert.False(h.Manager.IsRaceCompleted());
        // Longer than the 1.9 s between a flip and its booking, so the wipe-out is on the books
        // when the checks run.
        h.T.RunSeconds(2.5f);
        Assert.True(h.Manager.IsRaceCompleted());
        Assert.Equal(-1, h.Manager.GetCurrentRaceStats()!.position);
        Assert.Equal(0, AquaAPI.GetGameState().coins);
        Assert.Equal(1, AquaAPI.GetGameState().races);
        h.Manager.GotoPlayerWipeOut();                // a second report books nothing more
        Assert.Equal(1, AquaAPI.GetGameState().races);
    }

    [Fact]
    public void Ranking_puts_finished_riders_first_and_riders_out_of_the_race_at_minus_one()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(4);
        var all = h.Manager.GetRides().Where(r => r.SceneObject.ActiveInHierarchy).ToArray();
        h.Manager.UpdateRacePosition();
        var order = all.OrderByDescending(r => r.GetTrackPosition()).ToArray();
        // A place is one more than the number of riders strictly further on, so equal positions
        // share a place: 50, 40, 40 and 30 give 1, 2, 2 and 4.
        for (int i = 0; i < order.Length; i++)
            Assert.Equal(1 + order.Count(o => o.GetTrackPosition() > order[i].GetTrackPosition()), order[i].racePosition);

        var last = order[^1];
        // Only the flag is set and the rider stays last on the slide, so its new rank can come
        // from having finished and not from its position.
        last.finished = true;                      // e.g. its body crossed the line after a knock-out
        var second = order[1];
        second.ProcessFatalHit();
        h.Manager.UpdateRacePosition();
        Assert.Equal(-1, second.racePosition);
        // One finished rider ahead makes the old leader second. The rider knocked out takes up no
        // place, or the numbers behind would shift.
        Assert.Equal(2, order[0].racePosition);    // the finished rider counts ahead of everyone racing
    }

    [Fact]
    public void Only_the_tracks_contender_count_races_and_contenders_get_the_tracks_speed_range()
    {
        using var h = new RaceHost();
        var tg = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!;
        var rides = h.Manager.GetRides();
        foreach (var r in rides.Where(r => r != h.Player))
        {
            // The sibling index serves as a contender's number: with five contenders, index 5
            // races and index 6 sits out. The field is settled by the load alone, before any
            // start.
            bool races = r.Transform.GetSiblingIndex() <= tg.contenders;
            Assert.Equal(races, r.SceneObject.ActiveSelf);
            if (races) Assert.InRange(r.baseSpeed, tg.contendSpeedLow, tg.contendSpeedHigh);
        }
        // The loop only matches each rider to its index; this also proves that the scene holds
        // enough riders to fill the field.
        Assert.Equal(tg.contenders, h.Contenders.Length);
        h.Manager.StartRace();
        // First throws if everyone races, so the test needs a track that leaves at least one rider
        // out.
        var off = rides.First(r => !r.SceneObject.ActiveSelf);
        off.OnStart();                              // a deactivated contender ignores the start
        Assert.False(off.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_runner_up_far_behind_a_leading_player_gets_a_boost_one_close_by_does_not()
    {
        using var h = new RaceHost(() => AquaAPI.GotoPark(1));   // a track with five contenders
        h.Start();
        // the riders start in rows a few units apart: the far one is taken further down the slide
        var near = h.Contenders[0];
        var far = h.Contenders[^1];
        // Puts the far rider 12 units from the player, while the near one is checked to be within
        // 9, so the two lie on either side of the distance that earns a boost.
        far.Transform.Position = h.Player.Transform.Position + h.Player.Transform.Forward * 12;
        Assert.True(Vector3.Distance(near.Transform.Position, h.Player.Transform.Position) < 9);
        // Places are written by hand and the update is called with no step in between, so a
        // ranking from the real positions cannot overwrite them first.
        h.Player.racePosition = 1;
        near.racePosition = 2; far.racePosition = 3;
        h.Manager.KeepItExitingUpdate();
        Assert.False(near.IsSpeedBoosting());
        // Swaps the two places and nothing else: the distant rider is now the runner-up and gets
        // the boost.
        near.racePosition = 3; far.racePosition = 2;
        h.Manager.KeepItExitingUpdate();
        Assert.True(far.IsSpeedBoosting());
        Assert.Equal(far.powerUpSpeedMultiplier, far.GetSpeedMultiplier());
    }

    [Fact]
    public void A_smash_by_the_player_knocks_the_contender_out_once_and_counts_once()
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(1);
        var c = h.Contenders[0];
        c.velocityCap = 20;                           // so the smash's push cannot flip it before the knock-out
        // Entered by hand in place of the side trigger, so the contender counts as a neighbour on
        // the player's right.
        h.Player.right!.list.Add(c);
        // Negative is up the left wall, positive up the right, so the contender sits on the side
        // toward which the player is about to swing.
        RaceHost.SwingTo(h.Player, -20);
        RaceHost.SwingTo(c, 20);
        h.Player.hInput = 150; h.Player.bInput = true;   // swinging right at full speed
        // Checks the set-up before the contact: the swing must be fast enough, or a missing smash
        // would say nothing about the rule.
        Assert.True(h.Player.GetSideVelocity() > 160);
        h.Player.OnRiderContact(c, 4f);
        Assert.True(c.IsSmashed());
        Assert.Equal(1, h.Manager.GetCurrentRaceStats()!.smash);
        h.Player.OnRiderContact(c, 4f);              // already smashed: not again
        Assert.Equal(1, h.Manager.GetCurrentRaceStats()!.smash);
        // 0.7 s and then 0.15 s more bracket the knock-out at 0.8 s.
        h.T.RunSeconds(0.7f);
        Assert.False(c.IsFlipped());
        h.T.RunSeconds(0.15f);
        Assert.True(c.IsFlipped());                   // knocked out 0.8 s after the smash
        Assert.Contains(h.T.Log.Lines, l => l.Message.StartsWith("RECEIVING SMASH (" + c.Name + "): "));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_contender_in_the_pool_swims_only_if_the_player_arrives_within_3_s(bool playerArrives)
    {
        using var h = new RaceHost();
        h.Start();
        h.T.RunSeconds(1);
        var c = h.Contenders[0];
        // Takes the contender out of the race first; it is then sent into the pool by a direct
        // call, with no ride down to the finish.
        c.ProcessFatalHit();
        h.T.Step(2);
        c.OnHitFinishWater();
        Assert.True(c.IsInFinishWater());
        h.T.RunSeconds(3.5f);
        if (playerArrives)
        {
            // The player goes through the finish first and enters the water two steps later, the
            // order a real arrival has.
            h.Player.ProcessFinish();
            h.T.Step(2);
            h.Player.OnHitFinishWater();
        }
        h.T.RunSeconds(2.5f);
        var character = c.GetCharacterModel()!;
        // Six seconds after the contender's splash its character is shown only in the case where
        // the player came in after 3.5 s; otherwise it has been switched off.
        Assert.Equal(playerArrives, character.ActiveSelf);
        if (playerArrives) Assert.True(c.puppet!.IsAlive);
    }

    [Fact]
    public void Speed_boost_pickups_vanish_on_the_first_piece_and_chase_the_player_only_from_behind()
    {
        using var h = new RaceHost();
        h.Start();
        var template = h.Manager.prefabSpeedBoost!;
        // everybody is still on the start piece: no piece before it to put a pickup on
        var early = template.Instantiate();
        h.T.Step();
        Assert.True(early.IsDestroyed);

        h.Player.baseSpeed = 22;                          // let the field pass, so pickups land on both sides of the player
        h.T.RunSeconds(8);
        int behind = 0, ahead = 0;
        // The place of a pickup varies from one to the next, so 30 are tried to get some on both
        // sides of the player.
        for (int i = 0; i < 30; i++)
        {
            // Read just before the pickup is made, because its speed is derived from the player's
            // speed at that moment.
            float playerSpeed = h.Player.GetForwardVelocity(), playerPosition = h.Player.GetTrackPosition();
            var pu = template.Instantiate().GetComponent<SpeedBooster>()!;
            // Taken before the step, while the pickup is still where it was placed; after it both
            // riders and pickup have moved on.
            float placedAt = pu.TrackPosition, speed = pu.BaseSpeed;
            h.T.Step();                                   // a pickup that found no place is gone at the frame's end
            if (pu.IsDestroyed) continue;
            if (placedAt < playerPosition)
            {
                behind++;
                // Eight per cent faster than the player, so a pickup placed behind closes in: at
                // 25 it rides at 27.
                Assert.Equal(playerSpeed * 1.08f, speed, 3);
            }
            else { ahead++; Assert.Equal(24f, speed); }
            Assert.Equal("[power-ups]", pu.Transform.Parent!.SceneObject.Name);
            Assert.Single(pu.slots, s => s.ActiveSelf);
        }
        // The checks on speed sit in branches, so both branches must have run for the test to mean
        // anything.
        Assert.True(behind > 0 && ahead > 0, $"{behind} behind, {ahead} ahead");
    }

    [Fact]
    public void A_pickup_reaching_the_finish_line_is_removed_and_a_finished_rider_does_not_finish_again()
    {
        using var h = new RaceHost();
        h.Start();
        var finish = SceneObject.FindObjectsOfType<FinishTrigger>().Single();
        h.T.RunSeconds(5);             // every rider is past the first piece, so the pickup stays
        // the race's own pickup, named as the race manager names it, riding its cart onto the off-ramp
        // (one that picked a rider left out of this track's field goes at once: take the first that stays)
        var template = Platform.Content.Resources.Load<Platform.Content.Template>("templates/speed-boost")!;
        SceneObject pickup = null!;
        for (int i = 0; i < 50 && (pickup == null || pickup.IsDestroyed); i++)
        {
            pickup = template.Instantiate();
            pickup.Name = "pu_" + pickup.Name;
            h.T.Step();
        }
        Assert.False(pickup.IsDestroyed);
        var ramp = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!.GetEndTrack()!;
        var s = ramp.AbsoluteStartFrame;
        // The physics body, the transform and the cart each hold a part of where the pickup is, so
        // all three are moved to the start of the ramp together. Left out, one of them would still
        // point to the old piece.
        pickup.GetComponent<PhysicsBody>()!.SetPose(s.Position, s.Rotation);
        pickup.Transform.SetPositionAndRotation(s.Position, s.Rotation);
        pickup.GetComponent<Platform.Track.Cart>()!.CurrentPiece = ramp;
        Assert.True(h.T.Host.RunUntil(() => pickup.IsDestroyed, 5));

        int completions = 0;
        var player = h.Player;
        h.T.Host.RunUntil(() => player.IsFinished(), 300);
        // Read once the wait for the finish is over, so the extra OnFinish below is measured
        // against a race already booked.
        completions = AquaAPI.GetGameState().races;
        player.OnFinish();
        Assert.Equal(completions, AquaAPI.GetGameState().races);
    }
}
