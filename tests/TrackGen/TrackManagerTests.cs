namespace Tests.TrackGen;

public class TrackManagerTests
{
    static GAME_STATE S => AquaAPI.GetGameState();

    /// <summary>
    /// A win (position 1) moves one track on, then to the next park, and from the last track of the
    /// last park back to (0, 0); other positions stay put. In these rows the lastReached pair
    /// changes only on that final wrap: with parks of 3 and 2 tracks, winning (0, 2) leaves it at
    /// (0, 0), while winning (1, 1) records (1, 1).
    /// </summary>
    [Theory]
    // tracks per park, park, track, position → park, track, lastParkReached, lastTrackReached
    [InlineData(new[] { 3, 2 }, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(new[] { 3, 2 }, 0, 2, 1, 1, 0, 0, 0)]
    [InlineData(new[] { 3, 2 }, 0, 2, 2, 0, 2, 0, 0)]
    [InlineData(new[] { 3, 2 }, 0, 2, -1, 0, 2, 0, 0)]
    [InlineData(new[] { 3, 2 }, 1, 1, 1, 0, 0, 1, 1)]
    [InlineData(new[] { 3, 5, 4 }, 2, 3, 1, 0, 0, 2, 3)]
    [InlineData(new[] { 1 }, 0, 0, 1, 0, 0, 0, 0)]
    public void Race_completion_moves_through_tracks_parks_and_round_to_the_start(int[] parks, int park, int track, int position,
        int parkAfter, int trackAfter, int lastPark, int lastTrack)
    {
        using var h = new RaceSceneHost();
        S.park = park; S.track = track;
        var tm = h.Load(TrackScenes.Scene(parks));
        var race = AquaAPI.RaceStart();
        race.position = position;
        tm.OnRaceComplete(race);
        Assert.Equal((parkAfter, trackAfter, lastPark, lastTrack), (S.park, S.track, S.lastParkReached, S.lastTrackReached));
        Assert.Equal(1, S.races);
    }

    [Theory]
    // tracks per park, park, track → what the slot holds after the winning race: the next park, or the game completed
    [InlineData(new[] { 2, 3 }, 0, 1, "\"park\":1,\"track\":0,\"lastParkReached\":0,\"lastTrackReached\":0")]
    [InlineData(new[] { 2, 3 }, 1, 2, "\"park\":0,\"track\":0,\"lastParkReached\":1,\"lastTrackReached\":2")]
    public void The_end_of_a_park_or_of_the_game_is_one_save_holding_the_race_and_where_it_led(int[] parks, int park, int track, string saved)
    {
        using var h = new RaceSceneHost();
        var bridge = new Platform.SceneObject("[cloud]").AddComponent<OrionCloud>();
        bridge.autoAuthenticate = false;
        h.T.Step();
        S.park = park; S.track = track;
        var tm = h.Load(TrackScenes.Scene(parks));
        var race = AquaAPI.RaceStart();
        race.position = 1; race.coins = 90;
        var slots = new List<string>();
        Platform.Prefs.CrashDuringSaveHook = _ => slots.Add(bridge.LoadCache());
        try { tm.OnRaceComplete(race); }
        finally { Platform.Prefs.CrashDuringSaveHook = null; }
        // a kill at any moment finds either the state before the race or this one on disk
        var one = Assert.Single(slots);
        Assert.Contains(saved, one);
        Assert.Contains("\"coins\":90,", one);
        Assert.Contains("\"races\":1,\"wins\":1,", one);
    }

    /// <summary>
    /// The move needs lastParkReached above 0, a park after it, and a current park not beyond it.
    /// With 5 parks and 2 reached, park 0 jumps to park 3, track 0; with 4 reached there is no
    /// later park, so the place stays.
    /// </summary>
    [Theory]
    // parks, lastParkReached, park, track → park, track, preview
    [InlineData(5, 2, 0, 3, 3, 0, true)]
    [InlineData(5, 2, 1, 0, 3, 0, true)]
    [InlineData(5, 0, 0, 1, 0, 1, false)]
    [InlineData(5, 4, 0, 1, 0, 1, false)]
    [InlineData(5, 3, 2, 0, 4, 0, true)]
    // already in the added park: later loads must not pull the player back to its first track
    [InlineData(5, 2, 3, 1, 3, 1, false)]
    public void A_park_added_after_the_game_was_completed_is_raced_next(int parks, int lastReached, int park, int track,
        int parkAfter, int trackAfter, bool preview)
    {
        using var h = new RaceSceneHost();
        S.lastParkReached = lastReached; S.park = park; S.track = track;
        var tm = h.Load(TrackScenes.Scene(Enumerable.Repeat(4, parks).ToArray()));
        Assert.Equal((parkAfter, trackAfter), (S.park, S.track));
        Assert.Equal(preview, tm.IsNewPark());
        Assert.Same(tm.Transform.GetChild(parkAfter).GetChild(trackAfter).SceneObject.GetComponent<TrackGenerator>(), tm.GetCurrentTrack());
        Assert.True(tm.GetCurrentTrack()!.SceneObject.ActiveSelf);
        Assert.Equal(1, tm.Transform.GetChild(parkAfter).Children.Count(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_first_race_scene_after_launch_never_shows_the_preview_and_a_changed_park_does()
    {
        using var h = new RaceSceneHost();
        var scene = TrackScenes.Scene([2, 2]);
        S.park = 1;
        // lastPark is static and outlives a load. The host set it to -1, so this first load has no
        // earlier park to differ from.
        Assert.False(h.Load(scene).IsNewPark());
        Assert.False(h.Load(scene).IsNewPark());
        S.park = 0;
        Assert.True(h.Load(scene).IsNewPark());
        Assert.False(h.Load(scene).IsNewPark());
        Assert.Equal(0, TrackManager.lastPark);
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(0, 1, false)]
    public void Overtime_mode_is_having_reached_past_the_last_park(int lastReached, int parks, bool overtime)
    {
        using var h = new RaceSceneHost();
        var tm = h.Load(TrackScenes.Scene(Enumerable.Repeat(1, parks).ToArray()));
        // Set after the load, so the manager has to read the state when asked. With 3 parks the
        // last index is 2, and 3 is already past it.
        S.lastParkReached = lastReached;
        Assert.Equal(overtime, tm.IsInOvertimeMode());
    }

    [Fact]
    public void Current_and_next_scenery_wrap_round_after_the_last_park()
    {
        using var h = new RaceSceneHost();
        S.park = 2;
        var tm = h.Load(TrackScenes.Scene([1, 1, 1]));
        Assert.Equal("Park 2", tm.GetCurrentScenery()!.parkName);
        Assert.Equal("Park 0", tm.GetNextScenery()!.parkName);
        S.park = 0;
        Assert.Equal("Park 1", tm.GetNextScenery()!.parkName);
    }

    public static TheoryData<int, int, int, int, int, int> OutsideTheScene => new()
    {
        // saved park, track (scene of 2 and 3 tracks) → park, track, last park, last track: where the game goes on from
        { 0, 2, 1, 0, 0, 0 },      // past the first park's last track: that park was completed (an older build's kill between its saves)
        { 1, 3, 0, 0, 1, 2 },      // past the last park's last track: the game was completed
        { 2, 0, 0, 0, 1, 2 },      // one park past the last, as an older build left it before recording the completion
        { 7, 2, 0, 0, 1, 2 },      // a park this build does not have
        { -1, 4, 0, 0, 0, 0 },     // damaged
        { 1, -2, 1, 0, 0, 0 },
    };

    [Theory, MemberData(nameof(OutsideTheScene))]
    public void A_saved_place_the_scene_does_not_have_goes_on_from_the_nearest_real_one_in_one_save(int park, int track, int toPark, int toTrack, int lastPark, int lastTrack)
    {
        using var h = new RaceSceneHost();
        S.park = park; S.track = track; S.coins = 270; S.races = 3;
        var tm = h.Load(TrackScenes.Scene([2, 3]));
        Assert.Equal((toPark, toTrack, lastPark, lastTrack, 270, 3), (S.park, S.track, S.lastParkReached, S.lastTrackReached, S.coins, S.races));
        Assert.NotNull(tm.GetCurrentTrack()!.GetStartTransform());
        Assert.Contains(h.T.Log.Warnings, w => w.Contains($"saved park {park} track {track} does not exist"));
    }
}
