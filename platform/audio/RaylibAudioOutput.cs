using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Sound through raylib's mixer. Each clip is loaded once as a sound; voices are aliases of it, so the same
/// clip can sound several times at once.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int MaxVoicesPerClip = 8;

    sealed class ClipData
    {
        public Sound Sound;
        public readonly List<int> Voices = new();
    }

    readonly List<Sound> _voices = new();           // index = voice id
    readonly List<bool> _isAlias = new();
    readonly Dictionary<AudioClip, ClipData> _clips = new();
    bool _open;

    public bool Open()
    {
        AlsaQuiet.Apply();
        // raylib would print its own warning for a missing device; ours is the one that counts
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        _open = Raylib.IsAudioDeviceReady();
        return _open;
    }

    public int Play(AudioClip clip, float volume, float pitch)
    {
        if (!_open) return -1;
        var data = Data(clip);
        if (!Raylib.IsSoundValid(data.Sound)) return -1;
        int voice = -1;
        foreach (var v in data.Voices)
            if (!Raylib.IsSoundPlaying(_voices[v])) { voice = v; break; }
        if (voice < 0)
        {
            if (data.Voices.Count >= MaxVoicesPerClip) voice = data.Voices[0];   // the oldest gives way
            else
            {
                var s = data.Voices.Count == 0 ? data.Sound : Raylib.LoadSoundAlias(data.Sound);
                voice = _voices.Count;
                _voices.Add(s); _isAlias.Add(data.Voices.Count > 0);
                data.Voices.Add(voice);
            }
        }
        var snd = _voices[voice];
        Raylib.SetSoundVolume(snd, volume);
        Raylib.SetSoundPitch(snd, MathF.Max(0.01f, pitch));
        Raylib.PlaySound(snd);
        return voice;
    }

    ClipData Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData();
        fixed (float* p = clip.Samples)
        {
            var w = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(w);
        }
        _clips[clip] = d;
        return d;
    }

    public void Stop(int voice) { if (_open && voice >= 0 && voice < _voices.Count) Raylib.StopSound(_voices[voice]); }
    public bool IsPlaying(int voice) => _open && voice >= 0 && voice < _voices.Count && Raylib.IsSoundPlaying(_voices[voice]);

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!_open || voice < 0 || voice >= _voices.Count) return;
        Raylib.SetSoundVolume(_voices[voice], volume);
        Raylib.SetSoundPitch(_voices[voice], MathF.Max(0.01f, pitch));
    }

    public void SetMasterVolume(float volume) { if (_open) Raylib.SetMasterVolume(volume); }

    public void Dispose()
    {
        if (!_open) return;
        for (int i = 0; i < _voices.Count; i++) if (_isAlias[i]) Raylib.UnloadSoundAlias(_voices[i]);
        foreach (var d in _clips.Values) Raylib.UnloadSound(d.Sound);
        _voices.Clear(); _isAlias.Clear(); _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}

/// <summary>
/// Without a sound card ALSA prints a screen of configuration errors while the device is probed. Those lines
/// say nothing our single warning does not, so its error printer is replaced by one that drops them.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    // the C handler is variadic; the extra arguments are simply not read
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static void Drop(nint file, int line, nint function, int err, nint format) { }
}
