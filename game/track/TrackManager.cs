using Platform;

/// <summary>
/// Knows the parks and their tracks: the children of this object are the parks in order, each park's
/// children its tracks in order. Picks the current track from the game state, has it and the park's
/// scenery generated, and moves the player on through tracks and parks when a race completes.
/// </summary>
public class TrackManager : Behaviour
{
    /// <summary>The park the previous race scene of this process showed; −1 before the first.</summary>
    public static int lastPark = -1;

    [Platform.Content.RuntimeState] public bool _parkChanged;

    TrackGenerator? _track;
    SceneryGenerator? _scenery;
    /// <summary>The day's race when this scene is the daily challenge: it is raced on the current park's first track object.</summary>
    DailyTrack? _daily;
    TrackGenerator? _dailyTrack;

    public int ParkCount => Transform.ChildCount;

    protected override void OnCreate()
    {
        _daily = DailyChallenge.ForNewScene();
        // the day's race leaves progress alone, so it never moves the player on to a new park
        if (_daily == null) CheckOvertimeNewParkAvail();
        if (!KeepProgressInRange()) return;
        _scenery = GetCurrentScenery();
        if (_daily != null && CurrentPark() is { ChildCount: > 0 } host && host.GetChild(0).SceneObject.GetComponent<TrackGenerator>() is { } tg)
        {
            _daily.ApplyTo(tg);
            _dailyTrack = tg;
        }
        _track = GetCurrentTrack();
        if (_track == null || _scenery == null)
        {
            Log.Error($"track manager '{SceneObject.Path}': park {AquaAPI.GetGameState().park} track {AquaAPI.GetGameState().track} " +
                "needs a SceneryGenerator on the park and a TrackGenerator on the track; nothing was generated");
            return;
        }
        _track.SceneObject.SetActive(true);
        _track.Generate(_scenery);
        _scenery.Generate(_track);
        _scenery.MergeStaticScenery(_track);
        if (_daily != null) DailyChallenge.Generated(_daily, _track, ParkKey);

        int park = _scenery.Transform.GetSiblingIndex();
        _parkChanged = lastPark >= 0 && lastPark != park;
        lastPark = park;
    }

    /// <summary>
    /// After the game was completed, a park added since is raced next. Only while the player is replaying
    /// the parks already done: once in the new park, a later scene load must not pull them back to its start.
    /// </summary>
    public void CheckOvertimeNewParkAvail()
    {
        var s = AquaAPI.GetGameState();
        if (s.lastParkReached >= 1 && s.lastParkReached < ParkCount - 1 && s.park <= s.lastParkReached)
        {
            lastPark = s.lastParkReached;
            AquaAPI.GotoPark(s.lastParkReached + 1);
        }
    }

    /// <summary>
    /// A saved park or track that this scene does not have (an older build's save, a damaged one, or one left
    /// between the two saves an older build made at the end of a park) is moved to the nearest real position
    /// the game goes on from: a track past a park's last is that park completed, a park past the last is the
    /// game completed, a negative one the start. One save, and the coins and counts are untouched.
    /// </summary>
    bool KeepProgressInRange()
    {
        if (ParkCount == 0) { Log.Error($"track manager '{SceneObject.Path}' has no parks"); return false; }
        for (int p = 0; p < ParkCount; p++)
            if (Transform.GetChild(p).ChildCount == 0) { Log.Error($"park '{Transform.GetChild(p).SceneObject.Name}' has no tracks"); return false; }
        var s = AquaAPI.GetGameState();
        if (s.park >= 0 && s.park < ParkCount && s.track >= 0 && s.track < Transform.GetChild(s.park).ChildCount) return true;
        int savedPark = s.park, savedTrack = s.track;
        using (AquaAPI.Change())
        {
            if (s.park < 0) AquaAPI.GotoPark(0);
            else if (s.park < ParkCount && s.track < 0) AquaAPI.GotoPark(s.park);
            else
            {
                if (s.park < ParkCount) AquaAPI.ParkCompleted();
                if (s.park >= ParkCount) CompleteGame();
            }
        }
        Log.Warning($"saved park {savedPark} track {savedTrack} does not exist in this scene ({ParkCount} parks); going on from park {s.park} track {s.track}");
        return true;
    }

    /// <summary>The game is completed: the point reached is the last track of the last park (or further, when it was).</summary>
    void CompleteGame()
    {
        var s = AquaAPI.GetGameState();
        int lastPark = ParkCount - 1, lastTrack = Transform.GetChild(lastPark).ChildCount - 1;
        if (s.lastParkReached > lastPark || (s.lastParkReached == lastPark && s.lastTrackReached > lastTrack))
            (lastPark, lastTrack) = (s.lastParkReached, s.lastTrackReached);
        AquaAPI.GameCompleted(lastPark, lastTrack);
    }

    Transform? CurrentPark()
    {
        int p = AquaAPI.GetGameState().park;
        return p >= 0 && p < ParkCount ? Transform.GetChild(p) : null;
    }

    /// <summary>The current park's object name ("lagoon"): the key of its best-ever daily board.</summary>
    public string ParkKey => CurrentPark()?.SceneObject.Name ?? "";

    public bool IsDaily => _daily != null;

    public TrackGenerator? GetCurrentTrack()
    {
        if (_dailyTrack != null) return _dailyTrack;
        var park = CurrentPark();
        int t = AquaAPI.GetGameState().track;
        if (park == null || t < 0 || t >= park.ChildCount) return null;
        return park.GetChild(t).SceneObject.GetComponent<TrackGenerator>();
    }

    public SceneryGenerator? GetCurrentScenery() => CurrentPark()?.SceneObject.GetComponent<SceneryGenerator>();

    /// <summary>The scenery of the park after the current one, or of the first park after the last.</summary>
    public SceneryGenerator? GetNextScenery()
    {
        if (ParkCount == 0) return null;
        int next = AquaAPI.GetGameState().park + 1;
        if (next >= ParkCount || next < 0) next = 0;
        return Transform.GetChild(next).SceneObject.GetComponent<SceneryGenerator>();
    }

    public bool IsNewPark() => _parkChanged;

    public bool IsInOvertimeMode() => _daily == null && AquaAPI.GetGameState().lastParkReached >= ParkCount;

    /// <summary>
    /// Hands the race to the game state and moves on to the next park, or round to the first after the last, as
    /// one save: a kill in between can never leave the won track booked without the park it completed.
    /// </summary>
    public void OnRaceComplete(RACE_STATE race)
    {
        if (_daily != null)
        {
            DailyChallenge.Complete(race, SceneObject.FindObjectOfType<SlideGameManager>()?.RaceSeconds() ?? 0, ParkKey);
            return;
        }
        var park = CurrentPark();
        int tracks = park?.ChildCount ?? 0;
        using var change = AquaAPI.Change();
        AquaAPI.RaceCompleted(race);
        if (AquaAPI.GetGameState().track < tracks) return;
        AquaAPI.ParkCompleted();
        if (AquaAPI.GetGameState().park >= ParkCount)
            AquaAPI.GameCompleted(ParkCount - 1, tracks - 1);
    }
}
