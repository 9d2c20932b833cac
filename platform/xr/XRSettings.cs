using Platform.Rendering;

namespace Platform.XR;

/// <summary>
/// The engine's XR device management. On the desktop every known VR device is served by split-screen stereo:
/// the scene drawn once per eye, side by side, each eye shifted by half the eye separation and bent for the
/// lenses. Loading "None" unloads; the enabled flag only turns on while a device is loaded.
/// </summary>
public sealed class XRSettings
{
    public const string NoDevice = "None";

    /// <summary>Device names this machine can load; tests may change it to make a load fail.</summary>
    public HashSet<string> AvailableDevices { get; } = new(StringComparer.OrdinalIgnoreCase) { "split", "cardboard", "daydream", "oculus", "alpsvr", "stereo" };

    bool _enabled;

    string _loaded = "";

    /// <summary>The loaded device's name, or "" when none is.</summary>
    public string LoadedDeviceName { get { Settle(); return _loaded; } private set => _loaded = value; }

    /// <summary>Stereo drawing on; stays false while no device is loaded.</summary>
    public bool Enabled
    {
        get => _enabled && LoadedDeviceName.Length > 0;
        set => _enabled = value;
    }

    public bool StereoActive => Enabled;

    /// <summary>Distance between the eyes in world units (metres).</summary>
    public float EyeSeparation = 0.064f;
    public bool LensDistortion = true;
    public float DistortionK1 = 0.22f;
    public float DistortionK2 = 0.24f;
    /// <summary>Scale applied after bending so the edges of the eye image stay filled.</summary>
    public float DistortionScale = 0.82f;
    /// <summary>
    /// How far a comfort vignette narrows each eye's view, 0 (none) to 1 (a small window): dimming the edges
    /// while the view turns fast eases motion sickness. The VR system drives it; drawn in stereo only.
    /// </summary>
    public float Vignette;

    /// <summary>Loads a device by name, replacing the current one; "None" (or empty) unloads. False when it is not available.</summary>
    public bool LoadDevice(string name)
    {
        _pending = null;
        if (string.IsNullOrEmpty(name) || string.Equals(name, NoDevice, StringComparison.OrdinalIgnoreCase))
        {
            LoadedDeviceName = "";
            return true;
        }
        if (!AvailableDevices.Contains(name))
        {
            Log.Warning($"XR device '{name}' is not available here (available: {string.Join(", ", AvailableDevices)})");
            return false;
        }
        LoadedDeviceName = name;
        return true;
    }

    string? _pending;
    long _pendingReadyFrame;
    Engine? _engine;

    /// <summary>Frames a requested device takes to report itself loaded (a real runtime takes a few).</summary>
    public int LoadFrames { get; set; } = 1;

    /// <summary>
    /// Asks for a device by name, the way a runtime loads one: the device reports itself loaded
    /// <see cref="LoadFrames"/> frames later (read <see cref="LoadedDeviceName"/>). "None" unloads at once.
    /// A device that is not available never reports loaded; the caller decides how long to wait.
    /// </summary>
    public void RequestDevice(string name)
    {
        if (string.IsNullOrEmpty(name) || string.Equals(name, NoDevice, StringComparison.OrdinalIgnoreCase))
        {
            _pending = null;
            LoadDevice(NoDevice);
            return;
        }
        if (!AvailableDevices.Contains(name))
        {
            Log.Warning($"XR device '{name}' is not available here (available: {string.Join(", ", AvailableDevices)}); it will not load");
            _pending = null;
            return;
        }
        _pending = name;
        _pendingReadyFrame = FrameNow + Math.Max(0, LoadFrames);
    }

    long FrameNow => (_engine ?? Engine.Current)?.Time.FrameCount ?? 0;

    /// <summary>Completes a requested load once its frames have passed (read by the getters).</summary>
    void Settle()
    {
        if (_pending != null && FrameNow >= _pendingReadyFrame) { LoadedDeviceName = _pending; _pending = null; }
    }

    public LensSetup Lens => new(LensDistortion, DistortionK1, DistortionK2, DistortionScale);

    public static XRSettings For(Engine? engine)
    {
        engine ??= Engine.Require();
        var s = engine.GetService<XRSettings>();
        if (s == null) { s = new XRSettings { _engine = engine }; engine.SetService(s); }
        return s;
    }

    public static XRSettings Current => For(Engine.Require());

    /// <summary>Whether the device reports a gyroscope (never on the desktop).</summary>
    public static bool HasGyroscope => Input.State.GyroscopePresent;
}
