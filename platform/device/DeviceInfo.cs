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

    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static void ResetOverrides() { _class = null; _model = null; _memory = null; _adId = null; _tvMode = null; }
}
