/*
 * Holds decoded sound as a float array and converts it from and to files through raylib, whose
 * native buffers are released before Load returns. ClipSynth computes such arrays instead: Tone
 * and Noise shape each sample with Envelope, and Mix adds finished clips together. Its results are
 * mono at a fixed rate, and all clips pass through the AudioClip constructor, which checks rate,
 * channels and whole frames.
 */
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Sound samples in memory: interleaved floats (−1…1) at a sample rate, from a WAV or OGG file under content/
/// or built in code. Decoding needs no audio device.
/// </summary>
public sealed class AudioClip : Content.Asset
{
    public string Name { get; set; } = "clip";
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }
    [Content.RuntimeState] public object? HostData;

    /// <summary>
    /// Keeps the given array rather than a copy, so later writes to it change the clip.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a sample rate is positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames");
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }

    /// <summary>
    /// A frame is one sample per channel: 88,200 stereo floats are 44,100 frames, one second at
    /// 44,100 Hz.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1) =>
        new(name, samples, sampleRate, channels);

    /// <summary>Reads a WAV or OGG file.</summary>
    public static unsafe AudioClip Load(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var ext = Path.GetExtension(file).ToLowerInvariant();
        Rendering.RaylibLog.Quiet();
        Wave w = Raylib.LoadWaveFromMemory(ext, bytes);
        if (w.Data == null || w.SampleCount == 0 || w.Channels == 0)
            throw new InvalidDataException($"not a readable {ext.TrimStart('.').ToUpperInvariant()} sound");
        try
        {
            // The constructor accepts at most two channels, so wider files are converted to stereo
            // first.
            if (w.Channels > 2) Raylib.WaveFormat(ref w, (int)w.SampleRate, 32, 2);
            float* s = Raylib.LoadWaveSamples(w);
            try
            {
                // SampleCount is used as a count of frames, as in SaveWav, hence the
                // multiplication by channels.
                var samples = new float[w.SampleCount * w.Channels];
                // Copied into managed memory because the native samples are freed in the finally
                // below.
                new ReadOnlySpan<float>(s, samples.Length).CopyTo(samples);
                return new AudioClip(Path.GetFileNameWithoutExtension(file), samples, (int)w.SampleRate, (int)w.Channels);
            }
            finally { Raylib.UnloadWaveSamples(s); }
        }
        finally { Raylib.UnloadWave(w); }
    }

    /// <summary>Writes the clip as a 16-bit WAV file.</summary>
    public unsafe void SaveWav(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        Rendering.RaylibLog.Quiet();
        var pcm = new short[Samples.Length];
        // Values beyond full scale are clamped, not wrapped: 1.0 becomes 32767, and so does 1.5.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), -32768, 32767);
        fixed (short* p = pcm)
        {
            var w = new Wave { SampleCount = (uint)FrameCount, SampleRate = (uint)SampleRate, SampleSize = 16, Channels = (uint)Channels, Data = p };
            if (!Raylib.ExportWave(w, file)) throw new IOException($"could not write '{file}'");
        }
    }
}

/// <summary>Short sounds made in code (clicks, splashes, whooshes, coin ticks, cheers) from tones and noise.</summary>
public static class ClipSynth
{
    public const int Rate = 44100;

    public enum Wave { Sine = 0, Square = 1, Triangle = 2, Saw = 3 }

    /// <summary>A tone gliding from one frequency to another, with a quick attack and an exponential fade.</summary>
    public static AudioClip Tone(string name, float fromHz, float toHz, float seconds, Wave wave = Wave.Sine, float volume = 0.5f, float decay = 4f)
    {
        // At least one sample, so a zero length still gives a clip.
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double hz = fromHz + (toHz - fromHz) * t;
            // Phase adds up in cycles, which keeps the wave continuous while the pitch glides; 441
            // Hz adds 0.01 per sample, a cycle every 100 samples.
            phase += hz / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Square => p < 0.5f ? 1 : -1,
                Wave.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                Wave.Saw => 2 * p - 1,
                _ => MathF.Sin(p * 2 * MathF.PI),
            };
            s[i] = v * volume * Envelope(i, n, decay);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Noise through a simple low-pass whose cutoff moves from one value to another (0–1): splashes, whooshes.</summary>
    public static AudioClip Noise(string name, float seconds, float fromCutoff, float toCutoff, float volume = 0.5f, float decay = 3f, int seed = 7)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        // A fixed seed makes the same arguments give the same noise.
        var rng = new Random(seed);
        float y = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float k = Math.Clamp(fromCutoff + (toCutoff - fromCutoff) * t, 0.001f, 1f);
            // Moves y a share k of the way towards a new random value: k = 1 passes the noise
            // unfiltered, a small k leaves only slow changes.
            y += k * ((float)(rng.NextDouble() * 2 - 1) - y);
            // The last factor lifts passages with a low cutoff, which the filter makes quieter;
            // Normalize then sets the overall peak to volume.
            s[i] = y * volume * Envelope(i, n, decay) * (1.5f / MathF.Sqrt(k + 0.05f));
        }
        Normalize(s, volume);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Mixes clips of the same rate starting at the given offsets in seconds.</summary>
    public static AudioClip Mix(string name, params (AudioClip Clip, float At)[] parts)
    {
        // Long enough for the part that ends last; with no parts the result is a single silent
        // sample.
        int n = parts.Length == 0 ? 1 : parts.Max(p => (int)(p.At * Rate) + p.Clip.FrameCount);
        var s = new float[n];
        foreach (var (clip, at) in parts)
        {
            int o = (int)(at * Rate);
            // Takes the first channel of each frame, so the mix is mono, and copies frames without
            // resampling.
            for (int i = 0; i < clip.FrameCount; i++) s[o + i] += clip.Samples[i * clip.Channels];
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1, 1);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>
    /// Fades in over 4 ms (about 176 samples) and out over the last 10 ms (441), which avoids
    /// clicks at the ends. The decay counts per second, not per clip: with decay 4 the level after
    /// one second is e^-4, about 0.018.
    /// </summary>
    static float Envelope(int i, int n, float decay)
    {
        float attack = MathF.Min(1, i / (Rate * 0.004f));
        float release = MathF.Min(1, (n - i) / (Rate * 0.01f));
        return attack * release * MathF.Exp(-decay * i / (float)Rate);
    }

    static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // An all-silent array stays as it is; scaling would divide by zero.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
