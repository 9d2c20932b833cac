using Halvek;
using Halvek.SettingsAPI;

/// <summary>
/// The game's settings variables ("content_version", "overtime_speed_low", "overtime_speed_high"), read from
/// the framework's merged settings. Without a framework root (a race scene opened on its own) there are
/// none, and every reader falls back to its own default.
/// </summary>
public static class GameSettings
{
    public static string? Read(string name) => HalvekApi.Instance != null ? halvekSettings.GetVariable(name) : null;
}
