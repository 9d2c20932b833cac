using System.Globalization;

/// <summary>
/// The content version of this build, from the setting "content_version" (default "0").
/// </summary>
public static class ContentVersion
{
    public const string SETTING = "content_version";

    /// <summary>Reads the raw setting text (tests replace it).</summary>
    public static Func<string?> ReadSetting { get; set; } = () => GameSettings.Read(SETTING);

    public static int Current() => Parse(ReadSetting() ?? "0");

    /// <summary>The text as a whole number; 0 when it is not one.</summary>
    public static int Parse(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
