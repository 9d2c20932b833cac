using Platform;
using Platform.Content;

namespace Halvek;

/// <summary>
/// The "[settings]" subsystem: the loaded build configuration and the settings variables, defaults shipped
/// in the build overridden by the online settings file. The two variable maps are process-wide.
/// </summary>
public partial class Settings : Behaviour
{
    public CoreSettings? coreSettings;
    public BuildProfile? buildProfile;

    internal static readonly Dictionary<string, string> onlineSettings = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, string> defaultSettings = new(StringComparer.Ordinal);

    public CoreSettings? CoreSettings => coreSettings;
    public BuildProfile? BuildProfile => buildProfile;

    public void LoadSettings()
    {
        coreSettings = Resources.Load<CoreSettings>(CoreSettings.RESOURCE_PATH);
        if (coreSettings == null)
        {
            Log.Error("CoreSettings NOT found!");
            return;
        }
        buildProfile = coreSettings.currentBuildProfile;
        if (buildProfile == null)
        {
            Log.Error("No BuildProfile is set!");
            return;
        }
        if (defaultSettings.Count == 0)
        {
            foreach (var v in coreSettings.defaultSharedVariables)
                if (v.name != null) defaultSettings[v.name] = v.value ?? "";
            // profile defaults win over the shared ones
            foreach (var v in buildProfile.defaultVariables)
                if (v.name != null) defaultSettings[v.name] = v.value ?? "";
        }
        ApplyToProfile();
    }

    /// <summary>The online value when the online file named it (even empty), else the default, else null.</summary>
    public string? GetVariable(string name)
    {
        if (onlineSettings.TryGetValue(name, out var online)) return online;
        return defaultSettings.TryGetValue(name, out var def) ? def : null;
    }

    public string GetVariable(string name, string defaultValue)
    {
        var v = GetVariable(name);
        return string.IsNullOrEmpty(v) ? defaultValue : v;
    }

    public string GetAppVersion() => coreSettings?.appVersion ?? "";
    public string GetAppID() => coreSettings?.appID ?? "";
    public TargetStore GetTargetStore() => buildProfile?.target ?? TargetStore.Other;
    public bool HasBuildFlag(string flagName) => buildProfile != null && buildProfile.flags.Contains(flagName);
    public DeviceType GetDeviceType() => GetDeviceTypeHelper();

    /// <summary>Every variable with its merged value (online over defaults), sorted by name.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> MergedVariables()
    {
        var all = new SortedDictionary<string, string>(defaultSettings, StringComparer.Ordinal);
        foreach (var (k, v) in onlineSettings) all[k] = v;
        return all.ToList();
    }

    internal static void ResetProcessState()
    {
        onlineSettings.Clear();
        defaultSettings.Clear();
    }
}
