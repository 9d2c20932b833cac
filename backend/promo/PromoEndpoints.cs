using System.Text.Json;
using Backend.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Promo;

/// <summary>
/// The native-ad network's request endpoint and the beacons of promotion entries. The promotion XML and its
/// pictures are plain files of the content folder (files/promo/…).
/// </summary>
public static class PromoEndpoints
{
    public const int RequestsPerMinute = 600;

    /// <summary>The sponsored apps' file: backend-data/native-ads.json beside the program unless set.</summary>
    public static string NativeAdsFile { get; set; } = Path.Combine(AppContext.BaseDirectory, "backend-data", "native-ads.json");

    /// <summary>
    /// The file is read here and not again: set NativeAdsFile before this call, and restart to pick
    /// up changes. An unreadable file gives an empty catalogue, so requests are answered with
    /// "nofill".
    /// </summary>
    public static IEndpointRouteBuilder MapPromo(this IEndpointRouteBuilder app, BackendContext ctx)
    {
        var catalogue = NativeCatalogue.Load(NativeAdsFile);
        app.MapGet("native/request", (RequestDelegate)(http => Request(http, ctx, catalogue)));
        app.MapBeacons(ctx);
        return app;
    }

    static async Task Request(HttpContext http, BackendContext ctx, NativeCatalogue catalogue)
    {
        if (!ctx.Rates.Take("native:" + ClientAddress.Of(http), RequestsPerMinute))
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many native-ad requests from this address; try again later", 60 - ctx.Now / 1000 % 60);
        string token = http.Request.Query["apptoken"].ToString(), bundle = http.Request.Query["bundleid"].ToString();
        if (token.Length is 0 or > 128 || bundle.Length > 200) throw ApiException.BadRequest("'apptoken' (1 to 128 characters) is required; 'bundleid' has at most 200");
        // an app is never shown itself
        var ad = catalogue.Next();
        if (ad != null && ad.Package == bundle) ad = catalogue.Next();
        http.Response.ContentType = "application/json";
        await using var w = new Utf8JsonWriter(http.Response.Body);
        w.WriteStartObject();
        if (ad == null || ad.Package == bundle)
        {
            w.WriteString("status", "nofill");
        }
        else
        {
            // the configured address, never the request's Host header, which the asker chooses
            string root = ctx.PublicUrl.TrimEnd('/') + "/";
            w.WriteString("status", "ok");
            w.WriteStartObject("ad");
            w.WriteString("title", ad.Title);
            w.WriteString("link", "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(ad.Package));
            w.WriteString("banner", root + "files/" + ad.Banner);
            w.WriteString("package", ad.Package);
            w.WriteStartArray("impressionBeacons"); w.WriteStringValue(root + "beacon/promo/impression/native-" + ad.Id); w.WriteEndArray();
            w.WriteStartArray("clickBeacons"); w.WriteStringValue(root + "beacon/promo/click/native-" + ad.Id); w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
        await w.FlushAsync();
    }
}
