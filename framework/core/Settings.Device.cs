using Platform;

namespace Halvek;

public partial class Settings
{
    /// <summary>
    /// The class of the running device, asked anew on every call: known TV-box models, then a television UI
    /// mode, then the engine's own device class.
    /// </summary>
    public static DeviceType GetDeviceTypeHelper()
    {
        var model = DeviceInfo.Model;
        if (!string.IsNullOrEmpty(model) && model.Contains("Amazon", StringComparison.Ordinal)
            && (model.Contains("AFT", StringComparison.Ordinal) || model.Contains("KFSLWI", StringComparison.Ordinal)))
            return DeviceType.TV;
        if (DeviceInfo.TelevisionUiMode) return DeviceType.TV;
        return DeviceInfo.Class switch
        {
            DeviceClass.Handheld => DeviceType.Handheld,
            DeviceClass.Console => DeviceType.Console,
            DeviceClass.Desktop => DeviceType.Desktop,
            _ => DeviceType.Unknown,
        };
    }
}
