using Platform.Content;

/// <summary>
/// The ranges the day's seed picks the daily race from (data asset "Daily/DailyFigures", written by
/// tools/make_daily_content.py, which also derives the backend's fastest possible daily time from them).
/// </summary>
public class DailyFigures : DataAsset
{
    public const string PATH = "Daily/DailyFigures";

    public int chunksLow = 36, chunksHigh = 48;
    public float maxBendLow = 0.35f, maxBendHigh = 0.6f;
    public float minLength = 0.35f;
    public float maxLengthLow = 1f, maxLengthHigh = 1.2f;
    public float longBiasChance = 0.3f;
    public float maxDistanceFromStart = 65f;
    public int contendersLow = 5, contendersHigh = 8;
    public float contendSpeedLowLow = 30f, contendSpeedLowHigh = 31.5f;
    public float contendSpreadLow = 1.5f, contendSpreadHigh = 2.5f;
    public float speedMultiplierLow = 1f, speedMultiplierHigh = 1.1f;
    /// <summary>Coins the first finished daily race of a UTC day pays on top of the race's own.</summary>
    public int bonusCoins = 100;
    public string dayBoardPrefix = "daily-";
    public string bestBoardPrefix = "best-";
    /// <summary>Days a day board takes posts (the backend's rule says the same): an offline score older than this is dropped.</summary>
    public int keepDays = 30;

    static DailyFigures? _loaded;

    /// <summary>The shipped figures, loaded once; the defaults above when the asset is missing.</summary>
    public static DailyFigures Current => _loaded ??= Resources.Load<DailyFigures>(PATH) ?? new DailyFigures();
}
