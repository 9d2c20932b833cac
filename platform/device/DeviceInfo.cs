namespace Platform;

public enum DeviceClass { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Facts about the device; each can be overridden (tests, or a TV-box profile on the desktop).</summary>
public static class DeviceInfo
{
    static DeviceClass? _class;
    static string? _model;
    static long? _memory;
    static string? _adId;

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

    /// <summary>A per-installation advertising id, kept in the preferences (the desktop has no system one).</summary>
    public static string AdvertisingId
    {
        get
        {
            if (_adId != null) return _adId;
            var id = Prefs.GetString("device.ad-id");
            if (id.Length == 0) { id = Guid.NewGuid().ToString(); Prefs.SetString("device.ad-id", id); Prefs.Save(); }
            return _adId = id;
        }
        set => _adId = value;
    }

    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static void ResetOverrides() { _class = null; _model = null; _memory = null; _adId = null; }
}
