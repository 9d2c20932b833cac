namespace Platform;

/// <summary>
/// Installed applications as the desktop lists them: freedesktop application entries ("ID.desktop" under the
/// "applications" folder of each XDG data directory). Only Linux-like desktops keep such a list.
/// </summary>
public static class InstalledApps
{
    /// <summary>Overrides the data directories searched (tests); null uses XDG_DATA_HOME and XDG_DATA_DIRS.</summary>
    public static IReadOnlyList<string>? DataDirectoriesOverride { get; set; }

    public static bool IsSupported => DataDirectoriesOverride != null || (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    public static IReadOnlyList<string> DataDirectories()
    {
        if (DataDirectoriesOverride != null) return DataDirectoriesOverride;
        var dirs = new List<string>();
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        dirs.Add(home);
        var shared = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(shared)) shared = "/usr/local/share:/usr/share";
        dirs.AddRange(shared.Split(':', StringSplitOptions.RemoveEmptyEntries));
        return dirs;
    }

    /// <summary>
    /// True when some data directory holds a visible entry for this id. Ids are reverse-domain names; anything
    /// else (a path, a wildcard) is answered false without touching the file system.
    /// </summary>
    public static bool HasEntry(string id)
    {
        if (!IsValidId(id)) return false;
        foreach (var dir in DataDirectories())
        {
            var file = Path.Combine(dir, "applications", id + ".desktop");
            if (File.Exists(file) && IsShown(file)) return true;
        }
        return false;
    }

    static bool IsValidId(string id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 255 && id[0] != '.' && !id.Contains("..")
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    // an entry that hides itself ("Hidden=true") means the application was removed for this user
    static bool IsShown(string file)
    {
        foreach (var line in File.ReadLines(file).Take(200))
            if (line.Trim().Equals("Hidden=true", StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }
}
