using System.Globalization;
using System.Net;
using Halvek.Privacy.API;
using Platform;

namespace Halvek.Internal;

public static partial class CrossPromoData
{
    /// <summary>Where tile pictures named by file live unless "halvek_promo_tileprefix" says otherwise (relative to the backend).</summary>
    public const string DEFAULT_TILE_PREFIX = "files/promo/img/";
    public const string DEFAULT_ANDROID_STORE = "https://play.google.com";
    public const string DEFAULT_APPLE_STORE = "https://apps.apple.com";

    internal static string? TilePrefixOverride;

    /// <summary>The image host's base address, ending in "/"; tile values that are not absolute addresses are appended to it.</summary>
    public static string TILE_PREFIX
    {
        get
        {
            var p = TilePrefixOverride ?? Var("halvek_promo_tileprefix");
            if (string.IsNullOrEmpty(p)) p = DEFAULT_TILE_PREFIX;
            if (!p.EndsWith('/')) p += "/";
            return ServerAddress.Resolve(p) ?? p;
        }
    }

    public static string ProcessTileValue(string tile) =>
        tile.StartsWith("http", StringComparison.Ordinal) ? tile : TILE_PREFIX + tile;

    /// <summary>A store identifier as the target store's page, with attribution parameters; web addresses unchanged.</summary>
    public static string ProcessLinkValue(string link, bool customerCampaign)
    {
        if (link.StartsWith("http", StringComparison.Ordinal)) return link;
        var store = Sett?.BuildProfile?.target ?? TargetStore.Other;
        if (store is TargetStore.AppStore or TargetStore.AppStoreTV)
        {
            var apple = Setting("halvek_promo_applestore", DEFAULT_APPLE_STORE);
            return apple + "/app/apple-store/id" + link + "?pt=" + Setting("halvek_promo_appletoken", "") + "&mt=8&ct=" + GetSource(customerCampaign);
        }
        // the referrer is itself an escaped query string: its "=" and "&" are written escaped
        return Setting("halvek_promo_androidstore", DEFAULT_ANDROID_STORE) + "/store/apps/details?id=" + link
            + "&referrer=utm_source%3D" + GetSource(customerCampaign)
            + "%26utm_medium%3Dtile%26utm_term%3Dtitle%26utm_content%3Dtile%26utm_campaign%3D" + GetCampaign(customerCampaign);
    }

    static string Setting(string name, string fallback)
    {
        var v = Var(name);
        return string.IsNullOrEmpty(v) ? fallback : v.TrimEnd('/');
    }

    public static string GetSource(bool customerCampaign)
    {
        if (customerCampaign) return "apptiles";
        var id = AppId;
        int dot = id.LastIndexOf('.');
        return dot < 0 ? id : id[(dot + 1)..];
    }

    public static string GetCampaign(bool customerCampaign)
    {
        if (customerCampaign) return GetSource(false);
        var name = Sett?.BuildProfile?.ProfileName ?? "";
        var cleaned = new string(name.ToLowerInvariant().Where(c => c is not (' ' or '-' or '_')).ToArray());
        return Escape(cleaned);
    }

    /// <summary>
    /// Fills the placeholders with device facts, each escaped the way a form value is. Those that single out
    /// the device (its id, model and system) are filled only with the player's consent, the advertising id
    /// only with consent to personalised ads; until then they are filled with nothing.
    /// </summary>
    public static string GetUrlWithParameters(string url)
    {
        if (string.IsNullOrEmpty(url) || !url.Contains("@@")) return url ?? "";
        bool identifiers = ConsentGate.AllowsIdentifiers;
        return url
            .Replace("@@aid@@", identifiers && ConsentGate.AllowsPersonalAds ? Escape(GetUserAdID()) : "")
            .Replace("@@did@@", identifiers ? Escape(GetDeviceID()) : "")
            .Replace("@@ua@@", identifiers ? Escape(GetUserAgent()) : "")
            .Replace("@@lang@@", Escape(GetLang()))
            .Replace("@@device@@", Escape("android"))
            .Replace("@@appid@@", Escape(AppId))
            .Replace("@@version@@", Escape((Sett?.GetAppVersion() ?? "")))
            .Replace("@@devicetype@@", Escape(Halvek.Settings.GetDeviceTypeHelper().ToString().ToLowerInvariant()))
            .Replace("@@os@@", identifiers ? Escape(DeviceInfo.OperatingSystemName) : "")
            .Replace("@@var@@", Escape(Var("halvek_promo_var") ?? ""));
    }

    static string Escape(string s) => WebUtility.UrlEncode(s ?? "");

    public static string GetUserAgent() => DeviceInfo.Model;
    public static string GetUserAdID() => HalvekApi.adID ?? "";
    public static string GetDeviceID() => DeviceInfo.UniqueId;

    /// <summary>The system language's English name in lower case ("english"), or "" when it is not known.</summary>
    public static string GetLang()
    {
        var c = CultureInfo.CurrentUICulture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, c) && c.Parent.Name.Length > 0) c = c.Parent;
        return c.Name.Length == 0 ? "" : c.EnglishName.ToLowerInvariant();
    }
}
