namespace Platform;

public enum DeviceClass { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Facts about the device; each can be overridden (tests, or a TV-box profile on the desktop).</summary>
public static class DeviceInfo
{
    static DeviceClass? _class;
    static string? _model;
    static long? _memory;
    static string? _adId;
    static bool? _tvMode;
    static string? _uniqueId;

    public static DeviceClass Class { get => _class ?? DeviceClass.Desktop; set => _class = value; }

    public static string Model
    {
        get => _model ??= $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture} desktop";
        set => _model = value;
    }

    /// <summary>System memory in megabytes.</summary>
    public static long MemoryMb
    {
        get => _memory ??= GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        set => _memory = value;
    }

    /// <summary>
    /// The advertising identifier. The desktop has none, so it is empty unless a test or a device profile sets
    /// one; tracking is reported off whenever it is empty.
    /// </summary>
    public static string AdvertisingId { get => _adId ?? ""; set => _adId = value; }

    /// <summary>
    /// Asks for the advertising identifier the way a phone platform answers it: later, on the main thread,
    /// with the id, whether tracking is allowed, and an error text (empty when none).
    /// </summary>
    public static void RequestAdvertisingId(Action<string, bool, string> answer)
    {
        var id = AdvertisingId;
        MainThread.Post(() => answer(id, id.Length > 0, ""));
    }

    /// <summary>
    /// The device reports a television UI mode (a TV box). A desktop never does by itself; "--device tv" sets it
    /// so the TV paths can be tried.
    /// </summary>
    public static bool TelevisionUiMode { get => _tvMode ?? false; set => _tvMode = value; }

    /// <summary>
    /// A stable identifier of this device for this application: a hash of the machine's id with the application
    /// identifier, so the raw machine id never leaves the machine and two applications get different ids.
    /// Empty where the machine has no id.
    /// </summary>
    public static string UniqueId { get => _uniqueId ??= MachineBoundId(); set => _uniqueId = value; }

    static string MachineBoundId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
                if (id.Length == 0) continue;
                var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(AppInfo.Identifier + ":" + id));
                return Convert.ToHexStringLower(hash, 0, 16);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return "";
    }

    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static void ResetOverrides() { _class = null; _model = null; _memory = null; _adId = null; _tvMode = null; _uniqueId = null; }
}
