using System.Globalization;
using System.Text;

/// <summary>
/// A UTC day of the daily challenge and what follows from it alone: its number (20260601), its board
/// ("daily-20260601") and its seed, the same on every device.
/// </summary>
public readonly record struct DailyDay(DateOnly Date)
{
    /// <summary>The UTC clock the daily challenge reads; a test (or <c>--utc-date</c>) sets its own and puts this one back.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public static DailyDay Today => new(DateOnly.FromDateTime(Clock()));

    /// <summary>The day as a number, yyyymmdd (what the game state keeps for "paid on").</summary>
    public int Number => Date.Year * 10000 + Date.Month * 100 + Date.Day;

    public string Key => Number.ToString("D8", CultureInfo.InvariantCulture);

    public string Board => DailyFigures.Current.dayBoardPrefix + Key;

    public DailyDay Previous => new(Date.AddDays(-1));

    /// <summary>
    /// The day's seed: FNV-1a over "daily-" and the day's digits, kept positive (a track seed below 0 means
    /// "not seeded"). Plain arithmetic, so every device and every build agrees.
    /// </summary>
    public int Seed
    {
        get
        {
            uint h = 2166136261;
            foreach (byte b in Encoding.ASCII.GetBytes("daily-" + Key)) h = (h ^ b) * 16777619;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>The day a number names (20260601), or null when it names none.</summary>
    public static DailyDay? FromNumber(int number) =>
        DateOnly.TryParseExact(number.ToString("D8", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? new DailyDay(d) : null;

    public override string ToString() => Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
