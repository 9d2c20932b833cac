using System.Globalization;

/// <summary>How the menus write coin and statistic figures: grouped digits in the player's locale.</summary>
public static class FormatUtil
{
    /// <summary>At least one digit, groups of three with the locale's separator, no decimals.</summary>
    public static string FormatNumber(int num) => string.Format(CultureInfo.CurrentCulture, "{0:#,##0}", num);

    /// <summary>Seconds as hours (of the day), minutes and seconds: "1:02:03".</summary>
    public static string FormatTime(float tm)
    {
        var span = TimeSpan.FromSeconds(tm);
        return string.Format(CultureInfo.CurrentCulture, "{0}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }
}
