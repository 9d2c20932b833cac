namespace Platform.Audio;

/// <summary>A sound device: plays clips as voices. The audio system talks to it; sources never do.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device; false when there is none (the system then stays silent).</summary>
    bool Open();
    /// <summary>Starts a clip; returns a voice id, or −1 when it could not be played.</summary>
    int Play(AudioClip clip, float volume, float pitch);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVoice(int voice, float volume, float pitch);
    void SetMasterVolume(float volume);
}
