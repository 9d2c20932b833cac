using System.Globalization;
using System.Numerics;
using Platform.Track;

/// <summary>
/// The day's race: the slide's shape, the field and the speed, picked from <see cref="DailyFigures"/> by the
/// day's seed with a generator of our own (so no other random numbers move it), and the same on every device
/// whatever park it is raced in: a park lends only its look.
/// </summary>
public sealed class DailyTrack
{
    public DailyDay day;
    public int seed;
    public int chunks;
    public float maxBend, minLength, maxLength, maxDistanceFromStart, speedMultiplier;
    public bool longBias;
    public int contenders;
    public float contendSpeedLow, contendSpeedHigh;

    public static DailyTrack For(DailyDay day, DailyFigures f)
    {
        var dice = new Dice((ulong)day.Seed);
        var t = new DailyTrack { day = day, seed = day.Seed, minLength = f.minLength, maxDistanceFromStart = f.maxDistanceFromStart };
        t.chunks = dice.Int(f.chunksLow, f.chunksHigh);
        t.maxBend = dice.Float(f.maxBendLow, f.maxBendHigh);
        t.maxLength = dice.Float(f.maxLengthLow, f.maxLengthHigh);
        t.longBias = dice.Float(0, 1) < f.longBiasChance;
        t.contenders = dice.Int(f.contendersLow, f.contendersHigh);
        t.contendSpeedLow = dice.Float(f.contendSpeedLowLow, f.contendSpeedLowHigh);
        t.contendSpeedHigh = t.contendSpeedLow + dice.Float(f.contendSpreadLow, f.contendSpreadHigh);
        t.speedMultiplier = dice.Float(f.speedMultiplierLow, f.speedMultiplierHigh);
        return t;
    }

    /// <summary>Gives a park's track object the day's shape and field (its pieces, scenery and look stay the park's).</summary>
    public void ApplyTo(TrackGenerator tg)
    {
        tg.seed = seed;
        tg.chunks = chunks;
        tg.maxBend = maxBend;
        tg.minLength = minLength;
        tg.maxLength = maxLength;
        tg.longBias = longBias;
        tg.maxDistanceFromStart = maxDistanceFromStart;
        tg.speedMultiplier = speedMultiplier;
        tg.contenders = contenders;
        tg.contendSpeedLow = contendSpeedLow;
        tg.contendSpeedHigh = contendSpeedHigh;
    }

    /// <summary>
    /// A fingerprint of a generated slide: every piece's end point relative to the start, to a hundredth of a
    /// unit. Two devices that log the same one race the same pieces.
    /// </summary>
    public static string ShapeOf(TrackGenerator tg)
    {
        var start = tg.GetStartTrack();
        if (start == null) return "none";
        var origin = start.AbsoluteStartFrame.Position;
        ulong h = 14695981039346656037;
        int pieces = 0;
        for (var p = start; p != null; p = p.Next)
        {
            pieces++;
            Vector3 e = p.AbsoluteEndFrame.Position - origin;
            foreach (float c in new[] { e.X, e.Y, e.Z })
            {
                long q = (long)MathF.Round(c * 100f);
                for (int i = 0; i < 8; i++) h = (h ^ (byte)(q >> (8 * i))) * 1099511628211;
            }
        }
        return string.Create(CultureInfo.InvariantCulture, $"{pieces} pieces, shape {h:x16}");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"seed {seed}, {chunks} pieces of {minLength:0.00}-{maxLength:0.00} bent up to {maxBend:0.00}{(longBias ? " (long)" : "")}, {contenders} contenders at {contendSpeedLow:0.0}-{contendSpeedHigh:0.0}, speed x{speedMultiplier:0.00}");

    /// <summary>SplitMix64: a small generator whose numbers are the same on every machine and build.</summary>
    struct Dice(ulong seed)
    {
        ulong _s = seed;

        ulong Next()
        {
            ulong z = _s += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }

        /// <summary>A whole number from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
        public int Int(int low, int high) => high <= low ? low : low + (int)(Next() % (ulong)(high - low + 1));

        public float Float(float low, float high) => low + (high - low) * (float)((Next() >> 11) * (1.0 / (1UL << 53)));
    }
}
