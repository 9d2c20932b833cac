namespace Platform;

/// <summary>The strengths of a haptic pulse.</summary>
public enum HapticPulse
{
    Light = 0,
    Medium = 10,
    Heavy = 20,
}

/// <summary>Where pulses go: a device that can rumble (or nothing but the log).</summary>
public interface IHapticsDevice
{
    void Pulse(HapticPulse pulse);
}

/// <summary>
/// Light, medium and heavy pulses on the player's device. On the desktop a pulse rumbles a connected
/// gamepad when a window is open and is logged at debug level; <see cref="Pulsed"/> lets tests and tools see
/// every pulse. <see cref="Enabled"/> off drops them (a settings switch).
/// </summary>
public static class Haptics
{
    public static bool Enabled { get; set; } = true;

    /// <summary>The device pulses go to; the desktop gamepad by default.</summary>
    public static IHapticsDevice Device { get; set; } = new GamepadHaptics();

    /// <summary>Raised for every pulse that is played.</summary>
    public static event Action<HapticPulse>? Pulsed;

    public static void Pulse(HapticPulse pulse)
    {
        if (!Enabled) return;
        Log.Debug($"haptic pulse: {pulse.ToString().ToLowerInvariant()}");
        try { Device.Pulse(pulse); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // no native rumble here: the pulse stays a log line
            Log.Debug($"haptics device unavailable: {ex.Message}");
            Device = new NoHaptics();
        }
        Pulsed?.Invoke(pulse);
    }

    public static void Light() => Pulse(HapticPulse.Light);
    public static void Medium() => Pulse(HapticPulse.Medium);
    public static void Heavy() => Pulse(HapticPulse.Heavy);
}

/// <summary>A device that does nothing (headless runs, machines without a pad).</summary>
public sealed class NoHaptics : IHapticsDevice
{
    public void Pulse(HapticPulse pulse) { }
}

/// <summary>Rumbles the first connected gamepad while a window is open: short and soft to long and strong.</summary>
public sealed class GamepadHaptics : IHapticsDevice
{
    public void Pulse(HapticPulse pulse)
    {
        // without a window the native library has no input state to ask (and no pad to rumble)
        if (!Raylib_cs.Raylib.IsWindowReady() || !Raylib_cs.Raylib.IsGamepadAvailable(0)) return;
        var (strength, seconds) = pulse switch
        {
            HapticPulse.Heavy => (1.0f, 0.35f),
            HapticPulse.Medium => (0.6f, 0.2f),
            _ => (0.3f, 0.08f),
        };
        Raylib_cs.Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }
}
