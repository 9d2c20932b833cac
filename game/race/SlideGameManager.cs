using System.Collections;
using System.Globalization;
using Platform;
using Platform.Content;

/// <summary>
/// Runs one race: picks the player and the contenders and their speeds, starts the race, ranks the riders
/// every frame, helps the runner-up catch a leading player, spawns speed boosts, and closes the race at the
/// player's finish or wipe-out with the coins won.
/// </summary>
public class SlideGameManager : Behaviour
{
    public Template? prefabSpeedBoost;
    public float speedBoostInterval = 4f;
    public SceneObject? rootStartScenery;
    public float removeStartAfterStart = 10f;
    [RuntimeState] public bool started;
    [RuntimeState] public SlideRiderPhysics[] rides = [];
    [RuntimeState] public SlideRiderPhysics? player;

    RACE_STATE? _currentRace;
    TrackManager? _tm;
    float _startedAt;
    bool _inParkPreview;
    bool _raceCompleted;

    /// <summary>
    /// Where settings variables come from: the framework's merged settings (tests replace it); null, or a
    /// null answer, means the setting falls back to its default.
    /// </summary>
    public static Func<string, string?>? SettingLookup = GameSettings.Read;

    protected override void OnCreate()
    {
        _tm = SceneObject.FindObjectOfType<TrackManager>();
        var tg = _tm?.GetCurrentTrack();
        bool overtime = _tm?.IsInOvertimeMode() ?? false;
        rides = SceneObject.FindObjectsOfType<SlideRiderPhysics>(true);
        int contenders = overtime ? 8 : tg?.contenders ?? 8;
        foreach (var rider in rides)
        {
            if (rider.canSmash) { player = rider; continue; }
            if (rider.Transform.GetSiblingIndex() > contenders) rider.SceneObject.SetActive(false);
            else if (tg != null) SetContenderStrength(rider, tg, overtime);
        }
    }

    public void SetContenderStrength(SlideRiderPhysics c, TrackGenerator tg, bool inOvertime)
    {
        float low = tg.contendSpeedLow, high = tg.contendSpeedHigh;
        if (inOvertime)
        {
            low = ParseSetting("overtime_speed_low", tg.contendSpeedLow);
            high = ParseSetting("overtime_speed_high", tg.contendSpeedHigh);
        }
        c.baseSpeed = Rng.Range(low, high);
    }

    static float ParseSetting(string key, float fallback)
    {
        var text = SettingLookup?.Invoke(key) ?? fallback.ToString(CultureInfo.InvariantCulture);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    protected override void Start() => StartRoutine(Opening());

    IEnumerator Opening()
    {
        StartRoutine(_SpeedBoostSpawner());
        Time.Scale = 1f;
        _inParkPreview = _tm?.IsNewPark() ?? false;
        yield return Wait.EndOfFrame;
    }

    public void StartRace()
    {
        if (started) return;
        _currentRace = AquaAPI.RaceStart();
        started = true;
        _startedAt = Time.GameTime;
        foreach (var r in rides) r.OnStart();
        EventTrackProxy.LevelStart(ParkName(), _currentRace.track);
        if (rootStartScenery != null) SceneObject.Destroy(rootStartScenery, removeStartAfterStart);
    }

    string ParkName() => _tm?.GetCurrentScenery()?.parkName ?? "";

    public void SkipNewParkPreview()
    {
        _inParkPreview = false;
        SceneObject.FindObjectOfType<UISlideGameManager>()?.OnContinuePreview();
    }

    public bool IsRaceStarted() => started;
    /// <summary>Game seconds since the start (the simulation's own time, so a slow frame does not make a race slower).</summary>
    public float RaceSeconds() => started ? Time.GameTime - _startedAt : 0;
    public SlideRiderPhysics? GetPlayer() => player;
    public SlideRiderPhysics[] GetRides() => rides;
    public bool IsInParkPreview() => _inParkPreview;
    public RACE_STATE? GetCurrentRaceStats() => _currentRace;
    /// <summary>The race record has been handed to the game state (a finish or a wipe-out).</summary>
    public bool IsRaceCompleted() => _raceCompleted;

    protected override void Update()
    {
        UpdateRacePosition();
        if (player != null && player.racePosition == 1 && !player.IsFinished()) KeepItExitingUpdate();
    }

    public void UpdateRacePosition()
    {
        foreach (var r in rides)
        {
            if (r.IsFinished()) continue;
            if (!r.IsInRace()) { r.racePosition = -1; continue; }
            int ahead = 0;
            float mine = r.GetTrackPosition();
            foreach (var o in rides)
                if (o.IsFinished() || (o.IsInRace() && o.GetTrackPosition() > mine)) ahead++;
            r.racePosition = 1 + ahead;
        }
    }

    public void KeepItExitingUpdate()
    {
        if (player == null) return;
        foreach (var r in rides)
        {
            if (r.racePosition != 2 || r.IsSpeedBoosting()) continue;
            if (Vector3.Distance(r.Transform.Position, player.Transform.Position) > 9f) r.ApplySpeedBoost();
        }
    }

    IEnumerator _SpeedBoostSpawner()
    {
        while (true)
        {
            if (started && player != null && player.IsInRace() && !player.IsFinished())
            {
                yield return Wait.Seconds(speedBoostInterval);
                if (prefabSpeedBoost == null) continue;
                var pu = prefabSpeedBoost.Instantiate();
                if (!pu.Name.Contains("pu_")) pu.Name = "pu_" + pu.Name;
            }
            else yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Place money: 100 for a win, else 100 / place; plus 10 per smash.</summary>
    public static int CoinsFor(int position, int smashes) =>
        (position <= 1 ? 100 : 100 / position) + smashes * AquaAPI.REWARD_WIPEOUT;

    public void OnFinish(SlideRiderPhysics rider)
    {
        if (!rider.canSmash || _currentRace == null) return;
        // a wiped-out player's invisible body can still cross the line before the wipe-out is booked:
        // that race is already lost, and it must be booked once
        if (_raceCompleted || rider.racePosition < 1) return;
        _currentRace.position = rider.racePosition;
        _currentRace.coins = CoinsFor(_currentRace.position, 0);
        _currentRace.coins += _currentRace.smash * AquaAPI.REWARD_WIPEOUT;
        Complete();
        OptionalParts.SetMember("SyncBackground", "syncAllowed", true);
    }

    public void GotoPlayerWipeOut()
    {
        if (_raceCompleted || _currentRace == null) return;
        _currentRace.position = -1;
        Complete();
        SceneObject.FindObjectOfType<UISlideGameManager>()?.ReloadScene();
    }

    void Complete()
    {
        _raceCompleted = true;
        _tm?.OnRaceComplete(_currentRace!);
    }
}
