using Platform;

namespace Halvek;

/// <summary>Questions about other applications on this machine.</summary>
public static class NativeUtils
{
    /// <summary>Whether the application with this identifier is installed; false where that cannot be told.</summary>
    public static bool IsPackageInstalled(string packageName) =>
        InstalledApps.IsSupported && IsAppInstalled(packageName);

    /// <summary>Whether the desktop lists an application entry for this identifier.</summary>
    public static bool IsAppInstalled(string bundleID)
    {
        try { return InstalledApps.HasEntry(bundleID); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("exception " + ex.Message);
            return false;
        }
    }
}
