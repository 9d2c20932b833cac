namespace Platform.Audio;

/// <summary>
/// Plays a clip from its object: volume, pitch, looping, play once on top, stop. Its position advances in real
/// time (a paused game's sounds finish), scaled by pitch.
/// </summary>
public class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;

    bool _playing;
    float _position;
    int _voice = -1;
    float _sentVolume = -1, _sentPitch = -1;
    readonly List<(AudioClip Clip, float Left, int Voice, float Scale)> _oneShots = new();

    /// <summary>The main clip is playing, or a one-shot still sounds.</summary>
    public bool IsPlaying => _playing || _oneShots.Count > 0;
    /// <summary>Seconds into the main clip.</summary>
    public float Time => _position;

    AudioSystem Sys => AudioSystem.For(_object?.Engine);

    protected override void OnEnable()
    {
        // the first time waits for Start, so code that adds the component can still set its fields
        if (_started && PlayOnAwake) Play();
    }

    protected override void Start()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>Plays the clip from the start (again, if it is playing).</summary>
    public void Play()
    {
        StopVoice();
        if (Clip == null || Clip.FrameCount == 0) { _playing = false; return; }
        _playing = true;
        _position = 0;
        StartVoice();
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.FrameCount == 0) return;
        var output = Sys.Output;
        int v = output != null && IsActiveAndEnabled ? output.Play(clip, EffectiveVolume * volumeScale, Pitch) : -1;
        _oneShots.Add((clip, clip.Length, v, volumeScale));
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
        _position = 0;
        var output = Sys.Output;
        foreach (var s in _oneShots) if (s.Voice >= 0) output?.Stop(s.Voice);
        _oneShots.Clear();
    }

    float EffectiveVolume => Mute ? 0 : Math.Clamp(Volume, 0, 1);

    protected override void Update()
    {
        float dt = Platform.Time.UnscaledDeltaTime * MathF.Max(0, Pitch);
        var output = Sys.Output;
        if (_playing && Clip != null)
        {
            _position += dt;
            if (_position >= Clip.Length)
            {
                if (Loop)
                {
                    _position %= MathF.Max(Clip.Length, 1e-6f);
                    // the device's voice ended with the clip: start it over
                    if (output != null && (_voice < 0 || !output.IsPlaying(_voice))) { StopVoice(); StartVoice(); }
                }
                else { _playing = false; _position = 0; StopVoice(); }
            }
        }
        if (_voice >= 0 && output != null && (_sentVolume != EffectiveVolume || _sentPitch != Pitch))
        {
            output.SetVoice(_voice, EffectiveVolume, Pitch);
            _sentVolume = EffectiveVolume; _sentPitch = Pitch;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Left -= dt;
            if (s.Left <= 0) _oneShots.RemoveAt(i); else _oneShots[i] = s;
        }
    }

    void StartVoice()
    {
        var output = Sys.Output;
        if (output == null || Clip == null) return;
        _voice = output.Play(Clip, EffectiveVolume, Pitch);
        _sentVolume = EffectiveVolume; _sentPitch = Pitch;
    }

    void StopVoice()
    {
        if (_voice >= 0) Sys.Output?.Stop(_voice);
        _voice = -1;
    }
}
