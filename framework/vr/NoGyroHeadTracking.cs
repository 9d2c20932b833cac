/*
 * Each LateUpdate eases the accelerometer vector and the compass heading toward new readings,
 * turns them into local pitch and yaw, then lets Tilt raise events from the same eased vector.
 * Start switches the compass on and begins a calibration; the first LateUpdate to run after its
 * wait takes the heading that later readings are measured from. Moving the object to another
 * parent calibrates again.
 */
using System.Collections;
using System.Globalization;
using Platform;

namespace Halvek;

/// <summary>
/// Head tracking for phones without a gyroscope: pitch from the accelerometer, yaw from the compass (relative
/// to the heading at calibration), both smoothed. Sideways tilts of the phone can be raised as events.
/// </summary>
public class NoGyroHeadTracking : Behaviour
{
    public float rotationSpeed = 2.5f;
    public string noCompassTestFlag = "TEST_NO_COMPASS";
    public string debugFlag = "DEBUG";
    public bool useStartingHeading = true;
    public float startingHeading;
    public event EventHandler? onCompassCalibrationStarted;
    public event EventHandler? onCompassCalibrationFinished;
    public float timeToWaitForCompassCalibration = 1f;
    public bool compassFinishedCalibrating;
    public bool lockUpsideDown = true;
    public bool lockHorizontalAxis;
    public bool lockVerticalAxis;
    public bool enableOnlyInVR = true;
    public bool useTilt;
    public bool useTiltOnlyWhenCompassIsDisabled = true;
    public float accelometerXTiltZone = 0.2f;
    public event EventHandler? onTiltLeftEvent;
    public event EventHandler? onTiltRightEvent;
    public event Action<float>? onTiltEvent;
    public bool tiltEventOnEveryFrame;
    public bool tilted;
    public Vector3 accelerator;
    public float heading;
    public Transform? cameraParent;

    bool _compassOn;
    Routine? _calibration;
    readonly string[] _debug = new string[10];
    static readonly int[] DebugRows = [5, 50, 95, 150, 195, 250, 295, 350, 395, 440];

    protected override void Start()
    {
        var settings = HalvekApi.IsInitDone() ? HalvekApi.Settings : null;
        // With the test flag _compassOn stays false and no calibration begins here, so yaw and
        // roll are left alone and the compass does not hold back tilt events.
        if (settings != null && settings.HasBuildFlag(noCompassTestFlag)) return;
        Sensors.CompassEnabled = true;
        _compassOn = true;
        StartCompassCalibration();
    }

    public void StartCompassCalibration()
    {
        // An older routine left running would set compassFinishedCalibrating while the newer one
        // is still waiting.
        StopRoutine(_calibration);
        _calibration = StartRoutine(Calibrate());
    }

    IEnumerator Calibrate()
    {
        startingHeading = 0;
        compassFinishedCalibrating = false;
        onCompassCalibrationStarted?.Invoke(this, EventArgs.Empty);
        yield return Wait.Seconds(timeToWaitForCompassCalibration);
        // Handlers run before the flag is set and before startingHeading is taken, which a later
        // LateUpdate does.
        onCompassCalibrationFinished?.Invoke(this, EventArgs.Empty);
        compassFinishedCalibrating = true;
    }

    bool CompassOn => _compassOn && Sensors.CompassEnabled;

    protected override void LateUpdate()
    {
        if (enableOnlyInVR && !UniversalVRViewer.vrMode) return;
        // Unscaled time keeps the view turning while the game's time scale is zero.
        float step = Time.UnscaledDeltaTime * rotationSpeed;

        var raw = Sensors.Acceleration;
        // no accelerometer, or one reporting nothing, is no tilt: a zero vector has no direction, and read as
        // one it gave a pitch of 180 that turned the view backward and forward by turns
        bool tiltRead = raw.LengthSquared() > 1e-8f;
        if (tiltRead)
        {
            var norm = Vector3.Normalize(raw);
            accelerator = new Vector3(MathUtil.Lerp(accelerator.X, norm.X, step), MathUtil.Lerp(accelerator.Y, norm.Y, step), MathUtil.Lerp(accelerator.Z, norm.Z, step));
        }

        if (cameraParent != null && cameraParent != Transform.Parent)
        {
            // Stored before calibrating, or the test above would restart the calibration each
            // frame and it would never finish.
            cameraParent = Transform.Parent;
            StartCompassCalibration();
        }
        if (compassFinishedCalibrating && startingHeading < 0.01f)
        {
            cameraParent = Transform.Parent;
            startingHeading = Sensors.MagneticHeading;
        }
        // During calibration the heading eases back to 0. Afterwards a start of 350 and a reading
        // of 10 give -340, which LerpAngle treats as a turn of 20.
        float target = compassFinishedCalibrating ? Sensors.MagneticHeading - (useStartingHeading ? startingHeading : 0) : 0;
        heading = LerpAngle(heading, target, step);

        var (pitch, side, m, unlocked) = Angles(accelerator, lockUpsideDown);
        var local = Transform.LocalEulerAngles;
        // without a reading the pitch stays where it is (level at first, or where a drag put it)
        if (lockVerticalAxis || !tiltRead || accelerator.LengthSquared() < 1e-8f) { pitch = local.X; side = 0; }
        float yaw = local.Y, roll = local.Z;
        // Sideways lean is added to the yaw and roll is held at 0; with the compass off or the
        // axis locked, both keep their present values.
        if (CompassOn && !lockHorizontalAxis) { yaw = side + heading; roll = 0; }
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);

        Tilt(accelerator.X);
        if (HalvekApi.IsInitDone() && (HalvekApi.Settings?.HasBuildFlag(debugFlag) ?? false)) ShowDebug(raw, m, unlocked, side);
    }

    /// <summary>Pitch and sideways angle (degrees) from a filtered acceleration, with the upside-down lock.</summary>
    public static (float Pitch, float Side, float M, float UnlockedPitch) Angles(Vector3 a, bool lockUpsideDown)
    {
        float m = MathF.Sqrt(a.Y * a.Y + a.Z * a.Z);
        // An upright phone, (0, -1, 0), gives 180 + 180 = 360, which is level; (0, 0, -1) gives 90
        // and (0, 0, 1) gives 270, the two limits of the lock.
        float pitch = MathF.Atan2(a.Z, a.Y) * MathUtil.Rad2Deg + 180;
        float side = MathF.Atan2(a.X, m) * MathUtil.Rad2Deg;
        float unlocked = pitch;
        if (lockUpsideDown) pitch = LockUpsideDown(pitch);
        return (pitch, side, m, unlocked);
    }

    /// <summary>
    /// Pitches beyond a limit go to the nearer one: 135 becomes 90 and 225 becomes 270, while
    /// exactly 180 passes unchanged.
    /// </summary>
    public static float LockUpsideDown(float pitch)
    {
        if (pitch > 90 && pitch < 180) return 90;
        if (pitch > 180 && pitch < 270) return 270;
        return pitch;
    }

    void Tilt(float ax)
    {
        float zone = accelometerXTiltZone;
        if ((useTiltOnlyWhenCompassIsDisabled && CompassOn) || !useTilt || (tilted && !tiltEventOnEveryFrame))
        {
            // Re-arms the events inside the zone: with 0.2 and tiltEventOnEveryFrame off, an X of
            // 0.3 reports once, and a value such as 0.1 must follow before the next report, even
            // for the other side.
            if (-zone < ax && ax < zone) tilted = false;
            return;
        }
        if (ax < -zone) { tilted = true; onTiltLeftEvent?.Invoke(this, EventArgs.Empty); }
        else if (ax > zone) { tilted = true; onTiltRightEvent?.Invoke(this, EventArgs.Empty); }
        else { tilted = false; return; }
        onTiltEvent?.Invoke(ax);
    }

    // along the shorter arc, like headings on a compass rose
    static float LerpAngle(float from, float to, float t)
    {
        // From 350 to 10 the difference of -340 wraps to 20, so the result may pass 360; the clamp
        // keeps a long frame from overshooting.
        float delta = MathUtil.Wrap180(to - from);
        return from + delta * Math.Clamp(t, 0f, 1f);
    }

    void ShowDebug(Vector3 raw, float m, float unlockedPitch, float side)
    {
        static string F(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        var a = accelerator;
        _debug[0] = "AX:" + F(MathF.Round(raw.X, 2));
        _debug[1] = "AY:" + F(MathF.Round(raw.Y, 2));
        _debug[2] = "AZ:" + F(MathF.Round(raw.Z, 2));
        // Radians here and in RZ; the angles in the later rows are degrees.
        _debug[3] = "RC:" + F(MathF.Atan2(a.Z, a.Y));
        _debug[4] = "MYZ:" + F(m);
        _debug[5] = "RZ:" + F(MathF.Atan2(a.X, m));
        _debug[6] = "AX:" + F(unlockedPitch);
        _debug[7] = "AZ:" + F(-side);
        _debug[8] = "H:" + F(heading);
        _debug[9] = "H-AZ:" + F(heading + side);
        for (int i = 0; i < _debug.Length; i++) DebugText.Box(5, DebugRows[i], 200, 40, _debug[i]);
    }
}
