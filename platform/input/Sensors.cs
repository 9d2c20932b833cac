namespace Platform;

/// <summary>
/// The motion sensors of a phone: gyroscope attitude, acceleration and compass heading. This desktop has
/// none of them, so the support queries say false and the readings stay at rest; a host on a device with
/// sensors (or a test) writes them into the engine's <see cref="InputState"/>.
/// </summary>
public static class Sensors
{
    static InputState S => Input.State;

    public static bool HasGyroscope => S.GyroscopePresent;
    public static bool HasAccelerometer => S.AccelerometerPresent;
    public static bool HasCompass => S.CompassPresent;

    /// <summary>Turning the gyroscope on where there is none does nothing.</summary>
    public static bool GyroEnabled { get => S.GyroEnabled && S.GyroscopePresent; set => S.GyroEnabled = value; }
    public static bool CompassEnabled { get => S.CompassEnabled && S.CompassPresent; set => S.CompassEnabled = value; }

    /// <summary>The device's attitude in the sensor's own frame (identity while the gyroscope is off).</summary>
    public static Quaternion GyroAttitude => GyroEnabled ? S.GyroAttitude : Quaternion.Identity;

    /// <summary>Acceleration in g, device axes; (0, 0, 0) without an accelerometer.</summary>
    public static Vector3 Acceleration => S.AccelerometerPresent ? S.Acceleration : Vector3.Zero;

    /// <summary>Magnetic heading in degrees; 0 while the compass is off.</summary>
    public static float MagneticHeading => CompassEnabled ? S.CompassHeading : 0;
}
