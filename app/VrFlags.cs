using Halvek;
using Platform;

namespace App;

/// <summary>
/// "--vr NAME" picks the VR runtime: "emulator" (the desktop stand-in: stereo view, head by dragging or
/// W/A/S/D) or a profile runtime
/// ("split", "cardboard", "oculus", "daydream", "alpsvr", "none"), which the device class may still refuse
/// (a desktop gets no VR; "--device handheld --vr split" gets the phone's split stereo). VR then starts on.
/// </summary>
public static class VrFlags
{
    static readonly Dictionary<string, VRRuntime> Runtimes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = VRRuntime.None, ["split"] = VRRuntime.SplitStereo, ["cardboard"] = VRRuntime.Cardboard,
        ["oculus"] = VRRuntime.Oculus, ["daydream"] = VRRuntime.Daydream, ["alpsvr"] = VRRuntime.AlpsVR,
    };

    /// <summary>Checks the flags; an error text for bad values, else null.</summary>
    public static string? Validate(Options o)
    {
        if (o.Extra.TryGetValue("vr", out var v) && !v.Equals("emulator", StringComparison.OrdinalIgnoreCase) && !Runtimes.ContainsKey(v))
            return $"--vr must be emulator, {string.Join(", ", Runtimes.Keys)}, not '{v}'";
        if (o.Extra.ContainsKey("xr")) return "--xr was replaced by --vr NAME (for example --vr emulator)";
        return null;
    }

    public static void Apply(Options o)
    {
        if (!o.Extra.TryGetValue("vr", out var vr)) return;
        bool emulator = vr.Equals("emulator", StringComparison.OrdinalIgnoreCase);
        VRSystem.useEmulator = emulator;
        HalvekApi.OnOverrideOnlineSettings += s =>
        {
            if (s.buildProfile == null) return;
            bool before = s.buildProfile.enableVRAtStart;
            if (!emulator) s.buildProfile.vr = Runtimes[vr];
            s.buildProfile.enableVRAtStart = emulator || Runtimes[vr] != VRRuntime.None;
            // the framework looked at the profile just before this hook: the start-up screen goes into VR now,
            // as it does in a build that starts in VR
            if (!before && s.buildProfile.enableVRAtStart) Engine.Current?.FindObjectOfType<StartupUI>()?.EnterVRMode();
        };
        if (emulator || Runtimes[vr] == VRRuntime.None) return;
        HalvekApi.OnInitComplete += _ => HalvekApi.VR?.EnableVR(true,
            _ => Log.Info($"[app] VR on ({HalvekApi.VR?.GetName()})"),
            msg => Log.Warning($"[app] --vr {vr}: {msg}" + (Settings.GetDeviceTypeHelper() == DeviceType.Desktop ? " (a desktop gets no VR: try --vr emulator, or --device handheld --vr split)" : "")));
    }
}
