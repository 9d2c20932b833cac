/*
 * Checks AudioSystem and its sources against a fake device, and clips against real WAV data.
 * FakeOutput takes the place of the sound card: it writes down play, set and stop calls and lets a
 * test end a voice by hand, as a clip that has played out would. Sources go through AudioSystem,
 * so what a test sets on a source or on AudioListener shows up as a recorded call or as the master
 * volume. Opened with a refusing device or not opened at all, the system must still keep the time
 * of its sources.
 */
using Platform;
using Platform.Audio;
using Platform.Content;

namespace Tests.Window;

/// <summary>A device that records what it is told; it can refuse to open, like a machine without a sound card.</summary>
public sealed class FakeOutput : IAudioOutput
{
    public bool CanOpen = true;
    /// <summary>
    /// Starts outside the range of real volumes, so a master volume that was never set stands out.
    /// </summary>
    public float Master = -1;
    public readonly List<string> Calls = new();
    readonly Dictionary<int, bool> _playing = new();
    int _next;

    public bool Open() => CanOpen;
    /// <summary>
    /// Voices are numbered from 0 and a number is not used again, so a restarted loop gets a new
    /// one. Values are written with at most two decimals: volume 0.5 and pitch 2 give "play beep
    /// 0.5 2".
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch)
    {
        Calls.Add($"play {clip.Name} {volume:0.##} {pitch:0.##}");
        _playing[_next] = true;
        return _next++;
    }
    public void Stop(int voice) { Calls.Add($"stop {voice}"); _playing[voice] = false; }
    /// <summary>
    /// A voice that was never started reads as not playing.
    /// </summary>
    public bool IsPlaying(int voice) => _playing.GetValueOrDefault(voice);
    /// <summary>
    /// Ends a voice without recording a call, which keeps a natural end apart from a Stop ordered
    /// by the system.
    /// </summary>
    public void EndVoice(int voice) => _playing[voice] = false;
    public void SetVoice(int voice, float volume, float pitch) => Calls.Add($"set {voice} {volume:0.##} {pitch:0.##}");
    public void SetMasterVolume(float volume) => Master = volume;
    public void Dispose() { }
}

public class AudioTests
{
    static AudioClip Beep(float seconds) => ClipSynth.Tone("beep", 440, 440, seconds);

    [Fact]
    public void Without_a_device_sources_play_silently_keep_time_and_one_warning_is_logged()
    {
        using var t = new TestHost();
        var audio = AudioSystem.For(t.Engine);
        Assert.False(audio.Open(new FakeOutput { CanOpen = false }));
        Assert.False(audio.HasDevice);

        var once = new SceneObject("a").AddComponent<AudioSource>();
        once.Clip = Beep(0.5f);
        var loop = new SceneObject("b").AddComponent<AudioSource>();
        loop.Clip = Beep(0.2f); loop.Loop = true;
        var shot = new SceneObject("c").AddComponent<AudioSource>();
        once.Play(); loop.Play();
        shot.PlayOneShot(Beep(0.1f));
        AudioListener.Volume = 0.3f;
        // After 0.3 s the 0.5 s clip still runs and the 0.1 s shot is over. After 0.6 s the first
        // has ended too, while the 0.2 s loop has gone round about three times and its time stays
        // within one length.
        t.RunSeconds(0.3f);
        Assert.True(once.IsPlaying);
        Assert.False(shot.IsPlaying);
        t.RunSeconds(0.3f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0, 0.2f);

        Assert.Single(t.Log.Warnings, w => w == AudioSystem.NoDeviceWarning);
        // The line above finds the expected warning once; this one rules out any other beside it.
        Assert.Single(t.Log.Warnings);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void The_headless_host_is_silent_without_any_warning()
    {
        using var t = new TestHost();
        var s = new SceneObject("a").AddComponent<AudioSource>();
        s.Clip = Beep(0.1f);
        s.Play();
        t.Step(3);
        Assert.Empty(t.Log.Warnings);
    }

    [Fact]
    public void Sources_drive_the_device_volume_pitch_loop_and_stop_and_the_listener_sets_the_master_volume()
    {
        using var t = new TestHost();
        var dev = new FakeOutput();
        var audio = AudioSystem.For(t.Engine);
        Assert.True(audio.Open(dev));
        AudioListener.Volume = 1.7f;
        // 1.7 is above full volume and arrives at the device as 1.
        Assert.Equal(1f, dev.Master);
        AudioListener.Pause = true;
        Assert.Equal(0f, dev.Master);
        AudioListener.Pause = false;

        var src = new SceneObject("music").AddComponent<AudioSource>();
        src.Clip = Beep(0.25f);
        src.Volume = 0.5f; src.Pitch = 2f; src.Loop = true;
        src.Play();
        // The exact list also shows that the master volume changes above added no calls.
        Assert.Equal(["play beep 0.5 2"], dev.Calls);
        src.Volume = 0.25f;
        // The new volume reaches the playing voice during a frame, as a "set" on voice 0 and not
        // as a new "play".
        t.Step();
        Assert.Contains("set 0 0.25 2", dev.Calls);

        // at pitch 2 the 0.25 s clip ends after 0.125 s: the device's voice ends and the loop starts it again
        dev.EndVoice(0);
        t.RunSeconds(0.15f);
        Assert.Contains(dev.Calls, c => c.StartsWith("play beep 0.25 2"));
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        // The loop's restart was the second Play and so got voice 1; deactivating the object must
        // stop that one, not the ended voice 0.
        Assert.Contains("stop 1", dev.Calls);
    }

    [Fact]
    public void Wav_clips_load_from_content_and_survive_a_round_trip()
    {
        using var t = new TestHost();
        var splash = Resources.Load<AudioClip>("sounds/splash");
        Assert.NotNull(splash);
        Assert.Equal(44100, splash!.SampleRate);
        Assert.Equal(0.6f, splash.Length, 2);

        var file = Path.Combine(t.DataDir, "tone.wav");
        var tone = ClipSynth.Tone("tone", 300, 600, 0.1f, ClipSynth.Wave.Square, 0.4f, 0);
        tone.SaveWav(file);
        var back = AudioClip.Load(file);
        Assert.Equal(tone.FrameCount, back.FrameCount);
        // Compares every 97th sample to keep the loop short, and to three decimals because storing
        // samples in a file may round them.
        for (int i = 0; i < tone.Samples.Length; i += 97) Assert.Equal(tone.Samples[i], back.Samples[i], 3);

        File.WriteAllText(Path.Combine(t.DataDir, "bad.ogg"), "nope");
        // Content that is not audio must raise an error at loading, not come back as an empty
        // clip.
        Assert.Throws<InvalidDataException>(() => AudioClip.Load(Path.Combine(t.DataDir, "bad.ogg")));
    }
}
