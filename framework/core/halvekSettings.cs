/*
 * Passes each query on to the root's Settings component and, while that is null, answers with a
 * neutral fallback: Unknown, an empty text, false, null or the caller's own default.
 */
namespace Halvek.SettingsAPI;

/// <summary>The settings for code outside the framework; everything goes through <see cref="HalvekApi.Settings"/>.</summary>
public static class halvekSettings
{
    public static TargetAppstore targetAppstore => HalvekApi.Settings?.BuildProfile?.targetAppstore ?? TargetAppstore.Unknown;
    public static string appVersion => HalvekApi.Settings?.GetAppVersion() ?? "";
    public static string appID => HalvekApi.Settings?.GetAppID() ?? "";
    /// <summary>
    /// Needs no root, unlike its neighbours; the cast through int holds because DeviceClass takes
    /// its numbers from DeviceType.
    /// </summary>
    public static DeviceClass deviceType => (DeviceClass)(int)Halvek.Settings.GetDeviceTypeHelper();

    public static bool HasBuildFlag(string flagName) => HalvekApi.Settings?.HasBuildFlag(flagName) ?? false;
    public static string? GetVariable(string name) => HalvekApi.Settings?.GetVariable(name);
    public static string GetVariable(string name, string defaultValue) => HalvekApi.Settings?.GetVariable(name, defaultValue) ?? defaultValue;
}
