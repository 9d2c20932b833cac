namespace Platform.Audio;

/// <summary>
/// The sound of one engine: the device (if any), the listener volume and the playing sources. Sources keep
/// their own play position, so playing, looping and "is playing" behave the same with or without a device;
/// without one nothing is heard and a single warning says why.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const string NoDeviceWarning = "no audio device could be opened: the game runs without sound";

    IAudioOutput? _output;
    float _volume = 1f;
    bool _paused;

    /// <summary>The open device, or null when silent.</summary>
    public IAudioOutput? Output => _output;
    public bool HasDevice => _output != null;

    /// <summary>Opens a device for this engine. A device that cannot open leaves the engine silent, with one warning.</summary>
    public bool Open(IAudioOutput output)
    {
        _output?.Dispose();
        _output = null;
        bool ok;
        try { ok = output.Open(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            ok = false;
        }
        if (!ok)
        {
            output.Dispose();
            Log.Warning(NoDeviceWarning);
            return false;
        }
        _output = output;
        _output.SetMasterVolume(_paused ? 0 : _volume);
        return true;
    }

    /// <summary>The global listener volume, 0–1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _output?.SetMasterVolume(_paused ? 0 : _volume); }
    }

    public bool Paused
    {
        get => _paused;
        set { _paused = value; _output?.SetMasterVolume(_paused ? 0 : _volume); }
    }

    public static AudioSystem For(Engine? engine)
    {
        engine ??= Engine.Require();
        var a = engine.GetService<AudioSystem>();
        if (a == null) { a = new AudioSystem(); engine.SetService(a); }
        return a;
    }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
    }
}

/// <summary>The listener: one volume for every sound of the running engine.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioSystem.For(Engine.Require()).Volume;
        set => AudioSystem.For(Engine.Require()).Volume = value;
    }

    public static bool Pause
    {
        get => AudioSystem.For(Engine.Require()).Paused;
        set => AudioSystem.For(Engine.Require()).Paused = value;
    }
}
