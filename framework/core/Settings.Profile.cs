using System.Globalization;

namespace Halvek;

public partial class Settings
{
    /// <summary>
    /// Where the native-ad client sends its requests; written from "halvek_ads_nativeserver" (the native-ad
    /// client reads it).
    /// </summary>
    public static string? NativeAdServer { get; set; }

    /// <summary>
    /// Writes the settings variables that override build-profile fields into the profile. Texts and switches
    /// apply whenever the variable exists, numbers only when they parse. Also a by-name message handler.
    /// </summary>
    public void ApplyToProfile()
    {
        var bp = buildProfile;
        if (bp == null) return;
        Float("halvek_ads_cooldown", v => bp.adCooldownTime = v);
        Float("halvek_ads_startcooldown", v => bp.adStartCooldownTime = v);
        Text("halvek_ads_pubnative", v => bp.pubnativeID = v);
        Float("halvek_ads_pubnativeweight", v => bp.pubnativeWeight = (int)MathF.Truncate(v));
        var server = GetVariable("halvek_ads_nativeserver");
        if (!string.IsNullOrEmpty(server)) NativeAdServer = server;
        Switch("halvek_ads_rwdgivescooldown", v => bp.rewardedGivesCooldown = v);
        Text("halvek_ads_priority", v => bp.adsPriority = v);
        Text("halvek_ads_applovinkey", v => bp.appLovinKey = v);
        Text("halvek_ads_gmg", v => bp.getMoreLink = v);
        Text("halvek_appleappid", v => bp.appleAppId = v);
        Text("halvek_ads_vungleappid", v => bp.vungleAppID = v);
        Int("halvek_ads_vunglerewardamount", v => bp.vungleRewardAmount = v);
        Switch("halvek_ads_vrgivescooldown", v => bp.vrGivesCooldown = v);
        Switch("halvek_ads_vrusecooldown", v => bp.vrUseCooldown = v);
        Text("halvek_vr_defaultdevice", v => bp.defaultVRDevice = v);
        Text("halvek_ads_vireid", v => bp.vireID = v);
        Text("halvek_ads_gvrid", v => bp.googleVRAdsID = v);
        Text("halvek_ads_omniplacement", v => bp.omnivirtPlacement = v);
        Text("halvek_ads_omnibillboard", v => bp.omnivirtBillboard = v);
        Text("halvek_ads_anzu", v => bp.anzuAppKey = v);
        // a new cache version starts every device on a fresh bundle cache without a new build
        Long("halvek_bundles_cacheversion", v => bp.cacheWithVersion = v);
    }

    void Text(string name, Action<string> set)
    {
        var v = GetVariable(name);
        if (v != null) set(v);
    }

    // only the exact text "false" switches off; any other text (even "False") switches on
    void Switch(string name, Action<bool> set)
    {
        var v = GetVariable(name);
        if (v != null) set(v != "false");
    }

    void Float(string name, Action<float> set)
    {
        var v = GetVariable(name);
        if (!string.IsNullOrEmpty(v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) set(f);
    }

    void Long(string name, Action<long> set)
    {
        var v = GetVariable(name);
        if (!string.IsNullOrEmpty(v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) set(l);
    }

    void Int(string name, Action<int> set)
    {
        var v = GetVariable(name);
        if (!string.IsNullOrEmpty(v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) set(i);
    }
}
