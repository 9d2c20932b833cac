/*
 * Compares the app's version with the entries of the online settings file. CheckForUpdates runs
 * Check as a routine on the framework's runtime behaviour; Check downloads the file and passes its
 * text to ReadVersions, which sets the shared status and store address. OpenStorePage uses that
 * address, so it does nothing until a check has found a matching entry.
 */
using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using Halvek.Internal;
using Platform;

namespace Halvek.AppUpdates.API;

/// <summary>
/// Whether this version is the latest, an update is available or one is required, from the "versions"
/// section of the online settings file, fetched again for each check.
/// </summary>
public static class halvekAppUpdates
{
    public const string ERROR_NOT_CONFIGURED = "Version checking requires valid online settings configured in the BuildProfile";
    public const string ERROR_LOAD = "Failed to load online version info";

    static UpdateStatus _latestUpdateStatus;
    static DateTime _lastCheck;
    static string _storeURL = "";

    public static UpdateStatus latestUpdateStatus => _latestUpdateStatus;
    public static DateTime lastCheck => _lastCheck;
    public static string storeURL => _storeURL;

    public static void CheckForUpdates(Action<UpdateStatus>? checkCompleted, Action<string>? checkFailed) =>
        InternalUtil.GetRuntimeBehaviour().StartRoutine(Check(checkCompleted, checkFailed));

    static IEnumerator Check(Action<UpdateStatus>? completed, Action<string>? failed)
    {
        // Reset first, so a failed check leaves Unknown rather than the previous verdict. The
        // store address is kept.
        _latestUpdateStatus = UpdateStatus.Unknown;
        _lastCheck = DateTime.Now;
        // without a framework root there is no build profile to ask (and asking would report the missing root)
        var bp = HalvekApi.Instance != null ? HalvekApi.Settings?.BuildProfile : null;
        // The override replaces only the address; a build profile with online settings turned on
        // is still required.
        var configured = HalvekApi.SettingsUrlOverride ?? bp?.onlineSettingsURL;
        if (bp == null || !bp.onlineSettings || string.IsNullOrEmpty(configured))
        {
            failed?.Invoke(ERROR_NOT_CONFIGURED);
            yield break;
        }
        var url = ServerAddress.Resolve(configured.Replace("@@rnd@@", Random.Shared.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture)));
        if (url == null) { failed?.Invoke(ERROR_LOAD); yield break; }
        // Filled by the request's callback while the loop below looks once a second, so completion
        // can be noticed up to about a second late.
        HttpResult? result = null;
        var request = Http.Get(url, r => result = r, maxBytes: HalvekApi.ONLINE_SETTINGS_MAX_BYTES);
        while (!request.IsDone) yield return Wait.Seconds(1);
        if (result is not { Ok: true }) { failed?.Invoke(ERROR_LOAD); yield break; }
        ReadVersions(result.Text, halvekSettingsAppVersion(), bp.ProfileName, HalvekApi.GetPlatformString());
        // The status can still be Unknown here, when the file is invalid or no entry applies.
        completed?.Invoke(_latestUpdateStatus);
    }

    /// <summary>
    /// Without a framework root the version is "", which converts to 0.
    /// </summary>
    static string halvekSettingsAppVersion() => HalvekApi.Instance?.settings?.GetAppVersion() ?? "";

    /// <summary>Reads the versions section and sets the status and store page from the applicable entries.</summary>
    public static UpdateStatus ReadVersions(string text, string appVersion, string profileName, string platform)
    {
        _latestUpdateStatus = UpdateStatus.Unknown;
        var root = HalvekApi.ParseSettingsXml(text);
        if (root == null || root.Name.LocalName != "settings" || root.Name.NamespaceName.Length > 0)
        {
            Log.Warning("[halvek] online settings file was invalid!");
            return _latestUpdateStatus;
        }
        int v = ConvertToNumericVersion(appVersion);
        // There is no early exit: the last applicable entry decides both status and store address.
        foreach (var entry in root.Element("versions")?.Elements("version") ?? [])
        {
            var store = (string?)entry.Attribute("store_url");
            var latest = (string?)entry.Attribute("version");
            if (store == null || latest == null) continue;
            var forPlatform = (string?)entry.Attribute("platform");
            // Only the entry's side is lowercased, so callers must pass the platform in lower
            // case.
            if (forPlatform != null && forPlatform.ToLowerInvariant() != platform) continue;
            var forProfile = (string?)entry.Attribute("profile");
            if (forProfile != null && !string.Equals(forProfile, profileName, StringComparison.OrdinalIgnoreCase)) continue;
            var min = (string?)entry.Attribute("min_version");
            // For app version 1.2.0 and latest 1.3.0, a minimum of 1.1.0 gives UpdateAvailable and
            // one of 1.2.5 gives UpdateRequired. Without a minimum an update is never required.
            _latestUpdateStatus = v >= ConvertToNumericVersion(latest) ? UpdateStatus.LatestVersion
                : min != null && v < ConvertToNumericVersion(min) ? UpdateStatus.UpdateRequired
                : UpdateStatus.UpdateAvailable;
            _storeURL = store;
        }
        return _latestUpdateStatus;
    }

    /// <summary>"1.2.3" → 1002003: groups of three decimal places, read from the right; other characters are skipped.</summary>
    public static int ConvertToNumericVersion(string version)
    {
        // For "1.10", 0 and 1 give 10, the dot sets group to 1000 and place back to 1, and the
        // last 1 adds 1000: 1010, above the 1009 of "1.9". Compare only versions with equally many
        // groups: "1.2" is 1002 but "1.2.0" is 1002000. Overflow wraps instead of throwing.
        int sum = 0, place = 1, group = 1;
        unchecked
        {
            for (int i = version.Length - 1; i >= 0; i--)
            {
                char c = version[i];
                if (c is >= '0' and <= '9') { sum += (c - '0') * place * group; place *= 10; }
                else if (c == '.') { group *= 1000; place = 1; }
            }
        }
        return sum;
    }

    /// <summary>Opens the last matching entry's store page through the safe URL opener.</summary>
    public static void OpenStorePage()
    {
        if (!string.IsNullOrEmpty(_storeURL)) AppInfo.OpenUrl(_storeURL);
    }

    internal static void ResetProcessState()
    {
        _latestUpdateStatus = UpdateStatus.Unknown;
        _lastCheck = default;
        _storeURL = "";
    }
}
