using System.Collections;
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>
/// Keeps the race playable on slow machines: at the start it measures the frame rate for 2 s and, while the
/// mean stays below 29.9 fps, switches off the next heavy scenery piece and measures again. How many pieces
/// went off is the quality profile, remembered for the run and re-applied in later races of the same park.
/// </summary>
public class PerformanceManager : Behaviour
{
    public const float MIN_FPS = 29.9f;
    public const float MEASURE_SECONDS = 2f;
    public const float DOWNGRADE_SECONDS = 3f;
    public const int UNSET = int.MinValue;

    public bool displayDebugFPS;
    public bool autoOptimize;
    public Text? txt;
    /// <summary>Pieces that may be switched off, in the order they go (the scenery generator fills it).</summary>
    public List<SceneObject> deactivationSteps = new();

    int downstep;
    bool _evaluating;
    float averageResult;
    int resultCount;
    float updateInterval = 0.5f;
    float accum;
    int frames;
    float timeleft;
    bool lowActivityActivated;

    static int _profile = UNSET;
    static int _validForPark = -1;

    SlideGameManager? _manager;

    public int Downstep => downstep;
    public bool IsEvaluating => _evaluating;
    public static int Profile => _profile;
    public static int ValidForPark => _validForPark;

    /// <summary>As if a race of this run had measured <paramref name="profile"/> in <paramref name="park"/>.</summary>
    internal static void Remember(int profile, int park) { _profile = profile; _validForPark = park; }

    /// <summary>Forgets the remembered profile (a new run).</summary>
    public static void ResetProfile() { _profile = UNSET; _validForPark = -1; }

    protected override void OnCreate() => timeleft = updateInterval;

    protected override void Start() => StartRoutine(OnStartUp());

    protected override void Update()
    {
        timeleft -= Time.DeltaTime;
        // time scale ÷ scaled frame time is one over the real frame time; taken directly it stays finite at scale 0
        if (Time.UnscaledDeltaTime > 0) accum += 1f / Time.UnscaledDeltaTime;
        frames++;
        if (timeleft > 0) return;
        float fps = frames > 0 ? accum / frames : 0;
        timeleft = updateInterval;
        accum = 0;
        frames = 0;
        if (displayDebugFPS && txt != null)
            txt.text = fps.ToString("F2", CultureInfo.InvariantCulture) + " (" + (_profile == UNSET ? "?" : _profile.ToString(CultureInfo.InvariantCulture)) + ")";
        averageResult = (fps + averageResult * resultCount) / (resultCount + 1);
        resultCount++;
    }

    /// <summary>The opening routine: measure, switch off pieces while too slow, remember the profile.</summary>
    public IEnumerator OnStartUp()
    {
        yield return Wait.EndOfFrame;
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        if (!autoOptimize) yield break;
        while (_manager != null && _manager.IsInParkPreview()) yield return null;

        Screen.TargetFrameRate = 60;
        int park = AquaAPI.GetGameState().park;
        if (_profile != UNSET && _validForPark == park)
        {
            for (int i = 0; i < _profile - 1; i++) yield return SwitchOffNext(null, 0);
            Log.Info("PREDOWN- " + downstep);
        }
        if (lowActivityActivated) { Screen.TargetFrameRate = 30; yield break; }

        float result = 0;
        yield return EvaluatePerformance(MEASURE_SECONDS, r => result = r);
        while (result < MIN_FPS && downstep < deactivationSteps.Count)
        {
            // the final shot turned every piece back on for the view of the pool: none goes off after that
            if (lowActivityActivated) { Screen.TargetFrameRate = 30; yield break; }
            Log.Info("DOWNGRADE");
            yield return SwitchOffNext(null, 0);
            if (lowActivityActivated) { Screen.TargetFrameRate = 30; yield break; }
            yield return EvaluatePerformance(MEASURE_SECONDS, r => result = r);
        }

        _profile = Math.Max(0, downstep);
        Log.Info("DONE - " + _profile);
        _validForPark = park;
        Screen.TargetFrameRate = 30;
    }

    /// <summary>Measures the mean frame rate over <paramref name="tm"/> seconds; −1 when a measurement already runs.</summary>
    public IEnumerator EvaluatePerformance(float tm, Action<float>? done)
    {
        if (_evaluating) { done?.Invoke(-1); yield break; }
        averageResult = 0;
        resultCount = 0;
        _evaluating = true;
        yield return Wait.Seconds(tm);
        done?.Invoke(averageResult);
        _evaluating = false;
    }

    /// <summary>Switches off the next piece and measures for 3 s.</summary>
    public void Downgrade() =>
        StartRoutine(SwitchOffNext(r => Log.Info("Downgrade complete: " + r.ToString(CultureInfo.InvariantCulture)), DOWNGRADE_SECONDS));

    IEnumerator SwitchOffNext(Action<float>? done, float measure)
    {
        if (done != null && _evaluating) done(-1);
        if (downstep >= 0 && downstep < deactivationSteps.Count) deactivationSteps[downstep]?.SetActive(false);
        downstep++;
        if (measure > 0) yield return EvaluatePerformance(measure, done);
        else done?.Invoke(-1);
    }

    /// <summary>Piece i is on exactly when i ≥ <paramref name="profile"/>.</summary>
    public void ActivateQualityProfile(int profile)
    {
        for (int i = 0; i < deactivationSteps.Count; i++) deactivationSteps[i]?.SetActive(i >= profile);
    }

    public void OnStart() => ActivateQualityProfile(_profile);

    /// <summary>The final shot has begun: every piece comes back for the view of the pool.</summary>
    public void OnLowInteractivity()
    {
        lowActivityActivated = true;
        ActivateQualityProfile(0);
    }
}
